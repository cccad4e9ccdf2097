using Xunit;

namespace Platform.Tests.Core;

[Trait("Category", "Window")]
public class WindowTests
{
    sealed class Overlay : MonoBehaviour
    {
        protected override void OnGUI()
        {
            GUI.Box(new Rect(10, 10, 200, 60), "overlay");
        }
    }

    static void AssertPixel(Color32 expected, Color32 actual)
    {
        Assert.True(Math.Abs(expected.r - actual.r) <= 3 && Math.Abs(expected.g - actual.g) <= 3 && Math.Abs(expected.b - actual.b) <= 3,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_window_opens_runs_60_frames_and_writes_a_screenshot()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (make test starts Xvfb)");
        EngineLoop.ResetEngine();
        var shot = Path.Combine(Path.GetTempPath(), "quillfen-window-" + Guid.NewGuid().ToString("N") + ".png");
        var backend = new RaylibBackend("test", 320, 240) { ClearColor = new Color(0.2f, 0.4f, 0.8f, 1f) };
        var loop = new EngineLoop(new ManualClock { AutoStep = 1 / 60.0 }, backend);
        try
        {
            new GameObject("overlay").AddComponent<Overlay>();
            for (int i = 0; i < 60; i++)
            {
                if (i == 59) backend.RequestScreenshot(shot);
                loop.RunFrame();
            }
            Assert.Equal(shot, backend.LastScreenshot);
            var bytes = File.ReadAllBytes(shot);
            Assert.True(bytes.Length > 100);
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4e, 0x47 }, bytes[..4]);
            var tex = new Texture2D(2, 2);
            Assert.True(tex.LoadImage(bytes));
            Assert.Equal((320, 240), (tex.width, tex.height));
            // the clear colour outside the overlay, the translucent black box over it inside
            AssertPixel(new Color32(51, 102, 204, 255), tex.GetPixel(300, 120));
            AssertPixel(new Color32(20, 41, 82, 255), tex.GetPixel(150, 240 - 1 - 50));
        }
        finally
        {
            loop.Shutdown();
            EngineLoop.ResetEngine();
            File.Delete(shot);
        }
    }

    [Fact]
    public void A_shader_variant_collection_builds_its_programs_on_the_window_backend()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (make test starts Xvfb)");
        EngineLoop.ResetEngine();
        var loop = new EngineLoop(new ManualClock { AutoStep = 1 / 60.0 }, new RaylibBackend("test", 64, 64));
        try
        {
            var c = ShaderVariantCollection.FromJson("""{"variants":[{"shader":"UI/Default"},{"shader":"UI/Grayscale","keywords":["G"]}]}""", "v");
            Assert.False(c.WarmUpProgressively(2));   // the window is not open before the first frame
            loop.RunFrame();
            Assert.False(c.WarmUpProgressively(1));
            Assert.Equal(1, c.warmedUpVariantCount);
            Assert.True(c.WarmUpProgressively(1));
            Assert.True(c.isWarmedUp);
            Assert.Equal(2, c.shaderCount);
        }
        finally
        {
            loop.Shutdown();
            EngineLoop.ResetEngine();
        }
    }
}
