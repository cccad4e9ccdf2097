using System.Diagnostics;
using Quillfen.NetPeers;
using Xunit;

namespace Game.Tests.net.game;

public class LifecycleTests
{
    static int OpenHandles() => Directory.GetFiles("/proc/self/fd").Length;
    static int Threads() { using var p = Process.GetCurrentProcess(); p.Refresh(); return p.Threads.Count; }

    [Fact]
    public void Connecting_and_disconnecting_200_times_leaves_no_socket_or_thread_behind()
    {
        using var peer = GoKcpPeer.StartEcho();
        using var server = new ScriptedTcpServer();
        using var f = new NetFixture();
        // Warm up once so lazily made runtime handles are not counted.
        Cycle(f, server, peer, ENetClientType.TCP, 0);
        Cycle(f, server, peer, ENetClientType.KCP, 0);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int handles = OpenHandles();
        int threads = Threads();
        var recvThreads = new List<Thread>();
        for (int i = 1; i <= 100; i++)
        {
            Cycle(f, server, peer, ENetClientType.TCP, i);
            recvThreads.Add(Cycle(f, server, peer, ENetClientType.KCP, i)!);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.All(recvThreads, t => Assert.False(t.IsAlive));
        Assert.InRange(OpenHandles(), 0, handles + 10);
        Assert.InRange(Threads(), 0, threads + 8);
    }

    static Thread? Cycle(NetFixture f, ScriptedTcpServer server, GoKcpPeer peer, ENetClientType type, int i)
    {
        int before = f.Connected.Count;
        f.Manager.Init(type);
        f.Manager.ConnectToServer("127.0.0.1", server.Port, peer.Port, 1000u + (uint)i);
        Thread? recv = (f.Manager.NetClient as KCPNetClient)?.Socket?.ReceiveThread;
        f.Host.Step();
        using var accepted = type == ENetClientType.TCP ? server.Accept() : null;
        Assert.True(f.Until(() => f.Connected.Count == before + 1, 5));
        f.Manager.Stop();
        return recv;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_the_manager_or_quitting_closes_the_connection(bool quit)
    {
        using var server = new ScriptedTcpServer();
        using var f = new NetFixture();
        f.Manager.ConnectToServer("127.0.0.1", server.Port, 0, 0);
        f.Host.Step();
        using var c = server.Accept();
        c.ReceiveTimeout = 5000;
        Assert.True(f.Until(() => f.Connected.Count == 1));
        var peer = (TCPNetClient)f.Manager.NetClient!;
        if (quit) f.Host.Loop.Shutdown();
        else Platform.EngineObject.DestroyImmediate(f.Manager);
        Assert.Null(peer.Socket);
        Assert.Equal(0, c.Receive(new byte[1])); // the server sees the close
        Assert.Empty(f.Disconnects);
    }
}
