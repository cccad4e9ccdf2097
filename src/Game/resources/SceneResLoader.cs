/*
 * Loads a scene over several DoLoad runs: one opens the bundle and charges the module, a later one
 * starts the engine's load, and when that is done the callback gets null. Clear gives back the
 * module reference and resets the loader.
 */
using Platform;

/// <summary>Loads a scene from its bundle: opens the bundle for the module, then the scene by name.</summary>
public sealed class SceneResLoader : ResLoader
{
    public AssetBundle? _assetBundle;
    public LoadSceneMode _loadSceneMode;
    public AsyncOperation? _asyncOperation;
    public Action<object?>? _loadedAct;

    public SceneResLoader(int assetType, string assetName, string moduleName, Action<object?>? onSceneLoaded, LoadSceneMode loadSceneMode)
        : base(assetType, assetName, moduleName, onSceneLoaded, false, "")
    {
        _loadedAct = onSceneLoaded;
        _loadSceneMode = loadSceneMode;
    }

    public override bool DoLoad()
    {
        if (ResourcesConfig.resourceMode != 0)
        {
            if (_assetBundle is null)
            {
                var rm = RM;
                rm.GetMapInfo(mz_AssetName, 4, out _, out var ab, false);
                _assetBundle = rm.LoadAssetBundle(ab, mz_ModelName, mz_AssetName, true, out bool took);
                // A bundle that did not open took no reference, so Clear must not give one back.
                if (took) m_HoldsRef = true;
                // False puts the loader back in the queue; while the bundle is missing, a later
                // run asks for it again.
                return false;
            }
            if (_asyncOperation is null) _asyncOperation = SceneManager.LoadSceneAsync(mz_AssetName, _loadSceneMode);
        }
        if (_asyncOperation is null || !_asyncOperation.isDone) return false;
        m_isLoadOK = true;
        _loadedAct?.Invoke(null);
        return true;
    }

    public override void Clear()
    {
        if (m_HoldsRef && !string.IsNullOrEmpty(mz_ModelName)) ResourceManager.instance?.DelModuleRef(mz_ModelName);
        // Cleared so that a second Clear does not lower the module's count twice.
        m_HoldsRef = false;
        if (m_isLoadOK && _loadSceneMode == LoadSceneMode.Additive && !string.IsNullOrEmpty(mz_AssetName))
        {
            // The engine has no scene unload yet: the additive scene goes with its root objects.
            var scene = SceneManager.GetSceneByName(mz_AssetName);
            if (scene is not null)
                foreach (var root in scene.GetRootGameObjects()) EngineObject.Destroy(root);
        }
        // LoadStep drops a queued loader whose asset name is empty, so a cleared one is not run
        // again.
        m_Type = 0; mz_AssetName = ""; mz_ModelName = ""; m_isLoadOK = false;
        m_Func = null; _loadedAct = null; _asyncOperation = null; _assetBundle = null;
    }
}
