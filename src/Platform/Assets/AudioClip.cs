namespace Platform;

public enum AudioDataLoadState { Unloaded = 0, Loading = 1, Loaded = 2, Failed = 3 }
public enum AudioClipLoadType { DecompressOnLoad = 0, CompressedInMemory = 1, Streaming = 2 }

/// <summary>
/// A sound as float PCM, interleaved by channel. Imported clips keep their file bytes so the samples can
/// be dropped and decoded again; a long file decodes on a worker thread while the clip reports
/// <see cref="AudioDataLoadState.Loading"/>, and a source asked to play it starts once it is loaded.
/// </summary>
public sealed class AudioClip : AssetObject
{
    /// <summary>Files with more audio than this (in seconds, estimated from the header) decode in the background.</summary>
    public static float BackgroundDecodeSeconds { get; set; } = 2f;
    /// <summary>For formats whose length is not in the header: files above this many bytes decode in the background.</summary>
    public static int BackgroundDecodeBytes { get; set; } = 64 * 1024;

    float[]? m_Data;
    volatile AudioDataLoadState m_State;
    int m_Channels, m_Frequency, m_Samples;
    readonly byte[]? m_Source;
    readonly string m_Extension = "";
    Task? m_Decode;

    AudioClip(string name, int channels, int frequency, int samples)
    {
        this.name = name;
        m_Channels = channels; m_Frequency = frequency; m_Samples = samples;
    }

    AudioClip(string name, byte[] source, string extension, AudioHeader header) : this(name, header.Channels, header.Frequency, (int)Math.Max(0, Math.Min(int.MaxValue, header.Frames)))
    {
        m_Source = source;
        m_Extension = extension;
    }

    public int channels => m_Channels;
    public int frequency => m_Frequency;
    /// <summary>Length in sample frames (samples per channel).</summary>
    public int samples => m_Samples;
    public float length => m_Frequency > 0 ? m_Samples / (float)m_Frequency : 0f;
    public AudioDataLoadState loadState => m_State;
    public bool loadInBackground { get; set; }
    public bool preloadAudioData { get; set; } = true;
    public AudioClipLoadType loadType { get; set; } = AudioClipLoadType.DecompressOnLoad;
    public bool ambisonic => false;
    /// <summary>Why the last load failed; empty otherwise.</summary>
    public string loadError { get; private set; } = "";

    /// <summary>The samples while loaded; read on the main thread after <see cref="loadState"/> said Loaded.</summary>
    internal float[]? Data => m_State == AudioDataLoadState.Loaded ? m_Data : null;
    internal Task? DecodeTask => m_Decode;

    /// <summary>A clip of silence to be filled with <see cref="SetData"/>. Streaming clips are kept whole in memory.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "Length of created clip must be larger than 0");
        if (channels <= 0 || channels > AudioDecoder.MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels), "Number of channels in created clip must be between 1 and 8");
        if (frequency <= 0 || frequency > AudioDecoder.MaxFrequency) throw new ArgumentOutOfRangeException(nameof(frequency), "Frequency in created clip must be larger than 0");
        var c = new AudioClip(name ?? "", channels, frequency, lengthSamples)
        {
            m_Data = new float[(long)lengthSamples * channels],
            loadType = stream ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad,
        };
        c.m_State = AudioDataLoadState.Loaded;
        return c;
    }

    /// <summary>
    /// A clip from file bytes. The header is checked at once (a bad file throws
    /// <see cref="InvalidDataException"/> and gives no clip); the samples decode on a worker thread when
    /// <paramref name="background"/> says so, or when null and the file is long.
    /// </summary>
    public static AudioClip FromBytes(byte[] bytes, string name, string extension, bool? background = null)
    {
        var header = AudioDecoder.Probe(bytes, extension);
        var clip = new AudioClip(name, bytes, extension, header);
        clip.loadInBackground = background ?? (header.Frames >= 0
            ? header.Frames > BackgroundDecodeSeconds * header.Frequency
            : bytes.Length > BackgroundDecodeBytes);
        clip.LoadAudioData();
        return clip;
    }

    /// <summary>Decodes the samples (on a worker thread with <see cref="loadInBackground"/>). True when loaded or loading.</summary>
    public bool LoadAudioData()
    {
        if (IsDestroyed) return false;
        if (m_State is AudioDataLoadState.Loaded or AudioDataLoadState.Loading) return true;
        if (m_Source is null) return m_Data is not null;
        m_State = AudioDataLoadState.Loading;
        if (loadInBackground)
        {
            m_Decode = Task.Run(DecodeNow);
            return true;
        }
        DecodeNow();
        return m_State == AudioDataLoadState.Loaded;
    }

    void DecodeNow()
    {
        try
        {
            var pcm = AudioDecoder.Decode(m_Source!, m_Extension);
            m_Data = pcm.Samples;
            m_Channels = pcm.Channels;
            m_Frequency = pcm.Frequency;
            m_Samples = pcm.Frames;
            loadError = "";
            m_State = AudioDataLoadState.Loaded; // volatile write publishes the fields above
        }
        catch (Exception e) when (e is InvalidDataException or OutOfMemoryException)
        {
            m_Data = null;
            loadError = e.Message;
            m_State = AudioDataLoadState.Failed;
            Debug.LogError($"AudioClip '{name}' could not be decoded: {e.Message}");
        }
    }

    /// <summary>Drops the decoded samples of an imported clip; they are decoded again on the next load or play.</summary>
    public bool UnloadAudioData()
    {
        if (m_Source is null || m_State == AudioDataLoadState.Loading) return false;
        m_Data = null;
        m_State = AudioDataLoadState.Unloaded;
        return true;
    }

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> on, wrapping at the end like the engine does.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        var d = Data;
        if (d is null || data is null || m_Samples == 0) { if (d is null) Debug.LogError($"AudioClip '{name}': the audio data is not loaded"); return false; }
        if (offsetSamples < 0) return false;
        int total = m_Samples * m_Channels, at = (int)((long)offsetSamples % m_Samples * m_Channels);
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = d[at];
            if (++at == total) at = 0;
        }
        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/> on, wrapping at the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        var d = Data;
        if (d is null || data is null || m_Samples == 0 || offsetSamples < 0) return false;
        int total = m_Samples * m_Channels;
        if (data.Length > total) { Debug.LogError($"AudioClip '{name}': SetData with more samples than the clip holds"); return false; }
        int at = (int)((long)offsetSamples % m_Samples * m_Channels);
        for (int i = 0; i < data.Length; i++)
        {
            d[at] = data[i];
            if (++at == total) at = 0;
        }
        return true;
    }

    protected override void OnAssetDestroyed()
    {
        if (m_State != AudioDataLoadState.Loading) m_Data = null;
    }

    /// <summary>The importers for the three audio formats; files and bundles both come through them.</summary>
    internal static void RegisterImporters()
    {
        foreach (var ext in new[] { ".mp3", ".ogg", ".wav" })
            AssetImporters.Register(ext, typeof(AudioClip), static (bytes, name, path) => FromBytes(bytes, name, Path.GetExtension(path)));
    }
}
