namespace Platform.Video;

public enum VideoRenderMode { CameraFarPlane = 0, CameraNearPlane = 1, RenderTexture = 2, MaterialOverride = 3, APIOnly = 4 }
public enum VideoAspectRatio { NoScaling = 0, FitVertically = 1, FitHorizontally = 2, FitInside = 3, FitOutside = 4, Stretch = 5 }
public enum VideoAudioOutputMode { None = 0, AudioSource = 1, Direct = 2, APIOnly = 3 }
public enum VideoSource { VideoClip = 0, Url = 1 }

/// <summary>
/// Plays a video file (a clip or an address: "file://", a plain path) into a texture, a render texture or a
/// camera's near or far plane. Decoding runs in process on a worker (the native media library); the main
/// thread takes at most one frame per engine frame, on the engine's clock, by handing the decoded pixel
/// array to the texture in place of the old one. A loop goes back to the first frame on the same open file
/// and the last picture stays until the new first one. Sound is not played.
/// </summary>
public sealed class VideoPlayer : MonoBehaviour
{
    public delegate void EventHandler(VideoPlayer source);
    public delegate void ErrorEventHandler(VideoPlayer source, string message);

    static readonly List<VideoPlayer> s_CameraPlayers = new();

    VideoDecoder? m_Decoder;
    Texture2D? m_Texture;
    string? m_TempFile;
    bool m_Playing, m_Paused, m_Prepared, m_Preparing, m_PlayWhenPrepared, m_PendingAutoPlay;
    double m_Time, m_PrepareStarted, m_LastFrameAt;

    // Real time for the decoder's time-outs: the worker runs on the wall clock, not on the engine's.
    static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
    long m_Frame = -1;
    // A picture is on show (it stays through a loop's restart until the new first frame).
    bool m_Shown;
    string? m_BatchName;
    long m_Decoded;

    public VideoSource source { get; set; } = VideoSource.VideoClip;
    VideoClip? m_Clip;
    string m_Url = "";
    public VideoClip? clip { get => m_Clip; set { if (ReferenceEquals(m_Clip, value)) return; StopDecoder(); m_Clip = value; source = VideoSource.VideoClip; } }
    public string url { get => m_Url; set { value ??= ""; if (m_Url == value) return; StopDecoder(); m_Url = value; source = VideoSource.Url; } }
    public bool isLooping { get; set; }
    public bool playOnAwake { get; set; } = true;
    public bool waitForFirstFrame { get; set; } = true;
    public bool skipOnDrop { get; set; } = true;
    public VideoRenderMode renderMode { get; set; } = VideoRenderMode.CameraFarPlane;
    public Camera? targetCamera { get; set; }
    public RenderTexture? targetTexture { get; set; }
    public float targetCameraAlpha { get; set; } = 1f;
    public VideoAudioOutputMode audioOutputMode { get; set; } = VideoAudioOutputMode.Direct;
    public VideoAspectRatio aspectRatio { get; set; } = VideoAspectRatio.FitVertically;
    public float playbackSpeed { get; set; } = 1f;

    /// <summary>True from Play on, while the first frame is still being prepared too, until the end, a pause or a stop.</summary>
    public bool isPlaying => (m_Playing || (m_Preparing && m_PlayWhenPrepared)) && !m_Paused;
    public bool isPaused => m_Paused;
    public bool isPrepared => m_Prepared;
    /// <summary>
    /// Index of the frame on show; -1 before the first. Setting it seeks on the open file: the picture on
    /// show stays until the frame asked for is decoded, and the count starts again there.
    /// </summary>
    public long frame { get => m_Frame; set => Seek(value); }
    /// <summary>Whether <see cref="frame"/> can be set now (an opened stream).</summary>
    public bool canSetFrame => m_Decoder is { HasInfo: true, Error: null };
    public double time => m_Time;
    public ulong frameCount => (ulong)(m_Decoder?.Info.FrameCount ?? 0);
    public double frameRate => m_Decoder?.Info.FrameRate ?? 0;
    public double length => m_Decoder?.Info.Length ?? 0;
    public uint width => (uint)(m_Decoder?.Info.Width ?? 0);
    public uint height => (uint)(m_Decoder?.Info.Height ?? 0);
    /// <summary>The texture holding the frame on show: the target texture when rendering into one.</summary>
    public Texture? texture => RendersIntoTarget() ? targetTexture : m_Texture;
    /// <summary>Whether a decoder (its worker and native handle) is open for this player.</summary>
    public bool hasDecoder => m_Decoder is { IsRunning: true };

    public event EventHandler? prepareCompleted;
    public event EventHandler? started;
    public event EventHandler? loopPointReached;
    public event EventHandler? frameReady;
    public event ErrorEventHandler? errorReceived;

    /// <summary>Video decoders (worker and native handle) still open in this program.</summary>
    public static int LiveDecoderCount => VideoDecoder.LiveCount;

    protected override void OnEnable()
    {
        if (playOnAwake) m_PendingAutoPlay = true;
        if (!s_CameraPlayers.Contains(this)) s_CameraPlayers.Add(this);
    }

    protected override void OnDisable()
    {
        // A disabled player stops, as the engines do.
        Stop();
        s_CameraPlayers.Remove(this);
    }

    protected override void OnDestroy() { StopDecoder(); s_CameraPlayers.Remove(this); }
    protected override void OnApplicationQuit() => StopDecoder();

    string? ResolvePath()
    {
        if (source == VideoSource.Url)
        {
            var u = m_Url;
            if (u.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            {
                u = u["file://".Length..];
                if (u.Length > 2 && u[0] == '/' && u[1] == '/') u = u[1..];
            }
            return u.Length > 0 ? u : null;
        }
        if (m_Clip is null || !m_Clip) return null;
        if (m_Clip.originalPath.Length > 0 && File.Exists(m_Clip.originalPath)) return m_Clip.originalPath;
        var bytes = m_Clip.bytes;
        if (bytes.Length == 0) return null;
        var dir = Path.Combine(Application.temporaryCachePath, "video");
        Directory.CreateDirectory(dir);
        m_TempFile = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".bin");
        File.WriteAllBytes(m_TempFile, bytes);
        return m_TempFile;
    }

    public void Prepare()
    {
        if (m_Prepared || m_Preparing) return;
        string? path;
        try { path = ResolvePath(); }
        catch (IOException e) { Fail("video file could not be staged: " + e.Message); return; }
        if (path is null) { Fail("no video to play"); return; }
        var d = VideoDecoder.Open(path, out var error);
        if (d is null) { Fail(error ?? "video does not open"); return; }
        m_Decoder = d;
        m_Preparing = true;
        m_PrepareStarted = Now();
        m_Frame = -1; m_Decoded = 0; m_Time = 0;
    }

    void TakeInfo(VideoDecoder d)
    {
        if (!RendersIntoTarget(d) && (m_Texture is null || m_Texture.width != d.Info.Width || m_Texture.height != d.Info.Height))
            m_Texture = new Texture2D(d.Info.Width, d.Info.Height) { name = "VideoTexture" };
        if (m_Clip is not null && m_Clip && source == VideoSource.VideoClip)
        {
            m_Clip.width = (uint)d.Info.Width; m_Clip.height = (uint)d.Info.Height;
            m_Clip.frameRate = d.Info.FrameRate; m_Clip.frameCount = (ulong)d.Info.FrameCount; m_Clip.length = d.Info.Length;
        }
    }

    public void Play()
    {
        m_PendingAutoPlay = false;
        if (m_Paused) { m_Paused = false; return; }
        if (m_Playing || (m_Preparing && m_PlayWhenPrepared)) return;
        if (!m_Prepared)
        {
            m_PlayWhenPrepared = true;
            Prepare();
            if (m_Decoder is null) return;
            if (!waitForFirstFrame) { m_Playing = true; Raise(started); }
            return;
        }
        m_Playing = true;
        Raise(started);
    }

    public void Pause()
    {
        if (!m_Playing && !m_Preparing) return;
        if (m_Preparing && !m_Playing) { m_PlayWhenPrepared = false; return; }
        m_Paused = true;
    }

    public void Stop()
    {
        m_PendingAutoPlay = false;
        m_PlayWhenPrepared = false;
        StopDecoder();
    }

    void StopDecoder()
    {
        m_Decoder?.Dispose();
        m_Decoder = null;
        m_Playing = m_Paused = m_Prepared = m_Preparing = false;
        m_Time = 0; m_Frame = -1; m_Decoded = 0; m_Shown = false;
        if (m_TempFile is not null)
        {
            try { File.Delete(m_TempFile); } catch (IOException) { }
            m_TempFile = null;
        }
    }

    void Fail(string message)
    {
        Debug.LogError("<VideoPlayer> " + message);
        StopDecoder();
        try { errorReceived?.Invoke(this, message); } catch (Exception e) { Debug.LogException(e, this); }
    }

    void Raise(EventHandler? h)
    {
        try { h?.Invoke(this); } catch (Exception e) { Debug.LogException(e, this); }
    }

    protected override void Update()
    {
        if (m_PendingAutoPlay && (source == VideoSource.Url ? m_Url.Length > 0 : m_Clip is not null)) Play();
        var d = m_Decoder;
        if (d is null) return;
        if (m_Preparing)
        {
            // Prepared once the first frame is decoded: it is shown at once.
            if (d.HasInfo && (d.Buffered > 0 || d.Ended))
            {
                TakeInfo(d);
                if (!ShowNext(d))
                {
                    Fail(d.Error ?? "video has no frames");
                    return;
                }
                m_Preparing = false;
                m_Prepared = true;
                Raise(prepareCompleted);
                if (m_PlayWhenPrepared && !m_Playing) { m_Playing = true; Raise(started); }
            }
            else if (!d.HasInfo && d.Ended) Fail(d.Error ?? "video does not open");
            else if (Now() - m_PrepareStarted > VideoDecoder.StartTimeout.TotalSeconds)
                Fail("video decoder gave no frame within " + VideoDecoder.StartTimeout.TotalSeconds + " s");
            return;
        }
        if (!m_Playing || m_Paused) return;
        if (!d.HasInfo)
        {
            if (d.Ended) Fail(d.Error ?? "video could not restart");
            return;
        }
        double fps = d.Info.FrameRate;
        m_Time += Time.deltaTime * playbackSpeed;
        long due = (long)Math.Floor(m_Time * fps + 1e-6);
        if (due <= m_Frame) return;
        if (skipOnDrop)
        {
            // Late: the frames between are dropped; only the newest due frame is copied.
            while (m_Decoded < due && d.Buffered > 1 && m_Frame + 1 < due) { var skip = d.TryTake(); if (skip is null) break; d.Recycle(skip); m_Decoded++; m_Frame++; }
        }
        if (d.Buffered > 0) { ShowNext(d); return; }
        if (!d.Ended)
        {
            // A decoder that stops giving frames (a stalled read) is ended with an error rather than waited on for ever.
            if (Now() - m_LastFrameAt > VideoDecoder.StartTimeout.TotalSeconds) Fail("video decoder gave no frame within " + VideoDecoder.StartTimeout.TotalSeconds + " s");
            return;
        }
        if (d.Error is { } err) { Fail(err); return; }
        // End of the file.
        Raise(loopPointReached);
        if (isLooping && m_Decoder == d) Restart();
        else if (m_Decoder == d) { m_Playing = false; m_Time = m_Frame / fps; }
    }

    // Back to the first frame on the same open file: no new probe, and the picture on show stays until the new first frame.
    void Restart()
    {
        if (!m_Decoder!.Seek(0)) { Fail("video could not restart"); return; }
        m_Time = 0; m_Frame = -1; m_Decoded = 0;
        m_LastFrameAt = Now();
    }

    void Seek(long target)
    {
        var d = m_Decoder;
        if (d is null || !d.HasInfo || d.Error is not null) return;
        if (d.Info.FrameCount > 0) target = Math.Min(target, d.Info.FrameCount - 1);
        target = Math.Max(0, target);
        if (!d.Seek(target)) return;
        m_Frame = target - 1; m_Decoded = target;
        m_Time = target / d.Info.FrameRate;
        m_LastFrameAt = Now();
    }

    bool RendersIntoTarget(VideoDecoder? d = null)
    {
        d ??= m_Decoder;
        return renderMode == VideoRenderMode.RenderTexture && targetTexture is { } rt && rt
            && d is { HasInfo: true } && rt.width == d.Info.Width && rt.height == d.Info.Height;
    }

    bool ShowNext(VideoDecoder d)
    {
        if (!d.HasInfo) return false;
        var buf = d.TryTake();
        if (buf is null) return false;
        m_Decoded++;
        m_Frame++;
        m_Shown = true;
        m_LastFrameAt = Now();
        // The decoded array becomes the texture's pixels and the old one goes back to the decoder: no copy.
        if (RendersIntoTarget(d)) d.Recycle(targetTexture!.SwapPixels(buf));
        else
        {
            if (m_Texture is null || m_Texture.width != d.Info.Width || m_Texture.height != d.Info.Height) TakeInfo(d);
            d.Recycle(m_Texture!.SwapPixels(buf));
            if (renderMode == VideoRenderMode.RenderTexture && targetTexture is { } rt && rt) CopyInto(rt);
        }
        Raise(frameReady);
        return true;
    }

    // A target of another size takes the picture scaled to it (nearest pixel).
    void CopyInto(RenderTexture rt)
    {
        var src = m_Texture!.GetPixelData();
        var dst = rt.GetPixelData();
        int sw = m_Texture.width, sh = m_Texture.height, dw = rt.width, dh = rt.height;
        for (int y = 0; y < dh; y++)
        {
            int sy = y * sh / dh;
            for (int x = 0; x < dw; x++) dst[y * dw + x] = src[sy * sw + x * sw / dw];
        }
        rt.MarkChanged();
    }

    /// <summary>Where a picture of the player's size lands in a target of the given size under <see cref="aspectRatio"/>.</summary>
    internal Rect FitRect(Rect target)
    {
        float vw = m_Texture?.width ?? 0, vh = m_Texture?.height ?? 0;
        if (vw <= 0 || vh <= 0) return target;
        float sx = target.width / vw, sy = target.height / vh;
        float s = aspectRatio switch
        {
            VideoAspectRatio.FitInside => MathF.Min(sx, sy),
            VideoAspectRatio.FitOutside => MathF.Max(sx, sy),
            VideoAspectRatio.FitVertically => sy,
            VideoAspectRatio.FitHorizontally => sx,
            VideoAspectRatio.NoScaling => 1f,
            _ => float.NaN,
        };
        if (float.IsNaN(s)) return target;
        float w = vw * s, h = vh * s;
        return new Rect(target.x + (target.width - w) / 2, target.y + (target.height - h) / 2, w, h);
    }

    static readonly DrawBatch s_Batch = new();
    static readonly int[] s_QuadIndices = { 0, 1, 2, 2, 3, 0 };

    /// <summary>Draws the players on a camera plane: far planes before the canvases, near planes after that camera's canvases.</summary>
    internal static void DrawCameraPlanes(IPlatformBackend backend, bool near, Camera? onlyCamera)
    {
        for (int n = 0; n < s_CameraPlayers.Count; n++)
        {
            var p = s_CameraPlayers[n];
            if (!p || !p.isActiveAndEnabled || p.m_Texture is null || !p.m_Shown) continue;
            if (p.renderMode != (near ? VideoRenderMode.CameraNearPlane : VideoRenderMode.CameraFarPlane)) continue;
            var cam = p.targetCamera;
            if (cam is null || !cam || !cam.isActiveAndEnabled) continue;
            if (onlyCamera is not null && !ReferenceEquals(onlyCamera, cam)) continue;
            var r = p.FitRect(cam.pixelRect);
            var b = s_Batch;
            b.Reset();
            b.texture = p.m_Texture;
            b.material = Material.defaultUIMaterial;
            b.canvasName = p.m_BatchName ??= "video:" + p.name;
            b.EnsureVertexCapacity(4);
            b.EnsureIndexCapacity(6);
            var c = new Color32(255, 255, 255, (byte)(Mathf.Clamp01(p.targetCameraAlpha) * 255 + 0.5f));
            b.positions[0] = new Vector2(r.xMin, r.yMin); b.uvs[0] = new Vector2(0, 0);
            b.positions[1] = new Vector2(r.xMin, r.yMax); b.uvs[1] = new Vector2(0, 1);
            b.positions[2] = new Vector2(r.xMax, r.yMax); b.uvs[2] = new Vector2(1, 1);
            b.positions[3] = new Vector2(r.xMax, r.yMin); b.uvs[3] = new Vector2(1, 0);
            for (int i = 0; i < 4; i++) b.colors[i] = c;
            for (int i = 0; i < 6; i++) b.indices[i] = s_QuadIndices[i];
            b.vertexCount = 4; b.indexCount = 6;
            try { backend.DrawBatch(b); } catch (Exception e) { Debug.LogException(e, p); }
        }
    }

    internal static void ResetAll() => s_CameraPlayers.Clear();
}
