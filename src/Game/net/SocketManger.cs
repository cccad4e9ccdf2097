using Newtonsoft.Json;
using Platform;
using Zorva;

/// <summary>
/// Listens on the bus for the chat connection's open, close and emit requests and hands the received
/// records to the logic on the main thread, one per frame.
/// </summary>
public sealed class SocketManger : MonoBehaviour
{
    public const int ConnectId = -700001;
    public const int DisconnectId = -700002;
    public const int EmitId = -700003;

    static SocketManger? m_instance;
    static readonly object m_locker = new();
    static readonly Queue<NetResponse> receiveMsg = new();

    public static SocketManger? Inst => m_instance;

    protected override void Awake()
    {
        m_instance = this;
        DontDestroyOnLoad(gameObject);
        AMessageEvent.AddMessageListenerStr(ConnectId, Connect);
        AMessageEvent.AddMessageListenerStr(DisconnectId, DisConnect);
        AMessageEvent.AddMessageListenerStr(EmitId, Emit);
    }

    protected override void OnDestroy()
    {
        AMessageEvent.DelMessageListenerStr(ConnectId, Connect);
        AMessageEvent.DelMessageListenerStr(DisconnectId, DisConnect);
        AMessageEvent.DelMessageListenerStr(EmitId, Emit);
        if (m_instance == this) m_instance = null;
    }

    void Connect(string address)
    {
        Debug.LogError("socket===" + LogRedact.Url(address));
        NetManager.Inst.Connect(address);
    }

    void DisConnect(string _) => NetManager.Inst.DisConnect();

    /// <summary>Text that is not JSON raises to the caller of the bus.</summary>
    void Emit(string json)
    {
        var m = JsonConvert.DeserializeObject<MsgSocket>(json);
        if (m?.type is null) return;
        NetManager.Inst.Emit(m.type, m.data);
    }

    /// <summary>Appends a record from any thread.</summary>
    internal static void Push(NetResponse r)
    {
        lock (m_locker) receiveMsg.Enqueue(r);
    }

    /// <summary>Records waiting for the logic.</summary>
    public static int Pending { get { lock (m_locker) return receiveMsg.Count; } }

    protected override void Update()
    {
        NetResponse? next = null;
        lock (m_locker)
        {
            if (receiveMsg.Count > 0) next = receiveMsg.Dequeue();
        }
        if (next is null) return;
        // The record has left the queue before the logic sees it: a throw loses only this one call,
        // and the next record goes out next frame.
        try { onMessage(next); }
        catch (Exception e) { Debugger.LogError("<SocketManger> DoMsg 异常: " + e); }
    }

    public void onMessage(NetResponse msg) => AddEvent(msg.TypeId, msg);

    public void AddEvent(int id, NetResponse data) =>
        RecvMsg.HandToLogic(new RecvMsg { ID = id, m_Data = data });

    /// <summary>Empties the queue (tests).</summary>
    internal static void ClearForTests()
    {
        lock (m_locker) receiveMsg.Clear();
    }
}
