using System.IO.Compression;
using Newtonsoft.Json.Linq;
using Platform;
using Platform.Testing;

namespace Game.Tests.Resources;

/// <summary>
/// A headless engine with a resource manager over real bundle files written into a temporary package:
/// the manifest bundle, the data bundle with the five name tables (scrambled as stored), and whatever
/// bundles a test adds.
/// </summary>
sealed class ResFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly string Package, Persistent;
    public ResourceManager RM = null!;
    readonly LogRecorder m_Log = new();

    /// <summary>Every engine log entry so far as "type: text", also those written on other threads.</summary>
    public IReadOnlyList<string> Log => m_Log.Entries.Select(e => e.type + ": " + e.text).ToArray();
    readonly Dictionary<string, List<string>> m_Deps = new();
    readonly Dictionary<string, List<string>> m_Tables = new()
    {
        ["localizationResConfig"] = new() { "key\tcn\ten" },
        ["resmap_sprite"] = new() { "name\tpath\tbundle" },
        ["resmap_prefab"] = new() { "name\tpath\tbundle" },
        ["resmap_obj"] = new() { "name\tpath\tbundle" },
        ["resmap_scene"] = new() { "name\tpath\tbundle" },
    };

    public ResFixture()
    {
        Game.Tests.core.CoreFixture.ResetStatics();
        ResourcesConfig.Reset();
        Package = Path.Combine(Host.DataFolder, "package", "assetbundle") + "/";
        Persistent = Path.Combine(Host.DataFolder, "persistent", "Resources") + "/";
        Directory.CreateDirectory(Package);
        ResourcesConfig.packageABPath = Package;
        ResourcesConfig.resourcesPath = Persistent;
    }

    public bool Logged(string part) => Log.Any(l => l.Contains(part));

    // ---- content ---------------------------------------------------------------------------------

    public void Row(string table, params string[] cells) => m_Tables[table].Add(string.Join('\t', cells));

    /// <summary>A template row (object-template table) and the template in its bundle.</summary>
    public static string Template(string name, params string[] componentTypes) =>
        new JObject
        {
            ["name"] = name,
            ["components"] = new JArray(componentTypes.Select(t => new JObject { ["type"] = t })),
            ["children"] = new JArray(new JObject { ["name"] = "Child" }),
        }.ToString();

    public void Bundle(string name, IDictionary<string, byte[]> files, params string[] deps)
    {
        File.WriteAllBytes(Package + name, BuildBundle(name, files));
        m_Deps[name] = deps.ToList();
    }

    public void Bundle(string name, params (string path, string text)[] files) =>
        Bundle(name, files.ToDictionary(f => f.path, f => System.Text.Encoding.UTF8.GetBytes(f.text)));

    public void BundleWithDeps(string name, string[] deps, params (string path, string text)[] files) =>
        Bundle(name, files.ToDictionary(f => f.path, f => System.Text.Encoding.UTF8.GetBytes(f.text)), deps);

    public static byte[] BuildBundle(string name, IDictionary<string, byte[]> files)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            void Put(string p, byte[] b) { using var s = zip.CreateEntry(p).Open(); s.Write(b); }
            Put(AssetBundleFormat.MetaEntry, System.Text.Encoding.UTF8.GetBytes(new JObject { ["name"] = name }.ToString()));
            foreach (var (p, b) in files) Put(p, b);
        }
        // The archive's offsets count from its own start, so the prefix goes in front afterwards.
        if (!AssetBundleFormat.HasPrefix(name)) return ms.ToArray();
        return AssetBundleFormat.Prefix.ToArray().Concat(ms.ToArray()).ToArray();
    }

    /// <summary>Writes the manifest and data bundles, then adds the manager and initialises it.</summary>
    public ResourceManager Start(bool init = true)
    {
        WriteManifestAndData();
        var go = new GameObject("Boot");
        RM = go.AddComponent<ResourceManager>();
        if (init) RM.OnInit();
        return RM;
    }

    /// <summary>Further files of the data bundle, beside the name tables.</summary>
    public readonly Dictionary<string, byte[]> DataFiles = new();

    public void WriteManifestAndData()
    {
        var data = m_Tables.ToDictionary(t => t.Key + ".txt",
            t => System.Text.Encoding.UTF8.GetBytes(ResNameTable.Descramble(string.Join("\r\n", t.Value) + "\r\n", ResourcesConfig.TableKey)));
        foreach (var (n, b) in DataFiles) data[n] = b;
        File.WriteAllBytes(Package + "data_data", BuildBundle("data_data", data));
        var bundles = new JObject();
        foreach (var (n, d) in m_Deps)
            bundles[n] = new JObject { ["hash"] = "0123456789abcdef0123456789abcdef", ["dependencies"] = new JArray(d) };
        var manifest = new JObject { ["bundles"] = bundles }.ToString();
        File.WriteAllBytes(Package + "assetbundle", BuildBundle("assetbundle",
            new Dictionary<string, byte[]> { ["AssetBundleManifest.manifest"] = System.Text.Encoding.UTF8.GetBytes(manifest) }));
    }

    public int Ref(string module) => RM.GetModuleRef(module);
    public bool Loaded(string bundle) => RM._loadedAssetBundles!.ContainsKey(bundle);

    public void Dispose()
    {
        Host.Dispose();
        m_Log.Dispose();
        Game.Tests.core.CoreFixture.ResetStatics();
        ResourcesConfig.Reset();
    }
}
