using System.Globalization;
using System.Net.Sockets;
using Xunit;

namespace Game.Tests.net.game;

public class TcpPeerTests
{
    static (NetFixture f, ScriptedTcpServer server, Socket client) Connect()
    {
        var f = new NetFixture();
        var server = new ScriptedTcpServer();
        f.Manager.Init(ENetClientType.TCP);
        f.Manager.ConnectToServer("127.0.0.1", server.Port, 0, 7);
        f.Host.Step();
        var client = server.Accept();
        Assert.True(f.Until(() => f.Connected.Count == 1));
        return (f, server, client);
    }

    [Fact]
    public void Frames_from_the_server_reach_the_logic_in_order_and_sends_are_framed()
    {
        var (f, server, client) = Connect();
        using (f) using (server)
        {
            Assert.Equal(ENetStatus.NetWork, f.Manager.NetClient!.NetStatus);
            Assert.True(f.LogHas("连接服务器成功 TCP"));
            client.Send(ScriptedTcpServer.Frame(100, new byte[] { 1, 2, 3 }).Concat(ScriptedTcpServer.Frame(101, Array.Empty<byte>())).ToArray());
            client.Send(ScriptedTcpServer.Frame(3, new byte[] { 9 }));
            Assert.True(f.Until(() => NetLogic.Messages.Length == 3));
            Assert.Equal(new[] { 100, 101, 3 }, NetLogic.Messages.Select(m => m.ID));
            Assert.Empty(NetLogic.Messages[1].m_Bts!);

            var big = new byte[40_000];
            new Random(1).NextBytes(big);
            f.Manager.Send(77, big);
            var frame = ScriptedTcpServer.Read(client, 8 + big.Length);
            Assert.Equal(big.Length, NetUtils.GetBufferInt(frame, 0));
            Assert.Equal(77, NetUtils.GetBufferInt(frame, 4));
            Assert.Equal(big, frame[8..]);
        }
    }

    [Fact]
    public void Heartbeats_go_out_every_second_of_game_time_and_a_silent_server_is_reported_lost()
    {
        var (f, server, client) = Connect();
        using (f) using (server)
        {
            client.Send(ScriptedTcpServer.Frame(1, Array.Empty<byte>()));
            Assert.True(f.Until(() => NetLogic.Messages.Length == 1));
            // One heartbeat per second of the manual clock (60 frames), none in between.
            for (int i = 0; i < 3; i++)
            {
                float before = TimerManager.msf_TimerTimeScaled;
                Assert.True(f.Until(() => client.Available >= 8));
                Assert.InRange(TimerManager.msf_TimerTimeScaled - before, i == 0 ? 0f : 0.9f, 1.1f);
                Assert.Equal(new byte[] { 0, 0, 0, 0, 3, 0, 0, 0 }, ScriptedTcpServer.Read(client, 8));
            }
            Assert.Empty(f.Disconnects);
            // No data for more than 4 s: closed and reported, not left as a silent dead peer.
            f.Host.Step(60 * 3);
            Assert.True(f.Until(() => f.Disconnects.Count == 1, 3));
            Assert.Equal(EDisconnectReason.KEEP_ALIVE_ERROR, f.Disconnects[0]);
            Assert.Equal(ENetStatus.None, f.Manager.NetClient!.NetStatus);
        }
    }

    [Fact]
    public void No_heartbeat_time_out_fires_before_the_first_data()
    {
        var (f, server, client) = Connect();
        using (f) using (server)
        {
            f.Host.Step(60 * 10);
            Assert.Empty(f.Disconnects);
            Assert.True(f.Manager.NetClient!.IsConnected);
        }
    }

    [Theory]
    [InlineData("closes mid-frame", EDisconnectReason.SOCKET_ERROR)]
    [InlineData("negative length", EDisconnectReason.SOCKET_ERROR)]
    [InlineData("huge length", EDisconnectReason.SOCKET_ERROR)]
    [InlineData("logic sets Close", EDisconnectReason.SOCKET_ERROR)]
    [InlineData("logic sets KEEP_ALIVE_ERROR", EDisconnectReason.KEEP_ALIVE_ERROR)]
    public void A_broken_connection_is_closed_and_reported_once(string how, EDisconnectReason reason)
    {
        var (f, server, client) = Connect();
        using (f) using (server)
        {
            var head = ScriptedTcpServer.Frame(5, new byte[10]);
            switch (how)
            {
                case "closes mid-frame": client.Send(head[..12]); client.Shutdown(SocketShutdown.Both); client.Close(); break;
                case "negative length": client.Send(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0 }); break;
                case "huge length": client.Send(new byte[] { 0, 0, 0, 0x7F, 1, 0, 0, 0 }); break;
                case "logic sets Close": f.Manager.NetClient!.SetNetStatus(ENetStatus.Close); break;
                default: f.Manager.NetClient!.SetNetStatus(ENetStatus.KEEP_ALIVE_ERROR); break;
            }
            Assert.True(f.Until(() => f.Disconnects.Count > 0));
            f.Host.Step(5);
            Assert.Equal(new[] { reason }, f.Disconnects);
            Assert.Empty(NetLogic.Messages);
            Assert.Equal(ENetStatus.None, f.Manager.NetClient!.NetStatus);
            Assert.True(f.LogHas("OnDisConnect " + reason));
        }
    }

    [Fact]
    public void Reconnecting_starts_from_an_empty_stream_and_times_out_again()
    {
        var (f, server, client) = Connect();
        using (f) using (server)
        {
            // Half a frame, then the server goes away.
            client.Send(ScriptedTcpServer.Frame(5, new byte[10])[..12]);
            client.Close();
            Assert.True(f.Until(() => f.Disconnects.Count == 1));

            using var server2 = new ScriptedTcpServer();
            f.Manager.ConnectToServer("127.0.0.1", server2.Port, 0, 7);
            f.Host.Step();
            var c2 = server2.Accept();
            Assert.True(f.Until(() => f.Connected.Count == 2));
            c2.Send(ScriptedTcpServer.Frame(6, new byte[] { 1, 2 }));
            Assert.True(f.Until(() => NetLogic.Messages.Length == 1));
            Assert.Equal(6, NetLogic.Messages[0].ID);
            Assert.Equal(new byte[] { 1, 2 }, NetLogic.Messages[0].m_Bts);

            // The reconnected peer's clock runs: a silent server is found out again.
            c2.Send(ScriptedTcpServer.Frame(7, Array.Empty<byte>()));
            Assert.True(f.Until(() => NetLogic.Messages.Length == 2));
            f.Host.Step(60 * 6);
            Assert.True(f.Until(() => f.Disconnects.Count == 2, 3));
            Assert.Equal(EDisconnectReason.KEEP_ALIVE_ERROR, f.Disconnects[1]);
        }
    }

    [Fact]
    public void An_attempt_that_gets_no_answer_times_out_once_after_8_seconds_and_is_not_retried()
    {
        using var f = new NetFixture();
        using var silent = SilentTcpPort.Open();
        f.Manager.Init(ENetClientType.TCP);
        f.Manager.ConnectToServer("127.0.0.1", silent.Port, 0, 0);
        f.Host.Step(60 * 7);
        Assert.Empty(f.Disconnects);
        Assert.Equal(ENetStatus.ConnectTimeout, f.Manager.NetClient!.NetStatus);
        f.Host.Step(60 * 2);
        Assert.Equal(new[] { EDisconnectReason.CONNECT_TIME_OUT }, f.Disconnects);
        f.Host.Step(60 * 20);
        Assert.Single(f.Disconnects);
        Assert.Equal(ENetClientType.TCP, f.Manager.NetClientType);
    }

    [Theory]
    [InlineData("", 5000)]
    [InlineData("127.0.0.1", 0)]
    public void An_empty_address_is_never_connected(string ip, int port)
    {
        using var f = new NetFixture();
        f.Manager.ConnectToServer(ip, port, 0, 0);
        f.Host.Step(60 * 10);
        Assert.Equal(ENetStatus.None, f.Manager.NetClient!.NetStatus);
        Assert.Empty(f.Disconnects);
        Assert.True(f.LogHas(string.Format(CultureInfo.InvariantCulture, "IP :{0} Port :{1}", ip, port)));
    }

    [Fact]
    public void Send_before_the_connection_is_made_sends_nothing()
    {
        using var f = new NetFixture();
        using var server = new ScriptedTcpServer();
        f.Manager.Send(1, new byte[] { 1 });
        f.Manager.ConnectToServer("127.0.0.1", server.Port, 0, 0);
        f.Manager.Send(1, new byte[] { 1 });
        f.Host.Step();
        var c = server.Accept();
        Assert.True(f.Until(() => f.Connected.Count == 1));
        f.Manager.Send(2, new byte[] { 2 });
        var got = ScriptedTcpServer.Read(c, 9);
        Assert.Equal(2, NetUtils.GetBufferInt(got, 4));
    }
}
