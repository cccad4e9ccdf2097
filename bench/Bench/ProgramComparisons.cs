using System.Diagnostics;
using System.Globalization;
using Platform;
using Platform.UI;
using Raylib_cs;

namespace Quillfen.Bench;

/// <summary>
/// The program beside its peers in the same run, several rounds, ratios as median and spread:
/// `--startup` (build/app/quillfen headless from its start to "&lt;Hall&gt; DoInit" against an empty .NET
/// program), `--memory` (peak RSS of the program in a window for 600 frames against a bare Raylib-cs window
/// of the same size; needs DISPLAY) and `--still` (a still window with a masked list: bytes allocated per
/// frame, and its frame time against a bare Raylib-cs window; needs DISPLAY).
/// </summary>
public static class ProgramComparisons
{
    const int Rounds = 7;

    static string Root()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quillfen.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("the repository root");
    }

    static string Program()
    {
        var p = Path.Combine(Root(), "build", "app", "quillfen");
        if (!File.Exists(p)) throw new InvalidOperationException("build the program first (make build)");
        return p;
    }

    static string Ratio(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return $"{s[s.Count / 2]:0.00}x (spread {s[0]:0.00}-{s[^1]:0.00}, {s.Count} rounds)";
    }

    static ProcessStartInfo Psi(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>CPU seconds (user and system) in a /proc stat line, from the given 0-based field after the command name.</summary>
    static double CpuSeconds(string statPath, int field)
    {
        var text = File.ReadAllText(statPath);
        var f = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        // The kernel counts in clock ticks of 1/100 s on Linux.
        return (long.Parse(f[field], CultureInfo.InvariantCulture) + long.Parse(f[field + 1], CultureInfo.InvariantCulture)) / 100.0;
    }

    public static void Startup()
    {
        string exe = Program(), package = Path.Combine(Root(), "build", "package");
        var data = Path.Combine(Path.GetTempPath(), "quillfen-bench-start-" + Guid.NewGuid().ToString("N")[..8]);
        var ratios = new List<double>(); var own = new List<double>(); var firstLog = new List<double>(); var mainCpu = new List<double>();
        double empty = 0, ours = 0, emptyCpu = 0, oursCpu = 0, emptyCpuTotal = 0;
        int frames = 0;
        var oursCpus = new List<double>();
        try
        {
            for (int round = -1; round < Rounds; round++)
            {
                // Children's CPU (fields cutime and cstime of our own stat line) grows by the empty program's once it is waited for.
                double childrenBefore = CpuSeconds("/proc/self/stat", 13);
                var sw = Stopwatch.StartNew();
                using (var p = Process.Start(Psi("dotnet", typeof(ProgramComparisons).Assembly.Location, "--empty"))!)
                {
                    p.StandardOutput.ReadToEnd();
                    if (!p.WaitForExit(30_000)) throw new TimeoutException("the empty program");
                }
                empty = sw.Elapsed.TotalSeconds;
                emptyCpu = CpuSeconds("/proc/self/stat", 13) - childrenBefore;
                if (Directory.Exists(data)) Directory.Delete(data, true);
                sw.Restart();
                double first = 0;
                using (var p = Process.Start(Psi(exe, "--headless", "--frames", "1000000", "--package", package, "--data", data))!)
                {
                    p.ErrorDataReceived += (_, _) => { };
                    p.BeginErrorReadLine();
                    string? line;
                    bool reached = false;
                    while ((line = p.StandardOutput.ReadLine()) is not null)
                    {
                        if (first == 0) first = sw.Elapsed.TotalSeconds;
                        if (line.Contains("<Hall> DoInit", StringComparison.Ordinal))
                        {
                            reached = true;
                            // The main thread's CPU time: the program's own work, without the frame waits
                            // (it sleeps through them) and without the runtime's background compiler.
                            try { oursCpu = long.Parse(File.ReadAllText($"/proc/{p.Id}/task/{p.Id}/schedstat").Split(' ')[0], CultureInfo.InvariantCulture) / 1e9; }
                            catch (IOException) { oursCpu = 0; }
                            // The log line's time stamp ends in the frame number ("hh:mm:ss.fff-N: ").
                            var m = System.Text.RegularExpressions.Regex.Match(line, @"\.\d+-(\d+):");
                            frames = m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
                            break;
                        }
                        if (sw.Elapsed > TimeSpan.FromSeconds(30)) break;
                    }
                    ours = sw.Elapsed.TotalSeconds;
                    try { p.Kill(true); } catch (InvalidOperationException) { }
                    p.WaitForExit(10_000);
                    if (!reached) throw new InvalidOperationException("start-up did not reach DoInit");
                }
                if (round < 0) continue; // warm-up: disk caches
                ratios.Add(ours / empty);
                firstLog.Add(first / empty);
                // The frame waits sleep, so the main thread's CPU time is the program's own work.
                if (oursCpu > 0) own.Add(oursCpu / empty);
                if (oursCpu > 0) oursCpus.Add(oursCpu);
                emptyCpuTotal += emptyCpu;
            }
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
        // The kernel reports children's CPU in ticks of 10 ms: summed over the rounds, one tick of error is left.
        emptyCpu = emptyCpuTotal / Rounds;
        foreach (var c in oursCpus) mainCpu.Add(c / emptyCpu);
        Console.WriteLine($"start-up to <Hall> DoInit: {Ratio(ratios)} an empty .NET start, frame waits included (last round {ours * 1000:0} ms against {empty * 1000:0} ms, DoInit at frame {frames})");
        Console.WriteLine($"  first log line: {Ratio(firstLog)}");
        Console.WriteLine($"  own work (the main thread's CPU time to DoInit; it sleeps through the frame waits): {(own.Count > 0 ? Ratio(own) : "n/a")} the empty start's wall time, {(mainCpu.Count > 0 ? Ratio(mainCpu) : "n/a")} its CPU time (last round {oursCpu * 1000:0} ms against {empty * 1000:0} ms; the empty start's CPU {emptyCpu * 1000:0.0} ms on average)");
    }

    /// <summary>Resident memory of a process at one moment (KiB), from /proc/PID/status.</summary>
    readonly record struct Split(long Rss, long Anon, long File, long Shmem)
    {
        public override string ToString() =>
            $"anonymous {Anon / 1024.0:0.0} MiB (managed and native heaps, stacks), file-backed {File / 1024.0:0.0} MiB (code images, libraries, mapped fonts), shared {Shmem / 1024.0:0.0} MiB (executable double mapping, X shared memory)";
    }

    static Split? ReadSplit(int pid)
    {
        try
        {
            long Field(string[] lines, string key)
            {
                foreach (var l in lines)
                    if (l.StartsWith(key, StringComparison.Ordinal))
                        return long.Parse(l[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                return 0;
            }
            var st = File.ReadAllLines($"/proc/{pid}/status");
            return new Split(Field(st, "VmRSS:"), Field(st, "RssAnon:"), Field(st, "RssFile:"), Field(st, "RssShmem:"));
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Peak RSS (KiB) of a command, from GNU time, and the split of its resident memory at the largest of the
    /// samples taken every 20 ms while it ran.
    /// </summary>
    static (long peak, Split atPeak) PeakRss(string exe, params string[] args)
    {
        var all = new List<string> { "-f", "PEAK %M", exe };
        all.AddRange(args);
        using var p = Process.Start(Psi("/usr/bin/time", all.ToArray()))!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        Split best = default;
        var sw = Stopwatch.StartNew();
        int child = 0;
        while (!p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(120))
        {
            if (child == 0)
            {
                try
                {
                    var kids = File.ReadAllText($"/proc/{p.Id}/task/{p.Id}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (kids.Length > 0) child = int.Parse(kids[0], CultureInfo.InvariantCulture);
                }
                catch (IOException) { }
            }
            if (child != 0 && ReadSplit(child) is { } s && s.Rss > best.Rss) best = s;
            p.WaitForExit(20);
        }
        if (!p.WaitForExit(1000)) { p.Kill(true); throw new TimeoutException(exe); }
        outp.GetAwaiter().GetResult();
        var text = err.GetAwaiter().GetResult();
        int i = text.LastIndexOf("PEAK ", StringComparison.Ordinal);
        if (i < 0) throw new InvalidOperationException(exe + " gave no figure: " + text);
        return (long.Parse(text[(i + 5)..].Trim().Split('\n')[0], CultureInfo.InvariantCulture), best);
    }

    public static void Memory()
    {
        string exe = Program(), package = Path.Combine(Root(), "build", "package");
        var data = Path.Combine(Path.GetTempPath(), "quillfen-bench-mem-" + Guid.NewGuid().ToString("N")[..8]);
        var ratios = new List<double>(); var drawRatios = new List<double>();
        var oursAll = new List<double>(); var bareAll = new List<double>(); var drawAll = new List<double>();
        long ours = 0, bare = 0, drawing = 0;
        Split oursSplit = default, bareSplit = default, drawSplit = default;
        string peer = typeof(ProgramComparisons).Assembly.Location;
        try
        {
            for (int round = 0; round < 5; round++)
            {
                (ours, oursSplit) = PeakRss(exe, "--frames", "600", "--size", "540x960", "--package", package, "--data", data);
                (bare, bareSplit) = PeakRss("dotnet", peer, "--bare-window", "540", "960", "600");
                (drawing, drawSplit) = PeakRss("dotnet", peer, "--bare-window", "540", "960", "600", "--draw");
                ratios.Add(ours / (double)bare);
                drawRatios.Add(ours / (double)drawing);
                oursAll.Add(ours / 1024.0); bareAll.Add(bare / 1024.0); drawAll.Add(drawing / 1024.0);
            }
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
        static string Mib(List<double> v)
        {
            var s = v.OrderBy(x => x).ToList();
            return $"{s[s.Count / 2]:0.0} MiB ({s[0]:0.0}-{s[^1]:0.0})";
        }
        Console.WriteLine($"memory in a 540x960 window after 600 frames: peak RSS {Ratio(ratios)} a bare Raylib-cs window that only clears (last round {ours / 1024.0:0.0} MiB against {bare / 1024.0:0.0} MiB)");
        // The software GL driver pages in its shader compiler at the first real draw: the drawing peer pays that too.
        Console.WriteLine($"  against a bare window that draws one texture and one line of text: {Ratio(drawRatios)} (last round {drawing / 1024.0:0.0} MiB)");
        Console.WriteLine($"  peaks: the program {Mib(oursAll)}, the clearing window {Mib(bareAll)}, the drawing window {Mib(drawAll)}");
        Console.WriteLine($"  the program at its largest sample (last round): {oursSplit}");
        Console.WriteLine($"  the clearing window at its largest sample (last round): {bareSplit}");
        Console.WriteLine($"  the drawing window at its largest sample (last round): {drawSplit}");
    }

    /// <summary>
    /// The peer: a Raylib-cs window that clears and presents, nothing else; with <paramref name="draw"/>, it also
    /// draws one texture and one line of text a frame, the least any game screen draws.
    /// </summary>
    public static void BareWindow(int width, int height, int frames, bool draw = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare");
        Raylib_cs.Texture2D texture = default;
        if (draw)
        {
            var image = Raylib.GenImageColor(64, 64, Raylib_cs.Color.Red);
            texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            if (draw)
            {
                Raylib.DrawTexture(texture, 10, 10, Raylib_cs.Color.White);
                Raylib.DrawText("bare", 100, 100, 20, Raylib_cs.Color.White);
            }
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
    }

    static RectTransform At(string name, Platform.Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static void Still()
    {
        Platform.Debug.consoleOutput = false;
        const int Frames = 300;
        double ours = 0, bare = 0;
        long bytes = 0;
        var ratios = new List<double>();
        EngineLoop.ResetEngine();
        var backend = new RaylibBackend("still", 540, 960);
        var clock = new ManualClock();
        var loop = new EngineLoop(clock, backend);
        loop.Start();
        try
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            var mask = At("list", canvas.transform, 20, 100, 500, 700);
            mask.gameObject.AddComponent<RectMask2D>();
            var content = At("content", mask, 0, 0, 500, 700);
            // Rows past the mask's top are culled, as in a scrolled list.
            for (int i = 0; i < 60; i++) At("row" + i, content, 0, i * 40, 480, 36).gameObject.AddComponent<Platform.UI.Image>().color = new Platform.Color(0.2f, 0.4f, 0.8f, 1);
            void Frame() { clock.Advance(1 / 60.0); loop.RunFrame(); }
            for (int i = 0; i < 30; i++) Frame();
            for (int round = 0; round < 5; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < Frames; i++) Frame();
                ours = sw.Elapsed.TotalMilliseconds / Frames;
                bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
                sw.Restart();
                for (int i = 0; i < Frames; i++)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                    Raylib.EndDrawing();
                }
                bare = sw.Elapsed.TotalMilliseconds / Frames;
                ratios.Add(ours / bare);
            }
        }
        finally { loop.Shutdown(); EngineLoop.ResetEngine(); }
        Console.WriteLine($"still window with a masked list of 60 rows: {bytes} B allocated per frame; frame time {Ratio(ratios)} a bare Raylib-cs window's (last round {ours:0.00} ms against {bare:0.00} ms)");
    }
}
