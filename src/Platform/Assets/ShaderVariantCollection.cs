using Newtonsoft.Json.Linq;

namespace Platform;

/// <summary>
/// A list of shader variants (a shader and a keyword set) to build before they are first drawn, so the
/// first frame that needs one does not stall. Stored as ".shadervariants": {"variants": [{"shader":
/// "UI/Default", "keywords": ["A", "B"]}, ...]}.
/// </summary>
public sealed class ShaderVariantCollection : AssetObject
{
    public struct ShaderVariant
    {
        public Shader? shader;
        public string[] keywords;

        public ShaderVariant(Shader? shader, params string[] keywords)
        {
            this.shader = shader;
            this.keywords = keywords ?? Array.Empty<string>();
        }
    }

    readonly List<ShaderVariant> m_Variants = new();
    readonly List<bool> m_Warm = new();

    public ShaderVariantCollection() { }

    public int variantCount => m_Variants.Count;
    public int shaderCount => m_Variants.Where(v => v.shader is not null).Select(v => v.shader!).Distinct().Count();
    public bool isWarmedUp => m_Warm.TrueForAll(static w => w);
    /// <summary>How many variants have been built so far.</summary>
    public int warmedUpVariantCount => m_Warm.Count(static w => w);

    public bool Add(ShaderVariant variant)
    {
        if (Contains(variant)) return false;
        m_Variants.Add(variant);
        m_Warm.Add(false);
        return true;
    }

    public bool Contains(ShaderVariant variant) => m_Variants.Exists(v => v.shader == variant.shader && Same(v.keywords, variant.keywords));

    static bool Same(string[]? a, string[]? b) =>
        new HashSet<string>(a ?? Array.Empty<string>()).SetEquals(b ?? Array.Empty<string>());

    public void Clear() { m_Variants.Clear(); m_Warm.Clear(); }

    /// <summary>Builds every variant not built yet.</summary>
    public void WarmUp() => WarmUpProgressively(int.MaxValue);

    /// <summary>
    /// Builds up to <paramref name="variantCount"/> of the variants not built yet through the running
    /// loop's backend; true once every variant of the collection is built. A variant that cannot be built
    /// (no shader, the backend's compile failed, no loop running) is logged and stays unbuilt.
    /// </summary>
    public bool WarmUpProgressively(int variantCount)
    {
        var backend = EngineLoop.Current?.Backend;
        int tried = 0;
        for (int i = 0; i < m_Variants.Count && tried < variantCount; i++)
        {
            if (m_Warm[i]) continue;
            tried++;
            var v = m_Variants[i];
            if (v.shader is null) { Debug.LogError($"ShaderVariantCollection '{name}': variant {i} has no shader"); continue; }
            if (backend is null) { Debug.LogError($"ShaderVariantCollection '{name}': no running loop to build shaders on"); continue; }
            bool ok;
            try { ok = backend.WarmUpShader(v.shader, v.keywords ?? Array.Empty<string>()); }
            catch (Exception e) { Debug.LogException(e); ok = false; }
            if (ok) m_Warm[i] = true;
            else Debug.LogError($"ShaderVariantCollection '{name}': shader '{v.shader.name}' could not be built");
        }
        return isWarmedUp;
    }

    /// <summary>Reads the stored form; a variant naming no shader is kept (and fails its warm-up).</summary>
    public static ShaderVariantCollection FromJson(string json, string name)
    {
        var c = new ShaderVariantCollection { name = name };
        if (JObject.Parse(json)["variants"] is not JArray list) throw new InvalidDataException("a shader variant collection needs a \"variants\" list");
        foreach (var item in list)
        {
            if (item is not JObject o) throw new InvalidDataException("a shader variant is an object");
            var shaderName = o["shader"] is JValue { Value: string s } ? s : null;
            var keywords = o["keywords"] is JArray k ? k.Select(t => t.ToString()).ToArray() : Array.Empty<string>();
            var variant = new ShaderVariant(string.IsNullOrEmpty(shaderName) ? null : Shader.Find(shaderName), keywords);
            c.m_Variants.Add(variant);
            c.m_Warm.Add(false);
        }
        return c;
    }

    internal static void RegisterImporter() =>
        AssetImporters.Register(".shadervariants", typeof(ShaderVariantCollection),
            static (b, n, _) => FromJson(System.Text.Encoding.UTF8.GetString(b), n));
}
