using Platform;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Game.Tests.Media.Gif;

/// <summary>Frame timing, the worker-thread decoder and ready-made frames, each against the reference frames.</summary>
public sealed class GifPlaybackTests : IClassFixture<GifSamples>, IDisposable
{
    readonly GifSamples m_Samples;
    readonly HeadlessHost m_Host = new(frameStep: 0.01);

    public GifPlaybackTests(GifSamples samples)
    {
        m_Samples = samples;
        FilePathName.ResetForTests();
    }

    public void Dispose()
    {
        FilePathName.ResetForTests();
        m_Host.Dispose();
    }

    static GifPlayerTexture2D NewPlayer()
    {
        var go = new GameObject("gif", typeof(RectTransform));
        go.AddComponent<UIImage>();
        var p = go.AddComponent<GifPlayerTexture2D>();
        p.UsePresetSettings = true;
        return p;
    }

    static GifFrame Frame(float delay, byte shade = 0) =>
        new(new[] { new Color32(shade, 0, 0, 255) }, 1, 1, delay, FilterMode.Point, TextureWrapMode.Clamp, true);

    // ---- timing --------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.01f, 0.2f)]
    [InlineData(0.02f, 0.2f)]
    [InlineData(0.0333f, 0.2f)]
    [InlineData(1f / 60f, 0.2f)]
    [InlineData(0.04f, 0.08f)]
    [InlineData(0.5f, 1f)]
    public void Short_delays_play_at_the_floor_and_slowSpeed_scales_every_interval(float delay, float expected)
    {
        var p = NewPlayer();
        p.slowSpeed = 2;
        p.gifTextures.Add(Frame(delay));
        p.spriteIndex = 0;
        Assert.Equal(expected, p.interval, 4);
    }

    [Fact]
    public void Frames_of_a_file_without_control_blocks_advance_every_tenth_of_a_second()
    {
        var bytes = GifDecoderTests.HandMade["hm_87a_no_control_blocks.gif"]();
        var p = NewPlayer();
        p.Play(m_Samples.Write("timing.gif", bytes), false, null);
        m_Host.RunUntil(() => p.IsLoadingComplete, "decoded");
        int changes = 0, last = p.spriteIndex;
        for (int i = 0; i < 100; i++)
        {
            m_Host.Step();
            if (p.spriteIndex != last) { changes++; last = p.spriteIndex; }
        }
        Assert.InRange(changes, 9, 11);
    }

    [Fact]
    public void Changing_playbackSpeed_rescales_what_is_left_of_the_current_frame()
    {
        var p = NewPlayer();
        p.gifTextures.Add(Frame(1));
        p.gifTextures.Add(Frame(1, 9));
        p.State = GifPlayerComponent.PlayerState.Playing;
        m_Host.RunUntil(() => p.spriteIndex == 1, "the second frame");
        float due = p.nextFrameTime;
        m_Host.RunUntil(() => due - Time.unscaledTime <= 0.5f, "half of the frame");
        float left = due - Time.unscaledTime;
        p.playbackSpeed = 2;
        Assert.Equal(left / 2, p.nextFrameTime - Time.unscaledTime, 3);
        p.playbackSpeed = 0;
        Assert.Equal(0.01f, p.playbackSpeed);
        Assert.Equal(left * 100, p.nextFrameTime - Time.unscaledTime, 1);
    }

    // ---- decoders against the reference ------------------------------------------------------------

    public static TheoryData<string> Samples => new() { "gs_O3_default_blocks.gif", "im_dispose_previous.gif", "ff_diff_rects.gif", "hm_min_code_size_1.gif", "hm_unknown_extensions.gif" };

    string PathOf(string name) =>
        GifDecoderTests.HandMade.TryGetValue(name, out var make) ? m_Samples.Write(name, make()) : m_Samples.Path_(name);

    static void AssertSame(string name, GifSamples.RefGif reference, List<GifFrame> frames)
    {
        Assert.Equal(reference.Frames.Count, frames.Count);
        int w = reference.Width, h = reference.Height;
        for (int f = 0; f < frames.Count; f++)
        {
            var c = frames[f].m_Colors!;
            var rgba = reference.Frames[f].Rgba;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var p = c[(h - 1 - y) * w + x];
                    int o = (y * w + x) * 4;
                    if (p.a != rgba[o + 3] || (p.a != 0 && (p.r != rgba[o] || p.g != rgba[o + 1] || p.b != rgba[o + 2])))
                        Assert.Fail($"{name} frame {f} pixel ({x},{y}) differs from giflib");
                }
        }
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_worker_thread_decoder_gives_the_reference_frames_and_reports_them_on_the_main_thread(string name)
    {
        var path = PathOf(name);
        var reference = GifSamples.Reference(path);
        var p = NewPlayer();
        p.decoder = GifPlayerComponent.Decoder.QueuedThread;
        int main = Environment.CurrentManagedThreadId, completedOn = -1;
        DecodedResult? result = null;
        p.Play(path, false, null);
        var job = p.legacyDecoder!;
        p.SetOnDecodeCompleteCallback(r => { result = r; completedOn = Environment.CurrentManagedThreadId; });
        m_Host.RunUntilReal(() => result is not null, "the worker's decode", TimeSpan.FromSeconds(30));
        Assert.Equal(main, completedOn);
        Assert.NotEqual(0, job.ThreadId);
        Assert.NotEqual(main, job.ThreadId);
        Assert.Equal(GifPlayerComponent.PlayerState.Playing, p.State);
        Assert.All(p.gifTextures, f => Assert.False(f.m_LockColorData));
        AssertSame(name, reference, p.gifTextures);
        Assert.Equal((reference.Width, reference.Height), (p.width, p.height));
        Assert.True(p.isRender);
    }

    [Fact]
    public void Clearing_a_player_stops_its_worker_decode_and_drops_its_late_frames()
    {
        var p = NewPlayer();
        p.decoder = GifPlayerComponent.Decoder.QueuedThread;
        p.Play(m_Samples.Path_("ff_2000_frames.gif"), false, null);
        var job = p.legacyDecoder!;
        p.Clear(true, true);
        Assert.True(job.Cancelled);
        m_Host.RunUntilReal(() => GifWorker.Queued == 0, "the worker drained", TimeSpan.FromSeconds(30));
        m_Host.Step(20);
        Assert.Empty(p.gifTextures);
        Assert.Equal(GifPlayerComponent.PlayerState.None, p.State);
    }

    static RenderTexture[] ToRenderTextures(GifSamples.RefGif g)
    {
        var list = new List<RenderTexture>();
        foreach (var f in g.Frames)
        {
            var rt = new RenderTexture(g.Width, g.Height, 0);
            var px = rt.GetPixelData();
            for (int y = 0; y < g.Height; y++)
                for (int x = 0; x < g.Width; x++)
                {
                    int o = (y * g.Width + x) * 4;
                    px[(g.Height - 1 - y) * g.Width + x] = new Color32(f.Rgba[o], f.Rgba[o + 1], f.Rgba[o + 2], f.Rgba[o + 3]);
                }
            rt.MarkChanged();
            list.Add(rt);
        }
        return list.ToArray();
    }

    [Fact]
    public void Ready_made_frames_are_read_one_per_frame_and_shown_as_the_reference_frames()
    {
        var reference = GifSamples.Reference(m_Samples.Path_("im_dispose_background.gif"));
        var p = NewPlayer();
        int w = reference.Width, h = reference.Height;
        p.Play(ToRenderTextures(reference), 20, false, 0, 0, true);
        Assert.Single(p.gifTextures);
        Assert.Equal(GifPlayerComponent.PlayerState.Playing, p.State);
        m_Host.RunUntil(() => p.gifTextures.Count == reference.Frames.Count, "every frame read");
        Assert.Equal(0.05f, p.interval / p.slowSpeed, 4);
        var seen = new HashSet<int>();
        m_Host.RunUntil(() =>
        {
            var shown = p.m_Texture2D!.GetPixels32();
            var want = reference.Frames[p.spriteIndex].Rgba;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = shown[(h - 1 - y) * w + x];
                    int o = (y * w + x) * 4;
                    if (c.a != want[o + 3] || (c.a != 0 && (c.r != want[o] || c.g != want[o + 1] || c.b != want[o + 2])))
                        Assert.Fail($"frame {p.spriteIndex} pixel ({x},{y}) shown differs from giflib");
                }
            seen.Add(p.spriteIndex);
            return seen.Count == reference.Frames.Count;
        }, "every frame shown");
    }

    [Fact]
    public void Ready_made_frames_with_a_custom_ratio_keep_the_centre_of_each_render_texture()
    {
        var reference = GifSamples.Reference(m_Samples.Path_("im_dispose_none.gif"));
        var p = NewPlayer();
        int w = reference.Width, h = reference.Height, cw = 16, ch = 10;
        p.Play(ToRenderTextures(reference), 10, true, cw, ch, true);
        m_Host.RunUntil(() => p.gifTextures.Count == reference.Frames.Count, "every frame read");
        Assert.Equal((cw, ch), (p.width, p.height));
        int x0 = (w - cw) / 2, y0 = (h - ch) / 2;
        for (int f = 0; f < reference.Frames.Count; f++)
        {
            var c = p.gifTextures[f].m_Colors!;
            Assert.Equal(cw * ch, c.Length);
            for (int y = 0; y < ch; y++)
                for (int x = 0; x < cw; x++)
                {
                    // Rows count from the bottom in both; the reference's rows from the top.
                    int ry = h - 1 - (y0 + y), rx = x0 + x, o = (ry * w + rx) * 4;
                    var want = reference.Frames[f].Rgba;
                    Assert.Equal((want[o], want[o + 1], want[o + 2], want[o + 3]), (c[y * cw + x].r, c[y * cw + x].g, c[y * cw + x].b, c[y * cw + x].a));
                }
        }
    }

    // ---- the play facade's records ------------------------------------------------------------------

    [Fact]
    public void The_play_facade_forgets_the_records_of_destroyed_images()
    {
        var path = m_Samples.Path_("im_1x1.gif");
        var names = new List<string>();
        var objects = new List<GameObject>();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("pic" + i, typeof(RectTransform));
            go.AddComponent<UIImage>();
            var name = "p" + Guid.NewGuid().ToString("N");
            GifPlay.PlayForUrl(path, go, name, null, false);
            names.Add(name);
            objects.Add(go);
        }
        for (int i = 0; i < 15; i++) EngineObject.Destroy(objects[i]);
        m_Host.Step();
        var last = new GameObject("last", typeof(RectTransform));
        last.AddComponent<UIImage>();
        GifPlay.PlayForUrl(path, last, "last-one", null, false);
        Assert.Equal(Enumerable.Repeat(false, 15).Concat(Enumerable.Repeat(true, 5)), names.Select(GifPlay.HasPlayer));
        Assert.True(GifPlay.HasPlayer("last-one"));
    }
}
