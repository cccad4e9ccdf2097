using Platform.Testing;
using Platform.Video;
using Xunit;

namespace Platform.Tests.Video;

/// <summary>The video player over ffmpeg on clips made by ffmpeg, on the manual clock.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    readonly HeadlessHost m_Host = new(frameStep: 0.05);
    readonly List<string> m_Errors = new();
    readonly TimeSpan m_OldTimeout = FfmpegDecoder.StartTimeout;

    public VideoPlayerTests() { }

    public void Dispose()
    {
        FfmpegDecoder.FfmpegPath = "ffmpeg";
        FfmpegDecoder.FfprobePath = "ffprobe";
        FfmpegDecoder.StartTimeout = m_OldTimeout;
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
    public void The_decoder_process_is_gone_after_the_player_ends(Ending how)
    {
        var p = Player(VideoClips.Long);
        p.Play();
        Settle(() => p.isPrepared, "prepared");
        int pid = p.decoderProcessId;
        Assert.True(VideoClips.Exists(pid));
        switch (how)
        {
            case Ending.Stop: p.Stop(); break;
            case Ending.Destroy: EngineObject.Destroy(p.gameObject); m_Host.Frame(); break;
            case Ending.Quit: m_Host.Loop.Shutdown(); break;
            case Ending.Disable: p.gameObject.SetActive(false); break;
        }
        Assert.False(VideoClips.Exists(pid), "decoder process " + pid + " still exists (running or unreaped)");
        Assert.Equal(0, p.decoderProcessId);
    }

    [Fact]
    public void A_missing_ffmpeg_a_missing_file_and_a_file_that_does_not_decode_each_give_an_error_and_no_exception()
    {
        var junk = Path.Combine(m_Host.DataFolder, "junk.mp4");
        File.WriteAllBytes(junk, Enumerable.Range(0, 4000).Select(i => (byte)(i * 31)).ToArray());
        var bad = Player(junk);
        var missing = Player(Path.Combine(m_Host.DataFolder, "nothing.mp4"));
        bad.Play();
        missing.Play();
        Settle(() => m_Errors.Count == 2, "two errors");
        Assert.Contains(m_Errors, e => e.Contains("not found"));
        Assert.Contains(m_Errors, e => e.Contains("does not decode"));
        FfmpegDecoder.FfprobePath = "/nonexistent/ffprobe";
        var none = Player(VideoClips.Counting);
        none.Play();
        Settle(() => m_Errors.Count == 3, "third error");
        Assert.Contains("not installed", m_Errors[2]);
        Assert.False(none.isPlaying);
    }

    [Fact]
    public void A_decoder_that_dies_while_playing_gives_an_error_and_leaves_no_child()
    {
        var p = Player(VideoClips.Long);
        p.Play();
        Settle(() => p.isPrepared, "prepared");
        int pid = p.decoderProcessId;
        VideoClips.Run("kill", "-9", pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        m_Host.FrameStep = 0.5;
        m_Host.RunUntilReal(() => m_Errors.Count == 1, "the error", TimeSpan.FromSeconds(20));
        Assert.Contains("ffmpeg", m_Errors[0]);
        Assert.False(p.isPlaying);
        Assert.False(VideoClips.Exists(pid));
    }

    [Fact]
    public void A_decoder_that_hangs_is_ended_after_the_time_out()
    {
        var script = Path.Combine(m_Host.DataFolder, "hang.sh");
        File.WriteAllText(script, "#!/bin/sh\nexec sleep 60\n");
        VideoClips.Run("chmod", "+x", script);
        FfmpegDecoder.FfprobePath = script;
        FfmpegDecoder.StartTimeout = TimeSpan.FromSeconds(1);
        var p = Player(VideoClips.Counting);
        p.Play();
        Settle(() => m_Errors.Count == 1, "the time-out");
        Assert.Contains("no frame within", m_Errors[0]);
        Settle(() => VideoPlayer.LiveDecoderCount == 0, "no child left");
    }
}
