using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Platform.Testing;
using Xunit;

namespace Game.Tests.Data;

/// <summary>Digests, Base64, the DES text cipher and identifiers, checked against openssl and md5sum.</summary>
public sealed class UtilsCryptoTests : IDisposable
{
    readonly HeadlessHost m_Host = new();
    public void Dispose() => m_Host.Dispose();

    public static TheoryData<string> Texts => new()
    {
        "", "abc", "The quick brown fox jumps over the lazy dog", "中文测试", "emoji 😀 mixed 字", new string('x', 1000), "line\r\nbreak\0nul",
    };

    // ---- digests --------------------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_digests_match_openssl(string text)
    {
        var expected = PeerTools.OpensslMd5(PeerTools.Utf8(text));
        Assert.Equal(expected, Utils.md5(text));
        Assert.Equal(expected.ToUpperInvariant(), Utils.HashToMD5Hex(text));
        // the ASCII form hashes '?' in place of every character above U+007F
        Assert.Equal(PeerTools.OpensslMd5(Encoding.ASCII.GetBytes(text)), Utils.GetMD5Str(text));
        using var ms = new MemoryStream(PeerTools.Utf8("prefix" + text));
        ms.Position = 6;
        Assert.Equal(expected, Utils.GetMD5Str(ms));
    }

    [Fact]
    public void The_known_digests_of_the_empty_text_and_abc()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Utils.md5(""));
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", Utils.HashToMD5Hex(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utils.GetMD5Str("abc"));
        Assert.Equal(Utils.md5("abc"), Utils.GetMD5Str("abc"));
        Assert.NotEqual(Utils.md5("中文"), Utils.GetMD5Str("中文"));
        Assert.Equal(Utils.md5("??"), Utils.GetMD5Str("中文"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(32767)]
    [InlineData(32768)]
    [InlineData(70000)]
    public void File_digests_match_md5sum(int size)
    {
        var path = Path.Combine(Platform.Application.persistentDataPath, "f" + size + ".bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var data = new byte[size];
        new Random(size).NextBytes(data);
        File.WriteAllBytes(path, data);
        var expected = PeerTools.Md5sum(path);
        Assert.Equal(expected, Utils.md5file(path));
        Assert.Equal(expected, Utils.md5FileStream(path));
    }

    [Fact]
    public void A_missing_file_fails_md5file_and_gives_the_empty_text_from_md5FileStream()
    {
        var path = Path.Combine(Platform.Application.persistentDataPath, "missing.bin");
        var e = Assert.ThrowsAny<Exception>(() => Utils.md5file(path));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        Assert.Equal("", Utils.md5FileStream(path));
    }

    [Fact]
    public void md5FileStream_does_not_read_outside_the_data_and_package_folders()
    {
        var outside = Path.Combine(Path.GetTempPath(), "qf-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "secret");
        try { Assert.Equal("", Utils.md5FileStream(outside)); }
        finally { File.Delete(outside); }
    }

    // ---- Base64 ------------------------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(Texts))]
    public void Base64_matches_openssl_and_round_trips(string text)
    {
        var expected = text.Length == 0 ? "" : PeerTools.Run("openssl", PeerTools.Utf8(text), "base64", "-A");
        Assert.Equal(expected, Utils.Encode(text));
        Assert.Equal(text, Utils.Decode(Utils.Encode(text)));
    }

    [Fact]
    public void Base64_of_abc()
    {
        Assert.Equal("YWJj", Utils.Encode("abc"));
        Assert.Equal("abc", Utils.Decode("YWJj"));
        Assert.Throws<FormatException>(() => Utils.Decode("YWJ"));
    }

    // ---- DES ---------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("", "k3y!")]
    [InlineData("abc", "abcd")]
    [InlineData("hello world, 你好世界", "中文密钥")]
    [InlineData("exactly8", "1234")]
    [InlineData("😀 emoji and a longer text that spans several blocks of eight bytes", "Zv#9")]
    public void The_cipher_matches_openssl_both_ways(string text, string key)
    {
        var keyBytes = Encoding.Unicode.GetBytes(key);
        var plain = Encoding.Unicode.GetBytes(text);
        var cipher = Utils.Encrypt(text, key);
        if (plain.Length > 0) Assert.Equal(PeerTools.OpensslDes(plain, keyBytes), cipher);
        Assert.Equal(text, Utils.Decrypt(cipher, key));
        // and a text enciphered by openssl deciphers here
        if (plain.Length > 0)
        {
            var fromOpenssl = PeerTools.OpensslDes(plain, keyBytes);
            Assert.Equal(text, Utils.Decrypt(fromOpenssl, key));
        }
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("abcde")]
    [InlineData("")]
    public void A_key_that_is_not_four_characters_fails(string key) =>
        Assert.ThrowsAny<CryptographicException>(() => Utils.Encrypt("text", key));

    [Fact]
    public void A_bad_cipher_text_fails_with_a_format_or_padding_error()
    {
        Assert.Throws<FormatException>(() => Utils.Decrypt("not base64!", "abcd"));
        var cipher = Convert.FromBase64String(Utils.Encrypt("some text", "abcd"));
        Assert.ThrowsAny<CryptographicException>(() => Utils.Decrypt(Convert.ToBase64String(cipher), "wxyz"));
        Assert.ThrowsAny<CryptographicException>(() => Utils.Decrypt(Convert.ToBase64String(cipher[..5]), "abcd"));
    }

    // ---- identifiers ---------------------------------------------------------------------------------------

    [Fact]
    public void Identifiers_have_their_forms()
    {
        var ids = Enumerable.Range(0, 200).Select(_ => Utils.GenerateSessionId()).ToList();
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        for (int i = 0; i < 200; i++)
        {
            Assert.Matches("^[0-9A-F]{8}$", Utils.GetUUID());
            Assert.Matches("^[0-9A-F]{4}$", Utils.S4());
        }
        #pragma warning disable RS0030 // compares with the local wall-clock stamp the code reads
        long before = DateTime.Now.Ticks;
        #pragma warning restore RS0030
        var parts = Utils.GetSessionId("42").Split('_');
        Assert.Equal("sessionid", parts[0]);
        Assert.Equal("42", parts[1]);
        #pragma warning disable RS0030 // compares with the local wall-clock stamp the code reads
        Assert.InRange(long.Parse(parts[2], CultureInfo.InvariantCulture), before, DateTime.Now.Ticks);
        #pragma warning restore RS0030
        Assert.Matches("^[0-9A-F]{8}$", parts[3]);
    }
}
