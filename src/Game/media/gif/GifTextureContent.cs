using Platform;
using Platform.UI;

/// <summary>
/// Puts a picture fetched by URL on the image of its object: an animated GIF, which then plays, or a still
/// JPEG or PNG. Keeps the request bookkeeping and hands the URL to the play facade.
/// </summary>
public sealed class GifTextureContent : MonoBehaviour
{
    public bool AutoPlay;
    public bool isShowFirst;
    public float slowSpeed = 1;
    public bool renderOffView = true;
    public bool isThumbnail;
    public string? Url;
    public bool isLoadinFinish;
    public int retryTime;
    public Action? LoadCallback;
    public Action? LoadCallbackBak;

    protected override void Awake()
    {
        if (AutoPlay) AutoLoad();
    }

    protected override void OnDestroy() => Clear();

    public void LoadGif(string url, Action<Texture2D?>? onTextureLoaded, bool isLoadSkip, Action? callback, bool isForce)
    {
        if (url.EndsWith(".svga", StringComparison.Ordinal)) return;
        if (isLoadinFinish && !isForce && !AutoPlay && url == Url)
        {
            callback?.Invoke();
            return;
        }
        isLoadinFinish = false;
        if (isForce) retryTime++;
        else
        {
            LoadCallback = callback;
            retryTime = 0;
        }
        if (retryTime > 2) return;
        if (GetComponent<Graphic>() is { } g && g) g.color = new Color(0, 0, 0, 0);
        Url = url;
        GifPlay.PlayForUrl(url, gameObject, PlayerName(url), tex =>
        {
            isLoadinFinish = true;
            onTextureLoaded?.Invoke(tex);
            var cb = LoadCallback;
            LoadCallback = null;
            cb?.Invoke();
        }, true);
    }

    public void LoadGifForAvatar(string url, Action<Texture2D?>? onTextureLoaded)
    {
        if (url.EndsWith(".svga", StringComparison.Ordinal)) return;
        Url = url;
        GifPlay.PlayForUrl(url, gameObject, PlayerName(url), tex => onTextureLoaded?.Invoke(tex), true);
    }

    static string PlayerName(string url)
    {
        int i = url.LastIndexOf('/');
        return i < 0 ? url : url[(i + 1)..];
    }

    public void AutoLoad()
    {
        var g = GetComponent<Graphic>();
        if (string.IsNullOrEmpty(Url))
        {
            if (g) g!.color = Color.white;
            return;
        }
        LoadGif(Url!, null, true, null, false);
    }

    public void Reload()
    {
        isLoadinFinish = false;
        AutoLoad();
    }

    public void Clear()
    {
        Url = "";
        isLoadinFinish = false;
        retryTime = 0;
    }
}

/// <summary>The GIF play facade: attaches one display component to the target and starts it.</summary>
public static class GifPlay
{
    /// <summary>Decode settings applied to display components that do not keep their own.</summary>
    public static GifPlayerComponent.Decoder decoder = GifPlayerComponent.Decoder.Coroutines;
    public static GifPlayerComponent.DecodeMode decodeMode = GifPlayerComponent.DecodeMode.Normal;
    public static GifPlayerComponent.FramePickingMethod framePickingMethod = GifPlayerComponent.FramePickingMethod.ContinuousFromBeginning;
    public static int targetDecodeFrameNum = -1;
    public static bool optimizeMemoryUsage = true;

    static readonly Dictionary<string, GameObject> s_Players = new(StringComparer.Ordinal);
    static readonly List<string> s_Gone = new();

    /// <summary>Player records held (for tests).</summary>
    internal static bool HasPlayer(string name) => s_Players.ContainsKey(name);

    public static GifPlayerTexture2D PlayForUrl(string url, GameObject target, string playerName, Action<Texture2D?>? textureCallback, bool saveFromWeb)
    {
        // Records of destroyed objects are forgotten, so a long-running list does not keep every image it showed.
        foreach (var (name, go) in s_Players)
            if (!go) s_Gone.Add(name);
        foreach (var name in s_Gone) s_Players.Remove(name);
        s_Gone.Clear();
        s_Players[playerName] = target;
        var players = target.GetComponents<GifPlayerTexture2D>();
        GifPlayerTexture2D player;
        if (players.Length > 0)
        {
            player = players[0];
            for (int i = 1; i < players.Length; i++) EngineObject.Destroy(players[i]);
            player.Clear(true, true);
        }
        else player = target.AddComponent<GifPlayerTexture2D>();
        player.displayType = GifPlayerComponent.DisplayType.None;
        if (!player.UsePresetSettings)
        {
            player.decoder = decoder;
            player.decodeMode = decodeMode;
            player.framePickingMethod = framePickingMethod;
            player.targetDecodeFrameNum = targetDecodeFrameNum;
            player.optimizeMemoryUsage = optimizeMemoryUsage;
        }
        player.Play(url, saveFromWeb, textureCallback);
        player.OnTexture2DCallback = textureCallback;
        return player;
    }
}
