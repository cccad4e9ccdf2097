namespace Platform.UI;

/// <summary>A label laid out by a <see cref="TextGenerator"/>; it rebuilds when its font's atlas is rebuilt.</summary>
public class Text : MaskableGraphic, ILayoutElement
{
    static readonly HashSet<Text> s_Tracked = new();
    static bool s_Hooked;

    Font? m_Font;
    protected string m_Text = "";
    int m_FontSize = 14;
    FontStyle m_FontStyle;
    float m_LineSpacing = 1f;
    bool m_RichText = true;
    TextAnchor m_Alignment = TextAnchor.UpperLeft;
    bool m_AlignByGeometry;
    HorizontalWrapMode m_HOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode m_VOverflow = VerticalWrapMode.Truncate;
    bool m_BestFit;
    int m_MinSize = 10, m_MaxSize = 40;
    [NonCloned] TextGenerator? m_TextCache;
    [NonCloned] TextGenerator? m_TextCacheForLayout;
    bool m_Generating;

    protected Text() { color = new Color(50f / 255f, 50f / 255f, 50f / 255f, 1f); }

    public TextGenerator cachedTextGenerator => m_TextCache ??= new TextGenerator();
    public TextGenerator cachedTextGeneratorForLayout => m_TextCacheForLayout ??= new TextGenerator();

    public override Texture mainTexture => font is { } f ? f.texture : s_WhiteTexture;

    public Font? font
    {
        get => m_Font ??= Font.defaultFont;
        set { if (ReferenceEquals(m_Font, value)) return; m_Font = value; SetAllDirty(); }
    }

    public virtual string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (m_Text == value) return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public bool supportRichText { get => m_RichText; set { if (m_RichText == value) return; m_RichText = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool resizeTextForBestFit { get => m_BestFit; set { if (m_BestFit == value) return; m_BestFit = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public int resizeTextMinSize { get => m_MinSize; set { if (m_MinSize == value) return; m_MinSize = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public int resizeTextMaxSize { get => m_MaxSize; set { if (m_MaxSize == value) return; m_MaxSize = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public TextAnchor alignment { get => m_Alignment; set { if (m_Alignment == value) return; m_Alignment = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool alignByGeometry { get => m_AlignByGeometry; set { if (m_AlignByGeometry == value) return; m_AlignByGeometry = value; SetVerticesDirty(); } }
    public int fontSize { get => m_FontSize; set { if (m_FontSize == value) return; m_FontSize = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => m_HOverflow; set { if (m_HOverflow == value) return; m_HOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public VerticalWrapMode verticalOverflow { get => m_VOverflow; set { if (m_VOverflow == value) return; m_VOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public float lineSpacing { get => m_LineSpacing; set { if (m_LineSpacing == value) return; m_LineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public FontStyle fontStyle { get => m_FontStyle; set { if (m_FontStyle == value) return; m_FontStyle = value; SetVerticesDirty(); SetLayoutDirty(); } }

    /// <summary>Device pixels per UI unit: the canvas scale factor, so glyphs render at their drawn size.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            if (c is null) return 1f;
            float s = c.scaleFactor;
            return s > 0 ? s : 1f;
        }
    }

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        generationExtents = extents,
        font = font!,
        fontSize = m_FontSize,
        fontStyle = m_FontStyle,
        color = color,
        lineSpacing = m_LineSpacing,
        richText = m_RichText,
        scaleFactor = pixelsPerUnit,
        textAnchor = m_Alignment,
        alignByGeometry = m_AlignByGeometry,
        resizeTextForBestFit = m_BestFit,
        resizeTextMinSize = m_MinSize,
        resizeTextMaxSize = m_MaxSize,
        updateBounds = false,
        verticalOverflow = m_VOverflow,
        horizontalOverflow = m_HOverflow,
        pivot = rectTransform.pivot,
        generateOutOfBounds = false,
    };

    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) => new((int)anchor % 3 * 0.5f, 1f - (int)anchor / 3 * 0.5f);

    protected override void OnEnable()
    {
        base.OnEnable();
        cachedTextGenerator.Invalidate();
        s_Tracked.Add(this);
        if (!s_Hooked) { s_Hooked = true; Font.textureRebuilt += OnFontRebuilt; }
    }

    protected override void OnDisable()
    {
        s_Tracked.Remove(this);
        base.OnDisable();
    }

    static void OnFontRebuilt(Font f)
    {
        foreach (var t in s_Tracked.ToArray())
        {
            if (t.IsDestroyed || !ReferenceEquals(t.m_Font, f) && !(t.m_Font is null && f == Font.defaultFont)) continue;
            if (t.m_Generating) continue;
            t.FontTextureChanged();
        }
    }

    public void FontTextureChanged()
    {
        if (!IsActive()) return;
        cachedTextGenerator.Invalidate();
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        if (font is null) return;
        var extents = rectTransform.rect.size;
        var settings = GetGenerationSettings(extents);
        m_Generating = true;
        try { cachedTextGenerator.PopulateWithErrors(m_Text, settings, gameObject); }
        finally { m_Generating = false; }
        var verts = cachedTextGenerator.verts;
        int count = verts.Count - verts.Count % 4;
        if (count <= 0) return;
        // Generator pixels to UI units, snapped by the first vertex's pixel adjustment.
        float unitsPerPixel = 1f / pixelsPerUnit;
        var roundingOffset = new Vector2(verts[0].position.x, verts[0].position.y) * unitsPerPixel;
        roundingOffset = PixelAdjustPoint(roundingOffset) - roundingOffset;
        var quad = new UIVertex[4];
        for (int i = 0; i < count; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                var v = verts[i + k];
                v.position *= unitsPerPixel;
                v.position.x += roundingOffset.x;
                v.position.y += roundingOffset.y;
                quad[k] = v;
            }
            toFill.AddUIVertexQuad(quad);
        }
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0;
    public virtual float preferredWidth => cachedTextGeneratorForLayout.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => 0;
    public virtual float preferredHeight => cachedTextGeneratorForLayout.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().size.x, 0f))) / pixelsPerUnit;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;
}
