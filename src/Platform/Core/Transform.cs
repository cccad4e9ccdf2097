using System.Collections;

namespace Platform;

public enum Space { World = 0, Self = 1 }

public class Transform : Component, IEnumerable
{
    Vector3 m_LocalPosition;
    Quaternion m_LocalRotation = Quaternion.identity;
    Vector3 m_LocalScale = Vector3.one;
    Transform? m_Parent;
    internal readonly List<Transform> m_Children = new();

    Matrix4x4 m_LocalToWorld = Matrix4x4.identity;
    bool m_WorldDirty = true;

    public bool hasChanged { get; set; } = true;

    internal void CopyFrom(Transform o)
    {
        m_LocalPosition = o.m_LocalPosition;
        m_LocalRotation = o.m_LocalRotation;
        m_LocalScale = o.m_LocalScale;
        m_Parent = o.m_Parent;
        UI.DrawOrder.Changed();
        m_Children.AddRange(o.m_Children);
        foreach (var c in m_Children) c.m_Parent = this;
        if (m_Parent is not null)
        {
            int i = m_Parent.m_Children.IndexOf(o);
            if (i >= 0) m_Parent.m_Children[i] = this;
        }
        MarkDirty();
    }

    // ---- hierarchy -----------------------------------------------------------------------------

    public Transform? parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t.m_Parent is not null) t = t.m_Parent; return t; } }
    public int childCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];

    public int GetSiblingIndex() => m_Parent is null ? gameObject.scene.RootIndexOf(gameObject) : m_Parent.m_Children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (m_Parent is null) { gameObject.scene.SetRootIndex(gameObject, index); return; }
        var list = m_Parent.m_Children;
        int cur = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (cur == index) return;
        list.RemoveAt(cur);
        list.Insert(index, this);
        UI.DrawOrder.Changed();
        m_Parent.OnChildrenChanged();
        OnSiblingIndexChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetParent(Transform? p) => SetParent(p, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == m_Parent) return;
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Debug.LogError("Cannot make a transform a child of itself or of its own descendants.");
            return;
        }
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var go = gameObject;
        var oldParent = m_Parent;
        if (oldParent is not null) { oldParent.m_Children.Remove(this); oldParent.OnChildrenChanged(); }
        else go.scene.RemoveRoot(go);

        m_Parent = newParent;
        UI.DrawOrder.Changed();
        if (newParent is not null)
        {
            newParent.m_Children.Add(this);
            if (go.scene != newParent.gameObject.scene) go.SetSceneRecursive(newParent.gameObject.scene);
            newParent.OnChildrenChanged();
        }
        else go.scene.AddRoot(go);

        if (worldPositionStays)
        {
            if (newParent is null) { m_LocalPosition = wp; m_LocalRotation = wr; m_LocalScale = ws; }
            else
            {
                m_LocalRotation = Quaternion.Inverse(newParent.rotation) * wr;
                m_LocalPosition = newParent.InverseTransformPoint(wp);
                var ps = newParent.lossyScale;
                m_LocalScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
            }
        }
        // Not MarkDirty: the local values did not move by a set; the parent change below re-derives what depends on them.
        hasChanged = true;
        MarkWorldDirty();
        OnParentChanged(worldPositionStays);

        bool parentActive = newParent is null || newParent.gameObject.activeInHierarchy;
        go.UpdateHierarchyActive(parentActive && go.activeSelf);
    }

    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public bool IsChildOf(Transform? p)
    {
        for (var t = this; t is not null; t = t.m_Parent) if (t == p) return true;
        return false;
    }

    /// <summary>Finds a descendant by name or by a path of names ("a/b"), including inactive ones.</summary>
    public Transform? Find(string n)
    {
        if (string.IsNullOrEmpty(n)) return null;
        var t = this;
        foreach (var part in n.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.m_Children) if (c.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        foreach (var c in m_Children.ToArray()) c.SetParent(null, true);
    }

    internal void RemoveChild(Transform child)
    {
        m_Children.Remove(child);
        child.m_Parent = null;
        UI.DrawOrder.Changed();
        OnChildrenChanged();
    }

    public IEnumerator GetEnumerator() => m_Children.ToArray().GetEnumerator();

    // Hooks for derived transforms (rect layout, canvases).
    internal virtual void OnParentChanged(bool worldPositionStays) { }
    internal virtual void OnChildrenChanged() { }
    internal virtual void OnSiblingIndexChanged() { }
    internal virtual void OnTransformChanged() { }

    // ---- local values --------------------------------------------------------------------------

    public Vector3 localPosition { get => m_LocalPosition; set { m_LocalPosition = value; MarkDirty(); } }
    public Quaternion localRotation { get => m_LocalRotation; set { m_LocalRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => m_LocalScale; set { m_LocalScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => m_LocalRotation.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r) { m_LocalPosition = p; m_LocalRotation = r; MarkDirty(); }

    internal void MarkDirty()
    {
        hasChanged = true;
        MarkWorldDirty();
        OnTransformChanged();
    }

    /// <summary>Rises whenever the world matrix becomes stale, so caches of it know when to refresh.</summary>
    internal uint m_WorldVersion;

    /// <summary>The canvas renderer of the graphic drawn with this transform; told when the world matrix goes stale.</summary>
    internal CanvasRenderer? m_DrawnBy;

    void MarkWorldDirty()
    {
        if (m_WorldDirty) return;
        m_WorldDirty = true;
        m_WorldVersion++;
        m_DrawnBy?.Changed();
        foreach (var c in m_Children) c.MarkWorldDirty();
    }

    // ---- world values --------------------------------------------------------------------------

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (m_WorldDirty)
            {
                var local = Matrix4x4.TRS(m_LocalPosition, m_LocalRotation, m_LocalScale);
                m_LocalToWorld = m_Parent is null ? local : m_Parent.localToWorldMatrix * local;
                m_WorldDirty = false;
            }
            return m_LocalToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Inverse(localToWorldMatrix);

    public Vector3 position
    {
        get => m_Parent is null ? m_LocalPosition : m_Parent.localToWorldMatrix.MultiplyPoint3x4(m_LocalPosition);
        set => localPosition = m_Parent is null ? value : m_Parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => m_Parent is null ? m_LocalRotation : m_Parent.rotation * m_LocalRotation;
        set => localRotation = m_Parent is null ? value : Quaternion.Inverse(m_Parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    public Vector3 lossyScale
    {
        get
        {
            var s = m_LocalScale;
            for (var p = m_Parent; p is not null; p = p.m_Parent) s = Vector3.Scale(s, p.m_LocalScale);
            return s;
        }
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public Vector3 right { get => rotation * Vector3.right; set => rotation = Quaternion.FromToRotation(Vector3.right, value); }
    public Vector3 up { get => rotation * Vector3.up; set => rotation = Quaternion.FromToRotation(Vector3.up, value); }
    public Vector3 forward { get => rotation * Vector3.forward; set => rotation = Quaternion.LookRotation(value); }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 t, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += t;
        else position += TransformDirection(t);
    }
    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 euler, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(euler);
        if (relativeTo == Space.Self) localRotation = m_LocalRotation * q;
        else rotation = q * rotation;
    }
    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = m_LocalRotation * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - position;
        if (d.sqrMagnitude > 0f) rotation = Quaternion.LookRotation(d, worldUp);
    }
}
