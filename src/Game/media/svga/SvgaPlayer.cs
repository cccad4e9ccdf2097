using System.Collections;
using System.IO.Compression;
using Assets.SvgaPlayer;
using Google.Protobuf;
using Platform;
using Platform.UI;

namespace Svga;

/// <summary>
/// Turns an SVGA movie (a zlib-wrapped protobuf <see cref="Svga.MovieEntity"/>) into a tree of UI images, one per
/// sprite, and drives them with its own 25 frames-per-second clock. Layers can be replaced by a picture or a
/// rendered text before the next load.
/// </summary>
public class SvgaPlayer : MonoBehaviour
{
    const float FrameSeconds = 0.04f;

    /// <summary>A movie body that inflates beyond this many bytes is refused, so a hostile file cannot take all memory.</summary>
    public static long MaxInflatedBytes = 64L * 1024 * 1024;
    /// <summary>Pictures wider or taller than this are not decoded.</summary>
    public static int MaxImageSide = 4096;
    /// <summary>Decoded pixels all pictures of one movie may take together (32 MiB as RGBA), read from their headers before decoding.</summary>
    public const long DefaultMaxMoviePixels = 8L * 1024 * 1024;
    public static long MaxMoviePixels = DefaultMaxMoviePixels;

    public byte[]? InflatedBytes;
    public MovieEntity? MovieEntity { get; private set; }
    public readonly Dictionary<string, Sprite> SpriteImages = new();
    public readonly Dictionary<string, Sprite> ReplaceImages = new();
    public readonly TextToTexture textToTexture = new();

    internal bool _isStageInited;
    internal readonly List<ShaderPropertyController> _subSpritesList = new();
    public Material? m;
    internal int _currentFrame;
    public int PlayedCount;
    public int LoopCount;
    public float Scale { get; set; }
    public bool _isPlaying;
    Coroutine? m_FrameTask;

    public int TotalFrame => MovieEntity?.Params?.Frames ?? 0;
    internal int CurrentFrame => _currentFrame;

    /// <summary>Loads a movie; decompression and parse errors reach the caller and leave the player cleared.</summary>
    public void LoadSvgaFileData(Stream stream)
    {
        Clear();
        InflatedBytes = Inflate(stream, MaxInflatedBytes);
        try
        {
            if (InflatedBytes.Length > 0) MovieEntity = MovieEntity.Parser.ParseFrom(InflatedBytes);
        }
        catch (InvalidProtocolBufferException)
        {
            InflatedBytes = null;
            throw;
        }
        if (MovieEntity is null) return;
        long budget = MaxMoviePixels;
        int refused = 0;
        foreach (var (key, bytes) in MovieEntity.Images)
        {
            var data = bytes.ToByteArray();
            long pixels = DeclaredPixels(data);
            if (pixels > budget)
            {
                // Over the budget: the layer keeps its one-pixel placeholder, as an undecodable picture does.
                refused++;
                data = Array.Empty<byte>();
            }
            else budget -= pixels;
            SpriteImages[key] = MakeSprite(data, key);
        }
        if (refused > 0)
            Debug.LogError($"SVGA movie: {refused} picture(s) left out, over the pixel budget of {MaxMoviePixels} pixels per movie");
        foreach (var (key, sprite) in ReplaceImages) SpriteImages[key] = sprite;
        ReplaceImages.Clear();
        InitialView();
    }

    /// <summary>Skips the two-byte zlib header unchecked and inflates the rest as raw deflate, up to a limit.</summary>
    internal static byte[] Inflate(Stream stream, long limit)
    {
        stream.Position = 2;
        using var deflate = new DeflateStream(stream, CompressionMode.Decompress, leaveOpen: true);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = deflate.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > limit) throw new InvalidDataException($"SVGA movie inflates beyond {limit} bytes");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    internal static Sprite MakeSprite(byte[] bytes, string name)
    {
        var tex = new Texture2D(1, 1, TextureFormat.ARGB32, false) { name = name };
        if (ImageSizeAllowed(bytes)) tex.LoadImage(bytes);
        tex.Apply(false, true);
        return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f);
    }

    static bool ImageSizeAllowed(byte[] bytes)
    {
        var (w, h) = DeclaredSize(bytes);
        return w > 0 && h > 0 && w <= MaxImageSide && h <= MaxImageSide;
    }

    static (int Width, int Height) DeclaredSize(byte[] bytes)
    {
        if (bytes.Length == 0) return (0, 0);
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes));
            return info is { } i ? (i.Width, i.Height) : (0, 0);
        }
        catch (Exception) { return (0, 0); }
    }

    /// <summary>The pixels a picture will take once decoded, from its header; 0 for what will not decode.</summary>
    static long DeclaredPixels(byte[] bytes)
    {
        var (w, h) = DeclaredSize(bytes);
        return w > 0 && h > 0 && w <= MaxImageSide && h <= MaxImageSide ? (long)w * h : 0;
    }

    void InitialView()
    {
        var movie = MovieEntity!;
        var rt = (RectTransform)transform;
        if (movie.Params is { } p) rt.sizeDelta = new Vector2(p.ViewBoxWidth, p.ViewBoxHeight);
        foreach (var sprite in movie.Sprites)
        {
            if (!SpriteImages.TryGetValue(sprite.ImageKey ?? "", out var picture)) continue;
            var go = new GameObject(sprite.ImageKey ?? "", typeof(RectTransform));
            var image = go.AddComponent<SvgaSpriteImage>();
            image.material = new Material(m ?? new Material(Shader.Find("UI/Default")));
            var controller = go.AddComponent<ShaderPropertyController>();
            go.transform.SetParent(transform, false);
            image.raycastTarget = false;
            image.sprite = picture;
            var srt = (RectTransform)go.transform;
            srt.anchorMin = srt.anchorMax = srt.pivot = new Vector2(0, 1);
            srt.anchoredPosition = Vector2.zero;
            srt.localScale = Vector3.one;
            srt.sizeDelta = new Vector2(picture.texture.width, picture.texture.height);
            controller.frameEntities = sprite.Frames.Where(f => string.IsNullOrEmpty(f.ClipPath)).ToList();
            if (controller.frameEntities.Count > 0) _subSpritesList.Add(controller);
            _isStageInited = true;
        }
    }

    public void SetImage(byte[] bytes, string imageKey)
    {
        ReplaceImages[imageKey] = MakeSprite(bytes ?? Array.Empty<byte>(), imageKey);
    }

    public void SetText(TextConfig textConfig, string imageKey)
    {
        if (textConfig.Font is null) return;
        var tex = textToTexture.GetTextTexture(textConfig.Font, textConfig.Text, textConfig.TextWidth, textConfig.TextHeight,
            textConfig.DrawOffsetX, textConfig.DrawOffsetY, textConfig.TextGap, textConfig.TextSpaceGap, textConfig.TextColor, textConfig.BackgroundColor);
        if (tex is null) return;
        ReplaceImages[imageKey] = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f);
    }

    public void Play(int times, Action? callback)
    {
        if (_isPlaying) return;
        _isPlaying = true;
        LoopCount = times;
        _currentFrame = 5;
        PlayedCount = 0;
        if (m_FrameTask is not null) StopCoroutine(m_FrameTask);
        m_FrameTask = StartCoroutine(FrameTask(callback));
    }

    public void Pause()
    {
        _isPlaying = false;
        if (m_FrameTask is not null) StopCoroutine(m_FrameTask);
        m_FrameTask = null;
    }

    public void Clear()
    {
        InflatedBytes = null;
        _isPlaying = false;
        // The old movie's task ends here: left running, its next step would see no frames and "finish"
        // the interrupted play with its callback.
        if (m_FrameTask is not null) StopCoroutine(m_FrameTask);
        m_FrameTask = null;
        _subSpritesList.Clear();
        if (MovieEntity is not null)
        {
            MovieEntity.Images.Clear();
            MovieEntity.Sprites.Clear();
        }
        SpriteImages.Clear();
        MovieEntity = null;
    }

    IEnumerator FrameTask(Action? callback)
    {
        if (LoopCount < 0)
        {
            DrawFrame(TotalFrame - 2);
            yield return new WaitForEndOfFrame();
            DrawFrame(TotalFrame - 1);
            _isPlaying = false;
            Invoke(callback);
            yield break;
        }
        float accumulator = 0f;
        while (true)
        {
            if (LoopCount != 0 && PlayedCount >= LoopCount) yield break;
            if (_currentFrame > TotalFrame - 1)
            {
                _currentFrame = 0;
                PlayedCount++;
                if (LoopCount != 0 && PlayedCount >= LoopCount)
                {
                    _isPlaying = false;
                    Invoke(callback);
                    yield break;
                }
            }
            accumulator += Time.deltaTime;
            if (accumulator >= FrameSeconds)
            {
                accumulator = 0f;
                _currentFrame++;
            }
            DrawFrame(_currentFrame);
            if (!_isPlaying) yield break;
            yield return null;
        }
    }

    void DrawFrame(int index)
    {
        foreach (var c in _subSpritesList)
            if (c) c.DrawFrame(index, Scale);
    }

    static void Invoke(Action? callback)
    {
        try { callback?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
