using System.Text.RegularExpressions;
using Platform;
using Platform.UI;

/// <summary>
/// The rich-text label: the localised text widget that also draws inline sprite tags ("&lt;sprite=N&gt;",
/// as <see cref="EmojiHelper.ReplaceEmojiToTMPText"/> writes them). Each tag becomes a placeholder quad
/// as large as the font size, and the child <see cref="EmojiTextSprite"/> draws the atlas sprite
/// "emoji_N" over it. Unlike <see cref="UIText"/> it never changes its font when it starts.
/// </summary>
public partial class UITextMeshPro : UIText
{
    public bool ignoreTextIdError;
    [GeneratedRegex(@"<sprite=(\d{1,4})>")]
    private static partial Regex SpritePattern();
    readonly List<(int at, int index)> m_Placed = new();
    EmojiTextSprite? m_Sprites;
    bool m_Awake;

    protected override void Awake() { m_Awake = true; base.Awake(); }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(fontIndex) || !Application.isPlaying) return;
        if (UIMod.ms_isASync) WidgetAssets.Queue(ref m_Loader, AssetType.Object, fontIndex, "UIMod", this, _ => { });
        else WidgetAssets.Find(this, ref _resModuleUtility, "UIText");
    }

    public new void SetText(string textID, params object?[]? args)
    {
        if (string.IsNullOrEmpty(textID))
        {
            if (!ignoreTextIdError) Debugger.LogError("<UITextMeshPro> textID为空，请检查数据表！");
            return;
        }
        base.SetText(textID, args);
    }

    EmojiTextSprite? Sprites
    {
        get
        {
            if (m_Sprites is not null && m_Sprites) return m_Sprites;
            foreach (var c in GetComponentsInChildren<EmojiTextSprite>(true)) if (c.gameObject != gameObject) return m_Sprites = c;
            return null;
        }
    }

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        if (m_Awake) Sprites?.SetVerticesDirty();
    }

    /// <summary>The text the generator receives: every sprite tag replaced by a placeholder quad of the font size.</summary>
    public string GeneratorText => Placeholders(m_Text);

    string Placeholders(string s)
    {
        m_Placed.Clear();
        if (!supportRichText || string.IsNullOrEmpty(s) || s.IndexOf("<sprite=", StringComparison.Ordinal) < 0) return s ?? "";
        var ph = "<quad size=" + fontSize + " />";
        var sb = new System.Text.StringBuilder(s.Length);
        int last = 0;
        foreach (Match m in SpritePattern().Matches(s))
        {
            sb.Append(s, last, m.Index - last);
            m_Placed.Add((sb.Length, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
            sb.Append(ph);
            last = m.Index + m.Length;
        }
        sb.Append(s, last, s.Length - last);
        return sb.ToString();
    }

    public override float preferredWidth => cachedTextGeneratorForLayout.GetPreferredWidth(GeneratorText, GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;
    public override float preferredHeight => cachedTextGeneratorForLayout.GetPreferredHeight(GeneratorText, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().size.x, 0f))) / pixelsPerUnit;

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        if (font is null) return;
        var gen = cachedTextGenerator;
        var str = Placeholders(m_Text);
        TextMeshBuild.Fill(this, gen, str, toFill);
        var child = Sprites;
        var list = new List<UIVertex>();
        var map = gen.characterToQuad;
        var v = new UIVertex();
        Color32 c = color;
        foreach (var (at, index) in m_Placed)
        {
            int q = at < map.Count ? map[at] : -1;
            if (q < 0 || 4 * q + 3 >= toFill.currentVertCount) continue;
            // The placeholder never draws a glyph of its own.
            var corners = new Vector3[4];
            for (int k = 0; k < 4; k++)
            {
                toFill.PopulateUIVertex(ref v, 4 * q + k);
                corners[k] = v.position;
                v.uv0 = Vector4.zero;
                toFill.SetUIVertex(v, 4 * q + k);
            }
            var sprite = child?.GetSpriteByName("emoji_" + index);
            if (sprite is null) continue;
            var uv = sprite.outerUV;
            // Corners top left, top right, bottom right, bottom left; the sprite quad is bottom left first.
            list.Add(new UIVertex { position = corners[3], color = c, uv0 = new Vector4(uv.x, uv.y, 0, 0) });
            list.Add(new UIVertex { position = corners[0], color = c, uv0 = new Vector4(uv.x, uv.w, 0, 0) });
            list.Add(new UIVertex { position = corners[1], color = c, uv0 = new Vector4(uv.z, uv.w, 0, 0) });
            list.Add(new UIVertex { position = corners[2], color = c, uv0 = new Vector4(uv.z, uv.y, 0, 0) });
        }
        child?.SetVertices(list);
    }
}
