namespace Platform;

/// <summary>Runs coroutines in the loop's phases: after Update, after each fixed step and at the end of frame.</summary>
internal static class CoroutineScheduler
{
    static readonly List<Coroutine> s_Running = new(64);
    static readonly List<Coroutine> s_Scratch = new(64);

    internal static int Count => s_Running.Count;

    internal static void Start(Coroutine c)
    {
        c.Step();
        if (!c.m_Done) s_Running.Add(c);
    }

    internal static void RunFramePhase() => Run(Coroutine.Wait.None);
    internal static void RunFixedPhase() => Run(Coroutine.Wait.Fixed);
    internal static void RunEndOfFramePhase() => Run(Coroutine.Wait.EndOfFrame);

    static void Run(Coroutine.Wait phase)
    {
        int n = s_Running.Count;
        if (n == 0) return;
        // Coroutines started while this phase runs are appended and already ran their first step.
        for (int i = 0; i < n; i++)
        {
            var c = s_Running[i];
            if (c.m_Done) continue;
            if (c.m_Owner is { } o && (o.IsDestroyed || !o.gameObject.activeInHierarchy)) { c.Stop(); continue; }
            bool ready = phase switch
            {
                Coroutine.Wait.Fixed => c.m_Wait == Coroutine.Wait.Fixed,
                Coroutine.Wait.EndOfFrame => c.m_Wait == Coroutine.Wait.EndOfFrame,
                _ => c.m_Wait != Coroutine.Wait.Fixed && c.m_Wait != Coroutine.Wait.EndOfFrame && c.ReadyInFramePhase(),
            };
            if (ready) c.Step();
        }
        Compact();
    }

    static void Compact()
    {
        bool any = false;
        foreach (var c in s_Running) if (c.m_Done) { any = true; break; }
        if (!any) return;
        s_Scratch.Clear();
        foreach (var c in s_Running) if (!c.m_Done) s_Scratch.Add(c);
        s_Running.Clear();
        s_Running.AddRange(s_Scratch);
        s_Scratch.Clear();
    }

    internal static void Reset() { s_Running.Clear(); s_Scratch.Clear(); }
}
