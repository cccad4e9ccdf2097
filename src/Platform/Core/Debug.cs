using System.Globalization;
using System.Collections.Concurrent;

namespace Platform;

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine log. Entries go to the console and to the log events; an entry written on another thread
/// reaches the main-thread event at the next frame, with its stack trace.
/// </summary>
public static class Debug
{
    static readonly ConcurrentQueue<(string msg, string trace, LogType type)> s_Queue = new();
    [ThreadStatic] static bool t_InCallback;

    /// <summary>Console output of engine log entries (tests may switch it off).</summary>
    public static bool consoleOutput { get; set; } = true;
    public static bool isDebugBuild => true;

    public static void Log(object? message) => Write(LogType.Log, message, null);
    public static void Log(object? message, EngineObject? context) => Write(LogType.Log, message, context);
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(CultureInfo.InvariantCulture, format, args), null);
    public static void LogWarning(object? message) => Write(LogType.Warning, message, null);
    public static void LogWarning(object? message, EngineObject? context) => Write(LogType.Warning, message, context);
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(CultureInfo.InvariantCulture, format, args), null);
    public static void LogError(object? message) => Write(LogType.Error, message, null);
    public static void LogError(object? message, EngineObject? context) => Write(LogType.Error, message, context);
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(CultureInfo.InvariantCulture, format, args), null);
    public static void LogException(Exception exception) => LogException(exception, null);
    public static void LogException(Exception exception, EngineObject? context) =>
        Emit($"{exception.GetType().FullName}: {exception.Message}", exception.StackTrace ?? "", LogType.Exception);
    public static void Assert(bool condition) { if (!condition) Write(LogType.Assert, "Assertion failed", null); }
    public static void Assert(bool condition, object? message) { if (!condition) Write(LogType.Assert, message, null); }
    public static void DrawLine(Vector3 a, Vector3 b, Color c = default, float d = 0f) { }

    static void Write(LogType type, object? message, EngineObject? context)
    {
        string text = message switch { null => "Null", string s => s, _ => message.ToString() ?? "Null" };
        // The calling frames without file and line, as a release player gives them: reading the line
        // tables costs the first error tens of milliseconds.
        string trace = type is LogType.Error or LogType.Exception or LogType.Assert
            ? new System.Diagnostics.StackTrace(1, false).ToString() : "";
        Emit(text, trace, type);
    }

    static void Emit(string text, string trace, LogType type)
    {
        if (consoleOutput)
        {
            try
            {
                var w = type == LogType.Log ? Console.Out : Console.Error;
                // Shell log lines carry their own line feed; do not double it on the console.
                var line = text.EndsWith('\n') ? text.TrimEnd('\n', '\r') : text;
                w.WriteLine(type == LogType.Log ? line : $"[{type}] {line}");
            }
            catch (IOException) { }
        }
        try { Application.RaiseThreaded(text, trace, type); }
        catch (Exception) { /* a failing log handler must not recurse into the log */ }

        if (MainThread.IsMainThread) Deliver(text, trace, type);
        else s_Queue.Enqueue((text, trace, type));
    }

    static void Deliver(string text, string trace, LogType type)
    {
        if (t_InCallback) return;
        t_InCallback = true;
        try { Application.RaiseMain(text, trace, type); }
        catch (Exception) { }
        finally { t_InCallback = false; }
    }

    internal static void DeliverQueued()
    {
        while (s_Queue.TryDequeue(out var e)) Deliver(e.msg, e.trace, e.type);
    }

    internal static void ResetQueue() => s_Queue.Clear();
}
