using Platform.EventSystems;

namespace Platform.UI;

/// <summary>
/// Clips its children to its rectangle (a scissor rectangle in the renderer, intersected with any clip
/// above it); children wholly outside are culled (not drawn) and do not take the pointer outside it.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class RectMask2D : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    Vector4 m_Padding;
    public Vector4 padding { get => m_Padding; set { m_Padding = value; m_ForceClip = true; } }
    public Vector2Int softness { get; set; }
    public RectTransform rectTransform => (RectTransform)transform;

    // The graphics it clips (those whose nearest rect mask it is), kept by the graphics themselves as they
    // are enabled, disabled or moved, so that a still subtree is not walked every frame.
    readonly List<MaskableGraphic> m_Targets = new();
    readonly HashSet<MaskableGraphic> m_TargetSet = new();
    bool m_ForceClip = true;
    Rect m_LastRect;
    bool m_LastValid;
    Canvas? m_RootCanvas;
    bool m_RootValid;
    static readonly Vector3[] s_Corners = new Vector3[4];

    /// <summary>The rectangle in the root canvas's space (padding applied).</summary>
    public Rect canvasRect
    {
        get
        {
            rectTransform.GetWorldCorners(s_Corners);
            if (!m_RootValid) { m_RootCanvas = GetComponentInParent<Canvas>()?.rootCanvas; m_RootValid = true; }
            var root = m_RootCanvas;
            if (root is not null && root) { var m = root.transform.worldToLocalMatrix; for (int i = 0; i < 4; i++) s_Corners[i] = m.MultiplyPoint3x4(s_Corners[i]); }
            return Rect.MinMaxRect(s_Corners[0].x + m_Padding.x, s_Corners[0].y + m_Padding.y, s_Corners[2].x - m_Padding.z, s_Corners[2].y - m_Padding.w);
        }
    }

    protected override void OnEnable() { m_ForceClip = true; ClipperRegistry.Register(this); MarkChildrenDirty(); }
    protected override void OnDisable() { ClipperRegistry.Unregister(this); MarkChildrenDirty(); }
    protected override void OnTransformParentChanged() { m_RootValid = false; m_ForceClip = true; }
    protected override void OnCanvasHierarchyChanged() { m_RootValid = false; m_ForceClip = true; }

    void MarkChildrenDirty()
    {
        foreach (var g in GetComponentsInChildren<MaskableGraphic>()) g.RecalculateClipping();
    }

    /// <summary>The nearest enabled rect mask on or above a transform.</summary>
    internal static RectMask2D? NearestFor(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p.GetComponent<RectMask2D>() is { } m && m.isActiveAndEnabled) return m;
        return null;
    }

    /// <summary>This mask's rectangle within every rect mask above it.</summary>
    Rect ClipRect()
    {
        var r = canvasRect;
        for (var p = transform.parent; p is not null; p = p.parent)
            if (p.GetComponent<RectMask2D>() is { } m && m.isActiveAndEnabled)
            {
                var o = m.canvasRect;
                r = Rect.MinMaxRect(MathF.Max(r.xMin, o.xMin), MathF.Max(r.yMin, o.yMin), MathF.Min(r.xMax, o.xMax), MathF.Min(r.yMax, o.yMax));
            }
        return r;
    }

    public virtual void PerformClipping()
    {
        var rect = ClipRect();
        bool changed = m_ForceClip || rect != m_LastRect || !m_LastValid;
        m_ForceClip = false;
        m_LastRect = rect; m_LastValid = true;
        for (int i = m_Targets.Count - 1; i >= 0; i--)
        {
            var g = m_Targets[i];
            if (!g) { m_TargetSet.Remove(g); m_Targets.RemoveAt(i); continue; }
            if (!g.maskable) continue;
            if (changed) g.SetClipRect(rect, true);
            // Culling follows the graphic, which may move inside a still mask (a scrolled list).
            g.Cull(rect, true);
        }
    }

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, sp, eventCamera, out var lp)) return false;
        var r = rectTransform.rect;
        return lp.x >= r.xMin + m_Padding.x && lp.x <= r.xMax - m_Padding.z && lp.y >= r.yMin + m_Padding.y && lp.y <= r.yMax - m_Padding.w;
    }

    public void AddClippable(IClippable c)
    {
        if (c is MaskableGraphic g && m_TargetSet.Add(g)) { m_Targets.Add(g); m_ForceClip = true; }
    }

    public void RemoveClippable(IClippable c)
    {
        if (c is not MaskableGraphic g || !m_TargetSet.Remove(g)) return;
        m_Targets.Remove(g);
        g.SetClipRect(default, false);
    }
}

/// <summary>Clips its children to its graphic's rectangle (drawn as a scissor rectangle); the graphic itself may be hidden.</summary>
[RequireComponent(typeof(RectTransform))]
public class Mask : UIBehaviour, ICanvasRaycastFilter, IMaterialModifier
{
    bool m_ShowMaskGraphic = true;
    public bool showMaskGraphic { get => m_ShowMaskGraphic; set { m_ShowMaskGraphic = value; DrawOrder.Changed(); graphic?.SetMaterialDirty(); } }
    public Graphic? graphic => GetComponent<Graphic>();
    public RectTransform rectTransform => (RectTransform)transform;

    public virtual bool MaskEnabled() => IsActive() && graphic is not null;

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);
    }

    public virtual Material GetModifiedMaterial(Material baseMaterial) => baseMaterial;

    protected override void OnEnable() => graphic?.SetMaterialDirty();
    protected override void OnDisable() => graphic?.SetMaterialDirty();
}
