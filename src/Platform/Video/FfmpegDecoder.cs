using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Platform.Video;

/// <summary>What ffprobe says about a file's first video stream.</summary>
internal readonly record struct VideoInfo(int Width, int Height, double FrameRate, long FrameCount, double Length);

/// <summary>
/// Decodes a video file with Debian's ffmpeg as a child process (argument list, no shell): raw RGBA frames,
/// bottom row first, read on a worker thread into a small bounded queue. Every child started here is
/// ended by <see cref="Dispose"/>, and all that are still alive when the process quits.
/// </summary>
internal sealed class FfmpegDecoder : IDisposable
{
    public static string FfmpegPath = "ffmpeg";
    public static string FfprobePath = "ffprobe";
    /// <summary>Longest wait for ffprobe's answer or for the first frame.</summary>
    public static TimeSpan StartTimeout = TimeSpan.FromSeconds(10);
    const int QueueFrames = 4;

    static readonly ConcurrentDictionary<int, Process> s_Live = new();
    static int s_HooksInstalled;

    readonly string m_Path;
    readonly BlockingCollection<byte[]> m_Frames = new(QueueFrames);
    readonly ConcurrentBag<byte[]> m_Free = new();
    volatile Process? m_Process;
    Thread? m_Reader;
    volatile bool m_Stopping;
    volatile string? m_Error;
    volatile bool m_Ended;

    public VideoInfo Info { get; private set; }
    bool m_HasInfo;
    volatile Process? m_Probe;
    /// <summary>Set once the stream's size and rate are known.</summary>
    public bool HasInfo => Volatile.Read(ref m_HasInfo);
    public int FrameBytes => Info.Width * Info.Height * 4;
    /// <summary>Set once the decoder has stopped producing frames (end of file or failure).</summary>
    public bool Ended => m_Ended;
    public string? Error => m_Error;
    public int ProcessId { get; private set; }

    /// <summary>Child processes of this program that are still running (tests check none is left).</summary>
    public static int LiveProcessCount => s_Live.Count(p => !HasExited(p.Value));

    FfmpegDecoder(string path) => m_Path = path;

    /// <summary>
    /// Starts probing and decoding on a worker; <see cref="Info"/> is known once <see cref="HasInfo"/> is set.
    /// A clear message instead of an exception when the file is missing.
    /// </summary>
    public static FfmpegDecoder? Open(string path, out string? error)
    {
        InstallQuitHooks();
        error = null;
        if (!File.Exists(path)) { error = "video file not found: " + path; return null; }
        var d = new FfmpegDecoder(path);
        d.m_Reader = new Thread(d.Run) { IsBackground = true, Name = "video-decode" };
        d.m_Reader.Start();
        return d;
    }

    void Run()
    {
        try
        {
            Info = Probe(m_Path, p => m_Probe = p);
            m_Probe = null;
            if (m_Stopping) return;
            Volatile.Write(ref m_HasInfo, true);
            StartDecoder();
        }
        catch (Exception e)
        {
            m_Error ??= e.Message;
            m_Ended = true;
            return;
        }
        ReadFrames();
    }

    internal static VideoInfo Probe(string path, Action<Process>? started = null)
    {
        var psi = new ProcessStartInfo(FfprobePath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-count_packets", "-show_entries",
                     "stream=width,height,r_frame_rate,avg_frame_rate,nb_frames,nb_read_packets,duration:format=duration", "-of", "json", path })
            psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi) ?? throw new InvalidOperationException("ffprobe did not start"); }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("ffprobe is not installed: " + e.Message); }
        Track(p);
        started?.Invoke(p);
        try
        {
            var stderr = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            // Read on the worker: a child that hangs is killed by the player's time-out, which ends this read.
            var stdout = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit((int)StartTimeout.TotalMilliseconds)) throw new TimeoutException("ffprobe did not answer within " + StartTimeout.TotalSeconds + " s");
            p.WaitForExit();
            string err;
            lock (stderr) err = stderr.ToString().Trim();
            if (p.ExitCode != 0) throw new InvalidDataException("video does not decode: " + (err.Length > 0 ? err : "ffprobe ended with code " + p.ExitCode));
            var root = JObject.Parse(stdout);
            var stream = root["streams"]?.FirstOrDefault() ?? throw new InvalidDataException("no video stream");
            int w = (int?)stream["width"] ?? 0, h = (int?)stream["height"] ?? 0;
            if (w <= 0 || h <= 0 || w > 8192 || h > 8192) throw new InvalidDataException($"unusable video size {w}x{h}");
            double fps = Rate((string?)stream["avg_frame_rate"]);
            if (fps <= 0) fps = Rate((string?)stream["r_frame_rate"]);
            if (fps <= 0) fps = 25;
            long frames = long.TryParse((string?)stream["nb_read_packets"] ?? (string?)stream["nb_frames"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            double length = double.TryParse((string?)stream["duration"] ?? (string?)root["format"]?["duration"], NumberStyles.Float, CultureInfo.InvariantCulture, out var l) ? l : 0;
            if (frames <= 0) frames = (long)Math.Round(length * fps);
            if (length <= 0) length = frames / fps;
            return new VideoInfo(w, h, fps, frames, length);
        }
        finally { End(p); }
    }

    static double Rate(string? r)
    {
        if (string.IsNullOrEmpty(r)) return 0;
        var parts = r.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b > 0) return a / b;
        return double.TryParse(r, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    void StartDecoder()
    {
        var psi = new ProcessStartInfo(FfmpegPath) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-i", m_Path, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-vf", "vflip", "pipe:1" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        m_Process = p;
        ProcessId = p.Id;
        Track(p);
        if (m_Stopping) { End(p); throw new OperationCanceledException("stopped"); }
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data) && m_Error is null && !m_Stopping) m_Error = "ffmpeg: " + e.Data; };
        p.BeginErrorReadLine();
    }

    void ReadFrames()
    {
        var stream = m_Process!.StandardOutput.BaseStream;
        int size = FrameBytes;
        try
        {
            while (!m_Stopping)
            {
                var buf = m_Free.TryTake(out var b) && b.Length == size ? b : new byte[size];
                int got = 0;
                while (got < size)
                {
                    int n = stream.Read(buf, got, size - got);
                    if (n <= 0) break;
                    got += n;
                }
                if (got < size) break;
                m_Frames.Add(buf);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!m_Stopping) m_Error ??= "video decode stopped: " + e.Message;
        }
        finally
        {
            m_Ended = true;
            if (!m_Stopping)
            {
                try
                {
                    // The worker waits for the child to be reaped, bounded, so no zombie stays behind.
                    if (m_Process.WaitForExit(2000) && m_Process.ExitCode != 0) m_Error ??= "ffmpeg ended with code " + m_Process.ExitCode;
                }
                catch (InvalidOperationException) { }
            }
        }
    }

    /// <summary>The next decoded frame, or null when none is waiting.</summary>
    public byte[]? TryTake() => m_Frames.TryTake(out var f) ? f : null;
    public int Buffered => m_Frames.Count;
    public void Recycle(byte[] frame) { if (m_Free.Count < QueueFrames) m_Free.Add(frame); }

    public void Dispose()
    {
        m_Stopping = true;
        // Draining lets a reader blocked on a full queue see the stop.
        while (m_Frames.TryTake(out _)) { }
        if (m_Probe is { } probe) End(probe);
        if (m_Process is { } p) End(p);
        while (m_Frames.TryTake(out _)) { }
        m_Reader?.Join(2000);
        m_Frames.Dispose();
    }

    static void Track(Process p) => s_Live[p.Id] = p;

    static bool HasExited(Process p)
    {
        try { return p.HasExited; }
        catch (InvalidOperationException) { return true; }
    }

    /// <summary>Kills the child when it still runs and reaps it (bounded wait).</summary>
    static void End(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(2000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        finally
        {
            try { s_Live.TryRemove(new KeyValuePair<int, Process>(p.Id, p)); } catch (InvalidOperationException) { }
            p.Dispose();
        }
    }

    /// <summary>Ends every child still running (application quit, process exit).</summary>
    public static void EndAll()
    {
        foreach (var p in s_Live.Values.ToArray()) End(p);
    }

    static void InstallQuitHooks()
    {
        if (Interlocked.Exchange(ref s_HooksInstalled, 1) == 1) return;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => EndAll();
    }
}
