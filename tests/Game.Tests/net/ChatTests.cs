using Game.Tests.hostbridge;
using Newtonsoft.Json.Linq;
using Platform;
using Xunit;
using Zorva;

namespace Game.Tests.net;

/// <summary>The chat connection against a real socket.io v4 server that accepts Engine.IO 3.</summary>
[Trait("Category", "Peers")]
public class ChatTests
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    sealed class Fixture : BridgeFixture
    {
        public NodePeer Peer;
        public readonly SocketManger Manager;
        public Fixture()
        {
            NetManager.ResetForTests();
            SocketManger.ClearForTests();
            Peer = new NodePeer("chat-server.js");
            Manager = new GameObject("Boot").AddComponent<SocketManger>();
        }

        public string Address => "http://127.0.0.1:" + Peer.Port;

        public RecvMsg[] Received => RecordingLogic.Messages;

        public void Connect()
        {
            AMessageEvent.DoMessageStr(SocketManger.ConnectId, Address);
            Peer.WaitFor("CONNECT ", Wait);
            PumpUntil(() => Received.Any(m => m.ID == -1));
        }

        /// <summary>Frames with real time between them until the condition holds.</summary>
        public void PumpUntil(Func<bool> condition) => Assert.True(H.RunUntilReal(condition, Wait), "condition not reached");

        public bool WaitPending(int n) => SpinWait.SpinUntil(() => SocketManger.Pending >= n, Wait);

        public override void Dispose()
        {
            NetManager.ResetForTests();
            SocketManger.ClearForTests();
            Peer.Dispose();
            base.Dispose();
        }
    }

    static string Emit(object record) => new JObject { ["cmd"] = "emit", ["event"] = "new_msg", ["args"] = new JArray(JToken.FromObject(record)) }.ToString(Newtonsoft.Json.Formatting.None);

    [Fact]
    public void Connecting_over_engine_io_3_posts_one_connected_record_and_ten_messages_reach_DoMsg_one_per_frame_in_order()
    {
        using var f = new Fixture();
        AMessageEvent.DoMessageStr(SocketManger.ConnectId, f.Address + "/?token=abc");
        var connect = f.Peer.WaitFor("CONNECT ", Wait);
        Assert.EndsWith(" 3", connect);
        Assert.True(f.WaitPending(1));
        f.H.Step();
        var first = Assert.Single(f.Received);
        Assert.Equal(-1, first.ID);
        Assert.Equal(0, first.Tp);
        Assert.Equal("", first.m_Data!.data);
        Assert.Equal(0, first.m_Data.error);
        Assert.Null(first.m_Data.error_msg);
        Assert.Null(first.m_Data.uid);
        Assert.True(f.Logged("socket===" + f.Address + "/?***"));
        Assert.False(f.Logged("token=abc"));

        f.Peer.Send("{\"cmd\":\"burst\",\"count\":10,\"template\":{\"typeid\":501,\"uid\":\"u9\",\"data\":{\"k\":[1,2]},\"chatTypeArr\":[3,4],\"extra\":true}}");
        Assert.True(f.WaitPending(10));
        for (int i = 0; i < 10; i++)
        {
            f.H.Step();
            Assert.Equal(2 + i, f.Received.Length);
        }
        f.H.Step(3);
        var got = f.Received.Skip(1).ToArray();
        Assert.Equal(10, got.Length);
        Assert.All(got, m => Assert.Equal(501, m.ID));
        Assert.Equal(Enumerable.Range(0, 10), got.Select(m => m.m_Data!.position));
        Assert.Equal("u9", got[0].m_Data!.uid);
        Assert.Equal(new[] { 3, 4 }, got[0].m_Data!.chatTypeArr);
        Assert.Equal("[1,2]", ((JToken)got[0].m_Data!.data!)["k"]!.ToString(Newtonsoft.Json.Formatting.None));
    }

    [Fact]
    public void A_message_with_an_error_text_gives_the_error_record_first_and_its_own_record_one_frame_later()
    {
        using var f = new Fixture();
        f.Connect();
        int before = f.Received.Length;
        f.Peer.Send(Emit(new { typeid = 77, error_msg = "", error = 5, state = 2 }));
        Assert.True(f.WaitPending(2));
        f.H.Step();
        var err = f.Received[before];
        Assert.Equal(-2, err.ID);
        Assert.Equal("", err.m_Data!.error_msg);
        Assert.Equal(5, err.m_Data.error);
        Assert.Equal(0, err.m_Data.state);
        Assert.Equal(before + 1, f.Received.Length);
        f.H.Step();
        var own = f.Received[before + 1];
        Assert.Equal(77, own.ID);
        Assert.Equal(2, own.m_Data!.state);
    }

    [Fact]
    public void Emit_sends_the_data_as_a_json_argument_and_without_a_connection_nothing_is_sent()
    {
        using var f = new Fixture();
        AMessageEvent.DoMessageStr(SocketManger.EmitId, "{\"type\":\"early\",\"data\":1}");
        AMessageEvent.DoMessageStr(SocketManger.DisconnectId, "");
        f.Connect();
        AMessageEvent.DoMessageStr(SocketManger.EmitId, "{\"type\":\"chat\",\"data\":{\"room\":\"r1\",\"n\":[1,2.5,null],\"t\":\"中文\"}}");
        var recv = f.Peer.WaitFor("RECV ", Wait);
        Assert.Equal("RECV chat [{\"room\":\"r1\",\"n\":[1,2.5,null],\"t\":\"中文\"}]", recv);
        Assert.DoesNotContain(f.Peer.AllLines, l => l.Contains("early", StringComparison.Ordinal));
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => AMessageEvent.DoMessageStr(SocketManger.EmitId, "not json"));
    }

    [Fact]
    public void Unreadable_records_are_logged_and_dropped_while_the_records_around_them_arrive()
    {
        using var f = new Fixture();
        f.Connect();
        int before = f.Received.Length;
        NetManager.ms_MaxRecordChars = 100_000;
        try
        {
            f.Peer.Send("{\"cmd\":\"emit\",\"event\":\"new_msg\",\"args\":[\"plain text\"]}");
            f.Peer.Send(Emit(new { typeid = "abc" }));
            f.Peer.Send(Emit(new { typeid = 9, chatTypeArr = "x" }));
            f.Peer.Send(Emit(new { typeid = 10, data = new string('x', 200_000) }));
            f.Peer.Send("{\"cmd\":\"emit\",\"event\":\"new_msg\",\"args\":[null]}");
            f.Peer.Send(Emit(new { typeid = 11, unknown = new { deep = 1 } }));
            Assert.True(f.WaitPending(1));
            f.PumpUntil(() => f.Received.Length > before);
            f.H.Step(5);
        }
        finally { NetManager.ms_MaxRecordChars = 4 * 1024 * 1024; }
        var after = f.Received.Skip(before).ToArray();
        Assert.Equal(new[] { 11 }, after.Select(m => m.ID));
        Assert.True(f.Logged("new_msg 无法读取"));
        Assert.True(f.Logged("new_msg 过长"));
    }

    [Fact]
    public void After_a_server_restart_the_client_reconnects_and_every_record_arrives_once()
    {
        using var f = new Fixture();
        f.Connect();
        int port = f.Peer.Port;
        f.Peer.Dispose();
        f.Peer = new NodePeer("chat-server.js", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        f.Peer.WaitFor("CONNECT ", TimeSpan.FromSeconds(30));
        f.PumpUntil(() => f.Received.Count(m => m.ID == -1) == 2);
        Assert.True(f.Logged("Reconnecting: attempt = 1"));

        // A server that drops the connection again and again: each time the client comes back once.
        for (int i = 0; i < 3; i++)
        {
            f.Peer.Send("{\"cmd\":\"drop\"}");
            f.Peer.WaitFor("DISCONNECT ", Wait);
            f.Peer.WaitFor("CONNECT ", TimeSpan.FromSeconds(30));
            f.PumpUntil(() => f.Received.Count(m => m.ID == -1) == 3 + i);
        }

        f.Peer.Send("{\"cmd\":\"burst\",\"count\":3,\"template\":{\"typeid\":42}}");
        f.PumpUntil(() => f.Received.Count(m => m.ID == 42) >= 3);
        f.H.Step(10);
        Assert.Equal(5, f.Received.Count(m => m.ID == -1));
        Assert.Equal(new[] { 0, 1, 2 }, f.Received.Where(m => m.ID == 42).Select(m => m.m_Data!.position));
    }

    [Fact]
    public void Closing_waits_for_the_client_and_no_record_arrives_after_it()
    {
        using var f = new Fixture();
        f.Connect();
        AMessageEvent.DoMessageStr(SocketManger.DisconnectId, "");
        Assert.Null(NetManager.Inst.socket);
        f.Peer.WaitFor("DISCONNECT ", Wait);
        int count = f.Received.Length;
        f.Peer.Send("{\"cmd\":\"burst\",\"count\":2,\"template\":{\"typeid\":5}}");
        f.Peer.WaitFor("OK burst", Wait);
        f.H.Step(5);
        Assert.Equal(count, f.Received.Length);
        Assert.Equal(0, SocketManger.Pending);
    }

    [Fact]
    public void Closing_a_connection_that_is_still_retrying_ends_its_attempts()
    {
        using var f = new Fixture();
        var dead = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        dead.Start();
        int port = ((System.Net.IPEndPoint)dead.LocalEndpoint).Port;
        dead.Stop();
        AMessageEvent.DoMessageStr(SocketManger.ConnectId, "http://127.0.0.1:" + port);
        Assert.True(SpinWait.SpinUntil(() => f.Logged("Reconnecting: attempt = 1"), Wait));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        AMessageEvent.DoMessageStr(SocketManger.DisconnectId, "");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5));
        // A server that comes up on that port afterwards sees no client: the retries ended with the close
        // (they would come within the 5 s maximum delay).
        f.Peer.Dispose();
        f.Peer = new NodePeer("chat-server.js", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Throws<TimeoutException>(() => f.Peer.WaitFor("CONNECT ", TimeSpan.FromSeconds(7)));
        Assert.Equal(0, SocketManger.Pending);
    }

    [Fact]
    public void Connecting_twice_without_closing_leaves_two_connections_that_both_deliver()
    {
        using var f = new Fixture();
        f.Connect();
        AMessageEvent.DoMessageStr(SocketManger.ConnectId, f.Address);
        f.Peer.WaitFor("CONNECT ", Wait);
        f.PumpUntil(() => f.Received.Count(m => m.ID == -1) == 2);
        f.Peer.Send("{\"cmd\":\"burst\",\"count\":1,\"template\":{\"typeid\":8}}");
        f.PumpUntil(() => f.Received.Count(m => m.ID == 8) == 2);
    }

    [Fact]
    public void A_flood_of_records_keeps_the_newest_within_the_bound_counts_the_dropped_with_one_log_line_and_still_hands_over_one_per_frame()
    {
        using var f = new Fixture();
        f.Connect();
        f.H.Step(3);
        int before = f.Received.Length;
        const int Flood = 20_000;
        string filler = new('x', 900);
        f.Peer.Send("{\"cmd\":\"burst\",\"count\":" + Flood + ",\"template\":{\"typeid\":601,\"uid\":\"" + filler + "\"}}");
        // No frame runs meanwhile: everything the server sends waits or is dropped.
        Assert.True(SpinWait.SpinUntil(() => SocketManger.Pending + SocketManger.DroppedCount >= Flood, TimeSpan.FromSeconds(60)));
        int pending = SocketManger.Pending;
        Assert.Equal(SocketManger.ms_MaxPending, pending);
        Assert.Equal(Flood - pending, SocketManger.DroppedCount);
        lock (f.Log) Assert.Single(f.Log, l => l.text.Contains("<SocketManger> 聊天消息积压已满", StringComparison.Ordinal));

        // The oldest went; the rest still reach the logic one per frame, in order.
        for (int i = 1; i <= 3; i++)
        {
            f.H.Step();
            Assert.Equal(before + i, f.Received.Length);
        }
        Assert.Equal(new[] { Flood - pending, Flood - pending + 1, Flood - pending + 2 }, f.Received.Skip(before).Select(m => m.m_Data!.position));
        Assert.Equal(pending - 3, SocketManger.Pending);
    }

    [Fact]
    public void A_logic_that_throws_on_one_record_still_gets_the_next_one_on_the_next_frame()
    {
        using var f = new Fixture();
        int calls = 0;
        f.Entry.m_Methord = ModuleRuntime.BindStatic(typeof(Thrower), nameof(Thrower.DoFunc));
        Thrower.OnCall = () => { calls++; if (calls == 1) throw new InvalidOperationException("logic failed"); };
        SocketManger.Push(new NetResponse { TypeId = 1 });
        SocketManger.Push(new NetResponse { TypeId = 2 });
        f.H.Step();
        Assert.Equal(1, calls);
        Assert.Equal(1, SocketManger.Pending);
        f.H.Step();
        Assert.Equal(2, calls);
        Assert.Equal(0, SocketManger.Pending);
        Assert.True(f.Logged("logic failed"));
    }

    static class Thrower
    {
        public static Action? OnCall;
        public static void DoFunc() { if (ILParams.msz_FuncName == "DoMsg") OnCall?.Invoke(); }
    }
}

/// <summary>The bound of the chat records waiting for the logic, by count and by text size.</summary>
public class ChatQueueBoundTests : IDisposable
{
    public ChatQueueBoundTests() => SocketManger.ClearForTests();
    public void Dispose() => SocketManger.ClearForTests();

    [Theory]
    [InlineData(3, 4L * 1024 * 1024, 2)] // three records of 4 Mi characters: the text budget keeps two
    [InlineData(6000, 100L, 5000)]       // small records: the count keeps 5,000
    [InlineData(1, 20L * 1024 * 1024, 1)] // one record larger than the budget still waits alone
    public void The_oldest_records_make_room_by_count_and_by_text_size(int records, long chars, int kept)
    {
        for (int i = 0; i < records; i++) SocketManger.Push(new NetResponse { TypeId = i }, chars);
        Assert.Equal(kept, SocketManger.Pending);
        Assert.Equal(records - kept, SocketManger.DroppedCount);
    }
}
