using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Zorva;
using Zorva.Const;

/// <summary>One analytics event as sent; member order and names are the endpoint's.</summary>
public class AnalyticsEvent
{
    public int client_id;
    public string? client_mac;
    public string? client_source;
    public string? client_version;
    public string? device_model;
    public string? device_num;
    public string? device_type;
    public string? device_version;
    public object? event_detail;
    public bool isdev;
    public string? last_channel_name;
    public long operate_time;
    public string? page_name;
    public string? parent_page;
    public string? session_id;
    public int user_id;
    public string? client_ip;
}

/// <summary>The detail record of the shell's own events.</summary>
public class AnalyticsEventDetail
{
    public string? action;
    public string? item_id;
}

/// <summary>
/// The analytics reporter: events are queued by any thread and a sender thread posts everything queued
/// so far as one JSON list. The sender sleeps until an event arrives; each batch is posted once, whatever
/// the reply; the queue is bounded, the oldest events making room and counted.
/// </summary>
public static class DaDianSystem
{
    static readonly List<AnalyticsEvent> msInfoLst = new();
    static readonly object lock0 = new();
    static Thread? msThread;
    static string sessionId = "";
    static bool ms_Stop;
    // A sender belongs to one generation; a reset starts a new one, so an old sender that outlived its
    // join never takes events of the next.
    static int ms_Generation;
    static long ms_Dropped, ms_Posted, ms_GivenUp;

    /// <summary>Called with every event as it is queued (tests).</summary>
    internal static event Action<AnalyticsEvent>? Queued;

    public static string SessionId
    {
        get
        {
            if (sessionId.Length == 0) sessionId = Utils.GenerateSessionId();
            return sessionId;
        }
    }

    /// <summary>Events dropped because the queue was full; events whose post failed (or had no address); events posted.</summary>
    public static long DroppedCount => Interlocked.Read(ref ms_Dropped);
    public static long GivenUpCount => Interlocked.Read(ref ms_GivenUp);
    public static long PostedCount => Interlocked.Read(ref ms_Posted);

    /// <summary>Events waiting for the sender.</summary>
    public static int Pending { get { lock (lock0) return msInfoLst.Count; } }

    /// <summary>Builds one event and queues it; no input or output here.</summary>
    public static void DaDian(object? Info, string PageName, string ParentPageName, string LastChannelName)
    {
        var e = new AnalyticsEvent
        {
            client_id = AppConst.platform,
            client_mac = AppConst.ClientMac,
            client_source = AppConst.umengcode,
            client_version = AppConst.ms_PackVer.ToString(CultureInfo.InvariantCulture),
            device_model = AppConst.DeviceModel,
            device_num = AppConst.DeviceNum,
            device_type = AppConst.DeviceType,
            device_version = AppConst.DeviceVersion,
            event_detail = Info,
            isdev = AppConst.devModel != 0,
            last_channel_name = LastChannelName,
            operate_time = Utils.GetTime(),
            page_name = PageName,
            parent_page = ParentPageName,
            session_id = SessionId,
            user_id = Store.userData?.uid ?? 0,
            // The address the game-server connection last found; empty until it looked.
            client_ip = NetworkManager.instance?.IPAddress ?? "",
        };
        Queued?.Invoke(e);
        int limit = Math.Max(1, NetServiceSettings.Current.AnalyticsQueueLimit);
        lock (lock0)
        {
            if (ms_Stop) return;
            if (msThread is null)
            {
                int gen = ms_Generation;
                msThread = new Thread(() => Run(gen)) { IsBackground = true, Name = "DaDianSystem" };
                msThread.Start();
            }
            if (msInfoLst.Count >= limit)
            {
                int drop = msInfoLst.Count - limit + 1;
                msInfoLst.RemoveRange(0, drop);
                Interlocked.Add(ref ms_Dropped, drop);
            }
            msInfoLst.Add(e);
            Monitor.Pulse(lock0);
        }
    }

    /// <summary>The sender loop: one batch at a time, sleeping while nothing is queued.</summary>
    public static void OnRun() => Run(ms_Generation);

    static bool Ended(int gen) => ms_Stop || gen != ms_Generation;

    static void Run(int gen)
    {
        while (true)
        {
            List<AnalyticsEvent> batch;
            bool stopping;
            lock (lock0)
            {
                // Woken by every append; the time-out only guards against a lost wake-up.
                while (msInfoLst.Count == 0 && !Ended(gen)) Monitor.Wait(lock0, 5000);
                if (gen != ms_Generation) return;
                stopping = ms_Stop;
                batch = new List<AnalyticsEvent>(msInfoLst);
                msInfoLst.Clear();
            }
            if (batch.Count > 0) Send(batch);
            if (stopping) return;
        }
    }

    /// <summary>
    /// One post per batch and one log line for it; the batch is dropped whatever the reply, so an error or
    /// a reply slower than the wait never sends it twice. Without an address nothing is posted or logged.
    /// </summary>
    static void Send(List<AnalyticsEvent> batch)
    {
        string url = AppConst.msDaDianUrl;
        if (string.IsNullOrEmpty(url))
        {
            Interlocked.Add(ref ms_GivenUp, batch.Count);
            return;
        }
        string json = Json.Write(batch);
        string body = "p=" + FormEncode(json);
        bool ok = false;
        try
        {
            var post = HttpRequestUtil.TryPOSTAsync(url, body);
            // A worker of its own: waiting here holds no thread that anything else needs. A post still
            // running after the wait goes on by itself and is not repeated.
            string reply = "";
            if (post.Wait(NetServiceSettings.Current.AnalyticsPostTimeout))
                (ok, reply) = post.GetAwaiter().GetResult(); // completed: the wait above returned true
            Debugger.Log("DaDianSystem ret = " + reply + ", url = " + LogRedact.Url(url) + ", data = " + LogRedact.Json(json));
        }
        catch (Exception e)
        {
            ok = false;
            Debugger.LogError("DaDianSystem err = " + (e.InnerException ?? e).Message);
        }
        Interlocked.Add(ref ok ? ref ms_Posted : ref ms_GivenUp, batch.Count);
    }

    /// <summary>
    /// Form encoding of a text: UTF-8 bytes; letters, digits and - _ . ! * ( ) unchanged, a space as "+",
    /// every other byte as "%" and two upper-case hex digits.
    /// </summary>
    public static string FormEncode(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 2);
        foreach (var b in bytes)
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '!' or '*' or '(' or ')') sb.Append(c);
            else if (c == ' ') sb.Append('+');
            else sb.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
        }
        return sb.ToString();
    }

    /// <summary>Stops the sender on quit: what is queued gets one last post, then the thread ends.</summary>
    public static void Stop(TimeSpan wait)
    {
        Thread? t;
        lock (lock0)
        {
            ms_Stop = true;
            t = msThread;
            Monitor.PulseAll(lock0);
        }
        if (t is not null && !t.Join(wait)) Debugger.LogWarning("<DaDianSystem> 发送线程未在时限内结束");
    }

    /// <summary>Stops the sender and forgets every event, the counters and the run's identifier (tests).</summary>
    internal static void ResetForTests()
    {
        Stop(TimeSpan.FromSeconds(2));
        lock (lock0)
        {
            msInfoLst.Clear();
            msThread = null;
            ms_Stop = false;
            ms_Generation++;
            Monitor.PulseAll(lock0);
        }
        sessionId = "";
        Interlocked.Exchange(ref ms_Dropped, 0);
        Interlocked.Exchange(ref ms_Posted, 0);
        Interlocked.Exchange(ref ms_GivenUp, 0);
        Queued = null;
    }
}
