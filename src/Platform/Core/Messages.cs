/*
 * Holds component attributes and three ways to call a component's method by its name.
 * MessageDispatch calls at once, finding methods by reflection and caching them per type and name.
 * ObjectMessageQueue takes texts from any thread and hands them to named objects when Pump runs.
 * InvokeScheduler keeps timed calls in a list without a lock, and Run makes those that are due.
 * The queue and the list are static, so pending work stays until it is handled or Reset clears it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public Type[] Types { get; }
    public RequireComponentAttribute(params Type[] types) => Types = types;

    static readonly ConcurrentDictionary<Type, Type[]> s_Cache = new();
    /// <summary>
    /// Merges the attributes of the type and its base classes, naming each required type once. The
    /// cached array itself is returned, so callers must not change it.
    /// </summary>
    internal static Type[] For(Type t) => s_Cache.GetOrAdd(t, static t =>
        t.GetCustomAttributes<RequireComponentAttribute>(true).SelectMany(a => a.Types).Distinct().ToArray());
}

[AttributeUsage(AttributeTargets.Class)]
public sealed class DisallowMultipleComponentAttribute : Attribute { }

[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HideInInspector : Attribute { }

/// <summary>Calls a method by name on every component of an object (the SendMessage family).</summary>
internal static class MessageDispatch
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_Cache = new();

    public static bool Deliver(GameObject go, string methodName, object? value)
    {
        bool any = false;
        // Walks a copy, so a called method may add or remove components; one destroyed on the way
        // is skipped below.
        foreach (var c in go.m_Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            // A disabled behaviour is not called, but having a method of that name still counts as
            // a receiver in the result.
            if (c is Behaviour b && !b.enabled) { if (Find(c.GetType(), methodName).Length > 0) any = true; continue; }
            foreach (var m in Find(c.GetType(), methodName))
            {
                var ps = m.GetParameters();
                object?[]? args;
                // A method without parameters drops the value. With the text "5", M(int) does not
                // fit and is passed over, and M() is then called if it exists. Null fits only
                // parameters that are not value types.
                if (ps.Length == 0) args = null;
                else if (ps.Length == 1 && (value is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value))) args = new[] { value };
                else continue;
                any = true;
                try { m.Invoke(c, args); }
                catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, c); }
                // At most one method runs per component: the first that fits, in the order Find
                // gives.
                break;
            }
        }
        return any;
    }

    static MethodInfo[] Find(Type t, string name) => s_Cache.GetOrAdd((t, name), static k =>
    {
        var list = new List<MethodInfo>();
        // Goes up class by class because reflection on a derived type leaves out private methods
        // of its bases. The most derived override is met first, and the base definition check
        // keeps the overridden versions out.
        for (var type = k.Item1; type is not null && type != typeof(EngineObject); type = type.BaseType)
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == k.Item2 && m.GetParameters().Length <= 1 && !list.Any(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                    list.Add(m);
        // Prefer the one-argument form, as a message usually carries a value.
        return list.OrderByDescending(m => m.GetParameters().Length).ToArray();
    });
}

/// <summary>Texts sent from any thread to a method of a named object, delivered on the main thread.</summary>
public static class ObjectMessageQueue
{
    static readonly ConcurrentQueue<(string obj, string method, string text)> s_Queue = new();

    public static void Send(string objectName, string methodName, string text) => s_Queue.Enqueue((objectName, methodName, text));

    internal static void Pump()
    {
        // Runs until the queue is empty, so a text sent during a delivery goes out in this same
        // pump.
        while (s_Queue.TryDequeue(out var m))
        {
            var go = GameObject.Find(m.obj);
            if (go is null)
            {
                Debug.LogWarning($"SendMessage: object '{m.obj}' not found for {m.method}");
                continue;
            }
            go.SendMessage(m.method, m.text, SendMessageOptions.DontRequireReceiver);
        }
    }

    internal static void Reset() => s_Queue.Clear();
}

/// <summary>Invoke and InvokeRepeating, on the scaled clock.</summary>
internal static class InvokeScheduler
{
    sealed class Entry { public MonoBehaviour Owner = null!; public string Method = ""; public float At; public float Repeat; public bool Dead; }
    static readonly List<Entry> s_Entries = new();

    public static void Add(MonoBehaviour owner, string method, float time, float repeat) =>
        s_Entries.Add(new Entry { Owner = owner, Method = method, At = Time.time + time, Repeat = repeat });

    public static void Cancel(MonoBehaviour owner, string? method)
    {
        // Only marks, since Run may be in its loop and removing here would shift the entries it
        // has yet to reach.
        foreach (var e in s_Entries) if (e.Owner == owner && (method is null || e.Method == method)) e.Dead = true;
    }

    public static bool IsInvoking(MonoBehaviour owner, string? method) =>
        s_Entries.Exists(e => !e.Dead && ReferenceEquals(e.Owner, owner) && (method is null || e.Method == method));

    internal static void Run()
    {
        if (s_Entries.Count == 0) return;
        int n = s_Entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = s_Entries[i];
            if (e.Dead) continue;
            if (e.Owner.IsDestroyed) { e.Dead = true; continue; }
            // An entry that falls due while its owner is inactive stays in the list and runs once
            // the owner is active again.
            if (Time.time < e.At || !e.Owner.isActiveAndEnabled) continue;
            // One call per Run even when several repeats are overdue; the next Runs make up the
            // rest. A repeat of zero or less means a single call.
            if (e.Repeat > 0f) e.At += e.Repeat; else e.Dead = true;
            var m = e.Owner.GetType().GetMethod(e.Method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m is null) { Debug.LogError($"Trying to Invoke method: {e.Owner.GetType().Name}.{e.Method} couldn't be called."); e.Dead = true; continue; }
            try { m.Invoke(e.Owner, null); }
            catch (TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex, e.Owner); }
        }
        s_Entries.RemoveAll(static e => e.Dead);
    }

    internal static void Reset() => s_Entries.Clear();
}
