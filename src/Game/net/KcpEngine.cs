/// <summary>
/// The KCP protocol engine: reliable, ordered messages over an unreliable datagram channel. It holds no
/// socket: datagrams come in through <see cref="Input"/> and leave through the output callback. Every time
/// value is a 32-bit millisecond clock compared by signed difference, so the engine keeps working across
/// the 2^32 wrap. Not thread-safe: one thread drives it.
/// </summary>
public sealed class KcpEngine
{
    public const int CMD_PUSH = 81, CMD_ACK = 82, CMD_WASK = 83, CMD_WINS = 84;
    const int ASK_SEND = 1, ASK_TELL = 2;
    public const int OVERHEAD = 24;
    const uint RTO_NDL = 30, RTO_MIN = 100, RTO_DEF = 200, RTO_MAX = 60000;
    const uint WND_SND = 32, WND_RCV = 128, MTU_DEF = 1400;
    const uint PROBE_INIT = 7000, PROBE_LIMIT = 120000;
    const uint THRESH_INIT = 2, THRESH_MIN = 2;
    /// <summary>
    /// Most segments of one message: fewer than the default receive window, as the published engine sends,
    /// since a receiver never holds more than its window and a longer message could never complete.
    /// </summary>
    public const int MAX_FRAGMENTS = (int)WND_RCV - 1;

    sealed class Segment
    {
        public uint conv, ts, sn, una, resendts, rto, fastack, xmit;
        public byte cmd, frg;
        public ushort wnd;
        public byte[] data = System.Array.Empty<byte>();
        public int len;
    }

    readonly uint m_Conv;
    uint m_Mtu = MTU_DEF, m_Mss = MTU_DEF - OVERHEAD;
    uint m_SndUna, m_SndNxt, m_RcvNxt;
    uint m_Ssthresh = THRESH_INIT;
    int m_RxRttval, m_RxSrtt;
    uint m_RxRto = RTO_DEF, m_RxMinRto = RTO_MIN;
    uint m_SndWnd = WND_SND, m_RcvWnd = WND_RCV, m_RmtWnd = WND_SND, m_Cwnd, m_Incr, m_Probe;
    uint m_Current, m_Interval = 100, m_TsFlush = 100;
    bool m_Updated;
    uint m_TsProbe, m_ProbeWait;
    uint m_DeadLink = 20;
    uint m_NoDelay;
    int m_FastResend;
    int m_FastLimit = 5;
    bool m_NoCwnd;
    int m_State;
    byte[] m_Buffer;

    readonly LinkedList<Segment> m_SndQueue = new(), m_SndBuf = new(), m_RcvBuf = new();
    readonly List<Segment> m_RcvQueue = new();
    readonly List<(uint sn, uint ts)> m_AckList = new();

    /// <summary>The output: the first <c>size</c> bytes of the array are one datagram to send now.</summary>
    public Action<byte[], int>? Output;

    public KcpEngine(uint conv, Action<byte[], int>? output)
    {
        m_Conv = conv;
        Output = output;
        m_Buffer = new byte[(MTU_DEF + OVERHEAD) * 3];
    }

    public uint Conv => m_Conv;
    public int Mss => (int)m_Mss;
    /// <summary>0 while the link is alive; -1 once a segment was sent the dead-link number of times.</summary>
    public int State => m_State;
    /// <summary>Messages and fragments not yet acknowledged by the remote end.</summary>
    public int WaitSnd => m_SndBuf.Count + m_SndQueue.Count;
    public uint RxRto => m_RxRto;
    public int RxSrtt => m_RxSrtt;
    public uint RemoteWindow => m_RmtWnd;
    public int DeadLink { get => (int)m_DeadLink; set => m_DeadLink = (uint)Math.Max(1, value); }
    /// <summary>Segments waiting in order for the application, and segments held out of order.</summary>
    internal int ReceiveQueueCount => m_RcvQueue.Count;
    internal int ReceiveBufferCount => m_RcvBuf.Count;

    static int Diff(uint later, uint earlier) => (int)(later - earlier);

    // ---- settings ----------------------------------------------------------------------------

    public int SetMtu(int mtu)
    {
        if (mtu < 50) return -1;
        m_Mtu = (uint)mtu;
        m_Mss = m_Mtu - OVERHEAD;
        m_Buffer = new byte[(mtu + OVERHEAD) * 3];
        return 0;
    }

    public int NoDelay(int nodelay, int interval, int resend, int nc)
    {
        if (nodelay >= 0)
        {
            m_NoDelay = (uint)nodelay;
            m_RxMinRto = nodelay != 0 ? RTO_NDL : RTO_MIN;
        }
        if (interval >= 0) m_Interval = (uint)Math.Clamp(interval, 10, 5000);
        if (resend >= 0) m_FastResend = resend;
        if (nc >= 0) m_NoCwnd = nc != 0;
        return 0;
    }

    public int WndSize(int sndwnd, int rcvwnd)
    {
        if (sndwnd > 0) m_SndWnd = (uint)sndwnd;
        if (rcvwnd > 0) m_RcvWnd = Math.Max((uint)rcvwnd, WND_RCV);
        return 0;
    }

    /// <summary>The lowest retransmission time-out (ms).</summary>
    public uint MinRto { get => m_RxMinRto; set => m_RxMinRto = value; }

    // ---- user side ---------------------------------------------------------------------------

    /// <summary>Size of the next whole message waiting, or -1 when none is complete yet.</summary>
    public int PeekSize()
    {
        if (m_RcvQueue.Count == 0) return -1;
        var seg = m_RcvQueue[0];
        if (seg.frg == 0) return seg.len;
        if (m_RcvQueue.Count < seg.frg + 1) return -1;
        // The queue holds at most the receive window, so this walk stays short.
        int length = 0;
        for (int i = 0; i < m_RcvQueue.Count; i++)
        {
            var s = m_RcvQueue[i];
            length += s.len;
            if (s.frg == 0) return length;
        }
        return -1;
    }

    /// <summary>Takes the next whole message into the buffer; its size, or negative when none fits or waits.</summary>
    public int Recv(byte[] buffer, int offset = 0)
    {
        if (m_RcvQueue.Count == 0) return -1;
        int peek = PeekSize();
        if (peek < 0) return -2;
        if (peek > buffer.Length - offset) return -3;
        bool recover = m_RcvQueue.Count >= m_RcvWnd;

        int n = 0, taken = 0;
        for (; taken < m_RcvQueue.Count; taken++)
        {
            var seg = m_RcvQueue[taken];
            Buffer.BlockCopy(seg.data, 0, buffer, offset + n, seg.len);
            n += seg.len;
            if (seg.frg == 0) { taken++; break; }
        }
        m_RcvQueue.RemoveRange(0, taken);
        MoveToQueue();
        if (recover && m_RcvQueue.Count < m_RcvWnd) m_Probe |= ASK_TELL;
        return n;
    }

    /// <summary>Queues one message; 0 when accepted, negative when empty or too large.</summary>
    public int Send(byte[] buffer, int offset, int len)
    {
        if (len <= 0) return -1;
        int count = len <= m_Mss ? 1 : (int)((len + m_Mss - 1) / m_Mss);
        if (count > MAX_FRAGMENTS) return -2;
        for (int i = 0; i < count; i++)
        {
            int size = (int)Math.Min(len, m_Mss);
            var seg = new Segment { data = new byte[size], len = size, frg = (byte)(count - i - 1) };
            Buffer.BlockCopy(buffer, offset, seg.data, 0, size);
            m_SndQueue.AddLast(seg);
            offset += size;
            len -= size;
        }
        return 0;
    }

    public int Send(byte[] buffer) => Send(buffer, 0, buffer.Length);

    // ---- network side ------------------------------------------------------------------------

    uint WndUnused()
    {
        int used = m_RcvQueue.Count;
        return used < m_RcvWnd ? m_RcvWnd - (uint)used : 0;
    }

    void UpdateAck(int rtt)
    {
        if (m_RxSrtt == 0)
        {
            m_RxSrtt = rtt;
            m_RxRttval = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - m_RxSrtt);
            m_RxRttval = (3 * m_RxRttval + delta) / 4;
            m_RxSrtt = (7 * m_RxSrtt + rtt) / 8;
            if (m_RxSrtt < 1) m_RxSrtt = 1;
        }
        long rto = m_RxSrtt + Math.Max(m_Interval, 4L * m_RxRttval);
        m_RxRto = (uint)Math.Clamp(rto, m_RxMinRto, RTO_MAX);
    }

    void ShrinkBuf() => m_SndUna = m_SndBuf.First is { } f ? f.Value.sn : m_SndNxt;

    void ParseAck(uint sn)
    {
        if (Diff(sn, m_SndUna) < 0 || Diff(sn, m_SndNxt) >= 0) return;
        for (var node = m_SndBuf.First; node is not null; node = node.Next)
        {
            if (node.Value.sn == sn) { m_SndBuf.Remove(node); break; }
            if (Diff(sn, node.Value.sn) < 0) break;
        }
    }

    void ParseUna(uint una)
    {
        while (m_SndBuf.First is { } node && Diff(una, node.Value.sn) > 0) m_SndBuf.RemoveFirst();
    }

    void ParseFastAck(uint sn)
    {
        if (Diff(sn, m_SndUna) < 0 || Diff(sn, m_SndNxt) >= 0) return;
        for (var node = m_SndBuf.First; node is not null; node = node.Next)
        {
            if (Diff(sn, node.Value.sn) < 0) break;
            if (sn != node.Value.sn) node.Value.fastack++;
        }
    }

    void ParseData(Segment newseg)
    {
        uint sn = newseg.sn;
        if (Diff(sn, m_RcvNxt + m_RcvWnd) >= 0 || Diff(sn, m_RcvNxt) < 0) return;

        // Insert in order, dropping a duplicate: walk from the back, where new segments usually land.
        var node = m_RcvBuf.Last;
        bool repeat = false;
        for (; node is not null; node = node.Previous)
        {
            if (node.Value.sn == sn) { repeat = true; break; }
            if (Diff(sn, node.Value.sn) > 0) break;
        }
        if (!repeat)
        {
            if (node is null) m_RcvBuf.AddFirst(newseg);
            else m_RcvBuf.AddAfter(node, newseg);
        }
        MoveToQueue();
    }

    void MoveToQueue()
    {
        // The receive queue never holds more than the window, whole messages or not.
        while (m_RcvBuf.First is { } first && first.Value.sn == m_RcvNxt && m_RcvQueue.Count < m_RcvWnd)
        {
            m_RcvBuf.RemoveFirst();
            m_RcvQueue.Add(first.Value);
            m_RcvNxt++;
        }
    }

    static uint Read32(byte[] b, int o) => (uint)(b[o] | b[o + 1] << 8 | b[o + 2] << 16 | b[o + 3] << 24);
    static void Write32(byte[] b, int o, uint v)
    {
        b[o] = (byte)v; b[o + 1] = (byte)(v >> 8); b[o + 2] = (byte)(v >> 16); b[o + 3] = (byte)(v >> 24);
    }

    /// <summary>Reads the conversation id of a datagram (little-endian, first four bytes).</summary>
    public static bool TryGetConv(byte[] data, int size, out uint conv)
    {
        conv = size >= 4 ? Read32(data, 0) : 0;
        return size >= 4;
    }

    /// <summary>
    /// Takes one received datagram. 0 when it was taken; -1 when it is too short or of another
    /// conversation, -2 when a segment's length runs past the datagram, -3 on an unknown command.
    /// Segments before a bad one in the same datagram have already been taken.
    /// </summary>
    public int Input(byte[] data, int offset, int size)
    {
        if (data is null || size < OVERHEAD) return -1;
        uint prevUna = m_SndUna;
        uint maxack = 0;
        bool flag = false;
        int end = offset + size;
        int result = 0;

        while (end - offset >= OVERHEAD)
        {
            uint conv = Read32(data, offset);
            if (conv != m_Conv) { result = -1; break; }
            byte cmd = data[offset + 4];
            byte frg = data[offset + 5];
            ushort wnd = (ushort)(data[offset + 6] | data[offset + 7] << 8);
            uint ts = Read32(data, offset + 8);
            uint sn = Read32(data, offset + 12);
            uint una = Read32(data, offset + 16);
            uint len = Read32(data, offset + 20);
            offset += OVERHEAD;
            if (len > (uint)(end - offset)) { result = -2; break; }
            if (cmd < CMD_PUSH || cmd > CMD_WINS) { result = -3; break; }

            m_RmtWnd = wnd;
            ParseUna(una);
            ShrinkBuf();

            switch (cmd)
            {
                case CMD_ACK:
                    if (Diff(m_Current, ts) >= 0) UpdateAck(Diff(m_Current, ts));
                    ParseAck(sn);
                    ShrinkBuf();
                    if (!flag) { flag = true; maxack = sn; }
                    else if (Diff(sn, maxack) > 0) maxack = sn;
                    break;
                case CMD_PUSH:
                    if (Diff(sn, m_RcvNxt + m_RcvWnd) < 0)
                    {
                        m_AckList.Add((sn, ts));
                        if (Diff(sn, m_RcvNxt) >= 0)
                        {
                            var seg = new Segment
                            {
                                conv = conv, cmd = cmd, frg = frg, wnd = wnd, ts = ts, sn = sn, una = una,
                                len = (int)len, data = new byte[len],
                            };
                            Buffer.BlockCopy(data, offset, seg.data, 0, (int)len);
                            ParseData(seg);
                        }
                    }
                    break;
                case CMD_WASK:
                    m_Probe |= ASK_TELL;
                    break;
                case CMD_WINS:
                    break;
            }
            offset += (int)len;
        }

        if (flag) ParseFastAck(maxack);

        if (Diff(m_SndUna, prevUna) > 0 && m_Cwnd < m_RmtWnd)
        {
            uint mss = m_Mss;
            if (m_Cwnd < m_Ssthresh)
            {
                m_Cwnd++;
                m_Incr += mss;
            }
            else
            {
                if (m_Incr < mss) m_Incr = mss;
                m_Incr += mss * mss / m_Incr + mss / 16;
                if ((m_Cwnd + 1) * mss <= m_Incr) m_Cwnd = (m_Incr + mss - 1) / (mss > 0 ? mss : 1);
            }
            if (m_Cwnd > m_RmtWnd)
            {
                m_Cwnd = m_RmtWnd;
                m_Incr = m_RmtWnd * mss;
            }
        }
        return result;
    }

    int Encode(int at, Segment seg, uint conv, byte cmd, uint sn, uint ts, uint wnd, uint una, int len)
    {
        var b = m_Buffer;
        Write32(b, at, conv);
        b[at + 4] = cmd;
        b[at + 5] = seg.frg;
        b[at + 6] = (byte)wnd; b[at + 7] = (byte)(wnd >> 8);
        Write32(b, at + 8, ts);
        Write32(b, at + 12, sn);
        Write32(b, at + 16, una);
        Write32(b, at + 20, (uint)len);
        return at + OVERHEAD;
    }

    static readonly Segment s_Bare = new();

    void Emit(ref int offset, int need)
    {
        if (offset + need > m_Mtu && offset > 0)
        {
            Output?.Invoke(m_Buffer, offset);
            offset = 0;
        }
    }

    /// <summary>Sends what is due now: acknowledgements, window probes, new and lost segments.</summary>
    public void Flush()
    {
        if (!m_Updated) return;
        uint current = m_Current;
        int offset = 0;
        uint wnd = WndUnused();
        bool change = false, lost = false;

        foreach (var (sn, ts) in m_AckList)
        {
            Emit(ref offset, OVERHEAD);
            offset = Encode(offset, s_Bare, m_Conv, CMD_ACK, sn, ts, wnd, m_RcvNxt, 0);
        }
        m_AckList.Clear();

        if (m_RmtWnd == 0)
        {
            if (m_ProbeWait == 0)
            {
                m_ProbeWait = PROBE_INIT;
                m_TsProbe = current + m_ProbeWait;
            }
            else if (Diff(current, m_TsProbe) >= 0)
            {
                if (m_ProbeWait < PROBE_INIT) m_ProbeWait = PROBE_INIT;
                m_ProbeWait += m_ProbeWait / 2;
                if (m_ProbeWait > PROBE_LIMIT) m_ProbeWait = PROBE_LIMIT;
                m_TsProbe = current + m_ProbeWait;
                m_Probe |= ASK_SEND;
            }
        }
        else
        {
            m_TsProbe = 0;
            m_ProbeWait = 0;
        }
        if ((m_Probe & ASK_SEND) != 0)
        {
            Emit(ref offset, OVERHEAD);
            offset = Encode(offset, s_Bare, m_Conv, CMD_WASK, 0, 0, wnd, m_RcvNxt, 0);
        }
        if ((m_Probe & ASK_TELL) != 0)
        {
            Emit(ref offset, OVERHEAD);
            offset = Encode(offset, s_Bare, m_Conv, CMD_WINS, 0, 0, wnd, m_RcvNxt, 0);
        }
        m_Probe = 0;

        uint cwnd = Math.Min(m_SndWnd, m_RmtWnd);
        if (!m_NoCwnd) cwnd = Math.Min(m_Cwnd, cwnd);

        while (Diff(m_SndNxt, m_SndUna + cwnd) < 0 && m_SndQueue.First is { } qn)
        {
            var seg = qn.Value;
            m_SndQueue.RemoveFirst();
            seg.conv = m_Conv;
            seg.cmd = CMD_PUSH;
            seg.ts = current;
            seg.sn = m_SndNxt++;
            seg.una = m_RcvNxt;
            seg.resendts = current;
            seg.rto = m_RxRto;
            seg.fastack = 0;
            seg.xmit = 0;
            m_SndBuf.AddLast(seg);
        }

        uint resent = m_FastResend > 0 ? (uint)m_FastResend : uint.MaxValue;
        uint rtomin = m_NoDelay == 0 ? m_RxRto >> 3 : 0;

        for (var node = m_SndBuf.First; node is not null; node = node.Next)
        {
            var seg = node.Value;
            bool needsend = false;
            if (seg.xmit == 0)
            {
                needsend = true;
                seg.xmit++;
                seg.rto = m_RxRto;
                seg.resendts = current + seg.rto + rtomin;
            }
            else if (Diff(current, seg.resendts) >= 0)
            {
                needsend = true;
                seg.xmit++;
                if (m_NoDelay == 0) seg.rto += Math.Max(seg.rto, m_RxRto);
                else seg.rto += (m_NoDelay < 2 ? seg.rto : m_RxRto) / 2;
                seg.resendts = current + seg.rto;
                lost = true;
            }
            else if (seg.fastack >= resent)
            {
                if (seg.xmit <= m_FastLimit || m_FastLimit <= 0)
                {
                    needsend = true;
                    seg.xmit++;
                    seg.fastack = 0;
                    seg.resendts = current + seg.rto;
                    change = true;
                }
            }

            if (needsend)
            {
                seg.ts = current;
                seg.wnd = (ushort)wnd;
                seg.una = m_RcvNxt;
                Emit(ref offset, OVERHEAD + seg.len);
                offset = Encode(offset, seg, seg.conv, CMD_PUSH, seg.sn, seg.ts, wnd, seg.una, seg.len);
                if (seg.len > 0)
                {
                    Buffer.BlockCopy(seg.data, 0, m_Buffer, offset, seg.len);
                    offset += seg.len;
                }
                if (seg.xmit >= m_DeadLink) m_State = -1;
            }
        }

        if (offset > 0) Output?.Invoke(m_Buffer, offset);

        if (change)
        {
            uint inflight = m_SndNxt - m_SndUna;
            m_Ssthresh = Math.Max(inflight / 2, THRESH_MIN);
            m_Cwnd = m_Ssthresh + resent;
            m_Incr = m_Cwnd * m_Mss;
        }
        if (lost)
        {
            m_Ssthresh = Math.Max(cwnd / 2, THRESH_MIN);
            m_Cwnd = 1;
            m_Incr = m_Mss;
        }
        if (m_Cwnd < 1)
        {
            m_Cwnd = 1;
            m_Incr = m_Mss;
        }
    }

    /// <summary>Advances the engine's clock and flushes when the internal interval has passed.</summary>
    public void Update(uint current)
    {
        m_Current = current;
        if (!m_Updated)
        {
            m_Updated = true;
            m_TsFlush = current;
        }
        int slap = Diff(current, m_TsFlush);
        if (slap >= 10000 || slap < -10000)
        {
            m_TsFlush = current;
            slap = 0;
        }
        if (slap >= 0)
        {
            m_TsFlush += m_Interval;
            if (Diff(current, m_TsFlush) >= 0) m_TsFlush = current + m_Interval;
            Flush();
        }
    }

    /// <summary>When the next <see cref="Update"/> is due (the current time when due now).</summary>
    public uint Check(uint current)
    {
        if (!m_Updated) return current;
        uint tsFlush = m_TsFlush;
        if (Diff(current, tsFlush) >= 10000 || Diff(current, tsFlush) < -10000) tsFlush = current;
        if (Diff(current, tsFlush) >= 0) return current;
        int tmFlush = Diff(tsFlush, current);
        int tmPacket = int.MaxValue;
        foreach (var seg in m_SndBuf)
        {
            int diff = Diff(seg.resendts, current);
            if (diff <= 0) return current;
            if (diff < tmPacket) tmPacket = diff;
        }
        uint minimal = (uint)Math.Min(tmPacket, tmFlush);
        if (minimal >= m_Interval) minimal = m_Interval;
        return current + minimal;
    }
}
