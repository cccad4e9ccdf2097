using System.Collections;
using Platform;
using Platform.Skeletal;
using Animation = Platform.Skeletal.Animation;

/// <summary>
/// Shows a skeletal animation whose atlas description, atlas picture and skeleton data are downloaded from
/// a base address at run time. One animated object is spawned per animation name and shared by every
/// component of that name; it follows the component and shows or hides with it.
/// </summary>
public class DownloadSpine : MonoBehaviour
{
    const int UILayer = 5;

    public Shader? shader;
    public string? _atlasUrl, _pngUrl, _jsonUrl;
    public string _spineName = "defaultKey";
    public TextAsset? _atlasText, _skeletonJson;
    public Texture2D[]? _textures;
    public SpineAtlasAsset? _runtimeAtlasAsset;
    public SkeletonDataAsset? _runtimeSkeletonDataAsset;
    public Skin? _defaultSkin;
    public Animation? _defaultAnimation;
    public Vector2 _originalPosition;

    public static readonly Dictionary<string, SkeletonAnimation> SkeletonAniDic = new();

    /// <summary>An atlas picture wider or taller than this is refused before decoding (4096 x 4096 takes 64 MiB).</summary>
    public static int MaxAtlasSide = 4096;

    static (int, int) DeclaredSize(byte[] bytes)
    {
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes));
            return info is { } i ? (i.Width, i.Height) : (0, 0);
        }
        catch (Exception) { return (0, 0); }
    }

    /// <summary>Where the downloaded files are kept (written under a temporary name and renamed).</summary>
    public static string DownloadFolder => AppConst.resourcesPath + "DownloadSpine/";

    public void SetSpineUrl(string url)
    {
        _atlasUrl = url + ".atlas";
        _jsonUrl = url + ".json";
        _pngUrl = url + ".png";
        try { _spineName = StringUtil.ExtractFieldFromUrl(url); }
        catch (UriFormatException) { _spineName = url[(url.LastIndexOf('/') + 1)..]; }
    }

    public static void ClearSkeletonAniDic() => SkeletonAniDic.Clear();

    protected override void Start()
    {
        if (SkeletonAniDic.TryGetValue(_spineName, out var sa) && sa)
        {
            sa.gameObject.SetActive(true);
            MoveHere(sa);
        }
        else StartCoroutine(DownloadFile());
    }

    void MoveHere(SkeletonAnimation sa)
    {
        var p = transform.position;
        sa.transform.position = p;
        _originalPosition = new Vector2(p.x, p.y);
    }

    protected override void Update()
    {
        var p = transform.position;
        float dx = _originalPosition.x - p.x, dy = _originalPosition.y - p.y;
        if (dx * dx + dy * dy < 1e-10f) return;
        if (SkeletonAniDic.TryGetValue(_spineName, out var sa) && sa)
        {
            sa.transform.position = p;
            _originalPosition = new Vector2(p.x, p.y);
        }
    }

    protected override void OnEnable()
    {
        if (SkeletonAniDic.TryGetValue(_spineName, out var sa) && sa)
        {
            sa.gameObject.SetActive(true);
            MoveHere(sa);
        }
    }

    protected override void OnDisable()
    {
        if (SkeletonAniDic.TryGetValue(_spineName, out var sa) && sa) sa.gameObject.SetActive(false);
    }

    public IEnumerator DownloadFile()
    {
        if (string.IsNullOrEmpty(_atlasUrl))
        {
            Debug.LogError("Error downloading atlasText asset: no address");
            yield break;
        }
        if (!_atlasUrl.EndsWith(".atlas", StringComparison.Ordinal)) _atlasUrl += ".atlas";
        using (var req = WebRequest.Get(_atlasUrl))
        {
            yield return req.SendWebRequest();
            WatchedAddress.Track(_atlasUrl, "Glowingmoths 5:", 0);
            if (req.result == WebRequest.Result.Success)
            {
                Debug.Log("Download Atlas Success");
                _atlasText = new TextAsset(req.downloadHandler!.text) { name = _spineName };
                Keep(_atlasUrl, req.downloadHandler.data);
            }
            else Debug.LogError("Error downloading atlasText asset: " + req.error);
        }
        _pngUrl ??= "";
        if (!_pngUrl.EndsWith(".png", StringComparison.Ordinal)) _pngUrl += ".png";
        // Fetched as bytes so that the picture's declared size is checked before anything is decoded.
        using (var req = WebRequest.Get(_pngUrl))
        {
            yield return req.SendWebRequest();
            string? error = req.result == WebRequest.Result.Success ? null : req.error;
            var bytes = error is null ? req.downloadHandler!.data : null;
            Texture2D? tex = null;
            if (bytes is not null)
            {
                var (w, h) = DeclaredSize(bytes);
                if (w <= 0 || h <= 0) error = "the atlas picture does not decode";
                else if (w > MaxAtlasSide || h > MaxAtlasSide) error = $"the atlas picture is {w} x {h}, larger than {MaxAtlasSide} on a side";
                else
                {
                    tex = new Texture2D(2, 2);
                    if (!tex.LoadImage(bytes)) { error = "the atlas picture does not decode"; tex = null; }
                }
            }
            if (tex is not null)
            {
                tex.name = _spineName;
                _textures = new[] { tex };
                Keep(_pngUrl, bytes!);
            }
            else Debug.Log("Error downloading image asset: " + error);
        }
        _jsonUrl ??= "";
        if (!_jsonUrl.EndsWith(".json", StringComparison.Ordinal)) _jsonUrl += ".json";
        using (var req = WebRequest.Get(_jsonUrl))
        {
            yield return req.SendWebRequest();
            if (req.result == WebRequest.Result.Success)
            {
                _skeletonJson = new TextAsset(req.downloadHandler!.text) { name = _spineName };
                Keep(_jsonUrl, req.downloadHandler.data);
            }
            else Debug.Log("Error downloading json asset: " + req.error);
        }
        PlayAnim();
    }

    // A copy of each download in the writable folder; a name that would leave the folder is not written.
    void Keep(string url, byte[] bytes)
    {
        var path = url.Split('?')[0];
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (name.Length == 0 || name == "." || name == ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return;
        try { MediaFiles.WriteAtomic(DownloadFolder + name, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError("<DownloadSpine> " + e.Message); }
    }

    /// <summary>Builds and spawns the animation; files that are missing or do not parse end here with a log line.</summary>
    public void PlayAnim()
    {
        SkeletonAnimation sa;
        try
        {
            var material = new Material(shader ?? Shader.Find("UI/Default"));
            _runtimeAtlasAsset = SpineAtlasAsset.CreateRuntimeInstance(_atlasText!, _textures!, material, true);
            _runtimeSkeletonDataAsset = SkeletonDataAsset.CreateRuntimeInstance(_skeletonJson!, _runtimeAtlasAsset, true, 0.01f);
            var data = _runtimeSkeletonDataAsset.GetSkeletonData(false)!;
            _defaultSkin = data.skins.Count > 0 ? data.skins[0] : null;
            _defaultAnimation = data.animations.Count > 0 ? data.animations[0] : null;
            sa = SkeletonAnimation.NewSkeletonAnimationGameObject(_runtimeSkeletonDataAsset);
        }
        catch (Exception e) when (e is FormatException or NullReferenceException or ArgumentNullException)
        {
            Debug.LogError("<DownloadSpine> " + _spineName + ": " + e.Message);
            return;
        }
        SkeletonAniDic[_spineName] = sa;
        sa.transform.localScale = new Vector3(0.33f, 0.33f, 1);
        sa.gameObject.name = "Spine-" + _spineName;
        sa.gameObject.layer = UILayer;
        sa.sortingOrder = 5;
        MoveHere(sa);
        sa.Initialize(false);
        if (_defaultSkin is not null) sa.skeleton!.SetSkin(_defaultSkin.name);
        sa.skeleton!.SetSlotsToSetupPose();
        if (_defaultAnimation is not null) sa.SetAnimation(0, _defaultAnimation.name, true);
    }
}
