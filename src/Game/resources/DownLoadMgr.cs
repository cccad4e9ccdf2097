using System.Text;
using Platform;

/// <summary>One file registered for on-demand download (filled by the logic).</summary>
public sealed class DownLoadInfo
{
    public string mz_FileName = "";
    public int size;
    public string md5 = "";
    public bool m_isOnLoad;
    public bool m_isFast;
    public bool m_isLoadOk;
    public string resVer = "";
}

/// <summary>
/// The on-demand download queue: files the logic registers are fetched one at a time when a bundle needs
/// them (the resource manager moves them to the front), staged in "TmpDload/", checked by MD5 off the
/// main thread, renamed into the resources folder and unregistered. Failed files are retried whatever
/// the main queue holds; the downloader is never called while the queue's lock is held.
/// </summary>
public sealed class DownLoadMgr : IResDownloadQueue
{
    static DownLoadMgr? s_Ins;
    static readonly object s_InsLock = new();

    public static DownLoadMgr _ins => Get();

    public static DownLoadMgr Get()
    {
        lock (s_InsLock)
        {
            if (s_Ins is null)
            {
                s_Ins = new DownLoadMgr();
                ResourceManager.ms_DownloadQueue = s_Ins;
            }
            return s_Ins;
        }
    }

    public readonly Dictionary<string, DownLoadInfo> m_Dic = new(StringComparer.Ordinal);
    public readonly List<string> m_DownLoadList = new();
    public readonly List<string> m_LoadOKList = new();
    public readonly List<string> m_ErrorList = new();
    public MWebClient m_Loader = new();
    public string mz_OutPutPath => AppConst.resourcesPath + "TmpDload/";
    public string mz_OnDownLoadFileName = "";
    public long m_AllSize;
    public long m_DloadSize;
    /// <summary>MD5 mismatches of the file being verified (counted per file).</summary>
    public int singleFileErrCnt;
    public Action? m_OkAct;
    public bool m_isStop = true;
    public int m_CurSpeed;
    public int m_DownLoadSpeed = 10240;
    public bool m_isStart;
    public readonly object lock0 = new();

    /// <summary>Fetches in a row before a mismatching file goes to the failed queue.</summary>
    public const int MaxMismatches = 4;
    /// <summary>Seconds a failed file waits before it is fetched again, so a dead host is not hammered.</summary>
    internal static float ms_RetryDelay = 2f;

    public static readonly Dictionary<string, DownloadFile> ms_UpdateFileList = new(StringComparer.Ordinal);

    readonly Dictionary<string, int> m_Mismatches = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> m_FailedAt = new(StringComparer.Ordinal);
    bool m_Idle = true;
    string m_Verifying = "";
    Task<string>? m_VerifyTask;

    DownLoadMgr() { }

    public string mz_DownLoadUrl => AppConst.downloadURL + AppConst.ms_resVer.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    // ---- registrations ---------------------------------------------------------------------------

    public DownLoadInfo AddLoadFile(string Name, DownLoadInfo Df, bool isOk)
    {
        lock (lock0)
        {
            if (m_Dic.TryGetValue(Name, out var had)) return had;
            if (!FileListUtil.IsPlainName(Name) || Name != Df.mz_FileName)
            {
                Debugger.LogError("<DownLoadMgr> 拒绝的文件名：" + Name);
                return Df;
            }
            Df.m_isLoadOk = isOk;
            m_Dic[Name] = Df;
            m_AllSize += Df.size;
            return Df;
        }
    }

    public bool FileIsInDownload(string fNane)
    {
        lock (lock0) return m_Dic.ContainsKey(fNane);
    }

    public void DeleteFileInfo(string name)
    {
        lock (lock0) m_Dic.Remove(name);
    }

    public void SetFileFast(string Name)
    {
        lock (lock0)
        {
            if (!m_Dic.TryGetValue(Name, out var d) || d.m_isFast) return;
            d.m_isFast = true;
            // Done (installed, or registered as present): there is nothing to fetch.
            if (d.m_isLoadOk) return;
            m_DownLoadList.Remove(Name);
            m_ErrorList.Remove(Name);
            m_DownLoadList.Insert(0, Name);
        }
    }

    public bool IsHaveDownLoadFiles()
    {
        lock (lock0) return m_DownLoadList.Count > 0;
    }

    public void Begin()
    {
        m_isStop = false;
        StartNext();
    }

    public void Stop()
    {
        m_isStop = true;
        m_Loader.Stop();
        lock (lock0) { m_Idle = true; mz_OnDownLoadFileName = ""; }
    }

    public void SetSpeed(int Spd)
    {
        if (Spd > 0) m_Loader.SetSpeed(Spd);
    }

    // ---- figures ---------------------------------------------------------------------------------

    public long DownLoadSize => m_DloadSize + m_Loader._LoadSize;

    /// <summary>Share of the registered bytes that are installed; 0 when nothing is registered.</summary>
    public float DownLoadPer => m_AllSize <= 0 ? 0f : (float)((double)DownLoadSize / m_AllSize);

    public int DownLoadSpeed
    {
        get
        {
            int s = m_Loader._CurSpeed;
            if (s > 0) m_CurSpeed = s;
            return m_CurSpeed;
        }
    }

    // ---- transfers -------------------------------------------------------------------------------

    /// <summary>Picks the next name under the lock and starts its transfer outside it.</summary>
    void StartNext()
    {
        string? next = null;
        lock (lock0)
        {
            // One file at a time: a finished transfer is verified before anything else is fetched.
            if (!m_Idle || m_VerifyTask is not null || m_LoadOKList.Count > 0) return;
            // A done file is never fetched again (its transfers would only be skipped, for ever).
            m_DownLoadList.RemoveAll(IsDone);
            m_ErrorList.RemoveAll(IsDone);
            next = m_DownLoadList.Count > 0 ? m_DownLoadList[0] : null;
            if (next is null)
            {
                float now = Time.realtimeSinceStartup;
                foreach (var n in m_ErrorList)
                    if (!m_FailedAt.TryGetValue(n, out var at) || now - at >= ms_RetryDelay) { next = n; break; }
            }
            if (next is null || !m_Dic.TryGetValue(next, out var d)) return;
            m_Idle = false;
            m_isStop = false;
            mz_OnDownLoadFileName = next;
            d.m_isOnLoad = true;
        }
        try
        {
            Directory.CreateDirectory(mz_OutPutPath);
            m_Loader.DownLoadFileCompleted = OnLoadOK;
            long size;
            lock (lock0) size = m_Dic.TryGetValue(next, out var d) ? d.size : -1;
            // The registered size bounds what may be written (a negative size bounds nothing).
            m_Loader.DownLoadFileAsync(mz_DownLoadUrl, next, mz_OutPutPath, 10240, size >= 0 ? size : -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<DownLoadMgr> " + e.Message);
            lock (lock0) { Fail(next); m_Idle = true; }
        }
    }

    public void OnLoadOK(string Name, int State, string Err)
    {
        lock (lock0)
        {
            if (State == 0) m_LoadOKList.Add(Name);
            else
            {
                Debugger.LogWarning("<DownLoadMgr> 下载失败：" + Name + " " + Err);
                Fail(Name);
            }
            m_Idle = true;
            mz_OnDownLoadFileName = "";
        }
    }

    bool IsDone(string name) => m_Dic.TryGetValue(name, out var d) && d.m_isLoadOk;

    /// <summary>To the failed queue (under the lock).</summary>
    void Fail(string name)
    {
        m_DownLoadList.Remove(name);
        m_ErrorList.Remove(name);
        m_ErrorList.Add(name);
        m_FailedAt[name] = Time.realtimeSinceStartup;
    }

    /// <summary>The per-frame step (main thread): at most one verification, one install, one transfer start.</summary>
    public void Tick()
    {
        string? staged = null, missing = null;
        DownLoadInfo? info = null;
        lock (lock0)
        {
            if (m_DownLoadList.Count == 0 && m_ErrorList.Count == 0 && m_LoadOKList.Count == 0 && m_VerifyTask is null) return;
            if (m_VerifyTask is null && m_LoadOKList.Count > 0)
            {
                var name = m_LoadOKList[0];
                m_LoadOKList.RemoveAt(0);
                if (m_Dic.TryGetValue(name, out var d) && !d.m_isLoadOk)
                {
                    var path = FileListUtil.JoinInside(mz_OutPutPath, d.mz_FileName);
                    // A transfer of nothing (the server announced length 0) leaves no file: for an empty
                    // file that is the file, staged empty so that its MD5 decides.
                    if (path is not null && d.size == 0 && !File.Exists(path)) StageEmpty(path);
                    if (path is not null && File.Exists(path)) { staged = path; info = d; m_Verifying = name; }
                    else missing = name;
                }
            }
        }
        if (staged is not null)
        {
            var p = staged;
            m_VerifyTask = Task.Run(() => md5File(p));
        }
        // A completed transfer without a file counts as a wrong file: fetched again a bounded number of
        // times in a row, then parked in the failed queue, instead of asked for again every frame.
        if (missing is not null) Mismatch(missing, "<DownLoadMgr> 下载后没有文件：");
        if (m_VerifyTask is { IsCompleted: true } task)
        {
            m_VerifyTask = null;
            string name = m_Verifying;
            m_Verifying = "";
            DownLoadInfo? d;
            lock (lock0) m_Dic.TryGetValue(name, out d);
            if (d is not null) Verified(name, d, task.IsCompletedSuccessfully ? task.GetAwaiter().GetResult() : null);
        }

        StartNext();

        bool empty;
        lock (lock0) empty = m_DownLoadList.Count == 0 && m_ErrorList.Count == 0 && m_LoadOKList.Count == 0 && m_VerifyTask is null && m_Idle;
        if (empty)
        {
            m_isStop = true;
            m_Loader.Clear(true);
            var act = m_OkAct;
            m_OkAct = null;
            act?.Invoke();
        }
    }

    void Verified(string name, DownLoadInfo d, string? md5)
    {
        var staged = FileListUtil.JoinInside(mz_OutPutPath, d.mz_FileName);
        if (md5 is null)
        {
            // Unreadable staged file: fetched again.
            Debugger.LogError("<DownLoadMgr> 无法读取：" + name);
            return;
        }
        if (md5 != d.md5)
        {
            if (staged is not null) TryDelete(staged);
            Mismatch(name, "<DownLoadMgr> MD5不一致：");
            return;
        }
        m_Mismatches.Remove(name);
        singleFileErrCnt = 0;
        var target = FileListUtil.JoinInside(AppConst.resourcesPath, name);
        bool installed = false;
        for (int attempt = 0; attempt < 2 && !installed && staged is not null && target is not null; attempt++)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(staged, target, true);   // one rename: the old file or the new one, never half
                installed = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debugger.LogError("<DownLoadMgr> 安装失败：" + name + " " + e.Message);
            }
        }
        lock (lock0)
        {
            if (!installed) { Fail(name); return; }
            d.m_isLoadOk = true;
            m_DownLoadList.Remove(name);
            m_ErrorList.Remove(name);
            m_FailedAt.Remove(name);
            m_DloadSize += d.size;
            m_Dic.Remove(name);
        }
        ResetUpdateInfo(name, d.md5);
    }

    void Mismatch(string name, string line)
    {
        m_Mismatches.TryGetValue(name, out int n);
        singleFileErrCnt = ++n;
        Debugger.LogError(line + name + " (" + n + ")");
        lock (lock0)
        {
            if (n < MaxMismatches) m_Mismatches[name] = n;
            else { m_Mismatches.Remove(name); Fail(name); }
        }
    }

    static void StageEmpty(string path) => FileUtil.StageEmpty(path, "<DownLoadMgr> ");

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debugger.LogError("<DownLoadMgr> " + e.Message); }
    }

    public static string md5File(string f)
    {
        var bytes = File.ReadAllBytes(f);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
    }

    // ---- the record of updated files -------------------------------------------------------------

    public static void ResetUpdateFile()
    {
        var sb = new StringBuilder();
        lock (ms_UpdateFileList)
            foreach (var kv in ms_UpdateFileList) sb.Append(kv.Key).Append(',').Append(kv.Value.md5).Append('|');
        try { FileUtil.WriteAllBytesAtomic(AppConst.resourcesPath + "filelistUpdate", new UTF8Encoding(false).GetBytes(sb.ToString())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debugger.LogError("<DownLoadMgr> " + e.Message); }
    }

    public void ResetUpdateInfo(string name, string md5)
    {
        bool had;
        lock (ms_UpdateFileList)
        {
            had = ms_UpdateFileList.TryGetValue(name, out var f);
            if (had) f!.md5 = md5;
        }
        if (had) ResetUpdateFile();
    }

    /// <summary>Forgets the one queue (tests).</summary>
    internal static void ResetForTests()
    {
        lock (s_InsLock)
        {
            s_Ins?.m_Loader.Stop();
            s_Ins = null;
        }
        lock (ms_UpdateFileList) ms_UpdateFileList.Clear();
        ms_RetryDelay = 2f;
    }
}
