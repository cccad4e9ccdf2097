using System.Diagnostics;
using System.Globalization;
using Platform;
using Platform.Testing;
using Platform.Video;

namespace Quillfen.Bench;

/// <summary>
/// Decoding beside Debian's ffmpeg in the same run (`Bench --media`): a 720p H.264 clip played into the
/// player's texture against ffmpeg decoding it to RGBA into /dev/null (and to null), and a 3-minute stereo
/// mp3 decoded into a clip against ffmpeg decoding it single-threaded. Several rounds; the ratios are
/// printed as median and spread (lowest to highest).
/// </summary>
public static class MediaComparisons
{
    const int Rounds = 7;

    public static void Run()
    {
        Platform.Debug.consoleOutput = false;
        var dir = Path.Combine(Path.GetTempPath(), "quillfen-bench-media-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            Video(dir);
            Mp3(dir);
        }
        finally { Directory.Delete(dir, true); }
    }

    static void Video(string dir)
    {
        var clip = Path.Combine(dir, "clip720.mp4");
        Ffmpeg("-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=1280x720:r=30:d=10", "-c:v", "libx264", "-pix_fmt", "yuv420p", clip);
        const int frames = 300;
        var wall = new List<double>(); var wallNull = new List<double>(); var cpu = new List<double>();
        Play(clip, frames); // warm-up: JIT and the library's first load
        for (int round = 0; round < Rounds; round++)
        {
            var rgba = Ffmpeg("-benchmark", "-hide_banner", "-nostats", "-v", "info", "-i", clip, "-f", "rawvideo", "-pix_fmt", "rgba", "-y", "/dev/null");
            var toNull = Ffmpeg("-benchmark", "-hide_banner", "-nostats", "-v", "info", "-i", clip, "-f", "null", "-");
            var ours = Play(clip, frames);
            // Frames per second: ours against ffmpeg's; CPU per frame: ours against ffmpeg's (user + system).
            wall.Add(rgba.Real / ours.Wall);
            wallNull.Add(toNull.Real / ours.Wall);
            cpu.Add(ours.Cpu / rgba.Cpu);
        }
        Console.WriteLine($"video 720p H.264, {frames} frames into the texture: speed {Ratio(wall)} of ffmpeg to RGBA into /dev/null, {Ratio(wallNull)} of ffmpeg -f null");
        Console.WriteLine($"video 720p CPU per frame (decoder threads): {Ratio(cpu)} of ffmpeg to RGBA");
    }

    readonly record struct Played(double Wall, double Cpu);

    static Played Play(string clip, int frames)
    {
        using var host = new HeadlessHost(frameStep: 1.0 / 30);
        var p = new GameObject("video").AddComponent<VideoPlayer>();
        p.playOnAwake = false;
        p.skipOnDrop = false;
        p.renderMode = VideoRenderMode.APIOnly;
        p.url = clip;
        int shown = 0;
        p.frameReady += _ => shown++;
        bool ended = false;
        p.loopPointReached += _ => ended = true;
        var sw = Stopwatch.StartNew();
        p.Play();
        while (!ended)
        {
            if (sw.Elapsed.TotalSeconds > 120) throw new TimeoutException("playback did not end");
            host.Frame();
        }
        double t = sw.Elapsed.TotalSeconds;
        // The decoder's threads (its worker and the codec's threads, which take the worker's name) before they end.
        double cpu = ThreadCpu("video-decode");
        p.Stop();
        if (shown != frames) Console.WriteLine($"(player showed {shown} of {frames} frames)");
        return new Played(t, cpu);
    }

    /// <summary>CPU seconds (user + system) of this process's threads of one name, from the kernel.</summary>
    static double ThreadCpu(string name)
    {
        double ticks = 0;
        foreach (var t in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(t, "comm")).Trim() != name) continue;
                var stat = File.ReadAllText(Path.Combine(t, "stat"));
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        return ticks / 100.0;
    }

    static void Mp3(string dir)
    {
        var mp3 = Path.Combine(dir, "three-minutes.mp3");
        var wav = Path.Combine(dir, "three-minutes.wav");
        Tool("sox", "-n", "-r", "44100", "-c", "2", "-b", "16", wav, "synth", "180", "sine", "220-880", "vol", "0.5");
        Tool("lame", "--quiet", "-b", "128", wav, mp3);
        File.Delete(wav);
        var bytes = File.ReadAllBytes(mp3);
        // ffmpeg's own start (loading its libraries) measured on a clip of a tenth of a second, to show it apart.
        var tiny = Path.Combine(dir, "tiny.mp3");
        Ffmpeg("-v", "error", "-y", "-f", "lavfi", "-i", "sine=f=440:d=0.1", "-c:a", "libmp3lame", tiny);
        var cpu = new List<double>(); var cpuNet = new List<double>(); var alloc = new List<double>();
        AudioClip.FromBytes(bytes, "warm", ".mp3", background: false);
        for (int round = 0; round < Rounds; round++)
        {
            var peer = Ffmpeg("-benchmark", "-hide_banner", "-nostats", "-v", "info", "-threads", "1", "-i", mp3, "-f", "f32le", "-y", "/dev/null");
            var start = Ffmpeg("-benchmark", "-hide_banner", "-nostats", "-v", "info", "-threads", "1", "-i", tiny, "-f", "f32le", "-y", "/dev/null");
            long before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Process.GetCurrentProcess().TotalProcessorTime;
            var clip = AudioClip.FromBytes(bytes, "bench", ".mp3", background: false);
            double ours = (Process.GetCurrentProcess().TotalProcessorTime - t0).TotalSeconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            double decoded = (double)clip.samples * clip.channels * sizeof(float);
            cpu.Add(ours / peer.Cpu);
            cpuNet.Add(ours / Math.Max(1e-6, peer.Cpu - start.Cpu));
            alloc.Add(allocated / decoded);
        }
        Console.WriteLine($"mp3 3 min stereo, one thread: CPU {Ratio(cpu)} of ffmpeg -threads 1 to f32le ({Ratio(cpuNet)} of it without ffmpeg's own start); allocated {Ratio(alloc)} of the decoded size");
    }

    static string Ratio(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        double median = s[s.Count / 2];
        return $"{median:0.00}x (spread {s[0]:0.00}-{s[^1]:0.00}, {s.Count} rounds)";
    }

    readonly record struct Bench(double Real, double Cpu);

    /// <summary>Runs ffmpeg; with -benchmark its own figures (utime, stime, rtime) are read from its error output.</summary>
    static Bench Ffmpeg(params string[] args)
    {
        var err = Tool("ffmpeg", args);
        double Get(string key)
        {
            int i = err.LastIndexOf(key + "=", StringComparison.Ordinal);
            if (i < 0) return 0;
            int j = i + key.Length + 1, k = j;
            while (k < err.Length && (char.IsDigit(err[k]) || err[k] == '.')) k++;
            return double.Parse(err[j..k], CultureInfo.InvariantCulture);
        }
        return new Bench(Get("rtime"), Get("utime") + Get("stime"));
    }

    static string Tool(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var proc = Process.Start(psi)!;
        var err = proc.StandardError.ReadToEndAsync();
        var output = proc.StandardOutput.ReadToEndAsync();
        if (!proc.WaitForExit(300_000)) { proc.Kill(true); throw new TimeoutException(exe + " did not finish"); }
        var text = err.GetAwaiter().GetResult();
        output.GetAwaiter().GetResult();
        if (proc.ExitCode != 0) throw new InvalidOperationException(exe + " failed: " + text);
        return text;
    }
}
