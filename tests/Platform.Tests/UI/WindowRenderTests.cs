using Platform.EventSystems;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

[Trait("Category", "Window")]
public class WindowRenderTests
{
    [Fact]
    public void A_texture_made_no_longer_readable_drops_its_cpu_copy_once_on_the_gpu_and_still_draws()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display");
        var shot = Path.Combine(Path.GetTempPath(), "quillfen-drop-" + Guid.NewGuid().ToString("N") + ".png");
        var host = new WindowHost("drop test", 200, 200, new Color(0f, 0f, 0f, 1f));
        try
        {
            host.Loop.Start();
            var canvas = UIKit.Canvas("Root");
            var tex = UIKit.SolidTexture(64, 64, new Color32(200, 40, 40, 255), "sealed");
            tex.Apply(false, makeNoLongerReadable: true);
            Assert.Equal(64 * 64, tex.GpuPixels.Length);
            UIKit.Add<RawImage>(UIKit.At("Raw", canvas.transform, 50, 50, 100, 100)).texture = tex;
            host.Step(3);
            Assert.Equal(shot, host.CaptureFrame(shot));
            Shot.Load(shot).AssertAt(100, 99, new Color32(200, 40, 40, 255), 8, "the sealed texture");
            Assert.Equal(0, tex.GpuPixels.Length);
        }
        finally
        {
            host.Dispose();
            File.Delete(shot);
        }
    }

    /// <summary>
    /// A 480×360 window: a root canvas with a blue sliced panel, a clipped scroll view whose red content
    /// overhangs the viewport, a Chinese-and-Latin text, a green button, and a nested overriding canvas
    /// whose yellow square is drawn over the panel.
    /// </summary>
    [Fact]
    public void A_canvas_with_nested_canvases_a_sliced_image_text_a_clipped_scroll_view_and_a_button_renders()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display");
        var shot = Path.Combine(Path.GetTempPath(), "quillfen-ui-" + Guid.NewGuid().ToString("N") + ".png");
        var keep = Environment.GetEnvironmentVariable("QUILLFEN_KEEP_SHOT");
        var host = new WindowHost("ui test", 480, 360, new Color(0f, 0f, 0f, 1f));
        try
        {
            host.Loop.Start();
            var canvas = UIKit.Canvas("Root");
            // Blue panel from a 9×9 sprite with a 3 px white border: the border shows as white rims.
            var tex = UIKit.SolidTexture(9, 9, new Color32(40, 60, 200, 255), "panel");
            for (int x = 0; x < 9; x++) for (int y = 0; y < 9; y++)
                if (x < 3 || y < 3 || x > 5 || y > 5) tex.SetPixel(x, y, Color.white);
            tex.Apply();
            tex.filterMode = FilterMode.Point;
            var sprite = Sprite.Create(tex, new Rect(0, 0, 9, 9), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(3, 3, 3, 3));
            var panel = UIKit.Image("Panel", canvas.transform, 20, 20, 200, 150, Color.white);
            panel.sprite = sprite;
            panel.type = Image.Type.Sliced;

            // Scroll view: viewport 100×100 at (260, 200) clipping a red 100×300 content.
            var view = UIKit.At("Scroll View", canvas.transform, 260, 200, 100, 100);
            var viewport = UIKit.Rect("Viewport", view, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
            viewport.gameObject.AddComponent<RectMask2D>();
            var content = UIKit.Rect("Content", viewport, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, new Vector2(0, 300), new Vector2(0.5f, 1f));
            var red = content.gameObject.AddComponent<Image>(); red.color = Color.red;
            var sr = view.gameObject.AddComponent<ScrollRect>();
            sr.content = content; sr.viewport = viewport; sr.horizontal = false;

            var label = UIKit.Add<Text>(UIKit.At("Label", canvas.transform, 20, 300, 440, 50));
            label.text = "你好 Quillfen";
            label.fontSize = 32;
            label.color = Color.white;

            var buttonRt = UIKit.At("Button", canvas.transform, 260, 30, 120, 60);
            var bimg = buttonRt.gameObject.AddComponent<Image>();
            bimg.color = Color.white;
            var button = buttonRt.gameObject.AddComponent<Button>();
            button.colors = new ColorBlock { normalColor = Color.green, highlightedColor = Color.green, pressedColor = Color.green, selectedColor = Color.green, disabledColor = Color.gray, colorMultiplier = 1f, fadeDuration = 0f };

            var nested = UIKit.Rect("Nested", panel.transform, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(200, 150), Vector2.zero);
            var nc = nested.gameObject.AddComponent<Canvas>();
            nc.overrideSorting = true; nc.sortingOrder = 5;
            UIKit.Image("Yellow", nested, 60, 50, 40, 40, Color.yellow);

            // The grey material draws a red image as its luminance.
            var grey = UIKit.Image("Grey", canvas.transform, 400, 200, 60, 60, Color.red);
            grey.material = Material.grayUIMaterial;

            host.Step(9);
            Assert.Equal(shot, host.CaptureFrame(shot));
            var png = Shot.Load(shot);
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);
            // The reference was drawn vertex by vertex through rlgl's immediate mode; the batched vertex
            // arrays must give the very same pixels.
            ImageComparison.AssertMatches(Path.Combine(Repo.Root, "tests", "Platform.Tests", "UI", "reference", "ui-render.png"), shot, 0, 0);
            // Screen y grows up in the engine; the PNG's rows go down: row = 360 − 1 − y.
            Color32 At(int x, int y) => png.At(x, y);
            foreach (var (x, y, expected, what) in new (int, int, Color32, string)[]
            {
                (60, 60, new Color32(40, 60, 200, 255), "panel centre: the sprite's inner colour"),
                (21, 100, new Color32(255, 255, 255, 255), "panel left rim: the 3 px border"),
                (100, 90, Color.yellow, "nested canvas's square, on top of the panel"),
                (310, 250, new Color32(255, 0, 0, 255), "scroll content inside the viewport"),
                (310, 190, new Color32(0, 0, 0, 255), "content below the viewport is clipped"),
                (320, 60, new Color32(0, 255, 0, 255), "button tinted green by its colour block"),
                (470, 10, new Color32(0, 0, 0, 255), "clear colour"),
                (430, 230, new Color32(76, 76, 76, 255), "0.299 × 255 through the grey program"),
            })
                png.AssertAt(x, y, expected, 8, what);
            // Text: some lit pixels in the label's band, none outside it.
            int lit = 0;
            for (int x = 20; x < 300; x++) for (int y = 305; y < 350; y++) { var c = At(x, y); if (c.r > 128 && c.g > 128) lit++; }
            png.Check(lit > 100, "the label drew " + lit + " bright pixels", (160, 360 - 1 - 327));
        }
        finally
        {
            host.Dispose();
            File.Delete(shot);
        }
    }
}
