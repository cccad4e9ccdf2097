using System.Globalization;
using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.media.audio;

/// <summary>The audio manager on the sample package's mixers, a loader the test completes by hand and a manual clock.</summary>
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>Records every load request; the test answers them.</summary>
    sealed class HandLoader
    {
        public sealed class Request
        {
            public string Key = "", Module = "";
            public Action<object?> Done = null!;
            public bool Released;
        }

        public readonly List<Request> Requests = new();

        public Action? Load(string key, string module, Action<object?> done)
        {
            var r = new Request { Key = key, Module = module, Done = done };
            Requests.Add(r);
            return () => r.Released = true;
        }

        public void Complete(string key, object? asset)
        {
            foreach (var r in Requests.Where(r => r.Key == key && !r.Released).ToArray()) r.Done(asset);
        }

        public int Count(string key) => Requests.Count(r => r.Key == key);
    }

    readonly HeadlessHost m_Host;
    readonly CaptureAudioSink m_Sink = new();
    readonly HandLoader m_Loader = new();
    // Put back as found: later tests rely on the default loader through the resource manager.
    readonly SoundClipLoader m_PreviousLoader = AudioManager.ClipLoader;
    readonly List<string> m_Writes = new();
    readonly AudioManager m_Manager;
    readonly AudioMixer m_Main, m_Ui, m_Fight, m_Speak;

    public AudioManagerTests()
    {
        m_Host = new HeadlessHost();
        AudioSystem.UseSink(m_Sink);
        AudioManager.ClipLoader = m_Loader.Load;
        AudioManager.ms_FightEffect.Clear();
        var mixers = AudioManager.LoadMixers(Path.Combine(Repo.Root, "samples", "package", "files", "audio"));
        Assert.All(mixers, m => Assert.NotNull(m));
        (m_Main, m_Ui, m_Fight, m_Speak) = (mixers[0]!, mixers[1]!, mixers[2]!, mixers[3]!);
        foreach (var (m, tag) in new[] { (m_Main, "main"), (m_Ui, "ui"), (m_Fight, "fight"), (m_Speak, "speak") })
            m.ParameterWritten += (p, v) => m_Writes.Add($"{tag}.{p}={v.ToString(CultureInfo.InvariantCulture)}");
        m_Manager = AudioManager.CreateAudioObject(m_Main, m_Ui, m_Fight, m_Speak);
    }

    public void Dispose()
    {
        AudioManager.ClipLoader = m_PreviousLoader;
        FileClipLoader.Roots.Clear();
        m_Host.Dispose();
    }

    static AudioClip Dc(float value, double seconds, string name = "dc")
    {
        int n = (int)(48000 * seconds);
        var clip = AudioClip.Create(name, n, 1, 48000, false);
        clip.SetData(Enumerable.Repeat(value, n).ToArray(), 0);
        return clip;
    }

    static float Level(AudioMixer m, string p)
    {
        Assert.True(m.GetFloat(p, out var v));
        return v;
    }

    (float music, float ui, float fight, float speak, float master) Levels() =>
        (Level(m_Main, "BGMusicVolume"), Level(m_Ui, "MasterVolume"), Level(m_Fight, "MasterVolume"), Level(m_Speak, "MasterVolume"), Level(m_Main, "MasterVolume"));

    // ---- the object and the mixers ----

    [Fact]
    public void The_audio_object_carries_four_sources_and_the_package_mixers()
    {
        Assert.Same(m_Manager, AudioManager.instance);
        Assert.Equal(4, m_Manager.GetComponents<AudioSource>().Length);
        Assert.Equal(AudioManager.ObjectName, m_Manager.gameObject.name);
        Assert.NotNull(m_Main.FindMatchingGroups("BgMusic").FirstOrDefault());
        Assert.NotNull(m_Main.FindMatchingGroups("FightEffect").FirstOrDefault());
        Assert.Equal(new[] { "BGMusicVolume", "MasterVolume" }, m_Main.exposedParameters.OrderBy(x => x));
        Assert.Equal(new[] { "MasterVolume" }, m_Ui.exposedParameters);
        Assert.Equal(new[] { "FightEffectVolume", "MasterVolume" }, m_Fight.exposedParameters.OrderBy(x => x));
        Assert.Equal(new[] { "MasterVolume" }, m_Speak.exposedParameters);
        // the effect mixers pass their sound on into the main mixer
        Assert.All(new[] { m_Ui, m_Fight, m_Speak }, m => Assert.Same(m_Main, m.outputAudioMixerGroup!.audioMixer));
        EngineObject.DestroyImmediate(m_Manager.gameObject);
        Assert.Null(AudioManager.instance);
    }

    [Fact]
    public void First_start_writes_the_defaults_and_routes_the_channels()
    {
        m_Manager.InitMixer();
        Assert.Equal(1, PlayerPrefs.GetInt("totalSoundIsOn", -1));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("totalSoundVal", -1f));
        Assert.False(PlayerPrefs.HasKey("EffectSoundVolume"));
        Assert.Equal(new[] { "main.BGMusicVolume=-10", "ui.MasterVolume=-10", "fight.MasterVolume=-10", "speak.MasterVolume=-10" }, m_Writes);
        var src = m_Manager.GetComponents<AudioSource>();
        Assert.Equal("Master/BgMusic", src[0].outputAudioMixerGroup!.path);
        Assert.Same(m_Ui.masterGroup, src[1].outputAudioMixerGroup);
        Assert.Same(m_Fight.masterGroup, src[2].outputAudioMixerGroup);
        Assert.Same(m_Speak.masterGroup, src[3].outputAudioMixerGroup);
    }

    [Theory]
    // totalSoundIsOn, totalSoundVal, EffectSoundVolume, MusicVolume (null: absent) → music, ui, fight, speak, master (dB)
    [InlineData(0, null, null, null, -80f, -80f, -80f, -80f, 0f)]
    [InlineData(1, 0.0f, null, null, -40f, -40f, -40f, -40f, 0f)]
    [InlineData(1, 1.0f, null, null, 20f, 20f, 20f, 20f, 0f)]
    [InlineData(1, 3.0f, null, null, 20f, 20f, 20f, 20f, 0f)]     // a stored value above 1 is clamped
    [InlineData(1, -2.0f, null, null, -40f, -40f, -40f, -40f, 0f)]
    [InlineData(1, 0.5f, null, 1.95f, -10f, -10f, -10f, -10f, 0f)] // within 0.1 of 2: not set
    [InlineData(1, 0.5f, null, 1.85f, 20f, -10f, -10f, -10f, 0f)]  // set, clamped to 1 → +20 dB
    [InlineData(1, 0.5f, null, 0.25f, -25f, -10f, -10f, -10f, 0f)]
    [InlineData(1, 0.5f, 0.25f, null, -10f, -10f, -10f, -10f, -25f)]
    [InlineData(1, 0.5f, 5.0f, null, -10f, -10f, -10f, -10f, 20f)]
    [InlineData(0, null, null, 0.75f, -80f, -80f, -80f, -80f, 0f)] // all sound off: the room's music stays silent
    public void Saved_settings_decide_the_levels(int isOn, float? value, float? effect, float? music, float eMusic, float eUi, float eFight, float eSpeak, float eMaster)
    {
        PlayerPrefs.SetInt("totalSoundIsOn", isOn);
        if (value is { } v) PlayerPrefs.SetFloat("totalSoundVal", v);
        if (effect is { } e) PlayerPrefs.SetFloat("EffectSoundVolume", e);
        if (music is { } mv) PlayerPrefs.SetFloat("MusicVolume", mv);
        m_Manager.InitMixer();
        Assert.Equal((eMusic, eUi, eFight, eSpeak, eMaster), Levels());
    }

    [Fact]
    public void Music_from_the_room_setting_returns_when_sound_is_switched_on()
    {
        PlayerPrefs.SetInt("totalSoundIsOn", 0);
        PlayerPrefs.SetFloat("MusicVolume", 0.75f);
        m_Manager.InitMixer();
        m_Manager.EnableBGM();
        Assert.Equal(5f, Level(m_Main, "BGMusicVolume"));
    }

    // ---- the decibel writes of each operation ----

    [Theory]
    [InlineData("SetMasterVolume 1", "main.MasterVolume=20")]
    [InlineData("SetBGMVolume 0.25", "main.BGMusicVolume=-25")]
    [InlineData("MuteBGM", "main.BGMusicVolume=-80")]
    [InlineData("SetBGMVolume 0.25;MuteBGM;EnableBGM", "main.BGMusicVolume=-25|main.BGMusicVolume=-80|main.BGMusicVolume=-25")]
    [InlineData("SetUIEffectVolume 0", "ui.MasterVolume=-40")]
    [InlineData("MuteUIEffect;EnableUIVolume", "ui.MasterVolume=-80|ui.MasterVolume=0")]
    [InlineData("SetUIEffectVolume 0.75;MuteUIEffect;EnableUIVolume", "ui.MasterVolume=5|ui.MasterVolume=-80|ui.MasterVolume=5")]
    [InlineData("SetFightEffectVolume 0.5;MuteFightEffect;EnableFightVolume", "fight.MasterVolume=-10|fight.MasterVolume=-80|fight.MasterVolume=-10")]
    [InlineData("SetSpeakVolume 1;MuteSpeak;EnableSpeak", "speak.MasterVolume=20|speak.MasterVolume=-80|speak.MasterVolume=20")]
    [InlineData("SetAll 0.5", "main.BGMusicVolume=-10|ui.MasterVolume=-10|fight.MasterVolume=-10|speak.MasterVolume=-10")]
    [InlineData("MuteAll", "main.BGMusicVolume=-80|ui.MasterVolume=-80|fight.MasterVolume=-80|speak.MasterVolume=-80")]
    [InlineData("SetBGMVolume 2", "main.BGMusicVolume=20")] // the mixer caps at +20 dB
    public void Each_operation_writes_its_mixer_parameter(string ops, string writes)
    {
        foreach (var op in ops.Split(';'))
        {
            var parts = op.Split(' ');
            var method = typeof(AudioManager).GetMethod(parts[0])!;
            method.Invoke(m_Manager, parts.Length > 1 ? new object[] { float.Parse(parts[1], CultureInfo.InvariantCulture) } : null);
        }
        Assert.Equal(writes, string.Join("|", m_Writes));
    }

    [Fact]
    public void Enable_all_writes_the_default_volume_when_absent()
    {
        m_Manager.EnableAll();
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("totalSoundVal", -1f));
        Assert.Equal((-10f, -10f, -10f, -10f, 0f), Levels());
    }

    // ---- ducking ----

    void CacheSpeech(string path = "speech/hello")
    {
        m_Manager.PlaySpeak(path, false);
        m_Loader.Complete(path, Dc(0.5f, 0.2, "hello"));
    }

    [Fact]
    public void Speech_ducks_the_channels_by_their_stored_levels_and_leaves_them_ducked()
    {
        m_Manager.SetAll(2f / 3f); // 0 dB
        m_Writes.Clear();
        CacheSpeech();
        Assert.Equal("speak", m_Manager.GetComponents<AudioSource>()[3].isPlaying ? "speak" : "silent");
        Assert.Equal(new[] { "main.BGMusicVolume=-40", "ui.MasterVolume=-40", "fight.MasterVolume=-40" }, m_Writes);
        m_Host.Step(30); // the speech has ended
        Assert.False(m_Manager.IsPlaying(3));
        Assert.Equal((-40f, -40f, -40f), (Levels().music, Levels().ui, Levels().fight));
        // the stored level decides, not the mixer's current value
        m_Writes.Clear();
        m_Manager.PlaySpeak("speech/hello", false);
        Assert.Equal(new[] { "main.BGMusicVolume=-40", "ui.MasterVolume=-40", "fight.MasterVolume=-40" }, m_Writes);
        m_Manager.EnableBGM();
        Assert.Equal(0f, Level(m_Main, "BGMusicVolume"));
    }

    [Fact]
    public void Speech_does_not_raise_a_muted_or_quiet_channel()
    {
        m_Manager.SetAll(0.5f);
        m_Manager.MuteBGM();
        m_Manager.SetUIEffectVolume(0f); // -40 dB: not above the ducked level
        m_Writes.Clear();
        CacheSpeech();
        Assert.Equal(new[] { "fight.MasterVolume=-40" }, m_Writes);
        Assert.Equal(-80f, Level(m_Main, "BGMusicVolume"));
        m_Manager.EnableBGM();
        Assert.Equal(-10f, Level(m_Main, "BGMusicVolume")); // re-enabling restores what the user set
    }

    // ---- the clip cache ----

    [Fact]
    public void Music_starts_when_its_clip_arrives_and_a_repeated_request_does_not_load_twice()
    {
        m_Manager.PlayBGM("music/hall", true);
        Assert.False(m_Manager.IsPlaying(0));
        m_Manager.PlayBGM("music/hall", true);
        Assert.Equal(1, m_Loader.Count("music/hall"));
        Assert.Equal("bgmMusic", m_Loader.Requests[0].Module);
        m_Loader.Complete("music/hall", Dc(0.5f, 0.5));
        Assert.True(m_Manager.IsPlaying(0));
        var music = m_Manager.GetComponents<AudioSource>()[0];
        Assert.True(music.loop);
        m_Host.Step(60);
        Assert.True(m_Manager.IsPlaying(0)); // looping past the clip's end
        // cached now: played at once
        m_Manager.StopBGM();
        Assert.False(m_Manager.IsPlaying(0));
        Assert.Null(music.clip);
        m_Manager.PlayBGM("music/hall", false);
        Assert.True(m_Manager.IsPlaying(0));
        Assert.Equal(1, m_Loader.Count("music/hall"));
    }

    [Fact]
    public void Pause_and_resume_of_the_music_keep_its_place()
    {
        m_Manager.PlayBGM("m", false);
        m_Loader.Complete("m", Dc(0.5f, 2));
        m_Host.Step(30);
        m_Manager.PauseBGM();
        var music = m_Manager.GetComponents<AudioSource>()[0];
        float at = music.time;
        m_Host.Step(30);
        Assert.Equal(at, music.time);
        m_Manager.ResumeBGM();
        m_Host.Step(30);
        Assert.InRange(music.time, at + 0.49f, at + 0.51f);
    }

    [Fact]
    public void A_ui_effect_under_another_module_plays_only_once_cached()
    {
        m_Manager.PlayUIEffect("ui/click", "buttons", false);
        m_Loader.Complete("ui/click", Dc(0.5f, 0.2));
        Assert.False(m_Manager.IsPlaying(1));
        m_Manager.PlayUIEffect("ui/click", "buttons", true);
        Assert.True(m_Manager.IsPlaying(1));
        Assert.False(m_Manager.GetComponents<AudioSource>()[1].loop); // UI effects never loop
    }

    [Fact]
    public void Effects_and_speech_requested_while_their_clip_loads_are_dropped_and_the_first_plays_once()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        int ia = m_Manager.PlayFightEffect(a, "fight/hit", 10f, false);
        int ib = m_Manager.PlayFightEffect(b, "fight/hit", 20f, true);
        Assert.Equal(ia + 1, ib);
        Assert.Equal(1, m_Loader.Count("fight/hit"));
        Assert.Empty(AudioManager.ms_FightEffect);
        m_Loader.Complete("fight/hit", Dc(0.5f, 0.1));
        var sa = a.GetComponent<AudioSource>()!;
        Assert.True(sa.isPlaying);
        Assert.Equal((10f, false), (sa.maxDistance, sa.loop));
        Assert.Equal((1f, 1f, AudioRolloffMode.Linear, false), (sa.spatialBlend, sa.minDistance, sa.rolloffMode, sa.playOnAwake));
        Assert.Null(b.GetComponent<AudioSource>());
        Assert.Equal(new[] { ia }, AudioManager.ms_FightEffect.Keys);

        m_Manager.PlaySpeak("speak/hello", false);
        m_Manager.PlaySpeak("speak/hello", false);
        m_Manager.PlayUIEffect("ui/tap", "uiMusic", false);
        m_Manager.PlayUIEffect("ui/tap", "uiMusic", false);
        long before = m_Sink.Frames;
        m_Loader.Complete("speak/hello", Dc(0.25f, 0.5));
        m_Loader.Complete("ui/tap", Dc(0.125f, 0.5));
        m_Host.Step(2);
        // One one-shot each: 0.25 + 0.125 (twice each would be 0.75)
        Assert.True(m_Sink.Frames > before + 800);
        Assert.Equal(0.375, m_Sink.Channel(0, m_Sink.Frames - 800, 800).Average(x => (double)x), 2);
    }

    [Fact]
    public void The_latest_music_request_made_while_its_clip_loads_wins()
    {
        m_Manager.PlayBGM("music/hall", false);
        m_Manager.PlayBGM("music/hall", true);
        m_Loader.Complete("music/hall", Dc(0.5f, 0.5));
        Assert.True(m_Manager.GetComponents<AudioSource>()[0].loop);
    }

    [Fact]
    public void Fight_effects_leave_the_registry_the_frame_after_they_end()
    {
        var target = new GameObject("t").transform;
        m_Manager.PlayFightEffect(target, "fight/hit", 10f, false);
        m_Loader.Complete("fight/hit", Dc(0.5f, 0.05));
        int id = m_Manager.PlayFightEffect(target, "fight/hit", 10f, false); // cached: plays at once
        Assert.True(AudioManager.ms_FightEffect.ContainsKey(id));
        m_Host.Step(4); // the 50 ms clip ends within the third frame
        Assert.False(AudioManager.ms_FightEffect.ContainsKey(id));
        m_Manager.StopFightEffect(id); // nothing left to stop
        int loopId = m_Manager.PlayFightEffect(target, "fight/hit", 10f, true);
        m_Host.Step(10);
        Assert.True(AudioManager.ms_FightEffect.ContainsKey(loopId));
        m_Manager.StopFightEffect(loopId);
        Assert.False(target.GetComponent<AudioSource>()!.isPlaying);
        Assert.Empty(AudioManager.ms_FightEffect);
    }

    [Fact]
    public void A_missing_or_inactive_target_takes_an_id_and_plays_nothing()
    {
        m_Manager.PlayFightEffect(null, "fight/hit", 10f, false);
        m_Loader.Complete("fight/hit", Dc(0.5f, 1));
        var off = new GameObject("off");
        off.SetActive(false);
        int a = m_Manager.PlayFightEffect(null, "fight/hit", 10f, false);
        int b = m_Manager.PlayFightEffect(off.transform, "fight/hit", 10f, false);
        Assert.Equal(a + 1, b);
        Assert.Empty(AudioManager.ms_FightEffect);
        Assert.Null(off.GetComponent<AudioSource>());
    }

    [Fact]
    public void Positional_effects_follow_the_fight_channels_volume()
    {
        var target = new GameObject("t").transform;
        new GameObject("ears").AddComponent<AudioListener>();
        m_Manager.InitMixer();
        m_Manager.SetFightEffectVolume(2f / 3f); // 0 dB
        m_Manager.PlayFightEffect(target, "fight/loop", 10f, true);
        m_Loader.Complete("fight/loop", Dc(0.5f, 1));
        m_Host.Step(2);
        Assert.Equal(0.5, m_Sink.Channel(0, m_Sink.Frames - 800, 800).Average(x => (double)x), 4);
        m_Manager.MuteFightEffect();
        m_Host.Step(2);
        Assert.Equal(0.0, m_Sink.Channel(0, m_Sink.Frames - 800, 800).Average(x => (double)x), 4);
    }

    [Fact]
    public void A_missing_clip_stays_cached_without_a_clip_and_is_not_asked_for_again()
    {
        var logged = new List<string>();
        LogCallback onLog = (c, _, _) => logged.Add(c);
        Application.logMessageReceived += onLog;
        try
        {
            m_Manager.PlayBGM("music/a", true);
            m_Loader.Complete("music/a", Dc(0.5f, 1));
            Assert.True(m_Manager.IsPlaying(0));
            m_Manager.PlayBGM("music/missing", true);
            m_Loader.Complete("music/missing", null);
            Assert.False(m_Manager.IsPlaying(0)); // as for a new sound without a clip: the music stops
            m_Manager.PlayUIEffect("ui/x", "uiMusic", false);
            m_Loader.Complete("ui/x", new TextAsset("not a sound"));   // not a clip counts as missing
            for (int i = 0; i < 3; i++)
            {
                Assert.Null(m_Manager.CheckLoad("music/missing", "bgmMusic", true, null, 100f, 0));
                m_Manager.PlayUIEffect("ui/x", "uiMusic", false);
            }
            Assert.False(m_Manager.IsPlaying(1));
            Assert.Equal(1, m_Loader.Count("music/missing"));
            Assert.Equal(1, m_Loader.Count("ui/x"));
            Assert.False(m_Loader.Requests.First(r => r.Key == "music/missing").Released);
            Assert.Equal(1, logged.Count(l => l.Contains("music/missing")));
            Assert.Equal(1, logged.Count(l => l.Contains("ui/x")));
        }
        finally { Application.logMessageReceived -= onLog; }
    }

    [Fact]
    public void Unloading_a_module_releases_its_loads_and_pending_loads_never_call_back()
    {
        m_Manager.UnLoadModRes("fightMusic"); // never used: nothing happens
        m_Manager.PlayBGM("music/a", true);
        m_Manager.PlayUIEffect("ui/a", "uiMusic", false);
        m_Loader.Complete("ui/a", Dc(0.5f, 1));
        m_Manager.StopAndUnload(0);
        Assert.True(m_Loader.Requests.Single(r => r.Key == "music/a").Released);
        Assert.False(m_Manager.m_ClipsDic.ContainsKey("bgmMusic"));
        Assert.True(m_Manager.m_ClipsDic.ContainsKey("uiMusic"));
        m_Loader.Requests.Single(r => r.Key == "music/a").Done(Dc(0.5f, 1)); // a late answer is ignored
        Assert.False(m_Manager.IsPlaying(0));
        m_Manager.StopAllAndUnload();
        Assert.Empty(m_Manager.m_ClipsDic);
        Assert.False(m_Manager.IsPlaying(1));
    }

    [Fact]
    public void Clear_all_clip_silences_everything_and_keeps_the_cache()
    {
        var target = new GameObject("t").transform;
        m_Manager.PlayBGM("m", true);
        m_Loader.Complete("m", Dc(0.5f, 1));
        m_Manager.PlayFightEffect(target, "f", 10f, true);
        m_Loader.Complete("f", Dc(0.5f, 1));
        m_Manager.ClearAllClip();
        Assert.False(m_Manager.IsPlaying(0));
        Assert.False(target.GetComponent<AudioSource>()!.isPlaying);
        Assert.Empty(AudioManager.ms_FightEffect);
        Assert.Equal(2, m_Manager.m_ClipsDic.Count);
        m_Manager.PlayBGM("m", true);
        Assert.True(m_Manager.IsPlaying(0));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(99)]
    public void Channel_indexes_outside_the_four_do_nothing(int idx)
    {
        m_Manager.Play(idx, Dc(0.5f, 1), false, true);
        m_Manager.StopAndUnload(idx);
        Assert.False(m_Manager.IsPlaying(idx));
        Assert.All(m_Manager.GetComponents<AudioSource>(), s => Assert.False(s.isPlaying));
    }

    [Fact]
    public void Channels_one_to_three_play_one_shots_that_overlap()
    {
        var click = Dc(0.25f, 0.5);
        m_Manager.Play(1, click, false, false);
        m_Manager.Play(1, click, false, false);
        m_Host.Step();
        Assert.Equal(0.5, m_Sink.Channel(0, 0, 800).Average(x => (double)x), 4);
        m_Manager.Play(1, click, false, true); // stops the others first
        m_Host.Step();
        Assert.Equal(0.25, m_Sink.Channel(0, 800, 800).Average(x => (double)x), 4);
    }

    [Fact]
    public void Channel_levels_reach_the_sound()
    {
        m_Manager.InitMixer(); // -10 dB everywhere
        m_Manager.Play(1, Dc(0.5f, 1), false, true);
        m_Host.Step(2);
        double level = m_Sink.Channel(0, 800, 800).Average(x => (double)x);
        Assert.Equal(-10.0, 20 * Math.Log10(level / 0.5), 2);
    }

    [Fact]
    public void On_init_waits_one_frame()
    {
        var e = m_Manager.OnInit();
        Assert.True(e.MoveNext());
        Assert.Null(e.Current);
        Assert.False(e.MoveNext());
    }

    // ---- the play helper ----

    [Fact]
    public void The_play_helper_plays_music_while_enabled_and_adds_a_listener()
    {
        Assert.Null(AudioListener.active);
        var go = new GameObject("scene music");
        go.SetActive(false);
        var helper = go.AddComponent<PlayAudioHelper>();
        helper.soundPath = "music/room";
        helper.isLoop = true;
        go.SetActive(true);
        Assert.NotNull(go.GetComponent<AudioListener>());
        m_Loader.Complete("music/room", Dc(0.5f, 1));
        Assert.True(m_Manager.IsPlaying(0));
        go.SetActive(false);
        Assert.False(m_Manager.IsPlaying(0));
        go.SetActive(true);
        Assert.True(m_Manager.IsPlaying(0));
        EngineObject.DestroyImmediate(go);
        Assert.False(m_Manager.IsPlaying(0));
        // a second helper finds the listener of the scene
        var other = new GameObject("l").AddComponent<AudioListener>();
        var g2 = new GameObject("h2");
        g2.AddComponent<PlayAudioHelper>();
        Assert.Null(g2.GetComponent<AudioListener>());
        Assert.NotNull(other);
    }

    [Fact]
    public void The_play_helper_does_nothing_without_a_manager()
    {
        EngineObject.DestroyImmediate(m_Manager.gameObject);
        var go = new GameObject("h");
        go.SetActive(false);
        go.AddComponent<PlayAudioHelper>().soundPath = "music/room";
        go.SetActive(true);
        go.SetActive(false);
        Assert.Empty(m_Loader.Requests);
    }

    // ---- the file road ----

    [Fact]
    public void The_default_loader_reads_sound_files_off_the_main_thread()
    {
        AudioManager.ClipLoader = FileClipLoader.Load;
        string root = Path.Combine(m_Host.DataFolder, "sounds");
        Directory.CreateDirectory(Path.Combine(root, "music"));
        Sox(Path.Combine(root, "music", "theme.wav"));
        FileClipLoader.Roots.Add(root);
        m_Manager.PlayBGM("music/theme", false);
        Assert.True(m_Host.RunUntilReal(() => m_Manager.IsPlaying(0), TimeSpan.FromSeconds(10)));
        Assert.Equal("theme", m_Manager.GetComponents<AudioSource>()[0].clip!.name);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("music/nothing")]
    public void The_default_loader_refuses_paths_outside_its_folders(string key)
    {
        string root = Path.Combine(m_Host.DataFolder, "sounds");
        Directory.CreateDirectory(root);
        Sox(Path.Combine(m_Host.DataFolder, "outside.wav"));
        var errors = new List<string>();
        Application.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        AudioManager.ClipLoader = FileClipLoader.Load;
        FileClipLoader.Roots.Add(root);
        m_Manager.PlayBGM(key, false);
        m_Host.Step(3);
        Assert.False(m_Manager.IsPlaying(0));
        Assert.Contains(errors, e => e.Contains(key));
    }

    static void Sox(string path)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("sox");
        foreach (var a in new[] { "-n", "-r", "48000", "-c", "1", path, "synth", "0.5", "sine", "440" }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(0, p.ExitCode);
    }
}
