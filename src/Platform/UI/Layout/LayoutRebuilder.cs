namespace Platform.UI;

/// <summary>
/// Rebuilds one layout root: horizontal input bottom-up, horizontal set top-down, vertical input
/// bottom-up, vertical set top-down. Changes mark the nearest layout root dirty; dirty roots rebuild once
/// per frame in the canvas update; a forced rebuild runs at once.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    readonly RectTransform m_Root;
    static readonly Dictionary<RectTransform, LayoutRebuilder> s_Pending = new();

    LayoutRebuilder(RectTransform root) { m_Root = root; }

    public Transform transform => m_Root;
    public override int GetHashCode() => m_Root.GetHashCode();
    public override bool Equals(object? obj) => obj is LayoutRebuilder o && ReferenceEquals(o.m_Root, m_Root);
    public override string ToString() => "(Layout Rebuilder for) " + m_Root;

    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot is null || !layoutRoot) return;
        new LayoutRebuilder(layoutRoot).Rebuild(CanvasUpdate.Layout);
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || !m_Root || !m_Root.gameObject.activeInHierarchy) return;
        PerformLayoutCalculation(m_Root, e => e.CalculateLayoutInputHorizontal());
        PerformLayoutControl(m_Root, c => c.SetLayoutHorizontal());
        PerformLayoutCalculation(m_Root, e => e.CalculateLayoutInputVertical());
        PerformLayoutControl(m_Root, c => c.SetLayoutVertical());
    }

    public void LayoutComplete() => s_Pending.Remove(m_Root);
    public void GraphicUpdateComplete() { }

    static bool Enabled(Component c) => c is not Behaviour b || b.isActiveAndEnabled;

    // Walked over the component lists themselves: a rebuild runs whenever a list recycles a row, so it must not allocate.
    static void PerformLayoutControl(RectTransform rect, Action<ILayoutController> action)
    {
        if (rect is null) return;
        var comps = rect.gameObject.m_Components;
        bool any = false;
        // Self controllers first (they size the rect), then the groups place the children.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController c && Enabled(comps[i])) { any = true; if (c is ILayoutSelfController) action(c); }
        if (!any) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController c && c is not ILayoutSelfController && Enabled(comps[i])) action(c);
        for (int i = 0; i < rect.childCount; i++)
            if (rect.GetChild(i) is RectTransform child) PerformLayoutControl(child, action);
    }

    static void PerformLayoutCalculation(RectTransform rect, Action<ILayoutElement> action)
    {
        if (rect is null) return;
        var comps = rect.gameObject.m_Components;
        // Only groups depend on their children's sizes; elsewhere the subtree is independent.
        bool group = false;
        for (int i = 0; i < comps.Count && !group; i++) group = comps[i] is ILayoutGroup and ILayoutElement && Enabled(comps[i]);
        if (group)
            for (int i = 0; i < rect.childCount; i++)
                if (rect.GetChild(i) is RectTransform child) PerformLayoutCalculation(child, action);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement e && Enabled(comps[i])) action(e);
    }

    /// <summary>Marks the topmost layout group above <paramref name="rect"/> (or the rect itself) for the frame's batched rebuild.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || !rect) return;
        var layoutRoot = rect;
        while (true)
        {
            var parent = layoutRoot.parent as RectTransform;
            if (parent is null || !ValidLayoutGroup(parent)) break;
            layoutRoot = parent;
        }
        if (layoutRoot == rect && !ValidController(layoutRoot)) return;
        if (s_Pending.ContainsKey(layoutRoot)) return;
        var rb = new LayoutRebuilder(layoutRoot);
        if (CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(rb)) s_Pending[layoutRoot] = rb;
    }

    static bool ValidLayoutGroup(RectTransform parent)
    {
        var comps = parent.gameObject.m_Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ILayoutGroup && Enabled(comps[i])) return true;
        return false;
    }

    static bool ValidController(RectTransform r)
    {
        var comps = r.gameObject.m_Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ILayoutController && Enabled(comps[i])) return true;
        return false;
    }
}
