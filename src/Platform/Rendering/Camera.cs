namespace Platform;

public enum CameraClearFlags { Skybox = 1, Color = 2, SolidColor = 2, Depth = 3, Nothing = 4 }

public struct Ray
{
    public Vector3 origin;
    Vector3 m_Direction;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; m_Direction = direction.normalized; }
    public Vector3 direction { readonly get => m_Direction; set => m_Direction = value.normalized; }
    public readonly Vector3 GetPoint(float distance) => origin + m_Direction * distance;
    public override readonly string ToString() => $"Origin: {origin}, Dir: {m_Direction}";
}

public struct Plane
{
    public Vector3 normal;
    public float distance;
    public Plane(Vector3 inNormal, Vector3 inPoint) { normal = inNormal.normalized; distance = -Vector3.Dot(normal, inPoint); }
    public Plane(Vector3 inNormal, float d) { normal = inNormal.normalized; distance = d; }
    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(normal, p) + distance;
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.direction, normal);
        float ndot = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(vdot) < 1e-6f) { enter = 0f; return false; }
        enter = ndot / vdot;
        return enter > 0f;
    }
}

/// <summary>
/// A camera looking along its forward axis (+z) with y up. Screen points are pixels from the bottom left;
/// the z of a screen point is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> s_Enabled = new();

    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    /// <summary>Normalised viewport rectangle.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    public RenderTexture? targetTexture { get; set; }
    public bool allowHDR { get; set; }
    public bool allowMSAA { get; set; }
    public int targetDisplay { get; set; }
    public TransparencySortMode transparencySortMode { get; set; } = TransparencySortMode.Default;

    public static Camera? current { get; internal set; }

    public static Camera? main
    {
        get
        {
            foreach (var c in s_Enabled) if (c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static Camera[] allCameras => s_Enabled.ToArray();
    public static int allCamerasCount => s_Enabled.Count;
    internal static void CopyEnabled(List<Camera> into) => into.AddRange(s_Enabled);

    internal override void EngineOnEnable() { if (!s_Enabled.Contains(this)) { s_Enabled.Add(this); m_EnableOrder = ++s_EnableCounter; } }
    internal override void EngineOnDisable() => s_Enabled.Remove(this);

    int TargetW => targetTexture?.width ?? Screen.width;
    int TargetH => targetTexture?.height ?? Screen.height;

    public Rect pixelRect
    {
        get
        {
            var r = rect;
            float x0 = Mathf.Clamp01(r.xMin), y0 = Mathf.Clamp01(r.yMin), x1 = Mathf.Clamp01(r.xMax), y1 = Mathf.Clamp01(r.yMax);
            return new Rect(x0 * TargetW, y0 * TargetH, (x1 - x0) * TargetW, (y1 - y0) * TargetH);
        }
        set => rect = new Rect(value.x / TargetW, value.y / TargetH, value.width / TargetW, value.height / TargetH);
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public float aspect { get { var p = pixelRect; return p.height > 0 ? p.width / p.height : 1f; } }

    /// <summary>World to camera space in the GL convention (camera looks down −z).</summary>
    public Matrix4x4 worldToCameraMatrix => Matrix4x4.Scale(new Vector3(1, 1, -1)) * transform.worldToLocalMatrix;
    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.Inverse(worldToCameraMatrix);
    Matrix4x4? m_CustomProjection;
    /// <summary>The projection from the camera's settings, or the one set here until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 projectionMatrix
    {
        get => m_CustomProjection ?? (orthographic
            ? Matrix4x4.Ortho(-orthographicSize * aspect, orthographicSize * aspect, -orthographicSize, orthographicSize, nearClipPlane, farClipPlane)
            : Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane));
        set => m_CustomProjection = value;
    }
    public void ResetProjectionMatrix() => m_CustomProjection = null;

    internal Shader? m_ReplacementShader;
    internal string? m_ReplacementTag;
    /// <summary>From now on draw every object with the sub-shader of <paramref name="shader"/> whose tag matches the object's own (an empty tag: the first sub-shader for all).</summary>
    public void SetReplacementShader(Shader? shader, string? replacementTag) { m_ReplacementShader = shader; m_ReplacementTag = replacementTag; }
    public void ResetReplacementShader() { m_ReplacementShader = null; m_ReplacementTag = null; }

    /// <summary>Renders this camera now (enabled or not) into its target texture or the window.</summary>
    public void Render() => Rendering.SceneRenderer.RenderNow(this, m_ReplacementShader, m_ReplacementTag);
    /// <summary>Renders this camera now with a replacement shader for this one render.</summary>
    public void RenderWithShader(Shader shader, string replacementTag) => Rendering.SceneRenderer.RenderNow(this, shader, replacementTag);

    /// <summary>Takes every setting of <paramref name="other"/>, its world position, rotation and layer included.</summary>
    public void CopyFrom(Camera other)
    {
        if (other is null || !other) return;
        orthographic = other.orthographic; orthographicSize = other.orthographicSize; fieldOfView = other.fieldOfView;
        nearClipPlane = other.nearClipPlane; farClipPlane = other.farClipPlane; rect = other.rect; depth = other.depth;
        cullingMask = other.cullingMask; clearFlags = other.clearFlags; backgroundColor = other.backgroundColor;
        targetTexture = other.targetTexture; allowHDR = other.allowHDR; allowMSAA = other.allowMSAA; targetDisplay = other.targetDisplay;
        transparencySortMode = other.transparencySortMode; m_CustomProjection = other.m_CustomProjection;
        m_ReplacementShader = other.m_ReplacementShader; m_ReplacementTag = other.m_ReplacementTag;
        transform.SetPositionAndRotation(other.transform.position, other.transform.rotation);
        gameObject.layer = other.gameObject.layer;
    }

    internal int m_EnableOrder;
    static int s_EnableCounter;

    // Half extents of the view at distance z in front of the camera.
    Vector2 HalfExtents(float z)
    {
        if (orthographic) return new Vector2(orthographicSize * aspect, orthographicSize);
        float h = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * z;
        return new Vector2(h * aspect, h);
    }

    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var c = transform.InverseTransformPoint(p);
        var lossy = transform.lossyScale;
        c = new Vector3(c.x * lossy.x, c.y * lossy.y, c.z * lossy.z);
        var he = HalfExtents(c.z);
        if (he.x == 0f || he.y == 0f) return new Vector3(0.5f, 0.5f, c.z);
        return new Vector3(0.5f + c.x / he.x * 0.5f, 0.5f + c.y / he.y * 0.5f, c.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var he = HalfExtents(v.z);
        var c = new Vector3((v.x - 0.5f) * 2f * he.x, (v.y - 0.5f) * 2f * he.y, v.z);
        var lossy = transform.lossyScale;
        c = new Vector3(Div(c.x, lossy.x), Div(c.y, lossy.y), Div(c.z, lossy.z));
        return transform.TransformPoint(c);
    }

    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public Vector3 ViewportToScreenPoint(Vector3 v) { var r = pixelRect; return new Vector3(r.x + v.x * r.width, r.y + v.y * r.height, v.z); }
    public Vector3 ScreenToViewportPoint(Vector3 s) { var r = pixelRect; return new Vector3(Div(s.x - r.x, r.width), Div(s.y - r.y, r.height), s.z); }
    public Vector3 WorldToScreenPoint(Vector3 p) => ViewportToScreenPoint(WorldToViewportPoint(p));
    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));
    public Ray ViewportPointToRay(Vector3 v)
    {
        var near = ViewportToWorldPoint(new Vector3(v.x, v.y, nearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(v.x, v.y, nearClipPlane + 1f));
        return new Ray(near, far - near);
    }
}
