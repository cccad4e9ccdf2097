using Platform;

/// <summary>
/// The in-app log console: the recent engine log entries in an overlay, collapsed to a small button until
/// opened, so it does not hide the screen beneath.
/// </summary>
public sealed class LogConsole : MonoBehaviour
{
    public const int MaxEntries = 200;
    readonly Queue<(string text, LogType type)> m_Entries = new();
    public bool expanded;
    public int errorCount;

    public int Count => m_Entries.Count;

    protected override void Awake() => Application.logMessageReceived += OnLog;
    protected override void OnDestroy() => Application.logMessageReceived -= OnLog;

    void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert) errorCount++;
        m_Entries.Enqueue((condition.TrimEnd('\n'), type));
        while (m_Entries.Count > MaxEntries) m_Entries.Dequeue();
    }

    protected override void OnGUI()
    {
        float w = Screen.width, h = Screen.height;
        string label = errorCount > 0 ? "Log (" + errorCount + " errors)" : "Log";
        if (GUI.Button(new Rect(w - 170, h - 44, 160, 36), expanded ? "Close log" : label)) expanded = !expanded;
        if (!expanded) return;
        var box = new Rect(8, h * 0.45f, w - 16, h * 0.55f - 52);
        GUI.Box(box);
        int fs = GUI.fontSize;
        GUI.fontSize = 12;
        int lines = Math.Max(1, (int)((box.height - 8) / 14));
        var text = new System.Text.StringBuilder();
        foreach (var (t, type) in m_Entries.Skip(Math.Max(0, m_Entries.Count - lines)))
            text.Append(type == LogType.Log ? "" : "[" + type + "] ").Append(t.Replace('\n', ' ')).Append('\n');
        GUI.Label(new Rect(box.x + 4, box.y + 4, box.width - 8, box.height - 8), text.ToString());
        GUI.fontSize = fs;
    }
}
