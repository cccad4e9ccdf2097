using System.Globalization;
using System.Collections;
using Assets.SvgaPlayer;
using GameCode.Scripts.Manager;
using Platform;
using Platform.UI;
using Svga;
using Zorva;

/// <summary>
/// Shows an SVGA animation from an address on a UI object: fills replaceable layers from attribute records,
/// looks the movie up in the media cache, downloads it when missing, plays it and caches the file.
/// </summary>
public class SvgaComponent : MonoBehaviour
{
    public SvgaPlayer? Player;
    public string url = "";
    public bool isAutoPlay;
    public Action? complete;
    public int Times;
    public float Scale = 1f;
    public bool isLoad;
    public int loadTime;
    public int Width;
    public bool ScaleBySize;
    public bool isScale;
    public List<AttrResponse> AttrList = new();
    public Material? overrideMat;

    const int KindSvga = 2;
    static Material? s_FallbackMaterial;

    // Without the picture loader (or its material and font assets) the player still draws with the UI defaults.
    static Material SvgaMaterial() => HttpLoad.inst?.GetSvgaMaterial() ?? (s_FallbackMaterial ??= new Material(Shader.Find("UI/Default")) { name = "SvgaMaterial" });
    static Font SvgaFont() => HttpLoad.inst?.GetCustomSvgaFont() ?? Font.defaultFont;

    const string PicQuery = "?random=20240605&x-oss-process=image/resize,m_fill,h_{0},w_{1}/circle,r_100/format,png";

    protected override void Awake()
    {
        if (Width > 0 && transform is RectTransform rt)
        {
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(Width, Width);
        }
        isLoad = false;
        var existing = GetComponent<SvgaPlayer>();
        if (existing is null)
        {
            Player = gameObject.AddComponent<SvgaPlayer>();
            Player.m = overrideMat is not null && overrideMat ? overrideMat : SvgaMaterial();
            Player.Scale = Scale;
        }
        else Player = existing;
        if (!isAutoPlay) url = "";
    }

    protected override void OnEnable()
    {
        if (isLoad) Player?.Play(Times, complete);
        else if (isAutoPlay) PlaySvga(url, null, 0, null);
    }

    protected override void Start()
    {
        if (isAutoPlay && Player is not null && Player.m is not null && !string.IsNullOrEmpty(url)) PlaySvga(url, null, 0, null);
    }

    protected override void OnDisable() => Pause();

    protected override void OnDestroy()
    {
        AttrList.Clear();
        if (loadTime > 9)
        {
            loadTime = 0;
            Resources.UnloadUnusedAssets();
            GC.Collect();
        }
    }

    public void PlaySvga(string url, List<AttrResponse>? list, int times, Action? finishCallback)
    {
        if (string.IsNullOrEmpty(url) || Player is null) return;
        if (!url.EndsWith("svga", StringComparison.Ordinal))
        {
            int q = url.IndexOf('?');
            if (q >= 0) url = url[..q];
            if (!url.EndsWith("svga", StringComparison.Ordinal)) return;
        }
        if (isAutoPlay || url != this.url)
        {
            if (list is not null) AttrList = list;
            this.url = url;
            loadTime++;
            Player.Clear();
            Utils.ClearChild(transform);
            isLoad = false;
            this.url = HttpMgr.ReplacePath(url);
            complete = finishCallback;
            Times = times;
            StartCoroutine(ReadData(this.url));
        }
        else Player.Play(Times, complete);
    }

    public void PlayLocalSvga(string url, int times, Action? finishCallback)
    {
        if (string.IsNullOrEmpty(url)) return;
        complete = finishCallback;
        Times = times;
        StartCoroutine(ReadData(url));
    }

    public void SetText(string key, string text, string s_color, int size)
    {
        if (Player is null || !ColorUtility.TryParseHtmlString(s_color, out var color)) return;
        var config = new TextConfig
        {
            Font = SvgaFont(),
            Text = text,
            BackgroundColor = new Color(0, 0, 0, 0),
            TextColor = color,
        };
        Player.SetText(config, key);
    }

    public bool IsPlaying() => Player is not null && Player && Player._isPlaying;
    public void Pause() => Player?.Pause();
    public void Disable() => Pause();
    public void Enable() { isAutoPlay = true; OnEnable(); }

    public IEnumerator ReadData(string path)
    {
        var cache = FilePathName.Instance;
        var cachePath = cache.GetDownloadedSVGASaveFullPath("", path);
        var indexName = cache.GetFileName(path, "");
        foreach (var record in AttrList.ToArray())
        {
            if (record?.data is null) continue;
            if (!string.IsNullOrEmpty(record.data.pic))
            {
                var picUrl = HttpMgr.ReplacePathNoMark(record.data.pic) + string.Format(CultureInfo.InvariantCulture, PicQuery, record.data.height, record.data.width);
                using var pic = WebRequest.Get(picUrl);
                var op = pic.SendWebRequest();
                while (!op.isDone) yield return new WaitForEndOfFrame();
                Player!.SetImage(pic.downloadHandler?.data ?? Array.Empty<byte>(), record.skey);
            }
            if (!string.IsNullOrEmpty(record.data.title)) SetText(record.skey, record.data.title, record.data.color, record.data.size);
        }
        byte[]? bytes = null;
        if (cache.FileDic.ContainsKey(indexName) && File.Exists(cachePath))
        {
            try { bytes = File.ReadAllBytes(cachePath); }
            catch (IOException e) { Debug.LogError("<SvgaComponent> 缓存读取失败: " + e.Message); }
        }
        if (bytes is not null)
        {
            if (Load(bytes, path)) Player!.Play(Times, complete);
            yield return new WaitForEndOfFrame();
            yield break;
        }
        using (var req = WebRequest.Get(path))
        {
            var op = req.SendWebRequest();
            while (!op.isDone) yield return null;
            bytes = req.downloadHandler?.data ?? Array.Empty<byte>();
        }
        if (Load(bytes, path))
        {
            Player!.Play(Times, complete);
            if (cache.FileStreamTo(cachePath, bytes)) cache.FileDic.TryAdd(indexName, KindSvga);
        }
        yield return new WaitForEndOfFrame();
    }

    // A movie that does not inflate or parse ends the load with a log line; nothing plays and nothing is cached.
    bool Load(byte[] bytes, string path)
    {
        if (Player is null || !Player) return false;
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            Player.LoadSvgaFileData(ms);
            isLoad = true;
            return true;
        }
        catch (Exception e)
        {
            Player.Clear();
            Debug.LogError("<SvgaComponent> SVGA 加载失败: " + path + " " + e.Message);
            return false;
        }
    }
}
