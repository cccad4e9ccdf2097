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
    // Each entry keeps the line the console shows, made once when it arrives.
    readonly Queue<string> m_Entries = new();
    int m_Version;
    string m_Label = "Log";
    int m_LabelCount;
    string m_Text = "";
    (int version, int lines) m_TextOf = (-1, 0);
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

    public string BadgeLabel
    {
        get
        {
            // Drawn every frame: the text is made again only when the count changes.
            if (m_LabelCount != errorCount)
            {
                m_LabelCount = errorCount;
                m_Label = errorCount > 0 ? "Log (" + errorCount + (errorCount == 1 ? " error)" : " errors)") : "Log";
            }
            return m_Label;
        }
    }

    public int Count => m_Entries.Count;

    protected override void Awake() => Application.logMessageReceived += OnLog;
    protected override void OnDestroy() => Application.logMessageReceived -= OnLog;

    void OnLog(string condition, string stackTrace, LogType type)
    {
        string t = condition.TrimEnd('\n');
        bool note = type == LogType.Error && IsStartupNote(t);
        if (type is LogType.Error or LogType.Exception or LogType.Assert)
        {
            if (note) noteCount++;
            else errorCount++;
        }
        string tag = type == LogType.Log ? "" : note ? "[Error, start-up note] " : "[" + type + "] ";
        m_Entries.Enqueue(tag + t.Replace('\n', ' '));
        while (m_Entries.Count > MaxEntries) m_Entries.Dequeue();
        m_Version++;
    }

    /// <summary>The entries as the console shows them, oldest first.</summary>
    public IEnumerable<string> Lines() => m_Entries;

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
        if (m_TextOf != (m_Version, lines))
        {
            var text = new System.Text.StringBuilder();
            foreach (var line in m_Entries.Skip(Math.Max(0, m_Entries.Count - lines))) text.Append(line).Append('\n');
            m_Text = text.ToString();
            m_TextOf = (m_Version, lines);
        }
        GUI.Label(new Rect(box.x + 4, box.y + 4, box.width - 8, box.height - 8), m_Text);
        GUI.fontSize = fs;
    }
}
