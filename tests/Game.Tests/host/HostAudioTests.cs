/*
 * Plays generated tones through the desktop host and checks the mixed samples as well as the
 * host's state. Requests enter through AgoraManager or ZV_SDK, f.Until steps frames until
 * VoiceAudio reports the wanted state, and the fixture's sink records the output. Level checks
 * share one pattern: act, step a few frames so the change takes effect, note f.Sink.Frames as at,
 * step again, then measure from at on. Lengths come from Sounding and are compared with Pass;
 * levels come from Peak or, for overlapping tones, Rms. The last test runs without the capturing
 * sink and watches the playback position instead.
 */
using Platform.Testing;
using Platform;
using Quillfen.Host;
using Xunit;
using Zorva;
using State = Quillfen.Host.VoiceAudio.MusicState;

namespace Game.Tests.host;

/// <summary>
/// The desktop host's voice service heard through the engine audio: the shell's real voice requests
/// (through the voice-chat manager and the facade) reach the host, which reads, decodes and plays the
/// files; a capturing sink hears the result.
/// </summary>
public class HostAudioTests
{
    /// <summary>
    /// 0.25 × 48000 = 12000 frames, which matches the default length of HostAudioFixture.Tone; the
    /// two must change together.
    /// </summary>
    const int Pass = 12_000; // a 0.25 s tone at 48 kHz

    /// <summary>
    /// The step gives the new component a frame before it is used. Tests that call ZV_SDK directly
    /// create the manager too and discard the result.
    /// </summary>
    static AgoraManager Manager(HostAudioFixture f)
    {
        var m = new GameObject("Agora").AddComponent<AgoraManager>();
        f.H.Step();
        return m;
    }

    [Theory]
    [InlineData(".wav")]
    [InlineData(".ogg")]
    [InlineData(".mp3")]
    public void Music_from_the_package_sounds_once_at_its_level_and_then_ends(string ext)
    {
        using var f = new HostAudioFixture();
        f.Tone("bgm" + ext);
        var m = Manager(f);
        m.PlayMusic("bgm" + ext, false);
        Assert.True(f.Until(() => f.Audio.Music == State.Playing));
        Assert.True(f.Until(() => f.Audio.Music == State.Finished));
        // Extra frames after Finished give the sink a chance to record sound that wrongly follows
        // the end.
        f.H.Step(5);
        var (first, last) = f.Sounding();
        Assert.True(first >= 0, "no sound was mixed");
        // Sounding ignores samples up to 0.01, so a clean pass can measure slightly under 12000.
        // The upper margin is wider than in the wav-only tests, because a lossy format such as mp3
        // can add padding.
        Assert.InRange(last - first, Pass - 600, Pass + 1200);
        Assert.InRange(f.Peak(), 0.45f, 0.56f);
        Assert.Equal(0f, f.Peak(last + 1));
        Assert.False(f.Audio.MusicSource!.isPlaying);
        // The phone host reports nothing when music ends, so neither does this one.
        Assert.Empty(Game.Tests.hostbridge.RecordingLogic.Messages);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("path")]
    public void Effects_play_from_file_addresses_and_paths_of_the_data_folder(string form)
    {
        using var f = new HostAudioFixture();
        var file = f.Tone("cached.wav", folder: Path.Combine(Application.persistentDataPath, "Audio"));
        _ = Manager(f);
        ZV_SDK.AgoraPlayEffect(form == "file" ? new Uri(file).AbsoluteUri : file, 0, false, 100);
        Assert.True(f.Until(() => f.Audio.Effects.Count == 1 && f.Audio.Effects[0].Started));
        Assert.True(f.Until(() => f.Audio.Effects.Count == 0));
        Assert.InRange(f.Peak(), 0.45f, 0.51f);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    public void Music_plays_as_many_passes_as_its_cycle_asks(int cycle, int passes)
    {
        using var f = new HostAudioFixture();
        f.Tone("loop.wav");
        _ = Manager(f);
        ZV_SDK.AgoraPlayMusic("/assets/loop.wav", cycle);
        Assert.True(f.Until(() => f.Audio.Music == State.Finished));
        f.H.Step(5);
        var (first, last) = f.Sounding();
        // For cycle 3 the span must lie between 35400 and 36100 frames, so a noticeable gap
        // between passes would break the upper bound. Cycle 0 plays one pass, just as 1 does.
        Assert.InRange(last - first, passes * Pass - 600, passes * Pass + 100);
    }

    [Fact]
    public void Looping_music_follows_volume_pause_resume_and_stop()
    {
        using var f = new HostAudioFixture();
        f.Tone("bgm.wav");
        var m = Manager(f);
        m.PlayMusic("bgm.wav", true);
        Assert.True(f.Until(() => f.Audio.Music == State.Playing && f.Sink.Frames > 0 && f.Peak() > 0.4f));
        f.H.Step(60); // a second: four passes, still going
        int at = f.Sink.Frames;
        f.H.Step(3);
        Assert.InRange(f.Peak(at), 0.45f, 0.51f);

        m.SetMusicVolume(50);
        f.H.Step(2);
        at = f.Sink.Frames;
        f.H.Step(3);
        // Volume 50 halves the tone's peak of 0.5 to 0.25.
        Assert.InRange(f.Peak(at), 0.22f, 0.26f);

        m.PauseAudioMixing();
        f.H.Step(2);
        float held = f.Audio.MusicSource!.time;
        at = f.Sink.Frames;
        f.H.Step(10);
        Assert.Equal(0f, f.Peak(at));
        // Silence alone could also come from muted playback; the unchanged position shows that the
        // source stands still.
        Assert.Equal(held, f.Audio.MusicSource.time);
        Assert.Equal(State.Paused, f.Audio.Music);

        m.ResumeAudioMixing();
        f.H.Step(2);
        at = f.Sink.Frames;
        f.H.Step(3);
        // Still the halved level: resuming must not reset the volume set before the pause.
        Assert.InRange(f.Peak(at), 0.22f, 0.26f);

        m.StopMusic();
        f.H.Step(2);
        at = f.Sink.Frames;
        f.H.Step(10);
        Assert.Equal(0f, f.Peak(at));
        // A stop ends in None, unlike music that runs out, which ends in Finished.
        Assert.Equal(State.None, f.Audio.Music);
        Assert.Null(f.Desktop.Voice.MusicPath);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void An_effect_repeats_by_its_loop_count_at_the_stored_effect_volume(int loopCount, int passes)
    {
        using var f = new HostAudioFixture();
        f.Tone("click.wav");
        var m = Manager(f);
        // The PlayEffect call below passes no volume, so the stored value has to be set first.
        m.CurEffectValue = 50;
        m.PlayEffect("click.wav", loopCount, false);
        Assert.True(f.Until(() => f.Audio.Effects.Count == 1 && f.Audio.Effects[0].Started));
        Assert.True(f.Until(() => f.Audio.Effects.Count == 0));
        f.H.Step(5);
        var (first, last) = f.Sounding();
        // The loop count is the number of repeats after the first pass, so 2 gives 3 passes, or
        // 35400 to 36100 frames. Music cycles count differently: 3 there means 3 passes.
        Assert.InRange(last - first, passes * Pass - 600, passes * Pass + 100);
        Assert.InRange(f.Peak(), 0.22f, 0.26f);
        Assert.Equal(0f, f.Peak(last + 1));
    }

    [Fact]
    public void Effects_overlap_and_stop_all_silences_them()
    {
        using var f = new HostAudioFixture();
        // Two pitches, so the two sources add up in power whichever frame each one started in.
        f.Tone("a.wav", seconds: 1, peak: 0.3, hz: 440);
        f.Tone("b.wav", seconds: 1, peak: 0.3, hz: 660);
        var m = Manager(f);
        m.PlayEffect("a.wav", -1, false);
        m.PlayEffect("b.wav", -1, false);
        // Started is not enough: a source waits, silent, until its samples are decoded on the worker.
        Assert.True(f.Until(() => f.Audio.Effects.Count == 2 && f.Audio.Effects.All(e =>
            e.Started && e.Source?.clip?.loadState == AudioDataLoadState.Loaded)));
        f.H.Step();
        int at = f.Sink.Frames;
        // Six frames are a tenth of a second, about 4800 samples. That is 44 full periods of 440
        // Hz and 66 of 660 Hz, so the result hardly depends on phase.
        f.H.Step(6);
        // One tone of peak 0.3 has an RMS of 0.212; the two together 0.3.
        Assert.InRange(f.Rms(at), 0.28f, 0.32f);

        // The effect volume reaches the effects already playing.
        m.CurEffectValue = 50;
        f.H.Step(2);
        at = f.Sink.Frames;
        f.H.Step(6);
        // With both tones at half volume the combined 0.3 becomes 0.15.
        Assert.InRange(f.Rms(at), 0.14f, 0.16f);

        m.StopAllEffects();
        f.H.Step(2);
        Assert.Empty(f.Audio.Effects);
        at = f.Sink.Frames;
        f.H.Step(10);
        Assert.Equal(0f, f.Peak(at));
    }

    [Fact]
    public void An_effect_by_address_is_downloaded_and_played_and_a_preloaded_one_is_read_once()
    {
        using var f = new HostAudioFixture();
        var served = Path.Combine(f.H.DataFolder, "served");
        f.Tone("ding.ogg", folder: served);
        f.Tone("pre.wav", folder: served);
        using var server = new LoopbackHttpServer(r =>
        {
            // The leading slash has to go: Path.Combine drops the served folder when its second
            // part is rooted.
            var file = Path.Combine(served, r.Path.TrimStart('/'));
            return File.Exists(file) ? new LoopbackHttpServer.Reply { Bytes = File.ReadAllBytes(file) } : new LoopbackHttpServer.Reply { Status = 404 };
        });
        var m = Manager(f);

        m.PlayAgoraEffect(server.Base + "ding.ogg", 0, false);
        Assert.True(f.Until(() => f.Audio.Effects.Count == 1 && f.Audio.Effects[0].Started));
        Assert.True(f.Until(() => f.Audio.Effects.Count == 0));
        Assert.InRange(f.Peak(), 0.45f, 0.56f);

        // Requests are counted from here. The preload adds one and the later play must add none,
        // which shows that it used the stored copy.
        int before = server.All.Length;
        m.PreLoadEffect(server.Base + "pre.wav");
        Assert.True(f.Until(() => server.All.Length == before + 1));
        f.H.Step(5);
        // Drops the sound of the first effect, so the peak below can come only from the preloaded
        // one.
        f.Sink.Clear();
        m.PlayEffectByHttp(server.Base + "pre.wav", null, 0, false);
        Assert.True(f.Until(() => f.Audio.Effects.Count == 1 && f.Audio.Effects[0].Started));
        Assert.True(f.Until(() => f.Audio.Effects.Count == 0));
        Assert.True(f.Peak() > 0.4f);
        Assert.Equal(before + 1, server.All.Length);

        m.UnloadAllEffects();
        f.H.Step();
        Assert.Equal(0, f.Audio.CachedEffects);
    }

    /// <summary>
    /// Rows pair an address with text expected in the log. {outside} stands for a path known only
    /// at run time; the test swaps it for a real tone, so the file exists and its location is what
    /// gets it refused.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "ftp://127.0.0.1/a.wav", "address scheme not allowed" },
        { "/assets/missing.wav", "no file" },
        { "{outside}", "outside the package and data folders" },
        { "http://127.0.0.1:1/none.wav", "not loaded" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Addresses_that_may_not_or_cannot_be_read_play_nothing(string address, string logged)
    {
        using var f = new HostAudioFixture();
        // The folder is created only in the {outside} case; in the others the delete in the
        // finally block throws and the catch ignores it.
        var outside = Path.Combine(Path.GetTempPath(), "quillfen-outside-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (address == "{outside}") address = f.Tone("x.wav", folder: outside);
            _ = Manager(f);
            ZV_SDK.AgoraPlayEffect(address, 0, false, 100);
            ZV_SDK.AgoraPlayMusic(address, 1);
            // The effect list is also empty before anything has happened, so the log text and the
            // Failed state are what show that the requests were handled.
            Assert.True(f.Until(() => f.Logged(logged) && f.Audio.Effects.Count == 0 && f.Audio.Music == State.Failed));
            f.H.Step(10);
            Assert.Equal(0f, f.Peak());
        }
        finally { try { Directory.Delete(outside, true); } catch (Exception) { } }
    }

    [Fact]
    public void Without_a_sound_device_music_advances_in_the_null_sink()
    {
        using var f = new HostAudioFixture(capture: false);
        f.Tone("bgm.wav", seconds: 2);
        var m = Manager(f);
        Assert.IsType<NullAudioSink>(AudioSystem.Sink);
        m.PlayMusic("bgm.wav", true);
        Assert.True(f.Until(() => f.Audio.Music == State.Playing && f.Audio.MusicSource!.time > 0));
        // Thirty frames are half a second. Taken soon after the start of a 2 s tone, the position
        // does not wrap to zero within them, so a plain difference works.
        float t = f.Audio.MusicSource!.time;
        f.H.Step(30);
        Assert.True(f.Audio.MusicSource.isPlaying);
        Assert.InRange(f.Audio.MusicSource.time - t, 0.45f, 0.55f);
        m.StopMusic();
        f.H.Step();
        Assert.False(f.Audio.MusicSource.isPlaying);
    }
}
