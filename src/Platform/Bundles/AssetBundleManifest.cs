/*
 * Holds, for each bundle name, a content hash and the names of the bundles it needs directly, and
 * answers dependency queries from that. Add fills it, called by the packer or by Read when a
 * stored manifest is parsed; ToJson writes the form that FromJson reads. RegisterImporter connects
 * FromJson to the ".manifest" extension, so a manifest loads from a bundle like other assets.
 */
using Newtonsoft.Json.Linq;

namespace Platform;

/// <summary>
/// The list of bundles with their hashes and direct dependencies, stored as the asset
/// "AssetBundleManifest" (file "AssetBundleManifest.manifest", JSON) of the manifest bundle.
/// </summary>
public sealed class AssetBundleManifest : AssetObject
{
    /// <summary>
    /// Keeps the order of first addition, which a Dictionary does not promise; listing and ToJson
    /// follow it.
    /// </summary>
    readonly List<string> m_Names = new();
    /// <summary>
    /// Names are case-sensitive here, unlike the keys of loaded bundles.
    /// </summary>
    readonly Dictionary<string, (Hash128 hash, string[] deps)> m_Bundles = new(StringComparer.Ordinal);

    public AssetBundleManifest() { name = "AssetBundleManifest"; }

    /// <summary>Adds a bundle; used by the packer and by the importer.</summary>
    public void Add(string bundle, Hash128 hash, IEnumerable<string> dependencies)
    {
        // Adding a name again replaces its hash and dependencies but keeps its place in the list.
        if (!m_Bundles.ContainsKey(bundle)) m_Names.Add(bundle);
        m_Bundles[bundle] = (hash, dependencies.ToArray());
    }

    public string[] GetAllAssetBundles() => m_Names.ToArray();
    public string[] GetAllAssetBundlesWithVariant() => Array.Empty<string>();
    public Hash128 GetAssetBundleHash(string assetBundleName) => m_Bundles.TryGetValue(assetBundleName ?? "", out var b) ? b.hash : default;
    /// <summary>
    /// A copy, so that callers cannot alter the stored array.
    /// </summary>
    public string[] GetDirectDependencies(string assetBundleName) => m_Bundles.TryGetValue(assetBundleName ?? "", out var b) ? (string[])b.deps.Clone() : Array.Empty<string>();

    /// <summary>Every dependency, direct and indirect, each once, depth first in listing order; cycles end.</summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        var result = new List<string>();
        // The starting name counts as seen, so a cycle back to it is not listed. With A needing B
        // and C, B needing D and C needing A, the result for A is B, D, C.
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName ?? "" };
        void Walk(string n)
        {
            // A dependency without an entry of its own is still listed, but leads no further.
            if (!m_Bundles.TryGetValue(n, out var b)) return;
            foreach (var d in b.deps)
            {
                if (!seen.Add(d)) continue;
                result.Add(d);
                Walk(d);
            }
        }
        Walk(assetBundleName ?? "");
        return result.ToArray();
    }

    public string ToJson()
    {
        var bundles = new JObject();
        foreach (var n in m_Names)
        {
            var (hash, deps) = m_Bundles[n];
            bundles[n] = new JObject { ["hash"] = hash.ToString(), ["dependencies"] = new JArray(deps) };
        }
        return new JObject { ["bundles"] = bundles }.ToString(Newtonsoft.Json.Formatting.Indented);
    }

    public static AssetBundleManifest FromJson(string json)
    {
        try { return Read(json); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidCastException or FormatException or OverflowException)
        {
            // A value of the wrong kind (an object where a hash or a bundle name belongs).
            throw new InvalidDataException("manifest: " + e.Message, e);
        }
    }

    static AssetBundleManifest Read(string json)
    {
        var m = new AssetBundleManifest();
        JsonValue root;
        try { root = JsonRead.ParseObject(json); }
        catch (FormatException e) { throw new InvalidDataException("manifest: not JSON (" + e.Message + ")"); }
        if (!JsonRead.TryGet(root, "bundles", out var bundles) || bundles.Kind != JsonKind.Object)
            throw new InvalidDataException("manifest without \"bundles\"");
        foreach (var (name, o) in JsonRead.Properties(bundles))
        {
            if (o.Kind != JsonKind.Object) throw new InvalidDataException($"manifest entry '{name}' is not an object");
            var deps = new List<string>();
            if (JsonRead.TryGet(o, "dependencies", out var d) && d.Items is { } items)
                foreach (var dep in items)
                    if (JsonRead.Text(dep) is { Length: > 0 } n) deps.Add(n);
            // A missing or malformed hash does not fail the load: Parse turns it into the default
            // hash.
            m.Add(name, Hash128.Parse(JsonRead.Text(o, "hash") ?? ""), deps);
        }
        return m;
    }

    internal static void RegisterImporter() =>
        AssetImporters.Register(".manifest", typeof(AssetBundleManifest), static (b, _, _) => FromJson(new TextAsset(b).text));
}
