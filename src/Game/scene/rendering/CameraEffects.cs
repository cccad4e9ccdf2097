using Platform;

/// <summary>Focus blur: the picture blurred at an eighth of its size around a centre, composed over the sharp one.</summary>
public sealed class CameraCotroller_FocusBlur : MonoBehaviour
{
    public Vector2 _center = new(0.5f, 0.5f);
    public float _blurFactor = 1f;
    public float _blurStrength = 1f;
    public Material? mat;

    static readonly int s_Center = Shader.PropertyToID("_BlurCenter");
    static readonly int s_Strength = Shader.PropertyToID("_BlurStrength");
    static readonly int s_Factor = Shader.PropertyToID("_BlurFactor");
    static readonly int s_BlurTex = Shader.PropertyToID("_BlurTex");

    void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (mat is null || !mat) { Graphics.Blit(source, destination); return; }
        mat.SetVector(s_Center, new Vector4(_center.x, _center.y, 0, 0));
        mat.SetFloat(s_Strength, _blurStrength);
        mat.SetFloat(s_Factor, _blurFactor);
        // Tiny pictures still get a one-pixel work picture.
        int w = Math.Max(1, source.width / 8), h = Math.Max(1, source.height / 8);
        var a = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.Default);
        var b = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.Default);
        a.filterMode = FilterMode.Bilinear; b.filterMode = FilterMode.Bilinear;
        try
        {
            Graphics.Blit(source, a);
            Graphics.Blit(a, b, mat, 0);
            mat.SetTexture(s_BlurTex, b);
            Graphics.Blit(source, destination, mat, 1);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }
}

/// <summary>Animated radial blur of the main camera around a world object: ramp in, hold, fade out.</summary>
public sealed class FX_CameraBlur : MonoBehaviour
{
    public const int FRAME = 30;
    public const float ANIMTIME = 0.05f;

    public bool _isStart;
    public bool _isEnd;
    public Material? _mat;
    public GameObject? _go;
    public float _blurFactor;
    public float _lerpBlur;
    public int _downLerp;
    public float _time;
    public float _refTime;
    public float _animTime;
    public float _refFactor;
    public float _refLerpBlur;
    public float _factorPer;
    public float _lerpPer;
    public float _noiseSize = 1f;
    public float _noiseAnim;
    bool m_LoggedNoMaterial;

    static readonly int s_Center = Shader.PropertyToID("_BlurCenter");
    static readonly int s_Factor = Shader.PropertyToID("_BlurFactor");
    static readonly int s_BlurTex = Shader.PropertyToID("_BlurTex");
    static readonly int s_Lerp = Shader.PropertyToID("_LerpFactor");
    static readonly int s_TimeChage = Shader.PropertyToID("_TimeChage");

    public void Init(Material? mat, GameObject? go)
    {
        _mat = mat;
        _go = go;
        _isStart = false;
    }

    public void StartAnim(bool isStart, float blurFactor, float lerpBlur, int downSampleFactor, float time)
    {
        if (isStart)
        {
            _mat?.SetFloat(s_TimeChage, 1f);
            _isEnd = false;
            _downLerp = downSampleFactor;
            _refFactor = 0.005f;
            _refLerpBlur = 0.01f;
            _animTime = ANIMTIME;
            _time = _refTime = time;
            _blurFactor = blurFactor;
            _lerpBlur = lerpBlur;
            _factorPer = (blurFactor - 0.005f) / 1.5f;
            _lerpPer = (lerpBlur - 0.01f) / 1.5f;
        }
        _isStart = isStart;
    }

    public void EndAnim()
    {
        if (!_isEnd)
        {
            _blurFactor = 0f;
            _isStart = true;
            _animTime = _time = _refTime = 0.5f;
            _noiseSize = 1f;
            _noiseAnim = 0.5f;
            _factorPer = -_refFactor / 15f;
            _lerpPer = -_refLerpBlur / 15f;
        }
        else
        {
            _refFactor = _refLerpBlur = 0f;
            _isStart = false;
            _blurFactor = 0f;
            _factorPer = _lerpPer = 0f;
        }
        _lerpBlur = 0f;
        _isEnd = true;
    }

    public void MatAnim(float size)
    {
        if (!_isEnd || _mat is null) return;
        _mat.SetFloat(s_TimeChage, size < 0f ? 0f : size);
    }

    /// <summary>The camera's screen point of <paramref name="pos"/> as fractions of the render size.</summary>
    public static Vector2 WorldToScreenPer(Camera camera, Vector3 pos)
    {
        var s = camera.WorldToScreenPoint(pos);
        return new Vector2(s.x / Math.Max(1, AppConst.screenWidth), s.y / Math.Max(1, AppConst.screenHeight));
    }

    /// <summary>One step of the phase clock; the picture callback runs it once per frame.</summary>
    public void ClockStep(float dt)
    {
        if (_time <= 0f) { _noiseSize = 0f; EndAnim(); return; }
        _refTime -= dt;
        _animTime -= dt;
        if (_time - _refTime > 0.033333335f && _animTime > 0f)
        {
            _time = _refTime;
            _refFactor += _factorPer;
            _refLerpBlur += _lerpPer;
            _noiseSize -= 1f / (_noiseAnim * 30f);
        }
        else if (_animTime <= 0f)
        {
            _noiseSize = 0f;
            _time = _refTime;
            _refFactor = _blurFactor;
            _refLerpBlur = _lerpBlur;
        }
    }

    void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!_isStart) return;
        if (_mat is null || !_mat)
        {
            if (!m_LoggedNoMaterial) { m_LoggedNoMaterial = true; Debug.LogWarning($"FX_CameraBlur on '{name}' has no material: the blur is switched off"); }
            _isStart = false;
            Graphics.Blit(source, destination);
            return;
        }
        int shift = _downLerp & 31;
        int w = Math.Max(1, source.width >> shift), h = Math.Max(1, source.height >> shift);
        var a = RenderTexture.GetTemporary(w, h, 0, source.format);
        var b = RenderTexture.GetTemporary(w, h, 0, source.format);
        var c = RenderTexture.GetTemporary(w, h, 0, source.format);
        try
        {
            Graphics.Blit(source, a);
            var cam = Camera.main;
            var centre = cam is not null && _go is not null && _go ? WorldToScreenPer(cam, _go.transform.position) : new Vector2(0.5f, 0.5f);
            _mat.SetVector(s_Center, new Vector4(centre.x, centre.y, 0, 0));
            _mat.SetFloat(s_Factor, _refFactor);
            Graphics.Blit(a, b, _mat, 0);
            _mat.SetTexture(s_BlurTex, b);
            _mat.SetFloat(s_Lerp, _refLerpBlur);
            ClockStep(Time.deltaTime);
            MatAnim(_noiseSize);
            Graphics.Blit(source, destination, _mat, 1);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
            RenderTexture.ReleaseTemporary(c);
        }
    }
}

/// <summary>Switch for the radial blur on the object at its centre: starts and stops the main camera's blur.</summary>
public sealed class RadialBlur : MonoBehaviour
{
    public Material? _material;
    public bool _isPlay;
    public float _blurFactor = 0.05f;
    public float _lerpFactor = 0.5f;
    public int downSampleFactor = 2;
    public float _time = 0.5f;
    public FX_CameraBlur? _cameraScript;
    public bool play;

    protected override void Update()
    {
        if (_isPlay && !play)
        {
            play = true;
            if (!Init()) return;
            _cameraScript!.StartAnim(true, _blurFactor, _lerpFactor, downSampleFactor, _time);
        }
        else if (!_isPlay && play)
        {
            play = false;
            if (!Init()) return;
            _cameraScript!._isStart = false;
        }
    }

    bool Init()
    {
        var cam = Camera.main;
        if (cam is null) return false;
        _cameraScript = cam.GetComponent<FX_CameraBlur>() ?? cam.gameObject.AddComponent<FX_CameraBlur>();
        _cameraScript._mat = _material;
        _cameraScript._go = gameObject;
        _cameraScript._isStart = false;
        return true;
    }
}

/// <summary>Copies the camera's picture into <see cref="rt"/> every 0.1 s of game time.</summary>
public sealed class SampleCameraFilter : MonoBehaviour
{
    public RenderTexture? rt;
    public readonly GTime aT = new();

    protected override void Awake() => aT.Start();

    void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!aT.Pass(0.1f)) return;
        if (rt is not null && (rt.width != source.width || rt.height != source.height)) { RenderTexture.ReleaseTemporary(rt); rt = null; }
        if (rt is null)
        {
            rt = RenderTexture.GetTemporary(source.width, source.height, 0, source.format);
            rt.MarkRestoreExpected();
        }
        Graphics.Blit(source, rt);
    }

    protected override void OnDestroy() { RenderTexture.ReleaseTemporary(rt); rt = null; }
}

/// <summary>Debug capture: a button that renders the camera into a texture and writes it as PNG under the data folder.</summary>
public sealed class Cam2Texture : MonoBehaviour
{
    public int Width = 1080;
    public int Hight = 2340;
    public RenderTexture? aR;
    public Camera? m_Cam;
    /// <summary>The file written by the last capture.</summary>
    public string? LastFile { get; private set; }

    const string Letters = "abcdefghijklmnopqrstuvwxyz1234567890";

    protected override void Start() => m_Cam = GetComponent<Camera>();

    protected override void OnGUI()
    {
        if (GUI.Button(new Rect(0, 0, 200, 200), "保存")) Capture();
    }

    public void Capture()
    {
        if (aR is not null) { aR.Release(); EngineObject.Destroy(aR); }
        aR = new RenderTexture(Math.Max(1, Width), Math.Max(1, Hight), 32) { name = "Cam2Texture" };
        if (m_Cam is null || !m_Cam) return;
        var keep = m_Cam.targetTexture;
        m_Cam.targetTexture = aR;
        try
        {
            m_Cam.Render();
            RenderTexture.active = aR;
            var tex = new Texture2D(aR.width, aR.height, TextureFormat.RGB24, false);
            tex.ReadPixels(new Rect(0, 0, aR.width, aR.height), 0, 0);
            tex.Apply();
            var png = tex.EncodeToPNG();
            EngineObject.Destroy(tex);
            var chars = new char[10];
            for (int i = 0; i < chars.Length; i++) chars[i] = Letters[System.Security.Cryptography.RandomNumberGenerator.GetInt32(Letters.Length)];
            string file = "temp_" + new string(chars) + ".png";
            // Under the writable data folder, never the install folder; written whole, then renamed into place.
            var dir = Path.Combine(Application.persistentDataPath, "Png");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, file);
            SafeFile.WriteAllBytes(path, png);
            LastFile = path;
            Debugger.Log("Save OK......" + file);
        }
        catch (Exception e) { Debugger.LogError("Cam2Texture: the capture could not be written: " + e.Message); }
        finally
        {
            RenderTexture.active = null;
            m_Cam.targetTexture = keep;
        }
    }
}

/// <summary>Shader property ids of the outline effect.</summary>
public static class OutLineSystem
{
    public static class ShaderPropertyID
    {
        public static int _MainTex { get; set; }
        public static int _Outline { get; set; }
        public static int _Cutoff { get; set; }
        public static int _Intensity { get; set; }
        public static int _OffsetScale { get; set; }
        public static int _ZTest { get; set; }
        public static int _StencilRef { get; set; }
        public static int _HighlightingZWrite { get; set; }
        public static int _HighlightingOffsetFactor { get; set; }
        public static int _HighlightingOffsetUnits { get; set; }
        public static bool initialized;

        public static void Initialize()
        {
            if (initialized) return;
            _MainTex = Shader.PropertyToID("_MainTex");
            _Outline = Shader.PropertyToID("_Outline");
            _Cutoff = Shader.PropertyToID("_Cutoff");
            _Intensity = Shader.PropertyToID("_Intensity");
            _OffsetScale = Shader.PropertyToID("_OffsetScale");
            _ZTest = Shader.PropertyToID("_ZTest");
            _StencilRef = Shader.PropertyToID("_StencilRef");
            _HighlightingZWrite = Shader.PropertyToID("_HighlightingZWrite");
            _HighlightingOffsetFactor = Shader.PropertyToID("_HighlightingOffsetFactor");
            _HighlightingOffsetUnits = Shader.PropertyToID("_HighlightingOffsetUnits");
            initialized = true;
        }
    }
}
