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
    public static (int code, string output) Run(IEnumerable<string> args, string tempFolder, IReadOnlyDictionary<string, string?>? env = null, int seconds = 60) =>
        Run(args, tempFolder, env, seconds, null);

    /// <summary>
    /// As <see cref="Run(IEnumerable{string}, string, IReadOnlyDictionary{string, string?}?, int)"/>, and also
    /// the names of the files the process had mapped, read from /proc every 50 ms while it ran. A file is
    /// kept mapped until exit, so only one mapped in the last moments of the run can be missed.
    /// </summary>
    public static (int code, string output, HashSet<string> mapped) RunWatchingMaps(IEnumerable<string> args, string tempFolder, int seconds)
    {
        var mapped = new HashSet<string>(StringComparer.Ordinal);
        var (code, output) = Run(args, tempFolder, null, seconds, mapped);
        return (code, output, mapped);
    }

    static (int code, string output) Run(IEnumerable<string> args, string tempFolder, IReadOnlyDictionary<string, string?>? env, int seconds, HashSet<string>? mapped)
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
        bool exited;
        if (mapped is null) exited = p.WaitForExit(seconds * 1000);
        else
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            do
            {
                ReadMaps(p.Id, mapped);
                exited = p.WaitForExit(50);
            }
            while (!exited && DateTime.UtcNow < deadline);
        }
        if (!exited) { p.Kill(true); Assert.Fail("the program did not exit within " + seconds + " s"); }
        return (p.ExitCode, outp.ResultWithin(TimeSpan.FromSeconds(30), "the program's output") + err.ResultWithin(TimeSpan.FromSeconds(30), "the program's error output"));
    }

    static void ReadMaps(int pid, HashSet<string> mapped)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/" + pid + "/maps"))
            {
                int slash = line.IndexOf('/', StringComparison.Ordinal);
                if (slash >= 0) mapped.Add(line[slash..]);
            }
        }
        catch (IOException) { } // the process has just ended
    }
}
