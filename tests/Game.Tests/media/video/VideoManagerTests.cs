using Platform;
using Platform.Testing;
using Platform.UI;
using Platform.Video;
using Xunit;

namespace Game.Tests.media.video;

/// <summary>Full-screen clips: the fade out of black, the end of a clip and the module's hold on its bundle.</summary>
public sealed class VideoManagerTests : IDisposable
{
    readonly HeadlessHost m_Host = new(frameStep: 0.1);
    readonly VideoManager m_Manager;
    readonly List<(string name, string module)> m_Released = new();

    public VideoManagerTests()
    {
        var go = new GameObject("VideoManager", typeof(RectTransform));
        var mov = new GameObject("MovObj", typeof(RectTransform));
        mov.AddComponent<UIRawImage>();
        var mask = new GameObject("Mask", typeof(RectTransform));
        m_Manager = go.AddComponent<VideoManager>();
        m_Manager.MovObj = mov.transform;
        m_Manager.m_MaskImg = mask.AddComponent<UIImage>();
        m_Manager.LoadClip = (name, module) => name == "intro" ? new VideoClip(Clips.Grey3s) : null;
        m_Manager.ReleaseBundle = (name, module) => m_Released.Add((name, module));
        m_Host.Frame();
    }

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void The_player_is_set_up_for_the_near_plane_without_sound_and_the_raw_image_is_switched_off_black()
    {
        Assert.Same(m_Manager, VideoManager.instance);
        var p = m_Manager._videPlayer!;
        Assert.Equal((VideoRenderMode.CameraNearPlane, VideoAudioOutputMode.None, VideoAspectRatio.FitInside, false, false), (p.renderMode, p.audioOutputMode, p.aspectRatio, p.playOnAwake, p.isLooping));
        Assert.False(m_Manager._rawImg!.enabled);
        Assert.Equal(new Color(0, 0, 0, 1), m_Manager._rawImg.color);
    }

    [Fact]
    public void A_clip_comes_out_of_black_over_half_a_second_from_its_first_picture_and_the_manager_stops_at_its_end()
    {
        m_Manager.Play("intro", false);
        Assert.True(m_Manager.m_isPlaying);
        Assert.Equal(1f, m_Manager.m_MaskImg!.color.a);
        // Frames pass on the clock while the player prepares: the mask stays black up to the frame that shows
        // the first picture (the manager steps before its player), and its clock waits.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!m_Manager._videPlayer!.isPrepared && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            m_Host.Frame();
            Assert.Equal((1f, 0f), (m_Manager.m_MaskImg.color.a, m_Manager.m_MasDTime));
        }
        Assert.True(m_Manager._videPlayer.isPrepared, "prepared");
        var alphas = new List<float>();
        for (int i = 0; i < 4; i++) { m_Host.Frame(); alphas.Add(m_Manager.m_MaskImg.color.a); }
        Assert.Equal(new[] { 0.8f, 0.6f, 0.4f, 0.2f }, alphas.Select(a => MathF.Round(a, 3)));
        m_Host.Frame();
        Assert.False(m_Manager.m_MaskImg.gameObject.activeSelf);
        Assert.True(m_Manager.m_isPlaying);
        m_Host.RunUntilReal(() => !m_Manager.m_isPlaying, "the end of the 3 s clip", TimeSpan.FromSeconds(30));
        Assert.True(Time.time >= 3.0f, "stopped at " + Time.time);
        Assert.Equal(new[] { ("intro", "Video") }, m_Released);
        Assert.False(m_Manager._videPlayer!.hasDecoder);
    }

    [Fact]
    public void Stop_twice_releases_once_and_a_name_that_does_not_load_changes_nothing()
    {
        m_Manager.Play("nothing", false);
        Assert.False(m_Manager.m_isPlaying);
        Assert.Empty(m_Manager.m_PlayMovieNameList);
        m_Manager.Play("intro", true);
        m_Manager.Play("nothing", false);
        Assert.True(m_Manager.m_isPlaying);
        m_Manager.Stop();
        m_Manager.Stop();
        Assert.Single(m_Released);
    }
}
