using System.Diagnostics;
using System.Globalization;
using System.Net;
using Platform;

/// <summary>One transfer request: Key 1 = download, evParams [base address, full local path].</summary>
public sealed class ThreadEvent
{
    public int Key;
    public List<object?> evParams = new();
}

public sealed class NotifyData
{
    public int evID;
    public object?[] evParam;
    public NotifyData(int id, object?[] param) { evID = id; evParam = param; }
}

public static class NotifyConst
{
    /// <summary>Download ended, whether it succeeded or not: [file name]; the caller checks the file.</summary>
    public const int DOWNLOAD = 1;
    /// <summary>Download progress: [file name, speed text, bytes received (long)].</summary>
    public const int DOWNLOAD_PROGRESS = 2;
    public const int UPLOAD = 3;
    public const int UPLOAD_PROGRESS = 4;
}

/// <summary>
/// Owns one worker thread with a locked queue of transfer requests. The worker blocks while the queue is
/// empty, takes the requests one by one and starts each as an asynchronous download; progress and the end
/// of each transfer reach the one notification callback on the transfer's own thread.
/// </summary>
public sealed class ThreadManager : MonoBehaviour
{
    public static ThreadManager? instance;

    static readonly object _lockObj = new();
    static readonly Queue<ThreadEvent> _events = new();

    // No automatic decompression: the stored file must be the server's bytes, which the file lists' MD5s describe.
    // In a type of its own, so that creating the manager at start-up does not load the HTTP stack.
    static class Transfers
    {
        internal static readonly Lazy<HttpClient> s_Http = new(() => HttpPlumbing.CreateClient(new HttpOptions
        {
            AutomaticDecompression = DecompressionMethods.None,
            MaxConnectionsPerServer = 100,
            Timeout = Timeout.InfiniteTimeSpan,
        }));
    }

    /// <summary>Time a transfer may go without data before it counts as failed.</summary>
    internal static int ms_StallTimeOutMs = 30000;

    Thread? _thread;
    Action<NotifyData>? _func;
    volatile string _currDownFile = "";
    volatile float _currDownSpeed;
    public string _currUploadFile = "";
    volatile bool m_isRun = true;
    readonly CancellationTokenSource m_Cts = new();
    int m_Running;

    public bool isRun => m_isRun;
    public string currDownFile => _currDownFile;

    protected override void Awake()
    {
        instance = this;
        _thread = new Thread(Loop) { IsBackground = true, Name = "ThreadManager" };
    }

    protected override void Start()
    {
        try { _thread?.Start(); }
        catch (Exception e) { ResLog.Error("<ThreadManager> " + e.Message); }
    }

    public void AddEvent(ThreadEvent ev, Action<NotifyData>? func)
    {
        lock (_lockObj)
        {
            _func = func;
            _events.Enqueue(ev);
            Monitor.PulseAll(_lockObj);
        }
    }

    public float GetDownLoadSpeed() => _currDownSpeed;

    /// <summary>Ends the worker after its current request; requests queued later are never served.</summary>
    public void Stop()
    {
        lock (_lockObj)
        {
            m_isRun = false;
            _events.Clear();
            Monitor.PulseAll(_lockObj);
        }
    }

    /// <summary>Number of transfers started and not yet ended (tests).</summary>
    internal int RunningTransfers => Volatile.Read(ref m_Running);

    protected override void OnDestroy()
    {
        Stop();
        m_Cts.Cancel();
        var t = _thread;
        if (t is not null && t.IsAlive && !t.Join(TimeSpan.FromSeconds(5)))
            ResLog.Warning("<ThreadManager> worker did not end within 5 s");
        if (instance == this) instance = null;
    }

    void Loop()
    {
        while (true)
        {
            ThreadEvent ev;
            lock (_lockObj)
            {
                while (m_isRun && _events.Count == 0) Monitor.Wait(_lockObj);
                if (!m_isRun) return;
                ev = _events.Dequeue();
                if (ev.Key != 1) continue;
                try { StartDownload(ev); }
                catch (Exception e) { ResLog.Error("<ThreadManager> " + e.Message); }
            }
        }
    }

    void StartDownload(ThreadEvent ev)
    {
        var baseUrl = ev.evParams.Count > 0 ? ev.evParams[0]?.ToString() ?? "" : "";
        var path = ev.evParams.Count > 1 ? ev.evParams[1]?.ToString() ?? "" : "";
        if (path.Length == 0) throw new ArgumentException("download request without a local path");
        var file = Path.GetFileName(path);
        _currDownFile = file;
        Interlocked.Increment(ref m_Running);
        var token = m_Cts.Token;
        _ = Task.Run(() => Download(baseUrl + file, path, file, token));
    }

    async Task Download(string url, string path, string file, CancellationToken token)
    {
        var watch = Stopwatch.StartNew();
        var part = path + ".part";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var headers = CancellationTokenSource.CreateLinkedTokenSource(token);
            headers.CancelAfter(ms_StallTimeOutMs);
            using var resp = await Transfers.s_Http.Value.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
            resp.EnsureSuccessStatusCode();
            long? expected = resp.Content.Headers.ContentLength;
            long received = 0;
            await using (var body = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            await using (var fs = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 65536, true))
            {
                var buf = new byte[65536];
                while (true)
                {
                    using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
                    stall.CancelAfter(ms_StallTimeOutMs);
                    int n;
                    try { n = await body.ReadAsync(buf, stall.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) when (!token.IsCancellationRequested)
                    { throw new TimeoutException($"no data for {ms_StallTimeOutMs} ms"); }
                    if (n == 0) break;
                    await fs.WriteAsync(buf.AsMemory(0, n), token).ConfigureAwait(false);
                    received += n;
                    Progress(file, received, watch.Elapsed.TotalSeconds);
                }
            }
            if (expected is long e && e != received)
                throw new IOException($"body of {received} bytes where {e} were announced");
            File.Move(part, path, true);
        }
        catch (Exception e)
        {
            if (!token.IsCancellationRequested) ResLog.Warning("<ThreadManager> download of " + file + " failed: " + e.Message);
            try { if (File.Exists(part)) File.Delete(part); } catch (Exception) { }
        }
        finally
        {
            Interlocked.Decrement(ref m_Running);
        }
        Notify(new NotifyData(NotifyConst.DOWNLOAD, new object?[] { file }));
    }

    void Progress(string file, long received, double seconds)
    {
        double speed = seconds > 0 ? received / 1024.0 / seconds : double.PositiveInfinity;
        var text = string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed.ToString("F2", CultureInfo.InvariantCulture));
        Notify(new NotifyData(NotifyConst.DOWNLOAD_PROGRESS, new object?[] { file, text, received }));
        if (seconds > 0) _currDownSpeed = (float)Math.Min(speed, 10240.0);
    }

    void Notify(NotifyData data)
    {
        Action<NotifyData>? f;
        lock (_lockObj) f = _func;
        if (f is null) return;
        try { f(data); }
        catch (Exception e) { ResLog.Error("<ThreadManager> notification failed: " + e.Message); }
    }

    /// <summary>Forgets queued requests (tests).</summary>
    internal static void ResetQueue()
    {
        lock (_lockObj) _events.Clear();
    }
}
