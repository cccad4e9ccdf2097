/*
 * Keeps the process-wide settings and events in static members: folder paths, identity, platform
 * traits, focus and quit state. Path setters pass through Normalize, so an assigned path is stored
 * absolute and with forward slashes. Engine code fires the events through the internal Raise
 * methods, because an event can be invoked only inside its declaring type. Quit polls the
 * wantsToQuit handlers before it hands the exit code to the current EngineLoop, and ResetEvents
 * drops the subscribers.
 */
using System.Diagnostics;

namespace Platform;

public enum RuntimePlatform
{
    OSXEditor = 0, OSXPlayer = 1, WindowsPlayer = 2, WindowsEditor = 7, IPhonePlayer = 8, Android = 11,
    LinuxPlayer = 13, LinuxEditor = 16, WebGLPlayer = 17,
}

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

public enum SystemLanguage { Chinese = 6, English = 10, ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42 }

public static class Application
{
    static string s_Persistent = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "quillfen");
    static string s_Package = Path.Combine(AppContext.BaseDirectory, "package");
    static string s_Temp = Path.Combine(Path.GetTempPath(), "quillfen-cache");

    /// <summary>The writable data folder (downloads, caches, logs, preferences).</summary>
    public static string persistentDataPath { get => s_Persistent; set => s_Persistent = Normalize(value); }
    /// <summary>The read-only package folder shipped with the program.</summary>
    public static string streamingAssetsPath { get => s_Package; set => s_Package = Normalize(value); }
    /// <summary>
    /// Shares its backing field with streamingAssetsPath, so setting either one moves both.
    /// </summary>
    public static string packagePath { get => s_Package; set => s_Package = Normalize(value); }
    public static string temporaryCachePath { get => s_Temp; set => s_Temp = Normalize(value); }
    public static string dataPath => Normalize(AppContext.BaseDirectory);

    /// <summary>
    /// Resolves a relative path against the current directory and drops the trailing slash; with
    /// /app as current directory, "data/../pkg/" becomes "/app/pkg".
    /// </summary>
    static string Normalize(string p) => Path.GetFullPath(p).Replace('\\', '/').TrimEnd('/');

    public static string version { get; set; } = "1.0.0";
    public static string productName { get; set; } = "Quillfen";
    public static string companyName { get; set; } = "Zorva";
    public static string identifier { get; set; } = "com.zorva.quillfen";
    public static string engineVersion => "1.0";
    /// <summary>
    /// A plain setting, not detection: it starts as LinuxPlayer on any host, and isMobilePlatform
    /// follows whatever is assigned here.
    /// </summary>
    public static RuntimePlatform platform { get; set; } = RuntimePlatform.LinuxPlayer;
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool isEditor => false;
    public static bool isPlaying { get; internal set; }
    public static bool isFocused { get; internal set; } = true;
    public static bool runInBackground { get; set; }
    public static SystemLanguage systemLanguage { get; set; } = SystemLanguage.ChineseSimplified;
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public static int targetFrameRate { get; set; } = -1;
    /// <summary>Whether OpenURL may start the system browser (off in tests and CI).</summary>
    public static bool allowOpenUrl { get; set; } = true;

    public static event Action? quitting;
    public static event Func<bool>? wantsToQuit;
    public static event LogCallback? logMessageReceived;
    public static event LogCallback? logMessageReceivedThreaded;
    public static event Action<bool>? focusChanged;

    internal static void RaiseMain(string c, string s, LogType t) => logMessageReceived?.Invoke(c, s, t);
    internal static void RaiseThreaded(string c, string s, LogType t) => logMessageReceivedThreaded?.Invoke(c, s, t);
    /// <summary>
    /// One try surrounds the whole invocation, so the first handler that throws is logged and the
    /// handlers after it are skipped.
    /// </summary>
    internal static void RaiseQuitting() { try { quitting?.Invoke(); } catch (Exception e) { Debug.LogException(e); } }
    internal static void RaiseFocus(bool f) => focusChanged?.Invoke(f);

    public static void Quit(int exitCode = 0)
    {
        // The handlers are called one by one because invoking the combined delegate would return
        // only the last answer. The first false cancels the quit, and later handlers are not
        // asked.
        if (wantsToQuit is not null)
            foreach (Func<bool> f in wantsToQuit.GetInvocationList())
                if (!f()) return;
        EngineLoop.Current?.RequestQuit(exitCode);
    }

    /// <summary>Opens an http or https address in the system browser, without a shell.</summary>
    public static bool OpenURL(string url)
    {
        // Uri reports the scheme in lower case, so an address typed with a capitalised scheme
        // still matches; relative addresses already fail TryCreate.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogError("OpenURL refused: only http and https addresses are opened: " + url);
            return false;
        }
        if (!allowOpenUrl) { Debug.Log("OpenURL (not opened): " + uri.AbsoluteUri); return false; }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            // ArgumentList passes the address as one argument, so spaces or quotes in it need no
            // escaping.
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e)
        {
            Debug.LogWarning("OpenURL failed: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Clears all subscribers and restores focus, frame rate and background running to their
    /// initial values. Paths, identity, platform and isPlaying keep what was last assigned.
    /// </summary>
    internal static void ResetEvents()
    {
        quitting = null;
        wantsToQuit = null;
        logMessageReceived = null;
        logMessageReceivedThreaded = null;
        focusChanged = null;
        isFocused = true;
        targetFrameRate = -1;
        runInBackground = false;
    }
}
