using Platform.Testing;
using Xunit;

namespace Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>A clip of one constant value: the captured level is then the gain itself.</summary>
    static AudioClip Dc(float value, double seconds, int rate = 48000, int channels = 1)
    {
        int n = (int)(rate * seconds);
        var clip = AudioClip.Create("dc", n, channels, rate, false);
        clip.SetData(Enumerable.Repeat(value, n * channels).ToArray(), 0);
        return clip;
    }

    static (HeadlessHost h, CaptureAudioSink sink) Host()
    {
        var h = new HeadlessHost(); // 1/60 s per frame: 800 output frames
        var sink = new CaptureAudioSink();
        AudioSystem.UseSink(sink);
        return (h, sink);
    }

    static AudioSource Source(AudioClip clip, string name = "src")
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    static double Mean(float[] s) => s.Length == 0 ? 0 : s.Average(x => (double)x);

    [Fact]
    public void A_clip_plays_to_its_end_and_stops()
    {
        var (h, sink) = Host();
        using var _ = h;
        var s = Source(Dc(0.5f, 0.5));
        s.Play();
        h.Step(15);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.249f, 0.251f);
        Assert.Equal(12000, s.timeSamples);
        h.Step(16);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        Assert.Equal(24000, sink.Channel(0).Count(v => v == 0.5f));
        Assert.All(sink.Channel(0, 24000), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_looping_clip_wraps_around()
    {
        var (h, _) = Host();
        using var _h = h;
        var s = Source(Dc(0.5f, 0.5));
        s.loop = true;
        s.Play();
        h.Step(75); // 1.25 s
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.249f, 0.251f);
        s.Stop();
        h.Step();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_on_one_source_with_their_volume_scale()
    {
        var (h, sink) = Host();
        using var _h = h;
        var clip = Dc(0.25f, 0.1); // 4800 frames: six frames of the loop
        var s = Source(clip);
        s.PlayOneShot(clip);
        h.Step(3);                  // 2400 frames of the first alone
        s.PlayOneShot(clip, 0.5f);  // the second starts halfway through the first
        Assert.True(s.isPlaying);
        h.Step(10);
        Assert.False(s.isPlaying);
        Assert.Equal(0.25, Mean(sink.Channel(0, 0, 2400)), 5);
        Assert.Equal(0.375, Mean(sink.Channel(0, 2400, 2400)), 5); // both
        Assert.Equal(0.125, Mean(sink.Channel(0, 4800, 2400)), 5); // the second alone
        Assert.Equal(0.0, Mean(sink.Channel(0, 7200, 800)), 5);
    }

    [Fact]
    public void One_shots_play_beside_the_sources_own_clip_and_stop_with_it()
    {
        var (h, sink) = Host();
        using var _h = h;
        var s = Source(Dc(0.25f, 2));
        s.Play();
        s.PlayOneShot(Dc(0.125f, 2));
        s.PlayOneShot(Dc(0.125f, 2));
        h.Step(2);
        Assert.Equal(0.5, Mean(sink.Channel(0, 0, 1600)), 5);
        s.Stop();
        sink.Clear();
        h.Step(2);
        Assert.False(s.isPlaying);
        Assert.Equal(0.0, Mean(sink.Channel(0)), 5);
    }

    [Fact]
    public void Pause_and_resume_keep_the_position()
    {
        var (h, sink) = Host();
        using var _h = h;
        var s = Source(Dc(0.5f, 3));
        s.Play();
        h.Step(30);
        s.Pause();
        Assert.False(s.isPlaying);
        float at = s.time;
        sink.Clear();
        h.Step(30);
        Assert.Equal(at, s.time);
        Assert.All(sink.Channel(0), v => Assert.Equal(0f, v));
        s.UnPause();
        Assert.True(s.isPlaying);
        h.Step(30);
        Assert.InRange(s.time, 0.999f, 1.001f);
    }

    [Fact]
    public void Play_delayed_starts_after_the_delay()
    {
        var (h, sink) = Host();
        using var _h = h;
        var s = Source(Dc(0.5f, 1));
        s.PlayDelayed(0.25f);
        Assert.True(s.isPlaying);
        h.Step(30);
        var left = sink.Channel(0);
        Assert.All(left[..12000], v => Assert.Equal(0f, v));
        Assert.All(left[12000..24000], v => Assert.Equal(0.5f, v));
        Assert.InRange(s.time, 0.249f, 0.251f);
    }

    [Theory]
    // mode, min, max, distance, blend, expected gain
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 6f, 1f, 0.5)]   // halfway between the distances halves the gain
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 0.5f, 1f, 1.0)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 11f, 1f, 0.0)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 30f, 1f, 0.0)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 6f, 0.5f, 0.75)] // half 3D: half the attenuation
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 6f, 0f, 1.0)]    // 2D ignores the distance
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 2f, 1f, 0.5)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 4f, 1f, 0.25)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 10f, 20f, 1f, 0.2)] // held at its value from the maximum on
    public void Positioned_sources_roll_off_with_distance_from_the_listener(AudioRolloffMode mode, float min, float max, float distance, float blend, double expected)
    {
        var (h, sink) = Host();
        using var _h = h;
        var listener = new GameObject("ears").AddComponent<AudioListener>();
        listener.transform.position = new Vector3(3, 0, 0);
        var s = Source(Dc(0.5f, 1));
        s.rolloffMode = mode;
        s.minDistance = min;
        s.maxDistance = max;
        s.spatialBlend = blend;
        s.transform.position = new Vector3(3, 0, distance); // straight ahead: no balance change
        s.Play();
        h.Step(2);
        Assert.Same(listener, AudioListener.active);
        Assert.Equal(0.5 * expected, Mean(sink.Channel(0, 800, 800)), 4);
        Assert.Equal(0.5 * expected, Mean(sink.Channel(1, 800, 800)), 4);
    }

    [Fact]
    public void A_source_to_the_right_of_the_listener_sounds_on_the_right()
    {
        var (h, sink) = Host();
        using var _h = h;
        new GameObject("ears").AddComponent<AudioListener>();
        var s = Source(Dc(0.5f, 1));
        s.spatialBlend = 1f;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.maxDistance = 100f;
        s.transform.position = new Vector3(1, 0, 0);
        s.Play();
        h.Step();
        Assert.Equal(0.0, Mean(sink.Channel(0)), 4);
        Assert.Equal(0.5, Mean(sink.Channel(1)), 4);
    }

    [Fact]
    public void The_active_listener_is_the_last_enabled_one()
    {
        using var h = new HeadlessHost();
        Assert.Null(AudioListener.active);
        var a = new GameObject("a").AddComponent<AudioListener>();
        var b = new GameObject("b").AddComponent<AudioListener>();
        Assert.Same(b, AudioListener.active);
        b.enabled = false;
        Assert.Same(a, AudioListener.active);
        a.gameObject.SetActive(false);
        Assert.Null(AudioListener.active);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_becomes_active()
    {
        var (h, _) = Host();
        using var _h = h;
        var go = new GameObject("later");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Dc(0.5f, 1);
        Assert.False(s.isPlaying);
        go.SetActive(true);
        Assert.True(s.isPlaying);
        go.SetActive(false);
        Assert.False(s.isPlaying);
        var quiet = new GameObject("quiet").AddComponent<AudioSource>();
        quiet.playOnAwake = false;
        quiet.clip = Dc(0.5f, 1);
        quiet.gameObject.SetActive(false);
        quiet.gameObject.SetActive(true);
        Assert.False(quiet.isPlaying);
    }

    [Fact]
    public void Listener_volume_mute_and_pause_act_on_what_is_heard()
    {
        var (h, sink) = Host();
        using var _h = h;
        var s = Source(Dc(0.5f, 5));
        s.Play();
        AudioListener.volume = 0.5f;
        h.Step();
        Assert.Equal(0.25, Mean(sink.Channel(0, 0, 800)), 5);
        s.mute = true;
        h.Step();
        Assert.Equal(0.0, Mean(sink.Channel(0, 800, 800)), 5);
        Assert.InRange(s.time, 0.033f, 0.034f); // muted sources go on playing
        s.mute = false;
        AudioListener.pause = true;
        h.Step(3);
        Assert.Equal(0.0, Mean(sink.Channel(0, 1600)), 5);
        Assert.InRange(s.time, 0.033f, 0.034f);
        AudioListener.pause = false;
        h.Step();
        Assert.InRange(s.time, 0.049f, 0.051f);
    }

    [Theory]
    // clip rate, pitch, heard frequency
    [InlineData(48000, 1f, 440.0)]
    [InlineData(24000, 1f, 440.0)]  // resampled by the clip's rate
    [InlineData(44100, 1f, 440.0)]
    [InlineData(48000, 2f, 880.0)]  // and by pitch
    [InlineData(22050, 0.5f, 220.0)]
    public void Clips_are_resampled_by_rate_and_pitch(int rate, float pitch, double heard)
    {
        var (h, sink) = Host();
        using var _h = h;
        var s = Source(Signal.Sine(440, rate, 2.0));
        s.pitch = pitch;
        s.Play();
        h.Step(30);
        Assert.InRange(Signal.Frequency(sink.Channel(0), 1, 48000), heard * 0.99, heard * 1.01);
        Assert.InRange(s.time, 0.5f * pitch - 0.001f, 0.5f * pitch + 0.001f);
    }

    [Fact]
    public void A_destroyed_clip_stops_the_source()
    {
        var (h, _) = Host();
        using var _h = h;
        var s = Source(Dc(0.5f, 1));
        s.Play();
        h.Step();
        EngineObject.DestroyImmediate(s.clip);
        h.Step();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Disabled_sources_do_not_play()
    {
        var (h, _) = Host();
        using var _h = h;
        var s = Source(Dc(0.5f, 1));
        s.enabled = false;
        s.Play();
        s.PlayOneShot(s.clip);
        Assert.False(s.isPlaying);
    }
}

public class AudioSourceCopyTests
{
    [Fact]
    public void A_copy_of_a_playing_source_keeps_its_settings_but_not_its_playback()
    {
        using var h = new HeadlessHost();
        AudioSystem.UseSink(new CaptureAudioSink());
        var clip = AudioClip.Create("c", 48000, 1, 48000, false);
        var s = new GameObject("orig").AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = 0.25f;
        s.loop = true;
        s.playOnAwake = false;
        s.spatialBlend = 1f;
        s.Play();
        s.PlayOneShot(clip);
        h.Step(3);
        var copy = EngineObject.Instantiate(s.gameObject).GetComponent<AudioSource>()!;
        Assert.Equal((0.25f, true, 1f), (copy.volume, copy.loop, copy.spatialBlend));
        Assert.Same(clip, copy.clip);
        Assert.False(copy.isPlaying);
        copy.PlayOneShot(clip);
        s.Stop();
        Assert.True(copy.isPlaying);
        Assert.False(s.isPlaying);
    }
}
