/*
 * Stores mesh data in private arrays that are copied on the way in and out, so the content changes
 * only through the setters and Clear, which raise Version. Vertices must be assigned before
 * triangles, because indices are checked against the vertices held at that moment. Renderers read
 * the arrays through the internal spans without copying, and compare Version to know when to
 * upload again. The static builders at the end fill a new mesh through the same setters, in that
 * order.
 */
namespace Platform;

/// <summary>
/// A triangle mesh kept in managed arrays (positions, normals, colours, two UV sets, one index list).
/// The window backend uploads it when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh : AssetObject
{
    Vector3[] m_Vertices = Array.Empty<Vector3>();
    Vector3[] m_Normals = Array.Empty<Vector3>();
    Vector4[] m_Tangents = Array.Empty<Vector4>();
    Color[] m_Colors = Array.Empty<Color>();
    Vector2[] m_Uv = Array.Empty<Vector2>();
    Vector2[] m_Uv2 = Array.Empty<Vector2>();
    int[] m_Triangles = Array.Empty<int>();

    public Mesh() { name = ""; }

    public bool isReadable { get; set; } = true;
    public int Version { get; private set; }
    /// <summary>
    /// A slot for the backend's own data. This class neither reads nor resets it, not even in
    /// Clear.
    /// </summary>
    public object? BackendHandle { get; set; }
    public Bounds bounds { get; set; }
    public int vertexCount => m_Vertices.Length;
    public int subMeshCount => 1;
    void Bump() => Version++;

    /// <summary>
    /// The getter returns a copy, so writing to mesh.vertices[0] has no effect until the array is
    /// assigned back. Setting also refreshes bounds; null is taken as empty.
    /// </summary>
    public Vector3[] vertices { get => (Vector3[])m_Vertices.Clone(); set { m_Vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); RecalculateBounds(); Bump(); } }
    public Vector3[] normals { get => (Vector3[])m_Normals.Clone(); set { m_Normals = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); Bump(); } }
    public Vector4[] tangents { get => (Vector4[])m_Tangents.Clone(); set { m_Tangents = (Vector4[])(value ?? Array.Empty<Vector4>()).Clone(); Bump(); } }
    public Color[] colors { get => (Color[])m_Colors.Clone(); set { m_Colors = (Color[])(value ?? Array.Empty<Color>()).Clone(); Bump(); } }
    /// <summary>
    /// Colours are stored as Color, so both directions convert per element. The setter goes through
    /// colors, which does the store and raises Version.
    /// </summary>
    public Color32[] colors32 { get => m_Colors.Select(c => (Color32)c).ToArray(); set => colors = (value ?? Array.Empty<Color32>()).Select(c => (Color)c).ToArray(); }
    public Vector2[] uv { get => (Vector2[])m_Uv.Clone(); set { m_Uv = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone(); Bump(); } }
    public Vector2[] uv2 { get => (Vector2[])m_Uv2.Clone(); set { m_Uv2 = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone(); Bump(); } }
    public int[] triangles
    {
        get => (int[])m_Triangles.Clone();
        set
        {
            var t = value ?? Array.Empty<int>();
            if (t.Length % 3 != 0) throw new ArgumentException("the index count must be a multiple of 3");
            // The cast to uint catches negative indices with the same comparison, as −1 becomes
            // 4294967295. The checks come before the store, so a rejected list leaves the old
            // triangles in place.
            foreach (var i in t) if ((uint)i >= (uint)m_Vertices.Length) throw new ArgumentException("an index is out of the vertex range");
            m_Triangles = (int[])t.Clone();
            Bump();
        }
    }

    public void SetVertices(List<Vector3> v) => vertices = v.ToArray();
    public void SetNormals(List<Vector3> v) => normals = v.ToArray();
    public void SetColors(List<Color> v) => colors = v.ToArray();
    /// <summary>
    /// Channels 0 and 1 are stored; another channel is ignored and Version stays as it was.
    /// </summary>
    public void SetUVs(int channel, List<Vector2> v) { if (channel == 0) uv = v.ToArray(); else if (channel == 1) uv2 = v.ToArray(); }
    /// <summary>
    /// There is a single index list, so submesh is not consulted and the whole list is replaced.
    /// </summary>
    public void SetTriangles(int[] t, int submesh) => triangles = t;
    public void SetTriangles(List<int> t, int submesh) => triangles = t.ToArray();
    public int[] GetTriangles(int submesh) => triangles;
    public int[] GetIndices(int submesh) => triangles;
    public void MarkDynamic() { }
    /// <summary>
    /// Only lowers the flag; the arrays stay in memory and can still be read.
    /// </summary>
    public void UploadMeshData(bool markNoLongerReadable) { if (markNoLongerReadable) isReadable = false; }

    // Reads without copies, for the renderers.
    internal ReadOnlySpan<Vector3> VertexSpan => m_Vertices;
    /// <summary>
    /// Setters swap in new arrays instead of editing the old ones, so a span taken earlier goes on
    /// showing the old data.
    /// </summary>
    internal ReadOnlySpan<Vector3> NormalSpan => m_Normals;
    internal ReadOnlySpan<Color> ColorSpan => m_Colors;
    internal ReadOnlySpan<Vector2> UvSpan => m_Uv;
    internal ReadOnlySpan<Vector2> Uv2Span => m_Uv2;
    internal ReadOnlySpan<int> TriangleSpan => m_Triangles;

    public void Clear(bool keepVertexLayout = true)
    {
        // The fields are emptied directly, so Version rises once. Vertices and triangles go
        // together, which leaves no index pointing at a missing vertex.
        m_Vertices = Array.Empty<Vector3>(); m_Normals = Array.Empty<Vector3>(); m_Tangents = Array.Empty<Vector4>();
        m_Colors = Array.Empty<Color>(); m_Uv = Array.Empty<Vector2>(); m_Uv2 = Array.Empty<Vector2>(); m_Triangles = Array.Empty<int>();
        bounds = default;
        Bump();
    }

    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0) { bounds = default; return; }
        // Starting from the first vertex rather than zero keeps the origin out of the box: x
        // values of 2 and 6 give centre 4 and size 4.
        Vector3 lo = m_Vertices[0], hi = m_Vertices[0];
        foreach (var v in m_Vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[m_Vertices.Length];
        for (int i = 0; i + 2 < m_Triangles.Length; i += 3)
        {
            int a = m_Triangles[i], b = m_Triangles[i + 1], c = m_Triangles[i + 2];
            // The cross product is left unnormalized. Its length is twice the triangle's area, so
            // larger triangles weigh more in the sum at a shared vertex.
            var f = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        normals = n;
    }

    /// <summary>Frees the backend copy when the mesh is destroyed.</summary>
    public static event Action<Mesh>? Destroyed;
    /// <summary>
    /// The event is static, so one subscription hears of all meshes; the argument tells which one
    /// is going.
    /// </summary>
    protected override void OnAssetDestroyed() => Destroyed?.Invoke(this);

    // ---- shapes the renderer and the samples use ------------------------------------------------

    /// <summary>A quad in the xy plane from (−0.5, −0.5) to (0.5, 0.5) facing −z, UVs 0..1.</summary>
    public static Mesh Quad(string name = "Quad")
    {
        var m = new Mesh { name = name };
        m.vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) };
        m.uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        m.normals = Enumerable.Repeat(new Vector3(0, 0, -1), 4).ToArray();
        // The order of the indices sets the facing. For 0, 2, 1 the edges are (1, 1, 0) and (1, 0,
        // 0), whose cross product is (0, 0, −1), matching the normals above.
        m.triangles = new[] { 0, 2, 1, 0, 3, 2 };
        return m;
    }

    /// <summary>A unit cube centred on the origin with per-face normals and UVs.</summary>
    public static Mesh Cube(string name = "Cube")
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        Vector3[] dirs = { Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back };
        foreach (var d in dirs)
        {
            // up must not be parallel to d, or the cross product below is zero and the face
            // collapses. The top and bottom faces therefore use forward.
            var up = MathF.Abs(d.y) > 0.5f ? Vector3.forward : Vector3.up;
            var side = Vector3.Cross(up, d);
            // Index of this face's first corner. Corners are not shared between faces, since each
            // needs its own normal and UV: 24 vertices and 36 indices in all.
            int b = v.Count;
            v.Add((d - side - up) * 0.5f); v.Add((d + side - up) * 0.5f); v.Add((d + side + up) * 0.5f); v.Add((d - side + up) * 0.5f);
            for (int k = 0; k < 4; k++) n.Add(d);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var m = new Mesh { name = name };
        m.vertices = v.ToArray(); m.normals = n.ToArray(); m.uv = uv.ToArray(); m.triangles = t.ToArray();
        return m;
    }

    /// <summary>A UV sphere of radius 0.5.</summary>
    public static Mesh Sphere(int rings = 16, int segments = 24, string name = "Sphere")
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            // th runs from 0 at the top pole to π at the bottom. rings and segments are divisors
            // here and below, so neither may be 0.
            float th = MathF.PI * r / rings;
            // The last column repeats the first one's position but has u = 1, so the texture
            // closes without running backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float ph = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                // d has length 1, so it serves as the normal and, halved, as the position.
                v.Add(d * 0.5f); n.Add(d); uv.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // A row holds segments + 1 vertices, so b lies directly below a. With 24 segments,
                // r = 1 and s = 2 give a = 27 and b = 52, and the triangles 27, 28, 52 and 28, 53,
                // 52, both facing outward.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                t.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        var m = new Mesh { name = name };
        m.vertices = v.ToArray(); m.normals = n.ToArray(); m.uv = uv.ToArray(); m.triangles = t.ToArray();
        return m;
    }
}
