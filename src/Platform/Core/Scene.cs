/*
 * Tracks loaded scenes with their root objects, and loads new scenes by running a builder found by
 * name. LoadScene and LoadSceneAsync only queue a request; ProcessPending later passes it to
 * DoLoad, which LoadSceneImmediate calls directly. DoLoad unloads the old scenes in Single mode,
 * makes the new scene active while its builder runs, then raises the events. The manager's state
 * is static and has no locks, so calls must not overlap across threads.
 */
namespace Platform;

public sealed class Scene
{
    static int s_NextHandle;
    readonly List<GameObject> m_Roots = new();

    internal Scene(string name, string path)
    {
        this.name = name;
        this.path = path;
        // Incremented before use, so the first scene gets handle 1. Reset does not restart the
        // count.
        handle = ++s_NextHandle;
    }

    public string name { get; }
    public string path { get; }
    /// <summary>The store of template sources: never searched, never loaded or unloaded by the scene manager.</summary>
    internal bool m_IsTemplateStore;
    public int handle { get; }
    public bool isLoaded { get; internal set; } = true;
    public int buildIndex { get; internal set; } = -1;
    public bool IsValid() => isLoaded;
    public int rootCount => m_Roots.Count;

    /// <summary>
    /// Returns a fresh array, so callers such as DoLoad can destroy roots while looping over it.
    /// Destroyed objects still in the list are left out, though rootCount includes them.
    /// </summary>
    public GameObject[] GetRootGameObjects()
    {
        var r = new List<GameObject>(m_Roots.Count);
        foreach (var g in m_Roots) if (!g.IsDestroyed) r.Add(g);
        return r.ToArray();
    }

    /// <summary>
    /// Fills the caller's list after clearing it, which avoids a new allocation per call.
    /// </summary>
    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        foreach (var g in m_Roots) if (!g.IsDestroyed) results.Add(g);
    }

    internal void AddRoot(GameObject go) { if (!m_Roots.Contains(go)) m_Roots.Add(go); }
    internal void RemoveRoot(GameObject go) => m_Roots.Remove(go);
    internal int RootIndexOf(GameObject go) => m_Roots.IndexOf(go);
    /// <summary>
    /// The index applies to the list after removal. With roots A, B, C, moving A to 2 leaves B, C
    /// and inserts at the end, giving B, C, A; an index of 9 is clamped to the same place. An
    /// object that is not a root here is ignored.
    /// </summary>
    internal void SetRootIndex(GameObject go, int index)
    {
        if (!m_Roots.Remove(go)) return;
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), go);
    }

    public override string ToString() => name;
}

public enum LoadSceneMode { Single = 0, Additive = 1 }

/// <summary>
/// Scenes are built by code builders registered by name, or by providers (for example asset bundles
/// holding scene data). A load runs at the start of the next frame, as in the usual engines.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> s_Builders = new(StringComparer.Ordinal);
    static readonly List<Func<string, Action<Scene>?>> s_Providers = new();
    static readonly List<Scene> s_Loaded = new();
    static Scene? s_Active;
    static Scene? s_DontDestroy;
    /// <summary>
    /// Requests waiting for ProcessPending, in the order they were made.
    /// </summary>
    static readonly List<(string name, LoadSceneMode mode, SceneLoadOperation op)> s_Pending = new();

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>
    /// Created on first use and kept out of s_Loaded, so a Single load does not destroy its objects
    /// and sceneCount leaves it out.
    /// </summary>
    internal static Scene DontDestroyScene => s_DontDestroy ??= new Scene("DontDestroyOnLoad", "");

    public static int sceneCount => s_Loaded.Count;

    public static Scene GetActiveScene()
    {
        if (s_Active is null)
        {
            // With no active scene, an empty one is made and listed as loaded, so the next Single
            // load unloads it like the others. No event is raised for it.
            s_Active = new Scene("Untitled", "");
            s_Loaded.Add(s_Active);
        }
        return s_Active;
    }

    public static bool SetActiveScene(Scene scene)
    {
        // An unloaded scene, or one outside s_Loaded such as the DontDestroy scene, is refused
        // with false.
        if (!scene.isLoaded || !s_Loaded.Contains(scene)) return false;
        var old = GetActiveScene();
        s_Active = scene;
        if (old != scene) activeSceneChanged?.Invoke(old, scene);
        return true;
    }

    public static Scene GetSceneAt(int i) => s_Loaded[i];
    /// <summary>
    /// Compares the short name, so a scene loaded as "Levels/Cave.unity" is found as "Cave". Names
    /// may repeat, and the first match wins.
    /// </summary>
    public static Scene? GetSceneByName(string name) => s_Loaded.Find(s => s.name == name);

    public static void RegisterBuilder(string name, Action<Scene> builder) => s_Builders[name] = builder;
    public static bool HasBuilder(string name) => s_Builders.ContainsKey(name);

    /// <summary>Adds a source of scenes by name (returns a builder, or null when it has none).</summary>
    public static void AddSceneProvider(Func<string, Action<Scene>?> provider) => s_Providers.Add(provider);
    public static void RemoveSceneProvider(Func<string, Action<Scene>?> provider) => s_Providers.Remove(provider);

    public static bool CanLoad(string name) => FindBuilder(name) is not null;

    /// <summary>
    /// Providers are asked before registered builders, the latest added first, so a newer one can
    /// override a scene. Then the exact name is tried, and last the bare file name:
    /// "Levels/Cave.unity" falls back to a builder registered as "Cave".
    /// </summary>
    static Action<Scene>? FindBuilder(string name)
    {
        for (int i = s_Providers.Count - 1; i >= 0; i--)
        {
            var b = s_Providers[i](name);
            if (b is not null) return b;
        }
        if (s_Builders.TryGetValue(name, out var builder)) return builder;
        string shortName = Path.GetFileNameWithoutExtension(name);
        return s_Builders.TryGetValue(shortName, out builder) ? builder : null;
    }

    /// <summary>
    /// The scene is not loaded yet when this returns; the request takes the same queue as the
    /// asynchronous form.
    /// </summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(name, mode);

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation();
        if (FindBuilder(name) is null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings or the AssetBundle has not been loaded.");
            // Completing the operation at once keeps code that waits on it from waiting for a load
            // that will not come.
            op.Complete();
            return op;
        }
        s_Pending.Add((name, mode, op));
        return op;
    }

    /// <summary>Loads at once; used by the program for its first scene and by tests.</summary>
    public static Scene LoadSceneImmediate(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var builder = FindBuilder(name) ?? throw new ArgumentException($"no scene named '{name}'");
        return DoLoad(name, mode, builder);
    }

    internal static void ProcessPending()
    {
        if (s_Pending.Count == 0) return;
        // The queue is copied and emptied first, so a load requested by a builder or an event
        // handler waits for the next call and does not disturb this loop.
        var pending = s_Pending.ToArray();
        s_Pending.Clear();
        foreach (var (name, mode, op) in pending)
        {
            // Looked up again because a provider may have been removed since the request was
            // queued.
            var builder = FindBuilder(name);
            if (builder is null) { Debug.LogError($"Scene '{name}' couldn't be loaded."); op.Complete(); continue; }
            DoLoad(name, mode, builder);
            op.Complete();
        }
    }

    static Scene DoLoad(string name, LoadSceneMode mode, Action<Scene> builder)
    {
        if (mode == LoadSceneMode.Single)
        {
            // Loops over a copy because scenes are removed from s_Loaded on the way. Each one is
            // already flagged and unlisted when sceneUnloaded fires.
            foreach (var s in s_Loaded.ToArray())
            {
                foreach (var root in s.GetRootGameObjects()) EngineObject.DestroyImmediate(root);
                s.isLoaded = false;
                s_Loaded.Remove(s);
                sceneUnloaded?.Invoke(s);
            }
        }
        var scene = new Scene(Path.GetFileNameWithoutExtension(name), name);
        s_Loaded.Add(scene);
        var old = s_Active;
        if (mode == LoadSceneMode.Single || s_Active is null) s_Active = scene;
        // Objects created by the builder land in the new scene.
        var previousActive = s_Active;
        s_Active = scene;
        try { builder(scene); }
        catch (Exception e) { Debug.LogException(e); }
        finally { s_Active = mode == LoadSceneMode.Single ? scene : previousActive; }
        if (old is not null && old != s_Active) activeSceneChanged?.Invoke(old, s_Active!);
        sceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>
    /// Subscribers are dropped along with the scenes and no unload events are raised. Builders and
    /// providers survive until ResetRegistrations.
    /// </summary>
    internal static void Reset()
    {
        foreach (var s in s_Loaded) foreach (var r in s.GetRootGameObjects()) EngineObject.DestroyImmediate(r);
        if (s_DontDestroy is not null) foreach (var r in s_DontDestroy.GetRootGameObjects()) EngineObject.DestroyImmediate(r);
        s_Loaded.Clear();
        s_Pending.Clear();
        s_Active = null;
        s_DontDestroy = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    internal static void ResetRegistrations()
    {
        s_Builders.Clear();
        s_Providers.Clear();
    }

    sealed class SceneLoadOperation : AsyncOperation
    {
        public void Complete() => SetDone();
    }
}
