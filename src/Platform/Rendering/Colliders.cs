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
        // Into the shape's local space, where the shapes are axis aligned.
        var toLocal = transform.worldToLocalMatrix;
        var o = toLocal.MultiplyPoint3x4(ray.origin);
        var d = toLocal.MultiplyVector(ray.direction);
        if (!LocalHit(o, d, out float t, out var n, out bool inside) || t < 0f) return false;
        if (inside && outsideOnly) return false;
        var local = o + d * t;
        var toWorld = transform.localToWorldMatrix;
        var p = toWorld.MultiplyPoint3x4(local);
        float dist = Vector3.Distance(ray.origin, p);
        if (dist > maxDistance) return false;
        hitInfo = new RaycastHit { point = p, normal = toWorld.MultiplyVector(n).normalized, distance = dist, collider = this };
        return true;
    }

    /// <summary>Ray parameter t (in local units along the local direction) of the first hit, and the local normal.</summary>
    private protected abstract bool LocalHit(Vector3 o, Vector3 d, out float t, out Vector3 normal, out bool inside);
}

public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.one;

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
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;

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
