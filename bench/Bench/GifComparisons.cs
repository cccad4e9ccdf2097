using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Platform;
using Platform.Testing;

namespace Quillfen.Bench;

/// <summary>
/// GIF decoding beside ffmpeg in the same run (`Bench --gif`): a 200-frame 480x270 GIF made by ffmpeg,
/// decoded to full RGBA frames by the shell's decoder and by ffmpeg single-threaded to raw RGBA; and the
/// longest step of the frame-spread decode, which is the longest main-thread frame it causes.
/// </summary>
public static class GifComparisons
{
    public static void Run()
    {
        Platform.Debug.consoleOutput = false;
        var dir = Path.Combine(Path.GetTempPath(), "qf-gifbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var gif = Path.Combine(dir, "bench.gif");
            Sh("ffmpeg", $"-v error -f lavfi -i testsrc2=size=480x270:rate=25 -frames:v 200 -y {gif}");
            var bytes = File.ReadAllBytes(gif);
            using var host = new HeadlessHost();
            // The decode speed is compared on all 200 frames, above the default budget of one GIF's frames.
            long budget = GifDecoder.MaxTotalPixels;
            GifDecoder.MaxTotalPixels = 200L * 480 * 270;

            double ours = double.MaxValue, longestStep = 0;
            int frames = 0;
            var times = new List<double>();
            for (int run = 0; run < 7; run++)
            {
                // Each run starts without the frames of the run before it in the heap.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var sw = Stopwatch.StartNew();
                var d = new GifDecoder(bytes, (f, _, _, _) => frames = f?.Count ?? 0, FilterMode.Point, TextureWrapMode.Clamp, false, null, null, null);
                var task = d.GetTextureListCoroutine();
                var step = new Stopwatch();
                while (true)
                {
                    step.Restart();
                    bool more = task.MoveNext();
                    // The first run includes the JIT; the figure is for a warm decoder.
                    if (run > 0) longestStep = Math.Max(longestStep, step.Elapsed.TotalMilliseconds);
                    if (!more) break;
                }
                ours = Math.Min(ours, sw.Elapsed.TotalSeconds);
                times.Add(sw.Elapsed.TotalSeconds);
            }

            double ffmpeg = double.MaxValue;
            var ffTimes = new List<double>();
            for (int run = 0; run < 7; run++)
            {
                var err = Sh("ffmpeg", $"-hide_banner -nostats -benchmark -threads 1 -i {gif} -f rawvideo -pix_fmt rgba -threads 1 -y /dev/null");
                var m = Regex.Match(err, @"rtime=([0-9.]+)s");
                if (!m.Success) continue;
                double t = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                ffmpeg = Math.Min(ffmpeg, t);
                ffTimes.Add(t);
            }
            Console.WriteLine($"GIF decode, 200 frames 480x270 ({bytes.Length / 1024} KiB), {frames} frames decoded");
            Console.WriteLine($"  shell decoder       {ours * 1000,8:0.0} ms  ({frames / ours,6:0} frames/s)");
            Console.WriteLine($"  ffmpeg -threads 1   {ffmpeg * 1000,8:0.0} ms  ({200 / ffmpeg,6:0} frames/s)");
            Console.WriteLine($"  speed ratio (ffmpeg time / shell time): best {ffmpeg / ours:0.00}x, median {Median(ffTimes) / Median(times):0.00}x   goal >= 0.70x");
            Console.WriteLine($"  longest decode step (main-thread frame share): {longestStep:0.00} ms   goal < 16.7 ms");
            GifDecoder.MaxTotalPixels = budget;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static double Median(List<double> v)
    {
        v.Sort();
        return v.Count == 0 ? double.NaN : v[v.Count / 2];
    }

    static string Sh(string exe, string args)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException(exe); }
        return err.ResultWithin(TimeSpan.FromSeconds(10), "stderr");
    }
}
