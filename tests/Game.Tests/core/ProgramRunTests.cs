using System.Diagnostics;
using Xunit;

namespace Game.Tests.core;

/// <summary>The real program on the real package, as a child process.</summary>
public class ProgramRunTests
{
    internal static (int code, string output) Run(string data, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Repo.Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--package"); psi.ArgumentList.Add(Repo.Package);
        psi.ArgumentList.Add("--data"); psi.ArgumentList.Add(data);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the program did not exit");
        return (p.ExitCode, outp.Result + err.Result);
    }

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
            int updates = int.Parse(m.Groups[1].Value), fixedSteps = int.Parse(m.Groups[2].Value);
            Assert.InRange(updates, 200, 300);
            Assert.True(fixedSteps > 0);

            var logFile = Directory.GetFiles(Path.Combine(data, "Log"), "zorva_log_0.txt", SearchOption.AllDirectories).Single();
            var log = File.ReadAllText(logFile);
            AssertInOrder(log, StartupLines);
            Assert.DoesNotContain("OnApplicationQuit after", log);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }
}

[Trait("Category", "Window")]
public class ProgramWindowTests
{
    [Fact]
    public void The_window_shows_the_sample_first_screen()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display");
        var data = Path.Combine(Path.GetTempPath(), "quillfen-win-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(Path.GetTempPath(), "quillfen-first-screen-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, output) = ProgramRunTests.Run(data, "--frames", "150", "--screenshot", shot);
            Assert.True(code == 0, output);
            Assert.Contains("<Hall> DoInit", output);
            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((540, 960), (img.Width, img.Height));
            (int r, int g, int b) Px(int x, int y) { int o = (y * img.Width + x) * 4; return (img.Data[o], img.Data[o + 1], img.Data[o + 2]); }
            // The hall's orange title bar over its dark blue background.
            var bar = Px(5, 5);
            Assert.True(bar.r > 180 && bar.g is > 100 and < 180 && bar.b < 80, "title bar " + bar);
            var bg = Px(5, 600);
            Assert.True(bg.b > bg.r && bg.r < 60, "background " + bg);
            File.Copy(shot, Path.Combine(Repo.Root, "build", "first-screen.png"), true);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
            if (File.Exists(shot)) File.Delete(shot);
        }
    }
}
