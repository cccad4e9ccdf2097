using Platform;

/// <summary>
/// Glow from a second camera: the glowing objects are drawn alone (replacement shader "RenderType") into a
/// smaller picture, downsampled, blurred per level, combined level by level and blended onto the camera's picture.
/// </summary>
public class Glow : MonoBehaviour
{
    public enum Resolution { Half = 2, Quarter = 4 }
    public enum BlendMode2 { Additive = 0, Screen = 1 }

    public Material? blurMaterial;
    public Material? composeMaterial;
    public Material? downsampleMaterial;
    public Material? composeMaxMaterial;
    public Shader? glowOnly;
    public Resolution _rerenderResolution = Resolution.Quarter;
    public int downsampleSteps = 2;
    public float innerStrength = 1f;
    public float outerStrength = 1f;
    public float boostStrength = 1f;
    public BlendMode2 blendMode = BlendMode2.Additive;

    protected Camera? _mainCam;
    protected Camera? _glowCam;
    public RenderTexture? targetTex;
    public RenderTexture? temporary1;
    public RenderTexture? temporary2;
    public RenderTexture?[] _downSamArray = Array.Empty<RenderTexture?>();
    (int w, int h) m_BuiltFor;
    bool m_Disabled;

    static readonly int s_Strength = Shader.PropertyToID("_Strength");
    static readonly int s_Offset1 = Shader.PropertyToID("_offset1");
    static readonly int s_Offset2 = Shader.PropertyToID("_offset2");
    static readonly int s_DestTex = Shader.PropertyToID("_DestTex");

    protected override void Awake()
    {
        _mainCam = GetComponent<Camera>();
        _glowCam = MakeGlowCamera();
    }

    protected virtual Camera? MakeGlowCamera()
    {
        var go = new GameObject("GlowCamera");
        go.transform.SetParent(transform, false);
        go.transform.localPosition = Vector3.zero;
        var cam = go.AddComponent<Camera>();
        cam.enabled = false;
        return cam;
    }

    void OnPreCull()
    {
        if (_glowCam is null || !_glowCam || _mainCam is null) return;
        var keep = _glowCam.targetTexture;
        _glowCam.CopyFrom(_mainCam);
        _glowCam.backgroundColor = new Color(0, 0, 0, 1);
        _glowCam.clearFlags = CameraClearFlags.SolidColor;
        _glowCam.SetReplacementShader(glowOnly, "RenderType");
        _glowCam.targetTexture = keep;
    }

    void OnPreRender()
    {
        if (_glowCam is null || !_glowCam || _mainCam is null) return;
        _glowCam.projectionMatrix = _mainCam.projectionMatrix;
    }

    /// <summary>Every material and the replacement shader must be there; otherwise the effect switches itself off once.</summary>
    bool Ready()
    {
        if (m_Disabled) return false;
        string? missing = blurMaterial is null || !blurMaterial ? "blurMaterial" : composeMaterial is null || !composeMaterial ? "composeMaterial"
            : downsampleMaterial is null || !downsampleMaterial ? "downsampleMaterial" : composeMaxMaterial is null || !composeMaxMaterial ? "composeMaxMaterial"
            : glowOnly is null || !glowOnly.hasPasses ? "glowOnly" : _glowCam is null || !_glowCam ? "glow camera" : null;
        if (missing is null) return true;
        m_Disabled = true;
        Debug.LogWarning($"Glow on '{name}' is switched off: {missing} is missing");
        return false;
    }

    void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!Ready() || _mainCam is null)
        {
            Graphics.Blit(source, destination);
            if (m_Disabled) enabled = false;
            return;
        }
        var size = (_mainCam.pixelWidth, _mainCam.pixelHeight);
        if (targetTex is not null && size != m_BuiltFor) ReleasePictures();
        if (targetTex is null) CreatePictures(size.pixelWidth, size.pixelHeight);
        _glowCam!.targetTexture = targetTex;
        _glowCam.Render();
        source.MarkRestoreExpected();
        targetTex!.MarkRestoreExpected();
        Compose(source);
        Graphics.Blit(source, destination);
    }

    /// <summary>The glow picture and two work pictures; every level a quarter of the glow picture each way.</summary>
    public void CreatePictures(int pixelWidth, int pixelHeight)
    {
        int div = (int)_rerenderResolution;
        m_BuiltFor = (pixelWidth, pixelHeight);
        int tw = Math.Max(1, pixelWidth / div), th = Math.Max(1, pixelHeight / div);
        targetTex = RenderTexture.GetTemporary(tw, th, 16);
        temporary1 = RenderTexture.GetTemporary(tw, th, 0);
        temporary2 = RenderTexture.GetTemporary(tw, th, 0);
        var levels = new List<RenderTexture?>();
        for (int i = 0; i < downsampleSteps; i++)
        {
            int w = targetTex.width / 4, h = targetTex.height / 4;
            if (w == 0 || h == 0) break;
            levels.Add(RenderTexture.GetTemporary(w, h, 0));
            levels.Add(RenderTexture.GetTemporary(w, h, 0));
        }
        _downSamArray = levels.ToArray();
    }

    void Compose(RenderTexture p)
    {
        downsampleMaterial!.SetFloat(s_Strength, innerStrength * 0.25f);
        Graphics.Blit(targetTex!, temporary1, downsampleMaterial, 0);
        int levels = _downSamArray.Length / 2;
        Texture prev = temporary1!;
        for (int j = 0; j < levels; j++)
        {
            if (_downSamArray[2 * j] is not { } first) continue;
            Graphics.Blit(prev, first, downsampleMaterial, 0);
            prev = first;
        }
        for (int i = levels - 1; i >= 0; i--)
        {
            if (_downSamArray[2 * i] is not { } a || _downSamArray[2 * i + 1] is not { } b) continue;
            Blur(a, b);
            var dest = i > 0 ? _downSamArray[2 * (i - 1)] ?? temporary1! : temporary1!;
            dest.MarkRestoreExpected();
            composeMaxMaterial!.SetTexture(s_DestTex, dest);
            composeMaxMaterial.SetFloat(s_Strength, outerStrength / (1f + i * 0.5f));
            Graphics.Blit(a, dest, composeMaxMaterial, -1);
        }
        Blur(temporary1!, temporary2!);
        composeMaterial!.SetFloat(s_Strength, boostStrength);
        Graphics.Blit(temporary1!, p, composeMaterial, (int)blendMode);
    }

    void Blur(RenderTexture a, RenderTexture b)
    {
        blurMaterial!.SetFloat(s_Offset1, 1.384615f);
        blurMaterial.SetFloat(s_Offset2, 3.230769f);
        Graphics.Blit(a, b, blurMaterial, 0);
        Graphics.Blit(b, a, blurMaterial, 1);
    }

    void ReleasePictures()
    {
        RenderTexture.ReleaseTemporary(targetTex); targetTex = null;
        RenderTexture.ReleaseTemporary(temporary1); temporary1 = null;
        RenderTexture.ReleaseTemporary(temporary2); temporary2 = null;
        foreach (var t in _downSamArray) RenderTexture.ReleaseTemporary(t);
        _downSamArray = Array.Empty<RenderTexture?>();
        if (_glowCam is not null && _glowCam) _glowCam.targetTexture = null;
    }

    // Released when the effect is switched off too, not only when it goes: they are rebuilt on the next frame.
    protected override void OnDisable() => ReleasePictures();
    protected override void OnEnable() => m_Disabled = false;
    protected override void OnDestroy() => ReleasePictures();
}

/// <summary>The glow for a UI camera whose glow camera is authored as its first child.</summary>
public class UIGlow : Glow
{
    protected override Camera? MakeGlowCamera() => transform.childCount > 0 ? transform.GetChild(0).GetComponent<Camera>() : null;

    public void Open() => enabled = true;
    public void Close() => enabled = false;
}
