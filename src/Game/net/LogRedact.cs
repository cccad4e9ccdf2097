using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zorva;

/// <summary>Shapes texts for log lines so that tokens, cookies and query values never reach a log.</summary>
public static partial class LogRedact
{
    public const string Mark = "***";

    /// <summary>The address without its query values and fragment: "http://h/p?***".</summary>
    public static string Url(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url ?? "";
        int cut = url.IndexOfAny(new[] { '?', '#' });
        return cut < 0 ? url : url.Substring(0, cut) + "?" + Mark;
    }

    /// <summary>
    /// A message text with its secrets taken out. JSON is parsed: the whole value of every member whose name
    /// is a secret's (any letter case, escaped or not, whatever the kind of value) becomes "***", and every
    /// text value is treated as a text in turn (JSON inside it included). Other texts lose the query part and
    /// any parameter fragment of the addresses in them and the values of secret "name=value" pairs.
    /// </summary>
    public static string Json(string? json)
    {
        if (string.IsNullOrEmpty(json)) return json ?? "";
        return Text(json, 0);
    }

    const int MaxDepth = 8;

    static string Text(string text, int depth)
    {
        var trimmed = text.AsSpan().Trim();
        if (depth < MaxDepth && trimmed.Length >= 2 && (trimmed[0] == '{' && trimmed[^1] == '}' || trimmed[0] == '[' && trimmed[^1] == ']')
            && TryParse(text) is { } token)
        {
            Walk(token, depth);
            return token.ToString(Formatting.None);
        }
        var s = Bearer().Replace(text, "$1" + Mark);
        s = SecretPair().Replace(s, m => m.Groups[1].Value + Mark);
        s = QueryInText().Replace(s, "?" + Mark);
        return FragmentInText().Replace(s, "#" + Mark);
    }

    static JToken? TryParse(string text)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Decimal, MaxDepth = 64 };
            var t = JToken.ReadFrom(reader);
            return reader.Read() ? null : t; // trailing text: not one JSON value
        }
        catch (JsonException) { return null; }
    }

    static void Walk(JToken token, int depth)
    {
        switch (token)
        {
            case JObject o:
                foreach (var p in o.Properties().ToList())
                {
                    if (IsSecretName(p.Name)) p.Value = Mark;
                    else Walk(p.Value, depth);
                }
                break;
            case JArray a:
                foreach (var item in a.ToList()) Walk(item, depth);
                break;
            case JValue { Type: JTokenType.String } v:
                var text = (string)v.Value!;
                var shown = Text(text, depth + 1);
                if (!ReferenceEquals(shown, text) && shown != text) v.Value = shown;
                break;
        }
    }

    /// <summary>Whether a member or parameter name names a secret: "token", "accessToken", "access_token", "TOKEN", "Authorization", "session", ...</summary>
    public static bool IsSecretName(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        Span<char> buf = stackalloc char[Math.Min(name.Length, 64)];
        int n = 0;
        foreach (var c in name)
        {
            if (c is '_' or '-' or '.' or ' ') continue;
            if (n == buf.Length) break;
            buf[n++] = char.ToLowerInvariant(c);
        }
        var k = buf[..n];
        foreach (var w in s_Exact) if (k.SequenceEqual(w)) return true;
        foreach (var w in s_Endings) if (k.EndsWith(w, StringComparison.Ordinal)) return true;
        return false;
    }

    static readonly string[] s_Exact = { "authorization", "auth", "session", "sessionid", "sessionkey", "sid", "channelkey", "apikey", "ticket", "pwd", "passwd" };
    static readonly string[] s_Endings = { "token", "password", "secret", "cookie", "cookies", "signature" };

    [GeneratedRegex(@"(?i)\b((?:[a-z]+[_-]?)?(?:token|password|secret|cookie|authorization|session|sessionid|ticket)\s*[=:]\s*)(?!\*\*\*)(?:""[^""]*""|[^\s&,;""}]+)")]
    private static partial Regex SecretPair();

    [GeneratedRegex(@"(?i)\b((?:Bearer|Basic)\s+)(?!\*\*\*)[A-Za-z0-9._~+/=-]+")]
    private static partial Regex Bearer();

    [GeneratedRegex("\\?[^\"\\s\\\\]*")]
    private static partial Regex QueryInText();

    // A fragment that carries parameters ("#access_token=..."), not a plain "#2" in a sentence.
    [GeneratedRegex("#[^\"\\s\\\\#]*=[^\"\\s\\\\]*")]
    private static partial Regex FragmentInText();
}
