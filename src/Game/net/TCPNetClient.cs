using System.Net;
using System.Net.Sockets;

/// <summary>
/// The game-server peer over one TCP connection: frames [int32 length][int32 id][payload], read and written
/// asynchronously. Completions identify their connection and do nothing for one that is no longer current.
/// </summary>
public sealed class TCPNetClient : NetPeer
{
    /// <summary>One connection: its socket, its reusable read arguments and its own reassembly stream.</summary>
    sealed class Conn
    {
        public readonly Socket Socket;
        public readonly SocketAsyncEventArgs Args = new();
        public readonly ByteStream Stream;
        public Conn(Socket s, ByteStream stream) { Socket = s; Stream = stream; }
    }

    Conn? _socket;
    readonly object m_Sync = new();

    public TCPNetClient(string ip, int port, uint param) : base(ip, port, param) { }

    public override ENetClientType ClientType => ENetClientType.TCP;
    public override Action<ENetClientType>? OnConnectSuccess { get; set; }
    public override Action<ENetClientType, EDisconnectReason>? OnDisConnect { get; set; }

    /// <summary>The connected socket (tests).</summary>
    internal Socket? Socket => _socket?.Socket;

    public override void BeginConnect()
    {
        IPAddress[] addresses;
        try
        {
            addresses = IPAddress.TryParse(_ip, out var literal) ? new[] { literal } : Dns.GetHostAddresses(_ip);
            if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        }
        catch (Exception e)
        {
            Debugger.LogError("<TCPNetClient> " + e.Message);
            return;
        }
        var address = Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses[0];
        var family = address.AddressFamily;

        CloseSocket();
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
        {
            SendTimeout = 1000,
            ReceiveTimeout = 1000,
            NoDelay = true,
            ReceiveBufferSize = MAX_RECV_LENGTH,
            SendBufferSize = MAX_RECV_LENGTH,
        };
        _receiveStream = new ByteStream(RECV_STREAM_LENGTH);
        var conn = new Conn(socket, _receiveStream);
        conn.Args.UserToken = conn;
        conn.Args.Completed += OnIoCompleted;
        conn.Args.RemoteEndPoint = new IPEndPoint(address, _port);
        lock (m_Sync) _socket = conn;
        try
        {
            if (!socket.ConnectAsync(conn.Args)) OnConnectDone(conn);
        }
        catch (Exception)
        {
            _netStatus = ENetStatus.ErrorBeginConnect;
        }
    }

    void OnIoCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var conn = (Conn)e.UserToken!;
        if (e.LastOperation == SocketAsyncOperation.Connect) OnConnectDone(conn);
        else if (e.LastOperation == SocketAsyncOperation.Receive)
        {
            if (HandleRead(conn)) ReadLoop(conn);
        }
    }

    bool IsCurrent(Conn? conn)
    {
        lock (m_Sync) return ReferenceEquals(conn, _socket);
    }

    void OnConnectDone(Conn conn)
    {
        lock (m_Sync)
        {
            if (!ReferenceEquals(conn, _socket)) { Release(conn); return; }
            if (conn.Args.SocketError != SocketError.Success)
            {
                Debugger.LogError("<TCPNetClient> " + conn.Args.SocketError);
                _netStatus = ENetStatus.ErrorEndConnect;
                return;
            }
            _netStatus = ENetStatus.Connected;
        }
    }

    public override void OnConnectedSuccess()
    {
        _netStatus = ENetStatus.NetWork;
        var conn = _socket;
        if (conn is not null)
        {
            conn.Args.RemoteEndPoint = null;
            conn.Args.SetBuffer(_receiveBuffer, 0, MAX_RECV_LENGTH);
            ReadLoop(conn);
        }
        _curConnectTimes = 0;
        _connectTimeStamp = 0;
        try { OnConnectSuccess?.Invoke(ENetClientType.TCP); }
        catch (Exception e) { Debugger.LogError(e.Message); }
    }

    void ReadLoop(Conn conn)
    {
        while (true)
        {
            bool pending;
            try
            {
                if (!IsCurrent(conn)) { Release(conn); return; }
                pending = conn.Socket.ReceiveAsync(conn.Args);
            }
            catch (Exception e)
            {
                if (IsCurrent(conn))
                {
                    Debugger.LogError("<TCPNetClient> " + e.Message);
                    _netStatus = ENetStatus.ErrorBeginRead;
                }
                else Release(conn);
                return;
            }
            if (pending) return;
            if (!HandleRead(conn)) return;
        }
    }

    /// <summary>One read completion; true when the next read should begin.</summary>
    bool HandleRead(Conn conn)
    {
        if (!IsCurrent(conn)) { Release(conn); return false; }
        var e = conn.Args;
        if (e.SocketError != SocketError.Success)
        {
            SetIfCurrent(conn, ENetStatus.ErrorEndRead);
            return false;
        }
        int n = e.BytesTransferred;
        if (n <= 0)
        {
            SetIfCurrent(conn, ENetStatus.ErrorReadZero);
            return false;
        }
        try
        {
            Receive(conn, _receiveBuffer, n);
        }
        catch (Exception ex)
        {
            if (IsCurrent(conn))
            {
                Debugger.LogError("<TCPNetClient> " + ex.Message);
                _netStatus = ENetStatus.ErrorMsgParse;
            }
            return false;
        }
        // A bad header leaves the status set for the next step to close; reading stops there.
        var s = _netStatus;
        return s != ENetStatus.ErrorMsgHeadSmall && s != ENetStatus.ErrorMsgLengthBig;
    }

    void SetIfCurrent(Conn? conn, ENetStatus status)
    {
        lock (m_Sync) if (ReferenceEquals(conn, _socket)) _netStatus = status;
    }

    /// <summary>Takes received bytes into the current connection's stream (its own stream when there is none).</summary>
    public override void ReceivePayload(byte[] mByteBuffer, int len) => Receive(_socket, mByteBuffer, len);

    void Receive(Conn? conn, byte[] buffer, int len)
    {
        _lastHeartBeatStamp = CurTime;
        var stream = conn?.Stream ?? _receiveStream;
        stream.AddBuffer(buffer, len);
        var mgr = NetKManager.Instance;
        while (true)
        {
            if (stream.ValidLength < MSG_HEAD_BIT_COUNT)
            {
                stream.Rebuild();
                return;
            }
            var head = stream.Peek(MSG_HEAD_BIT_COUNT);
            int length = NetUtils.GetBufferInt(head.Array!, head.Offset);
            int id = NetUtils.GetBufferInt(head.Array!, head.Offset + MSG_LEN_BIT_COUNT);
            int total = unchecked(length + MSG_HEAD_BIT_COUNT);
            if (total <= 7)
            {
                Debugger.LogError("<TCPNetClient> 消息长度错误 " + length + ", 断开连接");
                SetIfCurrent(conn, ENetStatus.ErrorMsgHeadSmall);
                return;
            }
            if (total > MAX_RECV_LENGTH)
            {
                Debugger.LogError("<TCPNetClient> 消息过长 " + length + ", 断开连接");
                SetIfCurrent(conn, ENetStatus.ErrorMsgLengthBig);
                return;
            }
            if (stream.ValidLength < total)
            {
                stream.Rebuild();
                return;
            }
            stream.ReadZeroCopy(MSG_HEAD_BIT_COUNT);
            var body = stream.ReadZeroCopy(length);
            var payload = new byte[length];
            Buffer.BlockCopy(body.Array!, body.Offset, payload, 0, length);
            if (!IsCurrent(conn)) return;
            mgr?.AddEvent(new RecvMsg { ID = id, m_Bts = payload });
        }
    }

    public override void SendMessage(byte[] message, bool isCheckConnected)
    {
        if (isCheckConnected && !IsConnected) return;
        var conn = _socket;
        if (conn is null) return;
        conn.Socket.BeginSend(message, 0, message.Length, SocketFlags.None, OnWrite, conn);
    }

    void OnWrite(IAsyncResult ar)
    {
        var conn = (Conn)ar.AsyncState!;
        try { conn.Socket.EndSend(ar); }
        catch (Exception e)
        {
            if (IsCurrent(conn)) Debugger.LogError("<TCPNetClient> " + e.Message);
        }
    }

    public override void OnConnectTimeOut()
    {
        _netStatus = ENetStatus.None;
        var report = OnDisConnect;
        Close();
        try { report?.Invoke(ENetClientType.TCP, EDisconnectReason.CONNECT_TIME_OUT); }
        catch (Exception e) { Debugger.LogError(e.Message); }
    }

    public override void Reconnect()
    {
        string ip = _ip;
        int port = _port;
        uint param = _param;
        Close();
        _ip = ip;
        _port = port;
        _param = param;
        // Connect refuses an empty address and gives the peer a running clock and an empty stream.
        Connect();
    }

    public override void OnKeepAliveError()
    {
        Close();
        _netStatus = ENetStatus.None;
        try { OnDisConnect?.Invoke(ENetClientType.TCP, EDisconnectReason.KEEP_ALIVE_ERROR); }
        catch (Exception e) { Console.WriteLine(e); throw; }
    }

    public override void OnClose()
    {
        Close();
        try { OnDisConnect?.Invoke(ENetClientType.TCP, EDisconnectReason.SOCKET_ERROR); }
        catch (Exception e) { Console.WriteLine(e); throw; }
    }

    public override void Close()
    {
        base.Close();
        CloseSocket();
    }

    void CloseSocket()
    {
        Conn? conn;
        lock (m_Sync)
        {
            conn = _socket;
            _socket = null;
        }
        if (conn is null) return;
        try { conn.Socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        conn.Socket.Dispose();
    }

    static void Release(Conn conn)
    {
        conn.Socket.Dispose();
        conn.Args.Dispose();
    }
}
