using System.Globalization;
using System.Collections.Concurrent;
using System.Text;
using Platform;

public enum LogChannel { Default = 0, Network = 1, ResourceDownLoad = 2, GameUI = 3, Room = 4 }

public enum LogLevel { Log = 0, Warning = 1, Error = 2 }

/// <summary>
/// The shell's logger. A line that passes its channel and level is stamped with the local time and the
/// frame and written to the engine log; the engine hands its main-thread entries back through the log
/// callback, and a background writer thread appends them to rolling files under the "Log" folder.
/// </summary>
public static class Debugger
{
    public const bool DefaultLog = true;
    public const bool NetworkLog = false;
    public const bool ResourceDownLoadLog = false;
    public const bool GameUILog = false;
    public const bool RoomLog = false;
    public const long MaxLogSize = 5_242_880;
    /// <summary>The object name of the in-app log console (a setting).</summary>
    public const string ConsoleObjectName = "IngameDebugConsole";

    public static bool UseLog;
    public static LogLevel _LogLevel = LogLevel.Log;
    public static string _LogPath = "";
    static volatile bool s_IsRecording;
    public static bool _IsRecording => s_IsRecording;

    public static readonly ConcurrentQueue<string> _LogQueue = new();
    // Wakes the writer when a text arrives; the writer blocks on it instead of polling.
    static readonly SemaphoreSlim s_Signal = new(0, int.MaxValue);
    static Thread? _LogThread;
    static FileStream? _fileStreamGame;
    public static int _FileID;
    public static long _CurFileSize;
    static bool s_CallbackRegistered;

    public static readonly object Lock = new();
    public static readonly List<string> MThreadLogLst = new();
    public static readonly Dictionary<string, int> MSOnceLogDic = new();
    public static readonly StringBuilder Sb = new(256);
    [ThreadStatic] static StringBuilder? t_Sb;
    public static GameObject? _gameConsoleGo;

    /// <summary>The folder of the current run's files, or empty before <see cref="Create"/>.</summary>
    public static string LogFolder => _LogPath;
    internal static string? CurrentFile { get; private set; }

    // ---- the pass rule ------------------------------------------------------------------------

    static bool ChannelOn(LogChannel ch) => UseLog && ch switch
    {
        LogChannel.Network => NetworkLog,
        LogChannel.ResourceDownLoad => ResourceDownLoadLog,
        LogChannel.GameUI => GameUILog,
        LogChannel.Room => RoomLog,
        _ => DefaultLog,
    };

    static bool LevelOn(LogType t) => _LogLevel switch
    {
        LogLevel.Log => true,
        LogLevel.Warning => t != LogType.Log,
        LogLevel.Error => t is LogType.Error or LogType.Assert or LogType.Exception,
        _ => false,
    };

    static bool Pass(LogChannel ch, LogType t) => ChannelOn(ch) && LevelOn(t);

    // ---- writing lines ------------------------------------------------------------------------

    public static void Log(string str) => Write(LogType.Log, LogChannel.Default, str);
    public static void Log(string str, LogChannel channel) => Write(LogType.Log, channel, str);
    public static void Log(string format, object? arg0, LogChannel channel) { if (Pass(channel, LogType.Log)) Emit(LogType.Log, SafeFormat(format, arg0)); }
    public static void Log(string format, LogChannel channel, params object?[] args) { if (Pass(channel, LogType.Log)) Emit(LogType.Log, SafeFormat(format, args)); }
    public static void Log(object? message, LogChannel channel) { if (Pass(channel, LogType.Log)) Emit(LogType.Log, message?.ToString() ?? "Null"); }

    public static void LogWarning(string str) => Write(LogType.Warning, LogChannel.Default, str);
    public static void LogWarning(string str, LogChannel channel) => Write(LogType.Warning, channel, str);
    public static void LogWarning(string format, object? arg0, LogChannel channel) { if (Pass(channel, LogType.Warning)) Emit(LogType.Warning, SafeFormat(format, arg0)); }
    public static void LogWarning(string format, LogChannel channel, params object?[] args) { if (Pass(channel, LogType.Warning)) Emit(LogType.Warning, SafeFormat(format, args)); }
    public static void LogWarning(object? message, LogChannel channel) { if (Pass(channel, LogType.Warning)) Emit(LogType.Warning, message?.ToString() ?? "Null"); }

    public static void LogError(string str) => Write(LogType.Error, LogChannel.Default, str);
    public static void LogError(string str, LogChannel channel) => Write(LogType.Error, channel, str);
    public static void LogError(string format, object? arg0, LogChannel channel) { if (Pass(channel, LogType.Error)) Emit(LogType.Error, SafeFormat(format, arg0)); }
    public static void LogError(string format, LogChannel channel, params object?[] args) { if (Pass(channel, LogType.Error)) Emit(LogType.Error, SafeFormat(format, args)); }
    public static void LogError(object? message, LogChannel channel) { if (Pass(channel, LogType.Error)) Emit(LogType.Error, message?.ToString() ?? "Null"); }

    public static void LogErrorOnce(string str, LogChannel channel = LogChannel.Default)
    {
        if (!Pass(channel, LogType.Error)) return;
        if (MSOnceLogDic.ContainsKey(str ?? "")) return;
        MSOnceLogDic[str ?? ""] = 1;
        Emit(LogType.Error, str ?? "");
    }

    public static void LogException(Exception e, LogChannel channel = LogChannel.Default)
    {
        if (e is null || !Pass(channel, LogType.Exception)) return;
        try { Debug.LogException(e); } catch (Exception) { }
    }

    public static void LogExceptionLua(string str) { }

    static void Write(LogType type, LogChannel channel, string? str)
    {
        if (!Pass(channel, type)) return;
        Emit(type, str ?? "");
    }

    static string SafeFormat(string format, params object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format ?? "", args); }
        catch (FormatException) { return format ?? ""; }
    }

    static void Emit(LogType type, string text)
    {
        try
        {
            string line = GetLogFormat(text);
            switch (type)
            {
                case LogType.Warning: Debug.LogWarning(line); break;
                case LogType.Error: case LogType.Assert: Debug.LogError(line); break;
                default: Debug.Log(line); break;
            }
        }
        catch (Exception) { /* logging never fails its caller */ }
    }

    /// <summary>"HH:mm:ss.ms-frame: text\n" with the milliseconds not zero-filled and the frame modulo 999 (-1 off the main thread).</summary>
    public static string GetLogFormat(string str)
    {
        #pragma warning disable RS0030 // log lines carry the local time of day
        var now = DateTime.Now;
        #pragma warning restore RS0030
        int frame = MainThread.IsMainThread ? Time.frameCount % 999 : -1;
        return Format(now, frame, str);
    }

    internal static string Format(DateTime now, int frame, string str)
    {
        var sb = MainThread.IsMainThread ? Sb : (t_Sb ??= new StringBuilder(256));
        sb.Clear();
        sb.Append(ConstStringTable.GetTimeIntern(now.Hour)).Append(':')
          .Append(ConstStringTable.GetTimeIntern(now.Minute)).Append(':')
          .Append(ConstStringTable.GetTimeIntern(now.Second)).Append('.')
          .Append(ConstStringTable.GetNumIntern(now.Millisecond)).Append('-')
          .Append(ConstStringTable.GetNumIntern(frame)).Append(": ")
          .Append(str).Append('\n');
        var s = sb.ToString();
        sb.Clear();
        return s;
    }

    // ---- worker-thread errors -----------------------------------------------------------------

    public static void PushLogErr(string str)
    {
        lock (Lock) MThreadLogLst.Add(str);
    }

    public static void OnMainLogErr()
    {
        lock (Lock)
        {
            foreach (var s in MThreadLogLst) LogError(s);
            MThreadLogLst.Clear();
        }
    }

    // ---- the writer ---------------------------------------------------------------------------

    public static void Create(string path, bool openLog, LogLevel logLevel)
    {
        if (s_IsRecording) Close();
        UseLog = openLog;
        if (!openLog) return;
        s_IsRecording = true;
        _LogLevel = logLevel;
        if (!s_CallbackRegistered)
        {
            Application.logMessageReceived += OnLogCallback;
            s_CallbackRegistered = true;
        }
        while (_LogQueue.TryDequeue(out _)) { }
        while (s_Signal.CurrentCount > 0) s_Signal.Wait(0);

        // The folder is named after the writer's operating-system thread id, which differs from run to run
        // (the managed id is the same number every run, so each start would delete the last run's log).
        using var idKnown = new ManualResetEventSlim(false);
        var folderReady = new ManualResetEventSlim(false);
        long osId = 0;
        var t = new Thread(() =>
        {
            osId = OsThreadId();
            idKnown.Set();
            // Worker thread: it waits (bounded) for the folder and file before it takes the first line.
            folderReady.Wait(TimeSpan.FromSeconds(10));
            WriterLoop();
        }) { IsBackground = true, Name = "zorva-log" };
        _LogThread = t;
        t.Start();
        if (!idKnown.Wait(TimeSpan.FromSeconds(2)) || osId <= 0) osId = Environment.ProcessId;
        _LogPath = Path.Combine(path, osId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            if (Directory.Exists(_LogPath)) FileUtil.DeleteDirectoryAndContents(_LogPath);
            Directory.CreateDirectory(_LogPath);
            RemoveOldRunFolders(path, _LogPath);
        }
        catch (Exception e) { Debug.LogWarning("<Debugger> " + e.Message); }
        _FileID = 0;
        _CurFileSize = 0;
        OpenNextFile();
        folderReady.Set();
    }

    /// <summary>How many run folders the log folder keeps, the current one included (a setting).</summary>
    public static int KeptRunFolders = 5;

    static long OsThreadId()
    {
        try
        {
            // "/proc/thread-self" links to "<pid>/task/<tid>" for the thread that reads it.
            var target = new DirectoryInfo("/proc/thread-self").LinkTarget;
            if (target is not null && long.TryParse(Path.GetFileName(target), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out long tid)) return tid;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>Keeps the newest run folders (numbered folders in the log folder) and deletes the older ones.</summary>
    static void RemoveOldRunFolders(string root, string current)
    {
        var runs = new DirectoryInfo(root).GetDirectories()
            .Where(d => d.Name.Length > 0 && d.Name.All(char.IsAsciiDigit) && !string.Equals(d.FullName.TrimEnd('/'), Path.GetFullPath(current).TrimEnd('/'), StringComparison.Ordinal))
            .OrderByDescending(d => d.LastWriteTimeUtc)
            .Skip(Math.Max(0, KeptRunFolders - 1));
        foreach (var d in runs)
        {
            try { FileUtil.DeleteDirectoryAndContents(d.FullName); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("<Debugger> " + e.Message); }
        }
    }

    /// <summary>Stops the writer (it writes what is still queued) and closes the file; lines still reach the engine log.</summary>
    public static void Close()
    {
        if (s_CallbackRegistered)
        {
            Application.logMessageReceived -= OnLogCallback;
            s_CallbackRegistered = false;
        }
        s_IsRecording = false;
        var t = _LogThread;
        if (t is not null)
        {
            s_Signal.Release();
            if (!t.Join(TimeSpan.FromSeconds(10))) Debug.LogWarning("<Debugger> the log writer did not stop in time");
            _LogThread = null;
        }
        try { _fileStreamGame?.Dispose(); } catch (Exception) { }
        _fileStreamGame = null;
        CurrentFile = null;
    }

    static void OnLogCallback(string condition, string stackTrace, LogType type)
    {
        string text = condition ?? "";
        if (type is LogType.Error or LogType.Exception)
        {
            string trace = string.IsNullOrEmpty(stackTrace) ? new System.Diagnostics.StackTrace(1, false).ToString() : stackTrace;
            text = string.Format(CultureInfo.InvariantCulture, "{0}：{1}\n{2}", type == LogType.Error ? "Error" : "Exception", text, trace);
        }
        // Engine entries made outside the logger carry no line feed; one keeps the file one entry per line.
        if (!text.EndsWith('\n')) text += "\n";
        _LogQueue.Enqueue(text);
        s_Signal.Release();
    }

    static void WriterLoop()
    {
        while (s_IsRecording || !_LogQueue.IsEmpty)
        {
            if (_LogQueue.TryDequeue(out var text)) WriteToFile(text);
            else s_Signal.Wait(1000);
        }
    }

    static void WriteToFile(string text)
    {
        var fs = _fileStreamGame;
        if (fs is null) return;
        try
        {
            var bytes = StringUtil.StringToByte(text);
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush();
            _CurFileSize += bytes.Length;
            if (_CurFileSize >= MaxLogSize) OpenNextFile();
        }
        catch (Exception) { /* a line that cannot be written is lost */ }
    }

    static void OpenNextFile()
    {
        var old = _fileStreamGame;
        try
        {
            var name = string.Format(CultureInfo.InvariantCulture, "{0}/zorva_log_{1}.txt", _LogPath, _FileID);
            _fileStreamGame = new FileStream(name, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite);
            CurrentFile = name;
            _FileID++;
        }
        catch (Exception)
        {
            _fileStreamGame = null;
            CurrentFile = null;
        }
        try { old?.Dispose(); } catch (Exception) { }
        _CurFileSize = 0;
    }

    // ---- the in-app console -------------------------------------------------------------------

    public static void LoadIngameDebugConsole()
    {
        DestroyIngameDebugConsole();
        var go = new GameObject(ConsoleObjectName);
        go.AddComponent<LogConsole>();
        EngineObject.DontDestroyOnLoad(go);
        _gameConsoleGo = go;
    }

    public static void DestroyIngameDebugConsole()
    {
        if (_gameConsoleGo) EngineObject.DestroyImmediate(_gameConsoleGo);
        _gameConsoleGo = null;
    }
}

/// <summary>Cached number texts, so a time stamp allocates no number strings.</summary>
public static class ConstStringTable
{
    public static readonly string[] secDict = Enumerable.Range(0, 100).Select(i => i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    public static readonly string[] tenDict = Enumerable.Range(0, 10).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] s_Plain = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static string GetTimeIntern(int time) => time is >= 0 and < 100 ? secDict[time] : time.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string GetNumIntern(int num) => num is >= 0 and < 100 ? s_Plain[num] : num.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The per-match text log in the "Log" folder.</summary>
public static class FightLog
{
    public static FileStream? _fileStreamGame;

    public static void Create()
    {
        try
        {
            Directory.CreateDirectory(AppConst.logPath);
            if (_fileStreamGame is not null) return;
            #pragma warning disable RS0030 // the local wall-clock time names the fight log
            var n = DateTime.Now;
            #pragma warning restore RS0030
            var name = string.Format(CultureInfo.InvariantCulture, "{0:D4}_{1:D2}_{2:D2}-{3:D2}_{4:D2}_{5:D2}", n.Year, n.Month, n.Day, n.Hour, n.Minute, n.Second) + ".fight.log";
            _fileStreamGame = new FileStream(Path.Combine(AppConst.logPath, name), FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<FightLog> " + e.Message);
        }
    }

    public static void Log(string log)
    {
        var fs = _fileStreamGame;
        if (fs is null) return;
        Debugger.Log(log);
        try
        {
            var bytes = StringUtil.StringToByte((log ?? "") + "\r\n");
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush();
        }
        catch (IOException e) { Debugger.LogError("<FightLog> " + e.Message); }
    }

    public static void Close()
    {
        try { _fileStreamGame?.Dispose(); } catch (IOException) { }
        _fileStreamGame = null;
    }
}
