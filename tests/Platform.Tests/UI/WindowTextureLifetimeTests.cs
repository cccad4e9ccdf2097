using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

[Trait("Category", "Window")]
public class WindowTextureLifetimeTests
{
    static Color32 Shot(WindowHost host, int x, int y)
    {
        var path = Path.Combine(Path.GetTempPath(), "quillfen-texlife-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var c = host.CaptureShot(path).Pixel(x, y);
            return new Color32(c.r, c.g, c.b, 255);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_built_in_white_texture_still_draws_white_in_a_second_window_after_other_textures_were_uploaded()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display");
        // First window: the white texture and a red one get GPU ids.
        var host = new WindowHost("texture lifetime 1", 200, 100, new Color(0f, 0f, 0f, 1f));
        try
        {
            host.Loop.Start();
            var canvas = UIKit.Canvas();
            UIKit.Image("White", canvas.transform, 0, 0, 100, 100, Color.white);
            var red = UIKit.Image("Red", canvas.transform, 100, 0, 100, 100, Color.white);
            red.sprite = Sprite.Create(UIKit.SolidTexture(4, 4, new Color32(255, 0, 0, 255), "red"), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
            host.Step(2);
        }
        finally { host.Dispose(); }

        // Second window: a new texture takes a GPU id first; the white image must not draw it.
        host = new WindowHost("texture lifetime 2", 200, 100, new Color(0f, 0f, 0f, 1f));
        try
        {
            host.Loop.Start();
            var canvas = UIKit.Canvas();
            var green = UIKit.Image("Green", canvas.transform, 100, 0, 100, 100, Color.white);
            green.sprite = Sprite.Create(UIKit.SolidTexture(4, 4, new Color32(0, 255, 0, 255), "green"), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
            host.Step(1);
            UIKit.Image("White", canvas.transform, 0, 0, 100, 100, Color.white);
            host.Step(2);
            Approx.Near(new Color32(255, 255, 255, 255), Shot(host, 50, 50), 8);
            Approx.Near(new Color32(0, 255, 0, 255), Shot(host, 150, 50), 8);
        }
        finally { host.Dispose(); }
    }
    [Fact]
    public void A_texture_made_no_longer_readable_gives_up_its_cpu_copy_once_uploaded_and_still_draws()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display");
        var host = new WindowHost("texture cpu copy", 200, 100, new Color(0f, 0f, 0f, 1f));
        try
        {
            host.Loop.Start();
            var canvas = UIKit.Canvas();
            var gpuOnly = UIKit.SolidTexture(64, 64, new Color32(255, 0, 0, 255), "gpu only");
            gpuOnly.Apply(false, true);
            var readable = UIKit.SolidTexture(64, 64, new Color32(0, 0, 255, 255), "readable");
            readable.Apply();
            UIKit.Image("A", canvas.transform, 0, 0, 100, 100, Color.white).sprite = Sprite.Create(gpuOnly, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
            UIKit.Image("B", canvas.transform, 100, 0, 100, 100, Color.white).sprite = Sprite.Create(readable, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
            Assert.True(gpuOnly.HasCpuCopy);
            host.Step(2);
            Assert.False(gpuOnly.HasCpuCopy);
            Assert.True(readable.HasCpuCopy);
            Approx.Near(new Color32(255, 0, 0, 255), Shot(host, 50, 50), 8);
            Approx.Near(new Color32(0, 0, 255, 255), Shot(host, 150, 50), 8);
        }
        finally { host.Dispose(); }
    }
}
