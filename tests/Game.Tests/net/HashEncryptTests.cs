using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Xunit;
using Zorva;

namespace Game.Tests.net;

/// <summary>The digest and cipher helpers against the OpenSSL command line.</summary>
public class HashEncryptTests : IDisposable
{
    readonly string m_Dir = Directory.CreateTempSubdirectory("i15hash").FullName;

    public void Dispose()
    {
        NetServiceSettings.Current = new NetServiceSettings();
        try { Directory.Delete(m_Dir, true); } catch (Exception) { }
    }

    /// <summary>Runs openssl with the bytes on its input and returns its output.</summary>
    static byte[] Openssl(byte[] input, params string[] args)
    {
        var psi = new ProcessStartInfo("openssl") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        p.StandardInput.BaseStream.Write(input);
        p.StandardInput.Close();
        Assert.True(copy.Wait(20_000) && err.Wait(20_000) && p.WaitForExit(20_000), "openssl did not finish");
        Assert.True(p.ExitCode == 0, "openssl " + string.Join(' ', args) + ": " + err.GetAwaiter().GetResult());
        return output.ToArray();
    }

    static string OpensslText(string input, params string[] args) => Encoding.ASCII.GetString(Openssl(Encoding.UTF8.GetBytes(input), args)).Trim();

    static string Hex(string s) => Convert.ToHexStringLower(Encoding.UTF8.GetBytes(s));

    static string UrlSafe(string b64) => b64.Replace('+', '-').Replace('/', '_');

    // ---- digests

    public static TheoryData<string> Texts => new() { "", "abc", "中文 text\n", new string('z', 5000) + "é" };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_digests_equal_openssl_dgst_of_the_utf8_bytes(string text)
    {
        string Dgst(string alg) => OpensslText(text, "dgst", "-" + alg, "-r").Split(' ')[0];
        Assert.Equal(Dgst("md5"), HashEncrypt.MD5Encrypt(text));
        Assert.Equal(Dgst("sha1"), HashEncrypt.SHA1Encrypt(text));
        Assert.Equal(Dgst("sha256"), HashEncrypt.SHA256Encrypt(text));
        Assert.Equal(Dgst("sha512"), HashEncrypt.SHA512Encrypt(text));
        Assert.Equal(Dgst("md5"), HashEncrypt.GetMD5HashFromFile(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void The_file_digest_equals_openssl_and_a_missing_file_raises_the_one_error()
    {
        var path = Path.Combine(m_Dir, "f.bin");
        var bytes = new byte[1_000_003];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        Assert.Equal(Encoding.ASCII.GetString(Openssl(Array.Empty<byte>(), "dgst", "-md5", "-r", path)).Split(' ')[0], HashEncrypt.GetMD5HashFromFile(path));
        var e = Assert.ThrowsAny<Exception>(() => HashEncrypt.GetMD5HashFromFile(Path.Combine(m_Dir, "none")));
        Assert.StartsWith("GetMD5HashFromFile() fail,error:Could not find file", e.Message);
    }

    // ---- encodings

    [Theory]
    [InlineData("", new byte[] { 0 })]
    [InlineData(null, new byte[] { 0 })]
    [InlineData("0aFf", new byte[] { 0x0a, 0xff })]
    [InlineData("abc", new byte[] { 0xab })]
    [InlineData("7", new byte[0])]
    public void Hex_text_reads_two_digits_per_byte(string? hex, byte[] bytes) => Assert.Equal(bytes, HashEncrypt.HexToByte(hex));

    [Fact]
    public void A_character_that_is_no_hex_digit_raises() => Assert.Throws<FormatException>(() => HashEncrypt.HexToByte("0g"));

    [Fact]
    public void Base64_is_url_safe_with_padding_kept_and_reads_back()
    {
        var bytes = new byte[] { 0xfb, 0xff, 0xbf, 0x01 };
        Assert.Equal("-_-_AQ==", HashEncrypt.ToBase64String(bytes));
        Assert.Equal("_78B", HashEncrypt.ToBase64String(bytes, 1, 3));
        Assert.Equal(bytes, HashEncrypt.FromBase64String("-_-_AQ=="));
        Assert.Throws<FormatException>(() => HashEncrypt.FromBase64String("@@"));
    }

    // ---- AES

    [Theory]
    [InlineData("hello", "0123456789abcdef", "aes-128-cbc")]
    [InlineData("中文 + / ?? >>> long enough to need two blocks", "0123456789abcdef01234567", "aes-192-cbc")]
    [InlineData("", "0123456789abcdef0123456789abcdef", "aes-256-cbc")]
    public void Aes_texts_equal_openssl_enc_with_the_text_iv_and_decrypt_back(string text, string key, string cipher)
    {
        var ivHex = Convert.ToHexStringLower(HashEncrypt.iv_string);
        var expected = UrlSafe(OpensslText(text, "enc", "-" + cipher, "-K", Hex(key), "-iv", ivHex, "-base64", "-A"));
        Assert.Equal(expected, HashEncrypt.AESEncrypt(text, key));
        Assert.Equal(text, HashEncrypt.AESDecrypt(expected, key));
    }

    [Fact]
    public void Aes_bytes_equal_openssl_enc_with_the_byte_iv()
    {
        var key = Encoding.ASCII.GetBytes("k1k2k3k4k5k6k7k8");
        var plain = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        var expected = Openssl(plain, "enc", "-aes-128-cbc", "-K", Convert.ToHexStringLower(key), "-iv", Convert.ToHexStringLower(HashEncrypt.iv));
        Assert.Equal(expected, HashEncrypt.AESEncrypt(plain, key));
        Assert.Equal(plain, HashEncrypt.AESDecrypt(expected, key));
        Assert.NotEqual(HashEncrypt.iv, HashEncrypt.iv_string);
    }

    [Theory]
    [InlineData("wrong key")]
    [InlineData("damaged")]
    [InlineData("short")]
    public void An_aes_text_that_does_not_decrypt_gives_one_nul_character(string kind)
    {
        string good = HashEncrypt.AESEncrypt("secret text", "0123456789abcdef");
        string input = kind switch
        {
            "damaged" => good.Substring(0, good.Length - 4) + (good[^4] == 'A' ? "B" : "A") + good.Substring(good.Length - 3),
            "not base64" => "**not base64**",
            "short" => "AAAA",
            _ => good,
        };
        string key = kind == "wrong key" ? "fedcba9876543210" : "0123456789abcdef";
        // A wrong key passes the padding check with a chance of about 1 in 256; this key and text do not.
        Assert.Equal("\0", HashEncrypt.AESDecrypt(input, key));
        Assert.Equal(new byte[] { 0 }, HashEncrypt.AESDecrypt(new byte[] { 1, 2, 3 }, Encoding.ASCII.GetBytes(key)));
    }

    [Theory]
    [InlineData("**not base64**")]
    [InlineData("abc")]
    [InlineData("AAAA=A==")]
    public void An_aes_text_that_is_not_base64_raises_instead_of_giving_the_failure_value(string input) =>
        Assert.Throws<FormatException>(() => HashEncrypt.AESDecrypt(input, "0123456789abcdef"));

    [Fact]
    public void An_aes_key_of_a_length_aes_does_not_take_raises() =>
        Assert.ThrowsAny<CryptographicException>(() => HashEncrypt.AESEncrypt("x", "short key"));

    // ---- DES

    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("0123456789", "0123456789")]
    [InlineData("k8k8k8k8", "iviv")]
    public void Des_pads_key_and_iv_to_eight_characters_like_openssl_with_the_cut_key(string key, string iv)
    {
        string pad = NetServiceSettings.Current.DesPad;
        string k = (key + pad).Substring(0, 8), v = (iv + pad).Substring(0, 8);
        const string text = "DES text + more / than one block 中";
        var expected = UrlSafe(OpensslText(text, "enc", "-des-cbc", "-provider", "legacy", "-provider", "default", "-K", Hex(k), "-iv", Hex(v), "-base64", "-A"));
        string got = key == iv ? HashEncrypt.DESEncrypt(text, key) : HashEncrypt.DESEncrypt(text, key, iv);
        Assert.Equal(expected, got);
        Assert.Equal(text, key == iv ? HashEncrypt.DESDecrypt(got, key) : HashEncrypt.DESDecrypt(got, key, iv));
    }

    // ---- RSA

    (string priv, string pub) NewKey()
    {
        var priv = Path.Combine(m_Dir, "k.pem");
        Openssl(Array.Empty<byte>(), "genrsa", "-traditional", "-out", priv, "1024");
        var pub = Encoding.ASCII.GetString(Openssl(Array.Empty<byte>(), "rsa", "-in", priv, "-pubout"));
        return (priv, pub);
    }

    byte[] Decrypt(string privPath, byte[] cipher) =>
        Openssl(cipher, "pkeyutl", "-decrypt", "-inkey", privPath, "-pkeyopt", "rsa_padding_mode:pkcs1");

    [Fact]
    public void Rsa_texts_decrypt_with_openssl_under_pkcs1_padding()
    {
        var (priv, pub) = NewKey();
        using var rsa = RSA.Create();
        rsa.ImportFromPem(pub);
        NetServiceSettings.Current = new NetServiceSettings { RsaPublicKeyXml = rsa.ToXmlString(false) };
        const string text = "口令 password+/";
        Assert.Equal(text, Encoding.UTF8.GetString(Decrypt(priv, HashEncrypt.FromBase64String(HashEncrypt.RSAEncrypt(text)))));
        Assert.Equal(text, Encoding.UTF8.GetString(Decrypt(priv, HashEncrypt.RSAEncryptByte(text))));
        Assert.Equal(text, Encoding.UTF8.GetString(Decrypt(priv, Convert.FromBase64String(HashEncrypt.RSAEncrypt(text, pub, false)))));
        Assert.Equal(text, Encoding.UTF8.GetString(Decrypt(priv, Convert.FromBase64String(HashEncrypt.RSAEncrypt(text, File.ReadAllText(priv), true)))));

        Assert.ThrowsAny<CryptographicException>(() => HashEncrypt.RSAEncrypt(new string('a', 118)));
        Assert.NotNull(HashEncrypt.RSAEncrypt(new string('a', 117)));
        Assert.ThrowsAny<CryptographicException>(() => HashEncrypt.RSAEncrypt(text, pub, true));
        Assert.ThrowsAny<CryptographicException>(() => HashEncrypt.RSAEncrypt(text, File.ReadAllText(priv), false));
    }

    [Fact]
    public void The_built_in_public_key_is_1024_bits_with_exponent_65537_and_new_pairs_round_trip()
    {
        Assert.Equal(243, NetServiceSettings.Current.RsaPublicKeyXml.Length);
        using var rsa = RSA.Create();
        rsa.FromXmlString(NetServiceSettings.Current.RsaPublicKeyXml);
        Assert.Equal(1024, rsa.KeySize);
        Assert.Equal(new byte[] { 1, 0, 1 }, rsa.ExportParameters(false).Exponent);

        var keys = HashEncrypt.GenerateKeys();
        using var pair = RSA.Create();
        pair.FromXmlString(keys[0]);
        Assert.Contains("<D>", keys[0]);
        Assert.DoesNotContain("<D>", keys[1]);
        var c = pair.Encrypt(Encoding.UTF8.GetBytes("x"), RSAEncryptionPadding.Pkcs1);
        Assert.Equal("x", Encoding.UTF8.GetString(pair.Decrypt(c, RSAEncryptionPadding.Pkcs1)));
    }
}
