using System.IO.MemoryMappedFiles;
using StbTrueTypeSharp;

namespace Platform;

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>Where one glyph sits in its font's atlas and how it advances the pen (pixels at its size).</summary>
public struct CharacterInfo
{
    public int index;
    public int size;
    public FontStyle style;
    public int advance;
    /// <summary>Glyph box relative to the pen on the baseline, y up.</summary>
    public int minX, maxX, minY, maxY;
    public Vector2 uvBottomLeft, uvBottomRight, uvTopRight, uvTopLeft;
    public readonly int glyphWidth => maxX - minX;
    public readonly int glyphHeight => maxY - minY;
    public readonly int bearing => minX;
}

/// <summary>
/// A dynamic TrueType font: glyphs are rasterised on request into a growing alpha atlas (white RGB, coverage
/// in alpha). Characters the font lacks come from its fallback fonts, rendered into this font's atlas, so a
/// text always draws from one texture.
/// </summary>
public sealed class Font : AssetObject
{
    const int Padding = 1;

    readonly StbTrueType.stbtt_fontinfo m_Info;
    readonly int m_DataSize;
    // A font read from a file reads its tables straight from a read-only mapping of the file: only the pages
    // of the glyphs in use become resident (the CJK font is 4 MiB). Kept for the font's whole life, since a
    // fallback lookup can reach it at any time.
    readonly MemoryMappedViewAccessor? m_Mapping;
    readonly Dictionary<(int cp, int size, FontStyle style), CharacterInfo> m_Glyphs = new();
    readonly List<Font> m_Fallbacks = new();
    Texture2D m_Texture;
    byte[] m_Alpha;
    int m_AtlasW, m_AtlasH, m_ShelfX, m_ShelfY, m_ShelfH;
    bool m_AtlasDirty;
    int m_Ascent, m_Descent, m_LineGap, m_UnitsPerEm;

    /// <summary>Raised after the atlas was rebuilt or grew: every cached UV of this font is stale.</summary>
    public static event Action<Font>? textureRebuilt;

    public int fontSize { get; set; } = 16;
    public bool dynamic => true;
    public string[] fontNames { get; set; }
    public Material material { get; }
    public Texture2D texture => m_Texture;
    public IReadOnlyList<Font> fallbacks => m_Fallbacks;
    /// <summary>Size of the font file in bytes.</summary>
    public int dataSize => m_DataSize;

    Font(int dataSize, string name, StbTrueType.stbtt_fontinfo info, MemoryMappedViewAccessor? mapping = null)
    {
        m_DataSize = dataSize;
        m_Mapping = mapping;
        m_Info = info;
        this.name = name;
        fontNames = new[] { name };
        unsafe
        {
            int a, d, g;
            StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
            m_Ascent = a; m_Descent = d; m_LineGap = g;
        }
        // Units per em: the scale that maps the em to 1 px, inverted.
        float s = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
        m_UnitsPerEm = s > 0 ? (int)MathF.Round(1f / s) : 2048;
        m_AtlasW = m_AtlasH = 256;
        m_Alpha = new byte[m_AtlasW * m_AtlasH];
        m_Texture = new Texture2D(m_AtlasW, m_AtlasH) { name = name + " Font Texture" };
        m_Texture.GetPixelData().Clear();
        m_Texture.Apply();
        material = new Material(Shader.Find("UI/Default")) { name = name + " Material", mainTexture = m_Texture };
    }

    /// <summary>Reads a TrueType or OpenType (TrueType outlines) font; throws InvalidDataException when it is not one.</summary>
    public static Font LoadFromBytes(byte[] ttf, string name)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        if (ttf.Length < 12) throw new InvalidDataException("not a font file");
        StbTrueType.stbtt_fontinfo? info;
        try { info = StbTrueType.CreateFont(ttf, 0); }
        catch (Exception e) { throw new InvalidDataException("not a font file: " + e.Message); }
        if (info is null) throw new InvalidDataException("not a font file");
        // The reader keeps its own native copy of the bytes; the caller's array is not held.
        return new Font(ttf.Length, name, info);
    }

    /// <summary>Reads a font file through a read-only mapping (no copy of the file in memory); throws as <see cref="LoadFromBytes"/>.</summary>
    public static Font LoadFromFile(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        long length = new FileInfo(path).Length;
        if (length < 12) throw new InvalidDataException("not a font file");
        if (length > int.MaxValue) throw new InvalidDataException("font file too large");
        MemoryMappedViewAccessor? view = null;
        try
        {
            using (var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read))
                view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            var info = new StbTrueType.stbtt_fontinfo();
            unsafe
            {
                byte* data = (byte*)view.SafeMemoryMappedViewHandle.DangerousGetHandle() + view.PointerOffset;
                if (StbTrueType.stbtt_InitFont(info, data, 0) == 0) throw new InvalidDataException("not a font file");
            }
            var font = new Font((int)length, name, info, view);
            view = null;
            return font;
        }
        catch (Exception e) when (e is not InvalidDataException and not IOException and not UnauthorizedAccessException)
        {
            throw new InvalidDataException("not a font file: " + e.Message);
        }
        finally { view?.Dispose(); }
    }

    public void AddFallback(Font f) { if (f != this && !m_Fallbacks.Contains(f)) m_Fallbacks.Add(f); }

    static Font? s_Default, s_Cjk;
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string CjkFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>The CJK font (Droid Sans Fallback), or null when it is not installed.</summary>
    public static Font? cjkFont
    {
        get
        {
            if (s_Cjk is null && File.Exists(CjkFontPath)) s_Cjk = LoadFromFile(CjkFontPath);
            return s_Cjk;
        }
    }

    /// <summary>The default UI font (DejaVu Sans) with the CJK font behind it.</summary>
    public static Font defaultFont
    {
        get
        {
            if (s_Default is not null) return s_Default;
            var f = File.Exists(DefaultFontPath) ? LoadFromFile(DefaultFontPath) : cjkFont
                ?? throw new FileNotFoundException("no UI font installed", DefaultFontPath);
            if (cjkFont is { } cjk) f.AddFallback(cjk);
            return s_Default = f;
        }
    }

    public static Font CreateDynamicFontFromOSFont(string fontname, int size) => defaultFont;

    float Scale(int size) => size / (float)m_UnitsPerEm;

    public float GetAscent(int size) => m_Ascent * Scale(size);
    public float GetDescent(int size) => m_Descent * Scale(size);
    public float GetLineHeight(int size) => (m_Ascent - m_Descent + m_LineGap) * Scale(size);
    public int ascent => (int)MathF.Round(GetAscent(fontSize));
    public int lineHeight => (int)MathF.Round(GetLineHeight(fontSize));

    bool HasGlyph(int cp) => StbTrueType.stbtt_FindGlyphIndex(m_Info, cp) != 0;

    public bool HasCharacter(char c) => HasCharacter((int)c);
    public bool HasCharacter(int cp)
    {
        if (HasGlyph(cp)) return true;
        foreach (var f in m_Fallbacks) if (f.HasGlyph(cp)) return true;
        return false;
    }

    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(characters)) return;
        if (size <= 0) size = fontSize;
        bool grew = false;
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = characters[i];
            if (char.IsHighSurrogate(characters[i]) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1]))
                cp = char.ConvertToUtf32(characters[i], characters[++i]);
            if (!m_Glyphs.ContainsKey((cp, size, style))) grew |= AddGlyph(cp, size, style);
        }
        Flush(grew);
    }

    /// <summary>Glyph information of a character already requested at that size and style.</summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (size <= 0) size = fontSize;
        return m_Glyphs.TryGetValue((ch, size, style), out info);
    }

    internal bool GetCharacterInfo(int cp, out CharacterInfo info, int size, FontStyle style)
    {
        if (m_Glyphs.TryGetValue((cp, size, style), out info)) return true;
        bool grew = AddGlyph(cp, size, style);
        Flush(grew);
        return m_Glyphs.TryGetValue((cp, size, style), out info);
    }

    void Flush(bool grew)
    {
        if (!m_AtlasDirty) return;
        m_AtlasDirty = false;
        if (m_Texture.width != m_AtlasW || m_Texture.height != m_AtlasH) m_Texture.Reinitialize(m_AtlasW, m_AtlasH);
        // Straight into the texture's own pixels: a new glyph does not cost a whole atlas of garbage.
        var px = m_Texture.GetPixelData();
        var alpha = m_Alpha;
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(255, 255, 255, alpha[i]);
        m_Texture.Apply();
        if (grew)
        {
            RefreshUVs();
            textureRebuilt?.Invoke(this);
        }
    }

    /// <summary>Kerning between two characters at a size, in pixels (0 when either comes from a fallback).</summary>
    public float GetKerning(int a, int b, int size)
    {
        if (!HasGlyph(a) || !HasGlyph(b)) return 0f;
        return StbTrueType.stbtt_GetCodepointKernAdvance(m_Info, a, b) * Scale(size);
    }

    // Returns true when the atlas grew (all UVs changed).
    bool AddGlyph(int cp, int size, FontStyle style)
    {
        var src = this;
        if (!HasGlyph(cp)) foreach (var f in m_Fallbacks) if (f.HasGlyph(cp)) { src = f; break; }
        var fi = src.m_Info;
        int glyph = StbTrueType.stbtt_FindGlyphIndex(fi, cp);
        float scale = src.Scale(size);
        int adv, lsb, x0, y0, x1, y1;
        unsafe
        {
            StbTrueType.stbtt_GetGlyphHMetrics(fi, glyph, &adv, &lsb);
            StbTrueType.stbtt_GetGlyphBitmapBox(fi, glyph, scale, scale, &x0, &y0, &x1, &y1);
        }
        bool bold = (style & FontStyle.Bold) != 0;
        int w = x1 - x0, h = y1 - y0;
        // Synthetic bold: the coverage is smeared one pixel to the right.
        int bw = w > 0 && bold ? w + 1 : w;
        var info = new CharacterInfo
        {
            index = cp, size = size, style = style,
            advance = (int)MathF.Round(adv * scale) + (bold ? 1 : 0),
            minX = x0, maxX = x0 + bw, minY = -y1, maxY = -y0,
        };
        bool grew = false;
        if (w > 0 && h > 0)
        {
            var bmp = new byte[w * h];
            unsafe
            {
                fixed (byte* p = bmp) StbTrueType.stbtt_MakeGlyphBitmap(fi, p, w, h, w, scale, scale, glyph);
            }
            grew = Place(bw, h, out int ax, out int ay);
            // The atlas is bottom row first; the glyph bitmap is top row first.
            for (int row = 0; row < h; row++)
            {
                int dst = (ay + h - 1 - row) * m_AtlasW + ax;
                for (int col = 0; col < w; col++)
                {
                    byte v = bmp[row * w + col];
                    if (v > m_Alpha[dst + col]) m_Alpha[dst + col] = v;
                    if (bold && v > m_Alpha[dst + col + 1]) m_Alpha[dst + col + 1] = v;
                }
            }
            m_AtlasDirty = true;
            info.uvBottomLeft = new Vector2(ax, ay);
            info.uvTopRight = new Vector2(ax + bw, ay + h);
            m_Rects[(cp, size, style)] = new RectInt(ax, ay, bw, h);
        }
        m_Glyphs[(cp, size, style)] = WithUV(info);
        return grew;
    }

    readonly Dictionary<(int, int, FontStyle), RectInt> m_Rects = new();

    CharacterInfo WithUV(CharacterInfo info)
    {
        if (!m_Rects.TryGetValue((info.index, info.size, info.style), out var r))
        {
            info.uvBottomLeft = info.uvBottomRight = info.uvTopLeft = info.uvTopRight = Vector2.zero;
            return info;
        }
        float u0 = r.x / (float)m_AtlasW, v0 = r.y / (float)m_AtlasH;
        float u1 = (r.x + r.width) / (float)m_AtlasW, v1 = (r.y + r.height) / (float)m_AtlasH;
        info.uvBottomLeft = new Vector2(u0, v0); info.uvBottomRight = new Vector2(u1, v0);
        info.uvTopRight = new Vector2(u1, v1); info.uvTopLeft = new Vector2(u0, v1);
        return info;
    }

    void RefreshUVs()
    {
        foreach (var k in m_Glyphs.Keys.ToArray()) m_Glyphs[k] = WithUV(m_Glyphs[k]);
    }

    // Shelf packing; the atlas doubles (height first, then width) when a glyph does not fit.
    bool Place(int w, int h, out int x, out int y)
    {
        bool grew = false;
        while (true)
        {
            if (m_ShelfX + w + Padding > m_AtlasW) { m_ShelfY += m_ShelfH + Padding; m_ShelfX = 0; m_ShelfH = 0; }
            if (m_ShelfY + h + Padding <= m_AtlasH && w + Padding <= m_AtlasW)
            {
                x = m_ShelfX + Padding; y = m_ShelfY + Padding;
                m_ShelfX += w + Padding;
                m_ShelfH = Math.Max(m_ShelfH, h);
                return grew;
            }
            Grow();
            grew = true;
        }
    }

    void Grow()
    {
        int nw = m_AtlasW, nh = m_AtlasH;
        if (nh <= nw) nh *= 2; else nw *= 2;
        var n = new byte[nw * nh];
        for (int row = 0; row < m_AtlasH; row++) Array.Copy(m_Alpha, row * m_AtlasW, n, row * nw, m_AtlasW);
        m_Alpha = n; m_AtlasW = nw; m_AtlasH = nh;
        m_AtlasDirty = true;
    }

    protected override void OnAssetDestroyed()
    {
        DestroyImmediate(m_Texture);
        base.OnAssetDestroyed();
    }

    internal static void RegisterImporter()
    {
        foreach (var ext in new[] { ".ttf", ".otf" })
            AssetImporters.Register(ext, typeof(Font), static (b, n, _) => LoadFromBytes(b, n));
    }
}
