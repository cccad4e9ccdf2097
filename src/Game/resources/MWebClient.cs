using Platform;

/// <summary>
/// Downloads files into folders of the device. Each client keeps its own queue and completion callback;
/// the transfers of all clients run on one shared download thread, which serves the clients with work in
/// turn, one whole request per turn. Completions are reported on that thread as (output name, code,
/// message): 0 success, 1 failure.
/// </summary>
public sealed class MWebClient : DownloadClientBase
{
    public static readonly List<MWebClient> msClientLst = new();
    public static readonly object msLock = new();
    public const int ms_MaxBuffSize = 1048576;
    public static readonly List<MThread> msThreadPool = new();

    /// <summary>Reports a stack trace to the host (wired to the host bridge's tracking call).</summary>
    public static Action<string, int>? ms_Track = ZV_SDK.Track;

    /// <summary>Called after every chunk written.</summary>
    public Action? DownLoadTick;

    protected override int BufferSize => ms_MaxBuffSize;
    protected override bool Resumes => false;
    protected override bool FollowsRedirects => true;
    protected override string AddressOf(MDownLoadInfo info) => info.mz_DownLoadUrl + info.mz_FileName;
    protected override void OnChunk() => DownLoadTick?.Invoke();

    public void DownLoadFileAsync(string Url, string FileName, string OutPath, int SpeedLmt) =>
        DownLoadFileAsync(Url, FileName, OutPath, SpeedLmt, -1);

    /// <summary>
    /// As above, for a file whose size is known (a list entry): the output never grows past
    /// <paramref name="maxBytes"/>; a longer body is a body of the wrong length.
    /// </summary>
    public void DownLoadFileAsync(string Url, string FileName, string OutPath, int SpeedLmt, long maxBytes)
    {
        Enqueue(new MDownLoadInfo(Url, FileName, OutPath) { mz_MaxSize = maxBytes }, SpeedLmt);
        DoTask(this);
    }

    public void DownLoadFileAsyncByW3(string Url, string FileName, string OutPath, int SpeedLmt, bool useW3)
    {
        if (useW3) DoW3Load(Url, FileName, OutPath);
        else DownLoadFileAsync(Url, FileName, OutPath, SpeedLmt);
    }

    /// <summary>
    /// The engine-request route: fetched by the resource manager's web-request task on the main thread;
    /// the completion runs there too. A failure is only logged.
    /// </summary>
    public void DoW3Load(string url, string fname, string outPath)
    {
        WatchedAddress.Track(url, "", 1, ms_Track);
        if (string.IsNullOrEmpty(fname)) fname = ResUtil.StringHash(url).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rm = ResourceManager.instance;
        if (rm == null) { ResLog.Warning("w3 load err+no resource manager"); return; }
        rm.W3Load(url, fname, outPath, (u, name, folder, request) =>
        {
            var target = ResUtil.CombineInside(folder, name);
            if (target is null) { ResLog.Error("w3 load err+refused output name " + name); return; }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var tmp = target + ".part";
                File.WriteAllBytes(tmp, request.downloadHandler?.data ?? Array.Empty<byte>());
                File.Move(tmp, target, true);
            }
            catch (Exception e) { ResLog.Error("w3 load err+" + e.Message); return; }
            var f = DownLoadFileCompleted;
            f?.Invoke(name, 0, "");
        });
    }

    public override void Clear(bool isClearBuff)
    {
        base.Clear(isClearBuff);
        DownLoadTick = null;
    }

    /// <summary>Makes sure the shared thread serves this client.</summary>
    public static void DoTask(MWebClient w3)
    {
        lock (msLock)
        {
            if (!msClientLst.Contains(w3)) msClientLst.Add(w3);
            if (msThreadPool.Count == 0)
            {
                var t = new MThread();
                t.Start();
                msThreadPool.Add(t);
            }
            Monitor.PulseAll(msLock);
        }
    }

    /// <summary>One service step of the shared thread; false when no client had work.</summary>
    public static bool OnRun(int ID) => OnRun(null);

    internal static bool OnRun(MThread? thread)
    {
        MWebClient? client = null;
        lock (msLock)
        {
            while (msClientLst.Count > 0)
            {
                var c = msClientLst[0];
                msClientLst.RemoveAt(0);
                if (c is null || c.IsDead()) continue;
                client = c;
                break;
            }
            if (thread is not null) thread.m_Serving = client;
        }
        if (client is null) return false;
        try { client.Run(); }
        finally
        {
            lock (msLock)
            {
                if (thread is not null) thread.m_Serving = null;
                if (!msClientLst.Contains(client)) msClientLst.Add(client);
            }
        }
        return true;
    }

    void Run()
    {
        var info = TakeNext();
        if (info is not null) RunRequest(info);
    }

    /// <summary>
    /// Stops the shared thread; the request it is running is cut short without a completion, so this
    /// returns promptly. The next request starts a new thread.
    /// </summary>
    public static void CloseAllThread()
    {
        MThread[] threads;
        var serving = new List<MWebClient>();
        lock (msLock)
        {
            threads = msThreadPool.ToArray();
            msThreadPool.Clear();
            foreach (var t in threads)
            {
                t.RequestStop();
                if (t.m_Serving is { } c) serving.Add(c);
            }
            Monitor.PulseAll(msLock);
        }
        // The stop flag is up before the cancel, so a transfer starting in between sees it.
        foreach (var c in serving) c.CancelRunning();
        foreach (var t in threads) t.Stop();
    }

    /// <summary>Stops every client's work and the shared thread (tests and shut-down).</summary>
    internal static void ResetAll()
    {
        MWebClient[] clients;
        lock (msLock) { clients = msClientLst.ToArray(); msClientLst.Clear(); }
        foreach (var c in clients) c.Stop();
        CloseAllThread();
    }
}

/// <summary>
/// The shared download thread. It blocks while no client has work, and stops cooperatively: the flag is
/// seen between requests and a running request is ended by its client's stop.
/// </summary>
public sealed class MThread
{
    static int msIDCreater;

    public int mID;
    public volatile bool mIsDead;
    Thread? m_Thread;
    volatile bool m_StopRequested;
    /// <summary>The client whose request this thread is running (under the clients' lock).</summary>
    internal MWebClient? m_Serving;
    internal bool StopRequested => m_StopRequested;

    public void Start()
    {
        if (m_Thread is not null) { RequestStop(); Stop(); }
        mIsDead = false;
        m_StopRequested = false;
        mID = Interlocked.Increment(ref msIDCreater) - 1;
        try
        {
            m_Thread = new Thread(Loop) { IsBackground = true, Name = "MWebClient download " + mID };
            m_Thread.Start();
        }
        catch (Exception e) { ResLog.Error("<MWebClient> download thread could not start: " + e.Message); mIsDead = true; }
    }

    internal void RequestStop()
    {
        m_StopRequested = true;
        lock (MWebClient.msLock) Monitor.PulseAll(MWebClient.msLock);
    }

    /// <summary>Asks the thread to end and waits for it; a running transfer sees the request at its next step.</summary>
    public void Stop()
    {
        RequestStop();
        var t = m_Thread;
        if (t is not null && t != Thread.CurrentThread && !t.Join(TimeSpan.FromSeconds(10)))
            ResLog.Warning("<MWebClient> download thread " + mID + " did not end within 10 s");
        mIsDead = true;
    }

    void Loop()
    {
        DownloadClientBase.t_Thread = this;
        while (!m_StopRequested)
        {
            bool served;
            try { served = MWebClient.OnRun(this); }
            catch (Exception e) { ResLog.Error("<MWebClient> " + e.Message); served = true; }
            if (served) continue;
            lock (MWebClient.msLock)
            {
                while (!m_StopRequested && !AnyWork()) Monitor.Wait(MWebClient.msLock);
            }
        }
        mIsDead = true;
    }

    static bool AnyWork()
    {
        foreach (var c in MWebClient.msClientLst)
            if (c is not null && !c.IsDead()) return true;
        return false;
    }
}
