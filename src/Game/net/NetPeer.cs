using System.Globalization;
using Platform;

/// <summary>
/// One connection to the game server: the status machine stepped once per frame, the connect and heartbeat
/// time-outs on the peer's own clock, the heartbeat and the receive buffers. The transports derive from it.
/// </summary>
public abstract class NetPeer
{
    public const int MAX_RECV_LENGTH = 16384;
    public const int TRY_CONNECT_TIMES = 3;
    public const float CONNECT_TIM_OUT_STAMP = 4000.0f;
    public const int MSG_LEN_BIT_COUNT = 4;
    public const int MSG_ID_BIT_COUNT = 4;
    public const int MSG_HEAD_BIT_COUNT = 8;
    public const int HEART_BEAT_MSG_ID = 3;
    public const float HEART_BEAT_OUT_TIME = 4000.0f;
    public const int RECV_STREAM_LENGTH = 32768;

    protected readonly PeerClock _time = new();
    int m_Status;
    protected string _ip;
    protected int _port;
    protected uint _param;
    protected int _curConnectTimes;
    protected float _connectTimeStamp;
    protected readonly byte[] _receiveBuffer = new byte[MAX_RECV_LENGTH];
    protected ByteStream _receiveStream = new(RECV_STREAM_LENGTH);
    protected GmTimer? _heartBeatTimer;
    protected float _lastHeartBeatStamp;
    protected byte[]? _heartBeatData;

    protected NetPeer(string ip, int port, uint param)
    {
        _ip = ip ?? "";
        _port = port;
        _param = param;
        _time.Restart();
    }

    /// <summary>Status; written from I/O completion threads and the main thread, the last writer wins.</summary>
    protected ENetStatus _netStatus
    {
        get => (ENetStatus)Volatile.Read(ref m_Status);
        set => Volatile.Write(ref m_Status, (int)value);
    }

    public ENetStatus NetStatus => _netStatus;
    public string Ip => _ip;
    public int Port => _port;
    public uint Param => _param;

    public abstract ENetClientType ClientType { get; }

    /// <summary>
    /// Starts an attempt at the next status step. A peer without an address stays closed; a peer that was
    /// closed gets a running clock and an empty receive stream, so its time-outs work and no bytes of the
    /// old connection are glued onto the new one.
    /// </summary>
    public virtual void Connect()
    {
        if (string.IsNullOrEmpty(_ip) || _port <= 0)
        {
            Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "IP :{0} Port :{1}", _ip, _port));
            _netStatus = ENetStatus.None;
            return;
        }
        if (!_time.IsRunning) StartTime();
        _receiveStream.Reset();
        _netStatus = ENetStatus.Connect;
    }

    public abstract void BeginConnect();
    public abstract void OnConnectedSuccess();
    public abstract void OnConnectTimeOut();
    public abstract void Reconnect();
    public abstract void OnKeepAliveError();
    public abstract void OnClose();
    public abstract Action<ENetClientType>? OnConnectSuccess { get; set; }
    public abstract Action<ENetClientType, EDisconnectReason>? OnDisConnect { get; set; }
    public abstract void SendMessage(byte[] message, bool isCheckConnected);

    public virtual bool IsConnected => _netStatus is ENetStatus.Connected or ENetStatus.NetWork;

    public virtual void ReceivePayload(byte[] mByteBuffer, int len) => _lastHeartBeatStamp = CurTime;

    public virtual void HeartBeat()
    {
        if (_heartBeatTimer is not null) return;
        var tm = TimerManager.Instance;
        if (tm is null) return;
        _heartBeatTimer = tm.CreateTimer(TimerType.LOCAL, true, 1.0f, HeartBeatTick);
    }

    void HeartBeatTick()
    {
        if (IsHeartBeatTimeOut)
        {
            OnHeartBeatTimeOut();
            return;
        }
        StartHeartBeat(ClientType, true);
    }

    /// <summary>
    /// A silent server: the connection is closed and the loss reported like any other, so the logic does
    /// not keep talking to a dead peer.
    /// </summary>
    protected virtual void OnHeartBeatTimeOut()
    {
        Debugger.LogError("<NetPeer> 心跳超时, 断开连接 " + ClientType);
        var report = OnDisConnect;
        var type = ClientType;
        Close();
        report?.Invoke(type, EDisconnectReason.KEEP_ALIVE_ERROR);
    }

    public virtual void Close()
    {
        _ip = "";
        _port = 0;
        _param = 0;
        _receiveStream.Reset();
        _curConnectTimes = 0;
        _netStatus = ENetStatus.None;
        if (_heartBeatTimer is not null)
        {
            TimerManager.Instance?.RemoveTimer(_heartBeatTimer);
            _heartBeatTimer.mb_isDead = true;
            _heartBeatTimer = null;
        }
        _heartBeatData = null;
        _lastHeartBeatStamp = 0;
        _connectTimeStamp = 0;
        StopTime();
    }

    /// <summary>The status step, once per frame on the main thread.</summary>
    public virtual void Update()
    {
        var status = _netStatus;
        switch (status)
        {
            case ENetStatus.None:
                break;
            case ENetStatus.Connect:
                _netStatus = ENetStatus.ConnectTimeout;
                _connectTimeStamp = CurTime + CONNECT_TIM_OUT_STAMP;
                BeginConnect();
                break;
            case ENetStatus.ConnectTimeout:
                if (IsConnectTimeOut) OnConnectTimeOut();
                break;
            case ENetStatus.Connected:
                _curConnectTimes = 0;
                _connectTimeStamp = 0;
                OnConnectedSuccess();
                break;
            case ENetStatus.NetWork:
                HeartBeat();
                break;
            case ENetStatus.KEEP_ALIVE_ERROR:
                OnKeepAliveError();
                break;
            case >= ENetStatus.Close and <= ENetStatus.ErrorMsgParse:
                OnClose();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(status), status, null);
        }
    }

    public void SetNetStatus(ENetStatus status) => _netStatus = status;
    public void StartTime() => _time.Restart();
    public void StopTime() => _time.Reset();
    public float CurTime => _time.ElapsedMilliseconds;

    public bool IsConnectTimeOut => _connectTimeStamp > 0 && CurTime - _connectTimeStamp > CONNECT_TIM_OUT_STAMP;
    public bool IsHeartBeatTimeOut => _lastHeartBeatStamp > 0 && CurTime - _lastHeartBeatStamp > HEART_BEAT_OUT_TIME;

    public void StartHeartBeat(ENetClientType type, bool isCheckConnected)
    {
        _heartBeatData ??= GetHeartBeatData(type);
        SendMessage(_heartBeatData, isCheckConnected);
    }

    public byte[] GetHeartBeatData(ENetClientType type)
    {
        if (type == ENetClientType.TCP)
        {
            var b = new byte[MSG_HEAD_BIT_COUNT];
            NetUtils.SetBufferInt(b, 0, 0);
            NetUtils.SetBufferInt(b, HEART_BEAT_MSG_ID, MSG_LEN_BIT_COUNT);
            return b;
        }
        var k = new byte[MSG_ID_BIT_COUNT];
        NetUtils.SetBufferInt(k, HEART_BEAT_MSG_ID, 0);
        return k;
    }
}
