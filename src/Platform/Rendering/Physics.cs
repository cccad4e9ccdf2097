namespace Platform;

/// <summary>Scene-wide ray queries over every collider enabled on an active object.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>The nearest hit within <paramref name="maxDistance"/> among colliders whose layer is in <paramref name="layerMask"/>.
    /// A ray that starts inside a shape does not hit that shape.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        bool any = false;
        float best = maxDistance;
        var list = Collider.s_Enabled;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Counts(c, layerMask)) continue;
            if (!c.Cast(ray, out var h, best, true)) continue;
            if (any && h.distance >= hitInfo.distance) continue;
            hitInfo = h; best = h.distance; any = true;
        }
        return any;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) => Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>Every hit within <paramref name="maxDistance"/>, in no promised order.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        var list = Collider.s_Enabled;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Counts(c, layerMask) && c.Cast(ray, out var h, maxDistance, true)) hits.Add(h);
        }
        return hits.ToArray();
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    static bool Counts(Collider c, int layerMask)
    {
        if (c.IsDestroyed || !c.isActiveAndEnabled) return false;
        int layer = c.gameObject.layer;
        return layer is >= 0 and < 32 && (layerMask & (1 << layer)) != 0;
    }
}
