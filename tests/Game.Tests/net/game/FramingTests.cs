using Platform;
using Xunit;

namespace Game.Tests.net.game;

public class FramingTests
{
    static byte[] F(int len, int id, int payloadBytes)
    {
        var b = new byte[8 + payloadBytes];
        NetUtils.SetBufferInt(b, len, 0);
        NetUtils.SetBufferInt(b, id, 4);
        for (int i = 0; i < payloadBytes; i++) b[8 + i] = (byte)(i * 7 + id);
        return b;
    }

    static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static IEnumerable<object[]> Streams()
    {
        yield return new object[] { "one frame", Cat(F(5, 10, 5)), new[] { 10 }, ENetStatus.NetWork };
        yield return new object[] { "three frames in one read", Cat(F(3, 1, 3), F(0, 2, 0), F(20, 3, 20)), new[] { 1, 2, 3 }, ENetStatus.NetWork };
        yield return new object[] { "length 0", Cat(F(0, 7, 0)), new[] { 7 }, ENetStatus.NetWork };
        yield return new object[] { "heartbeat id is not filtered", Cat(F(0, 3, 0)), new[] { 3 }, ENetStatus.NetWork };
        yield return new object[] { "largest frame", Cat(F(16376, 9, 16376)), new[] { 9 }, ENetStatus.NetWork };
        yield return new object[] { "one byte over the limit", Cat(F(1, 1, 1), F(16377, 9, 0)), new[] { 1 }, ENetStatus.ErrorMsgLengthBig };
        yield return new object[] { "negative length", Cat(F(2, 1, 2), F(-1, 9, 0)), new[] { 1 }, ENetStatus.ErrorMsgHeadSmall };
        yield return new object[] { "length that overflows", Cat(F(int.MaxValue, 9, 0)), Array.Empty<int>(), ENetStatus.ErrorMsgHeadSmall };
        yield return new object[] { "huge length", Cat(F(0x40000000, 9, 0)), Array.Empty<int>(), ENetStatus.ErrorMsgLengthBig };
    }

    [Theory]
    [MemberData(nameof(Streams))]
    public void Frames_are_cut_the_same_however_the_bytes_are_split(string name, byte[] stream, int[] ids, ENetStatus status)
    {
        Assert.NotNull(name);
        // Split points over the headers and the ends (every one for short streams), and one byte per read.
        var points = Enumerable.Range(0, stream.Length + 1).Where(k => k <= 64 || k >= stream.Length - 64 || k % 997 == 0);
        var splits = points.Select(k => new[] { stream[..k], stream[k..] }).Append(stream.Select(b => new[] { b }).ToArray());
        using var f = new NetFixture();
        foreach (var reads in splits)
        {
            NetLogic.Clear();
            var peer = new TCPNetClient("127.0.0.1", 1, 0);
            peer.SetNetStatus(ENetStatus.NetWork);
            foreach (var r in reads)
            {
                if (r.Length == 0) continue;
                if (peer.NetStatus != ENetStatus.NetWork) break;
                peer.ReceivePayload(r, r.Length);
            }
            f.Manager.FrameStep();
            var got = NetLogic.Messages;
            Assert.Equal(ids, got.Select(m => m.ID).ToArray());
            foreach (var m in got)
            {
                Assert.NotNull(m.m_Bts);
                Assert.Equal(0, m.Ln);
                Assert.Equal(0, m.Tp);
            }
            Assert.Equal(status, peer.NetStatus);
        }
    }

    [Fact]
    public void A_payload_arrives_byte_exact()
    {
        using var f = new NetFixture();
        var peer = new TCPNetClient("127.0.0.1", 1, 0);
        var frame = F(300, 42, 300);
        peer.ReceivePayload(frame, frame.Length);
        f.Manager.FrameStep();
        Assert.Equal(frame[8..], NetLogic.Messages.Single().m_Bts);
    }

    [Theory]
    [InlineData(ENetClientType.TCP, 5, new byte[] { 1, 2 }, new byte[] { 2, 0, 0, 0, 5, 0, 0, 0, 1, 2 })]
    [InlineData(ENetClientType.TCP, -2, new byte[0], new byte[] { 0, 0, 0, 0, 0xFE, 0xFF, 0xFF, 0xFF })]
    [InlineData(ENetClientType.KCP, 5, new byte[] { 1, 2 }, new byte[] { 5, 0, 0, 0, 1, 2 })]
    [InlineData(ENetClientType.KCP, 3, new byte[0], new byte[] { 3, 0, 0, 0 })]
    public void Sent_messages_are_framed_for_the_transport(ENetClientType type, int id, byte[] payload, byte[] expected)
    {
        using var f = new NetFixture();
        f.Manager.Init(type);
        Assert.Equal(expected, f.Manager.GetSendBuffer(id, payload));
    }

    [Fact]
    public void Heartbeats_are_id_3_with_no_payload()
    {
        var peer = new TCPNetClient("127.0.0.1", 1, 0);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 3, 0, 0, 0 }, peer.GetHeartBeatData(ENetClientType.TCP));
        Assert.Equal(new byte[] { 3, 0, 0, 0 }, peer.GetHeartBeatData(ENetClientType.KCP));
    }

    [Theory]
    [InlineData("NetKManager")]
    [InlineData("NetworkManager")]
    public void A_logic_exception_on_one_message_does_not_lose_the_rest_of_the_frame(string manager)
    {
        using var f = new NetFixture();
        Action<RecvMsg> add;
        Action step;
        if (manager == "NetKManager") { add = f.Manager.AddEvent; step = f.Manager.FrameStep; }
        else
        {
            var nm = new GameObject("Old").AddComponent<NetworkManager>();
            add = nm.AddEvent;
            step = nm.FrameStep;
        }
        for (int i = 1; i <= 5; i++) add(new RecvMsg { ID = i, m_Bts = Array.Empty<byte>(), Tp = 9 });
        NetLogic.ThrowOn.Add(2);
        step();
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, NetLogic.Messages.Select(m => m.ID));
        Assert.All(NetLogic.Messages, m => Assert.Equal(0, m.Tp));
        Assert.True(f.LogHas("System.InvalidOperationException: logic fails on 2"));
        NetLogic.Clear();
        step();
        Assert.Empty(NetLogic.Messages);
    }

    [Fact]
    public void A_byte_stream_refuses_what_does_not_fit_behind_its_unread_bytes()
    {
        var s = new ByteStream(16);
        s.AddBuffer(new byte[10], 10);
        s.ReadZeroCopy(8);
        Assert.Throws<IndexOutOfRangeException>(() => s.AddBuffer(new byte[8], 8));
        Assert.Equal(2, s.ValidLength);
        s.Rebuild();
        s.AddBuffer(new byte[8], 8);
        Assert.Equal(10, s.ValidLength);
        Assert.Equal(0, s.Position);
    }
}
