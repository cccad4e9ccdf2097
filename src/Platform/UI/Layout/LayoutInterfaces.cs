/*
 * Lets components report sizes and place rects, and resolves one size per axis from the components
 * on an object. A LayoutRebuilder pass calls the calculate methods and then the set methods,
 * horizontal before vertical. The size queries all end in the last GetLayoutProperty overload,
 * which scans the object's component list and picks a value by priority.
 */
namespace Platform.UI;

public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// A rebuild calls this after SetLayoutHorizontal, so a height can depend on the width just
    /// set.
    /// </summary>
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}

public interface ILayoutController { void SetLayoutHorizontal(); void SetLayoutVertical(); }
/// <summary>
/// Adds no members: the type itself makes LayoutRebuilder calculate the children before this object
/// and continue its root search upwards.
/// </summary>
public interface ILayoutGroup : ILayoutController { }
public interface ILayoutSelfController : ILayoutController { }
public interface ILayoutIgnorer { bool ignoreLayout { get; } }

public enum TextAnchor { UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, LowerLeft = 6, LowerCenter = 7, LowerRight = 8 }

/// <summary>Queries of the min, preferred and flexible sizes that the layout elements of an object report.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.minWidth, 0);
    /// <summary>
    /// Min and preferred are resolved separately, perhaps from different components, and the larger
    /// wins: min 50 with preferred 30 gives 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, e => e.minWidth, 0), GetLayoutProperty(rect, e => e.preferredWidth, 0));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.minHeight, 0);
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, e => e.minHeight, 0), GetLayoutProperty(rect, e => e.preferredHeight, 0));
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleHeight, 0);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) => GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>The value of the highest-priority element that sets it (≥ 0); ties take the largest.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        // A null rect gives 0 whatever defaultValue is.
        if (rect is null) return 0;
        float min = defaultValue;
        int maxPriority = int.MinValue;
        var comps = rect.gameObject.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e) continue;
            if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            int priority = e.layoutPriority;
            if (priority < maxPriority) continue;
            float prop = property(e);
            // A negative value counts as not set. It leaves maxPriority alone, so a lower priority
            // can still answer: -1 at priority 1 and 40 at priority 0 give 40.
            if (prop < 0) continue;
            // A higher priority replaces even a larger value: 80 at priority 0, then 20 at
            // priority 1, gives 20.
            if (priority > maxPriority) { min = prop; maxPriority = priority; source = e; }
            else if (prop > min) { min = prop; source = e; }
        }
        return min;
    }
}
