using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Platform;
using Platform.Testing;
using Quillfen.NetPeers;

namespace Quillfen.Bench;

/// <summary>
/// Game-server connection figures, each beside its reference in the same run (`Bench --net`):
/// TCP frames per second to "DoMsg" and bytes allocated per frame against a bare socket reader; KCP echo
/// round trips against the independent peer talking to itself over the same lossy relay; CPU time of an
/// idle connection against the same frame loop without one.
/// </summary>
public static class NetComparisons
{
    static int s_Delivered;
    public static void DoFunc() { if (ILParams.msz_FuncName == "DoMsg") s_Delivered++; }

    public static void Run()
    {
        Platform.Debug.consoleOutput = false;
        Tcp();
        Kcp(0.0);
        Kcp(0.05);
        Idle();
    }

    static (HeadlessHost host, NetKManager mgr) Engine()
    {
        var host = new HeadlessHost();
        var logic = new GameObject("Logic").AddComponent<ILCodeHelper>();
        ILCodeHelper._ins = logic;
        logic.m_Methord = ModuleRuntime.BindStatic(typeof(NetComparisons), nameof(DoFunc));
        var go = new GameObject("Net");
        go.AddComponent<TimerManager>();
        return (host, go.AddComponent<NetKManager>());
    }

    static void Wait(Func<bool> done, double seconds, Action step)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("benchmark step did not finish");
            step();
        }
    }

    static byte[] Frames(int count, int payload)
    {
        var b = new byte[count * (8 + payload)];
        for (int i = 0; i < count; i++)
        {
            NetUtils.SetBufferInt(b, payload, i * (8 + payload));
            NetUtils.SetBufferInt(b, 100 + i, i * (8 + payload) + 4);
        }
        return b;
    }

    static void Tcp()
    {
        const int N = 200_000, Payload = 64;
        var stream = Frames(N, Payload);

        // Reference: a bare blocking socket reader that only counts the bytes.
        double refSeconds;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            using var c = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            c.Connect((IPEndPoint)l.LocalEndpoint);
            using var s = l.AcceptSocket();
            var sw = Stopwatch.StartNew();
            var writer = Task.Run(() => s.Send(stream));
            var buf = new byte[16384];
            long got = 0;
            while (got < stream.Length) got += c.Receive(buf);
            refSeconds = sw.Elapsed.TotalSeconds;
            writer.Wait(TimeSpan.FromSeconds(30));
        }

        var (host, mgr) = Engine();
        using (host)
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            mgr.ConnectToServer("127.0.0.1", ((IPEndPoint)l.LocalEndpoint).Port, 0, 0);
            mgr.FrameStep();
            using var s = l.AcceptSocket();
            Wait(() => mgr.NetClient!.IsConnected && mgr.NetClient.NetStatus == ENetStatus.NetWork, 5, mgr.FrameStep);
            s_Delivered = 0;
            GC.Collect();
            long alloc0 = GC.GetTotalAllocatedBytes(true);
            var sw = Stopwatch.StartNew();
            var writer = Task.Run(() => s.Send(stream));
            // Main thread drains per "frame" as fast as it can.
            Wait(() => s_Delivered >= N, 60, () => { mgr.FrameStep(); Thread.Yield(); });
            double seconds = sw.Elapsed.TotalSeconds;
            long alloc = GC.GetTotalAllocatedBytes(true) - alloc0;
            writer.Wait(TimeSpan.FromSeconds(30));
            // The message itself: the record and the payload array.
            long itself = RecordSize() + 24 + Payload;
            Console.WriteLine($"TCP  {N} frames of {Payload} B: {N / seconds:N0} frames/s to DoMsg; bare socket reader {N / refSeconds:N0} frames/s (ratio {seconds / refSeconds:F2}x time)");
            Console.WriteLine($"TCP  allocated {alloc / (double)N:F1} B per frame; the message itself {itself} B (record + payload array)");
            mgr.Stop();
        }
    }

    static long RecordSize()
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        var r = new RecvMsg();
        long b = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(r);
        return b - a;
    }

    static void Kcp(double loss)
    {
        const int Count = 300, Size = 64;
        using var peer = GoKcpPeer.StartEcho();
        (double median, double p99) reference;
        using (var relay = new LossyRelay(peer.Port, loss, 5))
            reference = GoKcpPeer.RunClient(relay.Port, 7, Count, Size);

        var (host, mgr) = Engine();
        using (host)
        using (var relay = new LossyRelay(peer.Port, loss, 5))
        {
            mgr.Init(ENetClientType.KCP);
            mgr.ConnectToServer("127.0.0.1", 1, relay.Port, 8);
            // One frame per millisecond, as the peer's own update loop runs.
            #pragma warning disable RS0030 // the benchmark paces its own frames in real time, as the peer's update loop does
            Action frame = () => { mgr.FrameStep(); Thread.Sleep(1); };
            #pragma warning restore RS0030
            Wait(() => mgr.NetClient!.NetStatus == ENetStatus.NetWork, 10, frame);
            var rtts = new List<double>();
            var payload = new byte[Size - 4];
            for (int i = 0; i < Count; i++)
            {
                int want = s_Delivered + 1;
                var sw = Stopwatch.StartNew();
                mgr.Send(1000 + i, payload);
                mgr.FrameStep();
                Wait(() => s_Delivered >= want, 10, frame);
                rtts.Add(sw.Elapsed.TotalMilliseconds);
            }
            rtts.Sort();
            double med = rtts[rtts.Count / 2], p99 = rtts[rtts.Count * 99 / 100];
            Console.WriteLine($"KCP  {loss:P0} loss, {Count} echoes of {Size} B: shell median {med:F2} ms p99 {p99:F2} ms; kcp-go to itself median {reference.median:F2} ms p99 {reference.p99:F2} ms (ratio {med / reference.median:F2}x / {p99 / reference.p99:F2}x)");
            mgr.Stop();
        }
    }

    static void Idle()
    {
        const int Seconds = 10;
        using var peer = GoKcpPeer.StartEcho();
        var (host, mgr) = Engine();
        using (host)
        {
            // Reference: the same 60 fps frame loop with no connection.
            double Loop(int seconds = Seconds)
            {
                using var p = Process.GetCurrentProcess();
                var cpu0 = p.TotalProcessorTime;
                var sw = Stopwatch.StartNew();
                int frames = 0;
                while (sw.Elapsed.TotalSeconds < seconds)
                {
                    host.Frame();
                    frames++;
                    #pragma warning disable RS0030 // the benchmark paces its frames to 60 a second in real time
                    Thread.Sleep(Math.Max(0, (int)(frames * 1000 / 60 - sw.ElapsedMilliseconds)));
                    #pragma warning restore RS0030
                }
                p.Refresh();
                return (p.TotalProcessorTime - cpu0).TotalSeconds;
            }
            Loop(2); // warm-up: compilation and first-use costs stay out of both figures
            double baseline = Loop();
            mgr.Init(ENetClientType.KCP);
            mgr.ConnectToServer("127.0.0.1", 1, peer.Port, 9);
            #pragma warning disable RS0030 // the benchmark paces its frames in real time while it connects
            Wait(() => mgr.NetClient!.NetStatus == ENetStatus.NetWork, 10, () => { host.Frame(); Thread.Sleep(16); });
            #pragma warning restore RS0030
            double kcp = Loop();
            Console.WriteLine($"KCP  idle {Seconds} s at 60 fps with heartbeats: {kcp:F3} s CPU ({kcp / Seconds:P2} of a core); same loop without a connection {baseline:F3} s ({baseline / Seconds:P2}); the connection's own share {(kcp - baseline) / Seconds:P2}");
            mgr.Stop();
        }
    }
}
