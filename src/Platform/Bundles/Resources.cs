using System.Collections;
using System.Reflection;

namespace Platform;

/// <summary>
/// Built-in resources by name, and the sweep of unused assets.
/// Built-in resources come from objects registered by code (for example the default UI material) and
/// from the package's "Resources" folder, which the packer fills (for example the text asset "emoji").
/// A name is a path without extension relative to that folder ("emoji", "ui/default").
/// </summary>
public static class Resources
{
    /// <summary>The folder inside the package that holds the built-in resource files.</summary>
    public const string FolderName = "Resources";

    static readonly Dictionary<string, List<EngineObject>> s_Cache = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<string, List<EngineObject>> s_Registered = new(StringComparer.OrdinalIgnoreCase);
    static readonly List<string> s_ExtraFolders = new();

    static Resources() => AssetState.OnReset(static () =>
    {
        foreach (var list in s_Cache.Values) foreach (var o in list) EngineObject.DestroyImmediate(o);
        s_Cache.Clear();
        s_Registered.Clear();
        s_ExtraFolders.Clear();
    });

    /// <summary>Makes an object loadable by name (built-ins made by code).</summary>
    public static void RegisterBuiltIn(string path, EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!s_Registered.TryGetValue(Normalise(path), out var list)) s_Registered[Normalise(path)] = list = new List<EngineObject>();
        list.Add(asset);
    }

    /// <summary>Adds a further folder searched after the package's resources folder (tests, tools).</summary>
    public static void AddFolder(string folder) { if (!s_ExtraFolders.Contains(folder)) s_ExtraFolders.Add(folder); }

    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));
    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public static EngineObject? Load(string path, Type systemTypeInstance)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string key = Normalise(path);
        if (s_Registered.TryGetValue(key, out var reg))
            foreach (var o in reg) if (!o.IsDestroyed && systemTypeInstance.IsInstanceOfType(o)) return o;
        foreach (var o in LoadFiles(key))
        {
            if (systemTypeInstance.IsInstanceOfType(o)) return o;
            if (o is Texture2D t && systemTypeInstance.IsAssignableFrom(typeof(Sprite)))
            {
                var s = Sprite.Create(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect);
                s.name = t.name;
                s_Cache[key].Add(s);
                return s;
            }
        }
        return null;
    }

    public static T[] LoadAll<T>(string path) where T : EngineObject
    {
        string key = Normalise(path);
        var r = new List<T>();
        if (s_Registered.TryGetValue(key, out var reg)) r.AddRange(reg.OfType<T>().Where(o => !o.IsDestroyed));
        r.AddRange(LoadFiles(key).OfType<T>());
        return r.ToArray();
    }

    static string Normalise(string p) => p.Replace('\\', '/').Trim('/');

    static List<EngineObject> LoadFiles(string key)
    {
        if (s_Cache.TryGetValue(key, out var cached))
        {
            cached.RemoveAll(o => o.IsDestroyed);
            if (cached.Count > 0) return cached;
        }
        var found = new List<EngineObject>();
        foreach (var folder in Folders())
        {
            string dir = Path.Combine(folder, Path.GetDirectoryName(key) ?? "");
            string shortName = Path.GetFileName(key);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
            {
                if (!string.Equals(AssetImporters.NameOf(file), shortName, StringComparison.OrdinalIgnoreCase)) continue;
                byte[] bytes;
                try { bytes = File.ReadAllBytes(file); }
                catch (IOException e) { Debug.LogError($"Resources: '{file}' cannot be read: {e.Message}"); continue; }
                string folderOfFile = Path.GetDirectoryName(file)!;
                var previous = AssetImporters.SwapSiblingResolver(rel =>
                {
                    string p = Path.Combine(folderOfFile, rel);
                    return File.Exists(p) ? AssetImporters.ImportOrBytes(File.ReadAllBytes(p), p) : null;
                });
                try
                {
                    if (AssetImporters.ImportOrBytes(bytes, file) is { } o) found.Add(o);
                }
                finally { AssetImporters.SwapSiblingResolver(previous); }
            }
            if (found.Count > 0) break;
        }
        s_Cache[key] = found;
        return found;
    }

    static IEnumerable<string> Folders()
    {
        yield return Path.Combine(Application.streamingAssetsPath, FolderName);
        foreach (var f in s_ExtraFolders) yield return f;
    }

    /// <summary>Destroys an asset loaded from the built-in resources or a bundle (never a scene object).</summary>
    public static void UnloadAsset(EngineObject assetToUnload)
    {
        if (assetToUnload is GameObject or Component)
        {
            Debug.LogError("UnloadAsset may only be used on individual assets and can not be used on GameObject's / Components or AssetBundles");
            return;
        }
        EngineObject.DestroyImmediate(assetToUnload);
    }

    /// <summary>
    /// Frees the objects of bundles unloaded without their objects (<c>Unload(false)</c>) that nothing
    /// references any more. Referenced means: reachable through the fields of components on scene objects,
    /// of objects still held by a loaded bundle, or of the built-in resources; static fields are not looked
    /// at. The sweep runs at the start of the next frame; the operation completes after it.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new SweepOperation();
        var loop = EngineLoop.Current;
        if (loop is null) op.Run();
        else loop.Context.Post(_ => op.Run(), null);
        return op;
    }

    sealed class SweepOperation : AsyncOperation
    {
        public void Run()
        {
            try { Sweep(); }
            catch (Exception e) { Debug.LogException(e); }
            SetDone();
        }
    }

    internal static int Sweep()
    {
        var orphans = AssetBundle.s_Orphans;
        orphans.RemoveAll(o => o.IsDestroyed);
        if (orphans.Count == 0) return 0;
        var candidates = new HashSet<EngineObject>(orphans, ReferenceEqualityComparer.Instance);
        var walker = new ReferenceWalker(candidates);
        // Scene roots, not every object: the hidden sources of templates are reached only through their owners.
        for (int i = 0; i < SceneManager.sceneCount; i++)
            foreach (var go in SceneManager.GetSceneAt(i).GetRootGameObjects()) walker.VisitObject(go);
        foreach (var go in SceneManager.DontDestroyScene.GetRootGameObjects()) walker.VisitObject(go);
        foreach (var o in AssetBundle.HeldObjects()) walker.Visit(o, 0);
        foreach (var list in s_Cache.Values) foreach (var o in list) walker.Visit(o, 0);
        foreach (var list in s_Registered.Values) foreach (var o in list) walker.Visit(o, 0);

        int freed = 0;
        foreach (var o in orphans.ToArray())
        {
            if (walker.Reached.Contains(o)) continue;
            orphans.Remove(o);
            EngineObject.DestroyImmediate(o);
            freed++;
        }
        return freed;
    }

    /// <summary>Follows fields from live objects and marks the sweep candidates it meets.</summary>
    sealed class ReferenceWalker(HashSet<EngineObject> candidates)
    {
        const int MaxDepth = 12;
        readonly HashSet<object> m_Seen = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<EngineObject> Reached = new(ReferenceEqualityComparer.Instance);

        public void VisitObject(GameObject go)
        {
            if (!m_Seen.Add(go)) return;
            if (candidates.Contains(go)) Reached.Add(go);
            foreach (var c in go.m_Components) VisitFields(c, 1);
            for (int i = 0; i < go.transform.childCount; i++) VisitObject(go.transform.GetChild(i).gameObject);
        }

        public void Visit(object? v, int depth)
        {
            if (v is null || depth > MaxDepth) return;
            var t = v.GetType();
            if (t.IsPrimitive || t.IsEnum || v is string || v is Delegate || v is Type || v is MemberInfo) return;
            switch (v)
            {
                case GameObject go: VisitObject(go); return;
                case Component c:
                    // A reference to a component keeps its whole object (a template, for example) alive.
                    VisitObject(c.transform.root.gameObject);
                    return;
            }
            if (!t.IsValueType && !m_Seen.Add(v)) return;
            if (v is EngineObject eo && candidates.Contains(eo)) Reached.Add(eo);
            if (v is IDictionary d)
            {
                foreach (DictionaryEntry kv in d) { Visit(kv.Key, depth + 1); Visit(kv.Value, depth + 1); }
                return;
            }
            if (v is IEnumerable e && (t.IsArray || t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true))
            {
                foreach (var item in e) Visit(item, depth + 1);
                return;
            }
            // Framework types other than collections hold nothing of ours.
            if (t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return;
            VisitFields(v, depth + 1);
        }

        void VisitFields(object o, int depth)
        {
            for (var type = o.GetType(); type is not null && type != typeof(object); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)) continue;
                    // The owning object and the transform links are walked through the hierarchy.
                    if (type == typeof(Component) || type == typeof(Transform)) continue;
                    Visit(f.GetValue(o), depth);
                }
        }
    }
}
