using System.Globalization;
using Platform.Testing;
using Xunit;

namespace Game.Tests.core;

/// <summary>The real program on the real package, as a child process.</summary>
public class ProgramRunTests
{
    internal static (int code, string output) Run(string data, params string[] args) =>
        // The program's temporary cache goes with the test's data folder, not into the system's.
        ProgramProcess.Run(args.Concat(new[] { "--package", Repo.Package, "--data", data }), data, seconds: 120);

    static void AssertInOrder(string text, params string[] lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            int i = text.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(i >= 0, "missing or out of order: " + line + "\n" + text);
            at = i + line.Length;
        }
    }

    internal static readonly string[] StartupLines =
    {
        "<Boot> 初始化开始!", "<Boot> 初始化结束!", "use time .Step_Init", "use time .Step_Update",
        "<Boot> 资源加载开始!", "IL.Init", "Hall.dll.bytes", "<Boot> 资源加载结束!", "<Hall> DoInit", "use time .Step_Load",
    };

    [Fact]
    public void The_program_runs_with_the_workstation_collector_and_without_the_instrumented_tier()
    {
        // Settings the window's memory relies on (the instrumented tier alone costs about 4 MiB).
        var config = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.ChangeExtension(Repo.Program, ".runtimeconfig.json")));
        var props = (Newtonsoft.Json.Linq.JObject)config["runtimeOptions"]!["configProperties"]!;
        Assert.False((bool)props["System.GC.Server"]!);
        Assert.False((bool)props["System.Runtime.TieredPGO"]!);
    }

    [Fact]
    public void Headless_300_frames_log_the_start_up_in_order_serve_frames_and_quit_after_the_logger_closes()
    {
        var data = Path.Combine(Path.GetTempPath(), "quillfen-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = Run(data, "--headless", "--frames", "300");
            Assert.True(code == 0, output);
            // Standard output and error are read apart, so order is checked in the log file; the console has the quit line.
            AssertInOrder(output, "<Hall> DoInit", "<Hall> OnApplicationQuit after");
            var m = System.Text.RegularExpressions.Regex.Match(output, @"OnApplicationQuit after (\d+) OnUpdate and (\d+) OnFixedUpdate");
            int updates = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), fixedSteps = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            Assert.InRange(updates, 200, 300);
            Assert.True(fixedSteps > 0);

            var logFile = Directory.GetFiles(Path.Combine(data, "Log"), "zorva_log_0.txt", SearchOption.AllDirectories).Single();
            var log = File.ReadAllText(logFile);
            AssertInOrder(log, StartupLines);
            Assert.DoesNotContain("OnApplicationQuit after", log);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }

    [Fact]
    public void A_headless_run_of_the_sample_maps_no_networking_regular_expression_or_json_library()
    {
        // The sample connects to nothing and matches no patterns, so start-up and the frames after it (past
        // the point where the runtime recompiles the per-frame methods) must not map the HTTP, legacy
        // request, TLS, socket, regular-expression or general JSON libraries (the engine reads its own JSON
        // files itself): they cost resident memory for nothing.
        // Watched on a second start, which finds the first run's files in the data folder, as users do.
        var data = Path.Combine(Path.GetTempPath(), "quillfen-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (first, firstOutput) = Run(data, "--headless", "--frames", "30");
            Assert.True(first == 0, firstOutput);
            var (code, output, mapped) = ProgramProcess.RunWatchingMaps(new[] { "--headless", "--frames", "300", "--package", Repo.Package, "--data", data }, data, 120);
            Assert.True(code == 0, output);
            Assert.Contains("<Hall> OnApplicationQuit after", output);
            Assert.Contains(mapped, f => f.EndsWith("/Game.dll", StringComparison.Ordinal));
            string[] unused =
            {
                "System.Net.Http.dll", "System.Net.Requests.dll", "System.Net.Security.dll", "System.Net.Sockets.dll", "System.Text.RegularExpressions.dll",
                "Newtonsoft.Json.dll", "System.Text.Json.dll", "System.Linq.Expressions.dll", "System.ComponentModel.TypeConverter.dll",
            };
            var loaded = mapped.Where(f => unused.Any(n => f.EndsWith("/" + n, StringComparison.Ordinal))).ToList();
            Assert.True(loaded.Count == 0, "mapped: " + string.Join(", ", loaded));
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }
}

[Trait("Category", "Window")]
public class ProgramWindowTests
{
    [Fact]
    public void The_window_shows_the_hall_first_screen_drawn_by_the_canvas_with_Chinese_text()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display");
        var data = Path.Combine(Path.GetTempPath(), "quillfen-win-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(Path.GetTempPath(), "quillfen-first-screen-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, output) = ProgramRunTests.Run(data, "--frames", "150", "--screenshot", shot);
            Assert.True(code == 0, output);
            Assert.Contains("<Hall> DoInit", output);
            var img = Shot.Load(shot);
            Assert.Equal((540, 960), (img.Width, img.Height));
            (int r, int g, int b) Px(int x, int y) => img.Px(x, y);
            static bool Near((int r, int g, int b) p, (int r, int g, int b) q) => Math.Abs(p.r - q.r) <= 12 && Math.Abs(p.g - q.g) <= 12 && Math.Abs(p.b - q.b) <= 12;
            int Bright(int x0, int y0, int x1, int y1)
            {
                int n = 0;
                for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) { var p = Px(x, y); if (Math.Min(p.r, Math.Min(p.g, p.b)) > 200) n++; }
                return n;
            }
            // The hall's screen on the canvas (design 1080 × 1920 drawn at half size): the orange title bar,
            // the dark blue background, the green button under the welcome lines.
            Assert.True(Near(Px(5, 5), (217, 140, 38)), "title bar " + Px(5, 5));
            Assert.True(Near(Px(5, 600), (26, 41, 71)), "background " + Px(5, 600));
            Assert.True(Near(Px(120, 310), (56, 158, 92)), "button " + Px(120, 310));
            // White text: the title, the Chinese half of the welcome line, the button's label; none in the empty band.
            Assert.True(Bright(40, 12, 260, 60) > 300, "title text " + Bright(40, 12, 260, 60));
            Assert.True(Bright(140, 105, 270, 152) > 300, "Chinese text " + Bright(140, 105, 270, 152));
            // Real ideographs, not the missing-glyph boxes: strokes at many heights, where a row of boxes has
            // long bright runs only at its top and bottom edges.
            int strokeRows = Enumerable.Range(105, 47).Count(y => Bright(140, y, 270, y + 1) >= 20);
            Assert.True(strokeRows >= 10, "rows with strokes in the Chinese text: " + strokeRows);
            Assert.True(Bright(180, 310, 360, 350) > 200, "button label " + Bright(180, 310, 360, 350));
            Assert.Equal(0, Bright(0, 650, 540, 688));
            File.Copy(shot, Path.Combine(Repo.Root, "build", "first-screen.png"), true);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
            if (File.Exists(shot)) File.Delete(shot);
        }
    }
}
