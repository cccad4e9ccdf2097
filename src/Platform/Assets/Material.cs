
/*
 * Keeps the property values of a shader in one dictionary per value type, keyed by the ids that
 * Shader.PropertyToID hands out. Property names are turned into ids first, and the property and
 * keyword setters then raise Version, which tells a batching renderer that state it kept is stale.
 * The public getters replace a missing value with a default, while the internal TryGet methods
 * report it as missing so the caller can look elsewhere. Materials are built from a shader, from
 * another material, or from JSON by FromJson, which RegisterImporter connects to the asset
 * importers.
 */
namespace Platform;

/// <summary>A shader with property values by id (names map to ids through <see cref="Shader.PropertyToID"/>).</summary>
public sealed class Material : AssetObject
{
    readonly Dictionary<int, float> m_Floats = new();
    readonly Dictionary<int, Vector4> m_Vectors = new();
    readonly Dictionary<int, Color> m_Colors = new();
    readonly Dictionary<int, Matrix4x4> m_Matrices = new();
    readonly Dictionary<int, Texture?> m_Textures = new();
    /// <summary>
    /// Scale and offset share one entry, so setting either has to write both.
    /// </summary>
    readonly Dictionary<int, (Vector2 scale, Vector2 offset)> m_TexST = new();
    readonly HashSet<string> m_Keywords = new(StringComparer.Ordinal);

    static readonly int s_MainTex = Shader.PropertyToID("_MainTex");
    static readonly int s_Color = Shader.PropertyToID("_Color");

    /// <summary>
    /// A null shader falls back to "UI/Default", and the material starts out with the shader's
    /// name.
    /// </summary>
    public Material(Shader shader) { this.shader = shader ?? Shader.Find("UI/Default"); name = this.shader.name; }

    /// <summary>
    /// Gives the copy its own dictionaries, so later changes to either material do not reach the
    /// other. Textures and the shader are copied as references and stay shared.
    /// </summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        m_RenderQueue = source.m_RenderQueue;
        foreach (var kv in source.m_Floats) m_Floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_Vectors) m_Vectors[kv.Key] = kv.Value;
        foreach (var kv in source.m_Colors) m_Colors[kv.Key] = kv.Value;
        foreach (var kv in source.m_Matrices) m_Matrices[kv.Key] = kv.Value;
        foreach (var kv in source.m_Textures) m_Textures[kv.Key] = kv.Value;
        foreach (var kv in source.m_TexST) m_TexST[kv.Key] = kv.Value;
        m_Keywords.UnionWith(source.m_Keywords);
        // The values above were stored without the setters, so Version is set here by hand.
        Version = 1;
    }

    public Shader shader { get; set; }
    /// <summary>
    /// Negative means unset. Writing −1 to renderQueue therefore hands the choice back to the
    /// shader, whose queue is read at each call and so follows a reload.
    /// </summary>
    int m_RenderQueue = -1;
    /// <summary>The queue the material draws in; unset (−1) it is the shader's queue.</summary>
    public int renderQueue { get => m_RenderQueue >= 0 ? m_RenderQueue : shader.renderQueue; set => m_RenderQueue = value; }
    public int passCount => shader.passCount;

    internal bool TryGetFloat(int id, out float v) => m_Floats.TryGetValue(id, out v);
    internal bool TryGetVector(int id, out Vector4 v)
    {
        // A value stored by SetColor can also be read as a vector: the vector table is asked
        // first, then the colours.
        if (m_Vectors.TryGetValue(id, out v)) return true;
        if (m_Colors.TryGetValue(id, out var c)) { v = c; return true; }
        return false;
    }
    /// <summary>
    /// An entry that holds null counts as not set, and t comes out null, so the caller can use its
    /// own fallback texture.
    /// </summary>
    internal bool TryGetTexture(int id, out Texture? t) { if (m_Textures.TryGetValue(id, out t) && t) return true; t = null; return false; }
    /// <summary>Changes whenever a property changes; the renderer batches by material and version.</summary>
    public int Version { get; private set; }
    /// <summary>
    /// Runs after the store and does not compare values, so writing the same value again also
    /// changes Version and splits a batch.
    /// </summary>
    void Bump() => Version++;

    public Texture? mainTexture { get => GetTexture(s_MainTex); set => SetTexture(s_MainTex, value); }
    public Color color { get => GetColor(s_Color); set => SetColor(s_Color, value); }
    public Vector2 mainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    public bool HasProperty(string n) => HasProperty(Shader.PropertyToID(n));
    /// <summary>
    /// Asks only what was stored on this material, not what the shader declares. A texture entry
    /// set to null still counts here, although TryGetTexture reports it as missing; a scale or
    /// offset alone does not count.
    /// </summary>
    public bool HasProperty(int id) => m_Floats.ContainsKey(id) || m_Vectors.ContainsKey(id) || m_Colors.ContainsKey(id)
        || m_Matrices.ContainsKey(id) || m_Textures.ContainsKey(id);

    public void SetFloat(string n, float v) => SetFloat(Shader.PropertyToID(n), v);
    public void SetFloat(int id, float v) { m_Floats[id] = v; Bump(); }
    public float GetFloat(string n) => GetFloat(Shader.PropertyToID(n));
    public float GetFloat(int id) => m_Floats.TryGetValue(id, out var v) ? v : 0f;
    /// <summary>
    /// Ints live in the float table, so SetInt and SetFloat on one id overwrite each other. Whole
    /// numbers are exact up to 16777216; 16777217 reads back as 16777216.
    /// </summary>
    public void SetInt(string n, int v) => SetFloat(n, v);
    public void SetInt(int id, int v) => SetFloat(id, v);
    public int GetInt(string n) => (int)GetFloat(n);
    /// <summary>
    /// The cast drops the fraction toward zero: 2.9 gives 2 and −2.9 gives −2.
    /// </summary>
    public int GetInt(int id) => (int)GetFloat(id);

    public void SetVector(string n, Vector4 v) => SetVector(Shader.PropertyToID(n), v);
    public void SetVector(int id, Vector4 v) { m_Vectors[id] = v; Bump(); }
    public Vector4 GetVector(string n) => GetVector(Shader.PropertyToID(n));
    public Vector4 GetVector(int id) => m_Vectors.TryGetValue(id, out var v) ? v : m_Colors.TryGetValue(id, out var c) ? (Vector4)c : default;

    public void SetColor(string n, Color v) => SetColor(Shader.PropertyToID(n), v);
    public void SetColor(int id, Color v) { m_Colors[id] = v; Bump(); }
    public Color GetColor(string n) => GetColor(Shader.PropertyToID(n));
    /// <summary>
    /// Tries the colours, then the vectors, then a default. An unset "_Color" is white, so
    /// multiplying by it changes nothing; other unset ids give a colour of all zeros.
    /// </summary>
    public Color GetColor(int id) => m_Colors.TryGetValue(id, out var v) ? v : m_Vectors.TryGetValue(id, out var w) ? (Color)w : id == s_Color ? Color.white : default;

    public void SetMatrix(string n, Matrix4x4 v) => SetMatrix(Shader.PropertyToID(n), v);
    public void SetMatrix(int id, Matrix4x4 v) { m_Matrices[id] = v; Bump(); }
    public Matrix4x4 GetMatrix(string n) => GetMatrix(Shader.PropertyToID(n));
    public Matrix4x4 GetMatrix(int id) => m_Matrices.TryGetValue(id, out var v) ? v : Matrix4x4.identity;

    public void SetTexture(string n, Texture? t) => SetTexture(Shader.PropertyToID(n), t);
    public void SetTexture(int id, Texture? t) { m_Textures[id] = t; Bump(); }
    public Texture? GetTexture(string n) => GetTexture(Shader.PropertyToID(n));
    public Texture? GetTexture(int id) => m_Textures.TryGetValue(id, out var t) && t ? t : null;

    /// <summary>
    /// The current offset is read back and stored with the new scale. On a first call there is no
    /// entry, so the offset becomes zero; SetTextureOffset likewise starts from a scale of one.
    /// </summary>
    public void SetTextureScale(string n, Vector2 s) { int id = Shader.PropertyToID(n); m_TexST[id] = (s, GetTextureOffset(n)); Bump(); }
    public void SetTextureOffset(string n, Vector2 o) { int id = Shader.PropertyToID(n); m_TexST[id] = (GetTextureScale(n), o); Bump(); }
    public Vector2 GetTextureScale(string n) => m_TexST.TryGetValue(Shader.PropertyToID(n), out var st) ? st.scale : Vector2.one;
    public Vector2 GetTextureOffset(string n) => m_TexST.TryGetValue(Shader.PropertyToID(n), out var st) ? st.offset : Vector2.zero;

    public void EnableKeyword(string k) { m_Keywords.Add(k); Bump(); }
    public void DisableKeyword(string k) { m_Keywords.Remove(k); Bump(); }
    public bool IsKeywordEnabled(string k) => m_Keywords.Contains(k);
    /// <summary>
    /// The getter returns a fresh array, so editing it changes nothing until it is assigned back.
    /// Assigning replaces the whole set, and null empties it.
    /// </summary>
    public string[] shaderKeywords { get => m_Keywords.ToArray(); set { m_Keywords.Clear(); m_Keywords.UnionWith(value ?? Array.Empty<string>()); Bump(); } }

    /// <summary>
    /// Merges rather than replaces: ids that m does not hold keep their present value here. Version
    /// goes up once for the whole copy.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material m)
    {
        foreach (var kv in m.m_Floats) m_Floats[kv.Key] = kv.Value;
        foreach (var kv in m.m_Vectors) m_Vectors[kv.Key] = kv.Value;
        foreach (var kv in m.m_Colors) m_Colors[kv.Key] = kv.Value;
        foreach (var kv in m.m_Textures) m_Textures[kv.Key] = kv.Value;
        Bump();
    }

    /// <summary>
    /// Created on first use and then shared, so a property changed on either one shows wherever
    /// that material is drawn.
    /// </summary>
    static Material? s_DefaultUI, s_Gray;
    /// <summary>The default UI material: texture times vertex colour.</summary>
    public static Material defaultUIMaterial => s_DefaultUI ??= new Material(Shader.Find("UI/Default")) { name = "Default UI Material" };
    /// <summary>A material that draws the texture in grey (luminance), alpha kept.</summary>
    public static Material grayUIMaterial => s_Gray ??= new Material(Shader.Find("UI/Grayscale")) { name = "UI_Mat_SpriteGray" };

    /// <summary>
    /// Reads a ".mat.json": {"shader": "...", "floats": {"_X": 1}, "colors": {"_C": [r,g,b,a]}, "vectors": {...}}.
    /// Textures are not referenced by the file.
    /// </summary>
    public static Material FromJson(string json, string name)
    {
        // A missing shader name means "UI/Default". Shader.Find creates names it does not know, so
        // a material may be read before its shader asset.
        var o = JsonRead.ParseObject(json);
        var m = new Material(Shader.Find(JsonRead.Text(o, "shader") ?? "UI/Default")) { name = name };
        // A section that is absent or not an object is skipped without an error.
        if (JsonRead.TryGet(o, "floats", out var fl) && fl.Kind == JsonKind.Object)
            foreach (var (key, v) in JsonRead.Properties(fl)) m.SetFloat(key, JsonRead.Float(v));
        if (JsonRead.TryGet(o, "colors", out var cl) && cl.Kind == JsonKind.Object)
            foreach (var (key, v) in JsonRead.Properties(cl))
            {
                var a = Numbers(v);
                // A colour needs at least three numbers, and fewer throw; alpha defaults to 1, so
                // [1, 0.5, 0] becomes (1, 0.5, 0, 1).
                m.SetColor(key, new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f));
            }
        if (JsonRead.TryGet(o, "vectors", out var vl) && vl.Kind == JsonKind.Object)
            foreach (var (key, v) in JsonRead.Properties(vl))
            {
                var a = Numbers(v);
                // Missing components are filled with 0, so [2, 3] becomes (2, 3, 0, 0).
                m.SetVector(key, new Vector4(a.Length > 0 ? a[0] : 0, a.Length > 1 ? a[1] : 0, a.Length > 2 ? a[2] : 0, a.Length > 3 ? a[3] : 0));
            }
        if (JsonRead.TryGet(o, "renderQueue", out var rq)) m.renderQueue = JsonRead.Int(rq);
        return m;
    }

    /// <summary>An array of numbers; anything else fails the import.</summary>
    static float[] Numbers(JsonValue v)
    {
        if (v.Items is not { } items) throw new InvalidCastException($"Can not convert {v.Kind} to an array of numbers.");
        var r = new float[items.Count];
        for (int i = 0; i < r.Length; i++) r[i] = JsonRead.Float(items[i]);
        return r;
    }

    internal static void RegisterImporter()
    {
        // The registry keys on the last extension, so ".mat.json" arrives as ".json" unless named ".mat".
        AssetImporters.Register(".mat", typeof(Material), static (b, n, _) => FromJson(System.Text.Encoding.UTF8.GetString(b), n));
    }
}
