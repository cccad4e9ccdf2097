using System.Net;
using System.Net.Sockets;

/// <summary>
/// The game-server peer over KCP on UDP: one KCP message per logic message, [int32 id][payload]. The first
/// message from the server completes the connection; after three connect time-outs the manager falls
/// back to TCP.
/// </summary>
public sealed class KCPNetClient : NetPeer
{
    KCPSocket? _kcpSocket;
    uint _kcpKey;

    public KCPNetClient(string ip, int port, uint param) : base(ip, port, param)
    {
        _kcpKey = param;
        _kcpSocket = new KCPSocket(ip, port, param);
        if (_kcpSocket.HasProxy) _kcpSocket.AddReceiveListener(ReceivePayload);
    }

    public override ENetClientType ClientType => ENetClientType.KCP;
    public override Action<ENetClientType>? OnConnectSuccess { get; set; }
    public override Action<ENetClientType, EDisconnectReason>? OnDisConnect { get; set; }

    internal KCPSocket? Socket => _kcpSocket;
    public uint KcpKey => _kcpKey;

    public override void BeginConnect() => StartHeartBeat(ENetClientType.KCP, false);

    public override void ReceivePayload(byte[] mByteBuffer, int len)
    {
        _lastHeartBeatStamp = CurTime;
        if (len < MSG_ID_BIT_COUNT) return;
        // Each call is one whole message: it is cut here directly, so a message larger than the
        // reassembly stream (up to the engine's largest message) still reaches the logic.
        int id = NetUtils.GetBufferInt(mByteBuffer, 0);
        var payload = new byte[len - MSG_ID_BIT_COUNT];
        Buffer.BlockCopy(mByteBuffer, MSG_ID_BIT_COUNT, payload, 0, payload.Length);
        NetKManager.Instance?.AddEvent(new RecvMsg { ID = id, m_Bts = payload });
        if (_netStatus < ENetStatus.Connected) _netStatus = ENetStatus.Connected;
    }

    public override void OnConnectedSuccess()
    {
        _netStatus = ENetStatus.NetWork;
        try { OnConnectSuccess?.Invoke(ENetClientType.KCP); }
        catch (Exception e) { Debugger.LogError(e.Message); throw; }
    }

    public override void OnConnectTimeOut()
    {
        _curConnectTimes++;
        if (_curConnectTimes >= TRY_CONNECT_TIMES)
        {
            var report = OnDisConnect;
            Close();
            try { report?.Invoke(ENetClientType.KCP, EDisconnectReason.CONNECT_TIME_OUT); }
            catch (Exception e) { Debugger.LogError(e.Message); throw; }
            return;
        }
        _netStatus = ENetStatus.Connect;
    }

    public override void Reconnect() => _netStatus = ENetStatus.Connect;

    public override void OnKeepAliveError()
    {
        Close();
        _netStatus = ENetStatus.None;
        try { OnDisConnect?.Invoke(ENetClientType.KCP, EDisconnectReason.KEEP_ALIVE_ERROR); }
        catch (Exception e) { Console.WriteLine(e); throw; }
    }

    public override void OnClose()
    {
        Close();
        try { OnDisConnect?.Invoke(ENetClientType.KCP, EDisconnectReason.SOCKET_ERROR); }
        catch (Exception e) { Console.WriteLine(e); throw; }
    }

    public override void SendMessage(byte[] message, bool isCheckConnected)
    {
        if (isCheckConnected && !IsConnected) return;
        var s = _kcpSocket;
        if (s is null || !s.HasProxy) return;
        if (!s.SendTo(message, message.Length))
            Debugger.LogError("<KCPNetClient> 消息被拒绝 (" + message.Length + " 字节), 丢弃");
    }

    public override void Update()
    {
        _kcpSocket?.Update();
        base.Update();
    }

    public override void Close()
    {
        base.Close();
        _kcpSocket?.Dispose();
        _kcpSocket = null;
        _kcpKey = 0;
    }
}

public delegate void KCPReceiveListener(byte[] buff, int size);

/// <summary>The UDP socket of a KCP peer and its receive thread, which only queues datagrams.</summary>
public sealed class KCPSocket
{
    public static readonly IPEndPoint IPEP_Any = new(IPAddress.Any, 0);
    public static readonly IPEndPoint IPEP_IPv6Any = new(IPAddress.IPv6Any, 0);
    public static readonly DateTime UTCTimeBegin = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Clock of the pump; tests replace it to cross the 32-bit wrap.</summary>
    internal static Func<uint>? ClockSource;

    volatile bool m_IsRunning;
    Socket? m_SystemSocket;
    AddressFamily m_AddrFamily;
    Thread? m_ThreadRecv;
    readonly byte[] m_RecvBufferTemp = new byte[4096];
    KCPProxy? m_KcpProxy;
    readonly uint m_KcpKey;

    public KCPSocket(string ip, int port, uint kcpKey)
    {
        m_KcpKey = kcpKey;
        if (!IPAddress.TryParse(ip ?? "", out var address))
        {
            Debugger.LogError("ip address is Error");
            return;
        }
        m_AddrFamily = address.AddressFamily;
        var remote = new IPEndPoint(address, port);
        m_SystemSocket = new Socket(m_AddrFamily, SocketType.Dgram, ProtocolType.Udp);
        m_SystemSocket.Bind(GetIPEndPointAny(m_AddrFamily, 0)!);
        m_KcpProxy = new KCPProxy(kcpKey, remote, m_SystemSocket);
        m_IsRunning = true;
        m_ThreadRecv = new Thread(Thread_Recv) { IsBackground = true, Name = "KCPSocket.Recv" };
        m_ThreadRecv.Start();
    }

    public bool HasProxy => m_KcpProxy is not null;
    internal KCPProxy? Proxy => m_KcpProxy;
    internal Thread? ReceiveThread => m_ThreadRecv;
    /// <summary>Datagrams the receive thread has taken from the server, queued or not.</summary>
    internal long DatagramsSeen => Interlocked.Read(ref m_Seen);
    long m_Seen;
    public int LocalPort => (m_SystemSocket?.LocalEndPoint as IPEndPoint)?.Port ?? 0;
    public Socket? SystemSocket => m_SystemSocket;
    public bool EnableBroadcast
    {
        get => m_SystemSocket?.EnableBroadcast ?? false;
        set { if (m_SystemSocket is not null) m_SystemSocket.EnableBroadcast = value; }
    }

    public void Update()
    {
        if (m_IsRunning) m_KcpProxy?.Update(GetClockMS());
    }

    public static uint GetClockMS() =>
        ClockSource?.Invoke() ?? unchecked((uint)(long)Math.Round((DateTime.UtcNow - UTCTimeBegin).TotalMilliseconds));

    public bool SendTo(byte[] buff, int size) => m_KcpProxy?.DoSend(buff, size) ?? false;
    public bool SendTo(string message)
    {
        var b = System.Text.Encoding.UTF8.GetBytes(message);
        return SendTo(b, b.Length);
    }

    public void AddReceiveListener(KCPReceiveListener l) => m_KcpProxy?.AddReceiveListener(l);
    public void RemoveReceiveListener(KCPReceiveListener l) => m_KcpProxy?.RemoveReceiveListener(l);

    public static IPEndPoint? GetIPEndPointAny(AddressFamily family, int port) => family switch
    {
        AddressFamily.InterNetwork => port == 0 ? IPEP_Any : new IPEndPoint(IPAddress.Any, port),
        AddressFamily.InterNetworkV6 => port == 0 ? IPEP_IPv6Any : new IPEndPoint(IPAddress.IPv6Any, port),
        _ => null,
    };

    // Worker thread: waits in the kernel for a datagram (with a short limit so a close is noticed), so an
    // idle connection costs no CPU; the datagram is taken the moment it arrives.
    void Thread_Recv()
    {
        Debugger.Log("Thread_Recv() Begin ......");
        var socket = m_SystemSocket!;
        var proxy = m_KcpProxy!;
        var remote = proxy.RemotePoint;
        EndPoint from = GetIPEndPointAny(m_AddrFamily, 0)!;
        while (m_IsRunning)
        {
            try
            {
                if (!socket.Poll(100_000, SelectMode.SelectRead)) continue;
                if (!m_IsRunning) break;
                int n = socket.ReceiveFrom(m_RecvBufferTemp, 0, m_RecvBufferTemp.Length, SocketFlags.None, ref from);
                if (from is IPEndPoint ep && ep.Port == remote.Port && ep.Address.Equals(remote.Address) && n > 0)
                {
                    proxy.DoReceiveInThread(m_RecvBufferTemp, n);
                    Interlocked.Increment(ref m_Seen);
                }
            }
            catch (Exception e)
            {
                if (!m_IsRunning) break;
                Debugger.LogError("Thread_Recv() " + e.Message + "\n" + e.StackTrace);
                // Worker thread only: a short pause keeps a persistent socket error from spinning.
                #pragma warning disable RS0030 // the receive loop runs on its own worker thread
                Thread.Sleep(10);
                #pragma warning restore RS0030
            }
        }
        Debugger.Log("Thread_Recv() End!");
    }

    public void Dispose()
    {
        m_IsRunning = false;
        var thread = m_ThreadRecv;
        m_ThreadRecv = null;
        m_KcpProxy?.Dispose();
        m_KcpProxy = null;
        var socket = m_SystemSocket;
        m_SystemSocket = null;
        if (socket is not null)
        {
            try { socket.Shutdown(SocketShutdown.Both); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // An unconnected datagram socket has nothing to shut down; that is not worth a log line.
            }
            socket.Close();
        }
        if (thread is not null && thread != Thread.CurrentThread && !thread.Join(2000))
            Debugger.LogError("<KCPSocket> 接收线程未能结束");
    }
}

/// <summary>The KCP engine of a peer, fed from the receive queue and pumped once per frame.</summary>
public sealed class KCPProxy
{
    KcpEngine? m_Kcp;
    bool m_NeedKcpUpdateFlag;
    uint m_NextKcpUpdateTime;
    /// <summary>
    /// Most datagrams, and bytes, waiting for one pump. A server (or anything sending from its address)
    /// faster than that loses the excess here, before any copy, and the pump takes the whole batch.
    /// </summary>
    internal static int ms_MaxBacklogDatagrams = 2048;
    internal static int ms_MaxBacklogBytes = 1 << 20;

    readonly SwitchQueue<byte[]> m_RecvQueue = new(128);
    long m_Dropped, m_DroppedAtLastPump;
    volatile bool m_Flooded;
    readonly IPEndPoint m_RemotePoint;
    Socket? m_Socket;
    KCPReceiveListener? m_Listener;

    public KCPProxy(uint key, IPEndPoint remotePoint, Socket socket)
    {
        m_Socket = socket;
        m_RemotePoint = remotePoint;
        m_Kcp = new KcpEngine(key, HandleKcpSend);
        m_Kcp.SetMtu(450);
        m_Kcp.NoDelay(1, 10, 2, 1);
        m_Kcp.MinRto = 30;
        m_Kcp.WndSize(128, 128);
        m_Kcp.DeadLink = 10;
    }

    public IPEndPoint RemotePoint => m_RemotePoint;
    internal KcpEngine? Engine => m_Kcp;
    /// <summary>Datagrams from the server waiting for the pump, and their bytes.</summary>
    internal int Backlog => m_RecvQueue.Count;
    internal long BacklogBytes => m_RecvQueue.Sum(d => d.Length);
    /// <summary>Datagrams from the server dropped because the backlog was full.</summary>
    internal long DroppedDatagrams => Interlocked.Read(ref m_Dropped);

    public bool DoSend(byte[] buff, int size)
    {
        var kcp = m_Kcp;
        if (kcp is null) return false;
        m_NeedKcpUpdateFlag = true;
        return kcp.Send(buff, 0, size) >= 0;
    }

    void HandleKcpSend(byte[] buff, int size)
    {
        var s = m_Socket;
        if (s is null) return;
        try { s.SendTo(buff, 0, size, SocketFlags.None, m_RemotePoint); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Debugger.LogError("<KCPProxy> " + e.Message);
        }
    }

    public void DoReceiveInThread(byte[] buffer, int size)
    {
        if (!m_RecvQueue.HasRoom(size, ms_MaxBacklogDatagrams, ms_MaxBacklogBytes))
        {
            Interlocked.Increment(ref m_Dropped);
            // One line per flood: the pump clears the flag once a frame goes by without a drop.
            if (!m_Flooded)
            {
                m_Flooded = true;
                Debugger.LogWarning("<KCPProxy> 接收积压已满，丢弃服务器的数据报 (已丢弃 " + DroppedDatagrams + ")");
            }
            return;
        }
        var copy = new byte[size];
        Buffer.BlockCopy(buffer, 0, copy, 0, size);
        m_RecvQueue.Push(copy, size);
    }

    public void Update(uint currentTimeMS)
    {
        long dropped = Interlocked.Read(ref m_Dropped);
        if (dropped == m_DroppedAtLastPump) m_Flooded = false;
        m_DroppedAtLastPump = dropped;
        HandleRecvQueue();
        var kcp = m_Kcp;
        if (kcp is null) return;
        // Signed difference: the due test keeps working when the 32-bit clock wraps.
        if (m_NeedKcpUpdateFlag || unchecked((int)(currentTimeMS - m_NextKcpUpdateTime)) >= 0)
        {
            kcp.Update(currentTimeMS);
            m_NextKcpUpdateTime = kcp.Check(currentTimeMS);
            m_NeedKcpUpdateFlag = false;
        }
    }

    /// <summary>
    /// Feeds every datagram waiting to the engine. One the engine refuses (another conversation, too short,
    /// malformed) goes to the listener raw and the batch goes on, so a stream of refused datagrams never
    /// holds up the ones behind it.
    /// </summary>
    public void HandleRecvQueue()
    {
        m_RecvQueue.Switch();
        while (!m_RecvQueue.Empty())
        {
            var kcp = m_Kcp;
            if (kcp is null) return;
            var data = m_RecvQueue.Pop();
            if (kcp.Input(data, 0, data.Length) < 0)
            {
                m_Listener?.Invoke(data, data.Length);
                continue;
            }
            m_NeedKcpUpdateFlag = true;
            for (int size = kcp.PeekSize(); size > 0; size = kcp.PeekSize())
            {
                var msg = new byte[size];
                if (kcp.Recv(msg) > 0) m_Listener?.Invoke(msg, size);
                if (m_Kcp is null) return;
            }
        }
    }

    public void AddReceiveListener(KCPReceiveListener l) => m_Listener += l;
    public void RemoveReceiveListener(KCPReceiveListener l) => m_Listener -= l;

    public void Dispose()
    {
        m_Socket = null;
        if (m_Kcp is not null) m_Kcp.Output = null;
        m_Kcp = null;
        m_Listener = null;
        m_RecvQueue.Clear();
    }
}

/// <summary>
/// Double-buffered producer and consumer queue with one lock of its own. A producer may weigh what it
/// pushes (bytes, for example) and ask for room first, so the producer side can be kept bounded.
/// </summary>
public sealed class SwitchQueue<T>
{
    Queue<T> mConsumeQueue;
    Queue<T> mProduceQueue;
    Queue<long> mConsumeWeights = new(), mProduceWeights = new();
    long mConsumeWeight, mProduceWeight;
    readonly object m_Lock = new();

    public SwitchQueue() : this(16) { }
    public SwitchQueue(int capcity)
    {
        mConsumeQueue = new Queue<T>(capcity);
        mProduceQueue = new Queue<T>(capcity);
    }

    public void Push(T obj) => Push(obj, 0);

    public void Push(T obj, long weight)
    {
        lock (m_Lock)
        {
            mProduceQueue.Enqueue(obj);
            mProduceWeights.Enqueue(weight);
            mProduceWeight += weight;
        }
    }

    /// <summary>Whether the producer side takes one more item of this weight within the two limits.</summary>
    public bool HasRoom(long weight, int maxCount, long maxWeight)
    {
        lock (m_Lock) return mProduceQueue.Count < maxCount && mProduceWeight + weight <= maxWeight;
    }

    public T Pop()
    {
        var item = mConsumeQueue.Dequeue();
        mConsumeWeight -= mConsumeWeights.Dequeue();
        return item;
    }

    public bool Empty() => mConsumeQueue.Count == 0;

    public void Switch()
    {
        lock (m_Lock)
        {
            Utility.Swap(ref mConsumeQueue, ref mProduceQueue);
            Utility.Swap(ref mConsumeWeights, ref mProduceWeights);
            Utility.Swap(ref mConsumeWeight, ref mProduceWeight);
        }
    }

    public void Clear()
    {
        lock (m_Lock)
        {
            mConsumeQueue.Clear();
            mProduceQueue.Clear();
            mConsumeWeights.Clear();
            mProduceWeights.Clear();
            mConsumeWeight = mProduceWeight = 0;
        }
    }

    /// <summary>Items held on both sides.</summary>
    internal int Count { get { lock (m_Lock) return mConsumeQueue.Count + mProduceQueue.Count; } }
    internal long Sum(Func<T, long> weight) { lock (m_Lock) return mConsumeQueue.Sum(weight) + mProduceQueue.Sum(weight); }
}

public static class Utility
{
    public static void Swap<T>(ref T t1, ref T t2) => (t1, t2) = (t2, t1);
}
