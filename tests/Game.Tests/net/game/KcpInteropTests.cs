using System.Net;
using System.Net.Sockets;
using Quillfen.NetPeers;
using Xunit;

namespace Game.Tests.net.game;

/// <summary>The shell's KCP road against the independent peer (xtaci/kcp-go), through a lossy relay.</summary>
[Trait("Category", "Peers")]
public class KcpInteropTests
{
    // Payloads after the 4-byte id; the last is the largest message: 127 fragments of 426 bytes.
    static readonly int[] Sizes = { 0, 1, 2, 421, 422, 423, 1000, 5000, 16_380, 40_000, 127 * 426 - 4 };

    [Theory]
    [InlineData(0.0, 11)]
    [InlineData(0.05, 12)]
    [InlineData(0.20, 13)]
    public void Every_message_is_echoed_once_and_in_order_through_a_lossy_link(double loss, int seed)
    {
        using var peer = GoKcpPeer.StartEcho();
        using var relay = new LossyRelay(peer.Port, loss, seed);
        using var f = new NetFixture();
        f.Manager.Init(ENetClientType.KCP);
        f.Manager.ConnectToServer("127.0.0.1", 1, relay.Port, 0x5EED0000u + (uint)seed);
        // The first heartbeat's echo completes the connection.
        Assert.True(f.Until(() => f.Connected.Count == 1, 10));
        Assert.Equal("KCP", f.Connected[0]);
        Assert.Equal(3, NetLogic.Messages[0].ID);

        var rand = new Random(seed);
        var sent = new List<(int id, byte[] payload)>();
        foreach (var size in Sizes)
        {
            var p = new byte[size];
            rand.NextBytes(p);
            sent.Add((1000 + sent.Count, p));
        }
        // A message of as many fragments as the receive window (128) or more is refused with a log line,
        // not sent in pieces the server could never put together.
        f.Manager.Send(9998, new byte[127 * 426 - 3]);
        f.Manager.Send(9999, new byte[200 * 1024]);
        foreach (var (id, p) in sent) f.Manager.Send(id, p);

        Assert.True(f.Until(() => NetLogic.Messages.Length >= sent.Count + 1, 20), "echoed " + (NetLogic.Messages.Length - 1) + " of " + sent.Count);
        f.Host.Step(10);
        var echoed = NetLogic.Messages.Skip(1).Where(m => m.ID != 3).ToArray();
        Assert.Equal(sent.Select(s => s.id), echoed.Select(m => m.ID));
        for (int i = 0; i < sent.Count; i++) Assert.Equal(sent[i].payload, echoed[i].m_Bts);
        Assert.True(f.LogHas("消息被拒绝 (" + (4 + 200 * 1024) + " 字节)"));
        Assert.True(f.LogHas("消息被拒绝 (" + (127 * 426 + 1) + " 字节)"));
        Assert.Empty(f.Disconnects);
        if (loss > 0) Assert.True(relay.Dropped > 0 && relay.Duplicated > 0);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(108_630, true)]
    public void A_whole_message_becomes_one_record_and_completes_the_connection(int size, bool delivered)
    {
        using var f = new NetFixture();
        f.Manager.Init(ENetClientType.KCP);
        f.Manager.ConnectToServer("127.0.0.1", 1, 9, 1);
        var peer = (KCPNetClient)f.Manager.NetClient!;
        f.Host.Step();
        var m = new byte[size];
        if (size >= 4) NetUtils.SetBufferInt(m, 55, 0);
        peer.ReceivePayload(m, m.Length);
        Assert.Equal(delivered ? ENetStatus.Connected : ENetStatus.ConnectTimeout, peer.NetStatus);
        f.Manager.FrameStep();
        Assert.Equal(delivered ? new[] { 55 } : Array.Empty<int>(), NetLogic.Messages.Select(r => r.ID));
        if (delivered) Assert.Equal(size - 4, NetLogic.Messages[0].m_Bts!.Length);
    }

    [Fact]
    public void The_pump_keeps_working_when_the_32_bit_clock_wraps()
    {
        using var peer = GoKcpPeer.StartEcho();
        // Losses make the engine depend on its timer-driven updates, not only on traffic.
        using var relay = new LossyRelay(peer.Port, 0.2, 21);
        using var f = new NetFixture();
        uint baseMs = uint.MaxValue - 300;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        KCPSocket.ClockSource = () => unchecked(baseMs + (uint)sw.ElapsedMilliseconds);
        f.Manager.Init(ENetClientType.KCP);
        f.Manager.ConnectToServer("127.0.0.1", 1, relay.Port, 77);
        Assert.True(f.Until(() => f.Connected.Count == 1, 10));
        int n = 0;
        while (sw.ElapsedMilliseconds < 1500)
        {
            f.Manager.Send(500 + n, new byte[3000]);
            n++;
            int want = n;
            Assert.True(f.Until(() => NetLogic.Messages.Count(m => m.ID >= 500) == want, 5));
        }
        Assert.True(n > 2);
    }

    [Fact]
    public void A_server_that_never_answers_falls_back_to_tcp_after_the_third_time_out()
    {
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var server = new ScriptedTcpServer();
        using var f = new NetFixture();
        f.Manager.Init(ENetClientType.KCP);
        f.Manager.ConnectToServer("127.0.0.1", server.Port, ((IPEndPoint)silent.LocalEndPoint!).Port, 42);
        var kcp = (KCPNetClient)f.Manager.NetClient!;

        // Three attempts of 8 s each, a heartbeat at the start of each.
        f.Host.Step(60 * 23);
        Assert.Empty(f.Disconnects);
        Assert.Same(kcp, f.Manager.NetClient);
        f.Host.Step(60 * 2);
        Assert.Equal(new[] { EDisconnectReason.CONNECT_TIME_OUT }, f.Disconnects);
        Assert.Null(kcp.Socket);
        var tcp = Assert.IsType<TCPNetClient>(f.Manager.NetClient);
        Assert.Equal(ENetClientType.TCP, f.Manager.NetClientType);
        Assert.Equal(42u, tcp.Param);

        int heartbeats = 0;
        silent.Blocking = false;
        var buf = new byte[2048];
        while (silent.Available > 0) { silent.Receive(buf); heartbeats++; }
        Assert.True(heartbeats >= 1); // the attempts went out as heartbeats

        f.Host.Step();
        var c = server.Accept();
        Assert.True(f.Until(() => f.Connected.Count == 1));
        Assert.Equal("TCP", f.Connected[0]);
        Assert.True(f.LogHas("OnDisConnect CONNECT_TIME_OUT"));

        // Later connections stay on TCP until the logic chooses KCP again.
        f.Manager.Stop();
        f.Manager.ConnectToServer("127.0.0.1", server.Port, 1, 42);
        Assert.IsType<TCPNetClient>(f.Manager.NetClient);
        c.Dispose();
    }

    [Fact]
    public void A_host_name_instead_of_an_address_sends_nothing_and_ends_on_tcp()
    {
        using var server = new ScriptedTcpServer();
        using var f = new NetFixture();
        f.Manager.Init(ENetClientType.KCP);
        f.Manager.ConnectToServer("localhost", server.Port, 5, 1);
        Assert.True(f.LogHas("ip address is Error"));
        Assert.Null(((KCPNetClient)f.Manager.NetClient!).Socket!.SystemSocket);
        f.Host.Step(60 * 25);
        Assert.Equal(new[] { EDisconnectReason.CONNECT_TIME_OUT }, f.Disconnects);
        Assert.IsType<TCPNetClient>(f.Manager.NetClient);
    }

    [Fact]
    public void Foreign_and_refused_datagrams_do_not_break_the_connection()
    {
        using var fake = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        fake.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stranger.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var f = new NetFixture();
        f.Manager.Init(ENetClientType.KCP);
        f.Manager.ConnectToServer("127.0.0.1", 1, ((IPEndPoint)fake.LocalEndPoint!).Port, 99);
        f.Host.Step();
        var kcp = (KCPNetClient)f.Manager.NetClient!;
        var client = new IPEndPoint(IPAddress.Loopback, kcp.Socket!.LocalPort);

        // From another port: dropped before the engine.
        stranger.SendTo(new byte[] { 1, 2, 3, 4, 5, 6 }, client);
        // From the server: random bytes, a foreign conversation and a bad command reach the logic raw.
        var random = new byte[64];
        new Random(5).NextBytes(random);
        random[0] = 0x01;
        var foreign = new byte[28];
        NetUtils.SetBufferInt(foreign, 100, 0);
        var badCmd = new byte[28];
        NetUtils.SetBufferInt(badCmd, 99, 0);
        badCmd[4] = 200;
        foreach (var d in new[] { random, foreign, badCmd }) fake.SendTo(d, client);
        Assert.True(f.Until(() => NetLogic.Messages.Length == 3));
        Assert.Equal(new[] { NetUtils.GetBufferInt(random, 0), 100, 99 }, NetLogic.Messages.Select(m => m.ID));
        Assert.Empty(f.Disconnects);
        f.Host.Step(10);
        Assert.Equal(3, NetLogic.Messages.Length);
    }
}
