namespace Platform;

public struct Rect : IEquatable<Rect>
{
    float m_X, m_Y, m_Width, m_Height;
    public Rect(float x, float y, float width, float height) { m_X = x; m_Y = y; m_Width = width; m_Height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    public static Rect zero => new(0, 0, 0, 0);
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public float x { readonly get => m_X; set => m_X = value; }
    public float y { readonly get => m_Y; set => m_Y = value; }
    public float width { readonly get => m_Width; set => m_Width = value; }
    public float height { readonly get => m_Height; set => m_Height = value; }
    public Vector2 position { readonly get => new(m_X, m_Y); set { m_X = value.x; m_Y = value.y; } }
    public Vector2 size { readonly get => new(m_Width, m_Height); set { m_Width = value.x; m_Height = value.y; } }
    public Vector2 center { readonly get => new(m_X + m_Width / 2f, m_Y + m_Height / 2f); set { m_X = value.x - m_Width / 2f; m_Y = value.y - m_Height / 2f; } }
    public Vector2 min { readonly get => new(xMin, yMin); set { xMin = value.x; yMin = value.y; } }
    public Vector2 max { readonly get => new(xMax, yMax); set { xMax = value.x; yMax = value.y; } }
    public float xMin { readonly get => MathF.Min(m_X, m_X + m_Width); set { float old = xMax; m_X = value; m_Width = old - m_X; } }
    public float yMin { readonly get => MathF.Min(m_Y, m_Y + m_Height); set { float old = yMax; m_Y = value; m_Height = old - m_Y; } }
    public float xMax { readonly get => MathF.Max(m_X, m_X + m_Width); set => m_Width = value - m_X; }
    public float yMax { readonly get => MathF.Max(m_Y, m_Y + m_Height); set => m_Height = value - m_Y; }

    public void Set(float x, float y, float w, float h) { m_X = x; m_Y = y; m_Width = w; m_Height = h; }
    public readonly bool Contains(Vector2 p) => p.x >= xMin && p.x < xMax && p.y >= yMin && p.y < yMax;
    public readonly bool Contains(Vector3 p) => Contains((Vector2)p);
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public static Vector2 NormalizedToPoint(Rect r, Vector2 n) => new(Mathf.LerpUnclamped(r.x, r.xMax, n.x), Mathf.LerpUnclamped(r.y, r.yMax, n.y));
    public static Vector2 PointToNormalized(Rect r, Vector2 p) => new(Mathf.InverseLerp(r.x, r.xMax, p.x), Mathf.InverseLerp(r.y, r.yMax, p.y));

    public static bool operator ==(Rect a, Rect b) => a.m_X == b.m_X && a.m_Y == b.m_Y && a.m_Width == b.m_Width && a.m_Height == b.m_Height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);
    public readonly bool Equals(Rect o) => this == o;
    public override readonly bool Equals(object? o) => o is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(m_X, m_Y, m_Width, m_Height);
    public override readonly string ToString() => $"(x:{m_X:F2}, y:{m_Y:F2}, width:{m_Width:F2}, height:{m_Height:F2})";
}

public struct RectInt
{
    public int x, y, width, height;
    public RectInt(int x, int y, int w, int h) { this.x = x; this.y = y; width = w; height = h; }
}

public struct Bounds
{
    public Vector3 center, extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 min { readonly get => center - extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + extents; set => SetMinMax(min, value); }
    public void SetMinMax(Vector3 mn, Vector3 mx) { extents = (mx - mn) * 0.5f; center = mn + extents; }
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public readonly bool Contains(Vector3 p) => p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;
}
