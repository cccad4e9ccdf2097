using Platform;

namespace Quillfen.Packer;

/// <summary>
/// The sample bundles authored in C#: pictures drawn here (so their bytes are the same on every run),
/// templates and scenes written with the template builders.
/// </summary>
public static class SampleContent
{
    /// <summary>The emoji atlas: 74 cells of <see cref="EmojiCell"/> pixels, ten to a row, from the top left.</summary>
    public const int EmojiCount = 74, EmojiCell = 32, EmojiColumns = 10;

    public static IEnumerable<BundleBuilder> Bundles()
    {
        var common = new BundleBuilder("ui_common")
            .Add("Assets/UI/Common/btn_ok.png", Picture(96, 40, new Color32(60, 170, 80, 255), border: 4))
            .Add("Assets/UI/Common/btn_cancel.png", Picture(96, 40, new Color32(190, 60, 60, 255), border: 4))
            .Add("Assets/UI/Common/panel_bg.png", Picture(64, 64, new Color32(240, 236, 226, 255), border: 8));
        yield return common;

        var login = new BundleBuilder("ui_login");
        // The window's images take their sprites from the common bundle.
        login.Dependencies.Add("ui_common");
        yield return login
            .AddText("Assets/UI/Login/LoginWindow.prefab.json", new ObjectNode("LoginWindow")
                .Child("Background", b => b.At(0, 0))
                .Child("Buttons", b => b.At(0, -200)
                    .Child("Ok", ok => ok.At(-120, 0))
                    .Child("Cancel", c => c.At(120, 0)))
                .ToTemplateText());

        var atlas = new BundleBuilder("ui_emoji")
            .Add("Assets/UI/Emoji/emoji.png", EmojiPicture())
            .AddText("Assets/UI/Emoji/emoji.spriteatlas", EmojiAtlasJson());
        yield return atlas;

        yield return new BundleBuilder("map_hall")
            .AddText("Assets/Scenes/Hall.scene.json", new SceneNode()
                .Root(new ObjectNode("HallRoot").Child("Floor").Child("SpawnPoint", s => s.At(0, 0, 5)))
                .ToSceneText());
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

    static byte[] EmojiPicture()
    {
        int w = EmojiColumns * EmojiCell, h = EmojiRows * EmojiCell;
        var t = new Texture2D(w, h);
        var px = t.GetPixels32();
        Array.Fill(px, new Color32(0, 0, 0, 0));
        for (int n = 0; n < EmojiCount; n++)
        {
            var (cx, cy) = EmojiCellOrigin(n);
            // A disc of a colour of its own per emoji, so every cell is told apart in screenshots.
            var c = new Color32((byte)(80 + n * 37 % 170), (byte)(80 + n * 61 % 170), (byte)(80 + n * 89 % 170), 255);
            for (int y = 0; y < EmojiCell; y++)
                for (int x = 0; x < EmojiCell; x++)
                {
                    float dx = x - EmojiCell / 2f + 0.5f, dy = y - EmojiCell / 2f + 0.5f;
                    if (dx * dx + dy * dy > (EmojiCell / 2f - 1) * (EmojiCell / 2f - 1)) continue;
                    // Atlas cells count from the top; texture rows from the bottom.
                    px[(h - 1 - (cy + y)) * w + cx + x] = c;
                }
        }
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    static string EmojiAtlasJson()
    {
        int h = EmojiRows * EmojiCell;
        var sprites = Enumerable.Range(0, EmojiCount).Select(n =>
        {
            var (x, y) = EmojiCellOrigin(n);
            return $"{{\"name\":\"emoji_{n}\",\"x\":{x},\"y\":{h - y - EmojiCell},\"w\":{EmojiCell},\"h\":{EmojiCell}}}";
        });
        return "{\"texture\":\"emoji.png\",\"pixelsPerUnit\":100,\"sprites\":[\n" + string.Join(",\n", sprites) + "\n]}\n";
    }

    /// <summary>The emoji manifest: a header, then "{emoji_N}", two unread fields, x, y and size per line.</summary>
    public static string EmojiManifest()
    {
        var sb = new System.Text.StringBuilder("name\tframe\trotated\tx\ty\tsize\n");
        for (int n = 0; n < EmojiCount; n++)
        {
            var (x, y) = EmojiCellOrigin(n);
            sb.Append($"{{emoji_{n}}}\t{n}\t0\t{x}\t{y}\t{EmojiCell}\n");
        }
        return sb.ToString();
    }
}
