using System.Collections;
using Platform;

public sealed partial class ResourceManager
{
    /// <summary>Makes a loader and queues it; nothing loads during the call.</summary>
    public ResLoader CreateLoader(int tp, string AsName, string MdName, Action<object?>? loadedAct, object?[]? param, string DefName)
    {
        ResLoader loader;
        if (tp == 4)
        {
            var mode = param is { Length: > 0 } && param[0] is LoadSceneMode m ? m : LoadSceneMode.Single;
            loader = new SceneResLoader(tp, AsName, MdName, loadedAct, mode);
        }
        else
        {
            bool inPool = param is { Length: > 0 } && param[0] is not null && bool.TryParse(param[0]!.ToString(), out var b) && b;
            loader = new ResLoader(tp, AsName, MdName, loadedAct, inPool, DefName);
        }
        m_WillLoadList.Add(loader);
        return loader;
    }

    public ResLoader CreateLoader(AssetType tp, string AsName, string MdName, Action<object?>? loadedAct, object?[]? param = null, string DefName = "") =>
        CreateLoader((int)tp, AsName, MdName, loadedAct, param, DefName);

    public void RemoveLoader(ResLoader loader) => m_WillLoadList.Remove(loader);

    protected override void Update() => FrameStep();

    /// <summary>
    /// The per-frame work: the download queue's step, at most two load steps, then the unload countdown.
    /// Each part is guarded on its own, so a failure in one still lets the others run.
    /// </summary>
    internal void FrameStep()
    {
        try { ms_DownloadQueue?.Tick(); }
        catch (Exception e) { Debug.LogError("<ResourceManager> DownLoadMgr.Tick: " + e); }

        if (m_WillLoadList.Count > 0)
        {
            float t0 = Time.realtimeSinceStartup;
            LoadStep();
            float frame = 1f / Math.Max(1, ResourcesConfig.targetFrame);
            if (m_WillLoadList.Count > 0 && Time.realtimeSinceStartup - t0 < frame) LoadStep();
        }

        if (m_UnUseDic.Count > 0) UnloadCountdown();
    }

    /// <summary>Runs queued loaders until one finishes.</summary>
    void LoadStep()
    {
        int p = 0;
        while (m_WillLoadList.Count > 0 && p < m_WillLoadList.Count)
        {
            var loader = m_WillLoadList[p];
            m_WillLoadList.RemoveAt(p);
            if (string.IsNullOrEmpty(loader.mz_AssetName)) continue;
            bool done;
            try { done = loader.DoLoad(); }
            catch (Exception e)
            {
                // A loader that throws (its callback, usually) is not run again: its callback must not repeat.
                Debug.LogError("<ResourceManager> 加载" + loader.mz_AssetName + "出错：" + e);
                done = true;
            }
            if (done)
            {
                if (ms_PreLoaderLst is { Count: > 0 }) ms_PreLoaderLst.Remove(loader);
                return;
            }
            m_WillLoadList.Add(loader);
            p++;
        }
    }

    void UnloadCountdown()
    {
        m_UnloadScratch.Clear();
        m_UnloadScratch.AddRange(m_UnUseDic.Keys);
        foreach (var name in m_UnloadScratch)
        {
            try
            {
                int left = m_UnUseDic[name] - 1;
                if (left > 0) { m_UnUseDic[name] = left; continue; }
                m_UnUseDic.Remove(name);
                if (_loadedAssetBundles is not null && _loadedAssetBundles.Remove(name, out var info))
                {
                    info.assetBundle.Unload(true);
                    Debug.Log("<ResourceManager> 卸载ab资源：" + name);
                }
            }
            catch (Exception e) { Debug.LogError("<ResourceManager> 卸载" + name + "出错：" + e.Message); }
        }
    }

    // ---- web-request task ----------------------------------------------------------------------

    /// <summary>
    /// Fetches an address with the engine's web request, spread over frames; without an error calls
    /// f(url, s, s2, request) and then disposes the request; with one logs "w3 load err+" and the error.
    /// </summary>
    public void W3Load(string url, string s, string s2, Action<string, string, string, WebRequest> f)
    {
        if (!isActiveAndEnabled) { Debug.Log("w3 load err+the resource manager is not active"); return; }
        StartCoroutine(W3Task(url, s, s2, f));
    }

    static IEnumerator W3Task(string url, string s, string s2, Action<string, string, string, WebRequest> f)
    {
        var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        try
        {
            if (!string.IsNullOrEmpty(request.error)) Debug.Log("w3 load err+" + request.error);
            else f(url, s, s2, request);
        }
        finally { request.Dispose(); }
    }
}
