using System.Collections;
using System.Globalization;
using Dns = System.Net.Dns;
using System.Text;
using Newtonsoft.Json.Linq;
using Platform;
using Zorva;

/// <summary>
/// The start-up hot update: reconciles the version files, asks the version server, compares the remote
/// file list with the local one, downloads the changed hall files and modules one by one into "Download/",
/// checks each by MD5 and installs them, then records the new list and resource version. Every step runs
/// as a frame-spread task on the main thread; transfers run on the background downloader's thread and
/// MD5 sums on the thread pool.
/// </summary>
public sealed partial class UpdateManager : MonoBehaviour
{
    public static UpdateManager? instance;
    /// <summary>The remote resource version of the last version reply (0 until then).</summary>
    public static int remoteVer;

    public Action<string, string, string, float>? updateCallBack { get; set; }
    /// <summary>Where the update's own loading-screen values go; start-up sets it, without it they go to the host.</summary>
    internal Action<int, string>? loadingSink { get; set; }
    public MWebClient m_DloadClient = new();
    public readonly List<string> deleteFiles = new()
    {
        "filelist", "res_shader", "Hall.dll.bytes", "Common.dll.bytes", "Engine.dll.bytes", "CommonData.bytes",
        "assetbundle", "data_data", "res_reshall_prefab_ui_quillfenload",
    };

    public int _downloadTotalSize;
    public int _downLoadFileNum;
    /// <summary>Names whose transfer reported completion; written on the download thread, so locked.</summary>
    readonly List<string> _downloadedFiles = new();
    readonly object m_DownloadedLock = new();
    /// <summary>How the run ended, with the reason; what start-up reads once the run is over.</summary>
    public UpdateResult Result { get; private set; } = UpdateResult.Running;
    public bool _isFinish => Result.Outcome != UpdateOutcome.Running;
    public bool isFinish => _isFinish;
    /// <summary>The run ended on start-up's failure road (file list unobtainable, or a refused or unverifiable update).</summary>
    public bool _isDownFileListFail => Result.Outcome == UpdateOutcome.Failed;
    /// <summary>Why the run took the failure road (for logs and tests); empty otherwise.</summary>
    public string FailReason => _isDownFileListFail ? Result.Reason : "";
    /// <summary>What failed when the run took the failure road.</summary>
    public UpdateFailure FailKind => Result.Failure;
    public float m_Dtime;
    public bool isNeedUpdate;
    public float m_DloadSpeed;
    public string mz_NewVersion = "";
    public bool isCover;

    /// <summary>Attempts for one file before the run gives up (the content hosts are rotated between them).</summary>
    internal static int ms_MaxFileAttempts = 5;
    /// <summary>Time-out of one file-list request in seconds, so a stalled host moves on to the next one.</summary>
    internal static int ms_ListTimeOutSec = 30;
    /// <summary>The pause after the first failed attempt, in seconds; it doubles with every further one.</summary>
    internal static double ms_RetryPauseSec = 0.5;

    public const string StagingFolder = "Download/";
    /// <summary>Written before the first staged file is moved into place: the new version and the names to move.</summary>
    public const string PendingMarker = "update.pending";
    /// <summary>The new list's bytes while an install is under way.</summary>
    public const string PendingList = "filelist.pending";
    /// <summary>The installed files an install replaces, kept until its journal ends.</summary>
    public const string BackupFolder = "UpdateBackup/";

    /// <summary>The quit panel's text for a failed update.</summary>
    public static string FailureText(UpdateFailure kind) => kind switch
    {
        UpdateFailure.Verification => "资源更新失败：下载的文件校验不通过。\nThe update failed: downloaded files did not match their checksums.",
        UpdateFailure.List => "资源更新失败：资源列表无效。\nThe update failed: the resource list is not valid.",
        UpdateFailure.Signature => "资源更新失败：资源列表签名无效。\nThe update failed: the resource list's signature is missing or wrong.",
        UpdateFailure.Install => "资源更新失败：无法安装更新的文件。\nThe update failed: the files could not be installed.",
        _ => "资源更新失败：无法连接资源服务器。\nThe update failed: the resource servers could not be reached.",
    };

    const string TextUnpacking = "资源解压中";
    static readonly string[] s_HallParts = { "Hall", "Common", "Engine", "CommonData", "assetbundle", "data_data" };

    byte[]? m_RemoteListBytes;
    /// <summary>When the run began (the whole update is bounded by a time).</summary>
    long m_Started;
    bool m_WarnedUnauthenticated;
    Dictionary<string, DownloadFile>? m_LocalMap;
    int m_ListFailures;

    protected override void Awake()
    {
        instance = this;
        PlayerPrefs.SetInt("ClearResource", 0);
        PlayerPrefs.Save();
    }

    protected override void OnDestroy()
    {
        m_DloadClient.Stop();
        if (instance == this) instance = null;
    }

    // ---- start-up's view -------------------------------------------------------------------------

    public void BeginUpdate() => StartCoroutine(RunUpdate());

    public void TakeResults()
    {
        Debugger.Log("<Update> 结果：" + (_isDownFileListFail ? "失败 " + FailReason : "完成") + "，资源版本 " + AppConst.ms_resVer + "，版本 " + AppConst.realVersion);
    }

    protected override void Update()
    {
        if (_isFinish) return;
        m_Dtime += Time.deltaTime;
        if (m_Dtime > 1.0f && isNeedUpdate)
        {
            m_Dtime = 0;
            UpdateProgress();
        }
    }

    // ---- 1. version files ------------------------------------------------------------------------

    IEnumerator RunUpdate()
    {
        Report("进入游戏，开始检查更新", "进入游戏，开始检查更新", "quill_game");
        Result = UpdateResult.Running; isCover = false;
        m_Started = System.Diagnostics.Stopwatch.GetTimestamp();
        m_WarnedUnauthenticated = false;
        UpdateSettings.Read();
        ResumeInterruptedInstall();
        int localVer = VersionFiles();
        Loading(17);
        yield return CheckResVer(localVer);
    }

    int VersionFiles()
    {
        var packaged = new ConfigHandler();
        packaged.OpenFromStreamingAssets("version.txt");
        int packRes = ReadInt(packaged, "Resource_Version"), packPkg = ReadInt(packaged, "Package_Version");
        Debugger.Log("<Update> 包内资源版本：" + packRes);
        AppConst.ms_PackVer = packPkg;

        try { Directory.CreateDirectory(AppConst.configPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debugger.LogError("<Update> " + e.Message); }
        string localFile = AppConst.configPath + "version.txt";
        bool localExists = File.Exists(localFile);
        var local = new ConfigHandler();
        local.Open(localFile);
        int localRes = ReadInt(local, "Resource_Version"), localPkg = ReadInt(local, "Package_Version");
        Debugger.Log("<Update> 本地资源版本：" + localRes);

        if (localPkg < packPkg || !localExists || localRes < packRes) local.Copy(packaged);

        string res = AppConst.resourcesPath;
        if (Directory.Exists(res))
        {
            if (packPkg > localPkg || packRes > localRes)
            {
                string qf = PlayerPrefs.GetString("qfversion", "");
                if (qf.Length > 0) Report("Quillfen版本号", qf, "quill_error");
                localRes = packRes;
                PlayerPrefs.SetInt("ClearResource", 1);
                PlayerPrefs.SetString("qfversion", "");
                PlayerPrefs.Save();
                WriteMarker(res);
                Report("进入游戏，覆盖安装", "进入游戏，覆盖安装", "quill_game");
                if (AppConst.IsImport && AppConst.msImportTotal)
                {
                    isCover = true;
                    foreach (var n in deleteFiles)
                    {
                        try { if (File.Exists(res + n)) File.Delete(res + n); }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debugger.LogError("<Update> " + e.Message); }
                    }
                }
            }
        }
        else
        {
            string qf = PlayerPrefs.GetString("qfversion", "");
            Report("进入游戏", qf.Length == 0 ? "卸载安装" : "清理缓存启动", "quill_game");
            if (qf.Length > 0) Report("Quillfen版本号", qf, "quill_error");
            PlayerPrefs.SetInt("ClearResource", 1);
            PlayerPrefs.SetString("qfversion", "");
            PlayerPrefs.Save();
            try { Directory.CreateDirectory(res); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debugger.LogError("<Update> " + e.Message); }
            WriteMarker(res);
        }

        int effective = Math.Max(packRes, localRes);
        AppConst.ms_resVer = effective;
        AppConst.currenrVersion = AppConst.realVersion = GetForceVerByStr(AppConst.AppVersion) + "." + effective;
        return effective;
    }

    static void WriteMarker(string res)
    {
        try { if (!File.Exists(res + "fgaz.txt")) FileUtil.WriteAllBytesAtomic(res + "fgaz.txt", Encoding.ASCII.GetBytes("0000")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debugger.LogError("<Update> " + e.Message); }
    }

    static int ReadInt(ConfigHandler h, string key) =>
        int.TryParse(h.ReadValue(key, "0").Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;

    // ---- 2. version check ------------------------------------------------------------------------

    IEnumerator CheckResVer(int localVer)
    {
        Report("获取版本号", "获取版本号", "quill_game");
        string suffix = AppConst.IsImport ? "-import" : AppConst.IS_PRE ? "-pre" : "";
        string query = string.Format(CultureInfo.InvariantCulture, "platform={0}&type={1}&version={2}", AppConst.platformName + suffix, "hall", AppConst.AppVersion);

        string? reply = null;
        string address = AppConst.webVersionHost + query;
        // The query (and whatever the host setting carries in its own) stays out of the log.
        Debugger.Log("checkResVer urlPpp:" + LogRedact.Url(address));
        using (var req = VersionRequest(address))
        {
            if (req is not null)
            {
                yield return req.SendWebRequest();
                if (CappedRequest.Overflowed(req)) Debugger.LogError(TooLarge(address));
                else if (req.result == WebRequest.Result.Success) reply = req.downloadHandler?.text ?? "";
            }
        }
        if (reply is null)
        {
            Debugger.LogError("<Update> 连接版本校验服务器失败：" + LogRedact.Url(AppConst.webVersionHost));
            Loading(18);
            string address2 = AppConst.webVersionHost2 + query;
            using var req2 = VersionRequest(address2);
            if (req2 is not null)
            {
                yield return req2.SendWebRequest();
                if (CappedRequest.Overflowed(req2)) Debugger.LogError(TooLarge(address2));
                else if (req2.result == WebRequest.Result.Success) reply = req2.downloadHandler?.text ?? "";
            }
        }

        JObject? entry;
        string obtained;
        if (reply is not null)
        {
            if (reply.Length == 0) { EmptyReply(reply); yield break; }
            entry = ReplyData(reply);
            obtained = reply;
        }
        else
        {
            Loading(19);
            string h1 = GetHttpNetName(AppConst.webVersionHost), h2 = GetHttpNetName(AppConst.webVersionHost2);
            string a1 = Resolve(h1), a2 = Resolve(h2);
            Debugger.LogError("<Update> 重新尝试 连接版本校验服务器失败：" + LogRedact.Url(AppConst.webVersionHost2));
            Report("zorva_error", string.Format(CultureInfo.InvariantCulture, "<Update Mod> 使用地址或者备用地址获取版本信息失败！！！！{0};{1};{2};{3}", h1, a1, h2, a2), "zorva_error");
            string platform = (AppConst.platformName ?? "") + suffix;
            Loading(20);
            string fallback = UpdateSettings.FallbackHost + "/tarvoGameVersion" + (AppConst.IS_DEV ? "_dev" : "") + "/gameVersion.txt";
            string? text = null, error = null;
            using (var req3 = VersionRequest(fallback, header: false))
            {
                if (req3 is null) error = "refused address " + fallback;
                else
                {
                    yield return req3.SendWebRequest();
                    if (CappedRequest.Overflowed(req3)) error = TooLarge(fallback);
                    else if (req3.result is WebRequest.Result.ConnectionError or WebRequest.Result.ProtocolError) error = req3.error ?? "error";
                    else text = req3.downloadHandler?.text ?? "";
                }
            }
            if (error is not null)
            {
                Debugger.LogError("Error: " + error);
                Finish(UpdateOutcome.NoVersion, "两次获取失败，并且下载源文件失败");
                Report("zorva_error", "两次获取失败，并且下载源文件失败", "zorva_error");
                yield break;
            }
            entry = FallbackEntry(text!, platform);
            if (entry is null) { EmptyReply(text!); yield break; }
            obtained = entry.Value<string>("version") ?? "";
        }

        if (entry is null || !TryRemoteVersion(entry, out int rv, out string version, out string cdn))
        {
            Debugger.LogError("<Update> 版本信息格式错误：" + (reply ?? obtained));
            EmptyReply(reply ?? obtained);
            yield break;
        }
        remoteVer = rv;
        Debugger.Log("<Update> 远端资源版本：" + remoteVer);
        AppConst.updateHost_bk = cdn;
        // The rotation starts at the first host of this reply's list.
        AppConst.bkCdnLst.Clear();
        AppConst.updateHost = AppConst.GetRandCdnPath();
        Loading(21);
        Report("版本号获取成功", obtained, "quill_game");

        if (remoteVer > localVer)
        {
            mz_NewVersion = GetForceVerByStr(version) + "." + remoteVer;
            AppConst.realVersion = mz_NewVersion;
            AppConst.ms_resVer = remoteVer;
            yield return UpdateResource(localVer, remoteVer);
        }
        else
        {
            Debugger.Log("<Update> 无需更新！");
            Finish(UpdateOutcome.UpToDate, "无需更新");
        }
    }

    static WebRequest? VersionRequest(string address, bool header = true)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out _)) return null;
        var r = CappedRequest.Get(address, UpdateSettings.MaxReplyBytes);
        if (header) r.SetRequestHeader("umengcode", AppConst.umengcode);
        r.timeout = 5;
        return r;
    }

    void EmptyReply(string info)
    {
        Debugger.LogError("<Update> 获取版本信息内容失败！");
        Report("zorva_error", "<Update Mod> 获取版本信息内容失败！！！！info = " + info, "zorva_error");
        Finish(UpdateOutcome.NoVersion, "获取版本信息内容失败");
    }

    static JObject? ReplyData(string reply)
    {
        try { return JObject.Parse(reply)["data"] as JObject; }
        catch (Newtonsoft.Json.JsonException e) { Debugger.LogError("<Update> 版本信息不是 JSON：" + e.Message); return null; }
    }

    static JObject? FallbackEntry(string text, string platform)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JObject.Parse(text)[platform]?["hall"]?[AppConst.AppVersion] as JObject; }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            Debugger.LogError("<Update> " + e.Message);
            return null;
        }
    }

    static bool TryRemoteVersion(JObject data, out int rv, out string version, out string cdn)
    {
        rv = 0;
        version = data["version"] is JValue { Type: JTokenType.String } v ? (string)v! : "";
        cdn = data["cdnUrl"] is JValue { Type: JTokenType.String } c ? (string)c! : "";
        var parts = version.Split('.');
        return parts.Length >= 3 && cdn.Length > 0
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out rv);
    }

    static string Resolve(string host)
    {
        try
        {
            // Diagnostic only, and synchronous as the log lines come in order; bounded by the resolver.
            var sb = new StringBuilder();
            foreach (var a in Dns.GetHostAddresses(host)) sb.Append(a).Append(';');
            Debugger.LogError(sb.ToString());
            return sb.ToString();
        }
        catch (Exception e)
        {
            Debugger.LogError("解析地址异常" + e.Message);
            return "";
        }
    }

    public static string GetForceVerByStr(string s)
    {
        if (string.IsNullOrEmpty(s) || !s.Contains('.')) return "";
        var parts = s.Split('.');
        return string.Join(".", parts, 0, parts.Length - 1).TrimEnd('.');
    }

    public static string GetHttpNetName(string s)
    {
        var t = (s ?? "").Replace("http://", "").Replace("https://", "");
        int i = t.IndexOfAny(new[] { '/', '\\' });
        return i < 0 ? t : t[..i];
    }

    // ---- progress and events ---------------------------------------------------------------------

    void Loading(int value)
    {
        // A failing host call must not end the update's task, or start-up would wait for it for ever.
        try
        {
            if (loadingSink is { } sink) sink(value, TextUnpacking);
            else HostCalls.Loading(value, TextUnpacking);
        }
        catch (Exception e) { Debugger.LogError("<Update> " + e.Message); }
    }

    void UpdateProgress()
    {
        if (updateCallBack is null || _downLoadFileNum <= 0) return;
        float speed = (ThreadManager.instance?.GetDownLoadSpeed() ?? 0f) * (0.8f + 0.2f * Random.Shared.NextSingle());
        m_DloadSpeed = speed;
        int done;
        lock (m_DownloadedLock) done = _downloadedFiles.Count;
        float frac = Math.Min(1f, (float)done / _downLoadFileNum);
        int percent = (int)Math.Ceiling(frac * 100);
        updateCallBack("更新进度：" + percent + "%", "下载速度：" + speed.ToString(CultureInfo.InvariantCulture) + "kb/s", "v " + mz_NewVersion, frac);
    }

    /// <summary>Every event the update sent, in order (action, item id, page).</summary>
    public static readonly List<(string action, string item, string page)> ms_Events = new();

    /// <summary>
    /// Where the update's analytics events go: the analytics reporter, the page as both page name and
    /// parent page, the last channel empty.
    /// </summary>
    public static Action<string, string, string> ms_Report = SendToAnalytics;

    static void SendToAnalytics(string action, string item, string page) =>
        DaDianSystem.DaDian(new AnalyticsEventDetail { action = action, item_id = item }, page, page, "");

    static void Report(string action, string item, string page)
    {
        lock (ms_Events) ms_Events.Add((action, item, page));
        try { ms_Report(action, item, page); }
        catch (Exception e) { Debugger.LogError("<Update> " + e.Message); }
    }

    void Fail(UpdateFailure kind, string reason)
    {
        Debugger.LogError(reason);
        Result = new UpdateResult(UpdateOutcome.Failed, kind, reason);
        // Files still queued are not wanted any more.
        m_DloadClient.Stop();
        m_DloadClient.Clear(true);
    }

    /// <summary>The run is over without a failure.</summary>
    void Finish(UpdateOutcome outcome, string reason) => Result = new UpdateResult(outcome, UpdateFailure.None, reason);

    /// <summary>Completions not yet looked at by the main thread, oldest first.</summary>
    readonly List<(string name, int ret, string err)> m_Arrived = new();

    void OnOneFileLoadOk(string name, int ret, string err)
    {
        lock (m_DownloadedLock)
        {
            _downloadedFiles.Add(name);
            m_Arrived.Add((name, ret, err ?? ""));
        }
    }

    void Undownload(string name)
    {
        lock (m_DownloadedLock) _downloadedFiles.Remove(name);
    }

    /// <summary>Resets the update's static state (tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        remoteVer = 0;
        lock (ms_Events) ms_Events.Clear();
        ms_Report = SendToAnalytics;
        ms_MaxFileAttempts = 5;
        ms_ListTimeOutSec = 30;
        ms_RetryPauseSec = 0.5;
        UpdateSettings.Reset();
    }
}

/// <summary>How a run of the update ended.</summary>
public enum UpdateOutcome
{
    Running,
    /// <summary>The server has no newer resource version.</summary>
    UpToDate,
    /// <summary>The changed files were installed and the new list and version recorded.</summary>
    Installed,
    /// <summary>No usable version came from the version hosts or the fallback file: start-up goes on with the local set.</summary>
    NoVersion,
    /// <summary>The local file list could not be read: start-up goes on with the local set.</summary>
    NoLocalList,
    /// <summary>The run took start-up's failure road; <see cref="UpdateResult.Failure"/> says what failed.</summary>
    Failed,
}

/// <summary>The one result of a run of the update: how it ended, what failed, and why.</summary>
public sealed record UpdateResult(UpdateOutcome Outcome, UpdateFailure Failure, string Reason)
{
    public static readonly UpdateResult Running = new(UpdateOutcome.Running, UpdateFailure.None, "");
}

/// <summary>What made an update take the failure road.</summary>
public enum UpdateFailure
{
    None,
    /// <summary>Hosts unreachable, stalled or answering errors, or the update's time ran out.</summary>
    Network,
    /// <summary>Downloaded files never matched their listed MD5.</summary>
    Verification,
    /// <summary>The file list was not a readable list (bad bundle, bad line, too large).</summary>
    List,
    /// <summary>The file list's signature was missing or did not verify.</summary>
    Signature,
    /// <summary>The verified files could not be installed in the resource folder.</summary>
    Install,
}

/// <summary>The update's own settings in "app.txt".</summary>
public static class UpdateSettings
{
    /// <summary>Base address of the fallback version file on object storage.</summary>
    public static string FallbackHost = "";
    /// <summary>Public key (ECDSA P-256, base64 SubjectPublicKeyInfo or PEM) that signs the file list; empty: lists are not signed.</summary>
    public static string PublicKey = "";
    /// <summary>Milliseconds to wait between two installed files (only for tests that kill the program mid-install).</summary>
    public static int InstallPauseMs;
    /// <summary>The most bytes a version reply or a file list may hold, inflated ("UpdateMaxReplyBytes").</summary>
    public static long MaxReplyBytes = DefaultMaxReplyBytes;
    public const long DefaultMaxReplyBytes = 4L * 1024 * 1024;
    /// <summary>The longest the whole update may take, in seconds ("UpdateTimeLimit").</summary>
    public static int TimeLimitSec = DefaultTimeLimitSec;
    public const int DefaultTimeLimitSec = 120;

    public static void Read()
    {
        var app = new ConfigHandler();
        app.OpenFromStreamingAssets("app.txt");
        FallbackHost = app.ReadValue("VersionFallbackHost", "").TrimEnd('/');
        PublicKey = app.ReadValue("UpdatePublicKey", "").Trim();
        MaxReplyBytes = long.TryParse(app.ReadValue("UpdateMaxReplyBytes", "").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long cap) && cap > 0 ? cap : DefaultMaxReplyBytes;
        TimeLimitSec = int.TryParse(app.ReadValue("UpdateTimeLimit", "").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int limit) && limit > 0 ? limit : DefaultTimeLimitSec;
        InstallPauseMs = int.TryParse(Environment.GetEnvironmentVariable("QUILLFEN_UPDATE_INSTALL_PAUSE_MS"), out int n) && n > 0 ? n : 0;
    }

    internal static void Reset() { FallbackHost = ""; PublicKey = ""; InstallPauseMs = 0; MaxReplyBytes = DefaultMaxReplyBytes; TimeLimitSec = DefaultTimeLimitSec; }
}
