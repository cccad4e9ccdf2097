using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Platform.Media;

namespace Platform.Video;

/// <summary>A video stream's size, rate and length.</summary>
internal readonly record struct VideoInfo(int Width, int Height, double FrameRate, long FrameCount, double Length);

/// <summary>
/// Decodes a video file in process through the native media library on a worker thread: each frame is
/// converted once, straight into one of a few pixel arrays (RGBA, bottom row first, the texture's own layout),
/// which the player then hands to its texture in place of the old one. At the end the worker waits, so that a
/// loop goes back to the first frame on the same open file.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    /// <summary>Longest wait for the stream to open or for a frame.</summary>
    public static TimeSpan StartTimeout = TimeSpan.FromSeconds(10);
    const int QueueFrames = 3;

    static int s_Live;
    static readonly ConcurrentDictionary<VideoDecoder, byte> s_Open = new();
    static int s_Opened;
    /// <summary>Files opened by decoders since the program started (a loop opens none).</summary>
    internal static int OpenedCount => Volatile.Read(ref s_Opened);
    /// <summary>Decoder workers still running in this program (tests check none is left).</summary>
    public static int LiveCount => Volatile.Read(ref s_Live);

    readonly string m_Path;
    readonly object m_Gate = new();
    readonly ConcurrentQueue<(Color32[] Pixels, int Gen)> m_Frames = new();
    readonly ConcurrentBag<Color32[]> m_Free = new();
    readonly SemaphoreSlim m_Room = new(QueueFrames, QueueFrames);
    readonly SemaphoreSlim m_Wake = new(0, 1);
    IntPtr m_Handle;
    Thread? m_Worker;
    volatile bool m_Stopping, m_HasInfo, m_Dead;
    volatile string? m_Error;
    // A seek is a new generation: frames of an older one still in the queue are dropped.
    volatile int m_ReqGen, m_EndGen = -1;
    long m_ReqFrame;

    public VideoInfo Info { get; private set; }
    /// <summary>Set once the stream's size and rate are known.</summary>
    public bool HasInfo => m_HasInfo;
    /// <summary>Set once there are no more frames to come (end of the stream, after the last seek, or a failure).</summary>
    public bool Ended => m_Dead || m_EndGen == m_ReqGen;
    public string? Error => m_Error;
    public int Buffered
    {
        get
        {
            DropStale();
            return m_Frames.Count;
        }
    }
    public bool IsRunning => !m_Dead;

    VideoDecoder(string path, IntPtr handle) { m_Path = path; m_Handle = handle; }

    /// <summary>Starts opening and decoding on a worker; null with a clear message when that cannot start.</summary>
    public static VideoDecoder? Open(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path)) { error = "video file not found: " + path; return null; }
        var h = MediaNative.TryCreate(out error);
        if (h == IntPtr.Zero) return null;
        var d = new VideoDecoder(path, h);
        Interlocked.Increment(ref s_Live);
        Interlocked.Increment(ref s_Opened);
        s_Open[d] = 0;
        d.m_Worker = new Thread(d.Run) { IsBackground = true, Name = "video-decode" };
        d.m_Worker.Start();
        return d;
    }

    unsafe void Run()
    {
        try
        {
            if (MediaNative.OpenFile(m_Handle, m_Path, MediaNative.Video, null) < 0)
            {
                if (!m_Stopping) m_Error = "video does not decode: " + MediaNative.LastError(m_Handle);
                return;
            }
            MediaNative.GetInfo(m_Handle, out var mi);
            double fps = mi.FrameRate > 0 ? mi.FrameRate : 25;
            long frames = mi.Frames > 0 ? mi.Frames : (long)Math.Round(mi.Duration * fps);
            double length = mi.Duration > 0 ? mi.Duration : frames / fps;
            Info = new VideoInfo(mi.Width, mi.Height, fps, frames, length);
            m_HasInfo = true;
            int pixels = mi.Width * mi.Height, stride = mi.Width * 4;
            int gen = 0;
            while (!m_Stopping)
            {
                int req = m_ReqGen;
                if (req != gen)
                {
                    long target = Interlocked.Read(ref m_ReqFrame);
                    if (MediaNative.Rewind(m_Handle) < 0)
                    {
                        if (!m_Stopping) m_Error = "video could not restart: " + MediaNative.LastError(m_Handle);
                        return;
                    }
                    // Frames before the one asked for are decoded and dropped unconverted.
                    int r0 = 1;
                    for (long k = 0; k < target && r0 > 0 && !m_Stopping && m_ReqGen == req; k++)
                        r0 = MediaNative.VideoSkip(m_Handle);
                    if (r0 < 0)
                    {
                        if (!m_Stopping) m_Error = "video decode stopped: " + MediaNative.LastError(m_Handle);
                        return;
                    }
                    gen = req;
                    continue;
                }
                // Room in the queue, waited for in steps so that a stop or a seek is seen.
                if (!m_Room.Wait(100)) continue;
                if (m_Stopping || m_ReqGen != gen) { m_Room.Release(); continue; }
                var buf = m_Free.TryTake(out var b) && b.Length == pixels ? b : GC.AllocateUninitializedArray<Color32>(pixels, pinned: true);
                int r;
                fixed (Color32* p = buf) r = MediaNative.VideoNext(m_Handle, (byte*)p, stride, 1);
                if (r > 0) { m_Frames.Enqueue((buf, gen)); continue; }
                m_Free.Add(buf);
                m_Room.Release();
                if (r < 0)
                {
                    if (!m_Stopping) m_Error = "video decode stopped: " + MediaNative.LastError(m_Handle);
                    return;
                }
                // The end: wait for a seek (a loop goes back to the first frame) or the stop.
                m_EndGen = gen;
                while (!m_Stopping && m_ReqGen == gen) m_Wake.Wait(100);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            m_Error ??= "video decode stopped: " + e.Message;
        }
        finally
        {
            m_Dead = true;
            lock (m_Gate)
            {
                MediaNative.Close(m_Handle);
                m_Handle = IntPtr.Zero;
            }
            Interlocked.Decrement(ref s_Live);
        }
    }

    void DropStale()
    {
        int gen = m_ReqGen;
        while (m_Frames.TryPeek(out var f) && f.Gen != gen && m_Frames.TryDequeue(out f))
        {
            Recycle(f.Pixels);
            m_Room.Release();
        }
    }

    /// <summary>The next decoded frame, or null when none is waiting.</summary>
    public Color32[]? TryTake()
    {
        DropStale();
        if (!m_Frames.TryDequeue(out var f)) return null;
        m_Room.Release();
        return f.Pixels;
    }

    /// <summary>Gives a pixel array back for a later frame.</summary>
    public void Recycle(Color32[] frame) { if (m_Free.Count < QueueFrames + 1) m_Free.Add(frame); }

    /// <summary>Decoding goes on from the given frame on the same open file (a loop: frame 0); frames still queued are dropped.</summary>
    public bool Seek(long frame)
    {
        if (m_Dead || m_Error is not null) return false;
        Interlocked.Exchange(ref m_ReqFrame, Math.Max(0, frame));
        m_ReqGen = m_ReqGen + 1;
        DropStale();
        if (m_Wake.CurrentCount == 0) { try { m_Wake.Release(); } catch (SemaphoreFullException) { } }
        return true;
    }

    /// <summary>Stops every decoder still open (the loop shuts down).</summary>
    public static void EndAll()
    {
        foreach (var d in s_Open.Keys.ToArray()) d.Dispose();
    }

    public void Dispose()
    {
        s_Open.TryRemove(this, out _);
        m_Stopping = true;
        lock (m_Gate) { if (m_Handle != IntPtr.Zero) MediaNative.Abort(m_Handle); }
        if (m_Wake.CurrentCount == 0) { try { m_Wake.Release(); } catch (SemaphoreFullException) { } }
        // Reads wake within a poll step once aborted; the join is bounded all the same.
        if (m_Worker is { } w && w != Thread.CurrentThread && !w.Join(TimeSpan.FromSeconds(5)))
            Debug.LogError("<VideoPlayer> the decoder thread did not stop within 5 s");
        while (m_Frames.TryDequeue(out _)) { }
    }
}
