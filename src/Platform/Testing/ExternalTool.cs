using System.Diagnostics;

namespace Platform.Testing;

/// <summary>Runs the real command-line tools test files are made with (ffmpeg, sox, ImageMagick...).</summary>
public static class ExternalTool
{
    /// <summary>Runs <paramref name="tool"/> with an argument list (no shell) for at most a minute; throws with its error output when it fails.</summary>
    public static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException(tool + " did not finish"); }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {err.GetAwaiter().GetResult()}");
        _ = output.GetAwaiter().GetResult();
    }
}
