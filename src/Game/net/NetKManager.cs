using System.Globalization;
using Platform;

/// <summary>
/// The logic's connection to the game server: chooses the transport, frames what the logic sends, falls
/// back from KCP to TCP, and hands every received message to "DoMsg" once per frame in arrival order.
/// </summary>
public sealed class NetKManager : MonoBehaviour
{
    public struct NetClientInfo
    {
        public string ip;
        public int port;
        public int kcpPort;
        public uint param;
    }

    public static NetKManager? Instance;
    static readonly object _lockObject = new();

    public ENetClientType NetClientType = ENetClientType.TCP;
    public NetPeer? NetClient;
    public readonly List<RecvMsg> m_RecvMsgList = new();
    public Action? OnConnectedAct;
    public Action<EDisconnectReason>? OnDisconnectedAct;
    public NetClientInfo ClientInfo;

    protected override void Awake() => Instance = this;

    public void Init(ENetClientType type) => NetClientType = type;

    public void ConnectToServer(string ip, int port, int kcpPort, uint param)
    {
        ClientInfo = new NetClientInfo { ip = ip, port = port, kcpPort = kcpPort, param = param };
        // A peer that has closed (after an error, a time-out or a loss) is replaced by a fresh one with the
        // new end point, so nothing of the old connection carries over.
        if (NetClient is not null && NetClient.NetStatus == ENetStatus.None)
        {
            NetClient.Close();
            NetClient = null;
        }
        if (NetClient is null)
        {
            NetClient = NetClientType switch
            {
                ENetClientType.KCP => new KCPNetClient(ip, kcpPort, param),
                ENetClientType.TCP => new TCPNetClient(ip, port, param),
                _ => throw new ArgumentOutOfRangeException(nameof(NetClientType), NetClientType, null),
            };
        }
        NetClient.OnConnectSuccess = OnConnectSuccess;
        NetClient.OnDisConnect = OnDisConnect;
        NetClient.Connect();
    }

    public void Send(int ID, byte[] buffer)
    {
        var peer = NetClient;
        if (peer is null || !peer.IsConnected) return;
        peer.SendMessage(GetSendBuffer(ID, buffer), true);
    }

    public byte[] GetSendBuffer(int id, byte[] buffer)
    {
        buffer ??= Array.Empty<byte>();
        if (NetClientType == ENetClientType.KCP)
        {
            var k = new byte[NetPeer.MSG_ID_BIT_COUNT + buffer.Length];
            NetUtils.SetBufferInt(k, id, 0);
            Buffer.BlockCopy(buffer, 0, k, NetPeer.MSG_ID_BIT_COUNT, buffer.Length);
            return k;
        }
        var t = new byte[NetPeer.MSG_HEAD_BIT_COUNT + buffer.Length];
        NetUtils.SetBufferInt(t, buffer.Length, 0);
        NetUtils.SetBufferInt(t, id, NetPeer.MSG_LEN_BIT_COUNT);
        Buffer.BlockCopy(buffer, 0, t, NetPeer.MSG_HEAD_BIT_COUNT, buffer.Length);
        return t;
    }

    public void Stop()
    {
        NetClient?.Close();
        NetClient = null;
    }

    public void AddEvent(RecvMsg msg)
    {
        lock (_lockObject) m_RecvMsgList.Add(msg);
    }

    public void OnConnectSuccess(ENetClientType type)
    {
        Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "连接服务器成功 {0}", type.ToString()));
        OnConnectedAct?.Invoke();
    }

    public void OnDisConnect(ENetClientType type, EDisconnectReason reason)
    {
        if (type == ENetClientType.KCP && reason == EDisconnectReason.CONNECT_TIME_OUT) SwitchToNetClient(ENetClientType.TCP);
        OnDisconnectedAct?.Invoke(reason);
        Debugger.LogError("OnDisConnect " + reason.ToString());
    }

    public void SwitchToNetClient(ENetClientType type)
    {
        NetClientType = type;
        Stop();
        var info = ClientInfo;
        ConnectToServer(info.ip, info.port, info.kcpPort, info.param);
    }

    protected override void Update() => FrameStep();

    /// <summary>The peer's status step, then every queued message to the logic in arrival order.</summary>
    internal void FrameStep()
    {
        NetClient?.Update();
        lock (_lockObject) RecvMsg.HandBatchToLogic(m_RecvMsgList);
    }

    protected override void OnApplicationQuit() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        if (Instance == this) Instance = null;
    }
}
