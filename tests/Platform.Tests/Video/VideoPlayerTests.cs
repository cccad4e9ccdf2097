using Platform.Testing;
using Platform.Video;
using Xunit;

namespace Platform.Tests.Video;

/// <summary>The video player (in-process decoding) on clips made by ffmpeg, on the manual clock.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    readonly HeadlessHost m_Host = new(frameStep: 0.05);
    readonly List<string> m_Errors = new();
    readonly TimeSpan m_OldTimeout = VideoDecoder.StartTimeout;

    public VideoPlayerTests() { }

    public void Dispose()
    {
        VideoDecoder.StartTimeout = m_OldTimeout;
        m_Host.Dispose();
    }

    VideoPlayer Player(string path, bool loop = false)
    {
        var go = new GameObject("video");
        var p = go.AddComponent<VideoPlayer>();
        p.playOnAwake = false;
        p.skipOnDrop = false;
        p.renderMode = VideoRenderMode.APIOnly;
        p.url = "file://" + path;
        p.isLooping = loop;
        p.errorReceived += (_, m) => m_Errors.Add(m);
        return p;
    }

    /// <summary>Runs frames without moving the clock until the condition holds (the decoder works in real time).</summary>
    void Settle(Func<bool> condition, string what)
    {
        double step = m_Host.FrameStep;
        m_Host.FrameStep = 0;
        try { m_Host.RunUntilReal(condition, what, TimeSpan.FromSeconds(20)); }
        finally { m_Host.FrameStep = step; }
    }

    static int Red(VideoPlayer p) => ((Texture2D)p.texture!).GetPixel(5, 5).r is var r ? (int)MathF.Round(r * 255) : 0;

    [Fact]
    public void Frames_of_the_clip_appear_in_order_each_at_its_time_on_the_engine_clock()
    {
        var p = Player(VideoClips.Counting);
        int prepared = 0, started = 0;
        p.prepareCompleted += _ => prepared++;
        p.started += _ => started++;
        p.Play();
        Settle(() => p.isPrepared, "prepared");
        Assert.Equal((1, 1), (prepared, started));
        Assert.Equal((32u, 24u, 10.0), (p.width, p.height, p.frameRate));
        Assert.Equal(0, p.frame);
        Assert.Equal(0, Red(p));
        // 20 engine frames per second over a 10 fps clip: frame k is due at engine frame 2k.
        for (int i = 1; i <= 18; i++)
        {
            m_Host.Frame();
            long due = (long)Math.Floor(i * 0.05 * 10 + 1e-6);
            Settle(() => p.frame == due, "frame " + due);
            Assert.Equal((int)due * 20, Red(p));
        }
        Assert.Equal(0.9, p.time, 3);
        Assert.Empty(m_Errors);
    }

    [Fact]
    public void The_end_of_a_clip_is_reported_once_and_playback_stops_unless_it_loops()
    {
        var once = Player(VideoClips.Counting);
        var loop = Player(VideoClips.Counting, loop: true);
        int onceEnds = 0, loopEnds = 0;
        once.loopPointReached += _ => onceEnds++;
        loop.loopPointReached += _ => loopEnds++;
        once.Play(); loop.Play();
        Settle(() => once.isPrepared && loop.isPrepared, "both prepared");
        m_Host.FrameStep = 0.1;
        for (int i = 0; i < 12; i++) { m_Host.Frame(); Settle(() => !once.isPlaying || once.frame >= Math.Min(i + 1, 9), "once frame"); }
        Settle(() => onceEnds == 1, "end of the clip");
        Assert.False(once.isPlaying);
        Settle(() => loopEnds >= 1, "loop point");
        m_Host.Step(2);
        Settle(() => loop.frame >= 0 && Red(loop) <= 40, "the loop restarted at its first frames");
        Assert.True(loop.isPlaying);
        Assert.Equal(1, onceEnds);
    }

    [Fact]
    public void A_render_texture_target_receives_each_frame()
    {
        var p = Player(VideoClips.Counting);
        p.renderMode = VideoRenderMode.RenderTexture;
        var rt = new RenderTexture(32, 24, 0);
        p.targetTexture = rt;
        p.Play();
        Settle(() => p.isPrepared, "prepared");
        m_Host.FrameStep = 0.1;
        m_Host.Step(3);
        Settle(() => p.frame == 3, "frame 3");
        Assert.Equal(60, rt.GetPixelData()[5 * 32 + 5].r);
    }

    [Fact]
    public void Pause_holds_the_frame_and_play_goes_on_from_it()
    {
        var p = Player(VideoClips.Counting);
        p.Play();
        Settle(() => p.isPrepared, "prepared");
        m_Host.FrameStep = 0.1;
        m_Host.Frame();
        Settle(() => p.frame == 1, "frame 1");
        p.Pause();
        m_Host.Step(5);
        Assert.Equal(1, p.frame);
        Assert.True(p.isPaused);
        p.Play();
        m_Host.Frame();
        Settle(() => p.frame == 2, "frame 2");
    }

    public enum Ending { Stop, Destroy, Quit, Disable }

    [Theory]
    [InlineData(Ending.Stop)]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.Quit)]
    [InlineData(Ending.Disable)]
    public void The_decoder_is_closed_after_the_player_ends(Ending how)
    {
        var p = Player(VideoClips.Long);
        p.Play();
        Settle(() => p.isPrepared, "prepared");
        Assert.True(p.hasDecoder);
        Assert.Contains(DecoderThreads(), t => t == "video-decode");
        switch (how)
        {
            case Ending.Stop: p.Stop(); break;
            case Ending.Destroy: EngineObject.Destroy(p.gameObject); m_Host.Frame(); break;
            case Ending.Quit: m_Host.Loop.Shutdown(); break;
            case Ending.Disable: p.gameObject.SetActive(false); break;
        }
        Assert.False(p.hasDecoder);
        Assert.Equal(0, VideoPlayer.LiveDecoderCount);
        // The worker has been joined; the kernel drops its thread an instant after the thread's last step,
        // so one left behind is one that is still there a little later.
        SpinWait.SpinUntil(() => !DecoderThreads().Contains("video-decode"), TimeSpan.FromSeconds(5));
        Assert.DoesNotContain(DecoderThreads(), t => t == "video-decode");
    }

    /// <summary>Names of this process's threads, from the kernel (a thread left behind shows here).</summary>
    static List<string> DecoderThreads() =>
        Directory.GetDirectories("/proc/self/task").Select(t => { try { return File.ReadAllText(Path.Combine(t, "comm")).Trim(); } catch (IOException) { return ""; } }).ToList();

    [Fact]
    public void A_missing_file_a_folder_and_a_file_that_does_not_decode_each_give_an_error_and_no_exception()
    {
        var junk = Path.Combine(m_Host.DataFolder, "junk.mp4");
        File.WriteAllBytes(junk, Enumerable.Range(0, 4000).Select(i => (byte)(i * 31)).ToArray());
        var bad = Player(junk);
        var missing = Player(Path.Combine(m_Host.DataFolder, "nothing.mp4"));
        var folder = Player(m_Host.DataFolder);
        bad.Play();
        missing.Play();
        folder.Play();
        Settle(() => m_Errors.Count == 3, "three errors");
        Assert.Equal(2, m_Errors.Count(e => e.Contains("not found")));
        Assert.Contains(m_Errors, e => e.Contains("does not decode"));
        Assert.False(bad.isPlaying || missing.isPlaying || folder.isPlaying);
        Settle(() => VideoPlayer.LiveDecoderCount == 0, "no decoder left");
    }

    [Fact]
    public void A_decode_error_in_the_middle_of_the_file_gives_an_error_after_the_frames_before_it()
    {
        var p = Player(VideoClips.BrokenAtFrame20);
        p.Play();
        Settle(() => p.isPrepared, "prepared");
        m_Host.FrameStep = 0.5;
        m_Host.RunUntilReal(() => m_Errors.Count == 1, "the error", TimeSpan.FromSeconds(20));
        Assert.Contains("Invalid data", m_Errors[0]);
        Assert.InRange(p.frame, -1, 19);
        Assert.False(p.isPlaying);
        Settle(() => VideoPlayer.LiveDecoderCount == 0, "no decoder left");
    }

    [Fact]
    public void A_read_that_stalls_is_ended_after_the_time_out_and_leaves_no_thread()
    {
        // A pipe whose writer never writes: the decoder's first read waits.
        var fifo = Path.Combine(m_Host.DataFolder, "stalled.mkv");
        VideoClips.Run("mkfifo", fifo);
        using var writer = VideoClips.Start("sh", "-c", "exec sleep 30 > \"$0\"", fifo);
        try
        {
            VideoDecoder.StartTimeout = TimeSpan.FromSeconds(1);
            var p = Player(fifo);
            p.Play();
            Settle(() => m_Errors.Count == 1, "the time-out");
            Assert.Contains("no frame within", m_Errors[0]);
            Assert.Equal(0, VideoPlayer.LiveDecoderCount);
            Assert.DoesNotContain(DecoderThreads(), t => t == "video-decode");
        }
        finally { try { writer.Kill(); writer.WaitForExit(5000); } catch (InvalidOperationException) { } }
    }

    [Fact]
    public void Frames_at_chosen_times_equal_the_frames_ffmpeg_decodes_from_the_same_file()
    {
        var path = VideoClips.H264;
        const int W = 160, H = 120, N = 20;
        var reference = VideoClips.RawRgba(path);
        Assert.Equal(W * H * 4 * N, reference.Length);
        var p = Player(path);
        p.Play();
        Settle(() => p.isPrepared, "prepared");
        Assert.Equal((160u, 120u, 10.0, 20ul), (p.width, p.height, p.frameRate, p.frameCount));
        m_Host.FrameStep = 0.1;
        int shown = 0;
        foreach (int k in new[] { 0, 1, 7, 13, 19 })
        {
            while (shown < k)
            {
                m_Host.Frame();
                int due = ++shown;
                Settle(() => p.frame == due, "frame " + due);
            }
            Assert.Equal(k, p.frame);
            var px = ((Texture2D)p.texture!).GetPixels32();
            // The texture is bottom row first; ffmpeg writes the top row first.
            int diff = 0;
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    var c = px[(H - 1 - y) * W + x];
                    int o = ((k * H + y) * W + x) * 4;
                    if (c.r != reference[o] || c.g != reference[o + 1] || c.b != reference[o + 2] || c.a != reference[o + 3]) diff++;
                }
            Assert.True(diff == 0, $"frame {k}: {diff} pixels differ from ffmpeg's");
        }
    }

    [Fact]
    public void A_loop_goes_back_to_the_first_frame_on_the_open_file_and_keeps_the_last_picture_until_then()
    {
        var p = Player(VideoClips.Counting, loop: true);
        int ends = 0;
        p.loopPointReached += _ => ends++;
        p.Play();
        Settle(() => p.isPrepared, "prepared");
        var tex = (Texture2D)p.texture!;
        m_Host.FrameStep = 0.1;
        for (int i = 0; i < 9; i++) { m_Host.Frame(); Settle(() => p.frame == i + 1, "frame " + (i + 1)); }
        Assert.Equal(180, Red(p));
        m_Host.Frame();
        Settle(() => ends == 1, "loop point");
        // Until the first frame comes back the last picture stays, in the same texture.
        Assert.Same(tex, p.texture);
        Assert.True(Red(p) is 180 or 0);
        Settle(() => p.frame == 0, "first frame again");
        Assert.Equal(0, Red(p));
        m_Host.Frame();
        Settle(() => p.frame == 1, "frame 1 again");
        Assert.Equal(20, Red(p));
        Assert.Equal(1, VideoPlayer.LiveDecoderCount);
        Assert.Empty(m_Errors);
    }

    [Fact]
    public void Setting_the_frame_seeks_on_the_open_file()
    {
        var p = Player(VideoClips.Counting);
        p.Play();
        Settle(() => p.isPrepared, "prepared");
        p.Pause();
        p.frame = 6;
        p.Play();
        Settle(() => p.frame == 6, "frame 6");
        Assert.Equal(120, Red(p));
        Assert.Equal(0.6, p.time, 6);
    }
}
