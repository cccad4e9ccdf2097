using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Platform;

/// <summary>The bracket-word pattern of the tag parsers.</summary>
public static partial class Consts
{
    public const char TagSplitChar = ' ';
    public const string _tagRegexStr = @"(\[\S{1,4}\])";
    public static readonly Regex TagRegex = TagPattern();

    [GeneratedRegex(_tagRegexStr)]
    private static partial Regex TagPattern();
}

/// <summary>
/// The fixed table of 74 emoji bracket words with their sprite names and inline sprite tags, the emoji
/// atlas manifest, and the conversions of text that holds bracket words. Main thread only.
/// </summary>
public static partial class EmojiHelper
{
    /// <summary>One emoji's square in the emoji atlas: lower left corner and edge, in texture coordinates.</summary>
    public struct EmojiInfo
    {
        public float x, y, size;
        public EmojiInfo(float x, float y, float size) { this.x = x; this.y = y; this.size = size; }
    }

    static readonly string[] s_Words =
    {
        "[爱心]", "[笑脸]", "[露齿笑]", "[破涕为笑]", "[笑]", "[开心]", "[冷汗]", "[狂笑]", "[眨眼]", "[愉快]",
        "[吐舌头]", "[酷]", "[色]", "[接吻]", "[噘嘴]", "[亲亲]", "[害羞]", "[大笑]", "[微笑]", "[抱抱]",
        "[天使]", "[疑惑]", "[呵呵]", "[无奈]", "[面无表情]", "[白眼]", "[得意]", "[委屈]", "[焦虑]", "[哦]",
        "[闭嘴]", "[哦哦]", "[打哈欠]", "[愁]", "[睡觉]", "[悠闲]", "[文学]", "[俏皮]", "[捣蛋]", "[调皮]",
        "[悔恨]", "[紧张]", "[无语]", "[汗]", "[不开心]", "[呸]", "[苦恼]", "[倒脸]", "[生病]", "[发烧]",
        "[抗揍]", "[爱钱]", "[吃惊]", "[失望]", "[撇嘴]", "[生气]", "[眼泪]", "[流泪]", "[困惑]", "[震惊]",
        "[发呆]", "[忧愁]", "[呲牙]", "[尴尬]", "[惊恐]", "[红脸]", "[晕]", "[发怒]", "[心烦]", "[恶魔]",
        "[鬼魂]", "[红唇]", "[信封]", "[睡觉声]",
    };

    /// <summary>74 pairs: bracket word, sprite name ("emoji_0" to "emoji_73").</summary>
    public static readonly string[] EMOJI_STRS = s_Words.SelectMany((w, i) => new[] { w, "emoji_" + i.ToString(CultureInfo.InvariantCulture) }).ToArray();

    static Dictionary<string, string>? _textToNameMapping, _nameToTextMapping;

    /// <summary>Bracket word to inline sprite tag, "&lt;sprite=0&gt;" to "&lt;sprite=73&gt;".</summary>
    public static readonly Dictionary<string, string> EMOJI_TO_TMP = BuildTmp();
    public static Dictionary<string, EmojiInfo>? EmojiIndexDict;
    public static bool _emojiManifestLoaded;
    static StringBuilder? _strBuilder;

    static Dictionary<string, string> BuildTmp()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < s_Words.Length; i++) d[s_Words[i]] = "<sprite=" + i.ToString(CultureInfo.InvariantCulture) + ">";
        return d;
    }

    public static Dictionary<string, string> TextToNameMapping
    {
        get
        {
            if (_textToNameMapping is null)
            {
                var d = new Dictionary<string, string>(StringComparer.Ordinal);
                for (int i = 0; i + 1 < EMOJI_STRS.Length; i += 2) d[EMOJI_STRS[i]] = EMOJI_STRS[i + 1];
                _textToNameMapping = d;
            }
            return _textToNameMapping;
        }
    }

    public static Dictionary<string, string> NameToTextMapping
    {
        get
        {
            if (_nameToTextMapping is null)
            {
                var d = new Dictionary<string, string>(StringComparer.Ordinal);
                for (int i = 0; i + 1 < EMOJI_STRS.Length; i += 2) d[EMOJI_STRS[i + 1]] = EMOJI_STRS[i];
                _nameToTextMapping = d;
            }
            return _nameToTextMapping;
        }
    }

    public static string? GetEmojiText(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return NameToTextMapping.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>Reads the manifest "emoji" from the built-in resources once; a bad line stops the read with an error.</summary>
    public static void LoadEmojiManifestFile()
    {
        if (_emojiManifestLoaded) return;
        EmojiIndexDict ??= new Dictionary<string, EmojiInfo>(StringComparer.Ordinal);
        try
        {
            var asset = Resources.Load<TextAsset>("emoji") ?? throw new InvalidOperationException("the emoji manifest \"emoji\" is missing");
            var lines = asset.text.Split('\n');
            for (int i = 1; i < lines.Length; i++)
            {
                var line = lines[i].TrimEnd('\r');
                if (line.Length == 0) continue;
                var f = line.Split('\t');
                if (f.Length < 6) throw new FormatException($"emoji manifest line {i + 1} has {f.Length} fields");
                float x = float.Parse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture);
                float y = float.Parse(f[4], NumberStyles.Float, CultureInfo.InvariantCulture);
                float size = float.Parse(f[5], NumberStyles.Float, CultureInfo.InvariantCulture);
                var word = GetEmojiText(f[0].TrimStart('{').TrimEnd('}'));
                if (word is null) continue;
                // A second line for the same emoji is an error, as a dictionary add would raise.
                EmojiIndexDict.Add(word, new EmojiInfo(x, y, size));
            }
            _emojiManifestLoaded = true;
        }
        catch (Exception e) { Debugger.LogError(e.Message); }
    }

    public static void Clear()
    {
        EmojiIndexDict?.Clear();
        _emojiManifestLoaded = false;
    }

    [GeneratedRegex(@"\[([^\[\]]{1,5})\]")]
    private static partial Regex ReplacePattern();

    public static string ReplaceEmojiText(string? text, string replacement)
    {
        if (!_emojiManifestLoaded) Debugger.LogError("emoji manifest文件还没有加载");
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var map = TextToNameMapping;
        var r = ReplacePattern().Replace(text, m => map.ContainsKey("[" + m.Groups[1].Value + "]") ? replacement : m.Value);
        return r.Replace("<br>", "\n");
    }

    /// <summary>
    /// The text of <see cref="ReplaceEmojiText"/> (without its manifest check), also telling where in the
    /// result each replacement landed and which bracket word it replaced, in text order.
    /// </summary>
    internal static string ReplaceEmojiTextTracked(string? text, string replacement, List<(int at, string word)> placed)
    {
        placed.Clear();
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var map = TextToNameMapping;
        var sb = new StringBuilder(text.Length);
        int last = 0;
        foreach (Match m in ReplacePattern().Matches(text))
        {
            var word = "[" + m.Groups[1].Value + "]";
            if (!map.ContainsKey(word)) continue;
            sb.Append(text.AsSpan(last, m.Index - last).ToString().Replace("<br>", "\n"));
            placed.Add((sb.Length, word));
            sb.Append(replacement);
            last = m.Index + m.Length;
        }
        // A line-break tag holds no bracket, so it never spans a replacement: piece by piece gives the same text.
        sb.Append(text.AsSpan(last).ToString().Replace("<br>", "\n"));
        return sb.ToString();
    }

    public static string ReplaceEmojiToTMPText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var r = ReplacePattern().Replace(text, m => EMOJI_TO_TMP.TryGetValue("[" + m.Groups[1].Value + "]", out var tag) ? tag : m.Value);
        return r.Replace("<br>", "\n");
    }

    [GeneratedRegex("<color=(.+?)>")]
    private static partial Regex ColorOpenPattern();

    /// <summary>Without colour, bold and closing italic tags, line breaks and tabs; the opening italic tag stays.</summary>
    public static string ClearRichText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var sb = _strBuilder ??= new StringBuilder();
        CleanInto(sb, text);
        return sb.ToString();
    }

    internal static void CleanInto(StringBuilder sb, string text)
    {
        sb.Clear();
        sb.Append(ColorOpenPattern().Replace(text, ""));
        sb.Replace("</color>", "").Replace("<b>", "").Replace("</b>", "").Replace("</i>", "")
          .Replace("\n", "").Replace("\t", "").Replace("\r", "");
    }
}
