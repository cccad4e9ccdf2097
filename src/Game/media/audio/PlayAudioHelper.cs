using Platform;

/// <summary>Plays a background track while its object is enabled.</summary>
public sealed class PlayAudioHelper : MonoBehaviour
{
    public string soundPath = "";
    public bool isLoop;

    protected override void Awake()
    {
        if (AudioListener.active is null) gameObject.AddComponent<AudioListener>();
    }

    protected override void OnEnable()
    {
        if (!string.IsNullOrEmpty(soundPath) && Manager() is { } m) m.PlayBGM(soundPath, isLoop);
    }

    protected override void OnDisable() => StopMusic();
    protected override void OnDestroy() => StopMusic();

    void StopMusic()
    {
        if (!string.IsNullOrEmpty(soundPath) && Manager() is { } m) m.StopBGM();
    }

    static AudioManager? Manager() => AudioManager.instance is { } m && m ? m : null;
}
