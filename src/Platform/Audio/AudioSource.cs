namespace Platform;

public enum AudioRolloffMode { Logarithmic = 0, Linear = 1, Custom = 2 }

/// <summary>
/// Plays clips into the software mixer. The source's own playback (Play, PlayDelayed, Pause, time) is one
/// voice; every PlayOneShot adds a voice of its own, so several overlap on one source. A clip that is
/// still decoding holds its voice until it is loaded; a clip that failed stops it. Mixing happens on the
/// main thread in the loop's audio step, so every property here may be changed at any time.
/// </summary>
public sealed class AudioSource : Behaviour
{
    sealed class Voice
    {
        public AudioClip Clip = null!;
        public double Position;
        public long DelayFrames;
        public float VolumeScale = 1f;
    }

    AudioClip? m_Clip;
    float m_Volume = 1f, m_Pitch = 1f, m_SpatialBlend, m_Min = 1f, m_Max = 500f, m_Pan;

    // The source's own voice and its one-shots: playback state, which a copy of the object does not share.
    [NonCloned] bool m_Playing;
    [NonCloned] bool m_Paused;
    [NonCloned] double m_Position;
    [NonCloned] long m_DelayFrames;
    [NonCloned] readonly List<Voice> m_OneShots = new();
    [NonCloned] internal EngineLoop? m_Loop;
    [NonCloned] bool m_WarnedFailed;

    public AudioClip? clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            m_Clip = value;
            m_Position = 0;
        }
    }

    public float volume { get => m_Volume; set => m_Volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    /// <summary>Playback speed; 0 holds the sound. Reverse playback is not supported, so negative values hold too.</summary>
    public float pitch { get => m_Pitch; set => m_Pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 3f); }
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; } = true;
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }
    public bool ignoreListenerPause { get; set; }
    public bool ignoreListenerVolume { get; set; }
    public int priority { get; set; } = 128;
    /// <summary>-1 left … +1 right, for the 2D part of the sound.</summary>
    public float panStereo { get => m_Pan; set => m_Pan = Math.Clamp(value, -1f, 1f); }

    // ---- 3D ----
    /// <summary>0: plain 2D, 1: fully positioned relative to the active listener.</summary>
    public float spatialBlend { get => m_SpatialBlend; set => m_SpatialBlend = Math.Clamp(value, 0f, 1f); }
    public float minDistance { get => m_Min; set => m_Min = Math.Max(0f, value); }
    public float maxDistance { get => m_Max; set => m_Max = Math.Max(m_Min + 0.01f, value); }
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    /// <summary>Kept for templates; the mixer does not shift pitch by motion.</summary>
    public float dopplerLevel { get; set; } = 1f;
    public float spread { get; set; }

    /// <summary>Whether the source's own playback or any one-shot is sounding (or waiting for its clip or delay).</summary>
    public bool isPlaying => !m_Paused && (m_Playing || m_OneShots.Count > 0);
    public bool isVirtual => false;

    /// <summary>Playback position of the source's own voice in seconds.</summary>
    public float time
    {
        get => m_Clip is { frequency: > 0 } c ? (float)(m_Position / c.frequency) : 0f;
        set
        {
            if (m_Clip is not { frequency: > 0 } c) return;
            m_Position = Math.Clamp(value * (double)c.frequency, 0, Math.Max(0, c.samples - 1));
        }
    }

    /// <summary>Playback position of the source's own voice in sample frames of the clip.</summary>
    public int timeSamples
    {
        get => (int)m_Position;
        set { if (m_Clip is not null) m_Position = Math.Clamp(value, 0, Math.Max(0, m_Clip.samples - 1)); }
    }

    public void Play() => PlayDelayedFrames(0);

    public void PlayDelayed(float delay) =>
        PlayDelayedFrames((long)Math.Round(Math.Max(0f, delay) * (double)AudioSystem.OutputSampleRate));

    /// <summary>Plays when the engine's audio clock reaches <paramref name="dspTime"/> seconds.</summary>
    public void PlayScheduled(double dspTime) =>
        PlayDelayedFrames((long)Math.Max(0, Math.Round((dspTime - AudioSettings.dspTime) * AudioSystem.OutputSampleRate)));

    void PlayDelayedFrames(long frames)
    {
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"Can not play a disabled audio source ('{name}')");
            return;
        }
        if (m_Clip is null) return;
        m_Paused = false;
        m_Playing = true;
        m_Position = 0;
        m_DelayFrames = frames;
        m_WarnedFailed = false;
        RequestLoad(m_Clip);
        AudioSystem.Register(this);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || oneShot.IsDestroyed)
        {
            Debug.LogWarning("PlayOneShot was called with a null AudioClip.");
            return;
        }
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"Can not play a disabled audio source ('{name}')");
            return;
        }
        m_Paused = false;
        RequestLoad(oneShot);
        m_OneShots.Add(new Voice { Clip = oneShot, VolumeScale = Math.Max(0f, volumeScale) });
        AudioSystem.Register(this);
    }

    public void Stop()
    {
        m_Playing = false;
        m_Paused = false;
        m_Position = 0;
        m_DelayFrames = 0;
        m_OneShots.Clear();
    }

    public void Pause()
    {
        if (m_Playing || m_OneShots.Count > 0) m_Paused = true;
    }

    public void UnPause() => m_Paused = false;

    static void RequestLoad(AudioClip c)
    {
        if (c.loadState == AudioDataLoadState.Unloaded) c.LoadAudioData();
    }

    /// <summary>A temporary object at <paramref name="position"/> that plays the clip fully positioned and destroys itself.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.spatialBlend = 1f;
        s.volume = volume;
        s.Play();
        EngineObject.Destroy(go, clip.length * Math.Max(0.01f, Time.timeScale));
    }

    // ---- lifecycle ----

    internal override void EngineOnEnable()
    {
        AudioSystem.Register(this);
        if (playOnAwake && m_Clip is not null) Play();
    }

    internal override void EngineOnDisable() => Stop();

    internal override void EngineOnDestroy()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    // ---- mixing (main thread, from the audio step) ----

    /// <summary>Gain and balance of this source as heard by <paramref name="listener"/>, before the clip's samples.</summary>
    internal void ComputeGains(in ListenerState listener, out float left, out float right)
    {
        float gain = mute ? 0f : m_Volume;
        if (!ignoreListenerVolume) gain *= AudioListener.volume;
        if (outputAudioMixerGroup is { } g) gain *= g.ChainGain();
        float pan = m_Pan;
        if (m_SpatialBlend > 0f && gain > 0f)
        {
            var pos = transform.position;
            var d = pos - listener.Position;
            float dist = d.magnitude;
            float att = Attenuation(dist);
            gain *= 1f + (att - 1f) * m_SpatialBlend;
            float pan3 = dist > 1e-5f ? Math.Clamp(Vector3.Dot(d / dist, listener.Right), -1f, 1f) : 0f;
            pan += (pan3 - pan) * m_SpatialBlend;
        }
        // Balance law: the centre plays both sides at full gain, so a 2D sound passes unchanged.
        left = gain * (pan > 0f ? 1f - pan : 1f);
        right = gain * (pan < 0f ? 1f + pan : 1f);
    }

    /// <summary>The distance factor of the roll-off: 1 inside the minimum distance.</summary>
    internal float Attenuation(float distance)
    {
        if (distance <= m_Min) return 1f;
        switch (rolloffMode)
        {
            case AudioRolloffMode.Linear:
                return m_Max <= m_Min ? 0f : Math.Clamp(1f - (distance - m_Min) / (m_Max - m_Min), 0f, 1f);
            default:
                // 1/distance from the minimum on, held at its value from the maximum distance on.
                return m_Min <= 0f ? 0f : m_Min / Math.Min(distance, m_Max);
        }
    }

    /// <summary>Adds <paramref name="frames"/> frames of this source into the interleaved stereo buffer and advances it.</summary>
    internal void Mix(Span<float> stereo, int frames, int rate, in ListenerState listener)
    {
        if (m_Paused || !isActiveAndEnabled) return;
        if (listener.Paused && !ignoreListenerPause) return;
        if (!m_Playing && m_OneShots.Count == 0) return;
        ComputeGains(listener, out float gl, out float gr);

        if (m_Playing && m_Clip is not null)
        {
            if (!MixVoice(stereo, frames, rate, m_Clip, ref m_Position, ref m_DelayFrames, loop, gl, gr))
            {
                m_Playing = false;
                m_Position = 0;
            }
        }
        else m_Playing = false;

        for (int i = m_OneShots.Count - 1; i >= 0; i--)
        {
            var v = m_OneShots[i];
            if (!MixVoice(stereo, frames, rate, v.Clip, ref v.Position, ref v.DelayFrames, false, gl * v.VolumeScale, gr * v.VolumeScale))
                m_OneShots.RemoveAt(i);
        }
    }

    /// <summary>Mixes one voice; false when it has ended (or cannot play).</summary>
    bool MixVoice(Span<float> stereo, int frames, int rate, AudioClip c, ref double pos, ref long delay, bool looping, float gl, float gr)
    {
        if (c.IsDestroyed) return false;
        var state = c.loadState;
        if (state == AudioDataLoadState.Loading) return true; // waits for its samples, time does not move
        if (state == AudioDataLoadState.Unloaded) { c.LoadAudioData(); return c.loadState != AudioDataLoadState.Failed; }
        var data = c.Data;
        if (data is null || c.samples == 0)
        {
            if (!m_WarnedFailed) { m_WarnedFailed = true; Debug.LogWarning($"AudioSource '{name}': clip '{c.name}' is not playable ({c.loadError})"); }
            return false;
        }

        int start = 0;
        if (delay > 0)
        {
            if (delay >= frames) { delay -= frames; return true; }
            start = (int)delay;
            delay = 0;
        }
        int n = c.samples, ch = c.channels;
        double step = c.frequency / (double)rate * m_Pitch;
        if (step <= 0) return true;
        if (pos >= n) { if (!looping) return false; pos %= n; }

        for (int i = start; i < frames; i++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = looping ? 0 : n - 1;
            float l, r;
            if (ch == 1)
            {
                float a = data[i0];
                l = r = a + (data[i1] - a) * frac;
            }
            else
            {
                int b0 = i0 * ch, b1 = i1 * ch;
                float a0 = data[b0], a1 = data[b0 + 1];
                l = a0 + (data[b1] - a0) * frac;
                r = a1 + (data[b1 + 1] - a1) * frac;
            }
            stereo[i * 2] += l * gl;
            stereo[i * 2 + 1] += r * gr;
            pos += step;
            if (pos >= n)
            {
                if (!looping) return false;
                pos -= n;
                if (pos >= n) pos %= n;
            }
        }
        return true;
    }
}
