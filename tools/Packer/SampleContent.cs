using Platform;
using Platform.UI;

namespace Quillfen.Packer;

/// <summary>
/// The sample bundles authored in C#: pictures drawn here (so their bytes are the same on every run),
/// templates and scenes written with the template builders.
/// </summary>
public static class SampleContent
{
    /// <summary>
    /// The emoji atlas: 74 cells of <see cref="EmojiCell"/> pixels, nine to a row, from the top left. The
    /// atlas is square because the manifest gives one edge length for both texture axes.
    /// </summary>
    public const int EmojiCount = 74, EmojiCell = 32, EmojiColumns = 9;

    public static IEnumerable<BundleBuilder> Bundles()
    {
        var common = new BundleBuilder("ui_common")
            .Add("Assets/UI/Common/btn_ok.png", Picture(96, 40, new Color32(60, 170, 80, 255), border: 4))
            .Add("Assets/UI/Common/btn_cancel.png", Picture(96, 40, new Color32(190, 60, 60, 255), border: 4))
            .Add("Assets/UI/Common/panel_bg.png", Picture(64, 64, new Color32(240, 236, 226, 255), border: 8))
            // Nine-slice borders of the framed pictures.
            .AddText("Assets/UI/Common/btn_ok.png.meta", """{"border":[4,4,4,4]}""")
            .AddText("Assets/UI/Common/btn_cancel.png.meta", """{"border":[4,4,4,4]}""")
            .AddText("Assets/UI/Common/panel_bg.png.meta", """{"border":[8,8,8,8]}""");
        yield return common;

        var login = new BundleBuilder("ui_login");
        // The window's images take their sprites from the common bundle.
        login.Dependencies.Add("ui_common");
        yield return login
            .AddText("Assets/UI/Login/LoginWindow.prefab.json", LoginWindow().ToTemplateText());

        var atlas = new BundleBuilder("ui_emoji")
            .Add("Assets/UI/Emoji/emoji.png", EmojiPicture())
            .AddText("Assets/UI/Emoji/emoji.spriteatlas", EmojiAtlasJson());
        yield return atlas;

        yield return new BundleBuilder("map_hall")
            .AddText("Assets/Scenes/Hall.scene.json", new SceneNode()
                .Root(new ObjectNode("HallRoot").Child("Floor").Child("SpawnPoint", s => s.At(0, 0, 5)))
                .ToSceneText());
    }

    /// <summary>
    /// The sample window (in design units of the 1080 × 1920 canvas): a framed panel with a title and two buttons, its pictures from "ui_common";
    /// instances charge their loads to the module named after the window.
    /// </summary>
    static ObjectNode LoginWindow()
    {
        static Action<ComponentNode> Rect(Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) => c => c
            .Set("anchorMin", anchorMin).Set("anchorMax", anchorMax).Set("anchoredPosition", position).Set("sizeDelta", size);
        static ObjectNode Button(string name, string picture, string label, float x) => new ObjectNode(name)
            .Add<RectTransform>(Rect(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(300, 112)))
            .Add<Image>(c => c.Set("sprite", Ref.Asset("ui_common", picture, "Sprite")).Set("type", Image.Type.Sliced))
            .Add<Button>()
            .Child(new ObjectNode("Label")
                .Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero))
                .Add<Text>(c => c.Set("text", label).Set("fontSize", 48).Set("alignment", TextAnchor.MiddleCenter).Set("color", Color.white)));

        return new ObjectNode("LoginWindow")
            .Add<RectTransform>(Rect(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(880, 600)))
            .Add("ResModuleUtility")
            .Child(new ObjectNode("Background")
                .Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero))
                .Add<Image>(c => c.Set("sprite", Ref.Asset("ui_common", "panel_bg", "Sprite")).Set("type", Image.Type.Sliced)))
            .Child(new ObjectNode("Title")
                .Add<RectTransform>(Rect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -100), new Vector2(0, 120)))
                .Add<Text>(c => c.Set("text", "登录 Quillfen").Set("fontSize", 60).Set("alignment", TextAnchor.MiddleCenter).Set("color", new Color(0.2f, 0.2f, 0.25f, 1f))))
            .Child(new ObjectNode("Buttons")
                .Add<RectTransform>(Rect(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(800, 120)))
                .Child(Button("Ok", "btn_ok", "确定", -180))
                .Child(Button("Cancel", "btn_cancel", "取消", 180)));
    }

    /// <summary>A flat picture with a darker frame (the nine-slice border of buttons and panels).</summary>
    public static byte[] Picture(int w, int h, Color32 fill, int border)
    {
        var t = new Texture2D(w, h);
        var px = t.GetPixels32();
        var edge = new Color32((byte)(fill.r / 2), (byte)(fill.g / 2), (byte)(fill.b / 2), 255);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = x < border || y < border || x >= w - border || y >= h - border ? edge : fill;
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    static (int x, int y) EmojiCellOrigin(int n) => (n % EmojiColumns * EmojiCell, n / EmojiColumns * EmojiCell);

    static int EmojiRows => (EmojiCount + EmojiColumns - 1) / EmojiColumns;

    /// <summary>The atlas edge in pixels (square).</summary>
    public static int EmojiAtlasSize => Math.Max(EmojiColumns, EmojiRows) * EmojiCell;

    static byte[] EmojiPicture()
    {
        int w = EmojiAtlasSize, h = EmojiAtlasSize;
        var t = new Texture2D(w, h);
        var px = t.GetPixels32();
        Array.Fill(px, new Color32(0, 0, 0, 0));
        for (int n = 0; n < EmojiCount; n++)
        {
            var (cx, cy) = EmojiCellOrigin(n);
            // A face of a colour of its own per emoji, so every cell is told apart in screenshots: a disc,
            // two dark eyes and a mouth whose curve changes with the emoji's number.
            var c = new Color32((byte)(80 + n * 37 % 170), (byte)(80 + n * 61 % 170), (byte)(80 + n * 89 % 170), 255);
            var ink = new Color32(40, 30, 30, 255);
            float r = EmojiCell / 2f - 1, bend = (n % 5 - 2) * 1.5f;
            for (int y = 0; y < EmojiCell; y++)
                for (int x = 0; x < EmojiCell; x++)
                {
                    float dx = x - EmojiCell / 2f + 0.5f, dy = y - EmojiCell / 2f + 0.5f;
                    if (dx * dx + dy * dy > r * r) continue;
                    bool eye = (MathF.Abs(dx + 6) < 2 || MathF.Abs(dx - 6) < 2) && MathF.Abs(dy + 5) < 2.5f;
                    float curve = 7 + bend * (1 - dx * dx / 64f);
                    bool mouth = MathF.Abs(dx) < 8 && MathF.Abs(dy - curve) < 1.2f;
                    // Atlas cells count from the top (y grows down here); texture rows from the bottom.
                    px[(h - 1 - (cy + y)) * w + cx + x] = eye || mouth ? ink : c;
                }
        }
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    static string EmojiAtlasJson()
    {
        int h = EmojiAtlasSize;
        var sprites = Enumerable.Range(0, EmojiCount).Select(n =>
        {
            var (x, y) = EmojiCellOrigin(n);
            return $"{{\"name\":\"emoji_{n}\",\"x\":{x},\"y\":{h - y - EmojiCell},\"w\":{EmojiCell},\"h\":{EmojiCell}}}";
        });
        return "{\"texture\":\"emoji.png\",\"pixelsPerUnit\":100,\"sprites\":[\n" + string.Join(",\n", sprites) + "\n]}\n";
    }

    /// <summary>
    /// The emoji manifest: a header, then "{emoji_N}", two unread fields, and the cell's lower left corner
    /// and edge in texture coordinates (0 to 1, v up) per line.
    /// </summary>
    public static string EmojiManifest()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        float size = EmojiAtlasSize;
        var sb = new System.Text.StringBuilder("name\tframe\trotated\tx\ty\tsize\n");
        for (int n = 0; n < EmojiCount; n++)
        {
            var (x, y) = EmojiCellOrigin(n);
            float u = x / size, v = (size - y - EmojiCell) / size, e = EmojiCell / size;
            sb.Append(inv, $"{{emoji_{n}}}\t{n}\t0\t{u:R}\t{v:R}\t{e:R}\n");
        }
        return sb.ToString();
    }
}
