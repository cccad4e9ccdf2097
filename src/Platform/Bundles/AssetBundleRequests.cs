namespace Platform;

/// <summary>
/// An asynchronous bundle open: the file is read and its archive checked on a worker thread; the bundle
/// is registered, and the request completes, on the main thread at the start of a later frame.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    AssetBundle? m_Bundle;

    AssetBundleCreateRequest() { }

    /// <summary>The bundle once done; null before, and when the open failed.</summary>
    public AssetBundle? assetBundle => isDone ? m_Bundle : null;

    internal static AssetBundleCreateRequest Start(string source, Func<(AssetBundle.Opened? opened, string error)> open)
    {
        var r = new AssetBundleCreateRequest();
        var loop = EngineLoop.Current;
        if (loop is null)
        {
            // No loop to complete on: do the whole open now.
            var (o, err) = open();
            r.Finish(o, err, source);
            return r;
        }
        r.progress = 0f;
        Task.Run(() =>
        {
            (AssetBundle.Opened? o, string err) result;
            try { result = open(); }
            catch (Exception e) { result = (null, $"Unable to open archive file: {source}: {e.Message}"); }
            loop.Context.Post(_ => r.Finish(result.o, result.err, source), null);
        });
        return r;
    }

    void Finish(AssetBundle.Opened? o, string error, string source)
    {
        if (o is null) Debug.LogError(error);
        else m_Bundle = AssetBundle.Register(o, source);
        SetDone();
    }
}

/// <summary>An asynchronous asset load from a bundle; imports run on the main thread at the next frame.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    EngineObject[] m_Assets = Array.Empty<EngineObject>();

    AssetBundleRequest() { }

    public EngineObject? asset => isDone && m_Assets.Length > 0 ? m_Assets[0] : null;
    public EngineObject[] allAssets => isDone ? m_Assets : Array.Empty<EngineObject>();

    internal static AssetBundleRequest Start(Func<EngineObject[]> load)
    {
        var r = new AssetBundleRequest();
        void Run()
        {
            try { r.m_Assets = load(); }
            catch (Exception e) { Debug.LogException(e); }
            r.SetDone();
        }
        var loop = EngineLoop.Current;
        if (loop is null) Run();
        else loop.Context.Post(_ => Run(), null);
        return r;
    }
}
