namespace Platform;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    public readonly Transform? transform => collider is null ? null : collider.transform;
}

/// <summary>A shape that rays can hit (queries only: no simulation).</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Colliders enabled on active objects, in the order they were enabled: what scene queries test.</summary>
    internal static readonly List<Collider> s_Enabled = new();

    public bool isTrigger { get; set; }

    internal override void EngineOnEnable() { if (!s_Enabled.Contains(this)) s_Enabled.Add(this); }
    internal override void EngineOnDisable() => s_Enabled.Remove(this);

    /// <summary>The nearest hit of <paramref name="ray"/> within <paramref name="maxDistance"/>, in world units.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance) => Cast(ray, out hitInfo, maxDistance, false);

    /// <summary>As <see cref="Raycast"/>; with <paramref name="outsideOnly"/> a ray starting inside the shape misses it.</summary>
    internal bool Cast(Ray ray, out RaycastHit hitInfo, float maxDistance, bool outsideOnly)
    {
        hitInfo = default;
        if (!isActiveAndEnabled) return false;
        var tr = transform;
        if (!m_CacheValid || tr.m_WorldVersion != m_Version || !ReferenceEquals(tr, m_Transform)) Recache(tr);
        var toWorld = m_ToWorld;
        // A quick miss against the sphere around the shape spares the way into local space.
        var oc = m_BoundCentre - ray.origin;
        float tca = Vector3.Dot(oc, ray.direction), r2 = m_BoundRadius * m_BoundRadius;
        if (oc.sqrMagnitude - tca * tca > r2) return false;
        if (tca - m_BoundRadius > maxDistance) return false;
        if (tca + m_BoundRadius < 0f) return false;
        // Into the shape's local space, where the shapes are axis aligned.
        var toLocal = m_ToLocal;
        var o = toLocal.MultiplyPoint3x4(ray.origin);
        var d = toLocal.MultiplyVector(ray.direction);
        if (!LocalHit(o, d, out float t, out var n, out bool inside) || t < 0f) return false;
        if (inside && outsideOnly) return false;
        var local = o + d * t;
        var p = toWorld.MultiplyPoint3x4(local);
        float dist = Vector3.Distance(ray.origin, p);
        if (dist > maxDistance) return false;
        hitInfo = new RaycastHit { point = p, normal = toWorld.MultiplyVector(n).normalized, distance = dist, collider = this };
        return true;
    }

    // The transform's matrices and the bounding sphere of the shape in world space, kept until either changes.
    Matrix4x4 m_ToWorld, m_ToLocal;
    Transform? m_Transform;
    uint m_Version;
    Vector3 m_BoundCentre;
    float m_BoundRadius;
    bool m_CacheValid;

    private protected void ShapeChanged() => m_CacheValid = false;

    void Recache(Transform tr)
    {
        // Read the matrix first: reading it cleans the transform, so the version read after it is current.
        var toWorld = tr.localToWorldMatrix;
        m_Transform = tr;
        m_Version = tr.m_WorldVersion;
        m_ToWorld = toWorld;
        m_ToLocal = Matrix4x4.Inverse(toWorld);
        LocalBounds(out var c, out float r);
        m_BoundCentre = toWorld.MultiplyPoint3x4(c);
        float sx = toWorld.MultiplyVector(Vector3.right).magnitude, sy = toWorld.MultiplyVector(Vector3.up).magnitude, sz = toWorld.MultiplyVector(Vector3.forward).magnitude;
        // A little room so that rays grazing the shape are never turned away by rounding.
        m_BoundRadius = r * MathF.Max(sx, MathF.Max(sy, sz)) * 1.0001f + 1e-5f;
        m_CacheValid = true;
    }

    /// <summary>A sphere in local space holding the whole shape.</summary>
    private protected abstract void LocalBounds(out Vector3 centre, out float radius);

    /// <summary>Ray parameter t (in local units along the local direction) of the first hit, and the local normal.</summary>
    private protected abstract bool LocalHit(Vector3 o, Vector3 d, out float t, out Vector3 normal, out bool inside);
}

public sealed class BoxCollider : Collider
{
    Vector3 m_Center, m_Size = Vector3.one;
    public Vector3 center { get => m_Center; set { m_Center = value; ShapeChanged(); } }
    public Vector3 size { get => m_Size; set { m_Size = value; ShapeChanged(); } }

    private protected override void LocalBounds(out Vector3 centre, out float radius)
    {
        centre = m_Center;
        radius = new Vector3(MathF.Abs(m_Size.x), MathF.Abs(m_Size.y), MathF.Abs(m_Size.z)).magnitude * 0.5f;
    }

    private protected override bool LocalHit(Vector3 o, Vector3 d, out float t, out Vector3 normal, out bool inside)
    {
        inside = false;
        var min = center - size * 0.5f; var max = center + size * 0.5f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-8f)
            {
                if (oi < min[i] || oi > max[i]) { t = 0; normal = default; return false; }
                continue;
            }
            float t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { t = 0; normal = default; return false; }
        }
        if (tmax < 0f) { t = 0; normal = default; return false; }
        // A ray starting inside hits where it leaves.
        inside = tmin < 0f;
        t = inside ? tmax : tmin;
        normal = Vector3.zero;
        if (axis >= 0) normal[axis] = sign;
        return true;
    }
}

public sealed class SphereCollider : Collider
{
    Vector3 m_Center;
    float m_Radius = 0.5f;
    public Vector3 center { get => m_Center; set { m_Center = value; ShapeChanged(); } }
    public float radius { get => m_Radius; set { m_Radius = value; ShapeChanged(); } }

    private protected override void LocalBounds(out Vector3 centre, out float radius)
    {
        centre = m_Center;
        radius = MathF.Abs(m_Radius);
    }

    private protected override bool LocalHit(Vector3 o, Vector3 d, out float t, out Vector3 normal, out bool inside)
    {
        inside = false;
        var oc = o - center;
        float a = Vector3.Dot(d, d), b = 2f * Vector3.Dot(oc, d), c = Vector3.Dot(oc, oc) - radius * radius;
        float disc = b * b - 4f * a * c;
        if (disc < 0f || a == 0f) { t = 0; normal = default; return false; }
        float sq = MathF.Sqrt(disc);
        t = (-b - sq) / (2f * a);
        if (t < 0f) { t = (-b + sq) / (2f * a); inside = true; }
        normal = (o + d * t - center).normalized;
        return t >= 0f;
    }
}
