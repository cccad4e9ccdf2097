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
        string trace = type is LogType.Error or LogType.Exception or LogType.Assert ? CallerTrace(2) : "";
        Emit(text, trace, type);
    }

    /// <summary>
    /// The calling frames, one "   at Type.Method(ParamType name)" line each, without file and line, as a release
    /// player gives them. Written here rather than through StackTrace.ToString, whose first call in a run (line
    /// tables, localised words, the search for iterator and async methods) costs tens of milliseconds.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal static string CallerTrace(int skipFrames)
    {
        var st = new System.Diagnostics.StackTrace(skipFrames, false);
        var sb = new System.Text.StringBuilder(256);
        for (int i = 0; i < st.FrameCount; i++)
        {
            var m = st.GetFrame(i)?.GetMethod();
            if (m is null) continue;
            if (sb.Length > 0) sb.Append(Environment.NewLine);
            sb.Append("   at ");
            // An iterator's or async method's step reads as the method it came from: "Type.Method(...)+MoveNext()".
            if (m.DeclaringType is { DeclaringType: { } outer } sm && m.Name == "MoveNext" && StateMachineOf(sm, outer) is { } origin)
            {
                AppendMethod(sb, origin);
                sb.Append("+MoveNext()");
                continue;
            }
            AppendMethod(sb, m);
        }
        return sb.ToString();
    }

    /// <summary>The method a compiler-made state machine ("&lt;Name&gt;d__N") belongs to, when its name is not overloaded.</summary>
    static System.Reflection.MethodBase? StateMachineOf(Type machine, Type outer)
    {
        string n = machine.Name;
        int close = n.IndexOf(">d__", StringComparison.Ordinal);
        if (n.Length < 2 || n[0] != '<' || close < 2) return null;
        var name = n.AsSpan(1, close - 1);
        System.Reflection.MethodBase? found = null;
        foreach (var c in outer.GetMethods(System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance |
            System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        {
            if (!name.SequenceEqual(c.Name)) continue;
            if (found is not null) return null;
            found = c;
        }
        return found;
    }

    static void AppendMethod(System.Text.StringBuilder sb, System.Reflection.MethodBase m)
    {
        if (m.DeclaringType is { } t) sb.Append((t.FullName ?? t.Name).Replace('+', '.')).Append('.');
        sb.Append(m.Name);
        if (m.IsGenericMethod)
        {
            sb.Append('[');
            var args = m.GetGenericArguments();
            for (int a = 0; a < args.Length; a++) sb.Append(a > 0 ? "," : "").Append(args[a].Name);
            sb.Append(']');
        }
        sb.Append('(');
        var ps = m.GetParameters();
        for (int p = 0; p < ps.Length; p++)
        {
            if (p > 0) sb.Append(", ");
            sb.Append(ps[p].ParameterType.Name);
            if (ps[p].Name is { Length: > 0 } n) sb.Append(' ').Append(n);
        }
        sb.Append(')');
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
                w.WriteLine(type == LogType.Log ? line : Badge(type) + line);
            }
            catch (IOException) { }
        }
        try { Application.RaiseThreaded(text, trace, type); }
        catch (Exception) { /* a failing log handler must not recurse into the log */ }

        if (MainThread.IsMainThread) Deliver(text, trace, type);
        else s_Queue.Enqueue((text, trace, type));
    }

    // Spelled out: formatting the enum's name reads its metadata on the first warning of a run.
    static string Badge(LogType type) => type switch
    {
        LogType.Error => "[Error] ",
        LogType.Assert => "[Assert] ",
        LogType.Warning => "[Warning] ",
        LogType.Exception => "[Exception] ",
        _ => "[" + type.ToString() + "] ",
    };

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
