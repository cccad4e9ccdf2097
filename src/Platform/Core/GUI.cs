namespace Platform;

/// <summary>
/// A small immediate-mode overlay drawn over the frame from OnGUI: boxes, labels and buttons in screen
/// pixels with the origin at the top left.
/// </summary>
public static class GUI
{
    static IPlatformBackend? s_Backend;
    public static Color color { get; set; } = Color.white;
    public static Color backgroundColor { get; set; } = new(0f, 0f, 0f, 0.6f);
    public static int fontSize { get; set; } = 18;

    internal static void BeginOverlay(IPlatformBackend backend) => s_Backend = backend;
    internal static void EndOverlay() => s_Backend = null;

    public static void Box(Rect r, string? text = null)
    {
        s_Backend?.DrawOverlayRect(r, backgroundColor);
        if (!string.IsNullOrEmpty(text)) Label(new Rect(r.x + 4, r.y + 4, r.width - 8, r.height - 8), text);
    }

    public static void Label(Rect r, string text)
    {
        if (s_Backend is null) return;
        float y = r.y;
        foreach (var line in text.Split('\n'))
        {
            if (y + fontSize > r.yMax + 1) break;
            s_Backend.DrawOverlayText(r.x, y, line, fontSize, color);
            y += fontSize + 2;
        }
    }

    /// <summary>Draws a button; true in the frame the primary button is released over it.</summary>
    public static bool Button(Rect r, string text)
    {
        var mp = Input.mousePosition;
        var p = new Vector2(mp.x, Screen.height - mp.y);
        bool over = r.Contains(p);
        if (s_Backend is not null)
        {
            s_Backend.DrawOverlayRect(r, over ? new Color(0.35f, 0.35f, 0.4f, 0.9f) : new Color(0.2f, 0.2f, 0.25f, 0.9f));
            float tw = s_Backend.MeasureOverlayText(text, fontSize);
            s_Backend.DrawOverlayText(r.x + (r.width - tw) / 2, r.y + (r.height - fontSize) / 2, text, fontSize, color);
        }
        return over && Input.GetMouseButtonUp(0);
    }

    public static float MeasureText(string text) => s_Backend?.MeasureOverlayText(text, fontSize) ?? text.Length * fontSize * 0.6f;
}
