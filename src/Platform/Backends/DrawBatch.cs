namespace Platform;

/// <summary>
/// Textured, vertex-coloured triangles for one draw: positions in screen pixels (origin bottom left),
/// texture coordinates in the engine's texture space (v = 0 is the bottom row), an optional scissor
/// rectangle in screen pixels. Buffers are reused by the renderer; the backend must not keep them.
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
    public int vertexCount;
    public int[] indices = new int[384];
    public int indexCount;
    /// <summary>The sorting canvas this batch belongs to (for diagnostics and tests).</summary>
    public string canvasName = "";
    public int sortingOrder;

    public int triangleCount => indexCount / 3;

    internal void Reset()
    {
        texture = null; material = null; hasScissor = false; scissor = default;
        vertexCount = 0; indexCount = 0; canvasName = ""; sortingOrder = 0;
    }

    internal void EnsureVertexCapacity(int n)
    {
        if (positions.Length >= n) return;
        int size = Math.Max(n, positions.Length * 2);
        Array.Resize(ref positions, size); Array.Resize(ref uvs, size); Array.Resize(ref colors, size);
    }

    internal void EnsureIndexCapacity(int n)
    {
        if (indices.Length < n) Array.Resize(ref indices, Math.Max(n, indices.Length * 2));
    }
}

/// <summary>What a headless frame drew: one record per batch.</summary>
public readonly record struct DrawBatchRecord(string Texture, string Material, int Vertices, int Triangles, Rect? Scissor, string Canvas, int SortingOrder);
