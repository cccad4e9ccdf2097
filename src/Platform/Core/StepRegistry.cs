namespace Platform;

/// <summary>
/// Steps kept in run order: point, then order, then key (ordinal), one step per key. The engine assembly
/// registers its subsystems here while it loads, before the program's first line, so this sticks to
/// reference-type collections whose code ships precompiled rather than generic value-type ones the JIT
/// would have to build at start-up.
/// </summary>
sealed class StepRegistry
{
    internal sealed class Entry(int point, int order, string key, Action step)
    {
        public readonly int Point = point, Order = order;
        public readonly string Key = key;
        public readonly Action Step = step;
    }

    readonly List<Entry> m_Entries = new();
    Entry[]? m_Snapshot;

    /// <summary>Adds the step, or moves and replaces the one with the same key.</summary>
    public void Set(int point, int order, string key, Action step)
    {
        lock (m_Entries)
        {
            RemoveLocked(key);
            var entry = new Entry(point, order, key, step);
            int at = 0;
            while (at < m_Entries.Count && Before(m_Entries[at], entry)) at++;
            m_Entries.Insert(at, entry);
            m_Snapshot = null;
        }
    }

    public void Remove(string key)
    {
        lock (m_Entries) { RemoveLocked(key); m_Snapshot = null; }
    }

    /// <summary>The steps in run order; the array is shared until the next change, so do not write to it.</summary>
    public Entry[] Snapshot()
    {
        lock (m_Entries) return m_Snapshot ??= m_Entries.ToArray();
    }

    void RemoveLocked(string key)
    {
        for (int i = m_Entries.Count - 1; i >= 0; i--)
            if (string.Equals(m_Entries[i].Key, key, StringComparison.Ordinal)) m_Entries.RemoveAt(i);
    }

    static bool Before(Entry a, Entry b) =>
        a.Point != b.Point ? a.Point < b.Point
        : a.Order != b.Order ? a.Order < b.Order
        : string.CompareOrdinal(a.Key, b.Key) < 0;
}
