namespace Platform;

public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, ARGBHalf = 2, Default = 7, DefaultHDR = 9, R8 = 16 }

/// <summary>
/// A texture that draws can target. The pixels live on the CPU (RGBA32, bottom row first) like every
/// texture here; the backend draws into them or into a GPU copy it keeps in step.
/// </summary>
public sealed class RenderTexture : Texture
{
    // Made on first use: in a window the target lives on the GPU and most targets are never read back.
    Color32[]? m_Pixels;
    int m_Width, m_Height;
    bool m_Created;

    // Released temporaries kept for reuse, keyed by their description; unused ones are destroyed after a while.
    static readonly List<RenderTexture> s_Free = new();
    static readonly Dictionary<RenderTexture, int> s_FreeSince = new();
    static int s_Frame;
    const int UnusedFrames = 30;
    static readonly HashSet<RenderTexture> s_Temporary = new();
    static RenderTexture? s_Active;

    public RenderTexture(int width, int height, int depth) : this(width, height, depth, RenderTextureFormat.Default) { }
    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("render texture size must be positive");
        m_Width = width; m_Height = height;
        this.depth = depth;
        this.format = format;
    }

    Color32[] Pixels => m_Pixels ??= new Color32[m_Width * m_Height];

    /// <summary>True once something has drawn into, read or written the CPU copy.</summary>
    internal bool HasCpuCopy => m_Pixels is not null;

    public override int width
    {
        get => m_Width;
        set { if (value != m_Width) { CheckNotCreated(); m_Width = Math.Max(1, value); m_Pixels = null; } }
    }
    public override int height
    {
        get => m_Height;
        set { if (value != m_Height) { CheckNotCreated(); m_Height = Math.Max(1, value); m_Pixels = null; } }
    }
    public int depth { get; set; }
    public RenderTextureFormat format { get; }
    public int antiAliasing { get; set; } = 1;
    public bool useMipMap { get; set; }
    public bool IsCreated() => m_Created;
    public override ReadOnlySpan<Color32> GpuPixels => Pixels;

    void CheckNotCreated()
    {
        if (m_Created) throw new InvalidOperationException("Setting the size of an already created RenderTexture is not supported; call Release first");
    }

    public bool Create() { m_Created = true; return true; }
    public void Release() { m_Created = false; BumpContent(); Released?.Invoke(this); }
    public void DiscardContents() { }
    /// <summary>Says the content is meant to survive into later draws (nothing to do here: contents always survive).</summary>
    public void MarkRestoreExpected() { }

    /// <summary>The current target of draws and pixel reads; null is the screen.</summary>
    public static RenderTexture? active
    {
        get => s_Active is { IsDestroyed: false } ? s_Active : null;
        set { s_Active = value; if (value is not null && !value.m_Created) value.Create(); }
    }

    /// <summary>Direct access to the pixels for the drawing backend; call <see cref="MarkChanged"/> after writing.</summary>
    public Span<Color32> GetPixelData() => Pixels;
    public void MarkChanged() => BumpContent();

    /// <summary>Takes a whole picture of this size in place of the pixel array and hands the old one back: no copy.</summary>
    internal Color32[] SwapPixels(Color32[] pixels)
    {
        if (pixels.Length != m_Width * m_Height) throw new ArgumentException("SwapPixels: wrong number of pixels");
        var old = Pixels;
        m_Pixels = pixels;
        BumpContent();
        return old;
    }

    public void Clear(Color32 c)
    {
        Array.Fill(Pixels, c);
        BumpContent();
    }

    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        for (int i = s_Free.Count - 1; i >= 0; i--)
        {
            var rt = s_Free[i];
            if (rt.IsDestroyed) { s_Free.RemoveAt(i); continue; }
            if (rt.m_Width == width && rt.m_Height == height && rt.depth == depthBuffer && rt.format == format)
            {
                s_Free.RemoveAt(i);
                s_FreeSince.Remove(rt);
                s_Temporary.Add(rt);
                return rt;
            }
        }
        var n = new RenderTexture(width, height, depthBuffer, format) { name = "TempBuffer" };
        n.Create();
        s_Temporary.Add(n);
        return n;
    }

    /// <summary>Gives a temporary back for reuse; textures not made by GetTemporary are left alone.</summary>
    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp is null || !s_Temporary.Remove(temp)) return;
        if (s_Active == temp) s_Active = null;
        if (!temp.IsDestroyed) { s_Free.Add(temp); s_FreeSince[temp] = s_Frame; }
    }

    /// <summary>Once a frame: temporaries nobody took back for a while are destroyed, so the pool never grows without bound.</summary>
    internal static void CollectUnusedTemporaries()
    {
        s_Frame++;
        for (int i = s_Free.Count - 1; i >= 0; i--)
        {
            var rt = s_Free[i];
            if (s_FreeSince.TryGetValue(rt, out int since) && s_Frame - since < UnusedFrames) continue;
            s_Free.RemoveAt(i);
            s_FreeSince.Remove(rt);
            DestroyImmediate(rt);
        }
    }

    /// <summary>Released from drawing: the backend frees its GPU copy.</summary>
    public static event Action<RenderTexture>? Released;

    internal static int FreeTemporaryCount => s_Free.Count;

    protected override void OnAssetDestroyed()
    {
        if (s_Active == this) s_Active = null;
        s_Temporary.Remove(this);
        s_Free.Remove(this);
        s_FreeSince.Remove(this);
        Released?.Invoke(this);
        base.OnAssetDestroyed();
    }

    internal static void ResetPool()
    {
        s_Free.Clear();
        s_FreeSince.Clear();
        s_Temporary.Clear();
        s_Active = null;
    }
}
