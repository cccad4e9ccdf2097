using System.Diagnostics;
using Platform.Testing;
using Xunit;

namespace Game.Tests;

/// <summary>The built program as a child process: the tests that need the real start-up, exit codes and output.</summary>
static class ProgramProcess
{
    /// <summary>
    /// Runs the program with <paramref name="args"/> until it exits; the output is standard output followed by
    /// standard error. Its temporary cache goes into <paramref name="tempFolder"/> (the test removes it);
    /// an environment value of null removes that variable.
    /// </summary>
    public static (int code, string output) Run(IEnumerable<string> args, string tempFolder, IReadOnlyDictionary<string, string?>? env = null, int seconds = 60)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Repo.Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        Directory.CreateDirectory(tempFolder);
        psi.Environment["TMPDIR"] = tempFolder;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(true); Assert.Fail("the program did not exit within " + seconds + " s"); }
        return (p.ExitCode, outp.ResultWithin(TimeSpan.FromSeconds(30), "the program's output") + err.ResultWithin(TimeSpan.FromSeconds(30), "the program's error output"));
    }
}
