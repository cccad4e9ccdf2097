using Platform;

/// <summary>
/// What the resource manager needs of an opened asset bundle. The engine's bundles are reached through a
/// small adapter, so the manager's bookkeeping does not depend on how bundles are stored.
/// </summary>
public interface IResBundle
{
    string name { get; set; }
    /// <summary>The asset of that name and type, or null.</summary>
    object? LoadAsset(string assetName, Type type);
    string[] GetAllScenePaths();
    void Unload(bool unloadAllLoadedObjects);
}

/// <summary>The bundle manifest: every bundle's complete dependency list (direct and indirect).</summary>
public interface IResBundleManifest
{
    string[] GetAllDependencies(string assetBundleName);
    string[] GetDirectDependencies(string assetBundleName);
}

/// <summary>Opens bundle files and sweeps unused assets.</summary>
public interface IResBundleReader
{
    /// <summary>The bundle stored in the file from byte <paramref name="offset"/>; null when it cannot be opened.</summary>
    IResBundle? LoadFromFile(string path, uint crc, ulong offset);
    /// <summary>Starts the engine's sweep of assets nothing refers to.</summary>
    AsyncOperation UnloadUnusedAssets();
}

/// <summary>The on-demand download queue as the resource manager sees it.</summary>
public interface IResDownloadQueue
{
    /// <summary>The queue's per-frame step (main thread).</summary>
    void Tick();
    /// <summary>Whether the file is still registered for download.</summary>
    bool FileIsInDownload(string name);
    /// <summary>Moves a registered file to the front of the queue.</summary>
    void SetFileFast(string name);
}

/// <summary>An asynchronous operation that is done at once (used when no reader is installed).</summary>
sealed class DoneOperation : AsyncOperation
{
    public DoneOperation() => SetDone();
}
