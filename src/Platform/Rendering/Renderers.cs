namespace Platform;

/// <summary>Per-renderer property values that override the material's without copying it.</summary>
public sealed class MaterialPropertyBlock
{
    internal readonly Dictionary<int, object> m_Values = new();
    /// <summary>Changes whenever a value is set or cleared.</summary>
    internal int Version { get; private set; }
    void Set(int id, object v) { m_Values[id] = v; Version++; }
    public bool isEmpty => m_Values.Count == 0;
    public void Clear() { m_Values.Clear(); Version++; }
    public void SetFloat(string n, float v) => Set(Shader.PropertyToID(n), v);
    public void SetFloat(int id, float v) => Set(id, v);
    public void SetVector(string n, Vector4 v) => Set(Shader.PropertyToID(n), v);
    public void SetVector(int id, Vector4 v) => Set(id, v);
    public void SetColor(string n, Color v) => Set(Shader.PropertyToID(n), (Vector4)v);
    public void SetTexture(string n, Texture t) => Set(Shader.PropertyToID(n), t);
    public void SetTexture(int id, Texture t) => Set(id, t);
    public float GetFloat(string n) => m_Values.TryGetValue(Shader.PropertyToID(n), out var v) && v is float f ? f : 0f;
    public Vector4 GetVector(string n) => m_Values.TryGetValue(Shader.PropertyToID(n), out var v) && v is Vector4 f ? f : default;
    internal void CopyFrom(MaterialPropertyBlock o) { m_Values.Clear(); foreach (var kv in o.m_Values) m_Values[kv.Key] = kv.Value; Version++; }
}

/// <summary>Base of the scene's drawn objects: materials per slot, a property block, a rendering layer mask.</summary>
public abstract class Renderer : Behaviour
{
    static readonly List<Renderer> s_Enabled = new();
    internal static List<Renderer> Enabled => s_Enabled;

    Material?[] m_Materials = Array.Empty<Material?>();
    readonly HashSet<int> m_Instanced = new();
    MaterialPropertyBlock? m_Block;

    public uint renderingLayerMask { get; set; } = 1;
    public int sortingOrder { get; set; }
    public bool forceRenderingOff { get; set; }
    public int lightmapIndex { get; set; } = -1;

    internal override void EngineOnEnable() { if (!s_Enabled.Contains(this)) s_Enabled.Add(this); }
    internal override void EngineOnDisable() => s_Enabled.Remove(this);

    public Material? sharedMaterial
    {
        get => m_Materials.Length > 0 ? m_Materials[0] : null;
        set { if (m_Materials.Length == 0) m_Materials = new Material?[1]; m_Materials[0] = value; m_Instanced.Remove(0); }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])m_Materials.Clone();
        set { m_Materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone(); m_Instanced.Clear(); }
    }

    /// <summary>The renderer's own copy of its first material, made on first use.</summary>
    public Material? material
    {
        get => Instance(0);
        set => sharedMaterial = value;
    }

    /// <summary>The renderer's own copies of every material slot.</summary>
    public Material?[] materials
    {
        get { for (int i = 0; i < m_Materials.Length; i++) Instance(i); return (Material?[])m_Materials.Clone(); }
        set => sharedMaterials = value;
    }

    Material? Instance(int i)
    {
        if (i >= m_Materials.Length || m_Materials[i] is not { } m) return null;
        if (m_Instanced.Add(i)) m_Materials[i] = m = new Material(m) { name = m.name + " (Instance)" };
        return m;
    }

    internal ReadOnlySpan<Material?> MaterialSpan => m_Materials;

    public bool HasPropertyBlock() => m_Block is { isEmpty: false };
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null) { m_Block = null; return; }
        (m_Block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }
    public void GetPropertyBlock(MaterialPropertyBlock dest) { if (m_Block is null) dest.Clear(); else dest.CopyFrom(m_Block); }
    internal virtual MaterialPropertyBlock? PropertyBlock => m_Block;

    /// <summary>The mesh this renderer draws, or null.</summary>
    internal abstract Mesh? DrawnMesh { get; }

    public Bounds bounds
    {
        get
        {
            var m = DrawnMesh;
            if (m is null) return new Bounds(transform.position, Vector3.zero);
            var b = m.bounds;
            var c = transform.TransformPoint(b.center);
            var s = transform.lossyScale;
            return new Bounds(c, new Vector3(MathF.Abs(b.size.x * s.x), MathF.Abs(b.size.y * s.y), MathF.Abs(b.size.z * s.z)));
        }
    }
}

public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }
    /// <summary>The filter's own copy of its mesh, made on first use (as a shared mesh it is the same object here).</summary>
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

public sealed class MeshRenderer : Renderer
{
    MeshFilter? m_Filter;
    internal override Mesh? DrawnMesh
    {
        get
        {
            if (m_Filter is null || !m_Filter) m_Filter = GetComponent<MeshFilter>();
            return m_Filter is not null && m_Filter ? m_Filter.sharedMesh : null;
        }
    }
}

/// <summary>A mesh renderer for skinned meshes; drawn with the mesh's own (bind-pose) vertices.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh { get; set; }
    internal override Mesh? DrawnMesh => sharedMesh;
}

public struct LayerMask
{
    public int value;
    public LayerMask(int v) { value = v; }
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);
}
