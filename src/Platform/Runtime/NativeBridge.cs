using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>
/// A class of the native host, reached by name. The host answers static calls by method name; the
/// arguments are the managed values the caller passed (texts, numbers, proxies).
/// </summary>
public interface INativeClass
{
    object? CallStatic(string methodName, object?[] args);
}

/// <summary>Raised when a call reaches no registered class or the host class refuses it.</summary>
public sealed class NativeBridgeException : Exception
{
    public NativeBridgeException(string message) : base(message) { }
    public NativeBridgeException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The bridge between the engine and the native host application: host classes registered by name,
/// static calls with arguments, proxies the host calls back on, and delivery of a text to a method of a
/// named scene object on the main thread.
/// </summary>
public static class NativeBridge
{
    static readonly ConcurrentDictionary<string, INativeClass> s_Classes = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the host class answering to <paramref name="className"/>.</summary>
    public static void RegisterClass(string className, INativeClass implementation)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(implementation);
        s_Classes[className] = implementation;
    }

    public static bool UnregisterClass(string className) => s_Classes.TryRemove(className, out _);

    public static bool IsRegistered(string className) => s_Classes.ContainsKey(className);

    internal static INativeClass? Find(string className) => s_Classes.TryGetValue(className, out var c) ? c : null;

    /// <summary>
    /// Delivers a text to <paramref name="methodName"/> of the scene object named
    /// <paramref name="objectName"/> during the next frame, on the main thread; any thread may call it.
    /// A text for an object that does not exist then is lost (with a warning), as on the phone.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string text) =>
        ObjectMessageQueue.Send(objectName, methodName, text);

    /// <summary>Forgets every registered class (tests).</summary>
    public static void Reset() => s_Classes.Clear();
}

/// <summary>
/// A reference to a host class by name. Binding does not need the class to exist yet; a call finds the
/// class at call time and fails with <see cref="NativeBridgeException"/> when none answers to the name.
/// </summary>
public sealed class NativeClass
{
    public string ClassName { get; }

    public NativeClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public void CallStatic(string methodName, params object?[] args) => Invoke(methodName, args);

    public T? CallStatic<T>(string methodName, params object?[] args)
    {
        var r = Invoke(methodName, args);
        if (r is null) return default;
        if (r is T t) return t;
        throw new NativeBridgeException($"{ClassName}.{methodName} returned {r.GetType().Name}, not {typeof(T).Name}");
    }

    object? Invoke(string methodName, object?[]? args)
    {
        var cls = NativeBridge.Find(ClassName) ?? throw new NativeBridgeException("class not found: " + ClassName);
        try { return cls.CallStatic(methodName, args ?? Array.Empty<object?>()); }
        catch (NativeBridgeException) { throw; }
        catch (Exception e) { throw new NativeBridgeException($"{ClassName}.{methodName} failed: {e.Message}", e); }
    }
}

/// <summary>
/// A managed implementation of a host interface. The host calls <see cref="Invoke"/> with the interface
/// method's name; the call reaches the public instance method of that name on the thread of the caller.
/// </summary>
public abstract class NativeProxy
{
    public string InterfaceName { get; }

    protected NativeProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    public object? Invoke(string methodName, params object?[] args)
    {
        args ??= Array.Empty<object?>();
        foreach (var m in GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != methodName || m.DeclaringType == typeof(NativeProxy) || m.DeclaringType == typeof(object)) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            bool fits = true;
            for (int i = 0; i < ps.Length && fits; i++)
                fits = args[i] is null ? !ps[i].ParameterType.IsValueType : ps[i].ParameterType.IsInstanceOfType(args[i]);
            if (!fits) continue;
            try { return m.Invoke(this, args); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
        }
        throw new NativeBridgeException($"{InterfaceName} has no method {methodName} taking {args.Length} argument(s)");
    }
}
