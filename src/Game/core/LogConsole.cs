using Platform;

/// <summary>
/// The in-app log console: the recent engine log entries in an overlay, collapsed to a small button until
/// opened, so it does not hide the screen beneath. Its badge counts failures (exceptions, asserts and errors);
/// the progress notes that start-up writes at error level (the database copies) keep their level in the
/// list, marked as start-up notes, and are not counted.
/// </summary>
public sealed class LogConsole : MonoBehaviour
{
    public const int MaxEntries = 200;
    readonly Queue<(string text, LogType type)> m_Entries = new();
    public bool expanded;
    public int errorCount;
    /// <summary>Error-level lines that are start-up progress notes, not failures.</summary>
    public int noteCount;

    /// <summary>Progress texts the start-up logs at error level.</summary>
    static readonly string[] s_StartupNotes = { "copy database start ", "copy database ok " };

    static bool IsStartupNote(string text)
    {
        foreach (var n in s_StartupNotes)
        {
            int at = text.IndexOf(n, StringComparison.Ordinal);
            // At the start of the text or after the logger's time stamp ("hh:mm:ss.ms-frame: ").
            if (at == 0 || (at > 1 && text[at - 2] == ':' && text[at - 1] == ' ')) return true;
        }
        return false;
    }

    public string BadgeLabel => errorCount > 0 ? "Log (" + errorCount + (errorCount == 1 ? " error)" : " errors)") : "Log";

    public int Count => m_Entries.Count;

    protected override void Awake() => Application.logMessageReceived += OnLog;
    protected override void OnDestroy() => Application.logMessageReceived -= OnLog;

    void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert)
        {
            if (type == LogType.Error && IsStartupNote(condition)) noteCount++;
            else errorCount++;
        }
        m_Entries.Enqueue((condition.TrimEnd('\n'), type));
        while (m_Entries.Count > MaxEntries) m_Entries.Dequeue();
    }

    /// <summary>The entries as the console shows them, oldest first.</summary>
    public IEnumerable<string> Lines()
    {
        foreach (var (t, type) in m_Entries)
        {
            string tag = type == LogType.Log ? "" : type == LogType.Error && IsStartupNote(t) ? "[Error, start-up note] " : "[" + type + "] ";
            yield return tag + t.Replace('\n', ' ');
        }
    }

    protected override void OnGUI()
    {
        float w = Screen.width, h = Screen.height;
        if (GUI.Button(new Rect(w - 170, h - 44, 160, 36), expanded ? "Close log" : BadgeLabel)) expanded = !expanded;
        if (!expanded) return;
        var box = new Rect(8, h * 0.45f, w - 16, h * 0.55f - 52);
        GUI.Box(box);
        int fs = GUI.fontSize;
        GUI.fontSize = 12;
        int lines = Math.Max(1, (int)((box.height - 8) / 14));
        var text = new System.Text.StringBuilder();
        foreach (var line in Lines().Skip(Math.Max(0, m_Entries.Count - lines))) text.Append(line).Append('\n');
        GUI.Label(new Rect(box.x + 4, box.y + 4, box.width - 8, box.height - 8), text.ToString());
        GUI.fontSize = fs;
    }
}
