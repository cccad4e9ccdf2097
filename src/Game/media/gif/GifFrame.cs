/*
 * Carries one animation frame from the decoder to the screen, as a pixel array, as its own
 * texture, or for a while as both. The constructor used and the memory flag decide the starting
 * form. SetTexture reads the same flag and either uploads the pixels into a texture the caller
 * keeps reusing, or hands out a texture cached in the frame. GifPlayerComponent gathers the frames
 * and releases their pixels and textures in Clear.
 */
using Platform;

/// <summary>One decoded frame: a full logical-screen canvas, rows bottom row first.</summary>
public sealed class GifFrame
{
    public Color32[]? m_Colors;
    public int m_Width, m_Height;
    /// <summary>
    /// While true, SetTexture keeps the pixels after caching a texture; the player clears it once
    /// decoding has completed.
    /// </summary>
    public bool m_LockColorData = true;
    public Sprite? m_Sprite;
    public Texture2D? m_texture2d;
    public float m_delaySec;
    public FilterMode _filterMode;
    public TextureWrapMode _wrapMode = TextureWrapMode.Clamp;
    public bool _optimizeMemoryUsage = true;
    public bool _hasCreateTexture;

    public GifFrame(Color32[] colors, int width, int height, float delaySec, FilterMode filterMode, TextureWrapMode wrapMode, bool optimizeMemoryUsage)
    {
        m_Colors = colors;
        m_Width = width;
        m_Height = height;
        m_delaySec = delaySec;
        _filterMode = filterMode;
        _wrapMode = wrapMode;
        _optimizeMemoryUsage = optimizeMemoryUsage;
        m_LockColorData = true;
    }

    /// <summary>A ready-made frame from a texture; with the memory flag the pixels are taken and the texture destroyed.</summary>
    public GifFrame(Texture2D texture, float delaySec, bool optimizeMemoryUsage)
    {
        m_Width = texture.width;
        m_Height = texture.height;
        m_delaySec = delaySec;
        _optimizeMemoryUsage = optimizeMemoryUsage;
        if (optimizeMemoryUsage)
        {
            // Sampling settings are copied because the texture that carries them is destroyed
            // below.
            _filterMode = texture.filterMode;
            _wrapMode = texture.wrapMode;
            m_Colors = texture.GetPixels32();
            EngineObject.Destroy(texture);
        }
        else
        {
            m_texture2d = texture;
            _hasCreateTexture = true;
        }
    }

    /// <summary>Puts this frame's pixels into <paramref name="texture"/> (made or resized as needed).</summary>
    public void SetTexture(ref Texture2D? texture)
    {
        if (_optimizeMemoryUsage)
        {
            if (m_Colors is null) return;
            // A destroyed engine object is not null to C#, so the extra truth test catches it
            // before its size is read.
            if (texture is null || !texture || texture.width != m_Width || texture.height != m_Height)
                texture = new Texture2D(m_Width, m_Height, TextureFormat.ARGB32, false);
            texture.filterMode = _filterMode;
            texture.wrapMode = _wrapMode;
            texture.SetPixels32(m_Colors);
            texture.Apply();
            return;
        }
        if (m_texture2d is null && m_Colors is not null)
        {
            m_texture2d = new Texture2D(m_Width, m_Height, TextureFormat.ARGB32, false) { filterMode = _filterMode, wrapMode = _wrapMode };
            m_texture2d.SetPixels32(m_Colors);
            m_texture2d.Apply();
            _hasCreateTexture = true;
            // The cached texture now holds the picture, so an unlocked frame can drop its array.
            if (!m_LockColorData) m_Colors = null;
        }
        texture = m_texture2d;
    }
}
