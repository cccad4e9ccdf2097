using Platform;

/// <summary>
/// One asynchronous load, queued on the resource manager and finished by its per-frame step. It holds the
/// module reference its load took (and only that one) until <see cref="Clear"/>.
/// </summary>
public class ResLoader
{
    public string mz_AssetName = "";
    public string mz_AssetNameDef = "";
    public string mz_ModelName = "";
    public int m_Type;
    public Action<object?>? m_Func;
    public bool m_isLoadOK;
    public bool isFromPool;
    public GameObject? m_Go;
    public ResLoader? m_DefLoader;
    /// <summary>Whether this loader holds a module reference that its Clear gives back.</summary>
    internal bool m_HoldsRef;

    public static GameObject? ms_PoolRoot;
    public static readonly Dictionary<string, PoolObj> m_PrefabDic = new();

    public ResLoader() { }

    public ResLoader(int assetType, string assetName, string moduleName, Action<object?>? f, bool isInPool, string defName)
    {
        m_Type = assetType;
        mz_AssetName = assetName ?? "";
        mz_ModelName = moduleName ?? "";
        m_Func = f;
        isFromPool = isInPool;
        mz_AssetNameDef = defName ?? "";
        m_isLoadOK = false;
    }

    protected static ResourceManager RM => ResourceManager.instance ?? throw new InvalidOperationException("no resource manager");

    /// <summary>One load step; true when finished (the loader leaves the queue).</summary>
    public virtual bool DoLoad()
    {
        ResourceManager.ms_isLoadAbError = false;
        ResourceManager.ms_isLoadAbWait = false;
        var rm = RM;
        if (m_Type == 2 && !isFromPool)
        {
            var tpl = LoadTemplate(rm);
            bool err = ResourceManager.ms_isLoadAbError;
            if (!err) m_isLoadOK = true;
            if (tpl is null)
            {
                if (ResourceManager.ms_isLoadAbWait) mz_AssetNameDef = "";
            }
            else if (!err && m_Func is not null)
            {
                m_Go = EngineObject.Instantiate(tpl);
                if (m_DefLoader is not null) { m_DefLoader.Clear(); m_DefLoader = null; }
                m_Func(m_Go);
            }
            return !err;
        }
        if (m_Type == 2)
        {
            if (!m_PrefabDic.TryGetValue(mz_AssetName, out var pool))
            {
                // The pool appears once its template load has finished, so a bundle still downloading
                // leaves no empty pool behind; a key without a template gets a pool that hands out null.
                var tpl = LoadTemplate(rm);
                if (ResourceManager.ms_isLoadAbError) return false;
                pool = new PoolObj(mz_ModelName, tpl, m_HoldsRef);
                m_HoldsRef = false;   // the pool holds the template's reference until it is cleared
                m_PrefabDic[mz_AssetName] = pool;
                if (m_Func is not null && tpl is not null) pool.PushObj(EngineObject.Instantiate(tpl));
            }
            m_isLoadOK = true;
            if (m_Func is not null)
            {
                m_Go = pool.PopObj();
                m_Func(m_Go);
            }
            return true;
        }
        object? asset = m_Type switch
        {
            1 => rm.LoadAssetByKey<Sprite>(mz_AssetName, m_Type, mz_ModelName, false, out var t1).Also(t1, this),
            5 => rm.LoadAssetByKey<Texture2D>(mz_AssetName, m_Type, mz_ModelName, false, out var t5).Also(t5, this),
            _ => rm.LoadAssetByKey<object>(mz_AssetName, m_Type, mz_ModelName, false, out var t0).Also(t0, this),
        };
        if (ResourceManager.ms_isLoadAbError) return false;
        m_isLoadOK = true;
        m_Func?.Invoke(asset);
        return true;
    }

    GameObject? LoadTemplate(ResourceManager rm)
    {
        var go = rm.LoadAssetByKey<GameObject>(mz_AssetName, 2, mz_ModelName, false, out bool took);
        NoteRef(took);
        return go;
    }

    /// <summary>
    /// A loader holds one reference: the first its loads took. A retried step gives its new one back; the
    /// count stays above zero meanwhile, so the module keeps its bundles between tries.
    /// </summary>
    internal void NoteRef(bool took)
    {
        if (!took) return;
        if (m_HoldsRef) ResourceManager.instance?.DelModuleRef(mz_ModelName);
        else m_HoldsRef = true;
    }

    /// <summary>Gives the result back (instance and module reference) and empties the loader; also cancels a queued load.</summary>
    public virtual void Clear()
    {
        if (m_DefLoader is not null) m_DefLoader.Clear();
        if (m_Go is not null)
        {
            if (isFromPool && m_PrefabDic.TryGetValue(mz_AssetName, out var pool)) pool.PushObj(m_Go);
            else if (m_Go) EngineObject.Destroy(m_Go);
            m_Go = null;
        }
        if (m_HoldsRef && !string.IsNullOrEmpty(mz_ModelName)) ResourceManager.instance?.DelModuleRef(mz_ModelName);
        m_HoldsRef = false;
        m_Type = 0;
        mz_AssetName = "";
        mz_ModelName = "";
        m_isLoadOK = false;
        isFromPool = false;
        m_Func = null;
        m_DefLoader = null;
    }

    /// <summary>Clears and forgets every pool charged to the module.</summary>
    public static void UnloadPool(string mdName)
    {
        var keys = new List<string>();
        foreach (var (k, p) in m_PrefabDic)
            if (p.mz_ModName == mdName) { p.Clear(); keys.Add(k); }
        foreach (var k in keys) m_PrefabDic.Remove(k);
    }

    public static void UnloadPoolAll()
    {
        foreach (var p in m_PrefabDic.Values) p.Clear();
        m_PrefabDic.Clear();
    }

    internal static void ResetStatics()
    {
        m_PrefabDic.Clear();
        ms_PoolRoot = null;
    }
}

static class LoaderRefExtensions
{
    /// <summary>Records the reference a load took on the loader and passes the asset on.</summary>
    public static object? Also<T>(this T? asset, bool took, ResLoader loader) where T : class
    {
        loader.NoteRef(took);
        return asset;
    }
}

/// <summary>Parked, inactive instances of one template, kept under "PoolCacheRoot".</summary>
public sealed class PoolObj
{
    public string mz_ModName;
    public readonly List<GameObject> m_ObjLst = new();
    readonly GameObject? m_Template;
    bool m_HoldsRef;

    public PoolObj(string modName) { mz_ModName = modName ?? ""; }

    internal PoolObj(string modName, GameObject? template, bool holdsRef) : this(modName)
    {
        m_Template = template;
        m_HoldsRef = holdsRef;
    }

    static Transform Root()
    {
        if (ResLoader.ms_PoolRoot == null)
        {
            ResLoader.ms_PoolRoot = GameObject.Find("PoolCacheRoot");
            if (ResLoader.ms_PoolRoot == null)
            {
                ResLoader.ms_PoolRoot = new GameObject("PoolCacheRoot");
                EngineObject.DontDestroyOnLoad(ResLoader.ms_PoolRoot);
            }
        }
        return ResLoader.ms_PoolRoot!.transform;
    }

    public void PushObj(GameObject O)
    {
        if (O == null) return;
        O.name = O.name.Replace("(Clone)", "");
        O.transform.SetParent(Root(), false);
        O.SetActive(false);
        m_ObjLst.Add(O);
    }

    public GameObject? PopObj()
    {
        m_ObjLst.RemoveAll(static o => o == null);
        if (m_ObjLst.Count == 0)
        {
            // An empty pool is refilled from its template, so a pool never hands out nothing while it has one.
            if (m_Template == null) return null;
            PushObj(EngineObject.Instantiate(m_Template));
        }
        if (m_ObjLst.Count == 1)
        {
            var last = m_ObjLst[0];
            for (int i = 0; i < 5; i++) PushObj(EngineObject.Instantiate(last));
        }
        var o = m_ObjLst[0];
        m_ObjLst.RemoveAt(0);
        o.transform.SetParent(null, false);
        o.SetActive(true);
        return o;
    }

    public void Clear()
    {
        foreach (var o in m_ObjLst) if (o) EngineObject.DestroyImmediate(o);
        m_ObjLst.Clear();
        if (m_HoldsRef) ResourceManager.instance?.DelModuleRef(mz_ModName);
        m_HoldsRef = false;
    }
}
