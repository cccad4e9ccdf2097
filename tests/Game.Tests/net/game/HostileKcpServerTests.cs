using System.Net;
using System.Net.Sockets;
using Quillfen.NetPeers;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.net.game;

/// <summary>
/// A game server that floods the client: datagrams of another conversation from the server's own address,
/// beside a real KCP peer or alone. The client's backlog and queues stay bounded and its traffic goes on.
/// </summary>
[Trait("Category", "Peers")]
public class HostileKcpServerTests
{
    readonly ITestOutputHelper m_Out;
    public HostileKcpServerTests(ITestOutputHelper output) => m_Out = output;

    static byte[] Foreign(int size)
    {
        var d = new byte[size];
        new Random(size).NextBytes(d);
        NetUtils.SetBufferInt(d, 0x0BAD, 0); // never the client's conversation
        return d;
    }

    int LinesOf(NetFixture f, string part) { lock (f.Log) return f.Log.Count(l => l.text.Contains(part, StringComparison.Ordinal)); }

    [Fact]
    public void A_flood_of_foreign_conversation_datagrams_is_held_under_the_backlog_bound_and_one_pump_drains_it()
    {
        using var fake = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        fake.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var f = new NetFixture();
        f.Manager.Init(ENetClientType.KCP);
        f.Manager.ConnectToServer("127.0.0.1", 1, ((IPEndPoint)fake.LocalEndPoint!).Port, 99);
        f.Host.Step();
        var kcp = (KCPNetClient)f.Manager.NetClient!;
        var socket = kcp.Socket!;
        var proxy = socket.Proxy!;
        var client = new IPEndPoint(IPAddress.Loopback, socket.LocalPort);

        // 20,000 datagrams of 1,000 bytes (20 MB) while no frame runs.
        var d = Foreign(1000);
        long peak = 0;
        for (int burst = 0; burst < 400; burst++)
        {
            for (int i = 0; i < 50; i++) fake.SendTo(d, client);
            Assert.True(SpinWait.SpinUntil(() => socket.SystemSocket!.Available == 0, 5000));
            peak = Math.Max(peak, proxy.BacklogBytes);
        }
        Assert.True(SpinWait.SpinUntil(() => socket.SystemSocket!.Available == 0, 5000));
        peak = Math.Max(peak, proxy.BacklogBytes);
        m_Out.WriteLine($"seen {socket.DatagramsSeen}, backlog peak {peak} bytes, {proxy.Backlog} datagrams, dropped {proxy.DroppedDatagrams}");
        Assert.True(socket.DatagramsSeen > 10_000);
        Assert.InRange(peak, 1, KCPProxy.ms_MaxBacklogBytes);
        Assert.True(proxy.DroppedDatagrams >= socket.DatagramsSeen - proxy.Backlog);
        Assert.Equal(1, LinesOf(f, "<KCPProxy> 接收积压已满"));

        // One pump takes everything waiting; the refused datagrams reach the logic raw, as before.
        int waiting = proxy.Backlog;
        f.Host.Step();
        Assert.Equal(0, proxy.Backlog);
        Assert.Equal(waiting, NetLogic.Messages.Count(m => m.ID == 0x0BAD));
        Assert.Empty(f.Disconnects);
    }

    [Fact]
    public void Echoes_of_the_real_peer_keep_arriving_through_a_flood_of_foreign_datagrams()
    {
        using var peer = GoKcpPeer.StartEcho();
        using var relay = new LossyRelay(peer.Port, 0, 31);
        using var f = new NetFixture();
        f.Manager.Init(ENetClientType.KCP);
        f.Manager.ConnectToServer("127.0.0.1", 1, relay.Port, 0x5EED0031u);
        Assert.True(f.Until(() => f.Connected.Count == 1, 10));
        var proxy = ((KCPNetClient)f.Manager.NetClient!).Socket!.Proxy!;

        var junk = Foreign(1200);
        var payload = new byte[3000];
        new Random(7).NextBytes(payload);
        int sent = 0;
        long peak = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            for (int i = 0; i < 100; i++) Assert.True(relay.Inject(junk), "a foreign datagram was not sent");
            if (frame % 10 == 0) f.Manager.Send(2000 + sent++, payload);
            f.Host.Step();
            peak = Math.Max(peak, proxy.BacklogBytes);
            Assert.InRange(proxy.Engine!.ReceiveQueueCount, 0, 128);
        }
        int Echoed() => NetLogic.Messages.Count(m => m.ID >= 2000 && m.ID < 2000 + sent);
        Assert.True(f.Until(() => Echoed() == sent, 20), "echoed " + Echoed() + " of " + sent);
        var echoes = NetLogic.Messages.Where(m => m.ID >= 2000 && m.ID < 2000 + sent).ToArray();
        Assert.Equal(Enumerable.Range(2000, sent), echoes.Select(m => m.ID));
        Assert.All(echoes, m => Assert.Equal(payload, m.m_Bts));
        // The flood did reach the client: its refused datagrams were handed on raw or dropped past the bound.
        int foreign = NetLogic.Messages.Count(m => m.ID == 0x0BAD);
        Assert.True(foreign + proxy.DroppedDatagrams > 1000, "foreign datagrams seen: " + foreign + " raw, " + proxy.DroppedDatagrams + " dropped");
        m_Out.WriteLine($"{sent} echoes through {600 * 100} foreign datagrams; backlog peak {peak} bytes");
        Assert.InRange(peak, 0, KCPProxy.ms_MaxBacklogBytes);
        Assert.Empty(f.Disconnects);
    }
}
