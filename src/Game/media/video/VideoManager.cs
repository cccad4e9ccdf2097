using Platform;
using Platform.Video;

/// <summary>
/// Plays clips shipped as assets over the whole screen on the UI camera's near plane, coming out of black:
/// a black mask fades out over the first 0.5 s from the first picture on. The clip's bundle is held by the
/// module "Video" until it stops.
/// </summary>
public class VideoManager : MonoBehaviour
{
    public const string Module = "Video";

    public static VideoManager? instance;

    public Transform? MovObj;
    public UIRawImage? _rawImg;
    public VideoPlayer? _videPlayer;
    public UIImage? m_MaskImg;
    public bool m_isPlaying;
    public float m_MasDTime;
    public List<string> m_PlayMovieNameList = new();
    bool m_SetUp;

    /// <summary>Loads a clip by name for the module; the resource manager by default.</summary>
    public Func<string, string, VideoClip?> LoadClip = (name, module) => ResourceManager.instance?.PlayVideo(name, module);
    /// <summary>Lets the module go of a bundle; the resource manager by default.</summary>
    public Action<string, string> ReleaseBundle = (name, module) => ResourceManager.instance?.UnloadAssetBundle(name, module, false);

    protected override void Start() => SetUp();

    // Also run by the first Play when it comes in the frame the manager was added, before its Start.
    void SetUp()
    {
        if (m_SetUp) return;
        m_SetUp = true;
        instance = this;
        _videPlayer = GetComponent<VideoPlayer>() ?? gameObject.AddComponent<VideoPlayer>();
        _videPlayer.clip = null;
        _videPlayer.isLooping = false;
        _videPlayer.playOnAwake = false;
        _videPlayer.waitForFirstFrame = true;
        _videPlayer.skipOnDrop = true;
        _videPlayer.renderMode = VideoRenderMode.CameraNearPlane;
        _videPlayer.targetCamera = UIManager.instance?._UICamera;
        _videPlayer.audioOutputMode = VideoAudioOutputMode.None;
        _videPlayer.aspectRatio = VideoAspectRatio.FitInside;
        _videPlayer.playbackSpeed = 1f;
        // The engine's player here plays whether or not the component is switched on: it stays on so that
        // it draws, and only its settings are those of a switched-off player until a clip plays.
        _rawImg = MovObj?.GetComponent<UIRawImage>();
        if (_rawImg is not null)
        {
            _rawImg.enabled = false;
            _rawImg.color = new Color(0, 0, 0, 1);
            _rawImg.texture = null;
            _rawImg.raycastTarget = true;
        }
        m_PlayMovieNameList = new List<string>();
    }

    public void Play(string vdName, bool isLoop)
    {
        SetUp();
        if (_videPlayer is null) return;
        VideoClip? clip;
        try { clip = LoadClip(vdName, Module); }
        catch (Exception e) { Debug.LogException(e, this); clip = null; }
        if (clip is null) return;
        _videPlayer.targetCamera ??= UIManager.instance?._UICamera ?? UIRoot.instance?.GetUICamera();
        _videPlayer.Stop();
        _videPlayer.clip = clip;
        _videPlayer.isLooping = isLoop;
        _videPlayer.Play();
        m_isPlaying = true;
        if (m_MaskImg is not null)
        {
            m_MaskImg.gameObject.SetActive(true);
            m_MaskImg.color = new Color(0, 0, 0, 1);
        }
        m_MasDTime = 0;
        MovObj?.gameObject.SetActive(true);
        m_PlayMovieNameList.Add(vdName);
    }

    protected override void Update()
    {
        if (!m_isPlaying || _videPlayer is null) return;
        // The fade's clock starts once the player is prepared (its first picture is on show), so that the
        // clip comes out of black instead of popping in after the mask has gone.
        if (!_videPlayer.isPrepared)
        {
            if (!PlayerBusy()) Stop();
            return;
        }
        m_MasDTime += Time.deltaTime;
        bool maskActive = m_MaskImg is not null && m_MaskImg.gameObject.activeSelf;
        if (m_MasDTime >= 0.5f && maskActive)
        {
            m_MaskImg!.gameObject.SetActive(false);
            if (!PlayerBusy()) Stop();
            return;
        }
        if (m_MaskImg is not null) m_MaskImg.color = new Color(0, 0, 0, Mathf.Clamp01((0.5f - m_MasDTime) * 2));
        if (!PlayerBusy()) Stop();
    }

    bool PlayerBusy() => _videPlayer is not null && _videPlayer.isPlaying;

    /// <summary>Stops the clip; the bundle of the most recent clip is let go (the list keeps every name).</summary>
    public void Stop()
    {
        if (!m_isPlaying) return;
        m_isPlaying = false;
        _videPlayer?.Stop();
        if (m_PlayMovieNameList.Count > 0 && !string.IsNullOrEmpty(m_PlayMovieNameList[^1]))
            ReleaseBundle(m_PlayMovieNameList[^1], Module);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
