/*
 * Keeps a graphic registered with its nearest enabled RectMask2D and applies the clipping that
 * mask decides. Lifecycle and hierarchy callbacks, and the mask itself when toggled, lead to
 * UpdateClipParent, which moves the registration. The mask's PerformClipping then calls
 * SetClipRect and Cull on its registered graphics, passing a rectangle in root canvas space.
 */
namespace Platform.UI;

public interface IClippable
{
    GameObject gameObject { get; }
    void RecalculateClipping();
    RectTransform rectTransform { get; }
    void Cull(Rect clipRect, bool validRect);
    void SetClipRect(Rect value, bool validRect);
}

public interface IMaskable { void RecalculateMasking(); }

/// <summary>A graphic that rect masks and masks above it clip (scissor) and cull.</summary>
public abstract class MaskableGraphic : Graphic, IClippable, IMaskable, IMaterialModifier
{
    public sealed class CullStateChangedEvent : UnityEvent<bool> { }

    bool m_Maskable = true;
    public bool maskable { get => m_Maskable; set { if (m_Maskable == value) return; m_Maskable = value; DrawOrder.Changed(); SetMaterialDirty(); } }
    public bool isMaskingGraphic { get; set; }
    /// <summary>
    /// Passes true when the graphic becomes culled and false when it is drawn again.
    /// </summary>
    public CullStateChangedEvent onCullStateChanged { get; } = new();

    public virtual Material GetModifiedMaterial(Material baseMaterial) => baseMaterial;

    // The nearest rect mask above (or on) this graphic, which clips and culls it.
    RectMask2D? m_ParentMask;

    public virtual void RecalculateClipping() => UpdateClipParent();
    public virtual void RecalculateMasking() { }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateClipParent();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UpdateClipParent();
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        // An inactive graphic holds no registration; OnEnable looks the mask up afresh.
        if (isActiveAndEnabled) UpdateClipParent();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        if (isActiveAndEnabled) UpdateClipParent();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_ParentMask is not null) { m_ParentMask.RemoveClippable(this); m_ParentMask = null; }
    }

    void UpdateClipParent()
    {
        // While the graphic is inactive or disabled the result is null, so the code below takes it
        // out of its mask.
        var mask = isActiveAndEnabled ? RectMask2D.NearestFor(transform) : null;
        if (ReferenceEquals(mask, m_ParentMask)) return;
        if (m_ParentMask is not null)
        {
            // This also turns off the renderer's rect clipping, through SetClipRect with validRect
            // false.
            m_ParentMask.RemoveClippable(this);
            // Out of its mask: no longer culled by it.
            if (canvasRenderer.cull) { canvasRenderer.cull = false; onCullStateChanged.Invoke(false); SetVerticesDirty(); }
        }
        m_ParentMask = mask;
        // Adding forces the mask's next pass to send its clip rect, even if the mask has not
        // moved.
        mask?.AddClippable(this);
    }

    public virtual void Cull(Rect clipRect, bool validRect)
    {
        // Both rectangles are in root canvas space: a clip spanning x 0 to 100 culls a graphic
        // spanning 120 to 180.
        bool cull = !validRect || !clipRect.Overlaps(RootCanvasRect());
        // The mask calls this on every clipping pass, so only a change of state goes further.
        if (canvasRenderer.cull == cull) return;
        canvasRenderer.cull = cull;
        onCullStateChanged.Invoke(cull);
        if (!cull) SetVerticesDirty();
    }

    public virtual void SetClipRect(Rect value, bool validRect)
    {
        if (validRect) canvasRenderer.EnableRectClipping(value);
        else canvasRenderer.DisableRectClipping();
    }

    /// <summary>
    /// Scratch space shared by all instances; its contents last only until the next RootCanvasRect
    /// call.
    /// </summary>
    static readonly Vector3[] s_Corners = new Vector3[4];

    Rect RootCanvasRect()
    {
        rectTransform.GetWorldCorners(s_Corners);
        var c = canvas;
        if (c is not null)
        {
            var m = c.rootCanvas.transform.worldToLocalMatrix;
            for (int i = 0; i < 4; i++) s_Corners[i] = m.MultiplyPoint3x4(s_Corners[i]);
        }
        // Corners 0 and 2 are opposite; taking min and max keeps the width positive when a
        // negative scale swaps them.
        float x0 = MathF.Min(s_Corners[0].x, s_Corners[2].x), x1 = MathF.Max(s_Corners[0].x, s_Corners[2].x);
        float y0 = MathF.Min(s_Corners[0].y, s_Corners[2].y), y1 = MathF.Max(s_Corners[0].y, s_Corners[2].y);
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
