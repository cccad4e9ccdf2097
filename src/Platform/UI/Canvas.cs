namespace Platform;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

[Flags]
public enum AdditionalCanvasShaderChannels { None = 0, TexCoord1 = 1, TexCoord2 = 2, TexCoord3 = 4, Normal = 8, Tangent = 16 }

/// <summary>
/// The root of a drawn UI tree. A root canvas drives its own rect transform to cover the screen (overlay)
/// or the camera's view at the plane distance (camera mode). A nested canvas draws with its root unless
/// it overrides sorting, in which case it is sorted among the roots by its own order.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : Behaviour, IRectTransformListener
{
    static readonly List<Canvas> s_Active = new();
    static int s_NextOrder;

    RenderMode m_RenderMode;
    float m_ScaleFactor = 1f;
    int m_SortingOrder;
    bool m_OverrideSorting;
    Camera? m_Camera;
    Canvas? m_Root;
    bool m_RootValid;
    internal int m_EnableOrder;
    // What the renderer keeps for this canvas between frames; a copy builds its own.
    [NonCloned] internal Rendering.UIRenderer.CanvasCache? m_RenderCache;

    public static event Action? willRenderCanvases;
    internal static void RaiseWillRender() => willRenderCanvases?.Invoke();
    internal static IReadOnlyList<Canvas> ActiveCanvases => s_Active;

    public RenderMode renderMode { get => m_RenderMode; set => m_RenderMode = value; }
    public float scaleFactor { get => isRootCanvas ? m_ScaleFactor : rootCanvas.scaleFactor; set { if (value > 0f) m_ScaleFactor = value; } }
    public float referencePixelsPerUnit { get; set; } = 100f;
    public bool pixelPerfect { get; set; }
    public float planeDistance { get; set; } = 100f;
    public int sortingLayerID { get; set; }
    public string sortingLayerName { get; set; } = "Default";
    public int targetDisplay { get; set; }
    public float normalizedSortingGridSize { get; set; } = 0.1f;
    public AdditionalCanvasShaderChannels additionalShaderChannels { get; set; }
    public Camera? worldCamera { get => m_Camera; set => m_Camera = value; }

    public bool overrideSorting { get => m_OverrideSorting; set { if (m_OverrideSorting == value) return; m_OverrideSorting = value; UI.DrawOrder.Changed(); } }

    /// <summary>Own order on a root or an overriding canvas; a nested canvas without override reports its root's.</summary>
    public int sortingOrder
    {
        get => isRootCanvas || m_OverrideSorting ? m_SortingOrder : rootCanvas.sortingOrder;
        set => m_SortingOrder = value;
    }

    public int renderOrder { get; internal set; }
    public int cachedSortingLayerValue => sortingLayerID;

    public bool isRootCanvas => ParentCanvas() is null;
    public Canvas rootCanvas
    {
        get
        {
            if (m_RootValid && m_Root is not null && m_Root) return m_Root;
            var c = this;
            for (var p = c.ParentCanvas(); p is not null; p = p.ParentCanvas()) c = p;
            m_Root = c; m_RootValid = true;
            return c;
        }
    }

    /// <summary>The canvas that decides this one's draw order: itself when root or overriding, else the next one up.</summary>
    public Canvas sortingCanvas
    {
        get
        {
            var c = this;
            while (!c.isRootCanvas && !c.m_OverrideSorting) c = c.ParentCanvas()!;
            return c;
        }
    }

    Canvas? ParentCanvas()
    {
        for (var p = transform.parent; p is not null; p = p.parent)
        {
            var comps = p.gameObject.m_Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>The camera that sees this canvas: null in overlay mode.</summary>
    internal Camera? EventCamera
    {
        get
        {
            var r = rootCanvas;
            if (r.m_RenderMode == RenderMode.ScreenSpaceOverlay) return null;
            if (r.m_RenderMode == RenderMode.ScreenSpaceCamera && (r.m_Camera is null || !r.m_Camera)) return null;
            return r.m_Camera is not null && r.m_Camera ? r.m_Camera : Camera.main;
        }
    }

    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    public static void ForceUpdateCanvases() => UI.CanvasUpdateRegistry.PerformUpdate();

    public static Material GetDefaultCanvasMaterial() => Material.defaultUIMaterial;
    public static Material GetETC1SupportedCanvasMaterial() => Material.defaultUIMaterial;

    internal override void EngineOnEnable()
    {
        m_EnableOrder = ++s_NextOrder;
        if (!s_Active.Contains(this)) s_Active.Add(this);
        InvalidateRoots(transform);
        DriveRootRect();
    }

    internal override void EngineOnDisable()
    {
        s_Active.Remove(this);
        InvalidateRoots(transform);
    }

    static void InvalidateRoots(Transform t)
    {
        foreach (var c in s_Active) c.m_RootValid = false;
        HierarchyChanged?.Invoke(t);
    }

    /// <summary>A canvas appeared, disappeared or moved in the hierarchy; graphics re-find their canvas.</summary>
    internal static event Action<Transform>? HierarchyChanged;

    void IRectTransformListener.OnRectDimensionsChanged() { }
    void IRectTransformListener.OnRectParentChanged() { m_RootValid = false; if (isActiveAndEnabled) InvalidateRoots(transform); }
    void IRectTransformListener.OnRectChildrenChanged() { }

    /// <summary>Lays a root canvas over the screen or the camera's view. Sets only what changed, so nothing is dirtied needlessly.</summary>
    internal void DriveRootRect()
    {
        if (!isRootCanvas || transform is not RectTransform rt) return;
        if (m_RenderMode == RenderMode.WorldSpace) return;
        float sf = m_ScaleFactor;
        int sw = Screen.width, sh = Screen.height;
        var cam = m_RenderMode == RenderMode.ScreenSpaceCamera ? m_Camera : null;
        if (cam is not null && cam)
        {
            var pr = cam.pixelRect;
            sw = (int)pr.width; sh = (int)pr.height;
        }
        var size = new Vector2(sw / sf, sh / sf);
        if (rt.anchorMin != Vector2.zero) rt.anchorMin = Vector2.zero;
        if (rt.anchorMax != Vector2.zero) rt.anchorMax = Vector2.zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        if (cam is not null && cam)
        {
            // World units per screen pixel at the plane distance.
            float dist = planeDistance;
            float worldH = cam.orthographic ? cam.orthographicSize * 2f : 2f * dist * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
            float unit = sh > 0 ? worldH / sh : 1f;
            var pos = cam.transform.position + cam.transform.forward * dist;
            var scale = new Vector3(sf * unit, sf * unit, sf * unit);
            if (rt.position != pos) rt.position = pos;
            if (rt.rotation != cam.transform.rotation) rt.rotation = cam.transform.rotation;
            if (rt.localScale != scale) rt.localScale = scale;
        }
        else
        {
            var pos = new Vector3(sw / 2f, sh / 2f, 0f);
            var scale = new Vector3(sf, sf, sf);
            if (rt.localPosition != pos) rt.localPosition = pos;
            if (rt.localRotation != Quaternion.identity) rt.localRotation = Quaternion.identity;
            if (rt.localScale != scale) rt.localScale = scale;
        }
    }
}
