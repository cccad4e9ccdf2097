using System.Globalization;
using System.Text.RegularExpressions;
using Platform;
using Platform.UI;

/// <summary>
/// Text with emoji bracket words drawn in its own mesh: every emoji becomes a placeholder quad as large as
/// the font size, and the emoji's square in the atlas goes into the second texture coordinates of that
/// quad, for a material that draws the atlas where they are set.
/// </summary>
public partial class UIEmojiText2 : UIText
{
    readonly UIVertex[] m_TempVerts = new UIVertex[4];
    [GeneratedRegex(@"\[[^\[\]]{1,4}\]")]
    private static partial Regex WordPattern();
    [GeneratedRegex(@"\s+")]
    private static partial Regex SpacePattern();
    // Quad number to the atlas square of its emoji, for the current build.
    readonly Dictionary<int, EmojiHelper.EmojiInfo> m_ByQuad = new();
    readonly Dictionary<int, EmojiHelper.EmojiInfo> m_ByChar = new();

    string Placeholder => string.Format(CultureInfo.InvariantCulture, "<quad size={0}/>", fontSize);

    /// <summary>The text the generator receives: known bracket words replaced by the placeholder.</summary>
    public string EmojiText => EmojiHelper.ReplaceEmojiTextTracked(m_Text, Placeholder, s_Scratch);
    static readonly List<(int, string)> s_Scratch = new();

    /// <summary>Character numbers (cleaned text, every emoji one character) of the emoji found in the last build.</summary>
    public IReadOnlyDictionary<int, EmojiHelper.EmojiInfo> EmojiByCharacter => m_ByChar;

    public new void SetText(string textID, params object?[]? args)
    {
        if (string.IsNullOrEmpty(textID)) { Debugger.LogError("<UIText> textID为空，请检查数据表！"); return; }
        base.SetText(textID, args);
    }

    public override float preferredWidth => cachedTextGeneratorForLayout.GetPreferredWidth(EmojiText, GetGenerationSettings(rectTransform.rect.size)) / pixelsPerUnit;
    public override float preferredHeight => cachedTextGeneratorForLayout.GetPreferredHeight(EmojiText, GetGenerationSettings(rectTransform.rect.size)) / pixelsPerUnit;

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        if (font is null) return;
        EmojiHelper.LoadEmojiManifestFile();
        m_ByChar.Clear();
        m_ByQuad.Clear();
        var dict = EmojiHelper.EmojiIndexDict;
        if (supportRichText && dict is not null)
        {
            var cleaned = EmojiHelper.ClearRichText(SpacePattern().Replace(m_Text, ""));
            int n = 0, L = 0, ordinal = 0;
            foreach (Match m in WordPattern().Matches(cleaned))
            {
                if (dict.TryGetValue(m.Value, out var info))
                {
                    int ch = m.Index + n - L;
                    Debugger.Log(string.Format(CultureInfo.InvariantCulture, "collect emoji info key={0},math index={1},math={2}", ch, ordinal, m.Value));
                    m_ByChar[ch] = info;
                    n++; L += m.Length;
                }
                ordinal++;
            }
        }
        if (!EmojiHelper._emojiManifestLoaded) Debugger.LogError("emoji manifest文件还没有加载");
        string generated = EmojiHelper.ReplaceEmojiTextTracked(m_Text, Placeholder, m_Placed);
        var gen = cachedTextGenerator;
        bool mapped = false;
        // This generator gives spaces and tags quads of their own, so the emoji's quads are found through
        // its character map at the placeholders, and only those of emoji recorded above get coordinates.
        TextMeshBuild.Fill(this, gen, generated, toFill, (q, quad) =>
        {
            if (!mapped) { mapped = true; MapQuads(gen, dict); }
            if (!m_ByQuad.TryGetValue(q, out var r)) return;
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "emoji index={0}", q));
            float e = r.size * 0.03125f * 0.5f;
            for (int k = 0; k < 4; k++) m_TempVerts[k] = quad[k];
            m_TempVerts[0].uv1 = new Vector4(r.x + e, r.y + r.size - e, 0, 0);
            m_TempVerts[1].uv1 = new Vector4(r.x + r.size - e, r.y + r.size - e, 0, 0);
            m_TempVerts[2].uv1 = new Vector4(r.x + r.size - e, r.y + e, 0, 0);
            m_TempVerts[3].uv1 = new Vector4(r.x + e, r.y + e, 0, 0);
            for (int k = 0; k < 4; k++) quad[k] = m_TempVerts[k];
        });
    }

    readonly List<(int at, string word)> m_Placed = new();

    void MapQuads(TextGenerator gen, Dictionary<string, EmojiHelper.EmojiInfo>? dict)
    {
        if (m_ByChar.Count == 0 || dict is null) return;
        var map = gen.characterToQuad;
        foreach (var (at, word) in m_Placed)
            if (dict.TryGetValue(word, out var info) && at < map.Count && map[at] >= 0) m_ByQuad[map[at]] = info;
    }
}
