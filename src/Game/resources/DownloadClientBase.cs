using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;

/// <summary>
/// The HTTP side of the background downloaders, run on their worker threads: a HEAD for the length, then a
/// GET whose body is appended chunk by chunk to a temporary file that is renamed into place once the
/// transfer is whole. Blocking calls are fine here: this never runs on the main thread.
/// </summary>
public abstract class DownloadClientBase
{
    /// <summary>Time-outs in milliseconds: the length query, and the GET (its headers and every read).</summary>
    internal static int ms_HeadTimeOutMs = 5000;
    internal static int ms_GetTimeOutMs = 30000;
    /// <summary>The pause after each byte allowance is used up.</summary>
    internal static int ms_PauseMs = 1000;
    /// <summary>How often a body of the wrong length is fetched again before the request is reported failed.</summary>
    internal static int ms_MaxRestarts = 3;

    public const int ms_MaxSpeed = 10485760;

    static readonly Lazy<HttpClient> s_Http = new(() => MakeClient(true));
    static readonly Lazy<HttpClient> s_HttpNoRedirect = new(() => MakeClient(false));

    static HttpClient MakeClient(bool redirects)
    {
        // Time-outs are applied per call through tokens, so one client serves every time-out.
        return Platform.HttpPlumbing.CreateClient(new Platform.HttpOptions
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            MaxConnectionsPerServer = 100,
            AllowAutoRedirect = redirects,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = TimeSpan.FromMilliseconds(ms_GetTimeOutMs),
            Timeout = Timeout.InfiniteTimeSpan,
        });
    }

    public delegate void CompletedHandler(string name, int code, string message);

    public CompletedHandler? DownLoadFileCompleted;

    protected readonly List<MDownLoadInfo> m_DownList = new();
    protected readonly object lock0 = new();

    public int m_MaxCnt;
    public int m_LoadCnt;
    public int m_LoadedSize;
    public int m_SpeedLmt = ms_MaxSpeed;
    public int m_SpeedSet;
    public volatile bool m_isStop;
    // Every Stop starts a new generation; a request belongs to the generation it was taken in, so a stop
    // ends the running request even when a new request clears the stop flag right after.
    int m_StopGen;
    [ThreadStatic] static int t_Gen;
    bool Stopped => m_isStop || Volatile.Read(ref m_StopGen) != t_Gen || (t_Thread?.StopRequested ?? false);
    /// <summary>The download thread running on this thread, if any: its close ends the running request.</summary>
    [ThreadStatic] internal static MThread? t_Thread;
    public bool m_isException;
    public int m_ErrCnt;
    public bool m_isDone = true;
    public volatile bool isOnLoad;
    protected byte[]? m_RecvBuff;
    protected BinFile? m_ReadFile;
    protected long m_StartTicks;
    /// <summary>Pauses taken for the byte allowance (tests).</summary>
    internal int m_PauseCount;
    CancellationTokenSource? m_TransferCts;

    protected abstract int BufferSize { get; }
    protected abstract bool Resumes { get; }
    protected abstract bool FollowsRedirects { get; }
    protected abstract string AddressOf(MDownLoadInfo info);
    protected virtual void OnChunk() { }

    // ---- figures ---------------------------------------------------------------------------------

    public int _AllSize => m_MaxCnt;
    public int _LoadSize => m_LoadedSize;
    public float _DownPercent => m_MaxCnt <= 0 ? 0f : (float)m_LoadedSize / m_MaxCnt;
    public int _CurSpeed
    {
        get
        {
            long start = Interlocked.Read(ref m_StartTicks);
            if (start == 0) return m_LoadedSize;
            long secs = (long)Stopwatch.GetElapsedTime(start).TotalSeconds;
            return secs < 1 ? m_LoadedSize : (int)(m_LoadedSize / secs);
        }
    }

    public bool IsDead()
    {
        lock (lock0) return !isOnLoad && m_DownList.Count == 0;
    }

    // ---- requests --------------------------------------------------------------------------------

    /// <summary>Queues a request unless one with the same output name is queued; false when dropped.</summary>
    protected bool Enqueue(MDownLoadInfo info, int speedLmtKb)
    {
        lock (lock0)
        {
            foreach (var d in m_DownList)
                if (d._outPutFileName == info._outPutFileName) return false;
            m_DownList.Add(info);
            m_ErrCnt = 0;
            m_SpeedLmt = ms_MaxSpeed;
            m_SpeedSet = speedLmtKb > 0 ? (int)Math.Min((long)speedLmtKb * 1024, ms_MaxSpeed) : 0;
            m_RecvBuff ??= new byte[BufferSize];
            return true;
        }
    }

    protected MDownLoadInfo? TakeNext()
    {
        lock (lock0)
        {
            if (m_DownList.Count == 0) return null;
            var info = m_DownList[0];
            m_DownList.RemoveAt(0);
            m_isStop = false;
            t_Gen = m_StopGen;
            // Counted as in progress from the moment it leaves the queue, so the client is never seen idle
            // between taking a request and starting it.
            isOnLoad = true;
            return info;
        }
    }

    public void Stop()
    {
        lock (lock0)
        {
            m_isStop = true;
            m_StopGen++;
            m_DownList.Clear();
            try { m_TransferCts?.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Cuts the running transfer short (its thread is closing); the request ends without a completion.</summary>
    internal void CancelRunning()
    {
        lock (lock0)
        {
            try { m_TransferCts?.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    public void SetSpeed(int Spd)
    {
        if (Spd < 0) m_SpeedSet = ms_MaxSpeed;
        else if (Spd > 0) m_SpeedSet = (int)Math.Min((long)Spd * 1024, ms_MaxSpeed);
    }

    public virtual void Clear(bool isClearBuff)
    {
        DownLoadFileCompleted = null;
        m_isException = false; m_isDone = true; m_isStop = false;
        m_MaxCnt = 0; m_LoadCnt = 0; m_LoadedSize = 0; m_ErrCnt = 0;
        Interlocked.Exchange(ref m_StartTicks, 0);
        if (isClearBuff) m_RecvBuff = null;
        m_ReadFile?.Close();
        m_ReadFile = null;
    }

    protected void Complete(string name, int code, string message)
    {
        lock (lock0)
        {
            if (Stopped) return;
            var f = DownLoadFileCompleted;
            if (f is null) return;
            try { f(name, code, message ?? ""); }
            catch (Exception e) { ResLog.Error("<MWebClient> completion of " + name + " failed: " + e.Message); }
        }
    }

    /// <summary>
    /// One request with its attempts: a second error, or a body of the wrong length after the bounded
    /// restarts, is reported with code 1; a stop ends it without a completion.
    /// </summary>
    protected void RunRequest(MDownLoadInfo info)
    {
        m_ErrCnt = 0;
        int restarts = 0;
        var name = info._outPutFileName;
        try
        {
            while (true)
            {
                TransferResult r;
                try { r = Transfer(info); }
                catch (Exception e)
                {
                    if (Stopped) return;
                    m_ErrCnt++;
                    #pragma warning disable RS0030 // the transfer loop runs on the downloader's worker thread
                    if (m_ErrCnt < 2) { Thread.Sleep(1); continue; }
                    #pragma warning restore RS0030
                    m_ErrCnt = 0;
                    Complete(name, 1, e.Message);
                    return;
                }
                switch (r.kind)
                {
                    case TransferKind.Stopped: return;
                    case TransferKind.Done: Complete(name, 0, ""); return;
                    case TransferKind.WrongLength:
                        if (++restarts > ms_MaxRestarts)
                        {
                            Complete(name, 1, r.received > r.expected
                                ? $"body longer than the {r.expected} bytes announced or listed, {restarts} times"
                                : $"body of {r.received} bytes where {r.expected} were announced, {restarts} times");
                            return;
                        }
                        #pragma warning disable RS0030 // the transfer loop runs on the downloader's worker thread
                        Thread.Sleep(1);
                        #pragma warning restore RS0030
                        continue;
                }
            }
        }
        finally
        {
            isOnLoad = false;
        }
    }

    protected enum TransferKind { Done, Stopped, WrongLength }
    protected readonly record struct TransferResult(TransferKind kind, long received = 0, long expected = 0);

    TransferResult Transfer(MDownLoadInfo info)
    {
        m_LoadedSize = 0; m_isException = false; m_isDone = false; m_LoadCnt = 0; m_MaxCnt = 0;
        var name = info._outPutFileName;
        var outFolder = string.IsNullOrEmpty(info.mz_OutPath) ? "." : info.mz_OutPath;
        var target = ResUtil.CombineInside(outFolder, name)
            ?? throw new InvalidOperationException("refused output name: " + name);
        var part = target + ".part";
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (!Resumes)
        {
            if (File.Exists(target)) File.Delete(target);
            if (File.Exists(part)) File.Delete(part);
        }
        Interlocked.Exchange(ref m_StartTicks, Stopwatch.GetTimestamp());

        CancellationTokenSource cts;
        lock (lock0)
        {
            if (Stopped) return new(TransferKind.Stopped);
            cts = m_TransferCts = new CancellationTokenSource();
        }
        var writer = m_ReadFile ??= new BinFile();
        var address = AddressOf(info);
        var http = FollowsRedirects ? s_Http.Value : s_HttpNoRedirect.Value;
        try
        {
            long announced = QueryLength(http, address, cts.Token);
            m_MaxCnt = announced > int.MaxValue ? int.MaxValue : (int)Math.Max(0, announced);
            if (announced == 0)
            {
                // The server says there is nothing to fetch: done, without a GET and without a file.
                m_isDone = true;
                return new(TransferKind.Done);
            }

            long stored = 0;
            if (Resumes && File.Exists(part)) stored = new FileInfo(part).Length;
            if (Resumes && stored > 0 && announced >= 0 && stored == announced)
            {
                // Everything is there already.
                FinishFile(part, target);
                m_LoadCnt = (int)stored; m_LoadedSize = 0; m_isDone = true;
                return new(TransferKind.Done);
            }
            if (Resumes && announced >= 0 && stored > announced) { File.Delete(part); stored = 0; }

            using var req = new HttpRequestMessage(HttpMethod.Get, address);
            req.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip,deflate");
            req.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            req.Headers.Range = new RangeHeaderValue(stored, null);

            using var headersCts = CancellationTokenSource.CreateLinkedTokenSource(cts.Token);
            headersCts.CancelAfter(ms_GetTimeOutMs);
            using var resp = http.Send(req, HttpCompletionOption.ResponseHeadersRead, headersCts.Token);
            if (resp.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && stored > 0)
            {
                // The stored part is no prefix of what the server has now: start over.
                File.Delete(part);
                return new(TransferKind.WrongLength, stored, announced);
            }
            resp.EnsureSuccessStatusCode();
            if (stored > 0 && resp.StatusCode != HttpStatusCode.PartialContent)
            {
                // A full body to a ranged request: the server ignored the range, so the file starts again.
                File.Delete(part);
                stored = 0;
            }
            m_LoadCnt = (int)Math.Min(int.MaxValue, stored);
            if (announced < 0)
            {
                // No usable HEAD: take the GET's own length when it states one for the decoded body.
                long? len = resp.StatusCode == HttpStatusCode.PartialContent
                    ? resp.Content.Headers.ContentRange?.Length
                    : resp.Content.Headers.ContentEncoding.Count == 0 ? resp.Content.Headers.ContentLength : null;
                if (len is long l) { announced = l; m_MaxCnt = (int)Math.Min(int.MaxValue, l); }
            }

            // The file never grows past what the server announced or the caller listed: a longer body (a
            // decompression bomb, an endless stream) is cut off at once and taken as a body of the wrong length.
            long limit = announced >= 0 ? announced : long.MaxValue;
            if (info.mz_MaxSize >= 0) limit = Math.Min(limit, info.mz_MaxSize);
            bool tooLong = false;
            // An empty body still leaves an (empty) file behind.
            writer.WriteApp(part, "", Array.Empty<byte>(), 0);
            using (var body = resp.Content.ReadAsStream(cts.Token))
            {
                var buf = m_RecvBuff ??= new byte[BufferSize];
                int sincePause = 0;
                while (!Stopped)
                {
                    if (m_SpeedSet > 0) { m_SpeedLmt = m_SpeedSet; m_SpeedSet = 0; }
                    int n = ReadWithTimeout(body, buf, cts.Token);
                    if (n <= 0) break;
                    if (stored + m_LoadedSize + n > limit) { tooLong = true; break; }
                    writer.WriteApp(part, "", buf, n);
                    m_LoadedSize += n;
                    sincePause += n;
                    if (sincePause >= m_SpeedLmt)
                    {
                        m_PauseCount++;
                        cts.Token.WaitHandle.WaitOne(ms_PauseMs);
                        sincePause = 0;
                    }
                    OnChunk();
                }
            }
            writer.Close();
            m_isDone = true;
            if (Stopped)
            {
                TryDelete(part);
                return new(TransferKind.Stopped);
            }
            long total = stored + m_LoadedSize;
            if (tooLong || (announced >= 0 && total != announced))
            {
                m_isException = true;
                TryDelete(part);
                return new(TransferKind.WrongLength, tooLong ? limit + 1 : total, announced >= 0 ? announced : limit);
            }
            FinishFile(part, target);
            return new(TransferKind.Done);
        }
        catch (Exception) when (Stopped)
        {
            writer.Close();
            TryDelete(part);
            return new(TransferKind.Stopped);
        }
        catch (Exception)
        {
            writer.Close();
            m_isException = true; m_isDone = false;
            if (!Resumes) TryDelete(part);
            throw;
        }
        finally
        {
            lock (lock0) { if (m_TransferCts == cts) m_TransferCts = null; }
            cts.Dispose();
        }
    }

    /// <summary>The announced length of the decoded body, or -1 when the server does not say (no HEAD, 405, no length).</summary>
    static long QueryLength(HttpClient http, string address, CancellationToken stop)
    {
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
            cts.CancelAfter(ms_HeadTimeOutMs);
            using var req = new HttpRequestMessage(HttpMethod.Head, address);
            using var resp = http.Send(req, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            if (resp.StatusCode != HttpStatusCode.OK) return -1;
            return resp.Content.Headers.ContentLength ?? -1;
        }
        catch (Exception) when (!stop.IsCancellationRequested)
        {
            return -1;
        }
    }

    static int ReadWithTimeout(Stream body, byte[] buf, CancellationToken stop)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cts.CancelAfter(ms_GetTimeOutMs);
        try
        {
            return body.ReadAsync(buf.AsMemory(), cts.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            throw new TimeoutException($"no data for {ms_GetTimeOutMs} ms");
        }
    }

    static void FinishFile(string part, string target) => File.Move(part, target, true);

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (Exception) { }
    }
}
