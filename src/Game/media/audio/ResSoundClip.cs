using Platform;

/// <summary>The completion callback of a clip load: the record and the loop flag of the request that started it.</summary>
public delegate void OnClipLoad(ResSoundClip clip, bool loop);

/// <summary>
/// Fetches a sound by asset key, charged to a module. <paramref name="onLoaded"/> receives the loaded
/// asset (none when it is missing) on the main thread, later or at once; the returned action releases the
/// load (its module reference), after which a pending load never calls back.
/// </summary>
public delegate Action? SoundClipLoader(string assetKey, string moduleName, Action<object?> onLoaded);

/// <summary>One cached or pending clip of the audio manager's cache.</summary>
public sealed class ResSoundClip
{
    public string mz_Name = "";
    public string mz_ModName = "";
    /// <summary>Releases the load (the resource manager's loader <c>Clear</c>).</summary>
    public Action? m_Loader;
    public OnClipLoad? m_F;
    public AudioClip? m_Clip;
    public bool m_isLoadOK;

    // The playback request recorded with the first load.
    public Transform? trs;
    public float Dis;
    public bool Loop;
    public int id;

    /// <summary>Requests that arrived while the load was pending; each is served with the clip when it arrives.</summary>
    internal List<Action<AudioClip?>>? m_Waiting;
    bool m_Released;

    /// <summary>Whether <see cref="Clear"/> has run: the record is out of the cache for good.</summary>
    internal bool IsReleased => m_Released;

    public ResSoundClip(string resName, string modName, OnClipLoad f, bool loop, Transform? tr, float dis, int index)
    {
        mz_Name = resName ?? "";
        mz_ModName = modName ?? "";
        m_F = f;
        Loop = loop;
        trs = tr;
        Dis = dis;
        id = index;
        var load = AudioManager.ClipLoader(mz_Name, mz_ModName, Loadok);
        // A loader that answered at once may already have seen the record released.
        if (m_Released) load?.Invoke();
        else m_Loader = load;
    }

    /// <summary>The loader's callback.</summary>
    public void Loadok(object? obj)
    {
        if (m_Released || m_isLoadOK) return; // released, or answered twice
        m_Clip = obj as AudioClip;
        m_isLoadOK = true;
        var waiting = m_Waiting;
        m_Waiting = null;
        var f = m_F;
        try { f?.Invoke(this, Loop); }
        catch (Exception e) { Debug.LogException(e); }
        if (waiting is null) return;
        var clip = m_Clip ?? obj as AudioClip;
        foreach (var w in waiting)
        {
            try { w(clip); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Releases the record: the loader (and so its module reference), the callback and the clip.</summary>
    public void Clear()
    {
        m_Released = true;
        mz_Name = "";
        mz_ModName = "";
        var loader = m_Loader;
        m_Loader = null;
        try { loader?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
        m_F = null;
        m_Clip = null;
        m_isLoadOK = false;
        m_Waiting = null;
        trs = null;
    }
}
