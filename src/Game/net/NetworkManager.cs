using System.Collections;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Platform;

/// <summary>Status values of the older game-server connection.</summary>
public static class NetStatus
{
    public const int None = 0, OK = 1, OnConnect = 2, OnReconnect = 3, WaitReconnect = 4, StopReconnect = 5, WaitToLogin = 6;
}

/// <summary>Ids of the older connection's events, posted to the logic as messages.</summary>
public static class Protocal
{
    public const int CONNECT = -1, RECONNECT = -2, DISCONNECT = -101, EXCEPTION = -102, EXCEPTION_SEND = -103;
}

/// <summary>
/// The older game-server connection, created at start-up. Sends the logic's bytes unchanged, retries a
/// first connection every 5 s, retries a lost one three times before "DoReturnLogin", and hands every
/// received frame and connection event to "DoMsg" once per frame.
/// </summary>
public sealed class NetworkManager : MonoBehaviour
{
    public const float CONNECT_RETRY_SECONDS = 5.0f;

    public static NetworkManager? instance;
    internal static readonly object _lockObject = new();

    Gm_SocketClient? _socket;
    public readonly List<RecvMsg> m_RecvMsgList = new();
    int m_NetStatus;
    public int cid { get; set; }
    public int sid { get; set; }
    public int m_ReconnectNum;
    string ipAddress = "";
    public int _isforntBack = -999;

    public int netStatus
    {
        get => Volatile.Read(ref m_NetStatus);
        set => Volatile.Write(ref m_NetStatus, value);
    }

    public string IPAddress => ipAddress;
    internal Gm_SocketClient? Client => _socket;

    protected override void Awake() => instance = this;

    public void Init()
    {
        _socket = new Gm_SocketClient(this);
        _socket.Init();
    }

    public void SendConnect(string host, int port)
    {
        _socket?.Close();
        _socket = new Gm_SocketClient(this);
        _socket.Init();
        if (netStatus == NetStatus.OnReconnect)
        {
            m_ReconnectNum++;
            if (m_ReconnectNum >= 4)
            {
                m_ReconnectNum = 0;
                netStatus = NetStatus.WaitToLogin;
                Return2Login();
                return;
            }
        }
        else
        {
            m_ReconnectNum = 0;
            netStatus = NetStatus.OnConnect;
        }
        if (string.IsNullOrEmpty(host) || port <= 0)
        {
            // Nothing to connect to: no attempt and no endless retry loop against an empty address.
            Debugger.LogError("<NetworkManager> 服务器地址为空: " + host + ":" + port);
            return;
        }
        _socket.ConnectServer(host, port);
        StopAllCoroutines();
        if (isActiveAndEnabled) StartCoroutine(ConnectTimeOut(host, port));
    }

    IEnumerator ConnectTimeOut(string host, int port)
    {
        yield return new WaitForSeconds(CONNECT_RETRY_SECONDS);
        SendConnect(host, port);
    }

    public void Send(int ID, byte[] bs)
    {
        if (_socket is null || netStatus != NetStatus.OK) return;
        cid += 1;
        _socket.WriteMessage(ID, bs, cid, sid);
    }

    public void ReConnect()
    {
        if (netStatus == NetStatus.OnReconnect) return;
        m_ReconnectNum = 0;
        netStatus = NetStatus.OnReconnect;
        ILParams.Clear();
        ILCodeHelper._ins?.DoFunc("DoReconnect");
    }

    public void Return2Login()
    {
        ILParams.Clear();
        ILCodeHelper._ins?.DoFunc("DoReturnLogin");
    }

    public void NetworkSocketClose()
    {
        _socket?.Close();
        _socket = null;
    }

    public bool IsScoketNull() => _socket is null;

    public void AddEvent(RecvMsg msg)
    {
        lock (_lockObject) m_RecvMsgList.Add(msg);
    }

    internal void Post(int id) => AddEvent(new RecvMsg { ID = id });

    public void CheckIP()
    {
        string ip = GetIPv4Address();
        if (ip != ipAddress)
        {
            Debugger.Log("IP地址已更新: " + ip);
            ipAddress = ip;
        }
    }

    public static string GetIPv4Address()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var ua in ni.GetIPProperties().UnicastAddresses)
                    if (ua.Address.AddressFamily == AddressFamily.InterNetwork) return ua.Address.ToString();
                break;
            }
        }
        catch (NetworkInformationException) { }
        return System.Net.IPAddress.Loopback.ToString();
    }

    protected override void Update() => FrameStep();

    internal void FrameStep()
    {
        int status = netStatus;
        if (status == NetStatus.WaitReconnect)
        {
            StopAllCoroutines();
            NetworkSocketClose();
            ReConnect();
        }
        else if (status == NetStatus.WaitToLogin)
        {
            StopAllCoroutines();
            NetworkSocketClose();
            netStatus = NetStatus.None;
        }
        if (netStatus == NetStatus.StopReconnect)
        {
            StopAllCoroutines();
            netStatus = NetStatus.OK;
        }
        lock (_lockObject) RecvMsg.HandBatchToLogic(m_RecvMsgList);
    }

    protected override void OnApplicationPause(bool pause)
    {
        _isforntBack = pause && _isforntBack == -1 ? 0 : -1;
        ILParams.Clear();
        ILParams.ms_SysParamList.Add(_isforntBack);
        ILCodeHelper._ins?.DoFunc("OnFocusOn");
    }

    protected override void OnApplicationQuit() => NetworkSocketClose();

    protected override void OnDestroy()
    {
        NetworkSocketClose();
        Debugger.Log("<NetworkManager> OnDestroy!");
        if (instance == this) instance = null;
    }
}

/// <summary>
/// The older connection's TCP client: one object per connection. Cuts received bytes into frames of
/// [int32 length][int32 id][payload] in a 1 MiB reassembly buffer and posts each to its manager.
/// </summary>
public sealed class Gm_SocketClient
{
    public const int MAX_READ = 16384;
    public const int MAX_RECV_LENGTH = 1048576;

    readonly NetworkManager m_Manager;
    TcpClient? _client;
    NetworkStream? m_Stream;
    // Grows towards MAX_RECV_LENGTH as frames need it: most connections never carry a frame near 1 MiB.
    byte[] m_RecvBuff = new byte[2 * MAX_READ];
    int m_RecvCnt;
    readonly byte[] byteBuffer = new byte[MAX_READ];
    volatile bool m_isNoUse;
    // Set once reading has ended (the server closed or a read failed): a send then finds the client
    // unconnected and starts the reconnection, instead of writing into a dead connection.
    volatile bool m_ReadEnded;

    public Gm_SocketClient(NetworkManager manager) => m_Manager = manager;

    public bool IsClosed => m_isNoUse;

    public void Init() { }

    public void ConnectServer(string host, int port)
    {
        try
        {
            var addresses = System.Net.IPAddress.TryParse(host, out var literal) ? new[] { literal } : Dns.GetHostAddresses(host);
            if (addresses.Length == 0) return;
            var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
            var client = new TcpClient(family) { SendTimeout = 1000, ReceiveTimeout = 1000, NoDelay = true };
            _client = client;
            client.BeginConnect(addresses[0], port, OnConnect, client);
        }
        catch (Exception)
        {
            Close();
        }
    }

    void OnConnect(IAsyncResult ar)
    {
        var client = (TcpClient)ar.AsyncState!;
        if (_client is null || !ReferenceEquals(client, _client)) { client.Dispose(); return; }
        if (m_isNoUse) { Close(); return; }
        try
        {
            client.EndConnect(ar);
            var stream = client.GetStream();
            m_Stream = stream;
            lock (stream) stream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, stream);
        }
        catch (Exception)
        {
            Close();
            return;
        }
        m_Manager.Post(m_Manager.netStatus == NetStatus.OnReconnect ? Protocal.RECONNECT : Protocal.CONNECT);
        m_Manager.netStatus = NetStatus.StopReconnect;
    }

    void OnRead(IAsyncResult ar)
    {
        var stream = (NetworkStream)ar.AsyncState!;
        if (_client is null) return;
        if (m_isNoUse) { Close(); return; }
        try
        {
            int n;
            lock (stream) n = stream.EndRead(ar);
            if (n <= 0)
            {
                m_ReadEnded = true;
                m_Manager.Post(Protocal.EXCEPTION);
                return;
            }
            OnReceive(byteBuffer, n);
            lock (stream)
            {
                Array.Clear(byteBuffer);
                stream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, stream);
            }
        }
        catch (Exception e)
        {
            // A read ended by our own close is not a loss to report.
            if (m_isNoUse) return;
            m_ReadEnded = true;
            Debugger.PushLogErr("socketClient OnRead" + e);
            m_Manager.Post(Protocal.EXCEPTION);
            // Bytes that cannot be framed end this connection; nothing more is read from it.
            if (e is InvalidDataException) Close();
        }
    }

    /// <summary>Appends received bytes and posts every complete frame; raises on a bad or oversized frame.</summary>
    public void OnReceive(byte[] bytes, int length)
    {
        if (m_RecvCnt + length > MAX_RECV_LENGTH - 1)
        {
            throw new InvalidDataException("接收缓冲溢出 " + (m_RecvCnt + length) + " 字节, 断开连接");
        }
        if (m_RecvCnt + length > m_RecvBuff.Length)
        {
            var grown = new byte[Math.Min(MAX_RECV_LENGTH, Math.Max(m_RecvBuff.Length * 2, m_RecvCnt + length))];
            Buffer.BlockCopy(m_RecvBuff, 0, grown, 0, m_RecvCnt);
            m_RecvBuff = grown;
        }
        Buffer.BlockCopy(bytes, 0, m_RecvBuff, m_RecvCnt, length);
        m_RecvCnt += length;
        int pos = 0;
        while (m_RecvCnt - pos >= 4)
        {
            int len = NetUtils.GetBufferInt(m_RecvBuff, pos);
            if (len < 0) throw new InvalidDataException("消息长度错误 " + len);
            // A frame that can never fit the reassembly buffer would only fill it: close at once.
            if ((long)len + 8 > MAX_RECV_LENGTH - 1)
            {
                throw new InvalidDataException("消息过长 " + len + " 字节, 断开连接");
            }
            if (m_RecvCnt - pos < 8 + len) break;
            int id = NetUtils.GetBufferInt(m_RecvBuff, pos + 4);
            var payload = new byte[len];
            Buffer.BlockCopy(m_RecvBuff, pos + 8, payload, 0, len);
            m_Manager.AddEvent(new RecvMsg { ID = id, Ln = len, m_Bts = payload });
            pos += 8 + len;
        }
        if (pos > 0)
        {
            Buffer.BlockCopy(m_RecvBuff, pos, m_RecvBuff, 0, m_RecvCnt - pos);
            m_RecvCnt -= pos;
        }
    }

    public bool ClientConnected() => _client is { Connected: true } && !m_ReadEnded && !m_isNoUse;

    public void WriteMessage(int msgID, byte[] message, int cid, int sid)
    {
        var stream = m_Stream;
        if (ClientConnected() && stream is not null)
        {
            try { stream.BeginWrite(message, 0, message.Length, OnWrite, stream); }
            catch (Exception e)
            {
                Debugger.PushLogErr("OnWrite--->>>" + e.Message);
                m_Manager.Post(Protocal.EXCEPTION_SEND);
            }
        }
        else if (!m_Manager.IsScoketNull())
        {
            m_Manager.netStatus = NetStatus.WaitReconnect;
        }
    }

    void OnWrite(IAsyncResult ar)
    {
        try { ((NetworkStream)ar.AsyncState!).EndWrite(ar); }
        catch (Exception e)
        {
            if (m_isNoUse) return;
            Debugger.PushLogErr("OnWrite--->>>" + e.Message);
            m_Manager.Post(Protocal.EXCEPTION_SEND);
        }
    }

    // Kept out of its callers: the per-frame step calls it on a rare road, and compiling that step with
    // this inlined would load the sockets library in a run that never connects.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public void Close()
    {
        m_isNoUse = true;
        var c = _client;
        if (c is null) return;
        try { c.Close(); } catch (Exception) { }
    }

    /// <summary>Reads a big-endian 32-bit integer.</summary>
    public static int getBufferInt(byte[] bytes, int offset) =>
        bytes[offset] << 24 | bytes[offset + 1] << 16 | bytes[offset + 2] << 8 | bytes[offset + 3];
}
