using Platform;

/// <summary>The sender: hands a message text to the host's bridge class through the native bridge.</summary>
public static class ZV_SDKNative_Android
{
    public const string BridgeClassName = "com.tarvo3d.player.bridge.TarvoCallNative";

    static readonly object s_Lock = new();
    static bool s_Bound;
    static NativeClass? s_JavaClass;
    // No host class offers the web-view close: the request travels as a type-16 message instead.
    static readonly NativeClass? s_JavaWebClass = null;

    /// <summary>Binds the bridge class once, at the first send: never in guest mode.</summary>
    static NativeClass? JavaClass
    {
        get
        {
            if (s_Bound) return s_JavaClass;
            lock (s_Lock)
            {
                if (!s_Bound)
                {
                    s_JavaClass = AppConst.isOpenGuest ? null : new NativeClass(BridgeClassName);
                    s_Bound = true;
                }
                return s_JavaClass;
            }
        }
    }

    /// <summary>Whether a message text reaches the host at all: never in guest mode.</summary>
    public static bool Delivers => !AppConst.isOpenGuest;

    /// <summary>Sends one message text; nothing in guest mode. Returns at once; a reply comes later.</summary>
    public static void TarvoToAndroid(string json)
    {
        if (!Delivers) return;
        JavaClass?.CallStatic("tarvoToAndroid", json);
    }

    public static void TarvoToAndroidObj(string json) => s_JavaWebClass?.CallStatic("closeWebView");

    /// <summary>Registers the host's callback proxy (the second road of host messages).</summary>
    public static void TarvoToAndroidClass(NativeProxy listener)
    {
        Debugger.LogError("初始化安卓回调");
        JavaClass?.CallStatic("setAndroidCallTarvoObject", listener);
    }

    /// <summary>Forgets the binding so that the next send reads guest mode again (tests).</summary>
    internal static void ResetBinding()
    {
        lock (s_Lock) { s_Bound = false; s_JavaClass = null; }
    }
}
