using Platform;
using Platform.UI;

/// <summary>
/// Fits the camera of its object to the screen so that the design area keeps its proportions, and switches
/// the design size (published in <see cref="AppConst"/> and on the UI root's canvas scaler) between hall and game.
/// </summary>
public sealed class CameraAdjust : XJGame.SingletonMono<CameraAdjust>
{
    public int designWidth = 1080;
    public int designHeight = 1920;
    public int orgWidth;
    public int orgHight;
    /// <summary>Orthographic size, or ten times the tangent of half the vertical field of view, at the design size.</summary>
    public float size;
    public Camera? _camera;

    protected override void Awake()
    {
        orgWidth = designWidth;
        orgHight = designHeight;
        if (GetComponent<AdvCamRect>() is null) gameObject.AddComponent<AdvCamRect>();
        _camera = GetComponent<Camera>();
        if (size <= 0f && _camera is not null)
            size = _camera.orthographic ? _camera.orthographicSize : 10f * MathF.Tan(_camera.fieldOfView * 0.017453292f * 0.5f);
        Fit();
    }

    protected override void Update() => Fit();

    public void SetQuillfenSize() => SetSize(1080, 2340);
    public void SetHallSize() => SetSize(750, 1334);
    public void ResetSize() => SetSize(orgWidth, orgHight);

    void SetSize(int w, int h)
    {
        designWidth = w;
        designHeight = h;
        AppConst.designWidth = w;
        AppConst.designHeight = h;
        Fit();
        if (UIRoot.instance is { } root && root && root.GetComponent<CanvasScaler>() is { } scaler)
            scaler.referenceResolution = new Vector2(w, h);
    }

    /// <summary>The fitted orthographic size or field of view for a screen of <paramref name="screenW"/> x <paramref name="screenH"/>.</summary>
    public static float FittedValue(bool orthographic, float size, int screenW, int screenH, int designW, int designH)
    {
        int w = (int)(screenW * AdvCamRect.m_ScreenWP);
        float hRatio = (float)screenH / designH;
        float wRatio = (float)w / designW;
        if (orthographic) return hRatio * size / wRatio;
        return 2f * 57.29578f * MathF.Atan(hRatio * size / wRatio / 10f);
    }

    void Fit()
    {
        var cam = _camera;
        if (cam is null || !cam || designWidth <= 0 || designHeight <= 0) return;
        float v = FittedValue(cam.orthographic, size, Screen.width, Screen.height, designWidth, designHeight);
        if (float.IsNaN(v) || float.IsInfinity(v)) return;
        if (cam.orthographic) cam.orthographicSize = v;
        else cam.fieldOfView = v;
    }
}

/// <summary>The fraction of the screen width the camera fitting counts as the camera's width.</summary>
public sealed class AdvCamRect : MonoBehaviour
{
    public static float m_ScreenWP = 1.0f;
}

/// <summary>Selects renderer 0 of the pipeline for the UI camera of its object.</summary>
public sealed class UICamChangeRenderType : MonoBehaviour
{
    public static UICamChangeRenderType? _ins;

    protected override void Awake()
    {
        _ins = this;
        ApplyCamRenderIndex(0);
    }

    /// <summary>Sets the renderer index of the camera on this object.</summary>
    public void ApplyCamRenderIndex(int index) => CamRenderIndex.Set(this, index);

    /// <summary>The same on the last created instance, when there is one.</summary>
    public static void SetCamRenderIndex(int index) { if (_ins is not null && _ins) _ins.ApplyCamRenderIndex(index); }
}

/// <summary>Selects renderer 1 of the pipeline for the scene camera of its object.</summary>
public sealed class SceneCamChangeRenderType : MonoBehaviour
{
    public static SceneCamChangeRenderType? _ins;

    protected override void Awake()
    {
        _ins = this;
        ApplyCamRenderIndex(1);
    }

    public void ApplyCamRenderIndex(int index) => CamRenderIndex.Set(this, index);

    public static void SetCamRenderIndex(int index) { if (_ins is not null && _ins) _ins.ApplyCamRenderIndex(index); }
}

static class CamRenderIndex
{
    public static void Set(Component c, int index)
    {
        var cam = c.GetComponent<Camera>();
        if (cam is null) return;
        var data = c.GetComponent<Platform.Rendering.UniversalAdditionalCameraData>();
        if (data is null) return;
        data.SetRenderer(index);
    }
}

/// <summary>Camera that keeps the orthographic size of the camera on its parent object.</summary>
public sealed class CopyCam : MonoBehaviour
{
    Camera? m_Camera;

    protected override void Update()
    {
        m_Camera ??= GetComponent<Camera>();
        var parent = transform.parent;
        if (m_Camera is null || parent is null) return;
        var p = parent.GetComponent<Camera>();
        if (p is not null) m_Camera.orthographicSize = p.orthographicSize;
    }
}

/// <summary>Keeps its object across scene loads.</summary>
public sealed class DontDestroy : MonoBehaviour
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
