namespace Platform;

/// <summary>A flat shape in the object's x-y plane (point tests only: no simulation).</summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 offset { get; set; }
    public bool isTrigger { get; set; }

    /// <summary>Whether the world point lies inside the shape (z ignored).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!isActiveAndEnabled) return false;
        var local = transform.InverseTransformPoint(new Vector3(point.x, point.y, transform.position.z));
        return LocalContains(new Vector2(local.x, local.y) - offset);
    }

    private protected abstract bool LocalContains(Vector2 p);
}

/// <summary>A polygon given by its points in local space; inside by the even-odd rule, edges included.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] m_Points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    public Vector2[] points { get => (Vector2[])m_Points.Clone(); set => m_Points = value is null ? Array.Empty<Vector2>() : (Vector2[])value.Clone(); }
    public int pathCount => m_Points.Length > 0 ? 1 : 0;
    public Vector2[] GetPath(int index) => index == 0 ? points : Array.Empty<Vector2>();
    public void SetPath(int index, Vector2[] path) { if (index == 0) points = path; }

    private protected override bool LocalContains(Vector2 p)
    {
        var pts = m_Points;
        int n = pts.Length;
        if (n < 3) return false;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = pts[i]; var b = pts[j];
            if (OnSegment(p, a, b)) return true;
            if ((a.y > p.y) != (b.y > p.y) && p.x < (b.x - a.x) * (p.y - a.y) / (b.y - a.y) + a.x) inside = !inside;
        }
        return inside;
    }

    static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        float cross = (b.x - a.x) * (p.y - a.y) - (b.y - a.y) * (p.x - a.x);
        if (MathF.Abs(cross) > 1e-5f * MathF.Max(1f, (b - a).magnitude)) return false;
        return p.x >= MathF.Min(a.x, b.x) - 1e-5f && p.x <= MathF.Max(a.x, b.x) + 1e-5f && p.y >= MathF.Min(a.y, b.y) - 1e-5f && p.y <= MathF.Max(a.y, b.y) + 1e-5f;
    }
}
