using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Platform;

// Text and rich-text helpers: HTML fragments from the web services into the engine's rich-text tags,
// shortening for display, character classes, colours and the masked-word filter.
public static partial class Utils
{
    // Every pattern here is fixed and runs on the non-backtracking engine, so no caller text can make a
    // match run for a long time (linear in the length of the text).
    const RegexOptions SafeRegex = RegexOptions.NonBacktracking | RegexOptions.CultureInvariant;

    /// <summary>Surrogate units (everything beyond U+FFFF), private use, unassigned, U+2702..U+2780.</summary>
    public static readonly Regex[] _emojiPattern =
    {
        new(@"\p{Cs}", SafeRegex),
        new(@"\p{Co}", SafeRegex),
        new(@"\p{Cn}", SafeRegex),
        new(@"[\u2702-\u2780]", SafeRegex),
    };

    static readonly Regex s_FontColor = new("<font color=\"#([0-9a-fA-F]{6})\">", SafeRegex);
    static readonly Regex s_SpanColor = new("<span style='color:#([0-9a-fA-F]{6})'>", SafeRegex);
    static readonly Regex s_Paragraph = new("<p[^>]*style=\"([^\"]+)\"\\s*>(.*?)</p>", SafeRegex);
    static readonly Regex s_PageTags = new("<(/?(html|head|body|div|meta|script|style))[^>]*>", SafeRegex);
    static readonly Regex s_NameChars = new("[^a-zA-Z0-9\u4e00-\u9fbb]", SafeRegex);

    /// <summary>The masked words of the name table "MaskWord"; null until the filter is first used.</summary>
    public static List<string>? s_MaskWord;

    // ---- HTML to rich text -----------------------------------------------------------------------

    public static string HtmlRichTextToTarvo(string html) =>
        html.Replace("<font color='", "<color=").Replace("<font color=", "<color=").Replace("'>", ">").Replace("</font>", "</color>");

    public static string ConvertHtmlToRichText2(string htmlText) =>
        s_FontColor.Replace(htmlText, "<color=#$1>").Replace("</font>", "</color>");

    public static string ConvertHtmlToRichText(string htmlText) =>
        s_SpanColor.Replace(htmlText, "<color=#$1>").Replace("</span>", "</color>");

    /// <summary>Styled paragraphs as rich text, one line each; the smallest font size becomes <paramref name="baseFontSize"/>.</summary>
    public static string ConvertToRichText(string htmlContent, int baseFontSize)
    {
        ArgumentNullException.ThrowIfNull(htmlContent);
        int minFontSize = int.MaxValue;
        foreach (Match m in s_Paragraph.Matches(htmlContent))
            foreach (var decl in m.Groups[1].Value.Split(';'))
                if (decl.Contains("font-size:", StringComparison.Ordinal) && ParseFontSize(DeclarationValue(decl)) is > 0 and var n)
                    // A size of 0 or less is no size to scale from (it divided by zero).
                    minFontSize = Math.Min(minFontSize, n);
        if (minFontSize == int.MaxValue) minFontSize = baseFontSize;

        string converted = s_Paragraph.Replace(htmlContent, m =>
        {
            string? align = null, size = null, color = null;
            bool bold = false;
            foreach (var decl in m.Groups[1].Value.Split(';'))
            {
                string value = DeclarationValue(decl);
                if (decl.Contains("text-align:", StringComparison.Ordinal))
                    // Only the three alignments the text component knows; any other value would show as text.
                    align = value is "center" or "left" or "right" ? "<align=" + value + ">" : null;
                else if (decl.Contains("font-weight:", StringComparison.Ordinal))
                    bold = value == "bold";
                else if (decl.Contains("font-size:", StringComparison.Ordinal))
                    size = string.Format(CultureInfo.InvariantCulture, "<size={0}>", SaneSize(AdjustFontSize(ParseFontSize(value), minFontSize, baseFontSize)));
                else if (decl.Contains("color:", StringComparison.Ordinal))
                    color = "<color=" + value + ">";
            }
            var sb = new StringBuilder(m.Length + 48);
            if (align is not null) sb.Append(align);
            if (bold) sb.Append("<b>");
            if (size is not null) sb.Append(size);
            if (color is not null) sb.Append(color);
            sb.Append(m.Groups[2].ValueSpan);
            if (color is not null) sb.Append("</color>");
            if (size is not null) sb.Append("</size>");
            if (bold) sb.Append("</b>");
            if (align is not null) sb.Append("</align>");
            return sb.Append('\n').ToString();
        });
        return s_PageTags.Replace(converted, "").Replace(" ", "").Trim();
    }

    // The text between the declaration's first and second ':' (or its end), trimmed.
    static string DeclarationValue(string decl)
    {
        int a = decl.IndexOf(':');
        if (a < 0) return "";
        int b = decl.IndexOf(':', a + 1);
        return (b < 0 ? decl[(a + 1)..] : decl[(a + 1)..b]).Trim();
    }

    static int ParseFontSize(string value)
    {
        var s = value.Replace("px", "");
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new FormatException("font-size is not an integer: " + value);
        return n;
    }

    // Sizes from a web page end up in a size tag: keep them to what a text can draw.
    static int SaneSize(int size) => Math.Clamp(size, 1, TextGenerator.MaxTagSize);

    public static int AdjustFontSize(int originalFontSize, int minFontSize, int baseFontSize)
    {
        if (originalFontSize < minFontSize) return baseFontSize;
        float f = (float)originalFontSize / minFontSize * baseFontSize;
        return (int)f;
    }

    public static string GetEelementColor(string desc, string color) => string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, desc);

    // ---- shortening --------------------------------------------------------------------------------

    // A cut must not keep the first half of a surrogate pair: the lone half is not a character and turns
    // into a replacement mark (or an encoding error) wherever the text goes next.
    static int CutBeforeLoneHigh(string s, int count) =>
        count > 0 && count < s.Length && char.IsHighSurrogate(s[count - 1]) && char.IsLowSurrogate(s[count]) ? count - 1 : count;

    public static string SubString(string _desc, int idx)
    {
        ArgumentNullException.ThrowIfNull(_desc);
        int n = Math.Clamp(idx, 0, _desc.Length);
        return _desc[..CutBeforeLoneHigh(_desc, n)];
    }

    public static string StringTruncat(string oldStr, int maxLength)
    {
        if (string.IsNullOrEmpty(oldStr)) return oldStr;
        if (maxLength <= 0) throw new ArgumentException("返回的字符串长度必须大于[0] ", nameof(maxLength));
        if (oldStr.Length <= maxLength) return oldStr;
        return oldStr[..CutBeforeLoneHigh(oldStr, maxLength)] + "..";
    }

    /// <summary>Cut to a display width of 2 × <paramref name="length"/>, an ideograph counting 2, plus "...".</summary>
    public static string FormateConstLengthContent(string name, int length)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (length >= name.Length) return name;
        long budget = 2L * length, sum = 0;
        int kept = 0;
        while (kept < name.Length)
        {
            char c = name[kept];
            sum += c >= '\u4e00' && c <= '\u9fa5' ? 2 : 1;
            if (sum > budget) break;
            kept++;
        }
        if (kept == name.Length) return name;
        if (kept == 0) return "...";
        // Dropping the last kept character must not leave half of a pair behind.
        int end = kept - 1;
        if (end > 0 && char.IsLowSurrogate(name[end]) && char.IsHighSurrogate(name[end - 1])) end--;
        return name[..end] + "...";
    }

    public static string GetPureName(string name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        foreach (var symbol in new[] { "♕", "♚", "♔" })
        {
            int i = name.LastIndexOf(symbol, StringComparison.Ordinal);
            if (i >= 0) name = name[(i + symbol.Length)..];
        }
        return name;
    }

    public static string[] String2Array(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var a = new string[value.Length];
        for (int i = 0; i < a.Length; i++) a[i] = value[i].ToString();
        return a;
    }

    // ---- character classes ---------------------------------------------------------------------------

    public static bool IsNumeric(string str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        foreach (var c in str) if (!char.IsNumber(c)) return false;
        return true;
    }

    public static bool IsNumber(string strNumber)
    {
        if (strNumber is null) return false;
        foreach (var c in strNumber) if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>True when the name holds a character outside a-z, A-Z, 0-9 and the ideographs.</summary>
    public static bool NameCheck(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return s_NameChars.IsMatch(value);
    }

    public static bool IsEmojiString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        foreach (var p in _emojiPattern) if (p.IsMatch(str)) return true;
        return false;
    }

    public static string StringFormat(string text, params object?[] args) => string.Format(CultureInfo.InvariantCulture, text, args);

    /// <summary>"#RRGGBB" (the '#' anywhere is ignored, characters after the sixth too) as an opaque colour.</summary>
    public static Color HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.Replace("#", "");
        if (s.Length < 6
            || !byte.TryParse(s.AsSpan(0, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte r)
            || !byte.TryParse(s.AsSpan(2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte g)
            || !byte.TryParse(s.AsSpan(4, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
            throw new ArgumentException("not a colour of six hexadecimal digits: " + hex, nameof(hex));
        return new Color(r / 255f, g / 255f, b / 255f, 1f);
    }

    // ---- masked words ----------------------------------------------------------------------------------

    /// <summary>Reads the name table "MaskWord" once: column 1 of records 1 to the last (record 0 is the type row).</summary>
    public static void MaskWordInit()
    {
        if (s_MaskWord is not null) return;
        s_MaskWord = new List<string>();
        var table = new TableHandler();
        if (!table.OpenFormResmap("MaskWord")) return;
        for (int i = 1; i < table.GetRecordsNum(); i++)
        {
            var word = table.GetValue(i, 1);
            if (!string.IsNullOrEmpty(word)) s_MaskWord.Add(word);
        }
    }

    public static string MaskWordProcess(string str)
    {
        if (str is null) return "";
        if (str.Length == 0) return str;
        MaskWordInit();
        foreach (var word in s_MaskWord!)
            if (str.Contains(word, StringComparison.Ordinal))
                str = str.Replace(word, new string('*', word.Length), StringComparison.Ordinal);
        return str;
    }

    /// <summary>False when the text, in lower case, holds a masked word.</summary>
    public static bool MaskWordCheck(string str)
    {
        if (str is null) return false;
        if (str.Length == 0) return true;
        MaskWordInit();
        var lower = str.ToLowerInvariant();
        foreach (var word in s_MaskWord!)
            if (lower.Contains(word, StringComparison.Ordinal)) return false;
        return true;
    }
}
