using Platform;
using Xunit;

namespace Game.Tests.net.game;

public class OlderConnectionTests
{
    static NetworkManager Make(NetFixture f)
    {
        var nm = new GameObject("Old").AddComponent<NetworkManager>();
        nm.Init();
        return nm;
    }

    static int[] Ids() => NetLogic.Messages.Select(m => m.ID).ToArray();

    [Fact]
    public void A_first_connection_posts_connect_and_frames_arrive_whole_and_in_order()
    {
        using var f = new NetFixture();
        using var server = new ScriptedTcpServer();
        var nm = Make(f);
        nm.SendConnect("127.0.0.1", server.Port);
        var c = server.Accept();
        Assert.True(f.Until(() => nm.netStatus == NetStatus.OK));
        Assert.Equal(new[] { Protocal.CONNECT }, Ids());
        Assert.Null(NetLogic.Messages[0].m_Bts);

        var two = ScriptedTcpServer.Frame(10, new byte[] { 1, 2, 3 }).Concat(ScriptedTcpServer.Frame(11, Array.Empty<byte>())).ToArray();
        var split = ScriptedTcpServer.Frame(12, new byte[5000]);
        c.Send(two);
        c.Send(split[..6]);
        Assert.True(f.Until(() => Ids().Length == 3));
        c.Send(split[6..]);
        Assert.True(f.Until(() => Ids().Length == 4));
        Assert.Equal(new[] { -1, 10, 11, 12 }, Ids());
        Assert.Equal(new[] { 0, 3, 0, 5000 }, NetLogic.Messages.Select(m => m.Ln));

        // The logic's bytes go out unchanged; cid counts the sends.
        nm.Send(5, new byte[] { 9, 8, 7 });
        Assert.Equal(new byte[] { 9, 8, 7 }, ScriptedTcpServer.Read(c, 3));
        Assert.Equal(1, nm.cid);
        c.Dispose();
    }

    [Fact]
    public void An_unreachable_server_is_tried_again_every_5_seconds_without_events()
    {
        using var f = new NetFixture();
        using var silent = SilentTcpPort.Open();
        var nm = Make(f);
        nm.SendConnect("127.0.0.1", silent.Port);
        var clients = new HashSet<Gm_SocketClient> { nm.Client! };
        for (int i = 0; i < 60 * 16; i++)
        {
            f.Host.Step();
            clients.Add(nm.Client!);
        }
        Assert.Equal(4, clients.Count); // at 0, 5, 10 and 15 s
        Assert.DoesNotContain("DoMsg", NetLogic.Names);
        Assert.Equal(NetStatus.OnConnect, nm.netStatus);
    }

    [Fact]
    public void A_lost_connection_reconnects_three_times_then_returns_to_the_login()
    {
        using var f = new NetFixture();
        using var server = new ScriptedTcpServer();
        using var silent = SilentTcpPort.Open();
        var nm = Make(f);
        nm.SendConnect("127.0.0.1", server.Port);
        var c = server.Accept();
        Assert.True(f.Until(() => nm.netStatus == NetStatus.OK));

        // The server goes away: -102, the status stays OK, nothing reconnects by itself.
        c.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        c.Dispose();
        Assert.True(f.Until(() => Ids().Contains(Protocal.EXCEPTION)));
        f.Host.Step(30);
        Assert.Equal(NetStatus.OK, nm.netStatus);
        Assert.DoesNotContain("DoReconnect", NetLogic.Names);

        // A send notices; the logic answers "DoReconnect" by connecting to a server that never answers.
        NetLogic.OnCall = name => { if (name == "DoReconnect") nm.SendConnect("127.0.0.1", silent.Port); };
        nm.Send(1, new byte[] { 1 });
        Assert.Equal(NetStatus.WaitReconnect, nm.netStatus);
        f.Host.Step();
        Assert.Equal(NetStatus.OnReconnect, nm.netStatus);
        Assert.Single(NetLogic.Names, "DoReconnect");
        Assert.Equal(1, nm.m_ReconnectNum);

        f.Host.Step(60 * 14);
        Assert.DoesNotContain("DoReturnLogin", NetLogic.Names);
        Assert.Equal(3, nm.m_ReconnectNum);
        f.Host.Step(60 * 2);
        Assert.Single(NetLogic.Names, "DoReturnLogin");
        f.Host.Step();
        Assert.Equal(NetStatus.None, nm.netStatus);
        Assert.True(nm.IsScoketNull());
        f.Host.Step(60 * 10);
        Assert.Single(NetLogic.Names, "DoReturnLogin");
    }

    [Fact]
    public void A_connection_made_while_reconnecting_posts_reconnect()
    {
        using var f = new NetFixture();
        using var server = new ScriptedTcpServer();
        var nm = Make(f);
        NetLogic.OnCall = name => { if (name == "DoReconnect") nm.SendConnect("127.0.0.1", server.Port); };
        nm.ReConnect();
        using var c = server.Accept();
        Assert.True(f.Until(() => nm.netStatus == NetStatus.OK));
        Assert.Equal(new[] { Protocal.RECONNECT }, Ids());
    }

    [Theory]
    [InlineData("huge length")]
    [InlineData("negative length")]
    public void A_bad_length_posts_exception_and_closes_with_a_log_line(string how)
    {
        using var f = new NetFixture();
        using var server = new ScriptedTcpServer();
        var nm = Make(f);
        nm.SendConnect("127.0.0.1", server.Port);
        using var c = server.Accept();
        Assert.True(f.Until(() => nm.netStatus == NetStatus.OK));
        var head = new byte[8];
        NetUtils.SetBufferInt(head, how == "huge length" ? 0x7FFFFFF0 : -5, 0);
        c.Send(head);
        Assert.True(f.Until(() => Ids().Contains(Protocal.EXCEPTION)));
        Assert.True(nm.Client!.IsClosed);
        lock (Debugger.Lock) Assert.Contains(Debugger.MThreadLogLst, l => l.StartsWith("socketClient OnRead", StringComparison.Ordinal) && l.Contains(how == "huge length" ? "消息过长" : "消息长度错误"));
        c.ReceiveTimeout = 5000;
        Assert.Equal(0, c.Receive(new byte[1]));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_reassembly_buffer_holds_1048575_bytes_and_no_more(int last, bool overflows)
    {
        using var f = new NetFixture();
        var nm = Make(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var client = new Gm_SocketClient(nm);
        // The buffer grows with the frames it holds: a new client does not carry the whole megabyte.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
        var head = new byte[8];
        NetUtils.SetBufferInt(head, 1_048_575 - 8, 0);
        NetUtils.SetBufferInt(head, 77, 4);
        client.OnReceive(head, 8);
        var chunk = new byte[16384];
        int held = 8;
        while (held + chunk.Length < 1_048_574) { client.OnReceive(chunk, chunk.Length); held += chunk.Length; }
        client.OnReceive(chunk, 1_048_574 - held);
        if (overflows) Assert.Throws<InvalidDataException>(() => client.OnReceive(chunk, last));
        else
        {
            client.OnReceive(chunk, last);
            nm.FrameStep();
            Assert.Equal(1_048_567, NetLogic.Messages.Single(m => m.ID == 77).Ln);
        }
    }

    [Theory]
    [InlineData(new[] { true }, new[] { -1 })]
    [InlineData(new[] { false }, new[] { -1 })]
    [InlineData(new[] { false, true }, new[] { -1, 0 })]
    [InlineData(new[] { true, true, false, true }, new[] { -1, 0, -1, 0 })]
    public void Pause_and_resume_reach_the_logic_as_OnFocusOn(bool[] pauses, int[] values)
    {
        using var f = new NetFixture();
        var nm = Make(f);
        var got = new List<int>();
        NetLogic.OnCall = name => { if (name == "OnFocusOn") got.Add((int)ILParams.ms_SysParamList[0]!); };
        foreach (var p in pauses) f.Host.Loop.SendApplicationPause(p);
        Assert.Equal(values, got);
    }

    [Fact]
    public void Send_before_the_connection_is_made_sends_nothing_and_an_empty_address_is_not_tried()
    {
        using var f = new NetFixture();
        var nm = Make(f);
        nm.Send(1, new byte[] { 1 });
        Assert.Equal(0, nm.cid);
        nm.SendConnect("", 0);
        f.Host.Step(60 * 12);
        Assert.True(f.LogHas("<NetworkManager> 服务器地址为空"));
        Assert.DoesNotContain("DoMsg", NetLogic.Names);
    }

    [Fact]
    public void The_big_endian_helper_reads_network_order()
    {
        Assert.Equal(0x01020304, Gm_SocketClient.getBufferInt(new byte[] { 1, 2, 3, 4 }, 0));
    }
}
