using StbImageSharp;
using StbImageWriteSharp;

namespace Platform;

/// <summary>
/// A 2D texture with a CPU copy of its pixels. Formats RGBA32, ARGB32 and RGB24 are accepted; pixels are
/// stored as RGBA32 internally. After <c>Apply(…, makeNoLongerReadable: true)</c> reads and writes fail.
/// </summary>
public sealed class Texture2D : Texture
{
    int m_Width, m_Height;
    Color32[] m_Pixels;
    bool m_Readable = true;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }
    public Texture2D(int width, int height, TextureFormat format, bool mipChain) : this(width, height, format, mipChain, false) { }
    public Texture2D(int width, int height, TextureFormat format, bool mipChain, bool linear)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("texture size must be positive");
        m_Width = width; m_Height = height;
        this.format = format;
        m_Pixels = new Color32[width * height];
        // New textures start as the usual engine grey-ish white placeholder: opaque white.
        Array.Fill(m_Pixels, new Color32(255, 255, 255, 255));
    }

    public TextureFormat format { get; private set; }
    public override int width { get => m_Width; set => throw new NotSupportedException("use Reinitialize"); }
    public override int height { get => m_Height; set => throw new NotSupportedException("use Reinitialize"); }
    public bool isReadable => m_Readable;
    public int mipmapCount => 1;
    public override ReadOnlySpan<Color32> GpuPixels => m_Pixels;

    static Texture2D? s_White, s_Black, s_Clear, s_Gray;
    public static Texture2D whiteTexture => s_White ??= Solid("white", new Color32(255, 255, 255, 255));
    public static Texture2D blackTexture => s_Black ??= Solid("black", new Color32(0, 0, 0, 255));
    public static Texture2D grayTexture => s_Gray ??= Solid("gray", new Color32(128, 128, 128, 255));
    public static Texture2D clearTexture => s_Clear ??= Solid("clear", new Color32(0, 0, 0, 0));

    static Texture2D Solid(string n, Color32 c)
    {
        var t = new Texture2D(4, 4) { name = n };
        Array.Fill(t.m_Pixels, c);
        return t;
    }

    void CheckReadable()
    {
        if (!m_Readable) throw new InvalidOperationException($"Texture '{name}' is not readable");
    }

    public Color GetPixel(int x, int y)
    {
        CheckReadable();
        x = Math.Clamp(x, 0, m_Width - 1); y = Math.Clamp(y, 0, m_Height - 1);
        return m_Pixels[y * m_Width + x];
    }

    public Color GetPixelBilinear(float u, float v)
    {
        CheckReadable();
        float x = u * m_Width - 0.5f, y = v * m_Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color a = GetPixel(x0, y0), b = GetPixel(x0 + 1, y0), c = GetPixel(x0, y0 + 1), d = GetPixel(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(a, b, fx), Color.LerpUnclamped(c, d, fx), fy);
    }

    public void SetPixel(int x, int y, Color c)
    {
        CheckReadable();
        if ((uint)x >= (uint)m_Width || (uint)y >= (uint)m_Height) return;
        m_Pixels[y * m_Width + x] = c;
    }

    public Color[] GetPixels()
    {
        CheckReadable();
        var r = new Color[m_Pixels.Length];
        for (int i = 0; i < r.Length; i++) r[i] = m_Pixels[i];
        return r;
    }

    public Color[] GetPixels(int x, int y, int w, int h)
    {
        CheckReadable();
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > m_Width || y + h > m_Height)
            throw new ArgumentException($"GetPixels: block ({x}, {y}, {w}, {h}) is outside the {m_Width}x{m_Height} texture");
        var r = new Color[w * h];
        for (int j = 0; j < h; j++) for (int i = 0; i < w; i++) r[j * w + i] = m_Pixels[(y + j) * m_Width + x + i];
        return r;
    }

    public void SetPixels(Color[] colors)
    {
        CheckReadable();
        if (colors.Length != m_Pixels.Length) throw new ArgumentException("SetPixels: wrong number of pixels");
        for (int i = 0; i < colors.Length; i++) m_Pixels[i] = colors[i];
    }

    public void SetPixels(int x, int y, int w, int h, Color[] colors)
    {
        CheckReadable();
        if (colors.Length < w * h) throw new ArgumentException("SetPixels: too few pixels");
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int px = x + i, py = y + j;
                if ((uint)px < (uint)m_Width && (uint)py < (uint)m_Height) m_Pixels[py * m_Width + px] = colors[j * w + i];
            }
    }

    public Color32[] GetPixels32() { CheckReadable(); return (Color32[])m_Pixels.Clone(); }

    public void SetPixels32(Color32[] colors)
    {
        CheckReadable();
        if (colors.Length != m_Pixels.Length) throw new ArgumentException("SetPixels32: wrong number of pixels");
        Array.Copy(colors, m_Pixels, colors.Length);
    }

    /// <summary>
    /// Copies a block of the active render texture (<see cref="RenderTexture.active"/>) into this texture at
    /// (<paramref name="destX"/>, <paramref name="destY"/>); both in pixels from the bottom left, clipped
    /// to both textures. Without an active render texture nothing is copied and an error is logged.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        CheckReadable();
        var rt = RenderTexture.active;
        if (rt is null)
        {
            Debug.LogError("ReadPixels: no render texture is active (reading the screen is not supported)");
            return;
        }
        EngineLoop.Current?.Backend.ReadRenderTexture(rt);
        var src = rt.GetPixelData();
        int sx0 = (int)source.x, sy0 = (int)source.y, w = (int)source.width, h = (int)source.height;
        for (int j = 0; j < h; j++)
        {
            int sy = sy0 + j, dy = destY + j;
            if ((uint)sy >= (uint)rt.height || (uint)dy >= (uint)m_Height) continue;
            for (int i = 0; i < w; i++)
            {
                int sx = sx0 + i, dx = destX + i;
                if ((uint)sx >= (uint)rt.width || (uint)dx >= (uint)m_Width) continue;
                m_Pixels[dy * m_Width + dx] = src[sy * rt.width + sx];
            }
        }
    }

    /// <summary>
    /// Lets a texture that is no longer readable drop its CPU copy once the window backend holds it on the GPU
    /// (nothing can read it any more). Headless, the copy stays: it is what draws.
    /// </summary>
    internal void DropCpuCopy()
    {
        if (m_Readable || m_Pixels.Length == 0) return;
        m_Pixels = Array.Empty<Color32>();
    }

    /// <summary>
    /// Takes a whole picture of this size as the pixel array in place of the current one and hands the old
    /// one back (a decoder fills the next frame into it): no copy.
    /// </summary>
    internal Color32[] SwapPixels(Color32[] pixels)
    {
        CheckReadable();
        if (pixels.Length != m_Width * m_Height) throw new ArgumentException("SwapPixels: wrong number of pixels");
        var old = m_Pixels;
        m_Pixels = pixels;
        BumpContent();
        return old;
    }

    /// <summary>Direct access to the pixel array (RGBA32, bottom row first); call Apply after writing.</summary>
    public Span<Color32> GetPixelData() { CheckReadable(); return m_Pixels; }

    /// <summary>Raw bytes in the texture's format, bottom row first.</summary>
    public byte[] GetRawTextureData()
    {
        CheckReadable();
        int bpp = format == TextureFormat.RGB24 ? 3 : format == TextureFormat.Alpha8 || format == TextureFormat.R8 ? 1 : 4;
        var r = new byte[m_Pixels.Length * bpp];
        for (int i = 0; i < m_Pixels.Length; i++)
        {
            var p = m_Pixels[i];
            switch (format)
            {
                case TextureFormat.RGB24: r[i * 3] = p.r; r[i * 3 + 1] = p.g; r[i * 3 + 2] = p.b; break;
                case TextureFormat.ARGB32: r[i * 4] = p.a; r[i * 4 + 1] = p.r; r[i * 4 + 2] = p.g; r[i * 4 + 3] = p.b; break;
                case TextureFormat.Alpha8: r[i] = p.a; break;
                case TextureFormat.R8: r[i] = p.r; break;
                default: r[i * 4] = p.r; r[i * 4 + 1] = p.g; r[i * 4 + 2] = p.b; r[i * 4 + 3] = p.a; break;
            }
        }
        return r;
    }

    /// <summary>Loads raw bytes in the texture's format (bottom row first).</summary>
    public void LoadRawTextureData(byte[] data)
    {
        CheckReadable();
        int bpp = format == TextureFormat.RGB24 ? 3 : format == TextureFormat.Alpha8 || format == TextureFormat.R8 ? 1 : 4;
        if (data.Length < m_Pixels.Length * bpp) throw new ArgumentException("LoadRawTextureData: not enough data");
        for (int i = 0; i < m_Pixels.Length; i++)
        {
            m_Pixels[i] = format switch
            {
                TextureFormat.RGB24 => new Color32(data[i * 3], data[i * 3 + 1], data[i * 3 + 2], 255),
                TextureFormat.ARGB32 => new Color32(data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3], data[i * 4]),
                TextureFormat.Alpha8 => new Color32(255, 255, 255, data[i]),
                TextureFormat.R8 => new Color32(data[i], 0, 0, 255),
                _ => new Color32(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]),
            };
        }
    }

    /// <summary>
    /// Hands the pixels to the GPU; with <paramref name="makeNoLongerReadable"/> the CPU side stops answering
    /// reads, and its copy is given up once a window backend has uploaded it.
    /// </summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        BumpContent();
        if (makeNoLongerReadable) m_Readable = false;
    }

    /// <summary>True once the pixels live only on the GPU.</summary>
    public bool HasCpuCopy => m_Pixels.Length > 0;

    public bool Reinitialize(int w, int h) => Reinitialize(w, h, format, false);
    public bool Reinitialize(int w, int h, TextureFormat fmt, bool mipChain)
    {
        if (w <= 0 || h <= 0) return false;
        m_Width = w; m_Height = h; format = fmt;
        m_Pixels = new Color32[w * h];
        m_Readable = true;
        BumpContent();
        return true;
    }

    public bool Resize(int w, int h) => Reinitialize(w, h);

    /// <summary>
    /// Replaces the texture with decoded PNG or JPEG bytes (size and content). False, with the texture
    /// unchanged, when the bytes do not decode.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (data is null || data.Length == 0) return false;
        if (!LooksDecodable(data)) return false;
        ImageResult img;
        try { img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception) { return false; }
        if (img is null || img.Width <= 0 || img.Height <= 0) return false;
        m_Width = img.Width; m_Height = img.Height;
        m_Pixels = new Color32[m_Width * m_Height];
        var src = img.Data;
        // Images are stored top row first; textures bottom row first.
        for (int y = 0; y < m_Height; y++)
        {
            int srcRow = (m_Height - 1 - y) * m_Width * 4, dst = y * m_Width;
            for (int x = 0; x < m_Width; x++)
            {
                int s = srcRow + x * 4;
                m_Pixels[dst + x] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
            }
        }
        format = TextureFormat.RGBA32;
        m_Readable = !markNonReadable;
        BumpContent();
        return true;
    }

    /// <summary>
    /// PNG, or JPEG whose header segments lie inside the data. The decoder loops for ever on a JPEG whose
    /// headers are cut short, so those are refused before it sees them; a JPEG cut inside its scan data
    /// decodes (the missing rows come out grey), as it does in the usual engines.
    /// </summary>
    internal static bool LooksDecodable(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G') return true;
        if (d.Length < 4 || d[0] != 0xFF || d[1] != 0xD8) return false;
        int i = 2;
        while (i < d.Length)
        {
            if (d[i] != 0xFF) return false;
            while (i < d.Length && d[i] == 0xFF) i++;
            if (i >= d.Length) return false;
            byte marker = d[i++];
            if (marker == 0xD9) return false; // end of image before any scan
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue;
            if (i + 2 > d.Length) return false;
            int len = d[i] << 8 | d[i + 1];
            if (len < 2 || i + len > d.Length) return false;
            if (marker == 0xDA) return i + len < d.Length;
            i += len;
        }
        return false;
    }

    byte[] TopDownRgba()
    {
        var buf = new byte[m_Width * m_Height * 4];
        for (int y = 0; y < m_Height; y++)
        {
            int src = (m_Height - 1 - y) * m_Width, dst = y * m_Width * 4;
            for (int x = 0; x < m_Width; x++)
            {
                var p = m_Pixels[src + x];
                int d = dst + x * 4;
                buf[d] = p.r; buf[d + 1] = p.g; buf[d + 2] = p.b; buf[d + 3] = p.a;
            }
        }
        return buf;
    }

    public byte[] EncodeToPNG()
    {
        CheckReadable();
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(TopDownRgba(), m_Width, m_Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJPG(int quality = 75)
    {
        CheckReadable();
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(TopDownRgba(), m_Width, m_Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }
}

public static class ImageConversion
{
    public static bool LoadImage(Texture2D tex, byte[] data, bool markNonReadable = false) => tex.LoadImage(data, markNonReadable);
    public static byte[] EncodeToPNG(Texture2D tex) => tex.EncodeToPNG();
    public static byte[] EncodeToJPG(Texture2D tex, int quality = 75) => tex.EncodeToJPG(quality);
}
