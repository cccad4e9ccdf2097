using System.Globalization;
using Platform;
using Platform.EventSystems;
using Platform.UI;

/// <summary>
/// Text with emoji bracket words: the generator sees a 32-unit placeholder quad per emoji and the child
/// <see cref="EmojiTextSprite"/> draws the emoji pictures exactly over those placeholders; the child
/// <see cref="EmojiTextHref"/> underlines links, and clicks on link rectangles call registered callbacks.
/// Otherwise a localised text widget.
/// </summary>
public class UIEmojiText : UIText, IPointerClickHandler
{
    readonly OldVersionTagParser _oldVersionTagParser = new();
    readonly NewVersionTagParser _newVersionTagParser = new();
    ITagParser _curentTagParser;
    readonly Dictionary<int, Action> _hrefActionDic = new();
    EmojiTextSprite? _emojiSpriteComp;
    EmojiTextHref? _emojiTextHrefComp;
    readonly List<UIVertex> m_Collected = new();
    readonly List<int> m_CleanMap = new();

    public UIEmojiText() { _curentTagParser = _oldVersionTagParser; }

    /// <summary>The parser whose records the mesh build uses.</summary>
    public ITagParser CurrentParser => _curentTagParser;

    public override string text
    {
        get => m_Text;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (string.IsNullOrEmpty(m_Text)) return;
                m_Text = "";
                _curentTagParser = _oldVersionTagParser;
                _curentTagParser.InputText = "";
                SetVerticesDirty();
                return;
            }
            if (m_Text == value) return;
            m_Text = value;
            _curentTagParser = _oldVersionTagParser;
            _curentTagParser.InputText = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public new void SetText(string textID, params object?[]? args)
    {
        if (string.IsNullOrEmpty(textID)) { Debugger.LogError("<UIText> textID为空，请检查数据表！"); return; }
        base.SetText(textID, args);
    }

    public void AddClickListener(int eventId, Action action) => _hrefActionDic[eventId] = action;

    EmojiTextSprite? SpriteChild => _emojiSpriteComp is not null && _emojiSpriteComp ? _emojiSpriteComp : (_emojiSpriteComp = FindChild<EmojiTextSprite>());
    EmojiTextHref? HrefChild => _emojiTextHrefComp is not null && _emojiTextHrefComp ? _emojiTextHrefComp : (_emojiTextHrefComp = FindChild<EmojiTextHref>());

    T? FindChild<T>() where T : Component
    {
        foreach (var c in GetComponentsInChildren<T>(true)) if (c.gameObject != gameObject) return c;
        return null;
    }

    // The base constructor already marks itself dirty, before the component has an object.
    bool m_Awake;
    protected override void Awake() { m_Awake = true; base.Awake(); }

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        if (!m_Awake) return;
        SpriteChild?.SetVerticesDirty();
        HrefChild?.SetVerticesDirty();
    }

    public override void SetLayoutDirty()
    {
        base.SetLayoutDirty();
        if (!m_Awake) return;
        SpriteChild?.SetLayoutDirty();
        HrefChild?.SetLayoutDirty();
    }

    public override float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(_curentTagParser.ActuallyText, GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;
    public override float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(_curentTagParser.ActuallyText, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().size.x, 0f))) / pixelsPerUnit;

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        if (font is null) return;
        var gen = cachedTextGenerator;
        string actual = _curentTagParser.ActuallyText;
        TextMeshBuild.Fill(this, gen, actual, toFill);

        // Counting mode: when no line was wrapped, the new parser's positions are the ones to use.
        int breaks = 0;
        foreach (char ch in actual) if (ch is '\r' or '\n') breaks++;
        if (breaks == gen.lineCount - 1 && !ReferenceEquals(_curentTagParser, _newVersionTagParser))
        {
            _curentTagParser = _newVersionTagParser;
            _curentTagParser.InputText = m_Text;
        }

        m_Collected.Clear();
        var v = new UIVertex();
        for (int i = 0; i < toFill.currentVertCount; i++) { toFill.PopulateUIVertex(ref v, i); m_Collected.Add(v); }

        try
        {
            PlaceEmoji(gen, actual);
            PlaceLinks(gen, actual);
            BlankPlaceholders(toFill, gen, actual);
        }
        catch (Exception e) { Debugger.LogError(e.Message); }
    }

    /// <summary>
    /// The mesh quad of a record's placeholder, through the generator's character map, or −1 when the
    /// generator made none for it (cut off, or no placeholder at that place).
    /// </summary>
    int QuadOf(TextGenerator gen, string actual, int index, int lineCount)
    {
        int k = index - lineCount;
        int at;
        if (ReferenceEquals(_curentTagParser, _oldVersionTagParser)) at = k;
        else
        {
            TextMeshBuild.CleanIndexMap(actual, TagParserBase.Placeholder, m_CleanMap);
            at = k >= 0 && k < m_CleanMap.Count ? m_CleanMap[k] : -1;
        }
        if (at < 0 || at >= actual.Length || at >= gen.characterToQuad.Count) return -1;
        if (string.CompareOrdinal(actual, at, TagParserBase.Placeholder, 0, TagParserBase.Placeholder.Length) != 0) return -1;
        return gen.characterToQuad[at];
    }

    void PlaceEmoji(TextGenerator gen, string actual)
    {
        var child = SpriteChild;
        if (child is null || !child.HasSpriteAtlas) return;
        var list = new List<UIVertex>();
        Color32 c = color;
        foreach (var e in _curentTagParser.EmojiInfos)
        {
            Debugger.Log("================1=================");
            var sprite = child.GetSpriteByName(e.EmojiName) ?? throw new InvalidOperationException("图集里无法找到指定name:" + e.EmojiName + "的sprite");
            Debugger.Log("================2=================");
            var uv = sprite.outerUV;
            Debugger.Log("================2-1=================");
            int q = QuadOf(gen, actual, e.Index, e.LineCount);
            int a = q < 0 ? int.MaxValue : 4 * q + 3;
            if (Debugger.UseLog) Debugger.Log(string.Format(CultureInfo.InvariantCulture, "================2-1=================  {0}    {1}", m_Collected.Count, a));
            if (a >= m_Collected.Count) continue;
            Debugger.Log("================2-2=================");
            var p = m_Collected[a].position;
            float w = e.Size.x, h = e.Size.y;
            Debugger.Log("================2-3=================");
            Debugger.Log("================3=================");
            list.Add(Vert(p, c, uv.x, uv.y));
            list.Add(Vert(new Vector3(p.x, p.y + h, p.z), c, uv.x, uv.w));
            list.Add(Vert(new Vector3(p.x + w, p.y + h, p.z), c, uv.z, uv.w));
            list.Add(Vert(new Vector3(p.x + w, p.y, p.z), c, uv.z, uv.y));
        }
        child.SetVertices(list);
        Debugger.Log("================4=================");
    }

    static UIVertex Vert(Vector3 p, Color32 c, float u, float v) => new() { position = p, color = c, uv0 = new Vector4(u, v, 0, 0) };

    void PlaceLinks(TextGenerator gen, string actual)
    {
        var hrefs = _curentTagParser.HrefInfos;
        foreach (var h in hrefs)
        {
            h.ClickRects.Clear();
            int q = gen.characterToQuad.Count > h.Index - h.LineCount && h.Index - h.LineCount >= 0 ? gen.characterToQuad[h.Index - h.LineCount] : -1;
            int b = 4 * q;
            if (q < 0 || b >= m_Collected.Count) continue;
            var p0 = m_Collected[b].position;
            var box = new Bounds(p0, Vector3.zero);
            for (int k = 1; k < h.StrCount; k++)
            {
                int p = b + 4 * k, qi = b + 4 * k + 2;
                if (qi >= m_Collected.Count) break;
                var pp = m_Collected[p].position;
                if (pp.x < box.center.x)
                {
                    h.ClickRects.Add(new Rect(box.min, box.size));
                    box = new Bounds(pp, Vector3.zero);
                }
                else box.Encapsulate(m_Collected[qi].position);
            }
            int last = b + 4 * h.StrCount - 2;
            if (last >= 0 && last < m_Collected.Count) box.Encapsulate(m_Collected[last].position);
            h.ClickRects.Add(new Rect(box.min, box.size));
        }
        HrefChild?.SetHrefInfoAndLineHeight(hrefs, fontSize * 0.1f);
    }

    void BlankPlaceholders(VertexHelper vh, TextGenerator gen, string actual)
    {
        var v = new UIVertex();
        foreach (var e in _curentTagParser.EmojiInfos)
        {
            int q = QuadOf(gen, actual, e.Index, e.LineCount);
            if (q < 0 || 4 * q + 3 >= vh.currentVertCount) continue;
            for (int k = 0; k < 4; k++)
            {
                vh.PopulateUIVertex(ref v, 4 * q + k);
                v.uv0 = Vector4.zero;
                vh.SetUIVertex(v, 4 * q + k);
            }
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var lp);
        foreach (var h in _curentTagParser.HrefInfos)
            foreach (var r in h.ClickRects)
            {
                if (!(r.xMin <= lp.x && lp.x < r.xMax && r.yMin <= lp.y && lp.y < r.yMax)) continue;
                if (!_hrefActionDic.TryGetValue(h.EventId, out var cb)) continue;
                try { cb(); }
                catch (Exception e) { Debugger.LogError("<UIEmojiText> link callback failed: " + e.Message); }
            }
    }
}

/// <summary>The emoji pictures of a <see cref="UIEmojiText"/>, drawn from a sprite atlas over the placeholders.</summary>
public class EmojiTextSprite : MaskableGraphic
{
    public SpriteAtlas? EmojiAtlas;
    public string AnySpriteName = "";
    public List<UIVertex>? _vertices;

    public bool HasSpriteAtlas => EmojiAtlas is not null && EmojiAtlas;
    public Sprite? GetSpriteByName(string name) => HasSpriteAtlas ? EmojiAtlas!.GetSprite(name) : null;
    public void SetVertices(List<UIVertex> list) { _vertices = list; SetVerticesDirty(); }

    public override Texture mainTexture => HasSpriteAtlas && GetSpriteByName(AnySpriteName) is { } s ? s.texture : s_WhiteTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_vertices is null) return;
        for (int i = 0; i + 3 < _vertices.Count; i += 4)
        {
            int start = vh.currentVertCount;
            for (int k = 0; k < 4; k++) vh.AddVert(_vertices[i + k]);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }
}

/// <summary>Red underlines under the link rectangles of a <see cref="UIEmojiText"/>.</summary>
public class EmojiTextHref : MaskableGraphic
{
    public List<HrefInfo>? _hrefInfos;
    public float _underLineHeight;

    public void SetHrefInfoAndLineHeight(List<HrefInfo> hrefInfos, float underLineHeight)
    {
        _hrefInfos = hrefInfos;
        _underLineHeight = underLineHeight;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_hrefInfos is null) return;
        var red = new Color32(255, 0, 0, 255);
        foreach (var h in _hrefInfos)
            foreach (var r in h.ClickRects)
            {
                int s = vh.currentVertCount;
                vh.AddVert(new Vector3(r.xMin, r.yMin), red, new Vector2(0, 0));
                vh.AddVert(new Vector3(r.xMax, r.yMin), red, new Vector2(0, 1));
                vh.AddVert(new Vector3(r.xMax, r.yMin + _underLineHeight), red, new Vector2(1, 1));
                vh.AddVert(new Vector3(r.xMin, r.yMin + _underLineHeight), red, new Vector2(1, 0));
                vh.AddTriangle(s, s + 1, s + 2);
                vh.AddTriangle(s + 2, s + 3, s);
            }
    }
}
