using Newtonsoft.Json.Linq;
using Platform;
using Zorva;

namespace Quillfen.Host;

/// <summary>
/// The sound of the host's voice service: the background music and the sound effects the shell asks
/// for, played through engine audio sources on objects of the host's own. Files are read and downloaded
/// by web requests and decoded off the main thread; a request that arrives while its file still loads
/// takes effect when the clip is ready, unless a later request replaced it. Runs on the main thread only.
/// </summary>
public sealed class VoiceAudio
{
    public enum MusicState { None, Loading, Playing, Paused, Finished, Failed }

    /// <summary>Effects kept loaded for replay; older ones not preloaded are dropped beyond this.</summary>
    public const int EffectCacheSize = 32;
    /// <summary>Seconds a read or download of a sound file may take.</summary>
    public const int RequestTimeoutSeconds = 60;

    /// <summary>A sound file being read or ready: one per address.</summary>
    internal sealed class ClipLoad
    {
        public readonly string Address;
        public AudioClip? Clip;
        public string? Error;
        public WebRequest? Request;
        public bool Preloaded;
        public bool Cancelled;
        public readonly List<Action<ClipLoad>> Waiters = new();
        public ClipLoad(string address) => Address = address;
        public bool Done => Clip is not null || Error is not null;
    }

    /// <summary>One playing effect: its own source, so loop counts and gains stay apart.</summary>
    public sealed class EffectVoice
    {
        public int SoundId { get; internal set; }
        public string Address { get; internal set; } = "";
        /// <summary>Times the sound is to be heard; -1 without end.</summary>
        public int Plays { get; internal set; }
        public int Gain { get; internal set; }
        public AudioSource? Source { get; internal set; }
        public bool Started { get; internal set; }
        internal int Passes;
        internal int LastSample;
        internal ClipLoad? Load;
    }

    GameObject? m_Root;
    AudioSource? m_Music;
    ClipLoad? m_MusicLoad;
    int m_MusicPlays, m_MusicPasses, m_MusicLast, m_MusicStartMs;
    bool m_PauseOnStart;
    int m_MusicVolume = 100, m_EffectVolume = 100;
    readonly Dictionary<string, ClipLoad> m_Cache = new(StringComparer.Ordinal);
    readonly List<string> m_CacheOrder = new();
    readonly List<EffectVoice> m_Effects = new();

    public MusicState Music { get; private set; } = MusicState.None;
    /// <summary>The source the music plays on (null until the first music request).</summary>
    public AudioSource? MusicSource => m_Music;
    public IReadOnlyList<EffectVoice> Effects => m_Effects;
    /// <summary>Addresses of loaded or loading effect files.</summary>
    public int CachedEffects => m_Cache.Count;

    /// <summary>Gives the sound a home: the music and effect objects become children of <paramref name="owner"/>.</summary>
    public void Attach(GameObject owner)
    {
        if (m_Root is not null && !m_Root.IsDestroyed) return;
        m_Root = new GameObject("HostVoiceAudio");
        m_Root.transform.SetParent(owner.transform, false);
    }

    /// <summary>Applies the sound side of one voice sub-operation.</summary>
    public void Apply(JObject d)
    {
        int sub = (int?)d["subType"] ?? 0;
        switch ((AgoraSubType)sub)
        {
            case AgoraSubType.STARTAUDIOMIXING:
                StartMusic((string?)d["filePath"], (int?)d["cycle"] ?? 1, (int?)d["startPos"] ?? 0);
                break;
            case AgoraSubType.PAUSEAUDIOMIXING:
                if (Music == MusicState.Playing) { m_Music?.Pause(); Music = MusicState.Paused; }
                else if (Music == MusicState.Loading) m_PauseOnStart = true;
                break;
            case AgoraSubType.RESUMEAUDIOMIXING:
                if (Music == MusicState.Paused) { m_Music?.UnPause(); Music = MusicState.Playing; }
                else if (Music == MusicState.Loading) m_PauseOnStart = false;
                break;
            case AgoraSubType.STOPAUDIOMIXING: StopMusic(); break;
            case AgoraSubType.SETMUSICVOLUME:
                m_MusicVolume = Volume(d["volume"], m_MusicVolume);
                if (m_Music is not null) m_Music.volume = m_MusicVolume / 100f;
                break;
            case AgoraSubType.SETEFFECTVOLUME:
                m_EffectVolume = Volume(d["volume"], m_EffectVolume);
                // Sets every effect that plays now; a later play brings its own gain.
                foreach (var e in m_Effects)
                {
                    e.Gain = m_EffectVolume;
                    if (e.Source is not null) e.Source.volume = e.Gain / 100f;
                }
                break;
            case AgoraSubType.PLAYEFFECT:
                PlayEffect((int?)d["soundId"] ?? 0, (string?)d["filePath"], (int?)d["loopCount"] ?? 0, Volume(d["gain"], 100),
                    (float?)d["pitch"] ?? 1f, (float?)d["pan"] ?? 0f);
                break;
            case AgoraSubType.STOPALLEFFECT: StopAllEffects(); break;
            case AgoraSubType.PRLOADEFFECT:
            {
                var load = Load((string?)d["filePath"], cache: true);
                if (load is not null) load.Preloaded = true;
                break;
            }
            case AgoraSubType.UNLOADALLEFFECT: UnloadEffects(); break;
        }
    }

    static int Volume(JToken? t, int fallback)
    {
        int v;
        try { v = t is null || t.Type == JTokenType.Null ? fallback : (int)t; }
        catch (Exception) { v = fallback; }
        return Math.Clamp(v, 0, 100);
    }

    // ---- music --------------------------------------------------------------------------------

    void StartMusic(string? filePath, int cycle, int startPosMs)
    {
        StopMusic();
        var load = Load(filePath, cache: false);
        if (load is null) { Music = MusicState.Failed; return; }
        m_MusicLoad = load;
        // -1 repeats without end; any other count below one plays once.
        m_MusicPlays = cycle == -1 ? -1 : Math.Max(1, cycle);
        m_MusicStartMs = Math.Max(0, startPosMs);
        Music = MusicState.Loading;
        When(load, OnMusicLoaded);
    }

    void OnMusicLoaded(ClipLoad load)
    {
        if (!ReferenceEquals(load, m_MusicLoad)) return; // replaced or stopped meanwhile
        if (load.Clip is null || Root() is not { } root) { Music = MusicState.Failed; return; }
        var src = m_Music;
        if (src is null || src.IsDestroyed)
        {
            var go = new GameObject("Music");
            go.transform.SetParent(root.transform, false);
            src = go.AddComponent<AudioSource>();
            src.playOnAwake = false;
            m_Music = src;
        }
        src.clip = load.Clip;
        src.loop = m_MusicPlays != 1;
        src.volume = m_MusicVolume / 100f;
        src.Play();
        if (m_MusicStartMs > 0) src.time = Math.Min(m_MusicStartMs / 1000f, load.Clip.length);
        m_MusicPasses = 0;
        m_MusicLast = src.timeSamples;
        Music = MusicState.Playing;
        if (m_PauseOnStart) { src.Pause(); Music = MusicState.Paused; }
        m_PauseOnStart = false;
    }

    void StopMusic()
    {
        if (m_MusicLoad is { } old)
        {
            m_MusicLoad = null;
            Cancel(old);
        }
        if (m_Music is not null && !m_Music.IsDestroyed) { m_Music.Stop(); m_Music.clip = null; }
        m_PauseOnStart = false;
        Music = MusicState.None;
    }

    // ---- effects ------------------------------------------------------------------------------

    void PlayEffect(int soundId, string? filePath, int loopCount, int gain, float pitch, float pan)
    {
        var load = Load(filePath, cache: true);
        if (load is null) return;
        var v = new EffectVoice
        {
            SoundId = soundId,
            Address = load.Address,
            // The loop count says how often the sound repeats after the first time; -1 without end.
            Plays = loopCount < 0 ? -1 : loopCount + 1,
            Gain = gain,
            Load = load,
        };
        m_Effects.Add(v);
        When(load, l => StartEffect(v, l, pitch, pan));
    }

    void StartEffect(EffectVoice v, ClipLoad load, float pitch, float pan)
    {
        if (!m_Effects.Contains(v)) return; // stopped meanwhile
        if (load.Clip is null || Root() is not { } root) { m_Effects.Remove(v); return; }
        var src = root.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = load.Clip;
        src.loop = v.Plays != 1;
        src.volume = v.Gain / 100f;
        src.pitch = float.IsFinite(pitch) && pitch > 0 ? Math.Clamp(pitch, 0.5f, 2f) : 1f;
        src.panStereo = float.IsFinite(pan) ? pan : 0f;
        src.Play();
        v.Source = src;
        v.Started = true;
        v.LastSample = src.timeSamples;
    }

    void StopAllEffects()
    {
        foreach (var e in m_Effects) DropSource(e);
        m_Effects.Clear();
    }

    static void DropSource(EffectVoice e)
    {
        if (e.Source is { IsDestroyed: false } s) { s.Stop(); EngineObject.Destroy(s); }
        e.Source = null;
    }

    void UnloadEffects()
    {
        foreach (var key in m_CacheOrder.ToArray())
        {
            var load = m_Cache[key];
            if (m_Effects.Any(e => ReferenceEquals(e.Load, load))) { load.Preloaded = false; continue; }
            Evict(key);
        }
    }

    void Evict(string key)
    {
        if (!m_Cache.Remove(key, out var load)) return;
        m_CacheOrder.Remove(key);
        Cancel(load);
    }

    static void Cancel(ClipLoad load)
    {
        load.Cancelled = true;
        load.Waiters.Clear();
        load.Request?.Abort();
        if (load.Clip is not null) EngineObject.Destroy(load.Clip);
        load.Clip = null;
    }

    // ---- per frame ----------------------------------------------------------------------------

    /// <summary>Counts the passes of repeating sounds and lets finished effects go.</summary>
    public void Tick()
    {
        if (m_Music is { IsDestroyed: false } m && Music == MusicState.Playing)
        {
            if (!m.isPlaying)
            {
                Music = m.clip is { loadState: AudioDataLoadState.Failed } ? MusicState.Failed : MusicState.Finished;
                m.clip = null;
            }
            else CountPass(m, m_MusicPlays, ref m_MusicPasses, ref m_MusicLast);
        }
        for (int i = m_Effects.Count - 1; i >= 0; i--)
        {
            var e = m_Effects[i];
            if (!e.Started) continue;
            if (e.Source is not { IsDestroyed: false } s || !s.isPlaying) { DropSource(e); m_Effects.RemoveAt(i); continue; }
            CountPass(s, e.Plays, ref e.Passes, ref e.LastSample);
        }
    }

    // A repeating source whose position went back has begun another pass; the last pass plays without
    // looping so the source ends by itself at the clip's end.
    static void CountPass(AudioSource s, int plays, ref int passes, ref int last)
    {
        int now = s.timeSamples;
        if (now < last) passes++;
        last = now;
        if (plays > 0 && s.loop && passes >= plays - 1) s.loop = false;
    }

    GameObject? Root() => m_Root is { IsDestroyed: false } r ? r : null;

    // ---- loading ------------------------------------------------------------------------------

    void When(ClipLoad load, Action<ClipLoad> then)
    {
        if (load.Done) then(load);
        else load.Waiters.Add(then);
    }

    /// <summary>Starts reading the file an address names; null (logged) when it names none that may be read.</summary>
    ClipLoad? Load(string? filePath, bool cache)
    {
        var address = Resolve(filePath, out var why);
        if (address is null)
        {
            Debug.LogWarning("<DesktopHost> sound not played: " + why);
            return null;
        }
        if (cache && m_Cache.TryGetValue(address, out var known))
        {
            if (known.Error is null) return known;
            Evict(address); // a failed read is tried again
        }
        var load = new ClipLoad(address);
        if (cache)
        {
            m_Cache[address] = load;
            m_CacheOrder.Add(address);
            TrimCache();
        }
        var req = WebRequest.Get(address);
        req.timeout = RequestTimeoutSeconds;
        load.Request = req;
        req.SendWebRequest().completed += _ => Loaded(load, req);
        return load;
    }

    void TrimCache()
    {
        for (int i = 0; m_Cache.Count > EffectCacheSize && i < m_CacheOrder.Count;)
        {
            var key = m_CacheOrder[i];
            var load = m_Cache[key];
            if (load.Preloaded || !load.Done || m_Effects.Any(e => ReferenceEquals(e.Load, load))) { i++; continue; }
            Evict(key);
        }
    }

    void Loaded(ClipLoad load, WebRequest req)
    {
        load.Request = null;
        if (load.Cancelled) { req.Dispose(); return; }
        try
        {
            if (req.result != WebRequest.Result.Success) load.Error = req.error ?? req.result.ToString();
            else
            {
                var bytes = req.downloadHandler?.data ?? Array.Empty<byte>();
                var ext = Extension(bytes, load.Address);
                if (ext is null) load.Error = "not a sound file the engine decodes";
                else
                {
                    // The header is read here; the samples decode on a worker and the source waits for them.
                    load.Clip = AudioClip.FromBytes(bytes, AssetImporters.NameOf(NameOf(load.Address)), ext, background: true);
                }
            }
        }
        catch (Exception e) { load.Error = e.Message; }
        finally { req.Dispose(); }
        if (load.Error is not null) Debug.LogWarning($"<DesktopHost> sound {LogRedact.Url(load.Address)} not loaded: {load.Error}");
        var waiters = load.Waiters.ToArray();
        load.Waiters.Clear();
        foreach (var w in waiters)
        {
            try { w(load); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    static string NameOf(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && !u.IsFile ? u.AbsolutePath : address;

    /// <summary>The format by the file's first bytes, else by the address's extension.</summary>
    static string? Extension(byte[] b, string address)
    {
        if (b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'A' && b[10] == 'V' && b[11] == 'E') return ".wav";
        if (b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S') return ".ogg";
        if (b.Length >= 3 && ((b[0] == 'I' && b[1] == 'D' && b[2] == '3') || (b[0] == 0xFF && (b[1] & 0xE0) == 0xE0))) return ".mp3";
        var ext = Path.GetExtension(NameOf(address)).ToLowerInvariant();
        return ext is ".mp3" or ".ogg" or ".wav" ? ext : null;
    }

    /// <summary>
    /// The address to read: http(s) addresses as they are; file addresses and paths only when the file
    /// exists. Paths under "/assets/" that do not exist as such are taken from the package folder, where
    /// the desktop keeps what the phone application holds in its assets.
    /// </summary>
    internal static string? Resolve(string? filePath, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(filePath)) { why = "no file named"; return null; }
        string path = filePath;
        int scheme = filePath.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0 || filePath.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(filePath, UriKind.Absolute, out var u)) { why = "malformed address " + LogRedact.Url(filePath); return null; }
            if (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) return u.AbsoluteUri;
            if (!u.IsFile) { why = "address scheme not allowed: " + u.Scheme; return null; }
            path = u.LocalPath;
        }
        try
        {
            if (Path.IsPathRooted(path) && File.Exists(path)) return Path.GetFullPath(path);
            string rel = path.StartsWith("/assets/", StringComparison.Ordinal) ? path.Substring("/assets/".Length) : path;
            if (!Path.IsPathRooted(rel))
            {
                var packaged = Path.GetFullPath(Path.Combine(Application.streamingAssetsPath, rel));
                if (File.Exists(packaged)) return packaged;
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { why = "malformed path: " + e.Message; return null; }
        why = "no file " + path;
        return null;
    }
}
