using Platform.Testing;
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

    static void AssertPixel(Color32 expected, Color32 actual) => Approx.Near(expected, actual, 3);

    sealed class WaitsOnTheClock : MonoBehaviour
    {
        public bool Waiting;
        protected override void Update()
        {
            if (!Waiting) return;
            float until = Time.realtimeSinceStartup + 0.5f;
            while (Time.realtimeSinceStartup < until) { }
        }
    }

    sealed class Clicks : MonoBehaviour
    {
        public readonly List<Vector3> Downs = new();
        protected override void Update() { if (Input.GetMouseButtonDown(0)) Downs.Add(Input.mousePosition); }
    }

    [Fact]
    public void The_window_host_has_the_headless_hosts_gestures_described_waits_and_frame_limit()
    {
        using var host = new WindowHost("host test", 160, 120) { FrameTimeLimit = TimeSpan.FromMilliseconds(200) };
        var go = new GameObject("w");
        var clicks = go.AddComponent<Clicks>();
        host.Click(40, 30);
        Assert.Equal(new[] { new Vector3(40, 30, 0) }, clicks.Downs);
        var e = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, "the door opens", 3));
        Assert.Contains("the door opens", e.Message);
        go.AddComponent<WaitsOnTheClock>().Waiting = true;
        Assert.Contains("ran longer than", Assert.Throws<TimeoutException>(() => host.Frame()).Message);
    }

    [Fact]
    public void The_window_opens_runs_60_frames_and_writes_a_screenshot()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (make test starts Xvfb)");
        var shot = Path.Combine(Path.GetTempPath(), "quillfen-window-" + Guid.NewGuid().ToString("N") + ".png");
        var host = new WindowHost("test", 320, 240, new Color(0.2f, 0.4f, 0.8f, 1f));
        try
        {
            new GameObject("overlay").AddComponent<Overlay>();
            host.Step(59);
            Assert.Equal(shot, host.CaptureFrame(shot));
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
            host.Dispose();
            File.Delete(shot);
        }
    }

    [Fact]
    public void The_overlay_frame_matches_its_reference_image()
    {
        using var host = new WindowHost("reference", 320, 240, new Color(0.2f, 0.4f, 0.8f, 1f));
        new GameObject("overlay").AddComponent<Overlay>();
        host.Step(5);
        host.AssertFrameMatches(Path.Combine(Repo.Root, "tests", "Platform.Tests", "Core", "reference", "window-overlay.png"));
    }

    [Fact]
    public void A_shader_variant_collection_builds_its_programs_on_the_window_backend()
    {
        using var host = new WindowHost("test", 64, 64);
        var c = ShaderVariantCollection.FromJson("""{"variants":[{"shader":"UI/Default"},{"shader":"UI/Grayscale","keywords":["G"]}]}""", "v");
        Assert.False(c.WarmUpProgressively(2));   // the window is not open before the first frame
        host.Frame();
        Assert.False(c.WarmUpProgressively(1));
        Assert.Equal(1, c.warmedUpVariantCount);
        Assert.True(c.WarmUpProgressively(1));
        Assert.True(c.isWarmedUp);
        Assert.Equal(2, c.shaderCount);
    }
}
