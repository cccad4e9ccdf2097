using Platform;

// Device facts, files, log forwarders and bit flags for the logic.
public static partial class Utils
{
    // ---- device ------------------------------------------------------------------------------------

    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;
    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;
    public static int platform => (int)Application.platform;
    public static bool isMobilePlatform => Application.isMobilePlatform;
    public static string operatingSystem => SystemInfo.operatingSystem;
    public static string deviceUniqueIdentifier => SystemInfo.deviceUniqueIdentifier;
    public static string deviceModel => SystemInfo.deviceModel;
    public static int systemLanguage => (int)Application.systemLanguage;
    public static int MemSize() => SystemInfo.systemMemorySize;
    public static void Vibrate() => Handheld.Vibrate();
    public static void OpenUrl(string url) => Application.OpenURL(url);
    public static void CopyText(string text) => GUIUtility.systemCopyBuffer = text;

    // ---- files -------------------------------------------------------------------------------------

    /// <summary>
    /// The checked full path of a path the logic gave (<see cref="PathGuard.Logic"/>), or null (with an error
    /// logged) when it lies outside the persistent data and temporary cache folders, or, for reading, the
    /// package folder.
    /// </summary>
    internal static string? LogicPath(string? path, bool write) => PathGuard.Logic(path, write);

    /// <summary>The file's size in bytes; 0 when it does not exist.</summary>
    public static long GetFileLength(string filePath)
    {
        var p = LogicPath(filePath, false);
        return p is not null && File.Exists(p) ? new FileInfo(p).Length : 0;
    }

    /// <summary>The file's size truncated to 32 bits; a missing file fails.</summary>
    public static int FileSize(string filename)
    {
        var p = LogicPath(filename, false) ?? throw new UnauthorizedAccessException("outside the data and package folders: " + filename);
        return unchecked((int)new FileInfo(p).Length);
    }

    /// <summary>The whole file as text (UTF-8 unless a byte-order mark says otherwise); the empty text when it cannot be read.</summary>
    public static string GetFileText(string path)
    {
        var p = LogicPath(path, false);
        if (p is null) return "";
        try { return File.ReadAllText(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<Utils> 读取文件失败：" + path + " " + e.Message);
            return "";
        }
    }

    /// <summary>Whether a folder (not a file) exists at the path.</summary>
    public static bool Exists(string path)
    {
        var p = LogicPath(path, false);
        return p is not null && Directory.Exists(p);
    }

    public static void CreateDirectory(string path)
    {
        var p = LogicPath(path, true);
        if (p is null) return;
        try { Directory.CreateDirectory(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<Utils> 创建目录失败：" + path + " " + e.Message);
        }
    }

    /// <summary>The full paths of the files directly in the folder; none when it cannot be listed.</summary>
    public static string[] GetFiles(string path)
    {
        var p = LogicPath(path, false);
        if (p is null || !Directory.Exists(p)) return Array.Empty<string>();
        try { return PathGuard.AsGiven(Directory.GetFiles(p), p, path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<Utils> 列出文件失败：" + path + " " + e.Message);
            return Array.Empty<string>();
        }
    }

    public static int GetFilesNum(string path) => GetFiles(path).Length;

    // ---- log -----------------------------------------------------------------------------------------

    public static void Log(string str) => Debugger.Log(str);
    public static void LogWarning(string str) => Debugger.LogWarning(str, LogChannel.Default);
    public static void LogError(string str) => Debugger.LogError(str);

    // ---- bit flags (positions from 0; only the low five bits of the position count) --------------------

    public static byte get_sflag(byte sflag, int offset) => (byte)((sflag >> (offset & 31)) & 1);
    public static int get_int_sflag(int sflag, int offset) => (sflag >> (offset & 31)) & 1;
    /// <summary>Sets the bit; with <paramref name="setZero"/> the value comes back unchanged (use set_int_sflag_zero to clear).</summary>
    public static int set_int_sflag(int sflag, int offset, bool setZero) => setZero ? sflag : sflag | (1 << (offset & 31));
    public static int set_int_sflag_zero(int sflag, int offset) => sflag & ~(1 << (offset & 31));
    public static byte byteAndOp(byte value, byte i) => (byte)(value & i);
    public static int IntAndOp(int value, int i) => value & i;
}
