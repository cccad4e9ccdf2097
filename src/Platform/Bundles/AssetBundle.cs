/*
 * Opens ZIP archives held in memory and serves their entries as engine objects. Open checks the
 * bytes and lists the entries without touching shared state, so it can run on a worker; Register
 * then builds the bundle and puts it into s_Loaded under its key. A load by name goes through
 * m_Index to Resolve, which has Import decode the entry on first use and can add a sprite for a
 * texture. Created objects are recorded in m_Objects, which Unload destroys or hands to s_Orphans.
 * Scenes take another route: the scene manager calls FindScene, which searches the loaded bundles.
 */
using System.IO.Compression;

namespace Platform;

/// <summary>
/// An opened bundle file (see <see cref="AssetBundleFormat"/>). Assets are imported by extension on first
/// request and kept until the bundle is unloaded. Names are matched without regard to letter case, as the
/// full path inside the archive, the file name, or the file name without its asset extension.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    sealed class Entry
    {
        public required string Path;
        public required ZipArchiveEntry Zip;
        /// <summary>
        /// Set as soon as an import is tried, not when it succeeds. Imported with a null Main
        /// therefore means the entry failed or is being imported right now.
        /// </summary>
        public bool Imported;
        public EngineObject? Main;
        /// <summary>
        /// The whole-texture sprite, made by Resolve when first asked for; null until then.
        /// </summary>
        public Sprite? Sprite;
        public ZipArchiveEntry? Meta;
        public bool IsScene => Path.EndsWith(SceneExtension, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Import settings beside an asset ("icon.png.meta"), JSON: for pictures "pivot" [x, y] (0 to 1),
    /// "border" [left, bottom, right, top] in pixels, "pixelsPerUnit", "filterMode" and "wrapMode".
    /// </summary>
    public const string MetaExtension = ".meta";

    /// <summary>Scene files inside bundles; loaded by the scene manager, not by LoadAsset.</summary>
    public const string SceneExtension = ".scene.json";

    /// <summary>
    /// Open bundles by m_Key. There is no lock, so changes belong on the main thread.
    /// </summary>
    static readonly Dictionary<string, AssetBundle> s_Loaded = new(StringComparer.OrdinalIgnoreCase);
    // Objects of bundles unloaded without their objects: candidates of the unused-asset sweep.
    internal static readonly List<EngineObject> s_Orphans = new();

    /// <summary>
    /// Unload finds the bundle in s_Loaded by this key and not by name, which can be assigned
    /// later.
    /// </summary>
    readonly string m_Key;
    /// <summary>
    /// Stays open until Unload, because entries are inflated only when they are first requested.
    /// </summary>
    readonly ZipArchive m_Zip;
    readonly List<Entry> m_Entries = new();
    /// <summary>
    /// One key can lead to several entries, kept in archive order; lookups try them in that order.
    /// </summary>
    readonly Dictionary<string, List<Entry>> m_Index = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Everything made from this bundle, sprites included. An object destroyed on its own stays
    /// listed until Unload.
    /// </summary>
    readonly List<EngineObject> m_Objects = new();

    static AssetBundle() => AssetState.OnReset(static () => UnloadAllAssetBundles(true));

    AssetBundle(string key, ZipArchive zip, List<ZipArchiveEntry> entries)
    {
        m_Key = key;
        m_Zip = zip;
        name = key;
        // Settings are gathered in a pass of their own because the archive may list a ".meta"
        // after its asset. The key is the asset's path: "ui/icon.png.meta" is stored as
        // "ui/icon.png". They never become entries, so they cannot be loaded as assets.
        var metas = new Dictionary<string, ZipArchiveEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var z in entries)
            if (z.FullName.EndsWith(MetaExtension, StringComparison.OrdinalIgnoreCase)) metas[z.FullName[..^MetaExtension.Length].Replace('\\', '/')] = z;
        foreach (var z in entries)
        {
            if (z.FullName.EndsWith(MetaExtension, StringComparison.OrdinalIgnoreCase)) continue;
            var e = new Entry { Path = z.FullName.Replace('\\', '/'), Zip = z };
            e.Meta = metas.GetValueOrDefault(e.Path);
            m_Entries.Add(e);
            // A scene "levels/one.scene.json" is found as that path, "one.scene.json", "one" and
            // "levels/one". Other assets get the first three forms only, with the short name taken
            // from AssetImporters.NameOf.
            AddIndex(e.Path, e);
            AddIndex(System.IO.Path.GetFileName(e.Path), e);
            AddIndex(e.IsScene ? System.IO.Path.GetFileName(e.Path)[..^SceneExtension.Length] : AssetImporters.NameOf(e.Path), e);
            if (e.IsScene) AddIndex(e.Path[..^SceneExtension.Length], e);
        }
    }

    void AddIndex(string key, Entry e)
    {
        if (!m_Index.TryGetValue(key, out var list)) m_Index[key] = list = new List<Entry>(1);
        // For an entry at the archive root the path and the file name are the same key, so without
        // this check it would be listed twice.
        if (!list.Contains(e)) list.Add(e);
    }

    /// <summary>
    /// The count is tested because TrueForAll is true for an empty list, and an empty bundle is not
    /// a scene bundle.
    /// </summary>
    public bool isStreamedSceneAssetBundle => m_Entries.Count > 0 && m_Entries.TrueForAll(e => e.IsScene);

    // ---- opening ---------------------------------------------------------------------------------

    /// <summary>What a successful read of a bundle file gives, before it is registered.</summary>
    internal sealed class Opened
    {
        public required string Key;
        /// <summary>
        /// Whoever holds this object owns the archive. Register passes it on to the new bundle, or
        /// closes it when the key is taken.
        /// </summary>
        public required ZipArchive Zip;
        public required List<ZipArchiveEntry> Entries;
    }

    /// <summary>Reads the archive at <paramref name="offset"/>; null with <paramref name="error"/> set when it is not a bundle.</summary>
    internal static Opened? Open(byte[] data, ulong offset, uint crc, string source, string defaultKey, out string error)
    {
        error = "";
        if (offset > (ulong)data.Length) { error = $"offset {offset} is past the end of the {data.Length} bytes"; return null; }
        // The check above keeps offset within an array length, so the cast cannot overflow. An
        // offset equal to the length gets through and gives length 0, which the next test refuses.
        int start = (int)offset, length = data.Length - start;
        // A ZIP starts with a local file header, or with the end record when it is empty.
        if (length < 4 || data[start] != (byte)'P' || data[start + 1] != (byte)'K' || !(data[start + 2] == 3 && data[start + 3] == 4 || data[start + 2] == 5 && data[start + 3] == 6))
        {
            error = $"no archive at offset {offset} (a wrong prefix length, or not a bundle file)";
            return null;
        }
        // A crc of 0 means no check. The sum covers the bytes from offset to the end, so a prefix
        // is not part of it.
        if (crc != 0)
        {
            uint actual = Crc32.Compute(data.AsSpan(start, length));
            if (actual != crc) { error = $"CRC mismatch: expected {crc}, the file has {actual}"; return null; }
        }
        ZipArchive? zip = null;
        try
        {
            // The stream is a window on data and not a copy: position 0 is the archive's first
            // byte, and the array must stay unchanged while the bundle is open.
            zip = new ZipArchive(new MemoryStream(data, start, length, writable: false), ZipArchiveMode.Read);
            var entries = new List<ZipArchiveEntry>();
            string key = defaultKey;
            foreach (var z in zip.Entries)
            {
                // One refused name rejects the whole bundle, not just that entry.
                if (!SafeEntryName(z.FullName))
                {
                    zip.Dispose();
                    error = $"the archive holds an entry with a refused name '{z.FullName}' (empty, rooted, with a backslash or a '..' part)";
                    return null;
                }
                if (z.FullName.EndsWith('/')) continue; // folders
                // The packer's entry only supplies the key and is kept out of the asset list. A
                // missing or empty "name" leaves defaultKey in place, while text that does not
                // parse fails the whole open through the catch below.
                if (z.FullName == AssetBundleFormat.MetaEntry)
                {
                    if (JsonRead.TryGet(JsonRead.ParseObject(ReadEntryText(z)), "name", out var n) && n.Kind == JsonKind.String && n.Text is { Length: > 0 } given)
                        key = given;
                    continue;
                }
                entries.Add(z);
            }
            return new Opened { Key = key, Zip = zip, Entries = entries };
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException or NotSupportedException)
        {
            // zip is still null when the ZipArchive constructor itself threw.
            zip?.Dispose();
            error = $"the archive is damaged: {e.Message}";
            return null;
        }
    }

    /// <summary>An entry name is a relative path with forward slashes that stays inside the archive.</summary>
    static bool SafeEntryName(string n)
    {
        // The second-character test refuses drive forms such as "C:x". Below, only a whole part
        // equal to ".." is refused: "a/../b" fails, "a..b/c" passes.
        if (n.Length == 0 || n[0] == '/' || n.Contains('\\') || (n.Length > 1 && n[1] == ':')) return false;
        foreach (var part in n.Split('/'))
            if (part == "..") return false;
        return true;
    }

    /// <summary>Registers an opened bundle on the main thread; null (logged) when one of that name is loaded.</summary>
    internal static AssetBundle? Register(Opened o, string source)
    {
        if (s_Loaded.ContainsKey(o.Key))
        {
            // Nothing else owns the refused archive, so it is closed here. The bundle already
            // loaded is left as it is.
            o.Zip.Dispose();
            Debug.LogError($"The AssetBundle '{source}' can't be loaded because another AssetBundle with the same files ('{o.Key}') is already loaded.");
            return null;
        }
        var b = new AssetBundle(o.Key, o.Zip, o.Entries);
        s_Loaded[o.Key] = b;
        EnsureSceneProvider();
        return b;
    }

    /// <summary>
    /// The folder is dropped: "a/UI.bundle" and "b/ui.bundle" both give "ui.bundle", so unless the
    /// archives name themselves the second one is refused while the first is loaded.
    /// </summary>
    static string KeyFromPath(string path) => System.IO.Path.GetFileName(path).ToLowerInvariant();
    /// <summary>
    /// Equal bytes give equal keys, so loading the same data twice is refused as a duplicate until
    /// the first bundle is unloaded.
    /// </summary>
    static string KeyFromBytes(byte[] data) => "memory:" + Hash128.Compute(data);

    static byte[]? ReadFile(string path, out string error)
    {
        error = "";
        // A null or empty path also ends in the catch, since File.ReadAllBytes throws an
        // ArgumentException for it.
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, 0, 0);
    public static AssetBundle? LoadFromFile(string path, uint crc) => LoadFromFile(path, crc, 0);

    /// <summary>Opens a bundle file whose archive starts at <paramref name="offset"/>; null (logged) on failure.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc, ulong offset)
    {
        var data = ReadFile(path, out var err);
        // Open runs only when the file was read, so err holds the message of whichever step
        // failed.
        var opened = data is null ? null : Open(data, offset, crc, path, KeyFromPath(path), out err);
        if (opened is null)
        {
            Debug.LogError($"Unable to open archive file: {path}: {err}");
            return null;
        }
        return Register(opened, path);
    }

    public static AssetBundle? LoadFromMemory(byte[] binary) => LoadFromMemory(binary, 0);

    /// <summary>
    /// No offset can be given here: the archive has to start at the first byte, so data that still
    /// has its prefix is refused.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] binary, uint crc)
    {
        if (binary is null) { Debug.LogError("AssetBundle.LoadFromMemory: no data"); return null; }
        var opened = Open(binary, 0, crc, "memory", KeyFromBytes(binary), out var err);
        if (opened is null) { Debug.LogError($"Unable to open an AssetBundle from memory: {err}"); return null; }
        return Register(opened, "memory");
    }

    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => LoadFromFileAsync(path, 0, 0);
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc) => LoadFromFileAsync(path, crc, 0);

    /// <summary>
    /// The delegate only reads and checks, and returns its error instead of logging it. The
    /// request's Finish logs or calls Register, which keeps s_Loaded off the worker thread.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc, ulong offset) =>
        AssetBundleCreateRequest.Start(path, () =>
        {
            var data = ReadFile(path, out var err);
            var o = data is null ? null : Open(data, offset, crc, path, KeyFromPath(path), out err);
            return (o, o is null ? $"Unable to open archive file: {path}: {err}" : "");
        });

    /// <summary>
    /// Hashing the bytes for the key also happens inside the delegate, so the caller must not
    /// change the array after the call.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary, uint crc = 0) =>
        AssetBundleCreateRequest.Start("memory", () =>
        {
            if (binary is null) return (null, "AssetBundle.LoadFromMemoryAsync: no data");
            var o = Open(binary, 0, crc, "memory", KeyFromBytes(binary), out var err);
            return (o, o is null ? $"Unable to open an AssetBundle from memory: {err}" : "");
        });

    // ---- the loaded set --------------------------------------------------------------------------

    /// <summary>The loaded bundle of that name (letter case ignored), or null.</summary>
    public static AssetBundle? FindLoaded(string bundleName) =>
        !string.IsNullOrEmpty(bundleName) && s_Loaded.TryGetValue(bundleName, out var b) ? b : null;

    /// <summary>
    /// A snapshot, so callers can unload bundles while they go through it.
    /// </summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles() => s_Loaded.Values.ToArray();

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        // Unload removes the bundle from s_Loaded, so the loop runs over a copy.
        foreach (var b in s_Loaded.Values.ToArray()) b.Unload(unloadAllObjects);
        if (unloadAllObjects) s_Orphans.Clear();
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset taken from it is
    /// destroyed; without, they stay usable and are freed by the next unused-asset sweep once nothing
    /// references them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        // Makes a second call do nothing; the archive is closed and the objects are handed over
        // once.
        if (m_Destroyed) return;
        if (s_Loaded.TryGetValue(m_Key, out var b) && ReferenceEquals(b, this)) s_Loaded.Remove(m_Key);
        foreach (var o in m_Objects)
        {
            // Objects that were already destroyed are not passed to the sweep.
            if (unloadAllLoadedObjects) DestroyImmediate(o);
            else if (!o.IsDestroyed) s_Orphans.Add(o);
        }
        m_Objects.Clear();
        // Drops the references, so that a bundle variable still held by a caller does not keep the
        // assets alive.
        foreach (var e in m_Entries) { e.Main = null; e.Sprite = null; e.Imported = false; }
        m_Zip.Dispose();
        m_Destroyed = true;
    }

    /// <summary>
    /// Destroying the bundle as an object closes it but leaves its assets usable.
    /// </summary>
    internal override void DestroyNow() => Unload(false);

    /// <summary>Objects taken from loaded bundles (they count as referenced for the sweep).</summary>
    internal static IEnumerable<EngineObject> HeldObjects()
    {
        // Runs lazily over the live collections. Loading a bundle or an asset during the walk can
        // make the enumeration throw.
        foreach (var b in s_Loaded.Values)
            foreach (var o in b.m_Objects) yield return o;
    }

    // ---- assets ----------------------------------------------------------------------------------

    public bool Contains(string name) => !string.IsNullOrEmpty(name) && m_Index.ContainsKey(name);

    /// <summary>Full paths (lower case) of the assets, scenes excluded.</summary>
    public string[] GetAllAssetNames() => m_Entries.Where(e => !e.IsScene).Select(e => e.Path.ToLowerInvariant()).ToArray();

    /// <summary>
    /// Scene paths keep their letter case, unlike the asset names above.
    /// </summary>
    public string[] GetAllScenePaths() => m_Entries.Where(e => e.IsScene).Select(e => e.Path).ToArray();

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));
    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name that is (or provides) <paramref name="type"/>; null when none.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (m_Destroyed) { Debug.LogError("AssetBundle.LoadAsset on an unloaded bundle"); return null; }
        if (string.IsNullOrEmpty(name)) { Debug.LogError("AssetBundle.LoadAsset: the asset name is empty"); return null; }
        ArgumentNullException.ThrowIfNull(type);
        // An unknown name gives null without a log entry; only misuse is logged above.
        if (!m_Index.TryGetValue(name, out var list)) return null;
        // Entries can share a short name, as "icon.png" and "icon.txt" do for "icon". The first
        // one that yields the type wins, and those tried before it are imported and kept even
        // though they did not fit.
        foreach (var e in list)
        {
            if (e.IsScene) continue;
            var o = Resolve(e, type);
            if (o is not null) return o;
        }
        return null;
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));
    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>
    /// Imports each entry that is not a scene, whatever its type, because the type is known only
    /// after the import. An unloaded bundle gives an empty array.
    /// </summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        var r = new List<EngineObject>();
        if (m_Destroyed) return r.ToArray();
        foreach (var e in m_Entries)
            if (!e.IsScene && Resolve(e, type) is { } o) r.Add(o);
        return r.ToArray();
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));
    /// <summary>
    /// LoadAsset runs when the request does, not at this call. If the bundle is unloaded in
    /// between, the request completes with no assets.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type) => AssetBundleRequest.Start(() =>
    {
        var a = LoadAsset(name, type);
        return a is null ? Array.Empty<EngineObject>() : new[] { a };
    });
    public AssetBundleRequest LoadAllAssetsAsync() => AssetBundleRequest.Start(LoadAllAssets);
    public AssetBundleRequest LoadAllAssetsAsync<T>() where T : EngineObject => AssetBundleRequest.Start(() => LoadAllAssets(typeof(T)));

    EngineObject? Resolve(Entry e, Type type)
    {
        var main = Import(e);
        if (main is null || main.IsDestroyed) return null;
        // Tested before the sprite step, so a request for EngineObject returns the texture; the
        // sprite is made only for a type that the texture does not satisfy.
        if (type.IsInstanceOfType(main)) return main;
        // A picture is also its own whole-texture sprite.
        if (main is Texture2D tex && type.IsAssignableFrom(typeof(Sprite)))
        {
            if (e.Sprite is null || e.Sprite.IsDestroyed)
            {
                var (pivot, border, ppu) = SpriteSettings(ReadMeta(e), e.Path);
                e.Sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), pivot, ppu, 0, SpriteMeshType.FullRect, border);
                e.Sprite.name = tex.name;
                // Recorded like an imported asset, so that Unload deals with the sprite too.
                m_Objects.Add(e.Sprite);
            }
            return e.Sprite;
        }
        return null;
    }

    EngineObject? Import(Entry e)
    {
        // An asset destroyed by Resources.UnloadAsset is read again from the bundle on the next load.
        if (e.Imported && (e.Main is null || !e.Main.IsDestroyed)) return e.Main;
        // Set before reading for two reasons. A first read that fails leaves Main null, so later
        // loads return null without reading and logging again. And two assets that name each other
        // as siblings end their first import: the inner request finds this flag and gets null.
        e.Imported = true;
        byte[] bytes;
        try
        {
            bytes = ReadEntry(e.Zip);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            Debug.LogError($"AssetBundle '{name}': the entry '{e.Path}' cannot be read: {ex.Message}");
            return null;
        }
        // "ui/skins/a.png" gives "ui/skins" and an entry at the root gives "". The separators are
        // put back because GetDirectoryName returns backslashes on Windows.
        string folder = System.IO.Path.GetDirectoryName(e.Path)?.Replace('\\', '/') ?? "";
        // The resolver is shared state, and importing a sibling comes back through here with
        // another folder. Restoring the previous one in the finally lets the outer import go on
        // with its own folder, even after an exception.
        var previous = AssetImporters.SwapSiblingResolver(rel => ResolveSibling(folder, rel));
        try { e.Main = AssetImporters.ImportOrBytes(bytes, e.Path); }
        finally { AssetImporters.SwapSiblingResolver(previous); }
        // A setting that is missing, not a string or not parsable leaves the value the importer
        // gave.
        if (e.Main is Texture t && ReadMeta(e) is { } meta)
        {
            if (JsonRead.TryGet(meta, "filterMode", out var fm) && fm.Kind == JsonKind.String && Enum.TryParse<FilterMode>(fm.Text, true, out var f)) t.filterMode = f;
            if (JsonRead.TryGet(meta, "wrapMode", out var wm) && wm.Kind == JsonKind.String && Enum.TryParse<TextureWrapMode>(wm.Text, true, out var w)) t.wrapMode = w;
        }
        if (e.Main is not null) m_Objects.Add(e.Main);
        return e.Main;
    }

    /// <summary>
    /// Null stands for both no settings and unreadable ones, and callers then use defaults. Nothing
    /// is cached: a texture also used as a sprite has its settings parsed twice.
    /// </summary>
    JsonValue? ReadMeta(Entry e)
    {
        if (e.Meta is null) return null;
        try
        {
            return JsonRead.ParseObject(ReadEntryText(e.Meta));
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or FormatException)
        {
            Debug.LogError($"AssetBundle '{name}': the settings '{e.Path}{MetaExtension}' cannot be read: {ex.Message}");
            return null;
        }
    }

    EngineObject? ResolveSibling(string folder, string rel)
    {
        string full = folder.Length == 0 ? rel : folder + "/" + rel;
        // The path relative to the asset's folder goes first, then the same path from the archive
        // root. The index also holds short names, so the comparison with Path is needed: "a.png"
        // must not match "other/a.png".
        foreach (var key in new[] { full, rel })
            if (m_Index.TryGetValue(key, out var list))
                foreach (var e in list)
                    if (!e.IsScene && string.Equals(e.Path, key, StringComparison.OrdinalIgnoreCase))
                        return Import(e);
        return null;
    }

    // ---- scenes ----------------------------------------------------------------------------------

    /// <summary>Turns a scene file's bytes into a scene builder; set by the template system.</summary>
    internal static Func<byte[], string, Action<Scene>?>? s_SceneBuilder = Templates.SceneBuilder;
    /// <summary>
    /// One delegate kept for good, so that removing and adding refer to the same instance.
    /// </summary>
    static readonly Func<string, Action<Scene>?> s_Provider = FindScene;

    static void EnsureSceneProvider()
    {
        // Removed first so that registering many bundles does not add the provider again each
        // time.
        SceneManager.RemoveSceneProvider(s_Provider);
        SceneManager.AddSceneProvider(s_Provider);
    }

    static Action<Scene>? FindScene(string sceneName)
    {
        if (s_SceneBuilder is null || string.IsNullOrEmpty(sceneName)) return null;
        // The bytes are read anew on each call. An entry that cannot be read, or for which the
        // builder gives null, does not end the search; the next candidate or bundle is tried.
        foreach (var b in s_Loaded.Values)
        {
            if (!b.m_Index.TryGetValue(sceneName, out var list)) continue;
            foreach (var e in list)
            {
                if (!e.IsScene) continue;
                byte[] bytes;
                try
                {
                    bytes = ReadEntry(e.Zip);
                }
                catch (Exception ex) when (ex is InvalidDataException or IOException)
                {
                    Debug.LogError($"AssetBundle '{b.name}': the scene '{e.Path}' cannot be read: {ex.Message}");
                    continue;
                }
                var builder = s_SceneBuilder(bytes, e.Path);
                if (builder is not null) return builder;
            }
        }
        return null;
    }

    public override string ToString() => $"{name} (AssetBundle)";
}
