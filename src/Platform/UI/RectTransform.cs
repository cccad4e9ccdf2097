namespace Platform;

/// <summary>Receives the geometry notifications of the rect transform it sits beside.</summary>
internal interface IRectTransformListener
{
    void OnRectDimensionsChanged();
    void OnRectParentChanged();
    void OnRectChildrenChanged();
}

/// <summary>
/// A transform with a rectangle laid out against its parent's rectangle. Per axis, with the parent's size
/// S and min corner M: size = S × (anchorMax − anchorMin) + sizeDelta; local position = M + S × (anchorMin
/// + (anchorMax − anchorMin) × pivot) + anchoredPosition. The anchored position is kept when the parent's
/// rectangle changes and when the transform moves to another parent without keeping its world position;
/// setting localPosition directly (or a move that keeps the world position) re-derives it.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }

    Vector2 m_AnchorMin = new(0.5f, 0.5f), m_AnchorMax = new(0.5f, 0.5f);
    Vector2 m_AnchoredPosition;
    Vector2 m_SizeDelta = new(100f, 100f);
    Vector2 m_Pivot = new(0.5f, 0.5f);
    bool m_Syncing;

    public static event Action<RectTransform>? reapplyDrivenProperties;
    internal static void RaiseReapply(RectTransform r) => reapplyDrivenProperties?.Invoke(r);

    RectTransform? ParentRT => parent as RectTransform;
    Rect ParentRect => ParentRT is { } p ? p.rect : default;

    public Rect rect
    {
        get
        {
            var ps = ParentRT is { } p ? p.rect.size : Vector2.zero;
            var size = ps * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
            return new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
        }
    }

    Vector2 AnchorReference()
    {
        var pr = ParentRect;
        return new Vector2(
            pr.x + pr.width * (m_AnchorMin.x + (m_AnchorMax.x - m_AnchorMin.x) * m_Pivot.x),
            pr.y + pr.height * (m_AnchorMin.y + (m_AnchorMax.y - m_AnchorMin.y) * m_Pivot.y));
    }

    public Vector2 anchorMin { get => m_AnchorMin; set { if (m_AnchorMin == value) return; m_AnchorMin = value; GeometryChanged(); } }
    public Vector2 anchorMax { get => m_AnchorMax; set { if (m_AnchorMax == value) return; m_AnchorMax = value; GeometryChanged(); } }
    public Vector2 pivot { get => m_Pivot; set { if (m_Pivot == value) return; m_Pivot = value; GeometryChanged(); } }
    public Vector2 sizeDelta { get => m_SizeDelta; set { if (m_SizeDelta == value) return; m_SizeDelta = value; GeometryChanged(); } }

    public Vector2 anchoredPosition
    {
        get => m_AnchoredPosition;
        set { if (m_AnchoredPosition == value) return; m_AnchoredPosition = value; ApplyPosition(); }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(m_AnchoredPosition.x, m_AnchoredPosition.y, localPosition.z);
        set { m_AnchoredPosition = new Vector2(value.x, value.y); ApplyPosition(value.z); }
    }

    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            var d = value - offsetMin;
            m_SizeDelta -= d;
            m_AnchoredPosition += Vector2.Scale(d, Vector2.one - m_Pivot);
            GeometryChanged();
        }
    }

    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot);
        set
        {
            var d = value - offsetMax;
            m_SizeDelta += d;
            m_AnchoredPosition += Vector2.Scale(d, m_Pivot);
            GeometryChanged();
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var ps = ParentRT is { } p ? p.rect.size : Vector2.zero;
        var sd = m_SizeDelta;
        sd[i] = size - ps[i] * (m_AnchorMax[i] - m_AnchorMin[i]);
        sizeDelta = sd;
    }

    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1f : 0f;
        m_AnchorMin[axis] = a;
        m_AnchorMax[axis] = a;
        m_SizeDelta[axis] = size;
        m_AnchoredPosition[axis] = end ? -inset - size * (1f - m_Pivot[axis]) : inset + size * m_Pivot[axis];
        GeometryChanged();
    }

    /// <summary>Corners of the local rectangle: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) { Debug.LogError("Calling GetLocalCorners with an array that is null or has less than 4 elements."); return; }
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The local corners through the local-to-world transform (scale and rotation included).</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        if (corners is null || corners.Length < 4) return;
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    public void ForceUpdateRectTransforms() => ApplyPosition();

    // ---- propagation -----------------------------------------------------------------------------

    void ApplyPosition() => ApplyPosition(localPosition.z);

    void ApplyPosition(float z)
    {
        var r = AnchorReference() + m_AnchoredPosition;
        var target = new Vector3(r.x, r.y, z);
        if (localPosition.Equals(target)) return;
        m_Syncing = true;
        try { localPosition = target; }
        finally { m_Syncing = false; }
    }

    void GeometryChanged()
    {
        ApplyPosition();
        DimensionsChanged();
    }

    void DimensionsChanged()
    {
        var comps = gameObject.m_Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRectTransformListener l) { try { l.OnRectDimensionsChanged(); } catch (Exception e) { Debug.LogException(e); } }
        for (int i = 0; i < m_Children.Count; i++)
            if (m_Children[i] is RectTransform c) c.ParentDimensionsChanged();
    }

    void ParentDimensionsChanged()
    {
        ApplyPosition();
        // A child anchored at a point keeps its size; only stretched children change theirs.
        if (m_AnchorMin != m_AnchorMax) DimensionsChanged();
    }

    internal override void OnTransformChanged()
    {
        if (m_Syncing) return;
        var lp = localPosition;
        m_AnchoredPosition = new Vector2(lp.x, lp.y) - AnchorReference();
    }

    internal override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            var lp = localPosition;
            m_AnchoredPosition = new Vector2(lp.x, lp.y) - AnchorReference();
        }
        // Otherwise the rect's own state (anchors, pivot, anchored position, size delta) stays and the
        // local position follows from it under the new parent.
        else ApplyPosition();
        ParentChangedRecursive();
        DimensionsChanged();
    }

    void ParentChangedRecursive()
    {
        var comps = gameObject.m_Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRectTransformListener l) { try { l.OnRectParentChanged(); } catch (Exception e) { Debug.LogException(e); } }
        for (int i = 0; i < m_Children.Count; i++)
            if (m_Children[i] is RectTransform c) c.ParentChangedRecursive();
    }

    internal override void OnChildrenChanged()
    {
        var comps = gameObject.m_Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRectTransformListener l) { try { l.OnRectChildrenChanged(); } catch (Exception e) { Debug.LogException(e); } }
    }
}
