using System.Globalization;
using Platform.Testing;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillfen.NetPeers;

/// <summary>
/// The independent KCP peer (tests/peers/kcp, on Debian's xtaci/kcp-go), built offline into the build
/// folder's test cache, and started as a child process.
/// </summary>
public sealed class GoKcpPeer : IDisposable
{
    static readonly object s_BuildLock = new();
    static string? s_Binary;

    readonly Process m_Process;
    public int Port { get; }

    GoKcpPeer(Process p, int port)
    {
        m_Process = p;
        Port = port;
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quillfen.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>
    /// Builds the peer (GOPATH mode, no network) into the build folder's test cache and returns the binary's
    /// path; a binary built from the same sources by an earlier run is used as it is.
    /// </summary>
    public static string Build()
    {
        lock (s_BuildLock)
        {
            if (s_Binary is not null && File.Exists(s_Binary)) return s_Binary;
            string src = Path.Combine(RepoRoot(), "tests", "peers", "kcp");
            string dir = TestCache.Folder(RepoRoot(), "kcppeer");
            var sources = Directory.GetFiles(src, "*.go").Order(StringComparer.Ordinal)
                .Select(f => Path.GetFileName(f) + "\n" + File.ReadAllText(f)).ToArray();
            string bin = Path.Combine(dir, TestCache.Name("kcppeer", sources));
            TestCache.Make(bin, made =>
            {
                var psi = new ProcessStartInfo("go") { WorkingDirectory = src, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { "build", "-o", made, "." }) psi.ArgumentList.Add(a);
                psi.Environment["GO111MODULE"] = "off";
                psi.Environment["GOPATH"] = "/usr/share/gocode";
                psi.Environment["GOCACHE"] = Path.Combine(dir, "gocache");
                psi.Environment["GOFLAGS"] = "";
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("go build did not finish"); }
                if (p.ExitCode != 0) throw new InvalidOperationException("go build failed: " + err.ResultWithin(TimeSpan.FromSeconds(10), "go build's error output"));
            });
            s_Binary = bin;
            return bin;
        }
    }

    /// <summary>Starts the echo peer on 127.0.0.1 (UDP for KCP and TCP frames on the same port).</summary>
    public static GoKcpPeer StartEcho()
    {
        var psi = new ProcessStartInfo(Build()) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("echo");
        psi.ArgumentList.Add("-addr");
        psi.ArgumentList.Add("127.0.0.1:0");
        var p = Process.Start(psi)!;
        var line = p.StandardOutput.ReadLineAsync();
#pragma warning disable RS0030 // the first line was waited for with a time-out
        if (!line.Wait(TimeSpan.FromSeconds(10)) || line.Result is null || !line.Result.StartsWith("LISTEN ", StringComparison.Ordinal))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("kcp peer did not start: " + p.StandardError.ReadToEnd());
        }
        return new GoKcpPeer(p, int.Parse(line.Result[7..], CultureInfo.InvariantCulture));
#pragma warning restore RS0030
    }

    /// <summary>Runs the peer's own client: echo round trips against a server; returns (median, p99) in ms.</summary>
    public static (double median, double p99) RunClient(int serverPort, uint conv, int count, int size)
    {
        var psi = new ProcessStartInfo(Build()) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "client", "-server", "127.0.0.1:" + serverPort, "-conv", conv.ToString(CultureInfo.InvariantCulture), "-count", count.ToString(CultureInfo.InvariantCulture), "-size", size.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("kcp client did not finish"); }
        var text = outp.ResultWithin(TimeSpan.FromSeconds(10), "the kcp client's output");
        var parts = text.Trim().Split(' ');
        if (p.ExitCode != 0 || parts.Length < 6) throw new InvalidOperationException("kcp client failed: " + text + p.StandardError.ReadToEnd());
        return (double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), double.Parse(parts[4], System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        try
        {
            m_Process.StandardInput.Close();
            if (!m_Process.WaitForExit(2000)) m_Process.Kill(true);
        }
        catch (InvalidOperationException) { }
        m_Process.Dispose();
    }
}

/// <summary>
/// A lossy UDP relay on 127.0.0.1: datagrams from the client side go to the server and back, each one
/// dropped, duplicated and delayed (so reordered) by a seeded random source.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    readonly Socket m_Front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly Socket m_Back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly IPEndPoint m_Server;
    readonly Random m_Random;
    readonly double m_Drop, m_Duplicate;
    readonly int m_MaxDelayMs;
    readonly PriorityQueue<(Socket s, byte[] data, EndPoint to), long> m_Due = new();
    readonly object m_Lock = new();
    readonly Thread[] m_Threads;
    readonly Stopwatch m_Clock = Stopwatch.StartNew();
    volatile bool m_Running = true;
    volatile EndPoint? m_Client;
    public long Forwarded, Dropped, Duplicated;

    public LossyRelay(int serverPort, double drop, int seed, double duplicate = -1, int maxDelayMs = 3)
    {
        m_Server = new IPEndPoint(IPAddress.Loopback, serverPort);
        m_Random = new Random(seed);
        m_Drop = drop;
        m_Duplicate = duplicate < 0 ? drop / 2 : duplicate;
        m_MaxDelayMs = maxDelayMs;
        m_Front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_Back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_Threads = new[]
        {
            new Thread(() => Pump(m_Front, true)) { IsBackground = true, Name = "relay-front" },
            new Thread(() => Pump(m_Back, false)) { IsBackground = true, Name = "relay-back" },
            new Thread(SendLoop) { IsBackground = true, Name = "relay-send" },
        };
        foreach (var t in m_Threads) t.Start();
    }

    public int Port => ((IPEndPoint)m_Front.LocalEndPoint!).Port;

    /// <summary>Sends a datagram to the client as if the server had sent it; false until the client spoke.</summary>
    public bool Inject(byte[] data)
    {
        var to = m_Client;
        if (to is null) return false;
        try { m_Front.SendTo(data, to); }
        catch (SocketException) { return false; }
        return true;
    }

    void Pump(Socket s, bool fromClient)
    {
        var buf = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (m_Running)
        {
            try
            {
                if (!s.Poll(50_000, SelectMode.SelectRead)) continue;
                int n = s.ReceiveFrom(buf, ref from);
                if (fromClient) m_Client = from;
                var to = fromClient ? (EndPoint)m_Server : m_Client;
                if (to is null) continue;
                var data = buf.AsSpan(0, n).ToArray();
                var outSock = fromClient ? m_Back : m_Front;
                lock (m_Lock)
                {
                    if (m_Random.NextDouble() < m_Drop) { Dropped++; continue; }
                    int copies = m_Random.NextDouble() < m_Duplicate ? 2 : 1;
                    if (copies == 2) Duplicated++;
                    for (int i = 0; i < copies; i++)
                    {
                        long due = m_Clock.ElapsedTicks + (long)(m_Random.NextDouble() * m_MaxDelayMs * Stopwatch.Frequency / 1000);
                        m_Due.Enqueue((outSock, data, to), due);
                    }
                    Forwarded++;
                    Monitor.Pulse(m_Lock);
                }
            }
            catch (Exception) when (!m_Running) { return; }
            catch (SocketException) { }
        }
    }

    void SendLoop()
    {
        while (m_Running)
        {
            (Socket s, byte[] data, EndPoint to) item;
            lock (m_Lock)
            {
                if (m_Due.Count == 0) { Monitor.Wait(m_Lock, 50); continue; }
                m_Due.TryPeek(out item, out long due);
                long wait = due - m_Clock.ElapsedTicks;
                if (wait > 0)
                {
                    Monitor.Wait(m_Lock, TimeSpan.FromTicks(Math.Max(1, wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
                    continue;
                }
                m_Due.Dequeue();
            }
            try { item.s.SendTo(item.data, item.to); }
            catch (Exception) when (!m_Running) { return; }
            catch (SocketException) { }
        }
    }

    public void Dispose()
    {
        m_Running = false;
        lock (m_Lock) Monitor.PulseAll(m_Lock);
        foreach (var t in m_Threads) t.Join(2000);
        m_Front.Dispose();
        m_Back.Dispose();
    }
}
