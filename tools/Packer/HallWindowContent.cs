using Platform;
using Platform.UI;

namespace Quillfen.Packer;

/// <summary>
/// The hall's sample windows, opened by name through the window manager: the room list, the confirm
/// dialog with its countdown and the settings panel (design units of the 1080 × 1920 canvas). Their
/// sprites, font and click sound are assets of their own bundles, found by name through the tables.
/// </summary>
public static class HallWindowContent
{
    public const string List = "HallList", Dialog = "HallDialog", Settings = "HallSettings";
    public const int Rooms = 4;

    public static readonly Color Panel = new(0.95f, 0.93f, 0.88f, 1f);
    public static readonly Color Row = new(0.30f, 0.45f, 0.75f, 1f);
    public static readonly Color DialogBack = new(0.16f, 0.18f, 0.24f, 1f);
    public static readonly Color Ok = new(0.22f, 0.62f, 0.36f, 1f);
    public static readonly Color Cancel = new(0.75f, 0.24f, 0.24f, 1f);
    public static readonly Color RedDot = new(0.95f, 0.10f, 0.10f, 1f);
    public static readonly Color Dark = new(0.2f, 0.2f, 0.25f, 1f);
    public static readonly Color SettingsBack = new(0.86f, 0.90f, 0.96f, 1f);

    /// <summary>Rows the name tables gain, per table file name.</summary>
    public static string TableRows(string table) => table switch
    {
        "resmap_prefab" => $"{List}\tAssets/UI/Hall/{List}.prefab.json\tui_hall\n{Dialog}\tAssets/UI/Hall/{Dialog}.prefab.json\tui_hall\n{Settings}\tAssets/UI/Hall/{Settings}.prefab.json\tui_hall\n",
        "resmap_sprite" => "icon_room\tAssets/UI/Hall/icon_room.png\tui_hall\nicon_close\tAssets/UI/Hall/icon_close.png\tui_hall\n",
        "resmap_obj" => "font_hall\tAssets/Fonts/font_hall.ttf\tfont_hall\nclick\tAssets/Audio/VQAudio/click.wav\tui_sound\n",
        _ => "",
    };

    public static IEnumerable<BundleBuilder> Bundles()
    {
        yield return new BundleBuilder("ui_hall")
            .Add("Assets/UI/Hall/icon_room.png", Disc(64, new Color32(250, 200, 40, 255)))
            .Add("Assets/UI/Hall/icon_close.png", Disc(64, new Color32(190, 60, 60, 255)))
            .AddText($"Assets/UI/Hall/{List}.prefab.json", ListWindow().ToTemplateText())
            .AddText($"Assets/UI/Hall/{Dialog}.prefab.json", DialogWindow().ToTemplateText())
            .AddText($"Assets/UI/Hall/{Settings}.prefab.json", SettingsWindow().ToTemplateText());
        yield return new BundleBuilder("font_hall").AddFile("Assets/Fonts/font_hall.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
        yield return new BundleBuilder("ui_sound").Add("Assets/Audio/VQAudio/click.wav", Click());
    }

    static Action<ComponentNode> Rect(Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) => c => c
        .Set("anchorMin", anchorMin).Set("anchorMax", anchorMax).Set("anchoredPosition", position).Set("sizeDelta", size);

    static readonly Vector2 Mid = new(0.5f, 0.5f);

    static ObjectNode Node(string name, float x, float y, float w, float h) =>
        new ObjectNode(name).Add<RectTransform>(Rect(Mid, Mid, new Vector2(x, y), new Vector2(w, h)));

    /// <summary>The dimmed backdrop every window spreads over the screen beneath it; it also takes the clicks meant for what lies under.</summary>
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);

    // The window manager centres every window on its layer. The window's object is the backdrop, larger
    // than any screen; its panel is the first child, drawn under the widgets that follow it.
    static ObjectNode Window(string name, string level, string state, float w, float h, Color back) =>
        Node(name, 0, 0, 4000, 4000)
            .Add("ResModuleUtility")
            .Add<Image>(c => c.Set("color", Backdrop))
            .Add("UISystem", c => c.Set("autoManageLevel", level).Set("uiState", state))
            .Child(Node("Panel", 0, 0, w, h).Add<Image>(c => c.Set("color", back)));

    /// <summary>A text shown by its id (the id is the display text); <paramref name="font"/> is a font asset name, empty for the default.</summary>
    static ObjectNode Label(string name, string textID, int size, Color color, float x, float y, float w, float h, string font = "") =>
        Node(name, x, y, w, h).Add("UIText", c => c.Set("textID", textID).Set("fontIndex", font).Set("fontSize", size)
            .Set("color", color).Set("alignment", TextAnchor.MiddleCenter).Set("raycastTarget", false));

    static ObjectNode Button(string name, int controlID, long value, Color color, float x, float y, float w, float h, string label, string font = "",
        Action<ComponentNode>? more = null) =>
        Node(name, x, y, w, h)
            .Add("UIImage", c => c.Set("color", color))
            .Add("UIButton", c => { c.Set("controlID", controlID).Set("value", value).Set("isScale", true).Set("soundPath", "click"); more?.Invoke(c); })
            .Child(Label("Label", label, 44, Color.white, 0, 0, w, h, font));

    static ObjectNode ListWindow()
    {
        var w = Window(List, "POP", "NORMAL", 900, 1300, Panel)
            .Child(Label("Title", "房间列表", 60, Dark, 0, 560, 800, 100));
        for (int i = 0; i < Rooms; i++)
            w.Child(Button("Room" + i, 1 + i, 100 + i, Row, 0, 380 - i * 190, 800, 150, "房间 " + (i + 1))
                .Child(Node("Icon", -330, 0, 90, 90).Add("UIImage", c => c.Set("raycastTarget", false))));
        w.Child(Button("Mail", 10, 0, Row, 0, 380 - Rooms * 190, 800, 150, "邮件 Mail", "",
                c => c.Set("redName", "hall_mail").Set("red", Ref.To("Mail/Red", "Transform")))
            .Child(Node("Red", 370, 45, 50, 50).Add("UIImage", c => c.Set("color", RedDot).Set("raycastTarget", false)).Inactive()));
        return w.Child(Button("Close", 99, 0, Cancel, 0, -560, 400, 120, "Close", "font_hall"));
    }

    static ObjectNode DialogWindow() =>
        Window(Dialog, "POP", "DESTROYONCLOSE", 760, 560, DialogBack)
            .Child(Label("Title", "确认", 56, Color.white, 0, 200, 700, 90))
            .Child(Label("Message", "", 44, Color.white, 0, 90, 700, 90))
            .Child(Node("Countdown", 0, -10, 400, 80).Add("UITimer", c => c.Set("fontIndex", "font_hall").Set("controlID", 50)
                .Set("fontSize", 48).Set("color", new Color(0.95f, 0.8f, 0.3f, 1f)).Set("alignment", TextAnchor.MiddleCenter).Set("raycastTarget", false)))
            .Child(Button("Ok", 51, 0, Ok, -180, -180, 300, 120, "OK", "font_hall"))
            .Child(Button("Cancel", 52, 0, Cancel, 180, -180, 300, 120, "Cancel", "font_hall"));

    static ObjectNode SettingsWindow() =>
        Window(Settings, "FIXED1", "DESTROYONCLOSE", 900, 1000, SettingsBack)
            .Child(Label("Title", "设置", 60, Dark, 0, 400, 800, 100))
            .Child(Label("Mode", "", 40, Dark, 0, 300, 800, 70))
            .Child(Button("Sound", 60, 0, Row, 0, 160, 800, 130, "音效 Sound"))
            .Child(Button("Hold", 61, 7, Row, 0, 0, 800, 130, "长按 Hold", "", c => c.Set("IsUILongPress", true)))
            .Child(Button("ReadMail", 62, 0, Row, 0, -160, 800, 130, "已读 Read mail"))
            .Child(Button("Close", 69, 0, Cancel, 0, -380, 400, 110, "Close", "font_hall"));

    static byte[] Disc(int size, Color32 c)
    {
        var t = new Texture2D(size, size);
        var px = t.GetPixels32();
        float r = size / 2f - 1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - size / 2f + 0.5f, dy = y - size / 2f + 0.5f;
                px[y * size + x] = dx * dx + dy * dy <= r * r ? c : new Color32(0, 0, 0, 0);
            }
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    /// <summary>A short click: 40 ms of a decaying 1.2 kHz tone, 16-bit mono wave at 22.05 kHz.</summary>
    static byte[] Click()
    {
        const int rate = 22050;
        int n = rate * 40 / 1000;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++)
            w.Write((short)(Math.Sin(i * 2 * Math.PI * 1200 / rate) * Math.Exp(-i / (double)(n / 4)) * 12000));
        w.Flush();
        return ms.ToArray();
    }
}
