using Platform;

/// <summary>One loaded bundle with the modules that use it.</summary>
public sealed class AssetBundleInfo
{
    public AssetBundle assetBundle;
    /// <summary>Empty until first needed, then the manifest's complete dependency list.</summary>
    public string[] dependencies = Array.Empty<string>();
    public readonly List<string> moduleList = new();

    public AssetBundleInfo(AssetBundle bundle) { assetBundle = bundle; }

    /// <summary>Adds the module when it is not yet there; false when it already was.</summary>
    public bool RecordModule(string moduleName)
    {
        if (moduleList.Contains(moduleName)) return false;
        moduleList.Add(moduleName);
        return true;
    }
}

/// <summary>A plain record of an asset offered to the logic.</summary>
public sealed class AssetInfo
{
    public string assetName, abName, path;
    public int type;
    public AssetInfo(string assetName, string abName, string path, int type)
    {
        this.assetName = assetName; this.abName = abName; this.path = path; this.type = type;
    }
}

/// <summary>The kinds of asset, each with its name table.</summary>
public enum AssetType
{
    Sprite = 1,
    Prefab = 2,
    Object = 3,
    Scene = 4,
    Texture = 5,
}
