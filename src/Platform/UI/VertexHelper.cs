namespace Platform.UI;

/// <summary>Collects the vertices and triangles of a graphic's mesh while it is built and modified.</summary>
public sealed class VertexHelper : IDisposable
{
    readonly List<UIVertex> m_Verts = new();
    readonly List<int> m_Indices = new();

    static readonly Vector4 s_DefaultTangent = new(1f, 0f, 0f, -1f);
    static readonly Vector3 s_DefaultNormal = Vector3.back;

    public VertexHelper() { }

    public int currentVertCount => m_Verts.Count;
    public int currentIndexCount => m_Indices.Count;

    public void Clear() { m_Verts.Clear(); m_Indices.Clear(); }
    public void Dispose() => Clear();

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = m_Verts[i];
    public void SetUIVertex(UIVertex vertex, int i) => m_Verts[i] = vertex;

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent)
        => m_Verts.Add(new UIVertex { position = position, color = color, uv0 = uv0, uv1 = uv1, uv2 = uv2, uv3 = uv3, normal = normal, tangent = tangent });
    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent)
        => AddVert(position, color, uv0, uv1, Vector4.zero, Vector4.zero, normal, tangent);
    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
        => AddVert(position, color, uv0, Vector4.zero, s_DefaultNormal, s_DefaultTangent);
    public void AddVert(UIVertex v) => m_Verts.Add(v);

    /// <summary>An axis-aligned quad: corners bottom left, top left, top right, bottom right, two triangles.</summary>
    public void AddQuad(Vector2 posMin, Vector2 posMax, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        int start = m_Verts.Count;
        AddVert(new Vector3(posMin.x, posMin.y), c, new Vector2(uvMin.x, uvMin.y));
        AddVert(new Vector3(posMin.x, posMax.y), c, new Vector2(uvMin.x, uvMax.y));
        AddVert(new Vector3(posMax.x, posMax.y), c, new Vector2(uvMax.x, uvMax.y));
        AddVert(new Vector3(posMax.x, posMin.y), c, new Vector2(uvMax.x, uvMin.y));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void AddTriangle(int idx0, int idx1, int idx2) { m_Indices.Add(idx0); m_Indices.Add(idx1); m_Indices.Add(idx2); }

    /// <summary>Adds four vertices (top left, top right, bottom right, bottom left by convention) and triangles (0,1,2) (2,3,0).</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        int start = m_Verts.Count;
        for (int i = 0; i < 4; i++) m_Verts.Add(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        int start = m_Verts.Count;
        m_Verts.AddRange(verts);
        if (indices is null) return;
        foreach (var i in indices) m_Indices.Add(start + i);
    }

    /// <summary>Adds a triangle list (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        if (verts is null) return;
        int start = m_Verts.Count;
        m_Verts.AddRange(verts);
        for (int i = 0; i < verts.Count; i++) m_Indices.Add(start + i);
    }

    /// <summary>The mesh as a triangle list: one vertex per index.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in m_Indices) stream.Add(m_Verts[i]);
    }

    internal List<UIVertex> Vertices => m_Verts;
    internal List<int> Indices => m_Indices;

    public void FillMesh(CanvasRenderer target) => target.SetMesh(m_Verts, m_Indices);
}

public interface IMeshModifier
{
    void ModifyMesh(VertexHelper verts);
}

public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
