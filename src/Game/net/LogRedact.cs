using System.Text.RegularExpressions;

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
    /// A JSON message text with the values of secret members replaced, and the query part of every
    /// address inside it cut off.
    /// </summary>
    public static string Json(string? json)
    {
        if (string.IsNullOrEmpty(json)) return json ?? "";
        var s = SecretMember().Replace(json, m => m.Groups[1].Value + "\"" + Mark + "\"");
        return QueryInText().Replace(s, "?" + Mark);
    }

    [GeneratedRegex("(\"(?:cookie|token|Cookie|Token|channelKey|password)\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"|null)")]
    private static partial Regex SecretMember();

    [GeneratedRegex("\\?[^\"\\s\\\\]*")]
    private static partial Regex QueryInText();
}
