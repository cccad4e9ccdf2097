/*
 * Computes sizes and positions for UI rects in four ways: a grid of equal cells, a holder of
 * hand-set layout sizes, a fitter that follows reported content sizes, and a fitter that keeps an
 * aspect ratio. Changes to the first three ask LayoutRebuilder for a rebuild, and the grid and
 * content fitter write rects when their SetLayout methods run. The ratio fitter instead writes its
 * rect at once from setters and callbacks. The grid's horizontal calculation fills the child list
 * through its base class, so it must run before the vertical calculation and both SetLayout
 * methods.
 */
using Platform.EventSystems;

namespace Platform.UI;

/// <summary>Places the children in cells of a fixed size, filling rows or columns from a start corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numeric values matter: the remainder by 2 selects right over left and the quotient by 2
    /// selects lower over upper, so reordering the members would move the cells.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    Corner m_StartCorner; Axis m_StartAxis; Vector2 m_CellSize = new(100, 100); Vector2 m_Spacing; Constraint m_Constraint; int m_ConstraintCount = 2;
    public Corner startCorner { get => m_StartCorner; set { m_StartCorner = value; SetDirty(); } }
    public Axis startAxis { get => m_StartAxis; set { m_StartAxis = value; SetDirty(); } }
    public Vector2 cellSize { get => m_CellSize; set { m_CellSize = value; SetDirty(); } }
    public Vector2 spacing { get => m_Spacing; set { m_Spacing = value; SetDirty(); } }
    public Constraint constraint { get => m_Constraint; set { m_Constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because the layout code divides the child count by it; assigning 0 stores
    /// 1.
    /// </summary>
    public int constraintCount { get => m_ConstraintCount; set { m_ConstraintCount = Math.Max(1, value); SetDirty(); } }

    /// <summary>
    /// The base call must come first, since the column counts below are taken from the child list
    /// it refills.
    /// </summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        // With a fixed row count of 2, 7 children give ceil(3.499) = 4 columns and 6 give
        // ceil(2.999) = 3; the 0.001 keeps rounding noise from adding a column. Flexible mode
        // accepts a single column but prefers a roughly square grid, so 10 children prefer
        // ceil(3.16) = 4.
        if (m_Constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = m_ConstraintCount;
        else if (m_Constraint == Constraint.FixedRowCount) minColumns = preferredColumns = Mathf.CeilToInt(rectChildren.Count / (float)m_ConstraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = Mathf.CeilToInt(MathF.Sqrt(rectChildren.Count)); }
        // Each column adds a cell and a gap, and the last gap is taken off again: 3 columns of 100
        // with spacing 10 need 320 plus padding. A flexible size of -1 makes no claim on spare
        // space.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.x + spacing.x) * minColumns - spacing.x,
            padding.horizontal + (cellSize.x + spacing.x) * preferredColumns - spacing.x, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        if (m_Constraint == Constraint.FixedColumnCount) minRows = Mathf.CeilToInt(rectChildren.Count / (float)m_ConstraintCount - 0.001f);
        else if (m_Constraint == Constraint.FixedRowCount) minRows = m_ConstraintCount;
        else
        {
            // Flexible mode derives rows from the rect's current width, so the width must already
            // be final when this runs.
            float width = rectTransform.rect.width;
            // Adding one spacing offsets the gap that the last column does not have. With cells of
            // 100, spacing 10 and no padding, a width of 320 gives 330.001 / 110, which floors to
            // 3; the 0.001 protects such an exact fit.
            int cellCountX = Math.Max(1, Mathf.FloorToInt((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
            minRows = Mathf.CeilToInt(rectChildren.Count / (float)cellCountX);
        }
        float minSpace = padding.vertical + (cellSize.y + spacing.y) * minRows - spacing.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>
    /// The horizontal pass only pins anchors and sets the cell size. Positions on both axes wait
    /// for the vertical pass, because the arrangement may depend on the final width and height
    /// together.
    /// </summary>
    void SetCellsAlongAxis(int axis)
    {
        int n = rectChildren.Count;
        if (axis == 0)
        {
            foreach (var rect in rectChildren)
            {
                rect.anchorMin = new Vector2(0, 1); rect.anchorMax = new Vector2(0, 1);
                rect.sizeDelta = cellSize;
            }
            return;
        }
        float width = rectTransform.rect.size.x, height = rectTransform.rect.size.y;
        int cellCountX = 1, cellCountY = 1;
        // Integer division plus one for a remainder rounds up: 7 children in 3 columns need 2 + 1
        // = 3 rows.
        if (m_Constraint == Constraint.FixedColumnCount) { cellCountX = m_ConstraintCount; if (n > cellCountX) cellCountY = n / cellCountX + (n % cellCountX > 0 ? 1 : 0); }
        else if (m_Constraint == Constraint.FixedRowCount) { cellCountY = m_ConstraintCount; if (n > cellCountY) cellCountX = n / cellCountY + (n % cellCountY > 0 ? 1 : 0); }
        else
        {
            // A cell step of zero or less cannot be divided into the space, so the count becomes
            // unbounded and the children run on in one line along that axis if it is the start
            // axis.
            cellCountX = cellSize.x + spacing.x <= 0 ? int.MaxValue : Math.Max(1, Mathf.FloorToInt((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
            cellCountY = cellSize.y + spacing.y <= 0 ? int.MaxValue : Math.Max(1, Mathf.FloorToInt((height - padding.vertical + spacing.y + 0.001f) / (cellSize.y + spacing.y)));
        }
        // LowerLeft, value 2, splits into cornerX 0 and cornerY 1, so only the rows are mirrored.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (startAxis == Axis.Horizontal)
        {
            // The actual counts describe the block that gets aligned, not the room available. With
            // room for 5 columns and 4 rows, 7 children filled by rows occupy 5 columns and 2
            // rows.
            cellsPerMainAxis = cellCountX;
            // The engine's clamp tests the low bound first and never throws: a grid with no children gets 0 rows.
            actualCellCountX = Mathf.Clamp(cellCountX, 1, Math.Max(1, n));
            actualCellCountY = Mathf.Clamp(cellCountY, 1, Mathf.CeilToInt(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Mathf.Clamp(cellCountY, 1, Math.Max(1, n));
            actualCellCountX = Mathf.Clamp(cellCountX, 1, Mathf.CeilToInt(n / (float)cellsPerMainAxis));
        }
        var requiredSpace = new Vector2(actualCellCountX * cellSize.x + (actualCellCountX - 1) * spacing.x, actualCellCountY * cellSize.y + (actualCellCountY - 1) * spacing.y);
        // Padding is left out of requiredSpace because GetStartOffset adds it.
        var startOffset = new Vector2(GetStartOffset(0, requiredSpace.x), GetStartOffset(1, requiredSpace.y));
        for (int i = 0; i < n; i++)
        {
            int positionX, positionY;
            // With 3 cells per row, child 7 lands in column 1, row 2, counting from 0.
            if (startAxis == Axis.Horizontal) { positionX = i % cellsPerMainAxis; positionY = i / cellsPerMainAxis; }
            else { positionX = i / cellsPerMainAxis; positionY = i % cellsPerMainAxis; }
            // Mirroring happens after the fill order is settled: in 3 columns, column 0 becomes 2
            // and column 2 becomes 0.
            if (cornerX == 1) positionX = actualCellCountX - 1 - positionX;
            if (cornerY == 1) positionY = actualCellCountY - 1 - positionY;
            SetChildAlongAxis(rectChildren[i], 0, startOffset.x + (cellSize[0] + spacing[0]) * positionX, cellSize[0]);
            SetChildAlongAxis(rectChildren[i], 1, startOffset.y + (cellSize[1] + spacing[1]) * positionY, cellSize[1]);
        }
    }
}

/// <summary>Overrides the sizes an object reports to layout groups (−1 = not set).</summary>
[RequireComponent(typeof(RectTransform))]
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// The default priority of 1 is above the 0 that LayoutGroup reports for itself.
    /// </summary>
    bool m_IgnoreLayout; float m_MinWidth = -1, m_MinHeight = -1, m_PreferredWidth = -1, m_PreferredHeight = -1, m_FlexibleWidth = -1, m_FlexibleHeight = -1; int m_LayoutPriority = 1;
    /// <summary>
    /// LayoutGroup reads this while gathering children and skips the object when it is true,
    /// provided this component is active and enabled.
    /// </summary>
    public virtual bool ignoreLayout { get => m_IgnoreLayout; set { m_IgnoreLayout = value; SetDirty(); } }
    /// <summary>
    /// Both calculations are empty because the reported sizes are stored values, with nothing to
    /// derive from children.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth { get => m_MinWidth; set { m_MinWidth = value; SetDirty(); } }
    public virtual float minHeight { get => m_MinHeight; set { m_MinHeight = value; SetDirty(); } }
    public virtual float preferredWidth { get => m_PreferredWidth; set { m_PreferredWidth = value; SetDirty(); } }
    public virtual float preferredHeight { get => m_PreferredHeight; set { m_PreferredHeight = value; SetDirty(); } }
    public virtual float flexibleWidth { get => m_FlexibleWidth; set { m_FlexibleWidth = value; SetDirty(); } }
    public virtual float flexibleHeight { get => m_FlexibleHeight; set { m_FlexibleHeight = value; SetDirty(); } }
    public virtual int layoutPriority { get => m_LayoutPriority; set { m_LayoutPriority = value; SetDirty(); } }
    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
    protected override void OnTransformParentChanged() => SetDirty();
    protected void SetDirty() { if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)transform); }
}

/// <summary>Sizes its own rect to the min or preferred size that its layout elements report.</summary>
[RequireComponent(typeof(RectTransform))]
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }
    FitMode m_H, m_V;
    public FitMode horizontalFit { get => m_H; set { m_H = value; SetDirty(); } }
    public FitMode verticalFit { get => m_V; set { m_V = value; SetDirty(); } }
    RectTransform rt => (RectTransform)transform;

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
    protected override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>
    /// Reads the size reported for this rect and writes it back to the same rect. The cast relies
    /// on axis 0 being horizontal and 1 vertical.
    /// </summary>
    void HandleSelfFittingAlongAxis(int axis)
    {
        var fit = axis == 0 ? m_H : m_V;
        if (fit == FitMode.Unconstrained) return;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    public virtual void SetLayoutHorizontal() => HandleSelfFittingAlongAxis(0);
    public virtual void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);
    /// <summary>
    /// Writing the size during a rebuild can raise the dimensions callback, which leads back here;
    /// the rebuilding test stops the fitter from queuing another rebuild for its own change.
    /// </summary>
    protected void SetDirty() { if (IsActive() && !CanvasUpdateRegistry.IsRebuildingLayout()) LayoutRebuilder.MarkLayoutForRebuild(rt); }
}

/// <summary>Keeps its rect at an aspect ratio (width / height).</summary>
[RequireComponent(typeof(RectTransform))]
public class AspectRatioFitter : UIBehaviour, ILayoutSelfController
{
    public enum AspectMode { None = 0, WidthControlsHeight = 1, HeightControlsWidth = 2, FitInParent = 3, EnvelopeParent = 4 }
    AspectMode m_Mode; float m_Ratio = 1f;
    public AspectMode aspectMode { get => m_Mode; set { m_Mode = value; Apply(); } }
    public float aspectRatio { get => m_Ratio; set { m_Ratio = value; Apply(); } }
    RectTransform rt => (RectTransform)transform;
    protected override void OnEnable() => Apply();
    protected override void OnRectTransformDimensionsChange() { if (!m_Applying) Apply(); }
    /// <summary>
    /// True while Apply writes the rect, so that the dimensions callback raised by those writes
    /// does not enter Apply again.
    /// </summary>
    bool m_Applying;

    void Apply()
    {
        // The ratio is used as a divisor, so zero or a negative value leaves the rect untouched.
        if (!IsActive() || m_Ratio <= 0) return;
        m_Applying = true;
        try
        {
            switch (m_Mode)
            {
                case AspectMode.WidthControlsHeight: rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rt.rect.width / m_Ratio); break;
                case AspectMode.HeightControlsWidth: rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rt.rect.height * m_Ratio); break;
                case AspectMode.FitInParent:
                case AspectMode.EnvelopeParent:
                    // Without a RectTransform parent there is no area to fit, and the rect stays
                    // as it is.
                    if (rt.parent is not RectTransform p) break;
                    var ps = p.rect.size;
                    // Starts from the parent's full width and switches to full height if the mode
                    // calls for it. In a 200 by 100 parent at ratio 1, the first size is 200 by
                    // 200: FitInParent finds it too tall and takes 100 by 100, while
                    // EnvelopeParent keeps it so the parent is covered. At ratio 4 the first size
                    // is 200 by 50, which fits, and EnvelopeParent switches to 400 by 100.
                    var size = new Vector2(ps.x, ps.x / m_Ratio);
                    if ((size.y > ps.y) == (m_Mode == AspectMode.FitInParent)) size = new Vector2(ps.y * m_Ratio, ps.y);
                    rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one; rt.anchoredPosition = Vector2.zero;
                    // With anchors stretched over the parent, sizeDelta is the difference from the
                    // parent's size: 100 by 100 inside 200 by 100 is stored as (-100, 0).
                    rt.sizeDelta = size - ps;
                    break;
            }
        }
        finally { m_Applying = false; }
    }

    /// <summary>
    /// The layout passes have nothing to do here, since Apply has already written the size.
    /// </summary>
    public virtual void SetLayoutHorizontal() { }
    public virtual void SetLayoutVertical() { }
}
