using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Platform;

/// <summary>One emoji found by a tag parser.</summary>
public class EmojiInfo
{
    public int Index;
    public string EmojiName = "";
    public int LineCount;
    public int SkipCount;
    public Vector2 Size;
    public void RefreshSkipCount() => Index -= SkipCount;
}

/// <summary>One link found by a tag parser (no tag of the parsers' pattern makes one).</summary>
public class HrefInfo
{
    public int Index;
    public int EventId;
    public readonly List<Rect> ClickRects = new();
    public int LineCount;
    public int SkipCount;
    public int StrCount;
    public void RefreshSkipCount() => Index -= SkipCount;
}

public interface ITagParser
{
    List<HrefInfo> HrefInfos { get; }
    List<EmojiInfo> EmojiInfos { get; }
    string ActuallyText { get; }
    string InputText { get; set; }
}

/// <summary>What both parsers share: the lists, the placeholder and the failure road of one parse.</summary>
public abstract class TagParserBase : ITagParser
{
    /// <summary>The inline placeholder the parsers put where an emoji sits: sixteen characters.</summary>
    public static readonly string Placeholder = string.Format(CultureInfo.InvariantCulture, "<quad size={0} />", 32);
    protected static readonly Vector2 EmojiSize = new(32, 32);

    protected readonly List<HrefInfo> m_Hrefs = new();
    protected readonly List<EmojiInfo> m_Emojis = new();
    protected readonly StringBuilder m_Actual = new();
    string m_Input = "";

    public List<HrefInfo> HrefInfos => m_Hrefs;
    public List<EmojiInfo> EmojiInfos => m_Emojis;
    string? m_ActualText;
    /// <summary>The text for the generator; made once per parse.</summary>
    public string ActuallyText => m_ActualText ??= m_Actual.ToString();

    public string InputText
    {
        get => m_Input;
        set
        {
            m_Input = value ?? "";
            m_Emojis.Clear();
            m_Hrefs.Clear();
            m_Actual.Clear().Append(m_Input);
            m_ActualText = null;
            try { Parse(m_Input); }
            catch (Exception e)
            {
                // The actual text keeps the replacements made before the failure.
                Debugger.LogError(e.Message);
                m_Emojis.Clear();
                m_Hrefs.Clear();
            }
            m_ActualText = null;
        }
    }

    protected abstract void Parse(string input);

    protected static string SpriteNameOf(Match m)
    {
        var name = EmojiHelper.TextToNameMapping[m.Groups[1].Value];
        if (string.IsNullOrEmpty(name)) throw new FormatException(m.Value + "解析标签失败，请检查格式");
        return name;
    }
}

/// <summary>
/// Emoji positions in the actual text: each record's index is its placeholder's '&lt;'. Each match is
/// replaced where it was found (not every occurrence of the word), so that no placeholder stands
/// without its record when the same word also sits inside a longer bracket run.
/// </summary>
public sealed class OldVersionTagParser : TagParserBase
{
    protected override void Parse(string input)
    {
        int j = 0;
        var map = EmojiHelper.TextToNameMapping;
        foreach (Match m in Consts.TagRegex.Matches(input))
        {
            if (!map.ContainsKey(m.Groups[1].Value)) continue;
            m_Emojis.Add(new EmojiInfo { Index = m.Index + j, EmojiName = SpriteNameOf(m), Size = EmojiSize });
            m_Actual.Remove(m.Index + j, m.Length).Insert(m.Index + j, Placeholder);
            j += Placeholder.Length - m.Length;
        }
    }
}

/// <summary>
/// Emoji positions in the rich-text-cleaned text, every earlier emoji counted as one character. A match
/// is replaced in the actual text where the cleaned character stood; a word that only exists once the
/// cleaning joined it (a bracket word split by a line break) is no emoji and gets no record.
/// </summary>
public sealed class NewVersionTagParser : TagParserBase
{
    readonly StringBuilder m_Cleaned = new();
    readonly List<int> m_CleanToInput = new();

    protected override void Parse(string input)
    {
        EmojiHelper.CleanInto(m_Cleaned, input);
        var cleaned = m_Cleaned.ToString();
        // Where each cleaned character came from (the input holds no placeholder yet, so every one is a character).
        TextMeshBuild.CleanIndexMap(input, "\0", m_CleanToInput);
        int j = 0, shift = 0;
        var map = EmojiHelper.TextToNameMapping;
        foreach (Match m in Consts.TagRegex.Matches(cleaned))
        {
            if (!map.ContainsKey(m.Groups[1].Value)) continue;
            int at = m.Index < m_CleanToInput.Count ? m_CleanToInput[m.Index] : -1;
            if (at < 0 || string.CompareOrdinal(input, at, m.Value, 0, m.Length) != 0) continue;
            m_Emojis.Add(new EmojiInfo { Index = m.Index - j, SkipCount = j, EmojiName = SpriteNameOf(m), Size = EmojiSize });
            m_Actual.Remove(at + shift, m.Length).Insert(at + shift, Placeholder);
            shift += Placeholder.Length - m.Length;
            j += m.Length - 1;
        }
    }
}
