using Platform;

namespace Quillfen.Host;

/// <summary>The host's part of the window: its loading screen over the frame and its text-input box.</summary>
public sealed class DesktopHostView : MonoBehaviour
{
    public DesktopHost? Host;

    protected override void Update()
    {
        var h = Host;
        if (h is null) return;
        h.Pump();
        var p = h.PendingInput;
        if (p is null) return;
        if (Input.GetKeyDown(KeyCode.Escape)) { h.CancelInput(); return; }
        foreach (char c in Input.inputString)
        {
            if (c == '\b') { if (p.Text.Length > 0) p.Text = p.Text.Substring(0, p.Text.Length - 1); }
            else if (c == '\n' || c == '\r') { h.SubmitInput(p.Text); return; }
            else if (!char.IsControl(c) && (p.MaxLength <= 0 || p.Text.Length < p.MaxLength)) p.Text += c;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && p.Text.Length > 0 && !Input.inputString.Contains('\b')) p.Text = p.Text.Substring(0, p.Text.Length - 1);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) h.SubmitInput(p.Text);
    }

    // The overlay font has no CJK glyphs: the start-up texts are shown by their meaning.
    static readonly Dictionary<string, string> s_Gloss = new()
    {
        ["资源解压中"] = "Unpacking resources",
        ["资源加载中"] = "Loading resources",
        ["资源加载完成"] = "Resources loaded",
    };

    public static string Shown(string text)
    {
        if (s_Gloss.TryGetValue(text, out var g)) return g;
        foreach (char c in text) if (c > 0x7E) return "(" + text.Length + " characters)";
        return text;
    }

    protected override void OnGUI()
    {
        var h = Host;
        if (h is null) return;
        float w = Screen.width, ht = Screen.height;
        if (h.LoadingVisible)
        {
            var bg = GUI.backgroundColor;
            GUI.backgroundColor = new Color(0.08f, 0.09f, 0.14f, 1f);
            GUI.Box(new Rect(0, 0, w, ht));
            float barW = w * 0.7f, barX = (w - barW) / 2, barY = ht * 0.62f;
            GUI.backgroundColor = new Color(0.25f, 0.27f, 0.33f, 1f);
            GUI.Box(new Rect(barX, barY, barW, 18));
            GUI.backgroundColor = new Color(0.35f, 0.75f, 0.45f, 1f);
            GUI.Box(new Rect(barX, barY, barW * h.LoadingPercent / 100f, 18));
            GUI.backgroundColor = bg;
            string label = h.LoadingPercent + "%  " + Shown(h.LoadingText);
            GUI.Label(new Rect(barX, barY + 28, barW, 24), label);
            GUI.Label(new Rect(barX, ht * 0.4f, barW, 24), "Quillfen");
        }
        var p = h.PendingInput;
        if (p is not null)
        {
            var r = new Rect(10, ht - 70, w - 20, 60);
            GUI.Box(r);
            string shown = p.Text.Length > 0 ? p.Text + "_" : "(" + p.PlaceHolder + ")_";
            GUI.Label(new Rect(r.x + 8, r.y + 6, r.width - 16, 22), shown);
            GUI.Label(new Rect(r.x + 8, r.y + 32, r.width - 16, 22), "Enter: send   Esc: cancel");
        }
    }
}
