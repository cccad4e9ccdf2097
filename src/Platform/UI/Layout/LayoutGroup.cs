/*
 * Provides the shared base for layout groups and the row and column groups built on it.
 * CalculateLayoutInputHorizontal gathers the participating children, and the calculation methods
 * store minimum, preferred and flexible totals per axis. The SetLayout methods then read the same
 * child list and totals to size and place each child, so an axis must be calculated before it is
 * set, and the horizontal calculation must come first of all. Axis 0 is horizontal and axis 1
 * vertical throughout. Property changes and callbacks only request a rebuild through
 * LayoutRebuilder; they do not move children themselves.
 */
using Platform.EventSystems;

namespace Platform.UI;

/// <summary>
/// A mutable reference type: changing a field on a group's padding requests no rebuild, whereas
/// assigning the padding property does.
/// </summary>
public class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Base of the layout groups: gathers the children that take part, sizes and places them. Every step is virtual.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    RectOffset m_Padding = new();
    TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Refilled only by the horizontal calculation; the other passes use it as it stands, in child
    /// order.
    /// </summary>
    protected readonly List<RectTransform> m_RectChildren = new();
    /// <summary>
    /// Indexed by axis and written together by SetLayoutInputForAxis. The minWidth to
    /// flexibleHeight properties report these values to an outer layout.
    /// </summary>
    readonly float[] m_TotalMinSize = new float[2], m_TotalPreferredSize = new float[2], m_TotalFlexibleSize = new float[2];
    RectTransform? m_Rect;

    public RectOffset padding { get => m_Padding; set { m_Padding = value; SetDirty(); } }
    public TextAnchor childAlignment { get => m_ChildAlignment; set { if (m_ChildAlignment == value) return; m_ChildAlignment = value; SetDirty(); } }
    protected RectTransform rectTransform => m_Rect ??= (RectTransform)transform;
    protected List<RectTransform> rectChildren => m_RectChildren;

    /// <summary>
    /// Overrides must call this before using rectChildren. Inactive children and those without a
    /// RectTransform are left out.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        m_RectChildren.Clear();
        for (int i = 0; i < rectTransform.childCount; i++)
        {
            if (rectTransform.GetChild(i) is not RectTransform rect || !rect.gameObject.activeInHierarchy) continue;
            bool ignore = false;
            // One ignorer that asks to be skipped is enough. An ignorer that is a Behaviour counts
            // only while active and enabled; any other kind counts regardless.
            foreach (var c in rect.gameObject.m_Components)
                if (c is ILayoutIgnorer li && (c is not Behaviour b || b.isActiveAndEnabled) && li.ignoreLayout) { ignore = true; break; }
            if (!ignore) m_RectChildren.Add(rect);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public virtual float minWidth => GetTotalMinSize(0);
    public virtual float preferredWidth => GetTotalPreferredSize(0);
    public virtual float flexibleWidth => GetTotalFlexibleSize(0);
    public virtual float minHeight => GetTotalMinSize(1);
    public virtual float preferredHeight => GetTotalPreferredSize(1);
    public virtual float flexibleHeight => GetTotalFlexibleSize(1);
    public virtual int layoutPriority => 0;

    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected override void OnEnable() { SetDirty(); }
    /// <summary>
    /// Goes to LayoutRebuilder directly because SetDirty drops the request when IsActive is false.
    /// </summary>
    protected override void OnDisable() { LayoutRebuilder.MarkLayoutForRebuild(rectTransform); }
    /// <summary>
    /// Skipped during a rebuild, when size changes may come from the layout itself and would queue
    /// another pass.
    /// </summary>
    protected override void OnRectTransformDimensionsChange() { if (IsActive() && !CanvasUpdateRegistry.IsRebuildingLayout()) SetDirty(); }
    protected override void OnTransformChildrenChanged() => SetDirty();
    protected override void OnDidApplyAnimationProperties() => SetDirty();

    protected float GetTotalMinSize(int axis) => m_TotalMinSize[axis];
    protected float GetTotalPreferredSize(int axis) => m_TotalPreferredSize[axis];
    protected float GetTotalFlexibleSize(int axis) => m_TotalFlexibleSize[axis];

    /// <summary>
    /// Returns the distance from the left or top edge at which content should start. In a 300 wide
    /// rect with padding 10 on each side, content of 100 leaves a surplus of 180, so centring gives
    /// 10 + 90 = 100. The surplus may be negative: content of 320 gives -40, and centring starts at
    /// -10, spilling over both edges equally.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = rectTransform.rect.size[axis];
        float surplus = available - required;
        float alignment = GetAlignmentOnAxis(axis);
        return (axis == 0 ? padding.left : padding.top) + surplus * alignment;
    }

    /// <summary>
    /// Treats the anchor as a 3 by 3 table read row by row, giving 0, 0.5 or 1. Value 5 yields 1 on
    /// x (right) and 0.5 on y (middle).
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        m_TotalMinSize[axis] = totalMin;
        m_TotalPreferredSize[axis] = totalPreferred;
        m_TotalFlexibleSize[axis] = totalFlexible;
    }

    /// <summary>Places a child from the parent's top left edge (pos measured down for y).</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);
    /// <summary>
    /// This form keeps the child's size and only moves it; the overload that takes a size also
    /// writes sizeDelta.
    /// </summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect is null) return;
        var a0 = rect.anchorMin; var a1 = rect.anchorMax; var ap = rect.anchoredPosition;
        // Both anchors go to the parent's left edge, or to its top edge, which is 1 because y
        // points up. With the anchors together, sizeDelta on this axis is the child's real size.
        a0[axis] = a1[axis] = axis == 0 ? 0f : 1f;
        rect.anchorMin = a0; rect.anchorMax = a1;
        // The anchored position locates the pivot, so the distance from the child's edge to its
        // pivot is added. For pos 10, size 100 and pivot 0.5, x becomes 60 and y becomes -60.
        ap[axis] = axis == 0 ? pos + rect.sizeDelta[axis] * rect.pivot[axis] * scaleFactor
                             : -pos - rect.sizeDelta[axis] * (1f - rect.pivot[axis]) * scaleFactor;
        rect.anchoredPosition = ap;
    }

    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect is null) return;
        var a0 = rect.anchorMin; var a1 = rect.anchorMax;
        a0[axis] = a1[axis] = axis == 0 ? 0f : 1f;
        rect.anchorMin = a0; rect.anchorMax = a1;
        // Size is stored unscaled; scaleFactor affects only the pivot distance below, because the
        // transform's own scale already enlarges the child.
        var sd = rect.sizeDelta; sd[axis] = size; rect.sizeDelta = sd;
        var ap = rect.anchoredPosition;
        ap[axis] = axis == 0 ? pos + size * rect.pivot[axis] * scaleFactor : -pos - size * (1f - rect.pivot[axis]) * scaleFactor;
        rect.anchoredPosition = ap;
    }

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>
    /// Looks one level up only: a layout group on a grandparent does not count.
    /// </summary>
    protected bool isRootLayoutGroup => transform.parent is null || transform.parent.GetComponent<ILayoutGroup>() is null;
}

/// <summary>Stacks the children along one axis with spacing, child control and force-expand.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float m_Spacing;
    bool m_ChildForceExpandWidth = true, m_ChildForceExpandHeight = true, m_ChildControlWidth = true, m_ChildControlHeight = true;
    bool m_ChildScaleWidth, m_ChildScaleHeight, m_ReverseArrangement;

    public float spacing { get => m_Spacing; set { m_Spacing = value; SetDirty(); } }
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set { m_ChildForceExpandWidth = value; SetDirty(); } }
    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set { m_ChildForceExpandHeight = value; SetDirty(); } }
    public bool childControlWidth { get => m_ChildControlWidth; set { m_ChildControlWidth = value; SetDirty(); } }
    public bool childControlHeight { get => m_ChildControlHeight; set { m_ChildControlHeight = value; SetDirty(); } }
    public bool childScaleWidth { get => m_ChildScaleWidth; set { m_ChildScaleWidth = value; SetDirty(); } }
    public bool childScaleHeight { get => m_ChildScaleHeight; set { m_ChildScaleHeight = value; SetDirty(); } }
    public bool reverseArrangement { get => m_ReverseArrangement; set { m_ReverseArrangement = value; SetDirty(); } }

    /// <summary>
    /// Computes the group's totals for one axis from its children. Along the stacking axis sizes
    /// add up; across it the largest child decides.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        bool childForceExpandSize = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True for the axis across the stack: axis 0 of a vertical group or axis 1 of a horizontal
        // one.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = rectChildren.Count;
        for (int i = 0; i < count; i++)
        {
            var child = rectChildren[i];
            GetChildSizes(child, axis, controlSize, childForceExpandSize, out float min, out float preferred, out float flexible);
            // Flexible size is scaled too, because SetChildrenAlongAxis multiplies each child's
            // laid out size by its scale when advancing. The totals must use the same measure for
            // the surplus to be used up exactly.
            if (useScale) { float s = child.localScale[axis]; min *= s; preferred *= s; flexible *= s; }
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after each child, so the last one is removed. Three children of 50
        // with spacing 10 and combined padding 20 need 20 + 180 - 10 = 190. With no children only
        // the padding remains.
        if (!alongOtherAxis && count > 0) { totalMin -= spacing; totalPreferred -= spacing; }
        // Keeps preferred from falling below minimum, so the interpolation in SetChildrenAlongAxis
        // has a range that does not run backwards.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Uses the totals that CalcAlongAxis stored for this axis, so settings or children changed
    /// since then need a new calculation first.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        bool childForceExpandSize = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        // Reversal changes the order of placement, not the list. With no children the reversed
        // start is -1, which fails the i >= 0 test, so the loop does not run.
        int startIndex = m_ReverseArrangement ? rectChildren.Count - 1 : 0;
        int endIndex = m_ReverseArrangement ? 0 : rectChildren.Count;
        int increment = m_ReverseArrangement ? -1 : 1;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = startIndex; m_ReverseArrangement ? i >= endIndex : i < endIndex; i += increment)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, controlSize, childForceExpandSize, out float min, out float preferred, out float flexible);
                float scaleFactor = useScale ? child.localScale[axis] : 1f;
                // A child with flexible space fills the inner size; otherwise it stops at its
                // preferred size, and its minimum holds even if it overflows. With inner size 180,
                // minimum 20 and preferred 50, the result is 50, or 180 under force expand.
                float requiredSpace = Mathf.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float startOffset = GetStartOffset(axis, requiredSpace * scaleFactor);
                if (controlSize) SetChildAlongAxisWithScale(child, axis, startOffset, requiredSpace, scaleFactor);
                else
                {
                    // An uncontrolled child keeps its size and is aligned inside its slot: a 50
                    // wide child centred in 180 moves by 65.
                    float offsetInCell = (requiredSpace - child.sizeDelta[axis]) * alignmentOnAxis;
                    SetChildAlongAxisWithScale(child, axis, startOffset + offsetInCell, scaleFactor);
                }
            }
        }
        else
        {
            float pos = axis == 0 ? padding.left : padding.top;
            float itemFlexibleMultiplier = 0;
            float surplusSpace = size - GetTotalPreferredSize(axis);
            if (surplusSpace > 0)
            {
                // With nothing flexible, the surplus shifts the whole stack by the alignment.
                // Padding is subtracted from the total because GetStartOffset adds it again.
                // Otherwise the surplus becomes a length per flexible unit: 100 spare over weights
                // 1 and 3 gives 25 per unit, so the children grow by 25 and 75.
                if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
                else if (GetTotalFlexibleSize(axis) > 0) itemFlexibleMultiplier = surplusSpace / GetTotalFlexibleSize(axis);
            }
            float minMaxLerp = 0;
            // Between the two totals every child shrinks by the same fraction: minimum 100,
            // preferred 200 and size 150 give 0.5, halfway for each. The inequality test avoids
            // dividing by zero.
            if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
                minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
            for (int i = startIndex; m_ReverseArrangement ? i >= endIndex : i < endIndex; i += increment)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, controlSize, childForceExpandSize, out float min, out float preferred, out float flexible);
                float scaleFactor = useScale ? child.localScale[axis] : 1f;
                float childSize = Mathf.Lerp(min, preferred, minMaxLerp);
                childSize += flexible * itemFlexibleMultiplier;
                if (controlSize) SetChildAlongAxisWithScale(child, axis, pos, childSize, scaleFactor);
                else
                {
                    float offsetInCell = (childSize - child.sizeDelta[axis]) * alignmentOnAxis;
                    SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scaleFactor);
                }
                // The next child starts after the scaled extent, since that is the space this one
                // covers on screen.
                pos += childSize * scaleFactor + spacing;
            }
        }
    }

    /// <summary>
    /// For an uncontrolled child the current size serves as both minimum and preferred, so
    /// interpolation cannot change its slot.
    /// </summary>
    void GetChildSizes(RectTransform child, int axis, bool controlSize, bool childForceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize) { min = child.sizeDelta[axis]; preferred = min; flexible = 0; }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Force expand raises the weight to at least 1, so even an uncontrolled child gets a share
        // of the surplus, as room around it rather than as size.
        if (childForceExpand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>
/// Passing false for isVertical makes axis 0 the stacking axis: widths add up and the tallest child
/// sets the height.
/// </summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call refills rectChildren and has to precede CalcAlongAxis, which would otherwise
    /// total the previous list.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// Passing true swaps the roles: heights add up and the widest child sets the width.
/// </summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    /// <summary>
    /// Does not gather children again; it relies on the list left by the horizontal calculation.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
