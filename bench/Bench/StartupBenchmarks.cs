using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Quillfen.Bench;

/// <summary>
/// The built program (build/app/quillfen, headless, fresh data folder) from its start to the hall's
/// "&lt;Hall&gt; DoInit" line, against an empty .NET program started the same way. Start-up itself waits 0.1 s
/// once (the pause before the load step); headless frames are not paced, so the rest is the program's own work.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class StartupBenchmarks
{
    string m_Root = "", m_Data = "";

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillfen.slnx"))) dir = dir.Parent;
        m_Root = dir?.FullName ?? throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
        if (!File.Exists(Path.Combine(m_Root, "build", "app", "quillfen"))) throw new InvalidOperationException("build the program first (make build)");
        m_Data = Path.Combine(Path.GetTempPath(), "quillfen-bench-start-" + Environment.ProcessId);
    }

    [GlobalCleanup]
    public void Cleanup() { if (Directory.Exists(m_Data)) Directory.Delete(m_Data, true); }

    [Benchmark(Baseline = true, Description = "empty .NET program")]
    public void EmptyProgram()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add(typeof(StartupBenchmarks).Assembly.Location);
        psi.ArgumentList.Add("--empty");
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000) || p.ExitCode != 0) throw new InvalidOperationException("the empty program failed");
    }

    [Benchmark(Description = "quillfen --headless to <Hall> DoInit")]
    public void StartupToDoInit()
    {
        if (Directory.Exists(m_Data)) Directory.Delete(m_Data, true);
        var psi = new ProcessStartInfo(Path.Combine(m_Root, "build", "app", "quillfen")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--frames", "1000000", "--package", Path.Combine(m_Root, "build", "package"), "--data", m_Data })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        string? line;
        bool reached = false;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (line.Contains("<Hall> DoInit", StringComparison.Ordinal)) { reached = true; break; }
            if (sw.Elapsed > TimeSpan.FromSeconds(30)) break;
        }
        try { p.Kill(true); } catch (InvalidOperationException) { }
        p.WaitForExit(10_000);
        if (!reached) throw new InvalidOperationException("start-up did not reach DoInit");
    }
}
