namespace Platform;

/// <summary>
/// Holds what a graphic hands to the renderer: its mesh in local space, material, texture and a colour
/// multiplied in at draw time (cross fades change it without a mesh rebuild).
/// </summary>
public sealed class CanvasRenderer : Component
{
    internal UIVertex[] m_Verts = Array.Empty<UIVertex>();
    internal int[] m_Indices = Array.Empty<int>();
    internal int m_VertCount, m_IndexCount;
    Color m_Color = Color.white;
    Material? m_Material;
    Texture? m_Texture;
    Rect m_ClipRect;
    bool m_Cull, m_CullTransparentMesh, m_HasRectClipping;

    // The canvas that drew this renderer last, and where: changes are reported to it. A copy starts
    // with none of it (it is drawn, and listed, on its own).
    [NonCloned] internal Rendering.UIRenderer.CanvasCache? m_Cache;
    [NonCloned] internal int m_Slot;
    [NonCloned] internal Rendering.UIRenderer.CanvasCache? m_ReportedTo;

    internal void Changed() => m_Cache?.Report(this);

    public Color GetColor() => m_Color;
    public void SetColor(Color c) { m_Color = c; Changed(); }
    public float GetAlpha() => m_Color.a;
    public void SetAlpha(float a) { m_Color.a = a; Changed(); }
    public float GetInheritedAlpha() => m_Color.a * CanvasGroup.InheritedAlpha(transform);

    public bool cull { get => m_Cull; set { m_Cull = value; Changed(); } }
    public bool cullTransparentMesh { get => m_CullTransparentMesh; set { m_CullTransparentMesh = value; Changed(); } }
    public int absoluteDepth { get; internal set; } = -1;
    public int relativeDepth => absoluteDepth;
    public bool hasMoved => false;
    public int materialCount { get => m_Material is null ? 0 : 1; set { } }
    public int popMaterialCount { get; set; }
    public int vertexCount => m_VertCount;
    /// <summary>Changes whenever the mesh is replaced; tests use it to prove that moves do not rebuild.</summary>
    public int meshVersion { get; private set; }

    public void SetMaterial(Material? m, int index) { m_Material = m; Changed(); }
    public void SetMaterial(Material? m, Texture? t) { m_Material = m; m_Texture = t; Changed(); }
    public Material? GetMaterial(int index = 0) => m_Material;
    public void SetTexture(Texture? t) { m_Texture = t; Changed(); }
    public Texture? GetTexture() => m_Texture;
    public void SetAlphaTexture(Texture? t) { }
    public void SetPopMaterial(Material? m, int index) { }

    public bool hasRectClipping => m_HasRectClipping;
    public Rect clipRect => m_ClipRect;
    public Vector2 clippingSoftness { get; set; }
    public void EnableRectClipping(Rect r) { m_HasRectClipping = true; m_ClipRect = r; Changed(); }
    public void DisableRectClipping() { m_HasRectClipping = false; Changed(); }

    public void Clear()
    {
        m_VertCount = m_IndexCount = 0;
        meshVersion++;
        Changed();
    }

    internal void SetMesh(List<UIVertex> verts, List<int> indices)
    {
        if (m_Verts.Length < verts.Count) m_Verts = new UIVertex[Math.Max(verts.Count, m_Verts.Length * 2)];
        if (m_Indices.Length < indices.Count) m_Indices = new int[Math.Max(indices.Count, m_Indices.Length * 2)];
        verts.CopyTo(m_Verts);
        indices.CopyTo(m_Indices);
        m_VertCount = verts.Count;
        m_IndexCount = indices.Count;
        meshVersion++;
        Changed();
    }

    /// <summary>Replaces the mesh drawn until the graphic next rebuilds it.</summary>
    public void SetMesh(UIVertex[] verts, int[] indices) => SetMesh(new List<UIVertex>(verts), new List<int>(indices));

    /// <summary>The current mesh as vertex and index copies.</summary>
    public (UIVertex[] vertices, int[] indices) GetMesh() => (m_Verts[..m_VertCount], m_Indices[..m_IndexCount]);
}
