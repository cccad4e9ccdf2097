using System.Collections;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Platform;
using Platform.UI;
using Platform.Video;

/// <summary>
/// Plays an animation with transparency stored as an ordinary video: the colour picture in one rectangle of
/// each frame and the alpha mask, as grey, in another, placed by a JSON configuration. Video and
/// configuration are downloaded once into "DowLoadVideo" of the resources folder.
/// </summary>
public class PlayVap : MonoBehaviour
{
    static readonly int s_MainST = Shader.PropertyToID("_MainST");
    static readonly int s_AlphaST = Shader.PropertyToID("_AlphaST");

    public VideoPlayer? mVidoePlayer;
    public Material? m_Mat;
    public RawImage? mRawImg;
    public bool isLoop;
    public RenderTexture? mRt;
    public string urL = "";
    public string? _videoJsonUrl;
    public string curFileName = "";
    public string? _curJsonFileName;
    public bool _isVideoFileExistInLocation, _isVideoJsonFileExistInLocation;
    public string? _videoFileLocalPath, _videoJsonFileLocalPath;
    public string m_strJson = "";
    public bool isBeginPlay;
    public int m_MainTexD = Shader.PropertyToID("_MainTex");

    // The two-rectangle material's work, done on the CPU: each new video frame becomes one picture whose
    // colour comes from the "_MainST" rectangle and whose alpha is the grey of the "_AlphaST" rectangle.
    Texture2D? m_Composed;
    int m_ComposedVersion = -1;
    Vector4 m_UVrgb, m_UVa;
    string? m_PlayingJson;

    public static string CacheFolder => AppConst.resourcesPath + "/DowLoadVideo/";

    public void SetVideoUrl(string url) => urL = url ?? "";

    public void Play(string url, string jsonUrl)
    {
        gameObject.SetActive(true);
        urL = url ?? "";
        _videoJsonUrl = jsonUrl;
        _isVideoFileExistInLocation = Locate(urL, out curFileName, out _videoFileLocalPath);
        _isVideoJsonFileExistInLocation = Locate(jsonUrl, out var jsonName, out _videoJsonFileLocalPath);
        _curJsonFileName = jsonName;
        Debug.Log("video path:" + _videoFileLocalPath);
        if (_isVideoFileExistInLocation && _isVideoJsonFileExistInLocation)
        {
            m_strJson = File.ReadAllText(_videoJsonFileLocalPath!);
            DoPlay(_videoFileLocalPath!);
        }
        else if (_isVideoFileExistInLocation) StartCoroutine(LoadVideoJsonFile());
        else
        {
            if (_isVideoJsonFileExistInLocation) m_strJson = File.ReadAllText(_videoJsonFileLocalPath!);
            StartCoroutine(LoadVideoFile());
        }
    }

    static bool Locate(string? url, out string name, out string? localPath)
    {
        name = ""; localPath = "";
        if (string.IsNullOrEmpty(url)) return false;
        var safe = MediaFiles.SafeLastSegment(url);
        if (safe is null) { Debug.LogError("<PlayVap> 文件名不可用: " + url); return false; }
        name = safe;
        Directory.CreateDirectory(CacheFolder);
        var path = CacheFolder + name;
        if (!File.Exists(path)) { localPath = ""; return false; }
        localPath = path;
        return true;
    }

    public bool IsVideoFileInLocal(out string videoPath)
    {
        bool ok = Locate(urL, out _, out var p);
        videoPath = p ?? "";
        return ok;
    }

    public bool IsVideoJsonFileInLocal(out string videoJsonPath)
    {
        bool ok = Locate(_videoJsonUrl, out _, out var p);
        videoJsonPath = p ?? "";
        return ok;
    }

    public IEnumerator LoadVideoFile()
    {
        var name = MediaFiles.SafeLastSegment(urL);
        if (name is null) { Debug.LogError("<PlayVap> 文件名不可用: " + urL); yield break; }
        using var req = WebRequest.Get(urL);
        yield return req.SendWebRequest();
        if (req.result != WebRequest.Result.Success)
        {
            Debug.LogError(req.error ?? "video download failed");
            yield break;
        }
        var path = CacheFolder + name;
        try { MediaFiles.WriteAtomic(path, req.downloadHandler!.data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError("<PlayVap> " + e.Message); yield break; }
        _videoFileLocalPath = path;
        _isVideoFileExistInLocation = true;
        if (_isVideoJsonFileExistInLocation) DoPlay(path);
        else StartCoroutine(LoadVideoJsonFile());
    }

    public IEnumerator LoadVideoJsonFile()
    {
        var url = _videoJsonUrl ?? "";
        WatchedAddress.Track(url, "Glowingmoths 5:", 0);
        var name = MediaFiles.SafeLastSegment(url);
        using var req = WebRequest.Get(url);
        yield return req.SendWebRequest();
        if (req.result != WebRequest.Result.Success || name is null)
        {
            Debug.Log("Error downloading json asset: " + (req.error ?? "unusable file name"));
            yield break;
        }
        _curJsonFileName = name;
        var text = req.downloadHandler!.text;
        Debug.Log("LoadFile before:" + text);
        var path = CacheFolder + name;
        try
        {
            MediaFiles.WriteAtomic(path, System.Text.Encoding.UTF8.GetBytes(text));
            m_strJson = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError("<PlayVap> " + e.Message); yield break; }
        Debug.Log("LoadFile after:" + m_strJson);
        _videoJsonFileLocalPath = path;
        _isVideoJsonFileExistInLocation = true;
        if (_isVideoFileExistInLocation) DoPlay(_videoFileLocalPath!);
        else StartCoroutine(LoadVideoFile());
    }

    public void DoPlay(string fileName)
    {
        if (Rewind(fileName)) return;
        Clear();
        if (!ReadInfo(m_strJson, out var rgb, out var a, out var info)) return;
        m_UVrgb = rgb; m_UVa = a;
        int vw = (int)info.x, vh = (int)info.y;
        if (vw > 0 && vh > 0) mRt = RenderTexture.GetTemporary(vw, vh, 32);
        if (mVidoePlayer is not null)
        {
            mVidoePlayer.gameObject.SetActive(true);
            // A restart (looping) begins again at the first frame.
            mVidoePlayer.Stop();
            mVidoePlayer.url = "file:///" + fileName.TrimStart('/');
            mVidoePlayer.renderMode = VideoRenderMode.RenderTexture;
            mVidoePlayer.targetTexture = mRt;
            mVidoePlayer.Play();
        }
        isBeginPlay = true;
        m_PlayingJson = m_strJson;
        if (m_Mat is not null)
        {
            m_Mat.SetTexture(m_MainTexD, mRt);
            m_Mat.SetVector(s_MainST, rgb);
            m_Mat.SetVector(s_AlphaST, a);
        }
        if (mRawImg is not null)
        {
            mRawImg.material = m_Mat!;
            mRawImg.gameObject.SetActive(true);
            float w = info.z, h = info.w;
            ((RectTransform)mRawImg.transform).sizeDelta = w <= 400 && h <= 400 ? new Vector2(w, h) : new Vector2(500, 500);
        }
    }

    // A loop plays the same file with the same configuration again: the player goes back to its first frame
    // on the file it has open, and the render texture and the picture on show stay until the new first frame
    // (no blank between two rounds, no new probe of the file).
    bool Rewind(string fileName)
    {
        var p = mVidoePlayer;
        if (p is null || !isBeginPlay || mRt is null || !mRt || !ReferenceEquals(p.targetTexture, mRt) || !p.canSetFrame
            || m_PlayingJson != m_strJson || p.url != "file:///" + fileName.TrimStart('/')) return false;
        p.frame = 0;
        p.Play();
        return true;
    }

    // A configuration without one of the required keys fails the play with an error before the video starts.
    bool ReadInfo(string json, out Vector4 rgb, out Vector4 a, out Vector4 info)
    {
        rgb = a = info = default;
        try
        {
            ParseJson(json, out rgb, out a, out info);
            return true;
        }
        catch (KeyNotFoundException e)
        {
            Debug.LogError("<PlayVap> " + e.Message);
            return false;
        }
    }

    static readonly string[] s_Required = { "v", "f", "w", "h", "fps", "videoW", "videoH", "rgbFrame", "aFrame", "isVapx", "orien" };

    /// <summary>The two rectangle vectors and (videoW, videoH, w, h); zeros and false for text that is not JSON or a rectangle that is not four numbers.</summary>
    public bool ParseJson(string jsonString, out Vector4 UVrgb, out Vector4 UVa, out Vector4 imgInfo)
    {
        UVrgb = UVa = imgInfo = Vector4.zero;
        JObject info;
        try
        {
            if (JObject.Parse(jsonString ?? "")["info"] is not JObject i) throw new KeyNotFoundException("configuration has no \"info\"");
            info = i;
        }
        catch (Newtonsoft.Json.JsonException) { return false; }
        foreach (var k in s_Required)
            if (info[k] is null) throw new KeyNotFoundException("configuration has no \"" + k + "\"");
        float Num(string k) => info[k]!.Type is JTokenType.Integer or JTokenType.Float ? info[k]!.Value<float>() : float.TryParse(info[k]!.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
        float videoW = Num("videoW"), videoH = Num("videoH"), w = Num("w"), h = Num("h");
        if (!TryParseVector4(info["rgbFrame"]!.ToString(Newtonsoft.Json.Formatting.None), out var rgb) ||
            !TryParseVector4(info["aFrame"]!.ToString(Newtonsoft.Json.Formatting.None), out var al)) return false;
        UVrgb = ST(rgb, videoW, videoH);
        UVa = ST(al, videoW, videoH);
        imgInfo = new Vector4(videoW, videoH, w, h);
        return true;
    }

    static Vector4 ST(Vector4 r, float vw, float vh) =>
        vw == 0 || vh == 0 ? Vector4.zero : new Vector4(r.z / vw, r.w / vh, r.x / vw, (vh - r.y - r.w) / vh);

    public static bool TryParseVector4(string input, out Vector4 result)
    {
        result = Vector4.zero;
        if (string.IsNullOrEmpty(input)) return false;
        var parts = input.Trim('[', ']').Split(',');
        if (parts.Length != 4) return false;
        var v = new float[4];
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i].Trim('\n', '\r', ' '), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i])) return false;
        result = new Vector4(v[0], v[1], v[2], v[3]);
        return true;
    }

    protected override void Update()
    {
        if (isBeginPlay && mVidoePlayer is not null && mVidoePlayer.frame >= 1 && mVidoePlayer.frameCount > 0
            && mVidoePlayer.frame >= (long)mVidoePlayer.frameCount - 1 && isLoop)
            Play(urL, _videoJsonUrl ?? "");
        Compose();
    }

    void Compose()
    {
        if (!isBeginPlay || mRt is null || !mRt || mRawImg is null || mRt.ContentVersion == m_ComposedVersion) return;
        if (mVidoePlayer is null || mVidoePlayer.frame < 0) return;
        m_ComposedVersion = mRt.ContentVersion;
        int W = mRt.width, H = mRt.height;
        int cw = Math.Max(1, (int)MathF.Round(m_UVrgb.x * W)), ch = Math.Max(1, (int)MathF.Round(m_UVrgb.y * H));
        if (m_Composed is null || m_Composed.width != cw || m_Composed.height != ch)
            m_Composed = new Texture2D(cw, ch) { name = "VapComposed" };
        var src = mRt.GetPixelData();
        var dst = m_Composed.GetPixelData();
        int rx = (int)MathF.Round(m_UVrgb.z * W), ry = (int)MathF.Round(m_UVrgb.w * H);
        int ax = (int)MathF.Round(m_UVa.z * W), ay = (int)MathF.Round(m_UVa.w * H);
        int aw = Math.Max(1, (int)MathF.Round(m_UVa.x * W)), ah = Math.Max(1, (int)MathF.Round(m_UVa.y * H));
        for (int y = 0; y < ch; y++)
        {
            int sy = Math.Clamp(ry + y, 0, H - 1), say = Math.Clamp(ay + y * ah / ch, 0, H - 1);
            for (int x = 0; x < cw; x++)
            {
                var c = src[sy * W + Math.Clamp(rx + x, 0, W - 1)];
                c.a = src[say * W + Math.Clamp(ax + x * aw / cw, 0, W - 1)].r;
                dst[y * cw + x] = c;
            }
        }
        m_Composed.Apply(false);
        mRawImg.texture = m_Composed;
    }

    public void Clear()
    {
        if (mRawImg is not null) mRawImg.texture = null;
        if (mRt is not null)
        {
            if (mVidoePlayer is not null && ReferenceEquals(mVidoePlayer.targetTexture, mRt)) mVidoePlayer.targetTexture = null;
            RenderTexture.ReleaseTemporary(mRt);
            mRt = null;
        }
        m_ComposedVersion = -1;
        m_PlayingJson = null;
    }

    public IEnumerator OnStop()
    {
        Clear();
        yield return new WaitForEndOfFrame();
        mVidoePlayer?.gameObject.SetActive(false);
        gameObject.SetActive(false);
        isBeginPlay = false;
    }

    protected override void OnDestroy()
    {
        if (mRawImg is not null) mRawImg.texture = null;
        if (mRt is not null) { RenderTexture.ReleaseTemporary(mRt); mRt = null; }
    }
}
