using Platform;

public delegate void OnDlgLoadFunc(DlgSystem dlg);

/// <summary>One window of the manager's cache: its name, the running template load and, once loaded, the window.</summary>
public sealed class DlgSystem
{
    public string mz_UIName = "";
    public UISystem? m_System;
    public Transform? m_Trs;
    public GameObject? m_GameObj;
    public ResLoader? m_Loader;
    public OnDlgLoadFunc? m_F;
    public Action<UISystem>? m_Act;
    public bool isFull;

    public DlgSystem(string Name, OnDlgLoadFunc? F, Action<UISystem>? act, Transform? tr)
    {
        Store(Name, F, act, tr);
        StartLoad();
    }

    public void Reload(string Name, OnDlgLoadFunc? F, Action<UISystem>? act, Transform? tr)
    {
        Store(Name, F, act, tr);
        m_Loader?.Clear();
        m_Loader = null;
        StartLoad();
    }

    void Store(string name, OnDlgLoadFunc? f, Action<UISystem>? act, Transform? tr)
    {
        mz_UIName = name;
        m_F = f;
        m_Act = act;
        m_Trs = tr;
    }

    void StartLoad()
    {
        var rm = ResourceManager.instance;
        if (rm is null)
        {
            Debugger.LogError("<UIManager> 没有资源管理器，无法加载窗口：" + mz_UIName);
            return;
        }
        // A fresh instance, never one from the object pool.
        var loader = rm.CreateLoader(AssetType.Prefab, mz_UIName, mz_UIName, null, new object?[] { false }, "");
        loader.m_Func = o => OnLoaded(loader, o);
        m_Loader = loader;
    }

    void OnLoaded(ResLoader loader, object? o)
    {
        // A load released by a newer one never reaches the manager.
        if (!ReferenceEquals(loader, m_Loader)) return;
        m_GameObj = o as GameObject;
        m_F?.Invoke(this);
    }

    /// <summary>Releases the load (its instance and module reference) and forgets the window.</summary>
    public void Clear()
    {
        m_Loader?.Clear();
        m_Loader = null;
        m_System = null;
        m_GameObj = null;
        m_F = null;
        m_Act = null;
        m_Trs = null;
    }
}

/// <summary>One open or close request waiting for the window manager's per-frame step.</summary>
public sealed class OpenParamC
{
    public bool isUIFull;
    /// <summary>0 open, 1 close.</summary>
    public int openOrClose;
    public string mzName = "";
    public Transform? m_Trs;
    public Action<UISystem>? m_Act;
    public string tp = "";

    public OpenParamC(bool isUIFull, int openOrClose, string mzName, Action<UISystem>? act, Transform? trs, string? tp)
    {
        this.isUIFull = isUIFull;
        this.openOrClose = openOrClose;
        this.mzName = mzName ?? "";
        m_Act = act;
        m_Trs = trs;
        this.tp = tp ?? "";
    }
}
