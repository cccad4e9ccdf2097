using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Platform;
using Platform.Testing;
using Quillfen.NetPeers;
using Zorva;

namespace Quillfen.Bench;

/// <summary>
/// Memory of the client while a hostile server floods it (`Bench --hostile-net`), all on 127.0.0.1, the
/// frame loop at 60 frames a second: KCP datagrams of another conversation from the server's address,
/// alone and beside the real KCP peer echoing the client's messages; the fragments of a KCP message that
/// never completes; chat records far faster than one per frame. Each row gives what waited at its peak,
/// the managed heap's growth over the run (after a full collection) and the bound that holds it.
/// </summary>
public static class HostileNetMemory
{
    static int s_Delivered, s_Echoes;
    public static void DoFunc()
    {
        if (ILParams.msz_FuncName != "DoMsg") return;
        Interlocked.Increment(ref s_Delivered);
        if (ILParams.ms_SysParamList.Count > 0 && ILParams.ms_SysParamList[0] is RecvMsg { ID: >= 500_000 and < 600_000 }) Interlocked.Increment(ref s_Echoes);
    }

    public static void Run()
    {
        Platform.Debug.consoleOutput = false;
        Console.WriteLine("| case | traffic | peak waiting | managed heap growth | bound |");
        Console.WriteLine("|---|---|---|---|---|");
        ForeignFlood(10);
        IncompleteMessage(10);
        ForeignFloodBesidePeer(10);
        ChatFlood(20);
    }

    static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    static string MiB(long bytes) => (bytes / 1048576.0).ToString("F2", CultureInfo.InvariantCulture) + " MiB";

    static HeadlessHost Engine(out NetKManager mgr)
    {
        var host = new HeadlessHost();
        var logic = new GameObject("Logic").AddComponent<ILCodeHelper>();
        ILCodeHelper._ins = logic;
        logic.m_Methord = ModuleRuntime.BindStatic(typeof(HostileNetMemory), nameof(DoFunc));
        var go = new GameObject("Net");
        go.AddComponent<TimerManager>();
        mgr = go.AddComponent<NetKManager>();
        return host;
    }

    /// <summary>Frames at 60 a second for the given time, calling <paramref name="each"/> after every frame.</summary>
    static void Frames(HeadlessHost host, double seconds, Action each)
    {
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            host.Frame();
            each();
            frames++;
            #pragma warning disable RS0030 // the benchmark paces its frames to 60 a second in real time
            Thread.Sleep(Math.Max(0, (int)(frames * 1000 / 60 - sw.ElapsedMilliseconds)));
            #pragma warning restore RS0030
        }
    }

    /// <summary>A worker that sends a given number of datagrams a second until stopped.</summary>
    sealed class Flooder : IDisposable
    {
        volatile bool m_Run = true;
        readonly Thread m_Thread;
        public long Sent;

        public Flooder(int perSecond, Func<long, bool> send)
        {
            m_Thread = new Thread(() =>
            {
                var sw = Stopwatch.StartNew();
                while (m_Run)
                {
                    long due = (long)(sw.Elapsed.TotalSeconds * perSecond);
                    while (Sent < due && m_Run) { if (!send(Sent)) break; Sent++; }
                    #pragma warning disable RS0030 // a worker thread paces the flood
                    Thread.Sleep(1);
                    #pragma warning restore RS0030
                }
            }) { IsBackground = true, Name = "flood" };
            m_Thread.Start();
        }

        public void Dispose()
        {
            m_Run = false;
            m_Thread.Join(5000);
        }
    }

    static byte[] Foreign(int size)
    {
        var d = new byte[size];
        new Random(size).NextBytes(d);
        NetUtils.SetBufferInt(d, 0x0BAD, 0);
        return d;
    }

    static void ForeignFlood(int seconds)
    {
        const int Rate = 20_000, Size = 1000;
        using var fake = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        fake.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var host = Engine(out var mgr);
        mgr.Init(ENetClientType.KCP);
        mgr.ConnectToServer("127.0.0.1", 1, ((IPEndPoint)fake.LocalEndPoint!).Port, 99);
        host.Frame();
        var socket = ((KCPNetClient)mgr.NetClient!).Socket!;
        var proxy = socket.Proxy!;
        var client = new IPEndPoint(IPAddress.Loopback, socket.LocalPort);
        var d = Foreign(Size);
        long heap0 = Heap(), peak = 0;
        long stallPeak = 0;
        using (var flood = new Flooder(Rate, _ => { fake.SendTo(d, client); return true; }))
        {
            Frames(host, seconds - 2, () => peak = Math.Max(peak, proxy.BacklogBytes));
            // A two-second hitch of the frame loop (a scene load, say) while the flood goes on.
            var stall = Stopwatch.StartNew();
            while (stall.Elapsed.TotalSeconds < 2)
            {
                stallPeak = Math.Max(stallPeak, proxy.BacklogBytes);
                #pragma warning disable RS0030 // sampling the backlog while no frame runs
                Thread.Sleep(10);
                #pragma warning restore RS0030
            }
            host.Frame();
        }
        long growth = Heap() - heap0;
        Console.WriteLine($"| KCP: another conversation from the server's address | {socket.DatagramsSeen:N0} datagrams of {Size} B in {seconds} s ({Rate * Size / 1048576.0:F1} MiB/s) | {MiB(peak)} backlog at 60 frames/s; {MiB(stallPeak)} through a 2 s hitch of the frame loop | {MiB(growth)} | backlog {MiB(KCPProxy.ms_MaxBacklogBytes)} / {KCPProxy.ms_MaxBacklogDatagrams} datagrams a frame; {proxy.DroppedDatagrams:N0} dropped (all in the hitch) |");
        mgr.Stop();
    }

    static void IncompleteMessage(int seconds)
    {
        const int Rate = 20_000, Size = 400;
        const uint Conv = 77;
        using var fake = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        fake.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var host = Engine(out var mgr);
        mgr.Init(ENetClientType.KCP);
        mgr.ConnectToServer("127.0.0.1", 1, ((IPEndPoint)fake.LocalEndPoint!).Port, Conv);
        host.Frame();
        var socket = ((KCPNetClient)mgr.NetClient!).Socket!;
        var proxy = socket.Proxy!;
        var client = new IPEndPoint(IPAddress.Loopback, socket.LocalPort);
        var seg = new byte[24 + Size];
        NetUtils.SetBufferInt(seg, (int)Conv, 0);
        seg[4] = KcpEngine.CMD_PUSH;
        seg[5] = 200; // a fragment of a message of 201 fragments: it never completes
        seg[6] = 128;
        NetUtils.SetBufferInt(seg, Size, 20);
        long heap0 = Heap();
        int peakQueue = 0, peakBuf = 0;
        using (var flood = new Flooder(Rate, sn => { NetUtils.SetBufferInt(seg, (int)sn, 12); fake.SendTo(seg, client); return true; }))
            Frames(host, seconds, () =>
            {
                var e = proxy.Engine!;
                peakQueue = Math.Max(peakQueue, e.ReceiveQueueCount);
                peakBuf = Math.Max(peakBuf, e.ReceiveBufferCount);
            });
        long growth = Heap() - heap0;
        Console.WriteLine($"| KCP: fragments of a message that never completes | {socket.DatagramsSeen:N0} segments of {Size} B in {seconds} s | {peakQueue} queued + {peakBuf} held out of order | {MiB(growth)} | receive window 128 segments (queue and out-of-order buffer each) |");
        mgr.Stop();
    }

    static void ForeignFloodBesidePeer(int seconds)
    {
        const int Rate = 20_000, Size = 1200;
        using var peer = GoKcpPeer.StartEcho();
        using var relay = new LossyRelay(peer.Port, 0, 41);
        using var host = Engine(out var mgr);
        mgr.Init(ENetClientType.KCP);
        mgr.ConnectToServer("127.0.0.1", 1, relay.Port, 0x5EED0041u);
        var connect = Stopwatch.StartNew();
        while (mgr.NetClient!.NetStatus != ENetStatus.NetWork)
        {
            if (connect.Elapsed.TotalSeconds > 10) throw new TimeoutException("the peer did not answer");
            host.Frame();
            #pragma warning disable RS0030 // the benchmark paces its frames in real time while it connects
            Thread.Sleep(16);
            #pragma warning restore RS0030
        }
        var proxy = ((KCPNetClient)mgr.NetClient).Socket!.Proxy!;
        var junk = Foreign(Size);
        var payload = new byte[3000];
        int sent = 0, frame = 0, before = s_Delivered, echoes0 = s_Echoes;
        long heap0 = Heap(), peak = 0;
        using (var flood = new Flooder(Rate, _ => relay.Inject(junk)))
            Frames(host, seconds, () =>
            {
                if (frame++ % 6 == 0) mgr.Send(500_000 + sent++, payload);
                peak = Math.Max(peak, proxy.BacklogBytes);
            });
        // The echoes still on their way.
        Frames(host, 1, () => { });
        long growth = Heap() - heap0;
        Console.WriteLine($"| KCP: the same beside the real peer (kcp-go echo) | {Rate:N0} foreign datagrams/s of {Size} B for {seconds} s; {sent} messages of 3,000 B sent, {s_Echoes - echoes0} echoed | {MiB(peak)} backlog | {MiB(growth)} | as above; {proxy.DroppedDatagrams:N0} dropped, {s_Delivered - before:N0} records to \"DoMsg\" (the refused ones raw) |");
        mgr.Stop();
    }

    static void ChatFlood(int seconds)
    {
        const int PerSecond = 19_000;
        string dir = Path.Combine(GoKcpPeer.RepoRoot(), "tests", "peers");
        var psi = new ProcessStartInfo("node") { WorkingDirectory = dir, RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("chat-server.js");
        using var node = Process.Start(psi)!;
        try
        {
            var first = node.StandardOutput.ReadLineAsync();
            if (!first.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("chat server did not start");
            int port = int.Parse(first.GetAwaiter().GetResult()!.Substring(5), CultureInfo.InvariantCulture); // completed: waited above
            _ = Task.Run(async () => { while (await node.StandardOutput.ReadLineAsync().ConfigureAwait(false) is not null) { } });

            using var host = new HeadlessHost();
            var logic = new GameObject("Logic").AddComponent<ILCodeHelper>();
            ILCodeHelper._ins = logic;
            logic.m_Methord = ModuleRuntime.BindStatic(typeof(HostileNetMemory), nameof(DoFunc));
            new GameObject("Boot").AddComponent<SocketManger>();
            NetManager.Inst.Connect("http://127.0.0.1:" + port);
            var connect = Stopwatch.StartNew();
            int delivered0 = s_Delivered;
            while (s_Delivered == delivered0)
            {
                if (connect.Elapsed.TotalSeconds > 20) throw new TimeoutException("no connected record");
                host.Frame();
            }
            string filler = new('x', 1000);
            long heap0 = Heap();
            int peak = 0, frame = 0;
            Frames(host, seconds, () =>
            {
                // Ten bursts a second.
                if (frame++ % 6 == 0)
                {
                    node.StandardInput.WriteLine("{\"cmd\":\"burst\",\"count\":" + PerSecond / 10 + ",\"template\":{\"typeid\":601,\"uid\":\"" + filler + "\"}}");
                    node.StandardInput.Flush();
                }
                peak = Math.Max(peak, SocketManger.Pending);
            });
            long growth = Heap() - heap0;
            Console.WriteLine($"| Chat: records far faster than one a frame | {PerSecond:N0} records/s of about 1 KB for {seconds} s | {peak:N0} records | {MiB(growth)} | {SocketManger.ms_MaxPending:N0} records or {MiB(SocketManger.ms_MaxPendingChars * 2)} of text; {SocketManger.DroppedCount:N0} dropped |");
            NetManager.ResetForTests();
        }
        finally
        {
            try { node.Kill(true); node.WaitForExit(5000); } catch (InvalidOperationException) { }
        }
    }
}
