/// <summary>
/// A downloader for the logic modules that resumes: it keeps what is stored, asks for the rest with a range
/// and appends, and starts the file again when the server answers a range with the whole body. Each client
/// has its own thread-pool work item, started by a request while the client is idle and ended after 5 s
/// without work. The address is the request's URL alone.
/// </summary>
public sealed class MWebClientModify : DownloadClientBase
{
    public const int ms_MaxBuffSize = 32768;
    internal static int ms_IdleEndMs = 5000;

    public bool m_isDead = true;

    protected override int BufferSize => ms_MaxBuffSize;
    protected override bool Resumes => true;
    protected override bool FollowsRedirects => false;
    protected override string AddressOf(MDownLoadInfo info) => info.mz_DownLoadUrl;

    /// <summary>Queues the transfer of Url into OutPath + "/" + FileName (duplicates by file name are dropped).</summary>
    public void DownLoadFileAsync(string Url, string FileName, string OutPath, int SpeedLmt)
    {
        var info = new MDownLoadInfo(Url, FileName, OutPath) { isNewLoad = false };
        Enqueue(info, SpeedLmt);
        lock (lock0)
        {
            Monitor.PulseAll(lock0);
            if (!m_isDead) return;
            m_isDead = false;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Work(), null);
    }

    void Work()
    {
        while (true)
        {
            MDownLoadInfo? info;
            lock (lock0)
            {
                if (m_DownList.Count == 0 && !Monitor.Wait(lock0, ms_IdleEndMs) && m_DownList.Count == 0)
                {
                    m_isDead = true;
                    return;
                }
                if (m_DownList.Count == 0) continue;
            }
            info = TakeNext();
            if (info is not null)
            {
                try { RunRequest(info); }
                catch (Exception e) { ResLog.Error("<MWebClientModify> " + e.Message); }
            }
        }
    }
}

/// <summary>A downloader over the platform's plain HTTP client: one transfer at a time, always reported as code 0.</summary>
public sealed class MWebClientSystem
{
    public string mDUrl = "";
    public string mFileName = "";
    public string mOutPutPath = "";
    public DownloadClientBase.CompletedHandler? DownLoadFileCompleted;

    static readonly HttpClient s_Http = Platform.HttpPlumbing.CreateClient(new Platform.HttpOptions());
    CancellationTokenSource? m_Cts;

    public void DownLoadFileAsync(string Url, string FileName, string OutPath)
    {
        mDUrl = Url ?? "";
        mFileName = string.IsNullOrEmpty(FileName) ? ResUtil.StringHash(mDUrl).ToString(System.Globalization.CultureInfo.InvariantCulture) : FileName;
        mOutPutPath = (OutPath ?? "").TrimEnd('/') + "/" + mFileName;
        m_Cts?.Cancel();
        var cts = m_Cts = new CancellationTokenSource();
        var url = mDUrl; var path = mOutPutPath;
        _ = Task.Run(async () =>
        {
            try
            {
                var bytes = await s_Http.GetByteArrayAsync(url, cts.Token).ConfigureAwait(false);
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                await File.WriteAllBytesAsync(path + ".part", bytes, cts.Token).ConfigureAwait(false);
                File.Move(path + ".part", path, true);
            }
            catch (Exception e) when (!cts.IsCancellationRequested) { ResLog.Warning("<MWebClientSystem> " + url + ": " + e.Message); }
            catch (Exception) { return; }
            DownLoadFileCompleted?.Invoke(url, 0, "");
        });
    }

    public void Clear() { }
}
