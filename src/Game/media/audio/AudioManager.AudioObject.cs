using Platform;

public sealed partial class AudioManager
{
    /// <summary>The name of the audio object of the first scene.</summary>
    public const string ObjectName = "AudioManager";

    /// <summary>The mixer assets of the package, in the order of the manager's four mixer references.</summary>
    public static readonly string[] MixerAssetNames = { "audioMixer", "uiEffectMixer", "fightEffectMixer", "speakMixer" };

    /// <summary>The package folder that holds the mixer assets ("audio/audioMixer.mixer", ...).</summary>
    public const string MixerFolder = "audio";

    /// <summary>
    /// Builds the audio object of the first scene: four sources (music, UI effects, fight effects, speech,
    /// in that order) and the manager with its four mixer references. Start-up then calls <see cref="InitMixer"/>.
    /// </summary>
    public static AudioManager CreateAudioObject(AudioMixer? main, AudioMixer? uiEffect, AudioMixer? fightEffect, AudioMixer? speak, Transform? parent = null)
    {
        var go = new GameObject(ObjectName);
        if (parent is not null) go.transform.SetParent(parent, false);
        // The sources come first: the manager takes them, in component order, when it is created.
        for (int i = 0; i < 4; i++)
        {
            var s = go.AddComponent<AudioSource>();
            s.playOnAwake = false;
        }
        var m = go.AddComponent<AudioManager>();
        m.audioMixer = main;
        m.uiEffectMixer = uiEffect;
        m.fightEffectMixer = fightEffect;
        m.speakMixer = speak;
        return m;
    }

    /// <summary>The audio object with the package's mixers (missing or broken mixer files are logged and left empty).</summary>
    public static AudioManager CreateAudioObject(string packageFolder, Transform? parent = null)
    {
        var mixers = LoadMixers(Path.Combine(packageFolder, MixerFolder));
        return CreateAudioObject(mixers[0], mixers[1], mixers[2], mixers[3], parent);
    }

    /// <summary>Loads the four mixer assets from a folder, in the order of <see cref="MixerAssetNames"/>.</summary>
    public static AudioMixer?[] LoadMixers(string folder)
    {
        var r = new AudioMixer?[MixerAssetNames.Length];
        for (int i = 0; i < r.Length; i++)
        {
            string path = Path.Combine(folder, MixerAssetNames[i] + AudioMixer.Extension);
            try { r[i] = AssetImporters.Import(File.ReadAllBytes(path), path) as AudioMixer; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"AudioManager: mixer {path} could not be read: {e.Message}");
            }
        }
        return r;
    }
}
