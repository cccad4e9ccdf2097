using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>Calls a method by name on every component of an object (the SendMessage family).</summary>
internal static class MessageDispatch
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_Cache = new();

    public static bool Deliver(GameObject go, string methodName, object? value)
    {
        bool any = false;
        foreach (var c in go.m_Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            // Disabled components receive messages too; only inactive objects are left out, by the callers.
            foreach (var m in Find(c.GetType(), methodName))
            {
                var ps = m.GetParameters();
                object?[]? args;
                if (ps.Length == 0) args = null;
                else if (ps.Length == 1 && (value is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value))) args = new[] { value };
                else continue;
                any = true;
                try { m.Invoke(c, args); }
                catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, c); }
                break;
            }
        }
        return any;
    }

    static MethodInfo[] Find(Type t, string name) => s_Cache.GetOrAdd((t, name), static k =>
    {
        var list = new List<MethodInfo>();
        for (var type = k.Item1; type is not null && type != typeof(EngineObject); type = type.BaseType)
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == k.Item2 && m.GetParameters().Length <= 1 && !list.Any(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                    list.Add(m);
        // Prefer the one-argument form, as a message usually carries a value.
        return list.OrderByDescending(m => m.GetParameters().Length).ToArray();
    });
}
