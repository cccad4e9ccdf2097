using System.Security.Cryptography;
using System.Text;
using Xunit;

namespace Game.Tests.Data;

/// <summary>
/// Seeded random inputs for the decoders and the JSON tree reader: each either answers or fails with an
/// error its contract names, never with another exception.
/// </summary>
public sealed class FuzzTests
{
    const int Cases = 3000;
    static readonly char[] JsonAlphabet = "{}:,\"ab1 \t\n[]\\x中😀".ToCharArray();
    static readonly char[] Base64Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/= \n\r!#".ToCharArray();
    static readonly string[] HtmlPieces =
    {
        "<p", " style=\"", "font-size:", "14px", "20", "px", ";", "color:", "#123456", "text-align:", "center", "font-weight:", "bold",
        "\"", ">", "</p>", "<div>", "</div>", "<html>", "text", " ", "\n", "<font color='", "'>", "</font>", "<span style='color:#", "'",
        "ABCDEF", "中文", "😀", "1.5", "99999999999",
    };

    static string RandomText(Random r, char[] alphabet, int max)
    {
        var sb = new StringBuilder();
        int n = r.Next(max + 1);
        for (int i = 0; i < n; i++) sb.Append(alphabet[r.Next(alphabet.Length)]);
        return sb.ToString();
    }

    static void Expect(Action a, params Type[] named)
    {
        var e = Record.Exception(a);
        if (e is not null && !named.Any(t => t.IsInstanceOfType(e)))
            Assert.Fail("unexpected " + e.GetType().Name + ": " + e.Message);
    }

    [Fact]
    public void The_json_tree_reader_reads_what_it_can()
    {
        var r = new Random(20261226);
        for (int i = 0; i < Cases; i++)
        {
            var text = RandomText(r, JsonAlphabet, 80);
            if (r.Next(3) == 0) text = "{" + text;
            Expect(() =>
            {
                var j = new LE_Json();
                j.ToJson(text);
                for (int k = 0; k < j.Count; k++) _ = j[k];
            }, typeof(ArgumentException), typeof(KeyNotFoundException));
        }
    }

    [Fact]
    public void Base64_decoding_answers_or_fails_with_a_format_error()
    {
        var r = new Random(64);
        for (int i = 0; i < Cases; i++)
        {
            var text = RandomText(r, Base64Alphabet, 40);
            Expect(() => Utils.Decode(text), typeof(FormatException));
        }
    }

    [Fact]
    public void Deciphering_answers_or_fails_with_a_format_or_padding_error()
    {
        var r = new Random(8);
        var key = "Zv#9";
        for (int i = 0; i < Cases; i++)
        {
            string text = r.Next(2) == 0 ? RandomText(r, Base64Alphabet, 40) : Convert.ToBase64String(RandomBytes(r, r.Next(4) * 8));
            Expect(() => Utils.Decrypt(text, key), typeof(FormatException), typeof(CryptographicException));
        }
    }

    static byte[] RandomBytes(Random r, int n)
    {
        var b = new byte[n];
        r.NextBytes(b);
        return b;
    }

    [Fact]
    public void Colour_texts_answer_or_fail_with_an_argument_error()
    {
        var r = new Random(16);
        var alphabet = "0123456789abcdefABCDEFgxyz# -".ToCharArray();
        for (int i = 0; i < Cases; i++)
        {
            var text = RandomText(r, alphabet, 10);
            Expect(() => Utils.HexToColor(text), typeof(ArgumentException));
        }
    }

    [Fact]
    public void Html_conversions_answer_or_fail_with_a_format_error()
    {
        var r = new Random(4242);
        for (int i = 0; i < Cases; i++)
        {
            var sb = new StringBuilder();
            int n = r.Next(30);
            for (int k = 0; k < n; k++) sb.Append(HtmlPieces[r.Next(HtmlPieces.Length)]);
            var html = sb.ToString();
            Expect(() => Utils.ConvertToRichText(html, 1 + r.Next(40)), typeof(FormatException));
            Expect(() => Utils.HtmlRichTextToTarvo(html));
            Expect(() => Utils.ConvertHtmlToRichText(html));
            Expect(() => Utils.ConvertHtmlToRichText2(html));
        }
    }

    [Fact]
    public void Unix_times_answer_a_date_text_or_the_empty_text()
    {
        var r = new Random(1970);
        for (int i = 0; i < Cases; i++)
        {
            long ts = r.Next(4) switch { 0 => r.NextInt64(), 1 => -r.NextInt64(), _ => r.NextInt64(-62135596800L, 253402300800L) };
            var s = Utils.GetFormatTimeString(ts, TimeZoneInfo.Utc);
            Assert.True(s.Length == 0 || s.Length == 19, s);
        }
    }

    [Fact]
    public void Shortening_never_leaves_half_of_a_surrogate_pair()
    {
        var r = new Random(55);
        for (int i = 0; i < Cases; i++)
        {
            var sb = new StringBuilder();
            int n = r.Next(12);
            for (int k = 0; k < n; k++) sb.Append(r.Next(3) switch { 0 => "a", 1 => "一", _ => "😀" });
            var s = sb.ToString();
            int len = r.Next(1, 10);
            foreach (var result in new[] { Utils.FormateConstLengthContent(s, len), Utils.StringTruncat(s, len), Utils.SubString(s, len) })
                Assert.True(IsWellFormed(result), result);
        }
    }

    static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i])) { if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false; i++; }
            else if (char.IsLowSurrogate(s[i])) return false;
        }
        return true;
    }
}
