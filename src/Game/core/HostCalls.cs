using Platform;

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
