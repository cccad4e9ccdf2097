/*
 * Holds delayed and repeating calls by method name and makes those that are due whenever Run is
 * called. Add appends an entry, Cancel only marks entries dead, and Run sweeps the dead ones out
 * at its end. The list has no lock, so its users must share one thread.
 */
using System.Reflection;

namespace Platform;

/// <summary>Invoke and InvokeRepeating, on the scaled clock.</summary>
internal static class InvokeScheduler
{
    sealed class Entry { public MonoBehaviour Owner = null!; public string Method = ""; public float At; public float Repeat; public bool Dead; }
    static readonly List<Entry> s_Entries = new();

    public static void Add(MonoBehaviour owner, string method, float time, float repeat) =>
        s_Entries.Add(new Entry { Owner = owner, Method = method, At = Time.time + time, Repeat = repeat });

    public static void Cancel(MonoBehaviour owner, string? method)
    {
        foreach (var e in s_Entries) if (e.Owner == owner && (method is null || e.Method == method)) e.Dead = true;
    }

    public static bool IsInvoking(MonoBehaviour owner, string? method) =>
        s_Entries.Exists(e => !e.Dead && ReferenceEquals(e.Owner, owner) && (method is null || e.Method == method));

    internal static void Run()
    {
        if (s_Entries.Count == 0) return;
        // Counted up front, so a call added by an invoked method waits for the next Run.
        int n = s_Entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = s_Entries[i];
            if (e.Dead) continue;
            if (e.Owner.IsDestroyed) { e.Dead = true; continue; }
            if (Time.time < e.At || !e.Owner.isActiveAndEnabled) continue;
            // Set before the call, so a Cancel inside the method holds. At steps from the due
            // time: due at 1 with repeat 0.5, a Run at 2.2 calls once and leaves At at 1.5.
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
