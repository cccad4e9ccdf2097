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
    static readonly Queue<(NetResponse record, long weight)> receiveMsg = new();
    static long s_PendingChars, s_Dropped;
    static bool s_Flooded;

    /// <summary>
    /// Most records, and characters of their text, waiting for the logic. A server faster than one record
    /// per frame loses its oldest records past that, counted, with one log line per flood.
    /// </summary>
    internal static int ms_MaxPending = 5000;
    internal static long ms_MaxPendingChars = 8L * 1024 * 1024;
    /// <summary>Weight of a record the shell makes itself (connected, error report).</summary>
    internal const int SmallRecordChars = 64;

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

    /// <summary>Appends a record from any thread; <paramref name="chars"/> is the length of its text.</summary>
    internal static void Push(NetResponse r, long chars = SmallRecordChars)
    {
        long total = 0;
        bool first = false;
        lock (m_locker)
        {
            receiveMsg.Enqueue((r, chars));
            s_PendingChars += chars;
            int dropped = 0;
            while (receiveMsg.Count > 1 && (receiveMsg.Count > ms_MaxPending || s_PendingChars > ms_MaxPendingChars))
            {
                s_PendingChars -= receiveMsg.Dequeue().weight;
                dropped++;
            }
            if (dropped > 0)
            {
                s_Dropped += dropped;
                total = s_Dropped;
                first = !s_Flooded;
                s_Flooded = true;
            }
        }
        if (first) Debugger.LogWarning("<SocketManger> 聊天消息积压已满，丢弃最早的消息 (已丢弃 " + total + ")");
    }

    /// <summary>Records dropped because the queue was full.</summary>
    public static long DroppedCount { get { lock (m_locker) return s_Dropped; } }

    /// <summary>Records waiting for the logic.</summary>
    public static int Pending { get { lock (m_locker) return receiveMsg.Count; } }

    protected override void Update()
    {
        NetResponse? next = null;
        lock (m_locker)
        {
            if (receiveMsg.Count > 0)
            {
                var (record, weight) = receiveMsg.Dequeue();
                next = record;
                s_PendingChars -= weight;
            }
            // The logic has caught up: a later flood is worth a new line.
            if (receiveMsg.Count == 0) s_Flooded = false;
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
        lock (m_locker)
        {
            receiveMsg.Clear();
            s_PendingChars = s_Dropped = 0;
            s_Flooded = false;
        }
    }
}
