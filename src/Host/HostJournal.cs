using Zorva;

namespace Quillfen.Host;

/// <summary>One message the shell sent to the host, as received.</summary>
public sealed record HostJournalEntry(long Seq, DateTime TimeUtc, int ThreadId, string Method, int Type, int SubType, string Text);

/// <summary>
/// Every message the shell sent, from any thread, in arrival order. Texts are kept with their secrets
/// (cookies, tokens) and query values already cut out, so the journal can be shown and written freely.
/// </summary>
public sealed class HostJournal
{
    readonly List<HostJournalEntry> m_Entries = new();
    readonly object m_Lock = new();
    long m_Seq;
    string? m_File;

    public void WriteTo(string? file) { lock (m_Lock) m_File = file; }

    public HostJournalEntry Add(string method, int type, int subType, string rawText)
    {
        HostJournalEntry e;
        lock (m_Lock)
        {
            e = new HostJournalEntry(++m_Seq, DateTime.UtcNow, Environment.CurrentManagedThreadId, method, type, subType, LogRedact.Json(rawText));
            m_Entries.Add(e);
            if (m_File is not null)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(m_File)!);
                    File.AppendAllText(m_File, $"{e.TimeUtc:O} #{e.Seq} t{e.ThreadId} {method} {type}/{subType} {e.Text}\r\n");
                }
                catch (Exception) { m_File = null; }
            }
        }
        return e;
    }

    public IReadOnlyList<HostJournalEntry> Snapshot() { lock (m_Lock) return m_Entries.ToArray(); }
    public int Count { get { lock (m_Lock) return m_Entries.Count; } }
}
