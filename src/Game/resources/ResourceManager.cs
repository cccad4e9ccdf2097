/*
 * Turns asset names into engine objects: GetMapInfo localises a name and finds its bundle in a
 * table, LoadAssetBundle opens that bundle with its dependencies, and LoadAssetFromBundle takes
 * the asset out. OnInit fills the tables and the manifest, so it must run before lookups by key.
 * _refCountDic counts registered loads per module, while _moduleDic and the moduleList of a bundle
 * record the same holding from two sides and must change together. When a module's count reaches
 * zero, OnModuleDestroy frees its bundles, and those without a module wait in m_UnUseDic for the
 * frame step to count them down.
 */
using System.Collections;
using System.Text;
using Platform;

/// <summary>
/// The asset-bundle manager: finds a bundle by logical key through the name tables, opens it and its
/// dependencies, charges it to the modules that use it, counts references per module and unloads a bundle
/// 30 frame steps after the last module lets go. Its messages go to the engine's log.
/// </summary>
public sealed partial class ResourceManager : MonoBehaviour
{
    public static ResourceManager? instance;

    /// <summary>Bundle-name prefixes of bundles stored without the 18 prefix bytes.</summary>
    public static readonly string[] ignoreArray = { "video_", "filelist", "map_", "pacagefilelist" };
    /// <summary>
    /// Passed to the engine as the offset at which the bundle data starts, unless IsEncrypt says
    /// the name is exempt.
    /// </summary>
    public const int PrefixBytes = 18;
    /// <summary>
    /// Start value of a countdown that drops by one per FrameStep, so a bundle released now is
    /// unloaded in the 30th step unless a load cancels it.
    /// </summary>
    public const int UnloadDelaySteps = 30;

    /// <summary>
    /// Set when OpenBundleFile returns no bundle, whether the open failed or the file is still in
    /// the download queue; a later success does not clear it.
    /// </summary>
    public static bool ms_isLoadAbError;
    /// <summary>
    /// Separates the two cases of ms_isLoadAbError: true means the bundle is still being downloaded
    /// and a retry can succeed.
    /// </summary>
    public static bool ms_isLoadAbWait;
    /// <summary>
    /// Preload loaders by asset name; an entry stays after its load ends, which blocks a second
    /// preload of the name until UnLoadPreLoad.
    /// </summary>
    public static readonly Dictionary<string, ResLoader> ms_PreAssetDic = new();
    /// <summary>
    /// Preloads that have not finished; LoadStep takes a loader out when it is done, so an empty
    /// list means ready.
    /// </summary>
    public static List<ResLoader>? ms_PreLoaderLst = new();
    /// <summary>
    /// Exception messages already logged by OpenBundleFile; a loader that retries would otherwise
    /// repeat the same message.
    /// </summary>
    public static readonly Dictionary<string, int> msExceptionLogDic = new();

    /// <summary>The on-demand download queue, once it exists.</summary>
    public static IResDownloadQueue? ms_DownloadQueue;

    /// <summary>
    /// Key to the language columns of its row, with language 1 at index 0.
    /// </summary>
    public Dictionary<string, string[]> _localizationResNames = new();
    /// <summary>
    /// In the four resmap tables a row holds the editor path at index 0 and the bundle name at
    /// index 1.
    /// </summary>
    public Dictionary<string, string[]> _resmap_sprite = new();
    public Dictionary<string, string[]> _resmap_prefab = new();
    public Dictionary<string, string[]> _resmap_object = new();
    public Dictionary<string, string[]> _resmap_scene = new();
    public AssetBundleManifest? _assetBundleManifest;
    /// <summary>
    /// Keyed by lower-case bundle name. Null after OnDestroy, which the load and unload methods
    /// test before they touch a bundle.
    /// </summary>
    public Dictionary<string, AssetBundleInfo>? _loadedAssetBundles = new();
    /// <summary>
    /// Module to the bundles it holds, the reverse of AssetBundleInfo.moduleList; a change to one
    /// side needs the same change to the other.
    /// </summary>
    public readonly Dictionary<string, List<AssetBundleInfo>> _moduleDic = new();
    /// <summary>
    /// Registered loads per module. DelModuleRef removes an entry at zero, so the presence of a key
    /// means the module is held.
    /// </summary>
    public readonly Dictionary<string, int> _refCountDic = new();
    /// <summary>
    /// Bundle name to the frame steps left before it is unloaded. The name must equal the key in
    /// _loadedAssetBundles.
    /// </summary>
    public readonly Dictionary<string, int> m_UnUseDic = new();
    public readonly List<ResLoader> m_WillLoadList = new();
    /// <summary>
    /// Names known to lie in resourcesPath; the keys count, not the values. A listed name skips
    /// both the download queue and the disk check.
    /// </summary>
    public readonly Dictionary<string, int> m_AbFileCheckOnDisk = new();
    public readonly Dictionary<string, int> _PacageFileDic = new();
    public readonly Dictionary<string, int> editorLoadMap = new();

    readonly List<string> m_UnloadScratch = new();
    readonly List<string> m_ModuleScratch = new();
    /// <summary>Bundles whose dependencies are being opened right now.</summary>
    readonly HashSet<string> m_Opening = new(StringComparer.Ordinal);

    protected override void Awake() => instance = this;

    // ---- lifecycle and tables ------------------------------------------------------------------

    public void OnInit()
    {
        // After a new start the same open error is logged once more.
        msExceptionLogDic.Clear();
        if (ResourcesConfig.resourceMode != 0)
        {
            // A stale entry would send OpenBundleFile straight to a missing file; without it the
            // search can fall back to the package folder.
            foreach (var n in new[] { "assetbundle", "data_data" })
                if (m_AbFileCheckOnDisk.ContainsKey(n) && !File.Exists(ResourcesConfig.resourcesPath + n)) m_AbFileCheckOnDisk.Remove(n);
            // The manifest comes before the tables because in mode 1 they are read from a bundle,
            // whose dependencies are found through the manifest.
            _assetBundleManifest = LoadAsset<AssetBundleManifest>("assetbundle", "AssetBundleManifest", "manifest");
        }
        // The open upper limit keeps every language column; the resmap tables below keep columns 1
        // and 2, path and bundle name.
        _localizationResNames = ReadTable("localizationResConfig", 1, int.MaxValue);
        _resmap_sprite = ReadTable("resmap_sprite", 1, 2);
        _resmap_prefab = ReadTable("resmap_prefab", 1, 2);
        _resmap_object = ReadTable("resmap_obj", 1, 2);
        _resmap_scene = ReadTable("resmap_scene", 1, 2);
    }

    /// <summary>Reads a name table: key (column 0) to the cells of columns first..last.</summary>
    Dictionary<string, string[]> ReadTable(string tableName, int first, int last)
    {
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        string? text = ReadTableText(tableName);
        var table = ResNameTable.Parse(text);
        if (table is null)
        {
            Debug.LogWarning("<ResourceManager> 映射表读取失败：" + tableName);
            return map;
        }
        foreach (var row in table.rows)
        {
            // Short rows give short arrays: with first 1 and last 2, a row of three cells gives
            // end 2 and two cells, while a row with just its key gives end 0 and an empty array.
            // Readers must therefore check the length.
            int end = Math.Min(row.Length - 1, last);
            var cells = new string[Math.Max(0, end - first + 1)];
            for (int c = first; c <= end; c++) cells[c - first] = row[c];
            if (map.ContainsKey(row[0]))
            {
                // A duplicate would make the key ambiguous: the first row wins and the table stays usable.
                Debug.LogError("<ResourceManager> 映射表" + tableName + "中的键重复：" + row[0]);
                continue;
            }
            map[row[0]] = cells;
        }
        return map;
    }

    string? ReadTableText(string fileName)
    {
        // Mode 1 uses this as a bundle name, lowered to "data_data" on opening; the other modes
        // turn it into the folder "Data/Data".
        const string abName = "Data_Data";
        switch (ResourcesConfig.resourceMode)
        {
            case 1:
                var asset = LoadAsset<TextAsset>(abName, fileName, "data");
                // Table texts are scrambled in bundles but plain in the files that the other modes
                // read.
                return asset is null ? null : ResNameTable.Descramble(asset.text, ResourcesConfig.TableKey);
            case 2:
                return ReadTextFile(Path.Combine(Directory.GetCurrentDirectory(), "Assets", abName.Replace('_', '/'), fileName + ".txt"));
            default:
                return ReadTextFile(Path.Combine(Application.dataPath, abName.Replace('_', '/'), fileName + ".txt"));
        }
    }

    static string? ReadTextFile(string path)
    {
        // A missing file and a failed read both give null, from which ReadTable makes an empty
        // map, so start-up goes on.
        try { return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null; }
        catch (Exception e) { Debug.LogError("<ResourceManager> " + path + ": " + e.Message); return null; }
    }

    protected override void OnDestroy()
    {
        try
        {
            // Passing false lets objects already loaded from the bundle live on, whereas the
            // delayed and forced unloads pass true and take them along.
            if (_loadedAssetBundles is not null)
                foreach (var info in _loadedAssetBundles.Values) info.assetBundle.Unload(false);
            _loadedAssetBundles?.Clear();
            _loadedAssetBundles = null;
            _moduleDic.Clear();
            _refCountDic.Clear();
            Resources.UnloadUnusedAssets();
            Debug.Log("<ResourceManager> OnDestroy!");
        }
        catch (Exception e) { Debug.LogError(e.ToString()); }
        // A newer manager may have put itself here in Awake; its entry must stay.
        if (instance == this) instance = null;
    }

    /// <summary>The localised name of a key: column lngType of its row in "localizationResConfig", else the key.</summary>
    public string GetLocalizedName(string key)
    {
        if (!_localizationResNames.TryGetValue(key, out var names)) return key;
        // Languages count from 1: with two names, lngType 2 reads index 1, while 0 and 3 fall
        // outside, are logged and give back the key.
        int i = ResourcesConfig.lngType - 1;
        if (i >= 0 && i < names.Length) return names[i];
        Debug.LogError("<ResourceManager> 语言类型" + ResourcesConfig.lngType + "超出" + key + "的语言列");
        return key;
    }

    /// <summary>
    /// Types 1 and 5 share the sprite table. An unknown type gives null, which GetMapInfo answers
    /// with empty strings and IsHasAssets with true.
    /// </summary>
    Dictionary<string, string[]>? TableOf(int resType) => resType switch
    {
        1 or 5 => _resmap_sprite,
        2 => _resmap_prefab,
        3 => _resmap_object,
        4 => _resmap_scene,
        _ => null,
    };

    /// <summary>
    /// Both results are empty strings, not null, when nothing is found. isTry silences the log for
    /// a missing key and changes nothing else.
    /// </summary>
    public void GetMapInfo(string assetName, int resType, out string editorPath, out string abName, bool isTry)
    {
        editorPath = ""; abName = "";
        var table = TableOf(resType);
        if (table is null || string.IsNullOrEmpty(assetName)) return;
        // The resmap tables are searched by the localised name, so one logical key can lead to a
        // different asset per language.
        var name = GetLocalizedName(assetName);
        if (table.TryGetValue(name, out var row))
        {
            editorPath = row.Length > 0 ? row[0] : "";
            abName = row.Length > 1 ? row[1] : "";
            return;
        }
        if (!isTry) Debug.LogErrorFormat("<ResourceManager> 映射表中没有这个资源：{0}， 语言类型为：{1}", name, ResourcesConfig.lngType);
    }

    public string? GetResABNameInObj(string reskeyname)
    {
        GetMapInfo(reskeyname, 3, out _, out var ab, false);
        return ab.Length == 0 ? null : ab;
    }

    public bool IsHasAssets(int assetType, string assetName)
    {
        var table = TableOf(assetType);
        return table is null || table.ContainsKey(GetLocalizedName(assetName));
    }

    // ---- bundles ---------------------------------------------------------------------------------

    public static bool IsEncrypt(string abName)
    {
        // The comparison is ordinal, so names must already be lower-case: "map_01" is exempt and
        // opens at offset 0, "res_ui" opens at 18.
        foreach (var p in ignoreArray)
            if (abName.StartsWith(p, StringComparison.Ordinal)) return false;
        return true;
    }

    public AssetBundle? LoadAssetBundle(string assetBundleName, string moduleName, string asName, bool isReg) =>
        LoadAssetBundle(assetBundleName, moduleName, asName, isReg, out _);

    /// <summary>
    /// Opens a bundle and its dependencies for a module and charges the module to each of them.
    /// </summary>
    internal AssetBundle? LoadAssetBundle(string assetBundleName, string moduleName, string asName, bool isReg, out bool tookRef)
    {
        // Tells the caller whether this call added a module reference that must be given back; it
        // stays false when the bundle does not open.
        tookRef = false;
        if (string.IsNullOrEmpty(assetBundleName)) return null;
        WriteDevRecord(assetBundleName, asName);
        if (ResourcesConfig.resourceMode == 0 || _loadedAssetBundles is null) return null;
        var name = assetBundleName.ToLowerInvariant();
        // The bundle is wanted again, so a running countdown must stop or it would be unloaded
        // while in use.
        m_UnUseDic.Remove(name);

        if (!_loadedAssetBundles.TryGetValue(name, out var info))
        {
            var bundle = OpenBundleFile(name);
            if (bundle is null) return null;
            info = new AssetBundleInfo(bundle);
            _loadedAssetBundles[name] = info;
            // OnModuleDestroy uses this name as the key in m_UnUseDic, so it must match the key
            // under which the bundle is stored.
            bundle.name = name;
            Debug.Log("<ResourceManager> 加载ab资源：" + name);
        }

        moduleName ??= "";
        // Dependencies are opened with isReg false, so a bundle with three dependencies raises the
        // module's count by one, not four, and one DelModuleRef balances it.
        if (isReg) { AddModuleRef(moduleName); tookRef = true; }
        if (!_moduleDic.TryGetValue(moduleName, out var list)) _moduleDic[moduleName] = list = new List<AssetBundleInfo>();
        // The module is recorded before its dependencies open, so bundles that depend on each other end
        // the walk; a dependency that cannot open is logged where it fails and the load goes on without it.
        if (info.RecordModule(moduleName))
        {
            list.Add(info);
            // Add returns false if this bundle's dependencies are already being opened further up
            // the call chain, which stops a second walk.
            if (_assetBundleManifest is not null && m_Opening.Add(name))
            {
                try
                {
                    // Kept on the info, so a second module that loads this bundle does not ask the
                    // manifest again unless the list was empty.
                    if (info.dependencies.Length == 0) info.dependencies = SafeDependencies(name);
                    foreach (var dep in info.dependencies)
                        if (!m_Opening.Contains(dep.ToLowerInvariant())) LoadAssetBundle(dep, moduleName, asName, false, out _);
                }
                finally { m_Opening.Remove(name); }
            }
        }
        return info.assetBundle;
    }

    /// <summary>
    /// A manifest error counts as no dependencies, so the bundle itself still loads.
    /// </summary>
    string[] SafeDependencies(string name)
    {
        try { return _assetBundleManifest?.GetAllDependencies(name) ?? Array.Empty<string>(); }
        catch (Exception e)
        {
            Debug.LogError("<ResourceManager> 读取" + name + "的依赖失败：" + e.Message);
            return Array.Empty<string>();
        }
    }

    /// <summary>
    /// Searches in order: a name known on disk goes straight to resourcesPath; otherwise a queued
    /// download means wait, then resourcesPath is checked, then the package folder is taken. Null
    /// means not available now, with the static flags telling why.
    /// </summary>
    AssetBundle? OpenBundleFile(string name)
    {
        bool onDisk = m_AbFileCheckOnDisk.ContainsKey(name);
        if (!onDisk)
        {
            // This check comes before File.Exists, so a file whose download is still pending is
            // not opened.
            var q = ms_DownloadQueue;
            if (q is not null && q.FileIsInDownload(name))
            {
                // Loaders wait here frame after frame: this road allocates nothing.
                q.SetFileFast(name);
                ms_isLoadAbError = true;
                ms_isLoadAbWait = true;
                return null;
            }
        }
        var path = ResourcesConfig.resourcesPath + name;
        if (!onDisk)
        {
            ms_isLoadAbWait = false;
            if (File.Exists(path)) m_AbFileCheckOnDisk[name] = 1;
            else
            {
                _PacageFileDic[name] = 1;
                // With isABSuffix on, "res_ui" becomes "res_ui.bundle" while "map_01" keeps its
                // name; files in resourcesPath get no suffix.
                path = ResourcesConfig.packageABPath + name + (ResourcesConfig.isABSuffix && name.StartsWith("res_", StringComparison.Ordinal) ? ".bundle" : "");
            }
        }
        AssetBundle? bundle = null;
        try
        {
            // The bundle name comes from data: it must stay inside the bundle folders.
            if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) throw new InvalidDataException("refused bundle name");
            // The offset depends on the name, so a bundle renamed to or from an exempt prefix
            // would be read from the wrong byte.
            bundle = AssetBundle.LoadFromFile(path, 0, IsEncrypt(name) ? PrefixBytes : 0UL);
        }
        catch (Exception e)
        {
            if (msExceptionLogDic.TryAdd(e.Message, 1)) Debug.LogError(name + "res ab error :" + e.Message);
        }
        if (bundle is null)
        {
            ms_isLoadAbError = true;
            Debug.LogError("<ResourceManager> 找不到Assetbundle :" + name);
        }
        return bundle;
    }

    void WriteDevRecord(string abName, string asName)
    {
        // TryAdd stands last, so names are noted only while recording is on. A bundle gets one
        // line, with the asset that first asked for it.
        if (ResourcesConfig.resourceMode != 1 || ResourcesConfig.devModel != 1 || !editorLoadMap.TryAdd(abName, 0)) return;
        try
        {
            Directory.CreateDirectory(ResourcesConfig.tempPath);
            File.AppendAllText(ResourcesConfig.tempPath + ResourcesConfig.ms_FileIndexName, abName + "|" + asName + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) { Debug.LogWarning("<ResourceManager> " + e.Message); }
    }

    /// <summary>
    /// Adds the direct and indirect dependencies to lst; the caller's list is filled in place and
    /// not replaced.
    /// </summary>
    public void GetAllDepAbs(string abName, ref List<string> lst)
    {
        if (_assetBundleManifest is null) return;
        GetAllDepAbs(abName, lst, 0);
    }

    void GetAllDepAbs(string abName, List<string> lst, int depth)
    {
        if (depth > 64) return; // a cycle in a broken manifest must not recurse without end
        string[] deps;
        try { deps = _assetBundleManifest!.GetDirectDependencies(abName); }
        catch (Exception) { return; }
        foreach (var d in deps)
        {
            // Moving a repeated name to the end puts it behind what needs it: if A needs C and B,
            // and B needs C, a list starting with A goes A C, A C B, then A B C.
            lst.Remove(d);
            lst.Add(d);
            GetAllDepAbs(d, lst, depth + 1);
        }
    }

    /// <summary>
    /// Takes one module off a bundle without changing the module's reference count. The name is
    /// used as given, so it must be the lower-case key.
    /// </summary>
    public void UnloadAssetBundle(string assetBundleName, string mdName, bool force)
    {
        if (_loadedAssetBundles is null || !_loadedAssetBundles.TryGetValue(assetBundleName ?? "", out var info))
        {
            Debug.Log("<ResourceManager> 卸载" + assetBundleName + "失败，该ab包未加载！");
            return;
        }
        if (_moduleDic.TryGetValue(mdName, out var list))
        {
            list.Remove(info);
            if (list.Count == 0) _moduleDic.Remove(mdName);
        }
        info.moduleList.Remove(mdName);
        // Other modules still hold the bundle, so even force does not unload it.
        if (info.moduleList.Count > 0) return;
        if (force)
        {
            _loadedAssetBundles.Remove(assetBundleName!);
            // A countdown left behind would later hit a bundle loaded anew under the same name.
            m_UnUseDic.Remove(assetBundleName!);
            info.assetBundle.Unload(true);
        }
        else m_UnUseDic[assetBundleName!] = UnloadDelaySteps;
    }

    // ---- synchronous loads ---------------------------------------------------------------------

    public T? LoadAsset<T>(string assetBundleName, string assetName, string moduleName) where T : class =>
        LoadAssetFromBundle<T>(assetBundleName, assetName, moduleName, out _);

    /// <summary>
    /// tookRef can be true although the result is null: the bundle opened and was charged, but the
    /// asset was not in it. The caller still has to give that reference back.
    /// </summary>
    internal T? LoadAssetFromBundle<T>(string assetBundleName, string assetName, string moduleName, out bool tookRef) where T : class
    {
        var bundle = LoadAssetBundle(assetBundleName, moduleName, assetName, true, out tookRef);
        if (bundle is null) return null;
        object? asset = null;
        // The engine is asked for an engine type; when T is something else, such as an interface,
        // the base type is requested and the cast below decides.
        var type = typeof(EngineObject).IsAssignableFrom(typeof(T)) ? typeof(T) : typeof(EngineObject);
        try { asset = bundle.LoadAsset(assetName, type); }
        catch (Exception e) { Debug.LogError("<ResourceManager> " + assetBundleName + "/" + assetName + ": " + e.Message); }
        // The final test uses the engine object's own truth value, so an object that the engine
        // regards as gone counts as not found.
        if (asset is T t && asset is EngineObject eo && eo) return t;
        Debug.LogError("<ResourceManager> 找不到Asset :" + assetName);
        return null;
    }

    public T? LoadAsset<T>(string assetName, int type, string moduleName, bool isTry) where T : class =>
        LoadAssetByKey<T>(assetName, type, moduleName, isTry, out _);

    internal T? LoadAssetByKey<T>(string assetName, int type, string moduleName, bool isTry, out bool tookRef) where T : class
    {
        tookRef = false;
        // DelModuleRef ignores an empty name, so a reference taken under one could not be given
        // back that way.
        if (string.IsNullOrEmpty(moduleName))
        {
            Debug.LogError("<ResourceManager> 模块名不能为空，请检查！资源名：" + assetName);
            return null;
        }
        GetMapInfo(assetName, type, out var editorPath, out var abName, isTry);
        // An empty path stands for an unknown key, which GetMapInfo has already logged unless
        // isTry is set.
        if (editorPath.Length == 0 || ResourcesConfig.resourceMode == 0) return null;
        return LoadAssetFromBundle<T>(abName, assetName, moduleName, out tookRef);
    }

    /// <summary>
    /// Type 3 selects the object table, which also serves materials, fonts and video clips.
    /// </summary>
    public T? LoadObject<T>(string reskeyname, string moduleName) where T : class => LoadAsset<T>(reskeyname, 3, moduleName, false);
    public T? LoadObject<T>(string reskeyname, string moduleName, bool isTry) where T : class => LoadAsset<T>(reskeyname, 3, moduleName, isTry);
    public Material? LoadMaterial(string reskeyname, string moduleName, bool isTry) => LoadAsset<Material>(reskeyname, 3, moduleName, isTry);
    public Font? LoadFont(string reskeyname, string moduleName, bool isTry) => LoadAsset<Font>(reskeyname, 3, moduleName, isTry);
    /// <summary>Only loads the clip (as an other asset) and returns it.</summary>
    public VideoClip? PlayVideo(string reskeyname, string moduleName) => LoadObject<VideoClip>(reskeyname, moduleName);

    // ---- module references ---------------------------------------------------------------------

    public void AddModuleRef(string moduleName)
    {
        moduleName ??= "";
        _refCountDic[moduleName] = _refCountDic.TryGetValue(moduleName, out var n) ? n + 1 : 1;
    }

    /// <summary>
    /// Returns whether the module had a count. From 2 it drops to 1 and nothing is released; from 1
    /// the entry goes and the module's bundles are let go.
    /// </summary>
    public bool DelModuleRef(string moduleName)
    {
        if (string.IsNullOrEmpty(moduleName) || !_refCountDic.TryGetValue(moduleName, out var n)) return false;
        n--;
        if (n <= 0)
        {
            _refCountDic.Remove(moduleName);
            OnModuleDestroy(moduleName, false, false);
        }
        else _refCountDic[moduleName] = n;
        return true;
    }

    public bool ContainModule(string moduleName) => moduleName is not null && _refCountDic.ContainsKey(moduleName);

    public int GetModuleRef(string moduleName) => moduleName is not null && _refCountDic.TryGetValue(moduleName, out var n) ? n : 0;

    /// <summary>
    /// Takes the module off its bundles and starts the countdown for those no other module holds;
    /// the reference count is left to the caller.
    /// </summary>
    public void OnModuleDestroy(string moduleName, bool isTry, bool unloadAll)
    {
        if (ResourcesConfig.resourceMode == 0 || !_moduleDic.TryGetValue(moduleName, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var info = list[i];
            if (info.moduleList.Remove(moduleName) && info.moduleList.Count == 0 && info.assetBundle is not null)
            {
                m_UnUseDic[info.assetBundle.name] = UnloadDelaySteps;
                Debug.LogFormat("<ResourceManager> 清除模块{0}，清除ab资源：{1}", moduleName, info.assetBundle.name);
            }
        }
        _moduleDic.Remove(moduleName);
    }

    public void UnloadUnusedModule()
    {
        m_ModuleScratch.Clear();
        // The keys are copied first because the loop removes entries from the dictionary.
        m_ModuleScratch.AddRange(_refCountDic.Keys);
        foreach (var m in m_ModuleScratch)
        {
            // The manifest, data and lua modules are kept whatever their count, since later loads
            // depend on the first two.
            if (m is "manifest" or "data" or "lua" || _refCountDic[m] != 0) continue;
            _refCountDic.Remove(m);
            OnModuleDestroy(m, false, false);
        }
    }

    /// <summary>
    /// finishDone is called by the watcher, so it does not run when callBack is null or the manager
    /// is inactive.
    /// </summary>
    public void UnloadUnused(Action<float>? callBack, Action? finishDone)
    {
        UnloadUnusedModule();
        var op = Resources.UnloadUnusedAssets();
        if (callBack is not null && isActiveAndEnabled) StartCoroutine(WatchSweep(op, callBack, finishDone));
    }

    static IEnumerator WatchSweep(AsyncOperation op, Action<float> callBack, Action? finishDone)
    {
        while (!op.isDone)
        {
            callBack(op.progress);
            yield return null;
        }
        // One more frame passes between the end of the sweep and finishDone.
        yield return null;
        finishDone?.Invoke();
    }

    // ---- preloads --------------------------------------------------------------------------------

    public static void PreloadAssets(int assetType, string assetName, string modName, bool isinpool)
    {
        // A name already preloaded is skipped, even when the type or module differs.
        if (instance == null || ms_PreAssetDic.ContainsKey(assetName)) return;
        // The flag travels as param[0]. For scenes, type 4, CreateLoader looks there for a
        // LoadSceneMode, finds a bool and falls back to Single.
        var loader = instance.CreateLoader(assetType, assetName, modName, null, new object?[] { isinpool }, "");
        ms_PreAssetDic[assetName] = loader;
        (ms_PreLoaderLst ??= new List<ResLoader>()).Add(loader);
    }

    /// <summary>
    /// Also true when nothing was queued, so preloads must be requested before this is polled.
    /// </summary>
    public static bool IsPreLoadOk() => ms_PreLoaderLst is not null && ms_PreLoaderLst.Count == 0;

    public static void UnLoadPreLoad()
    {
        ms_PreLoaderLst?.Clear();
        foreach (var l in ms_PreAssetDic.Values) l.Clear();
        ms_PreAssetDic.Clear();
    }

    // ---- on-demand downloads -------------------------------------------------------------------

    public void SetLoadAssets(string assetName)
    {
        if (ResourcesConfig.resourceMode == 0) return;
        // Type 2 is the prefab table; the true keeps an unknown name out of the log.
        GetMapInfo(assetName, 2, out _, out var ab, true);
        if (ab.Length == 0) return;
        var q = ms_DownloadQueue;
        // The bundle itself heads the list, so it is moved forward in the queue along with its
        // dependencies.
        var lst = new List<string> { ab.ToLowerInvariant() };
        GetAllDepAbs(ab.ToLowerInvariant(), ref lst);
        if (q is null) return;
        foreach (var n in lst)
            if (q.FileIsInDownload(n)) q.SetFileFast(n);
    }

    public bool IsAssetsOnDisk(string assetName)
    {
        if (ResourcesConfig.resourceMode == 0) return true;
        GetMapInfo(assetName, 2, out _, out var ab, true);
        if (ab.Length == 0) return false;
        var name = ab.ToLowerInvariant();
        var q = ms_DownloadQueue;
        // For a bundle not yet loaded only its own file is checked; once loaded, the dependencies
        // recorded on it are checked instead. Without a queue nothing can be pending.
        if (_loadedAssetBundles is null || !_loadedAssetBundles.TryGetValue(name, out var info))
            return q is null || !q.FileIsInDownload(name);
        if (q is null) return true;
        foreach (var d in info.dependencies)
            if (q.FileIsInDownload(d)) return false;
        return true;
    }

    /// <summary>Forgets the static state (tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        ms_isLoadAbError = ms_isLoadAbWait = false;
        ms_PreAssetDic.Clear();
        ms_PreLoaderLst = new List<ResLoader>();
        msExceptionLogDic.Clear();
        ms_DownloadQueue = null;
        ResLoader.ResetStatics();
    }
}
