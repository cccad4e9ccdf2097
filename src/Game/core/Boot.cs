using System.Collections;
using System.Globalization;
using System.Net.Http;
using Platform;

/// <summary>
/// The start-up component. When created it prepares the process and, in guest mode, starts the start-up
/// task at once (in host mode the host's environment reply starts it). It then forwards every frame and
/// fixed step to the logic, runs one action per frame that any thread queued, and passes quit and
/// destruction on to the logic.
/// </summary>
public sealed class Boot : MonoBehaviour
{
    public sealed class MTFunc
    {
        public Action<object?>? f;
        public Action<string?>? sf;
        public object? param;
    }

    /// <summary>Stack-trace fragments of tool packages whose engine errors are not reported (a setting).</summary>
    public static readonly string[] IgnoredToolPackages = { "Sirenix.OdinInspector", "Cinemachine" };
    /// <summary>The engine's out-of-memory restart message (a setting).</summary>
    public const string OutOfMemoryRestartText = "Out of memory. The application will restart.";

    public const string TextUnpacking = "资源解压中";
    public const string TextLoading = "资源加载中";
    public const string TextLoaded = "资源加载完成";

    public AssetsUpdate? _assetsUpdate;
    public string logFilePath = "";
    public string logFilePathTxt = "";
    public EGameType GameType = EGameType.Quillfen;

    public static Boot? instance;
    public static long recordTime;
    public static readonly DateTime StartedDateTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly List<MTFunc> ms_MainThreadFuncLst = new();
    public static readonly object ms_lock = new();

    bool m_Initialised;
    float m_StepTime;
    Coroutine? m_Bootstrap;

    /// <summary>Every progress report of this run, in order (what the host's loading screen was told).</summary>
    internal readonly List<(int value, string text)> Progress = new();
    /// <summary>Where start-up stopped: "", "DoInit", "UpdateFailed", "LoadFailed", "Failed" (a fault), "NeedsHost".</summary>
    public string StartupState { get; private set; } = "";

    protected override void Awake()
    {
        FileUtil.RemoveStaleTemporaryFiles(Application.persistentDataPath);
        logFilePath = Application.persistentDataPath + "/TarvoError/";
        #pragma warning disable RS0030 // the local date names the day's error log
        logFilePathTxt = logFilePath + string.Format(CultureInfo.InvariantCulture, "error_log_{0:yyyyMMdd}.txt", DateTime.Now);
        #pragma warning restore RS0030
        try
        {
            Directory.CreateDirectory(logFilePath);
            if (!File.Exists(logFilePathTxt)) File.WriteAllBytes(logFilePathTxt, Array.Empty<byte>());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("<Boot> " + e.Message);
        }

        LegacyRequests.LiftConnectionLimit();

        var app = new ConfigHandler();
        if (!app.OpenFromStreamingAssets("app.txt"))
            Debug.LogWarning("<Boot> app.txt is missing or empty in the package (" + Application.streamingAssetsPath + "/app.txt); the defaults are used");
        string guest = app.ReadValue("isOpenGuest", "true");
        if (!AppConst.TryParseBool(guest, out bool isGuest))
        {
            // A broken value must not stop the shell; guest mode is the safe default on the desktop.
            Debug.LogWarning("<Boot> isOpenGuest 无效: \"" + FileUtil.Quote(guest) + "\"，使用默认值 true");
            isGuest = true;
        }
        // The program's --host switch runs with the desktop host whatever the package says.
        if (FirstScene.HostMode) isGuest = false;
        AppConst.isOpenGuest = isGuest;

        instance = this;
        DontDestroyOnLoad(gameObject);
        var uiRoot = GameObject.Find("UIRoot");
        if (uiRoot) DontDestroyOnLoad(uiRoot!);
        Application.runInBackground = true;

        GraphicQuality.Init();
        for (int kind = 0; kind < 3; kind++) FilePathName.Instance.LoadFilesDic(kind);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        ZV_SDKListener.Instance.Init();

        if (!AppConst.isOpenGuest && !HostCalls.HostAnswers)
        {
            // Without the host nobody answers the environment request, and start-up would wait for ever.
            StopOnFailure("NeedsHost", "<Boot> this package runs with the host (isOpenGuest=false in app.txt) and no host is present: start the program with --host");
            return;
        }

        ReportProgress(10, TextUnpacking);
        if (AppConst.isOpenGuest) Init();
        if (!AppConst.isOpenGuest) HostCalls.GetEnv?.Invoke();
    }

    /// <summary>Stops start-up on its failure road: the error is logged, and the quit panel shows it.</summary>
    internal void StopOnFailure(string state, string line)
    {
        StartupState = state;
        Debug.LogError(line);
        AMessageEvent.DoMessageStr(MessageIds.StartupFailure, "IosQuit");
        SetQuitText(line.StartsWith("<Boot> ", StringComparison.Ordinal) ? line["<Boot> ".Length..] : line);
    }

    static void SetQuitText(string text)
    {
        var txt = UIRoot.instance ? UIRoot.instance!.transform.Find("IosQuit/box/txt") : null;
        var label = txt ? txt!.GetComponent<Platform.UI.Text>() : null;
        if (label) label!.text = text;
    }

    protected override void Update()
    {
        // A fault inside the start-up task ends the task with only the engine's exception line; it is still
        // a failed start-up.
        if (m_Bootstrap is { IsDone: true } && StartupState == "")
            StopOnFailure("Failed", "<Boot> start-up stopped on an error (see the log above)");
        UpdateFrame();
    }

    internal void ReportProgress(int value, string text)
    {
        Progress.Add((value, text));
        HostCalls.Loading(value, text);
    }

    /// <summary>
    /// Starts the start-up task. Called at creation in guest mode and by the host's environment reply; a
    /// later reply must not start a second task beside the first, so only the first call starts it.
    /// </summary>
    public void Init()
    {
        if (m_Initialised)
        {
            Debugger.LogWarning("<Boot> 启动流程已开始，忽略重复的 Init");
            return;
        }
        m_Initialised = true;
        ReportProgress(12, TextUnpacking);
        m_Bootstrap = StartCoroutine(Bootstrap());
    }

    public IEnumerator Bootstrap()
    {
        m_StepTime = Time.realtimeSinceStartup;
        Step_Init();
        ReportProgress(14, TextUnpacking);
        Debugger.LogWarning("use time .Step_Init.............." + Seconds(m_StepTime));
        AppConst.isOpenTarvoInput = true;
        m_StepTime = Time.realtimeSinceStartup;

        UpdateManager? update = null;
        if (AppConst.resourceMode != 0 && AppConst.msHotFixOpen)
        {
            update = GetComponent<UpdateManager>();
            if (update is null) Debugger.LogWarning("<Boot> 未接入 UpdateManager，跳过资源更新");
            else yield return Step_Update(update);
        }

        if (update?.Result is { } result && ExitCodes.ForUpdate(result.Outcome) != ExitCodes.Ok)
        {
            PlayerPrefs.SetString("qfversion", "");
            PlayerPrefs.Save();
            HostCalls.Hide();
            Progress.Add((100, TextLoaded));
            // The log line and the quit panel say what failed: the network, the files' checksums, the list or its signature.
            var kind = result.Failure == UpdateFailure.None ? UpdateFailure.Network : result.Failure;
            Debugger.LogError("<Boot> 资源更新失败：" + kind.ToString().ToLowerInvariant() + " - " + result.Reason);
            AMessageEvent.DoMessageStr(MessageIds.StartupFailure, "IosQuit");
            SetQuitText(UpdateManager.FailureText(kind));
            StartupState = "UpdateFailed";
            yield break;
        }

        Debugger.LogWarning("use time .Step_Update.............." + Seconds(m_StepTime));
        yield return CopyDataFiles();

        m_StepTime = Time.realtimeSinceStartup;
        yield return new WaitForSeconds(0.1f);
        ReportProgress(87, TextLoading);
        yield return Step_Load();
        // A failed load stops start-up where it failed: no time line for a step that did not finish.
        if (StartupState == "LoadFailed") yield break;
        Debugger.LogWarning("use time .Step_Load.............." + Seconds(m_StepTime));
    }

    static string Seconds(float since) => (Time.realtimeSinceStartup - since).ToString(CultureInfo.InvariantCulture);

    public void Step_Init()
    {
        #pragma warning disable RS0030 // a local wall-clock stamp for the index file name, not a duration
        var n = DateTime.Now;
        #pragma warning restore RS0030
        AppConst.ms_FileIndexName = string.Format(CultureInfo.InvariantCulture, "resourceIndex{0}{1}{2}{3}.txt", n.Day, n.Hour, n.Minute, n.Second);
        Debugger.Create(AppConst.logPath, true, LogLevel.Log);
        Debugger.Log("<Boot> 初始化开始!");
        AppConst.Init();
        AppConst.lngType = 1;
        if (AppConst.EnableLog) Debugger.LoadIngameDebugConsole();
        else Debugger.DestroyIngameDebugConsole();

        var go = gameObject;
        if (!CameraManager.Inst) Utils.Add<CameraManager>(go);
        Utils.Add<ResourceManager>(go);
        Utils.Add<TimerManager>(go);
        Utils.Add<AgoraManager>(go);
        Utils.Add<FrameListener>(go);
        Utils.Add<SocketManger>(go);
        Utils.Add<GameCode.Scripts.Manager.HttpLoad>(go);

        ResourceManager.instance!.OnInit();
        GameQRcode.Init();
        Localization.Init();

        Utils.Add<NetworkManager>(go);
        Utils.Add<UpdateManager>(go);
        Utils.Add<ThreadManager>(go);
        Utils.Add<StatusBarController>(go);
        Utils.Add<TextureLoader>(go);
        Debugger.Log("<Boot> 初始化结束!");
    }

    public IEnumerator Step_Update() => Step_Update(GetComponent<UpdateManager>());

    IEnumerator Step_Update(UpdateManager? update)
    {
        if (update is null) yield break;
        Debugger.Log("<Boot> 资源更新开始!");
        ReportProgress(15, TextUnpacking);
        update.updateCallBack = UpdateUI;
        update.loadingSink = ReportProgress;
        update.BeginUpdate();
        while (update.Result.Outcome == UpdateOutcome.Running) yield return null;

        ReportProgress(85, TextLoading);
        var res = ResourceManager.instance;
        if (res != null)
        {
            res.UnloadAssetBundle("assetbundle", "manifest", true);
            res.UnloadAssetBundle("data_data", "data", true);
            res.UnloadUnused(null, null);
        }
        Debugger.Log("<Boot> 资源更新结束!");
        update.TakeResults();
        if (update is Component c) Destroy(c);
        ThreadManager.instance?.Stop();
    }

    static readonly (string file, string word)[] s_DataFiles =
    {
        ("HallData.bytes", "HallData"),
        ("CommonData.bytes", "CommonData"),
        ("QuillfenData.bytes", "QuillfenData"),
        ("Quillfen.dll.bytes", "Quillfen.dll"),
    };

    IEnumerator CopyDataFiles()
    {
        try { Directory.CreateDirectory(AppConst.resourcesPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debugger.LogError("<Boot> " + e.Message); }

        foreach (var (file, word) in s_DataFiles)
        {
            string target = AppConst.resourcesPath + file;
            bool database = !file.EndsWith(".dll.bytes", StringComparison.Ordinal);
            bool damaged = false;
            if (File.Exists(target))
            {
                // A good copy is never overwritten; a copy that is no database at all is taken again.
                if (!database || FileUtil.HasSQLiteHeader(target)) continue;
                damaged = true;
            }
            // Opened, not read whole: the copy streams through a small buffer instead of holding the database.
            var read = new PackageRead(AppConst.packagePath + file, open: true);
            yield return read;
            using var source = read.stream;
            if (damaged)
            {
                if (source is null || !FileUtil.HasSQLiteHeader(source)) continue;
                Debugger.LogError("<Boot> the copy of " + word + " in the data folder is not a valid database; copying it again from the package");
            }
            if (read.error is not null || source is null)
            {
                string text = word + " copy error----" + read.error;
                if (word == "HallData") Debugger.LogError(text);
                else Debug.LogError(text);
                // Nothing is written: the next start tries again instead of keeping an empty file for good.
                continue;
            }
            Debugger.LogError("copy database start " + word);
            try
            {
                SafeFile.WriteAll(target, source);
                Debugger.LogError("copy database ok " + word);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Debugger.LogError(word + " copy error----" + e.Message);
            }
        }
    }

    public IEnumerator Step_Load()
    {
        Debugger.Log("<Boot> 资源加载开始!");
        ResourceManager.instance?.OnInit();
        var il = ILCodeHelper._ins;
        if (il is null)
        {
            StopOnFailure("LoadFailed", "<Boot> 场景中没有 ILCodeHelper");
            yield break;
        }
        yield return il.Init(GameType);
        if (il.LoadFailed || !il.IsBound)
        {
            StopOnFailure("LoadFailed", "<Boot> the logic modules could not be loaded (see the log above)");
            yield break;
        }
        NetworkManager.instance?.Init();
        yield return null;
        if (AudioManager.instance != null) AudioManager.instance.InitMixer();
        else Debugger.LogWarning("<Boot> AudioManager 不存在，跳过 InitMixer");
        Debugger.Log("<Boot> 资源加载结束!");
        ReportProgress(90, TextLoading);
        StartupState = "DoInit";
        il.DoFunc("DoInit");
        Utils.Add<ClickEffect>(gameObject);
    }

    // ---- per frame ----------------------------------------------------------------------------

    void UpdateFrame()
    {
        ILCodeHelper._ins?.DoFunc("OnUpdate");
        MTFunc? next = null;
        lock (ms_lock)
        {
            if (ms_MainThreadFuncLst.Count > 0)
            {
                next = ms_MainThreadFuncLst[0];
                ms_MainThreadFuncLst.RemoveAt(0);
            }
        }
        if (next is null) return;
        next.f?.Invoke(next.param);
        next.sf?.Invoke(next.param as string);
    }

    protected override void FixedUpdate() => ILCodeHelper._ins?.DoFunc("OnFixedUpdate");

    protected override void OnApplicationQuit()
    {
        // The analytics sender gets its last post before the log closes, so its lines are kept.
        DaDianSystem.Stop(TimeSpan.FromSeconds(1));
        Debugger.Close();
        ILCodeHelper._ins?.DoFunc("OnApplicationQuit");
    }

    protected override void OnDestroy() => ILCodeHelper._ins?.DoFunc("OnDestroy");

    public static void AddMainThreadAction(Action<object?>? f, Action<string?>? ff, object? O)
    {
        var m = new MTFunc { f = f, sf = ff, param = O };
        lock (ms_lock) ms_MainThreadFuncLst.Add(m);
    }

    public static void ReBoot() => SceneManager.LoadScene("Game");

    // ---- the engine-log handler ---------------------------------------------------------------

    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        foreach (var p in IgnoredToolPackages)
            if (!string.IsNullOrEmpty(stackTrace) && stackTrace.Contains(p, StringComparison.Ordinal)) return;
        #pragma warning disable RS0030 // the local time of day shown in the error report
        string report = string.Format(CultureInfo.InvariantCulture, "[{0:HH:mm:ss}] {1}\n", DateTime.Now, type) + "Message: " + logString + "\nStackTrace: " + stackTrace + "\n\n";
        #pragma warning restore RS0030
        HostCalls.Track?.Invoke(report, 1);
        if ((report.Contains(OutOfMemoryRestartText, StringComparison.Ordinal) || report.Contains("System out of memory", StringComparison.Ordinal))
            && Directory.Exists(AppConst.resourcesPath))
        {
            try { FileUtil.WriteAllBytesAtomic(AppConst.resourcesPath + "_game_error.txt", "0"u8.ToArray()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("<Boot> " + e.Message); }
        }
    }

    // ---- small utilities for the logic --------------------------------------------------------

    public static long ToTimetag(DateTime dateTime) => (dateTime.ToUniversalTime().Ticks - StartedDateTime.Ticks) / 10_000;

    public string GetCpuInfo() => (SystemInfo.processorType + "..." + SystemInfo.deviceName + "..." + SystemInfo.deviceUniqueIdentifier).ToLowerInvariant();

    // Its own type, so that the start-up component does not load the HTTP stack before a server list is asked for.
    static class ServerListHttp
    {
        internal static readonly Lazy<HttpClient> Client = new(() => HttpPlumbing.CreateClient(new HttpOptions { Timeout = TimeSpan.FromSeconds(10) }));
    }

    public IEnumerator GetHost(string Uids)
    {
        string address = AppConst.webServerListHost;
        Task<byte[]>? task = null;
        try { task = ServerListHttp.Client.Value.GetByteArrayAsync(address); }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or ArgumentException) { }
        while (task is not null && !task.IsCompleted) yield return null;
        if (task is null || !task.IsCompletedSuccessfully) Debugger.LogError("<Login> 获取服务器失败：" + address);
    }

    public IEnumerator GetEnv()
    {
        yield return new WaitForSeconds(0.1f);
        HostCalls.GetEnv?.Invoke();
    }

    public void UpdateUI(string hintText, string hintText2, string hintText3, float perc)
    {
        ReportProgress(25 + (int)(perc * 60), TextUnpacking);
    }

    public void SetUpdateBegin() => _assetsUpdate?.UpdateBegin();
    public void ErrorUI(string Str) => _assetsUpdate?.SetErrorText(Str);
}

/// <summary>A record the logic uses for permission prompts; the shell creates none.</summary>
public sealed class PermissionTipData
{
    public int tag;
    public string tip = "";
    public Action<int>? callback;
}

/// <summary>Exists so the logic can address the status bar; the desktop has none to change.</summary>
public sealed class StatusBarController : MonoBehaviour
{
    public static StatusBarController? Inst;
    protected override void Awake() => Inst = this;
    public void Show() { }
    public void ShowGray() { }
    public static void Hide() { }
    public static void HideStatusBar() { }
    public static void ShowStatusBar() { }
}
