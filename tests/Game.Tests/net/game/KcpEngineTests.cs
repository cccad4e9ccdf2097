using Xunit;

namespace Game.Tests.net.game;

/// <summary>Two engines joined by an in-memory link with seeded loss, duplication and reordering.</summary>
public class KcpEngineTests
{
    sealed class Link
    {
        readonly Random m_Rand;
        readonly double m_Loss;
        readonly List<(uint due, byte[] data, KcpEngine to)> m_InFlight = new();
        public Link(int seed, double loss) { m_Rand = new Random(seed); m_Loss = loss; }

        public Action<byte[], int> To(Func<KcpEngine> target, Func<uint> now) => (b, n) =>
        {
            if (m_Rand.NextDouble() < m_Loss) return;
            int copies = m_Rand.NextDouble() < m_Loss / 2 ? 2 : 1;
            for (int i = 0; i < copies; i++) m_InFlight.Add((now() + (uint)m_Rand.Next(1, 15), b[..n], target()));
        };

        public void Deliver(uint now)
        {
            var due = m_InFlight.Where(p => (int)(now - p.due) >= 0).ToList();
            m_InFlight.RemoveAll(p => (int)(now - p.due) >= 0);
            foreach (var (_, data, to) in due) Assert.Equal(0, to.Input(data, 0, data.Length));
        }
    }

    static KcpEngine Make(uint conv, Action<byte[], int> output)
    {
        var k = new KcpEngine(conv, output);
        k.SetMtu(450);
        k.NoDelay(1, 10, 2, 1);
        k.MinRto = 30;
        k.WndSize(128, 128);
        return k;
    }

    static List<byte[]> Messages(int seed, int count, int maxSize)
    {
        var r = new Random(seed);
        var sizes = new List<int> { 1, 426, 427, 852, 853, KcpEngine.MAX_FRAGMENTS * 426 };
        while (sizes.Count < count) sizes.Add(r.Next(1, maxSize));
        return sizes.Select((s, i) => { var b = new byte[s]; r.NextBytes(b); b[0] = (byte)i; return b; }).ToList();
    }

    [Theory]
    [InlineData(0.0, 1u)]
    [InlineData(0.05, 2u)]
    [InlineData(0.20, 3u)]
    [InlineData(0.20, 0xFFFFF000u)] // the clock wraps during the exchange
    public void Every_message_arrives_once_and_in_order_in_both_directions(double loss, uint start)
    {
        uint now = start;
        KcpEngine? a = null, b = null;
        var link = new Link(7, loss);
        a = Make(0x11223344, link.To(() => b!, () => now));
        b = Make(0x11223344, link.To(() => a!, () => now));
        var toB = Messages(1, 40, 20000);
        var toA = Messages(2, 40, 20000);
        foreach (var m in toB) Assert.Equal(0, a.Send(m));
        foreach (var m in toA) Assert.Equal(0, b.Send(m));
        var gotA = new List<byte[]>();
        var gotB = new List<byte[]>();
        var buf = new byte[200_000];
        for (int step = 0; step < 60_000 && (gotA.Count < toA.Count || gotB.Count < toB.Count); step++)
        {
            now += 5;
            link.Deliver(now);
            a.Update(now);
            b.Update(now);
            for (int n; (n = b.Recv(buf)) > 0;) gotB.Add(buf[..n]);
            for (int n; (n = a.Recv(buf)) > 0;) gotA.Add(buf[..n]);
        }
        Assert.Equal(toB.Count, gotB.Count);
        Assert.Equal(toA.Count, gotA.Count);
        for (int i = 0; i < toB.Count; i++) Assert.Equal(toB[i], gotB[i]);
        for (int i = 0; i < toA.Count; i++) Assert.Equal(toA[i], gotA[i]);
        Assert.Equal(0, a.State);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(127 * 426, 0)]
    [InlineData(127 * 426 + 1, -2)]
    [InlineData(108_630, -2)]
    [InlineData(200 * 1024, -2)]
    public void A_message_of_as_many_fragments_as_the_receive_window_or_more_is_refused(int size, int result)
    {
        var k = Make(1, (_, _) => { });
        Assert.Equal(result, k.Send(new byte[size], 0, size));
    }

    static byte[] Fragment(uint conv, uint sn, byte frg, int len)
    {
        var b = new byte[24 + len];
        NetUtils.SetBufferInt(b, (int)conv, 0);
        b[4] = KcpEngine.CMD_PUSH;
        b[5] = frg;
        b[6] = 128;
        NetUtils.SetBufferInt(b, (int)sn, 12);
        NetUtils.SetBufferInt(b, len, 20);
        return b;
    }

    [Theory]
    [InlineData(200)] // a fragment count the window can never hold
    [InlineData(5)]   // fragments that never end with a last one
    public void The_receive_queue_of_a_message_that_never_completes_stays_within_the_window(byte frg)
    {
        var acks = new List<byte[]>();
        var k = Make(5, (d, n) => acks.Add(d[..n]));
        k.Update(100);
        for (uint sn = 0; sn < 20_000; sn++)
        {
            var d = Fragment(5, sn, frg, 400);
            Assert.Equal(0, k.Input(d, 0, d.Length));
            Assert.Equal(-1, k.PeekSize());
        }
        Assert.Equal(128, k.ReceiveQueueCount);
        Assert.InRange(k.ReceiveBufferCount, 0, 128);
        // The window it advertises is shut.
        k.Update(200);
        var last = acks[^1];
        Assert.Equal(0, last[6] | last[7] << 8);

        // A whole message of 127 fragments fills the window but one and completes.
        var r = Make(6, (_, _) => { });
        r.Update(100);
        for (uint sn = 0; sn < 127; sn++)
        {
            var d = Fragment(6, sn, (byte)(126 - sn), 426);
            r.Input(d, 0, d.Length);
        }
        Assert.Equal(127 * 426, r.PeekSize());
    }

    static byte[] Segment(uint conv, byte cmd, uint sn, int len, int? declaredLen = null)
    {
        var b = new byte[24 + len];
        NetUtils.SetBufferInt(b, (int)conv, 0);
        b[4] = cmd;
        b[6] = 128;
        NetUtils.SetBufferInt(b, (int)sn, 12);
        NetUtils.SetBufferInt(b, declaredLen ?? len, 20);
        return b;
    }

    [Theory]
    [InlineData("too short", -1)]
    [InlineData("foreign conversation", -1)]
    [InlineData("bad command", -3)]
    [InlineData("length past the end", -2)]
    [InlineData("negative length", -2)]
    [InlineData("random bytes", -1)]
    public void Bad_datagrams_are_refused_and_the_engine_goes_on(string kind, int result)
    {
        var k = Make(5, (_, _) => { });
        k.Update(100);
        byte[] d = kind switch
        {
            "too short" => new byte[23],
            "foreign conversation" => Segment(6, KcpEngine.CMD_PUSH, 0, 4),
            "bad command" => Segment(5, 99, 0, 4),
            "length past the end" => Segment(5, KcpEngine.CMD_PUSH, 0, 4, 5),
            "negative length" => Segment(5, KcpEngine.CMD_PUSH, 0, 4, -1),
            _ => RandomBytes(),
        };
        Assert.Equal(result, k.Input(d, 0, d.Length));
        var good = Segment(5, KcpEngine.CMD_PUSH, 0, 3);
        Assert.Equal(0, k.Input(good, 0, good.Length));
        Assert.Equal(3, k.PeekSize());
    }

    static byte[] RandomBytes()
    {
        var b = new byte[100];
        new Random(3).NextBytes(b);
        b[0] = 0x77; // not conversation 5
        return b;
    }

    [Fact]
    public void A_link_that_never_acknowledges_is_declared_dead_after_the_dead_link_count()
    {
        uint now = 0;
        int sent = 0;
        var k = Make(1, (_, _) => sent++);
        k.DeadLink = 10;
        k.Send(new byte[10]);
        for (int i = 0; i < 20_000 && k.State == 0; i++) { now += 10; k.Update(now); }
        Assert.Equal(-1, k.State);
        Assert.Equal(10, sent);
    }

    [Fact]
    public void A_zero_window_is_probed_and_sending_resumes_when_the_window_opens()
    {
        uint now = 1000;
        KcpEngine? a = null, b = null;
        var toB = new List<byte[]>();
        a = Make(9, (d, n) => toB.Add(d[..n]));
        b = Make(9, (d, n) => { var c = d[..n]; a!.Input(c, 0, c.Length); });
        // b's application does not read: its queue fills, it advertises a zero window.
        for (int i = 0; i < 300; i++) a.Send(new byte[] { (byte)i });
        for (int step = 0; step < 4000; step++)
        {
            now += 10;
            foreach (var d in toB) b.Input(d, 0, d.Length);
            toB.Clear();
            a.Update(now);
            b.Update(now);
        }
        Assert.Equal(0u, a.RemoteWindow);
        var buf = new byte[10];
        int got = 0;
        for (int step = 0; step < 4000 && got < 300; step++)
        {
            now += 10;
            foreach (var d in toB) b.Input(d, 0, d.Length);
            toB.Clear();
            a.Update(now);
            b.Update(now);
            while (b.Recv(buf) > 0) Assert.Equal((byte)got++, buf[0]);
        }
        Assert.Equal(300, got);
    }

    /// <summary>The data segments of a datagram: (sn, whole segment bytes), each a datagram of its own.</summary>
    static List<(uint sn, byte cmd, byte[] bytes)> Segments(byte[] datagram)
    {
        var list = new List<(uint, byte, byte[])>();
        for (int o = 0; o + 24 <= datagram.Length;)
        {
            int len = BitConverter.ToInt32(datagram, o + 20);
            list.Add((BitConverter.ToUInt32(datagram, o + 12), datagram[o + 4], datagram[o..(o + 24 + len)]));
            o += 24 + len;
        }
        return list;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)] // the resend threshold is 2: the second later ack resends at once
    public void A_segment_passed_over_by_as_many_later_acks_as_the_resend_threshold_is_resent_before_its_timer(int laterAcks, bool resent)
    {
        uint now = 1000;
        var fromA = new List<byte[]>();
        var fromB = new List<byte[]>();
        var a = Make(3, (d, n) => fromA.Add(d[..n]));
        var b = Make(3, (d, n) => fromB.Add(d[..n]));
        for (int i = 0; i < 4; i++) a.Send(new byte[] { (byte)i });
        a.Update(now);
        var sent = fromA.SelectMany(Segments).Where(s => s.cmd == KcpEngine.CMD_PUSH).ToList();
        Assert.Equal(new uint[] { 0, 1, 2, 3 }, sent.Select(s => s.sn));
        fromA.Clear();
        // Segment 0 is lost; each later one reaches b and is acknowledged in a datagram of its own.
        for (int i = 1; i <= laterAcks; i++)
        {
            b.Input(sent[i].bytes, 0, sent[i].bytes.Length);
            now += 10;
            b.Update(now);
            foreach (var d in fromB) a.Input(d, 0, d.Length);
            fromB.Clear();
        }
        now += 10; // far before the retransmit timer
        a.Update(now);
        bool zeroAgain = fromA.SelectMany(Segments).Any(s => s.cmd == KcpEngine.CMD_PUSH && s.sn == 0);
        Assert.Equal(resent, zeroAgain);
    }

    [Theory]
    [InlineData(1000u)]
    [InlineData(0xFFFFFFF0u)] // sent 16 ms before the clock wraps: its resend time lies after the wrap
    public void An_unacknowledged_segment_is_resent_when_its_timer_runs_out_and_not_before_across_the_wrap(uint start)
    {
        uint now = start;
        var pushes = new List<uint>();
        var k = new KcpEngine(4, (d, n) =>
        {
            foreach (var s in Segments(d[..n])) if (s.cmd == KcpEngine.CMD_PUSH) pushes.Add(now - start);
        });
        k.NoDelay(1, 10, 0, 1);
        k.Send(new byte[] { 1 });
        k.Update(now);
        uint rto = k.RxRto;
        for (int i = 0; i < 40; i++) { now = unchecked(now + 10); k.Update(now); }
        Assert.Equal(0u, pushes[0]);
        Assert.True(pushes.Count >= 2, "resent at all");
        Assert.InRange(pushes[1], rto, rto + 10);
    }

    [Fact]
    public void Check_says_when_the_next_update_is_due_across_the_clock_wrap()
    {
        var k = Make(1, (_, _) => { });
        uint now = uint.MaxValue - 3;
        k.Update(now);
        uint next = k.Check(now);
        Assert.Equal(10, (int)(next - now));
        Assert.True(next < now); // wrapped
        Assert.Equal(now + 10, k.Check(now + 10));
    }
}

public class KcpProxyTests
{
    [Theory]
    [InlineData(0xFFFFFFF5u)] // the next due time falls just before the wrap, the next pump just after it
    [InlineData(0xFFFFFFF0u)]
    [InlineData(1000u)]
    public void The_pump_retransmits_on_its_own_timer_across_the_32_bit_wrap(uint start)
    {
        using var server = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        server.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        using var client = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        client.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var proxy = new KCPProxy(1, (System.Net.IPEndPoint)server.LocalEndPoint!, client);
        Assert.True(proxy.DoSend(new byte[] { 3, 0, 0, 0 }, 4));
        uint now = start;
        proxy.Update(now);
        // No answer ever comes: only the pump's own due times can make the engine resend.
        for (int i = 0; i < 200; i++) { now = unchecked(now + 7); proxy.Update(now); }
        int datagrams = 0;
        var buf = new byte[2048];
        server.ReceiveTimeout = 1000;
        while (server.Available > 0) { server.Receive(buf); datagrams++; }
        Assert.InRange(datagrams, 4, 11);
        proxy.Dispose();
    }
}
