using System.Net;
using System.Net.Http;
using Platform.Testing;
using StbImageWriteSharp;
using Xunit;

namespace Platform.Tests.Testing;

public class HarnessTests
{
    [Fact]
    public void RunUntil_with_a_description_fails_with_it_when_the_condition_never_holds()
    {
        using var h = new HeadlessHost();
        var e = Assert.Throws<TimeoutException>(() => h.RunUntil(() => false, "the door opens", 5));
        Assert.Contains("the door opens", e.Message);
        Assert.Equal(5, Time.frameCount);
        h.RunUntil(() => Time.frameCount >= 8, "eight frames");
    }

    sealed class WaitsOnTheClock : MonoBehaviour
    {
        protected override void Update()
        {
            // A wait on the engine's real-time clock: it stands still within a frame of a test host.
            float until = Time.realtimeSinceStartup + 0.5f;
            while (Time.realtimeSinceStartup < until) { }
        }
    }

    [Fact]
    public void A_frame_that_waits_on_the_standing_clock_fails_after_the_frame_limit_instead_of_hanging()
    {
        using var h = new HeadlessHost { FrameTimeLimit = TimeSpan.FromMilliseconds(200) };
        new GameObject("w").AddComponent<WaitsOnTheClock>();
        var e = Assert.Throws<TimeoutException>(() => h.Step());
        Assert.Contains("ran longer than", e.Message);
    }

    sealed class TouchLog : MonoBehaviour
    {
        public readonly List<(int count, float distance, TouchPhase phase)> Frames = new();
        protected override void Update()
        {
            if (Input.touchCount != 2) { Frames.Add((Input.touchCount, 0f, TouchPhase.Canceled)); return; }
            var a = Input.GetTouch(0); var b = Input.GetTouch(1);
            Frames.Add((2, Vector2.Distance(a.position, b.position), a.phase));
        }
    }

    [Fact]
    public void A_pinch_is_two_touches_that_begin_move_apart_evenly_and_end()
    {
        using var h = new HeadlessHost();
        var log = new GameObject("t").AddComponent<TouchLog>();
        h.Step();
        log.Frames.Clear();
        h.Pinch(new Vector2(300, 400), 100, 300, steps: 4);
        h.Step();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended },
            log.Frames.Take(6).Select(f => f.phase));
        Assert.Equal(new[] { 100f, 150f, 200f, 250f, 300f, 300f }, log.Frames.Take(6).Select(f => f.distance));
        Assert.Equal(0, log.Frames[6].count);
    }

    static string Png(string folder, string name, int w, int h, Func<int, int, (byte r, byte g, byte b)> pixel)
    {
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++)
        {
            var (r, g, b) = pixel(x, y);
            int i = (y * w + x) * 4;
            data[i] = r; data[i + 1] = g; data[i + 2] = b; data[i + 3] = 255;
        }
        var path = Path.Combine(folder, name);
        using var fs = File.Create(path);
        new ImageWriter().WritePng(data, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
        return path;
    }

    [Fact]
    public void A_frame_matches_its_reference_within_the_tolerance_and_otherwise_leaves_a_diff_image()
    {
        using var h = new HeadlessHost();
        var reference = Png(h.DataFolder, "ref.png", 20, 10, (_, _) => (100, 100, 100));
        var near = Png(h.DataFolder, "near.png", 20, 10, (_, _) => (106, 95, 100));
        var changed = Png(h.DataFolder, "changed.png", 20, 10, (x, y) => x < 5 && y < 2 ? ((byte)200, (byte)0, (byte)0) : ((byte)100, (byte)100, (byte)100));
        ImageComparison.AssertMatches(reference, near, tolerance: 8);
        ImageComparison.AssertMatches(reference, changed, tolerance: 8, maxDifferentFraction: 0.05);   // 10 of 200 pixels
        var e = Assert.Throws<ImageComparison.MismatchException>(() => ImageComparison.AssertMatches(reference, changed, tolerance: 8, maxDifferentFraction: 0.01));
        Assert.Contains("10 of 200 pixels", e.Message);
        var diffPath = e.Message[(e.Message.LastIndexOf("diff: ", StringComparison.Ordinal) + 6)..];
        var diff = new Texture2D(2, 2);
        Assert.True(diff.LoadImage(File.ReadAllBytes(diffPath)));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)diff.GetPixel(0, 9));      // top-left differs (rows counted from the bottom)
        Assert.Equal(new Color32(25, 25, 25, 255), (Color32)diff.GetPixel(10, 5));    // the rest dimmed
        File.Delete(diffPath);
        File.Delete(diffPath.Replace("-diff.png", "-actual.png", StringComparison.Ordinal));
        Assert.Throws<ImageComparison.MismatchException>(() => ImageComparison.AssertMatches(Path.Combine(h.DataFolder, "none.png"), near));
    }

    [Fact]
    public void A_failing_pixel_check_keeps_the_frame_and_a_diff_boxing_the_pixel_in_the_build_folder()
    {
        using var h = new HeadlessHost();
        var file = Png(h.DataFolder, "frame.png", 20, 10, (x, y) => x == 4 && y == 3 ? ((byte)200, (byte)0, (byte)0) : ((byte)100, (byte)100, (byte)100));
        var shot = Shot.Load(file);
        Assert.Equal((200, 0, 0), shot.Px(4, 3));
        Assert.Equal(new Color32(200, 0, 0, 255), shot.At(4, 10 - 1 - 3));
        shot.AssertNear(4, 3, new Color(0.8f, 0f, 0f, 1f), 8, "the red pixel");
        shot.AssertAt(0, 0, new Color32(100, 100, 100, 255), 3);

        var e = Assert.Throws<Shot.MismatchException>(() => shot.AssertNear(4, 3, new Color(0f, 0f, 1f, 1f), 8, "the red pixel"));
        Assert.Contains("the red pixel: (4, 3) is (200, 0, 0)", e.Message);
        var diffPath = e.Message[(e.Message.LastIndexOf("diff: ", StringComparison.Ordinal) + 6)..];
        var actualPath = diffPath.Replace("-diff.png", "-actual.png", StringComparison.Ordinal);
        try
        {
            Assert.Equal(Path.Combine(FailureImages.Folder(), Path.GetFileName(diffPath)), diffPath);
            Assert.StartsWith(Path.Combine(Repo.Root, "build"), diffPath);
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(actualPath));
            var diff = Shot.Load(diffPath);
            Assert.Equal((50, 0, 0), diff.Px(4, 3));              // the pixel itself, dimmed
            Assert.Equal((255, 0, 0), diff.Px(1, 3));             // its box
            Assert.Equal((25, 25, 25), diff.Px(15, 8));           // the rest dimmed
        }
        finally
        {
            File.Delete(diffPath);
            File.Delete(actualPath);
        }
        // A failing frame comparison keeps its images in the same place.
        var reference = Png(h.DataFolder, "ref.png", 20, 10, (_, _) => (100, 100, 100));
        var m = Assert.Throws<ImageComparison.MismatchException>(() => ImageComparison.AssertMatches(reference, file, tolerance: 8, maxDifferentFraction: 0));
        var diff2 = m.Message[(m.Message.LastIndexOf("diff: ", StringComparison.Ordinal) + 6)..];
        File.Delete(diff2);
        File.Delete(diff2.Replace("-diff.png", "-actual.png", StringComparison.Ordinal));
        Assert.Equal(FailureImages.Folder(), Path.GetDirectoryName(diff2));
    }

    [Fact]
    public void The_loopback_server_records_methods_headers_and_bodies_and_answers_ranges_and_stalls()
    {
        var content = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        using var server = new LoopbackHttpServer(r => r.Path switch
        {
            "/stall" => new LoopbackHttpServer.Reply { Bytes = content, SendBytes = 10, Stall = TimeSpan.FromSeconds(5) },
            _ => new LoopbackHttpServer.Reply { Body = "got " + r.Body }.With("X-Seen", r.Method),
        });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var post = http.PostAsync(server.Url + "/echo?a=%20b", new StringContent("hello")).ResultWithin(TimeSpan.FromSeconds(10), "the POST");
        Assert.Equal("got hello", post.Content.ReadAsStringAsync().ResultWithin(TimeSpan.FromSeconds(10), "the answer"));
        Assert.Equal("POST", post.Headers.GetValues("X-Seen").Single());
        var rec = server.All.Single();
        Assert.Equal(("POST", "/echo?a=%20b", "/echo?a= b", "hello"), (rec.Method, rec.PathAndQuery, rec.Path, rec.Body));
        Assert.Equal("127.0.0.1:" + server.Port, rec.Host);
        Assert.StartsWith("text/plain", rec.Header("content-type"));

        server.Script = (r, s) => LoopbackHttpServer.ServeFile(r, s, content);
        using var ranged = new HttpRequestMessage(HttpMethod.Get, server.Base + "f.bin");
        ranged.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(90, null);
        var part = http.SendAsync(ranged).ResultWithin(TimeSpan.FromSeconds(10), "the ranged GET");
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(content[90..], part.Content.ReadAsByteArrayAsync().ResultWithin(TimeSpan.FromSeconds(10), "the part"));

        server.Answer = r => new LoopbackHttpServer.Reply { Bytes = content, SendBytes = 10, Stall = TimeSpan.FromSeconds(5) };
        using var quick = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        var stalled = Assert.ThrowsAny<Exception>(() => quick.GetByteArrayAsync(server.Url + "/stall").ResultWithin(TimeSpan.FromSeconds(10), "the stalled GET"));
        Assert.IsNotType<TimeoutException>(stalled);
        Assert.Equal(3, server.Count("POST") + server.Count("GET"));
    }
}
