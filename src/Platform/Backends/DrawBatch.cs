namespace Platform;

/// <summary>
/// Textured, vertex-coloured triangles for one draw: positions in screen pixels (origin bottom left),
/// texture coordinates in the engine's texture space (v = 0 is the bottom row), an optional scissor
/// rectangle in screen pixels. Buffers are reused by the renderer; the backend must not keep them.
/// UI batches also carry the further streams mesh modifiers write (second texture coordinate, normal,
/// tangent, in the mesh's own space); other batches leave <see cref="hasExtraStreams"/> false and the
/// backend reads those streams as zero.
/// </summary>
public sealed class DrawBatch
{
    public Texture? texture;
    public Material? material;
    public bool hasScissor;
    public Rect scissor;
    public Vector2[] positions = new Vector2[256];
    public Vector2[] uvs = new Vector2[256];
    public Color32[] colors = new Color32[256];
    public Vector2[] uv1s = new Vector2[256];
    public Vector3[] normals = new Vector3[256];
    public Vector4[] tangents = new Vector4[256];
    /// <summary>True when <see cref="uv1s"/>, <see cref="normals"/> and <see cref="tangents"/> are filled for every vertex.</summary>
    public bool hasExtraStreams;
    public int vertexCount;
    public int[] indices = new int[384];
    public int indexCount;
    /// <summary>The sorting canvas this batch belongs to (for diagnostics and tests).</summary>
    public string canvasName = "";
    public int sortingOrder;

    public int triangleCount => indexCount / 3;

    internal void Reset()
    {
        texture = null; material = null; hasScissor = false; scissor = default; hasExtraStreams = false;
        vertexCount = 0; indexCount = 0; canvasName = ""; sortingOrder = 0;
    }

    internal void EnsureVertexCapacity(int n)
    {
        if (positions.Length >= n) return;
        int size = Math.Max(n, positions.Length * 2);
        Array.Resize(ref positions, size); Array.Resize(ref uvs, size); Array.Resize(ref colors, size);
        Array.Resize(ref uv1s, size); Array.Resize(ref normals, size); Array.Resize(ref tangents, size);
    }

    internal void EnsureIndexCapacity(int n)
    {
        if (indices.Length < n) Array.Resize(ref indices, Math.Max(n, indices.Length * 2));
    }
}

/// <summary>What a headless frame drew: one record per batch.</summary>
public readonly record struct DrawBatchRecord(string Texture, string Material, int Vertices, int Triangles, Rect? Scissor, string Canvas, int SortingOrder)
{
    /// <summary>For a material with its own program: the values of the uniforms its passes read (floats as x), by name.</summary>
    public IReadOnlyDictionary<string, Vector4>? Properties { get; init; }
    /// <summary>Copies of the vertex streams, kept only when the headless backend is asked to keep them.</summary>
    public UIVertex[]? Stream { get; init; }
}
