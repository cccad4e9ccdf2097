namespace Platform.Testing;

/// <summary>
/// Records engine log entries on the thread that writes them. The main-thread log event delivers a
/// worker's entry only at the next frame, so a test counting what a worker logged before it handed its
/// result over would race the delivery; here the entry is recorded before the worker goes on.
/// </summary>
public sealed class LogRecorder : IDisposable
{
    readonly List<(string text, LogType type)> m_Entries = new();

    public LogRecorder() => Application.logMessageReceivedThreaded += OnLog;

    void OnLog(string text, string stackTrace, LogType type)
    {
        lock (m_Entries) m_Entries.Add((text, type));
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
