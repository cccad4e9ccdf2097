using Platform;

/// <summary>
/// Placed on the root of an object template: while an instance lives it holds one reference on a module
/// named after the instance, and its typed loads are charged to that module, so the bundles the instance
/// uses go with it.
/// </summary>
public sealed class ResModuleUtility : MonoBehaviour
{
    public string moduleName = "";
    bool m_Charged;

    protected override void Awake()
    {
        moduleName = ModuleNameOf(gameObject.name);
        var rm = ResourceManager.instance;
        if (rm == null) { Debug.LogWarning("<ResModuleUtility> no resource manager for " + moduleName); return; }
        rm.AddModuleRef(moduleName);
        m_Charged = true;
    }

    protected override void OnDestroy()
    {
        if (!m_Charged) return;
        m_Charged = false;
        ResourceManager.instance?.DelModuleRef(moduleName);
    }

    internal static string ModuleNameOf(string objectName) => (objectName ?? "").Replace("(Clone)", "").TrimEnd();

    T? Load<T>(string key, int type, bool isTry) where T : class =>
        ResourceManager.instance?.LoadAsset<T>(key, type, moduleName, isTry);

    public Texture2D? LoadTexture(string reskeyname, bool isTry = false) => Load<Texture2D>(reskeyname, 1, isTry);
    public Sprite? LoadSprite(string reskeyname, bool isTry = false) => Load<Sprite>(reskeyname, 1, isTry);
    public object? LoadObject(string reskeyname, bool isTry = false) => Load<object>(reskeyname, 3, isTry);
    public T? LoadObject<T>(string reskeyname, bool isTry = false) where T : class => Load<T>(reskeyname, 3, isTry);
    public Material? LoadMaterial(string reskeyname, bool isTry = false) => Load<Material>(reskeyname, 3, isTry);
    public Shader? LoadShader(string reskeyname, bool isTry = false) => Load<Shader>(reskeyname, 3, isTry);
    public Font? LoadFont(string reskeyname, bool isTry = false) => Load<Font>(reskeyname, 3, isTry);

    public GameObject? LoadPrefab(string reskeyname, bool instantiate, bool isTry = false)
    {
        var tpl = Load<GameObject>(reskeyname, 2, isTry);
        if (tpl is null || !instantiate) return tpl;
        var go = EngineObject.Instantiate(tpl);
        go.name = reskeyname;
        return go;
    }

    // ---- static operations -----------------------------------------------------------------------

    public static GameObject? LoadPrefabWithRMU(string assetName, bool instantiate, bool isTry)
    {
        var tpl = ResourceManager.instance?.LoadAsset<GameObject>(assetName, 2, assetName, isTry);
        if (tpl is null) return null;
        if (!instantiate)
        {
            if (tpl.GetComponent<ResModuleUtility>() is not null || isTry) return tpl;
            Debug.LogErrorFormat("<ResourceManager> 需要在预制体{0}上挂载ResModuleUtility脚本！", assetName);
            return null;
        }
        var go = EngineObject.Instantiate(tpl);
        go.name = assetName;
        if (go.GetComponent<ResModuleUtility>() is null) go.AddComponent<ResModuleUtility>();
        return go;
    }

    public static Texture2D? LoadTextureWithRMU(string assetName, string? mdName, bool isTry) =>
        ResourceManager.instance?.LoadAsset<Texture2D>(assetName, 1, string.IsNullOrEmpty(mdName) ? assetName : mdName, isTry);

    public static object? LoadObjWithRMU(string assetName, string? mdName, bool isTry) =>
        ResourceManager.instance?.LoadAsset<object>(assetName, 3, string.IsNullOrEmpty(mdName) ? assetName : mdName, isTry);

    public static void UnloadAsset(string abName, string mdName) => ResourceManager.instance?.UnloadAssetBundle(abName, mdName, false);

    public static void UnloadModel(string mdName) => ResourceManager.instance?.DelModuleRef(mdName);

    public static void UnloadUnused(Action<float>? callBack, Action? finishDone)
    {
        ResourceManager.instance?.UnloadUnused(callBack, finishDone);
        GC.Collect();
    }
}
