using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Game.Tests.net;

/// <summary>
/// A peer script of tests/peers run under node: it prints "PORT n" once it listens on 127.0.0.1, takes
/// one command per line on its standard input and reports on its standard output.
/// </summary>
sealed class NodePeer : IDisposable
{
    public static string PeersDir => Path.Combine(Repo.Root, "tests", "peers");

    readonly Process m_Process;
    readonly BlockingCollection<string> m_Lines = new();
    public readonly ConcurrentQueue<string> AllLines = new();
    public int Port { get; }

    public NodePeer(string script, params string[] args)
    {
        if (!Directory.Exists(Path.Combine(PeersDir, "node_modules")))
            throw new InvalidOperationException("tests/peers/node_modules is missing: run scripts/setup.sh (npm ci)");
        var psi = new ProcessStartInfo("node") { WorkingDirectory = PeersDir, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        m_Process = Process.Start(psi) ?? throw new InvalidOperationException("node did not start");
        m_Process.OutputDataReceived += (_, e) => { if (e.Data is not null) { AllLines.Enqueue(e.Data); m_Lines.Add(e.Data); } };
        m_Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) AllLines.Enqueue("ERR " + e.Data); };
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
        var first = WaitFor("PORT ", TimeSpan.FromSeconds(20));
        Port = int.Parse(first.Substring(5), CultureInfo.InvariantCulture);
    }

    public string Url => "http://127.0.0.1:" + Port;

    public void Send(string line)
    {
        m_Process.StandardInput.WriteLine(line);
        m_Process.StandardInput.Flush();
    }

    /// <summary>The next output line that starts with <paramref name="prefix"/> (earlier other lines are passed over).</summary>
    public string WaitFor(string prefix, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !m_Lines.TryTake(out var line, left))
                throw new TimeoutException("peer printed no line starting with '" + prefix + "'; output:\n" + string.Join("\n", AllLines));
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!m_Process.HasExited)
            {
                m_Process.Kill(true);
                m_Process.WaitForExit(5000);
            }
        }
        catch (Exception) { }
        m_Process.Dispose();
    }
}
