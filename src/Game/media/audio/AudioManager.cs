using System.Collections;
using Platform;

/// <summary>
/// All sound of the shell and the logic: four channels (music, UI effects, fight effects, speech) on the
/// engine's mixers, clips loaded by asset key and cached per audio module, positional fight effects on
/// scene objects, ducking while speech plays, and the user's saved sound settings.
/// </summary>
public sealed partial class AudioManager : MonoBehaviour
{
    public const float maxVolume = 20f;
    public const float minVolume = -40f;
    public const float muteVolume = -80f;
    public const float defaultVolume = 0.5f;
    public const string totalSoundIsOn = "totalSoundIsOn";
    public const string totalSoundVal = "totalSoundVal";
    /// <summary>dB between a volume of 0 and of 1.</summary>
    public const float volumeRange = maxVolume - minVolume;

    public const string EffectSoundVolumeKey = "EffectSoundVolume";
    public const string MusicVolumeKey = "MusicVolume";

    /// <summary>The audio modules of the four channels, by channel index.</summary>
    public static readonly string[] ChannelModules = { "bgmMusic", "uiMusic", "fightMusic", "speakMusic" };

    public static AudioManager? instance;

    /// <summary>Positional effect id to the source that plays it.</summary>
    public static Dictionary<int, AudioSource> ms_FightEffect = new();
    public static int effectIndex;

    /// <summary>
    /// How clips are fetched. Defaults to reading sound files from the package and data folders; start-up
    /// points it at the resource manager.
    /// </summary>
    public static SoundClipLoader ClipLoader { get; set; } = LoadThroughResources;

    /// <summary>
    /// Clips come through the resource manager's asynchronous loader (as every asset does); without bundles
    /// (resource mode 0, or no manager) they are read as sound files from the data and package folders.
    /// </summary>
    static Action? LoadThroughResources(string assetKey, string moduleName, Action<object?> onLoaded)
    {
        var res = ResourceManager.instance;
        if (res == null || AppConst.resourceMode == 0) return FileClipLoader.Load(assetKey, moduleName, onLoaded);
        var loader = res.CreateLoader(AssetType.Object, assetKey, moduleName, onLoaded);
        return loader.Clear;
    }

    // Set on the object template.
    public AudioMixer? audioMixer;
    public AudioMixer? uiEffectMixer;
    public AudioMixer? fightEffectMixer;
    public AudioMixer? speakMixer;

    [NonCloned] internal AudioSource[] _audioSources = Array.Empty<AudioSource>();
    [NonCloned] public Dictionary<string, Dictionary<string, ResSoundClip>> m_ClipsDic = new();

    // The user's level of each channel (dB): what enabling restores and what ducking compares with.
    public float backValue, uiValue, fightValue, speakValue;

    // A muted channel keeps its stored level for re-enabling; ducking leaves it silent.
    bool m_BgmMuted, m_UiMuted, m_FightMuted, m_SpeakMuted;

    /// <summary>Whether the channel was muted (and not set or enabled since).</summary>
    internal bool IsMuted(int channel) => channel switch
    {
        0 => m_BgmMuted, 1 => m_UiMuted, 2 => m_FightMuted, 3 => m_SpeakMuted, _ => false,
    };

    protected override void Awake()
    {
        instance = this;
        m_ClipsDic = new Dictionary<string, Dictionary<string, ResSoundClip>>();
        _audioSources = GetComponents<AudioSource>();
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this || ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>A task over frames that waits one frame.</summary>
    public IEnumerator OnInit()
    {
        yield return null;
    }

    // ---- routing and saved settings ----

    public void InitMixer()
    {
        if (fightEffectMixer is not null && fightEffectMixer && fightEffectMixer.GetFloat("FightEffectVolume", out float fv))
            fightValue = fv;
        if (_audioSources.Length == 4)
        {
            SetOutput(0, FirstGroup(audioMixer, "BgMusic"));
            SetOutput(1, ChannelGroup(uiEffectMixer));
            SetOutput(2, ChannelGroup(fightEffectMixer));
            SetOutput(3, ChannelGroup(speakMixer));
        }
        InitVolume();
        InitVolumeFromRoomSetting();
    }

    void SetOutput(int idx, AudioMixerGroup? g)
    {
        if (_audioSources[idx]) _audioSources[idx].outputAudioMixerGroup = g;
    }

    /// <summary>
    /// The group a channel of an effect mixer feeds: the mixer's own master group, so the mixer's
    /// "MasterVolume" acts on the channel; the mixer passes the sound on through its output group.
    /// </summary>
    static AudioMixerGroup? ChannelGroup(AudioMixer? m) => m is not null && m ? m.masterGroup : null;

    static AudioMixerGroup? FirstGroup(AudioMixer? m, string path)
    {
        if (m is null || !m) return null;
        var found = m.FindMatchingGroups(path);
        return found.Length > 0 ? found[0] : null;
    }

    internal void InitVolume()
    {
        if (!PlayerPrefs.HasKey(totalSoundIsOn)) PlayerPrefs.SetInt(totalSoundIsOn, 1);
        if (PlayerPrefs.GetInt(totalSoundIsOn, 1) == 1) EnableAll();
        else MuteAll();
    }

    internal void InitVolumeFromRoomSetting()
    {
        float effect = PlayerPrefs.GetFloat(EffectSoundVolumeKey, 2f);
        if (!(Math.Abs(effect - 2f) < 0.1f)) SetMasterVolume(Clamp01(effect));
        float music = PlayerPrefs.GetFloat(MusicVolumeKey, 2f);
        if (!(Math.Abs(music - 2f) < 0.1f))
        {
            // With all sound switched off the room's music level is remembered, not made audible.
            if (m_BgmMuted) backValue = ToDecibels(Clamp01(music));
            else SetBGMVolume(Clamp01(music));
        }
    }

    /// <summary>Stored volumes come from a file the user's device keeps: anything outside 0..1 (or not a number) is pulled back.</summary>
    static float Clamp01(float v) => float.IsNaN(v) ? defaultVolume : Math.Clamp(v, 0f, 1f);

    /// <summary>A 0..1 volume in mixer decibels: 0 → -40, 0.5 → -10, 1 → +20.</summary>
    public static float ToDecibels(float v) => v * volumeRange + minVolume;

    // ---- volume operations ----

    /// <summary>Sets any mixer parameter from a 0..1 volume.</summary>
    internal static void SetVolume(AudioMixer? mixer, string name, float v) => SetDb(mixer, name, ToDecibels(v));

    static void SetDb(AudioMixer? mixer, string name, float db)
    {
        if (mixer is null || !mixer) return;
        if (!mixer.SetFloat(name, db)) Debug.LogWarning($"AudioManager: mixer '{mixer.name}' has no parameter '{name}'");
    }

    static float Stored(float db) => Math.Clamp(db, muteVolume, maxVolume);

    public void SetMasterVolume(float v) => SetVolume(audioMixer, "MasterVolume", v);

    public void SetAll(float v)
    {
        SetBGMVolume(v);
        SetUIEffectVolume(v);
        SetFightEffectVolume(v);
        SetSpeakVolume(v);
    }

    public void EnableAll()
    {
        if (!PlayerPrefs.HasKey(totalSoundVal)) PlayerPrefs.SetFloat(totalSoundVal, defaultVolume);
        SetAll(Clamp01(PlayerPrefs.GetFloat(totalSoundVal, defaultVolume)));
    }

    public void MuteAll()
    {
        MuteBGM();
        MuteUIEffect();
        MuteFightEffect();
        MuteSpeak();
    }

    public void SetBGMVolume(float v) { backValue = Stored(ToDecibels(v)); m_BgmMuted = false; SetDb(audioMixer, "BGMusicVolume", backValue); }
    public void MuteBGM() { m_BgmMuted = true; SetDb(audioMixer, "BGMusicVolume", muteVolume); }
    public void EnableBGM() { m_BgmMuted = false; SetDb(audioMixer, "BGMusicVolume", backValue); }

    public void SetUIEffectVolume(float v) { uiValue = Stored(ToDecibels(v)); m_UiMuted = false; SetDb(uiEffectMixer, "MasterVolume", uiValue); }
    public void MuteUIEffect() { m_UiMuted = true; SetDb(uiEffectMixer, "MasterVolume", muteVolume); }
    public void EnableUIVolume() { m_UiMuted = false; SetDb(uiEffectMixer, "MasterVolume", uiValue); }

    public void SetFightEffectVolume(float v) { fightValue = Stored(ToDecibels(v)); m_FightMuted = false; SetDb(fightEffectMixer, "MasterVolume", fightValue); }
    public void MuteFightEffect() { m_FightMuted = true; SetDb(fightEffectMixer, "MasterVolume", muteVolume); }
    public void EnableFightVolume() { m_FightMuted = false; SetDb(fightEffectMixer, "MasterVolume", fightValue); }

    public void SetSpeakVolume(float v) { speakValue = Stored(ToDecibels(v)); m_SpeakMuted = false; SetDb(speakMixer, "MasterVolume", speakValue); }
    public void MuteSpeak() { m_SpeakMuted = true; SetDb(speakMixer, "MasterVolume", muteVolume); }
    public void EnableSpeak() { m_SpeakMuted = false; SetDb(speakMixer, "MasterVolume", speakValue); }

    // Ducking for speech: a channel whose user level is above -40 dB drops to -40 dB; a muted channel stays silent.
    internal void DownBGM() { if (!m_BgmMuted && backValue > minVolume) SetDb(audioMixer, "BGMusicVolume", minVolume); }
    internal void DownUI() { if (!m_UiMuted && uiValue > minVolume) SetDb(uiEffectMixer, "MasterVolume", minVolume); }
    internal void DownFight() { if (!m_FightMuted && fightValue > minVolume) SetDb(fightEffectMixer, "MasterVolume", minVolume); }

    void Duck()
    {
        DownBGM();
        DownUI();
        DownFight();
    }

    // ---- per frame ----

    static readonly List<int> s_Finished = new();

    protected override void Update()
    {
        if (ms_FightEffect.Count == 0) return;
        s_Finished.Clear();
        foreach (var (id, src) in ms_FightEffect)
            if (src is null || !src || !src.isPlaying) s_Finished.Add(id);
        foreach (var id in s_Finished) ms_FightEffect.Remove(id);
    }
}
