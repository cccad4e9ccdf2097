namespace Platform.Testing;

/// <summary>
/// Records engine log entries on the thread that writes them. The main-thread log event delivers a
/// worker's entry only at the next frame, so a test counting what a worker logged before it handed its
/// result over would race the delivery; here the entry is recorded before the worker goes on.
/// </summary>
public sealed class LogRecorder : IDisposable
{
    readonly List<(string text, LogType type)> m_Entries = new();
    readonly int m_Thread;

    /// <param name="thisThreadOnly">Records only what the creating thread writes: threads left over from
    /// earlier tests may still be logging.</param>
    public LogRecorder(bool thisThreadOnly = false)
    {
        m_Thread = thisThreadOnly ? Environment.CurrentManagedThreadId : 0;
        Application.logMessageReceivedThreaded += OnLog;
    }

    void OnLog(string text, string stackTrace, LogType type)
    {
        if (m_Thread != 0 && Environment.CurrentManagedThreadId != m_Thread) return;
        lock (m_Entries) m_Entries.Add((text, type));
    }

    /// <summary>The texts of the entries of the given types, in order.</summary>
    public IReadOnlyList<string> Texts(params LogType[] types)
    {
        lock (m_Entries) return m_Entries.Where(e => types.Contains(e.type)).Select(e => e.text).ToArray();
    }

    /// <summary>Forgets what was recorded so far.</summary>
    public void Clear()
    {
        lock (m_Entries) m_Entries.Clear();
    }

    /// <summary>A copy of the entries so far, in the order they were written.</summary>
    public IReadOnlyList<(string text, LogType type)> Entries
    {
        get { lock (m_Entries) return m_Entries.ToArray(); }
    }

    public int Count(Func<string, bool> match)
    {
        lock (m_Entries) return m_Entries.Count(e => match(e.text));
    }

    public bool Any(Func<string, bool> match)
    {
        lock (m_Entries) return m_Entries.Any(e => match(e.text));
    }

    public void Dispose() => Application.logMessageReceivedThreaded -= OnLog;
}
