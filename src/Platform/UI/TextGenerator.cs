using System.Globalization;
using Platform.UI;

namespace Platform;

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

public struct TextGenerationSettings
{
    public Font font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public bool updateBounds;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    public Vector2 generationExtents;
    public Vector2 pivot;
    public bool generateOutOfBounds;
}

/// <summary>
/// Lays text out from font glyphs. Conventions, which widgets read rather than assume:
/// every source character except a line break owns one quad of four vertices (top left, top right, bottom
/// right, bottom left), in source order; spaces and rich-text tag characters own degenerate quads (zero
/// size, at the pen); a quad tag's placeholder quad belongs to the tag's first character ('&lt;').
/// <see cref="characterToQuad"/> maps each source character to its quad number, or −1 (line breaks and
/// characters cut off by vertical truncation). Everything is in generator pixels (UI units times the
/// settings' scale factor), relative to the rect's pivot, y up; the text control scales by 1 / pixels per unit.
/// </summary>
public sealed class TextGenerator
{
    enum Kind : byte { Glyph, Space, Newline, Tag, Quad }

    struct Ch
    {
        public int cp;
        public Kind kind;
        public int size;
        public FontStyle style;
        public Color32 color;
        public float quadWidth;
        public Vector4 quadUV;
        public float advance;
        public CharacterInfo info;
        public bool isCJK;
    }

    struct Line { public int start, end; public float width, height, ascent; }

    readonly List<UIVertex> m_Verts = new();
    readonly List<UICharInfo> m_Chars = new();
    readonly List<UILineInfo> m_Lines = new();
    int[] m_CharToQuad = Array.Empty<int>();
    Ch[] m_Buf = Array.Empty<Ch>();
    readonly List<Line> m_LineBuf = new();

    string? m_LastText;
    TextGenerationSettings m_LastSettings;
    bool m_HasGenerated;

    public TextGenerator() { }
    public TextGenerator(int initialCapacity) { m_Verts.Capacity = initialCapacity * 4; }

    public IList<UIVertex> verts => m_Verts;
    public IList<UICharInfo> characters => m_Chars;
    public IList<UILineInfo> lines => m_Lines;
    public int vertexCount => m_Verts.Count;
    public int characterCount => m_Chars.Count;
    public int lineCount => m_Lines.Count;
    /// <summary>Characters that own a drawn quad (not cut off), line breaks excluded.</summary>
    public int characterCountVisible { get; private set; }
    public int fontSizeUsedForBestFit { get; private set; }
    public Rect rectExtents { get; private set; }
    /// <summary>Quad number of each source character, or −1.</summary>
    public IReadOnlyList<int> characterToQuad => m_CharToQuad;

    public UIVertex[] GetVerticesArray() => m_Verts.ToArray();
    public UICharInfo[] GetCharactersArray() => m_Chars.ToArray();
    public UILineInfo[] GetLinesArray() => m_Lines.ToArray();
    public void GetVertices(List<UIVertex> v) { v.Clear(); v.AddRange(m_Verts); }
    public void GetCharacters(List<UICharInfo> c) { c.Clear(); c.AddRange(m_Chars); }
    public void GetLines(List<UILineInfo> l) { l.Clear(); l.AddRange(m_Lines); }

    public void Invalidate() { m_HasGenerated = false; }

    public bool PopulateWithErrors(string str, TextGenerationSettings settings, GameObject? context) => Populate(str, settings);

    public bool Populate(string str, TextGenerationSettings settings)
    {
        str ??= "";
        if (m_HasGenerated && str == m_LastText && SameSettings(settings, m_LastSettings)) return true;
        m_LastText = str; m_LastSettings = settings; m_HasGenerated = true;
        if (settings.font is null) { Clear(str.Length); return false; }
        if (settings.resizeTextForBestFit)
        {
            int lo = Math.Max(1, settings.resizeTextMinSize), hi = Math.Max(lo, settings.resizeTextMaxSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                var s = settings; s.fontSize = mid; s.resizeTextForBestFit = false;
                if (Fits(str, s)) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            var final = settings; final.fontSize = best;
            Generate(str, final, true);
            fontSizeUsedForBestFit = best;
        }
        else { Generate(str, settings, true); fontSizeUsedForBestFit = settings.fontSize; }
        return true;
    }

    static bool SameSettings(in TextGenerationSettings a, in TextGenerationSettings b) =>
        ReferenceEquals(a.font, b.font) && a.color == b.color && a.fontSize == b.fontSize && a.lineSpacing == b.lineSpacing
        && a.richText == b.richText && a.scaleFactor == b.scaleFactor && a.fontStyle == b.fontStyle && a.textAnchor == b.textAnchor
        && a.resizeTextForBestFit == b.resizeTextForBestFit && a.resizeTextMinSize == b.resizeTextMinSize && a.resizeTextMaxSize == b.resizeTextMaxSize
        && a.verticalOverflow == b.verticalOverflow && a.horizontalOverflow == b.horizontalOverflow
        && a.generationExtents == b.generationExtents && a.pivot == b.pivot;

    bool Fits(string str, TextGenerationSettings s)
    {
        var scratch = new TextGenerator();
        var o = s; o.verticalOverflow = VerticalWrapMode.Overflow;
        scratch.Generate(str, o, false);
        float h = scratch.TotalHeight(o);
        float sf = o.scaleFactor > 0 ? o.scaleFactor : 1f;
        if (h / sf > s.generationExtents.y + 0.001f) return false;
        if (s.horizontalOverflow == HorizontalWrapMode.Wrap)
        {
            // A single word wider than the box means the size does not fit either.
            foreach (var l in scratch.m_LineBuf) if (l.width / sf > s.generationExtents.x + 0.001f) return false;
        }
        return true;
    }

    float m_TotalHeight;
    float TotalHeight(TextGenerationSettings s) => m_TotalHeight;

    public float GetPreferredWidth(string str, TextGenerationSettings settings)
    {
        var s = settings; s.horizontalOverflow = HorizontalWrapMode.Overflow; s.verticalOverflow = VerticalWrapMode.Overflow;
        s.resizeTextForBestFit = false; s.generationExtents = Vector2.zero;
        var g = new TextGenerator();
        g.Generate(str ?? "", s, false);
        float w = 0; foreach (var l in g.m_LineBuf) w = MathF.Max(w, l.width);
        return w;
    }

    public float GetPreferredHeight(string str, TextGenerationSettings settings)
    {
        var s = settings; s.verticalOverflow = VerticalWrapMode.Overflow; s.resizeTextForBestFit = false;
        var g = new TextGenerator();
        g.Generate(str ?? "", s, false);
        return g.m_TotalHeight;
    }

    void Clear(int n)
    {
        m_Verts.Clear(); m_Chars.Clear(); m_Lines.Clear();
        m_CharToQuad = new int[n]; Array.Fill(m_CharToQuad, -1);
        characterCountVisible = 0;
        rectExtents = default;
    }

    // ---- parsing -----------------------------------------------------------------------------------

    static readonly Dictionary<string, Color32> s_Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255, 255), ["black"] = new(0, 0, 0, 255), ["blue"] = new(0, 0, 255, 255), ["brown"] = new(165, 42, 42, 255),
        ["cyan"] = new(0, 255, 255, 255), ["darkblue"] = new(0, 0, 160, 255), ["fuchsia"] = new(255, 0, 255, 255), ["green"] = new(0, 128, 0, 255),
        ["grey"] = new(128, 128, 128, 255), ["gray"] = new(128, 128, 128, 255), ["lightblue"] = new(173, 216, 230, 255), ["lime"] = new(0, 255, 0, 255),
        ["magenta"] = new(255, 0, 255, 255), ["maroon"] = new(128, 0, 0, 255), ["navy"] = new(0, 0, 128, 255), ["olive"] = new(128, 128, 0, 255),
        ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255), ["red"] = new(255, 0, 0, 255), ["silver"] = new(192, 192, 192, 255),
        ["teal"] = new(0, 128, 128, 255), ["white"] = new(255, 255, 255, 255), ["yellow"] = new(255, 255, 0, 255),
    };

    internal static bool TryParseColor(string v, out Color32 c)
    {
        c = default;
        v = v.Trim().Trim('"', '\'');
        if (s_Named.TryGetValue(v, out c)) return true;
        if (v.Length < 2 || v[0] != '#') return false;
        var h = v[1..];
        if (!h.All(Uri.IsHexDigit)) return false;
        byte P(string s) => byte.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        switch (h.Length)
        {
            case 3: c = new Color32(P(new string(h[0], 2)), P(new string(h[1], 2)), P(new string(h[2], 2)), 255); return true;
            case 4: c = new Color32(P(new string(h[0], 2)), P(new string(h[1], 2)), P(new string(h[2], 2)), P(new string(h[3], 2))); return true;
            case 6: c = new Color32(P(h[..2]), P(h[2..4]), P(h[4..6]), 255); return true;
            case 8: c = new Color32(P(h[..2]), P(h[2..4]), P(h[4..6]), P(h[6..8])); return true;
            default: return false;
        }
    }

    static Dictionary<string, string> ParseAttributes(string body)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        int i = 0;
        while (i < body.Length)
        {
            while (i < body.Length && char.IsWhiteSpace(body[i])) i++;
            int ks = i;
            while (i < body.Length && body[i] != '=' && !char.IsWhiteSpace(body[i])) i++;
            var key = body[ks..i];
            if (i >= body.Length || body[i] != '=') { if (key.Length > 0) d[key] = ""; i++; continue; }
            i++;
            int vs = i;
            if (i < body.Length && (body[i] == '"' || body[i] == '\''))
            {
                char q = body[i++]; vs = i;
                while (i < body.Length && body[i] != q) i++;
                d[key] = body[vs..Math.Min(i, body.Length)]; i++;
            }
            else
            {
                while (i < body.Length && !char.IsWhiteSpace(body[i])) i++;
                d[key] = body[vs..i];
            }
        }
        return d;
    }

    static float F(Dictionary<string, string> a, string k, float def) =>
        a.TryGetValue(k, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : def;

    static bool IsCJK(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>
    /// The largest size a size tag asks for, as the standard engine bounds its font sizes: a tag's number
    /// must not decide how big a glyph the font atlas rasterises.
    /// </summary>
    public const int MaxTagSize = 300;

    void Parse(string str, TextGenerationSettings s, int baseSize)
    {
        if (m_Buf.Length < str.Length) m_Buf = new Ch[str.Length];
        int bold = (s.fontStyle & FontStyle.Bold) != 0 ? 1 : 0, italic = (s.fontStyle & FontStyle.Italic) != 0 ? 1 : 0;
        var colors = new Stack<Color32>(); var sizes = new Stack<int>();
        Color32 baseColor = s.color;
        int i = 0;
        while (i < str.Length)
        {
            var cur = new Ch
            {
                size = sizes.Count > 0 ? sizes.Peek() : baseSize,
                style = (FontStyle)((bold > 0 ? 1 : 0) | (italic > 0 ? 2 : 0)),
                color = colors.Count > 0 ? colors.Peek() : baseColor,
            };
            if (s.richText && str[i] == '<')
            {
                int close = str.IndexOf('>', i + 1);
                if (close > i)
                {
                    string body = str[(i + 1)..close];
                    string lower = body.Trim().ToLowerInvariant();
                    bool ok = true; bool quad = false; Dictionary<string, string>? qa = null;
                    if (lower == "b") bold++;
                    else if (lower == "/b") { if (bold > 0) bold--; else ok = false; }
                    else if (lower == "i") italic++;
                    else if (lower == "/i") { if (italic > 0) italic--; else ok = false; }
                    else if (lower.StartsWith("color=", StringComparison.Ordinal)) { if (TryParseColor(body.Trim()[6..], out var c)) colors.Push(c); else ok = false; }
                    else if (lower == "/color") { if (colors.Count > 0) colors.Pop(); else ok = false; }
                    else if (lower.StartsWith("size=", StringComparison.Ordinal)) { if (int.TryParse(body.Trim()[5..].Trim('"', '\''), NumberStyles.Integer, CultureInfo.InvariantCulture, out int sz) && sz > 0) sizes.Push(Math.Max(1, (int)MathF.Round(Math.Min(sz, MaxTagSize) * (s.scaleFactor > 0 ? s.scaleFactor : 1f)))); else ok = false; }
                    else if (lower == "/size") { if (sizes.Count > 0) sizes.Pop(); else ok = false; }
                    else if (lower.StartsWith("material=", StringComparison.Ordinal) || lower == "/material") { }
                    else if (lower.StartsWith("quad", StringComparison.Ordinal) && (lower.Length == 4 || char.IsWhiteSpace(lower[4]) || lower[4] == '/'))
                    {
                        quad = true;
                        qa = ParseAttributes(body.Trim()[4..].TrimEnd('/'));
                    }
                    else ok = false;
                    if (ok)
                    {
                        for (int k = i; k <= close; k++)
                        {
                            var t = cur; t.cp = str[k]; t.kind = Kind.Tag; t.advance = 0;
                            m_Buf[k] = t;
                        }
                        if (quad)
                        {
                            float sf = s.scaleFactor > 0 ? s.scaleFactor : 1f;
                            float qs = F(qa!, "size", cur.size / sf) * sf;
                            ref var q = ref m_Buf[i];
                            q.kind = Kind.Quad;
                            q.size = Math.Max(1, (int)MathF.Round(qs));
                            q.quadWidth = qs * F(qa!, "width", 1f);
                            q.quadUV = new Vector4(F(qa!, "x", 0f), F(qa!, "y", 0f), F(qa!, "w", 1f), F(qa!, "h", 1f));
                            q.advance = q.quadWidth;
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            cur.cp = str[i];
            cur.kind = str[i] == '\n' ? Kind.Newline : char.IsWhiteSpace(str[i]) ? Kind.Space : Kind.Glyph;
            if (str[i] == '\r') cur.kind = Kind.Tag;
            cur.isCJK = IsCJK(cur.cp);
            m_Buf[i] = cur;
            i++;
        }
    }

    // ---- layout ------------------------------------------------------------------------------------

    void Generate(string str, TextGenerationSettings s, bool emit)
    {
        var font = s.font;
        float sf = s.scaleFactor > 0 ? s.scaleFactor : 1f;
        int baseSize = Math.Max(1, (int)MathF.Round((s.fontSize > 0 ? s.fontSize : font.fontSize) * sf));
        int n = str.Length;
        Parse(str, s, baseSize);

        // Glyph metrics: request everything first so that the atlas settles before any UV is read.
        var groups = new Dictionary<(int, FontStyle), System.Text.StringBuilder>();
        for (int i = 0; i < n; i++)
        {
            ref var c = ref m_Buf[i];
            if (c.kind is Kind.Glyph or Kind.Space)
            {
                if (!groups.TryGetValue((c.size, c.style), out var sb)) groups[(c.size, c.style)] = sb = new System.Text.StringBuilder();
                sb.Append((char)c.cp);
            }
        }
        foreach (var ((size, style), sb) in groups) font.RequestCharactersInTexture(sb.ToString(), size, style);
        for (int i = 0; i < n; i++)
        {
            ref var c = ref m_Buf[i];
            if (c.kind is Kind.Glyph or Kind.Space)
            {
                font.GetCharacterInfo(c.cp, out c.info, c.size, c.style);
                c.advance = c.info.advance;
            }
        }

        // Line breaking.
        float maxW = s.horizontalOverflow == HorizontalWrapMode.Wrap && s.generationExtents.x > 0 ? s.generationExtents.x * sf : float.PositiveInfinity;
        m_LineBuf.Clear();
        int lineStart = 0; float x = 0; int lastBreak = -1; float widthAtBreak = 0;
        for (int i = 0; i < n; i++)
        {
            ref var c = ref m_Buf[i];
            if (c.kind == Kind.Newline)
            {
                AddLine(lineStart, i, x, baseSize, font);
                lineStart = i + 1; x = 0; lastBreak = -1;
                continue;
            }
            if (c.kind == Kind.Space) { lastBreak = i; widthAtBreak = x; }
            else if (c.isCJK && i > lineStart) { lastBreak = i - 1; widthAtBreak = x; }
            float nx = x + c.advance;
            if (nx > maxW + 0.01f && c.kind != Kind.Space && i > lineStart && c.kind != Kind.Tag)
            {
                if (lastBreak >= lineStart)
                {
                    // Break after the space (which hangs at the end of the line) or between CJK characters.
                    int nextStart = lastBreak + 1;
                    AddLine(lineStart, nextStart, TrimmedWidth(lineStart, nextStart), baseSize, font);
                    lineStart = nextStart;
                    x = 0;
                    for (int k = lineStart; k <= i; k++) x += m_Buf[k].advance;
                }
                else
                {
                    AddLine(lineStart, i, x, baseSize, font);
                    lineStart = i;
                    x = c.advance;
                }
                lastBreak = -1;
                _ = widthAtBreak;
                continue;
            }
            x = nx;
        }
        AddLine(lineStart, n, TrimmedWidth(lineStart, n), baseSize, font);

        // Vertical metrics.
        float ls = s.lineSpacing;
        float total = 0;
        for (int li = 0; li < m_LineBuf.Count; li++)
            total += li < m_LineBuf.Count - 1 ? m_LineBuf[li].height * ls : m_LineBuf[li].height;
        m_TotalHeight = total;
        if (!emit) return;

        Clear(n);
        var ext = s.generationExtents * sf;
        float left = -s.pivot.x * ext.x, bottom = -s.pivot.y * ext.y, top = bottom + ext.y, right = left + ext.x;
        int anchor = (int)s.textAnchor;
        float ha = anchor % 3 * 0.5f, va = anchor / 3 * 0.5f;

        int keep = m_LineBuf.Count;
        if (s.verticalOverflow == VerticalWrapMode.Truncate)
        {
            float acc = 0; keep = 0;
            for (int li = 0; li < m_LineBuf.Count; li++)
            {
                if (acc + m_LineBuf[li].height > ext.y + 0.01f) break;
                acc += m_LineBuf[li].height * ls;
                keep++;
            }
        }
        float keptH = 0;
        for (int li = 0; li < keep; li++) keptH += li < keep - 1 ? m_LineBuf[li].height * ls : m_LineBuf[li].height;
        float blockTop = MathF.Round(top - (ext.y - keptH) * va);
        if (s.verticalOverflow == VerticalWrapMode.Overflow)
            blockTop = MathF.Round(top - (ext.y - total) * va);

        float y = blockTop;
        int quad = 0, visible = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int li = 0; li < m_LineBuf.Count; li++)
        {
            var line = m_LineBuf[li];
            bool shown = li < keep;
            float lx = MathF.Round(left + (ext.x - line.width) * ha);
            float baseline = y - line.ascent;
            m_Lines.Add(new UILineInfo { startCharIdx = line.start, height = (int)MathF.Round(line.height), topY = y, leading = 0 });
            float pen = lx;
            for (int i = line.start; i < line.end; i++)
            {
                ref var c = ref m_Buf[i];
                m_Chars.Add(new UICharInfo { cursorPos = new Vector2(pen, y), charWidth = c.advance });
                if (c.kind == Kind.Newline) continue;
                if (!shown) { pen += c.advance; continue; }
                m_CharToQuad[i] = quad++;
                visible++;
                float x0, x1, y0, y1; Vector2 uvTL, uvTR, uvBR, uvBL;
                float shear = 0;
                if (c.kind == Kind.Glyph && c.info.glyphWidth > 0)
                {
                    x0 = pen + c.info.minX; x1 = pen + c.info.maxX; y0 = baseline + c.info.minY; y1 = baseline + c.info.maxY;
                    uvTL = c.info.uvTopLeft; uvTR = c.info.uvTopRight; uvBR = c.info.uvBottomRight; uvBL = c.info.uvBottomLeft;
                    if ((c.style & FontStyle.Italic) != 0) shear = (y1 - y0) * 0.2f;
                }
                else if (c.kind == Kind.Quad)
                {
                    x0 = pen; x1 = pen + c.quadWidth; y0 = baseline + font.GetDescent(c.size) * 0.5f; y1 = y0 + c.size;
                    var q = c.quadUV;
                    uvBL = new Vector2(q.x, q.y); uvTR = new Vector2(q.x + q.z, q.y + q.w);
                    uvTL = new Vector2(q.x, q.y + q.w); uvBR = new Vector2(q.x + q.z, q.y);
                }
                else
                {
                    x0 = x1 = pen; y0 = y1 = baseline;
                    uvTL = uvTR = uvBR = uvBL = Vector2.zero;
                }
                pen += c.advance;
                AddVert(x0 + shear, y1, c.color, uvTL, sf);
                AddVert(x1 + shear, y1, c.color, uvTR, sf);
                AddVert(x1, y0, c.color, uvBR, sf);
                AddVert(x0, y0, c.color, uvBL, sf);
                if (x1 > x0) { minX = MathF.Min(minX, x0); maxX = MathF.Max(maxX, x1 + shear); minY = MathF.Min(minY, y0); maxY = MathF.Max(maxY, y1); }
            }
            if (li < m_LineBuf.Count - 1 && line.end < n && m_Buf[line.end].kind == Kind.Newline)
                m_Chars.Add(new UICharInfo { cursorPos = new Vector2(pen, y), charWidth = 0 });
            y -= line.height * ls;
        }
        // The cursor after the last character.
        if (m_Chars.Count < n + 1)
        {
            var lastLine = m_Lines.Count > 0 ? m_Lines[^1] : default;
            float endX = m_Chars.Count > 0 ? m_Chars[^1].cursorPos.x + m_Chars[^1].charWidth : left;
            while (m_Chars.Count < n + 1) m_Chars.Add(new UICharInfo { cursorPos = new Vector2(endX, lastLine.topY), charWidth = 0 });
        }
        characterCountVisible = visible;
        rectExtents = minX <= maxX ? Rect.MinMaxRect(minX, minY, maxX, maxY) : new Rect(left, bottom, 0, 0);
        _ = right;
    }

    float TrimmedWidth(int start, int end)
    {
        float w = 0; int last = end - 1;
        while (last >= start && m_Buf[last].kind is Kind.Space or Kind.Tag or Kind.Newline) last--;
        for (int k = start; k <= last; k++) w += m_Buf[k].advance;
        return w;
    }

    void AddLine(int start, int end, float width, int baseSize, Font font)
    {
        int maxSize = 0; bool any = false;
        for (int k = start; k < end; k++)
            if (m_Buf[k].kind is Kind.Glyph or Kind.Space or Kind.Quad) { maxSize = Math.Max(maxSize, m_Buf[k].size); any = true; }
        if (!any) maxSize = baseSize;
        m_LineBuf.Add(new Line
        {
            start = start, end = end, width = width,
            height = MathF.Ceiling(font.GetLineHeight(maxSize)),
            ascent = MathF.Round(font.GetAscent(maxSize)),
        });
    }

    void AddVert(float x, float y, Color32 color, Vector2 uv, float sf)
    {
        var v = UIVertex.simpleVert;
        v.position = new Vector3(x, y, 0f);
        v.color = color;
        v.uv0 = uv;
        m_Verts.Add(v);
    }
}
