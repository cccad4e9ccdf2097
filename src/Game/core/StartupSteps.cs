using Platform;

/// <summary>
/// The start-up steps that belong to other subsystems (resource manager, connections, downloads, audio,
/// host bridge). Each subsystem fills its entries when it is wired into the program; start-up runs them in
/// its fixed order and, for an entry nobody filled, logs that the piece is missing and goes on, so the
/// shell still reaches "DoInit" while those pieces are being built.
/// </summary>
public static class StartupSteps
{
    static readonly Dictionary<string, Func<GameObject, Component?>> s_Managers = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Action> s_Actions = new(StringComparer.Ordinal);
    static readonly List<string> s_Missing = new();

    // Manager names, in the order start-up adds them.
    public const string UpdateManager = "UpdateManager";

    public static void RegisterManager(string name, Func<GameObject, Component?> add) => s_Managers[name] = add;
    public static void RegisterAction(string name, Action action) => s_Actions[name] = action;
    public static bool Has(string name) => s_Managers.ContainsKey(name) || s_Actions.ContainsKey(name);

    /// <summary>The steps that were asked for but not there, in order (for the log and tests).</summary>
    public static IReadOnlyList<string> Missing => s_Missing;

    internal static Component? AddManager(GameObject go, string name)
    {
        if (!s_Managers.TryGetValue(name, out var add))
        {
            NoteMissing(name);
            return null;
        }
        return add(go);
    }

    internal static void Run(string name)
    {
        if (!s_Actions.TryGetValue(name, out var a))
        {
            NoteMissing(name);
            return;
        }
        a();
    }

    static void NoteMissing(string name)
    {
        s_Missing.Add(name);
        Debugger.LogWarning("<Boot> 未接入 " + name + "，跳过");
    }

    /// <summary>Forgets every registration (tests).</summary>
    internal static void Reset()
    {
        s_Managers.Clear();
        s_Actions.Clear();
        s_Missing.Clear();
    }
}

/// <summary>
/// What start-up needs of the hot update (the update manager implements it): its progress callback, the
/// start, the finished and failed flags, and the hand-over of its results.
/// </summary>
public interface IStartupUpdate
{
    Action<string, string, string, float>? updateCallBack { get; set; }
    void BeginUpdate();
    bool _isFinish { get; }
    bool _isDownFileListFail { get; }
    /// <summary>Takes the update's results (versions, hosts) once it has finished.</summary>
    void TakeResults();
}

/// <summary>
/// The calls into the host bridge that start-up and the core make (tests replace them). In guest mode
/// every message to the host is dropped by the bridge.
/// </summary>
public static class HostCalls
{
    /// <summary>Loading screen progress (kept within 10..100 by the bridge) with its text.</summary>
    public static Action<int, string>? NativeLoading = DefaultNativeLoading;
    /// <summary>Ends the loading screen: 100 with "资源加载完成", then hidden.</summary>
    public static Action? HideLoading = ZV_SDK.HideLoading;
    /// <summary>Asks the host for its environment (message type 64).</summary>
    public static Action? GetEnv = ZV_SDK.GetEnv;
    /// <summary>A tracking record with the asynchronous flag.</summary>
    public static Action<string, int>? Track = ZV_SDK.Track;
    /// <summary>The exit request (message type 4) with its JSON record.</summary>
    public static Action<string>? Exit = ZV_SDK.Exit;

    static void DefaultNativeLoading(int value, string text) => ZV_SDK.NativeLoading(text, value);

    internal static void Loading(int value, string text)
    {
        if (NativeLoading is not null) NativeLoading(value, text);
        else if (!AppConst.isOpenGuest) Debugger.LogWarning("<Boot> 宿主桥未接入，进度 " + value + " " + text);
    }

    internal static void Hide()
    {
        if (HideLoading is not null) HideLoading();
        else Debugger.LogWarning("<Boot> 宿主桥未接入，HideLoading");
    }

    internal static void Reset()
    {
        NativeLoading = DefaultNativeLoading; HideLoading = ZV_SDK.HideLoading; GetEnv = ZV_SDK.GetEnv;
        Track = ZV_SDK.Track; Exit = ZV_SDK.Exit;
    }
}
