using Platform.EventSystems;

namespace Platform.UI;

/// <summary>
/// Clips its children to its rectangle (a scissor rectangle in the renderer, intersected with any clip
/// above it); children wholly outside are culled (not drawn) and do not take the pointer outside it.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class RectMask2D : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    public Vector4 padding { get; set; }
    public Vector2Int softness { get; set; }
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The rectangle in the root canvas's space (padding applied).</summary>
    public Rect canvasRect
    {
        get
        {
            var corners = new Vector3[4];
            rectTransform.GetWorldCorners(corners);
            var root = GetComponentInParent<Canvas>()?.rootCanvas;
            if (root is not null) { var m = root.transform.worldToLocalMatrix; for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]); }
            return Rect.MinMaxRect(corners[0].x + padding.x, corners[0].y + padding.y, corners[2].x - padding.z, corners[2].y - padding.w);
        }
    }

    protected override void OnEnable() { ClipperRegistry.Register(this); MarkChildrenDirty(); }
    protected override void OnDisable() { ClipperRegistry.Unregister(this); MarkChildrenDirty(); }

    void MarkChildrenDirty()
    {
        foreach (var g in GetComponentsInChildren<MaskableGraphic>()) g.RecalculateClipping();
    }

    public virtual void PerformClipping()
    {
        var rect = canvasRect;
        foreach (var g in GetComponentsInChildren<MaskableGraphic>())
        {
            if (!g.maskable) continue;
            g.SetClipRect(rect, true);
            g.Cull(rect, true);
        }
    }

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, sp, eventCamera, out var lp)) return false;
        var r = rectTransform.rect;
        return lp.x >= r.xMin + padding.x && lp.x <= r.xMax - padding.z && lp.y >= r.yMin + padding.y && lp.y <= r.yMax - padding.w;
    }

    public void AddClippable(IClippable c) { }
    public void RemoveClippable(IClippable c) { }
}

/// <summary>Clips its children to its graphic's rectangle (drawn as a scissor rectangle); the graphic itself may be hidden.</summary>
[RequireComponent(typeof(RectTransform))]
public class Mask : UIBehaviour, ICanvasRaycastFilter, IMaterialModifier
{
    bool m_ShowMaskGraphic = true;
    public bool showMaskGraphic { get => m_ShowMaskGraphic; set { m_ShowMaskGraphic = value; graphic?.SetMaterialDirty(); } }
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
