using Platform;

public sealed partial class AudioManager
{
    AudioSource? Channel(int idx) =>
        idx >= 0 && idx < 4 && idx < _audioSources.Length && _audioSources[idx] ? _audioSources[idx] : null;

    // ---- requests ----

    public void PlayBGM(string soundPath, bool isLoop)
    {
        var clip = CheckLoad(soundPath, ChannelModules[0], isLoop, null, 100f, 0, c => Play(0, c, isLoop, true));
        if (clip is not null) Play(0, clip, isLoop, true);
    }

    public void StopBGM() => Stop(0);
    public void PauseBGM() => Pause(0);
    public void ResumeBGM() => Resume(0);

    /// <summary>A UI sound on channel 1, cached under <paramref name="moduleName"/> (callers pass "uiMusic"). UI effects never loop.</summary>
    public void PlayUIEffect(string soundPath, string moduleName, bool loop)
    {
        var clip = CheckLoad(soundPath, moduleName, loop, null, 100f, 0);
        if (clip is not null) Play(1, clip, false, true);
    }

    /// <summary>A positional sound on <paramref name="trs"/>; the id is taken whether or not anything plays.</summary>
    public int PlayFightEffect(Transform? trs, string soundPath, float dis, bool loop)
    {
        int id = effectIndex++;
        var clip = CheckLoad(soundPath, ChannelModules[2], loop, trs, dis, id);
        if (clip is not null) PlayTrs(trs, clip, loop, dis, id);
        return id;
    }

    public void StopFightEffect(int id)
    {
        if (!ms_FightEffect.TryGetValue(id, out var src)) return;
        if (src) src.Stop();
        ms_FightEffect.Remove(id);
    }

    public void StopFightEffectAll()
    {
        foreach (var src in ms_FightEffect.Values)
            if (src) src.Stop();
        ms_FightEffect.Clear();
    }

    /// <summary>Speech on channel 3, always as a one-shot (<paramref name="loop"/> is not used), lowering the other channels.</summary>
    public void PlaySpeak(string soundPath, bool loop)
    {
        var clip = CheckLoad(soundPath, ChannelModules[3], false, null, 100f, 0);
        if (clip is null) return;
        Play(3, clip, true, true);
        Duck();
    }

    /// <summary>Plays a clip in hand on a channel: the source's own playback on channel 0, a one-shot on the others.</summary>
    public void Play(int idx, AudioClip? clip, bool loop, bool isStopLast)
    {
        var src = Channel(idx);
        if (src is null) return;
        if (src.isPlaying && isStopLast)
        {
            src.Stop();
            src.clip = null;
        }
        src.loop = loop;
        src.clip = clip;
        if (idx == 0) src.Play();
        else if (clip is not null) src.PlayOneShot(clip);
    }

    internal void PlayTrs(Transform? trs, AudioClip? clip, bool loop, float dis, int id)
    {
        if (trs is null || !trs || !trs.gameObject.activeInHierarchy) return;
        var src = trs.GetComponent<AudioSource>() ?? trs.gameObject.AddComponent<AudioSource>();
        src.Stop();
        src.clip = clip;
        src.outputAudioMixerGroup = FightGroup();
        src.playOnAwake = false;
        src.loop = loop;
        src.spatialBlend = 1f;
        src.minDistance = 1f;
        src.maxDistance = dis;
        src.rolloffMode = AudioRolloffMode.Linear;
        src.Play();
        ms_FightEffect[id] = src;
    }

    /// <summary>
    /// Positional effects go through the fight mixer when there is one, so its volume, mute and ducking
    /// reach them; without it, to the main mixer's "FightEffect" group.
    /// </summary>
    AudioMixerGroup? FightGroup() => ChannelGroup(fightEffectMixer) ?? FirstGroup(audioMixer, "FightEffect");

    public bool IsPlaying(int idx) => Channel(idx) is { } s && s.isPlaying;

    internal void Stop(int idx)
    {
        var src = Channel(idx);
        if (src is null) return;
        src.Stop();
        src.clip = null;
    }

    internal void Pause(int idx)
    {
        var src = Channel(idx);
        if (src is not null && src.isPlaying) src.Pause();
    }

    internal void Resume(int idx)
    {
        var src = Channel(idx);
        if (src is not null && !src.isPlaying) src.UnPause();
    }

    // ---- the clip cache ----

    /// <summary>
    /// The clip cached for the path, or none while it loads (the first request starts the load; requests
    /// made meanwhile are dropped, the load plays the first one). A load that found no clip stays cached.
    /// </summary>
    public AudioClip? CheckLoad(string soundPath, string moduleName, bool loop, Transform? trs, float dis, int id) =>
        CheckLoad(soundPath, moduleName, loop, trs, dis, id, null);

    /// <summary>
    /// As <see cref="CheckLoad(string,string,bool,Transform?,float,int)"/>; a request that finds the clip
    /// still loading is kept and served with <paramref name="whenLoaded"/> when the clip arrives (the music
    /// uses it, so the latest music request wins).
    /// </summary>
    internal AudioClip? CheckLoad(string soundPath, string moduleName, bool loop, Transform? trs, float dis, int id, Action<AudioClip?>? whenLoaded)
    {
        if (string.IsNullOrEmpty(soundPath) || moduleName is null) return null;
        if (!m_ClipsDic.TryGetValue(moduleName, out var table))
        {
            table = new Dictionary<string, ResSoundClip>();
            m_ClipsDic[moduleName] = table;
        }
        if (!table.TryGetValue(soundPath, out var rec))
        {
            rec = new ResSoundClip(soundPath, moduleName, OnLoadClipOK, loop, trs, dis, id);
            // A loader that answered at once with nothing has already been forgotten.
            if (!rec.IsReleased) table[soundPath] = rec;
            return null;
        }
        if (rec.m_isLoadOK) return rec.m_Clip;
        if (whenLoaded is not null) (rec.m_Waiting ??= new List<Action<AudioClip?>>()).Add(whenLoaded);
        return null;
    }

    /// <summary>The completion callback of every clip load: plays the first request by the record's module.</summary>
    public void OnLoadClipOK(ResSoundClip clip, bool loop)
    {
        if (clip is null) return;
        switch (clip.mz_ModName)
        {
            case "bgmMusic": Play(0, clip.m_Clip, loop, true); break;
            case "uiMusic": Play(1, clip.m_Clip, false, true); break;
            case "fightMusic": PlayTrs(clip.trs, clip.m_Clip, clip.Loop, clip.Dis, clip.id); break;
            case "speakMusic":
                Play(3, clip.m_Clip, false, false);
                Duck();
                break;
        }
        // Kept as loaded without a clip: later requests play nothing and do not ask (and log) again.
        if (clip.m_Clip is null) Debug.LogWarning($"AudioManager: no audio clip for '{clip.mz_Name}' (module '{clip.mz_ModName}')");
    }

    // ---- stopping and unloading ----

    public void UnLoadModRes(string mdName)
    {
        if (mdName is null || !m_ClipsDic.TryGetValue(mdName, out var table)) return;
        foreach (var rec in table.Values) rec.Clear();
        table.Clear();
        m_ClipsDic.Remove(mdName);
    }

    public void StopAndUnload(int idx)
    {
        if (idx < 0 || idx > 3) return;
        Stop(idx);
        if (idx == 2) StopFightEffectAll();
        UnLoadModRes(ChannelModules[idx]);
    }

    public void StopAllAndUnload()
    {
        for (int i = 0; i < 4; i++) Stop(i);
        StopFightEffectAll();
        foreach (var m in ChannelModules) UnLoadModRes(m);
    }

    /// <summary>Silences everything and drops the clips from the sources; the cache stays as it is.</summary>
    public void ClearAllClip()
    {
        foreach (var src in _audioSources)
        {
            if (!src) continue;
            src.Stop();
            src.clip = null;
        }
        StopFightEffectAll();
    }
}
