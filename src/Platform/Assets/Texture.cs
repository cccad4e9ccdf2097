namespace Platform;

public enum TextureFormat { Alpha8 = 1, ARGB32 = 5, RGB24 = 3, RGBA32 = 4, R8 = 63 }
public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }
public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2, MirrorOnce = 3 }

/// <summary>
/// Base of every texture. Pixels live on the CPU as RGBA32 rows, bottom row first (the engine's texture
/// space); the window backend uploads them when <see cref="ContentVersion"/> changes.
/// </summary>
public abstract class Texture : AssetObject
{
    static int s_NextContent;

    public abstract int width { get; set; }
    public abstract int height { get; set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    public int anisoLevel { get; set; } = 1;
    public float mipMapBias { get; set; }
    public Vector2 texelSize => new(1f / Math.Max(1, width), 1f / Math.Max(1, height));

    /// <summary>Changes whenever the pixels handed to the GPU change.</summary>
    public int ContentVersion { get; private set; } = Interlocked.Increment(ref s_NextContent);
    protected void BumpContent() => ContentVersion = Interlocked.Increment(ref s_NextContent);
    /// <summary>The newest content version of any texture: drawing state cached across draws checks it.</summary>
    internal static int LatestContentVersion => Volatile.Read(ref s_NextContent);

    /// <summary>The pixels for drawing: RGBA32, bottom row first; empty when there are none.</summary>
    public abstract ReadOnlySpan<Color32> GpuPixels { get; }

    /// <summary>Backend data (an uploaded GPU texture); owned by the backend.</summary>
    public object? BackendHandle { get; set; }
    public static event Action<Texture>? Destroyed;
    protected override void OnAssetDestroyed() => Destroyed?.Invoke(this);
}
