using System.Globalization;
using Platform;
using Platform.EventSystems;
using Platform.UI;

/// <summary>
/// Opens, stacks, caches, layers and closes windows by name. A window is an object template named after
/// the window whose root carries a <see cref="UISystem"/>; it is loaded once, parented under the UI root's
/// layer its level chooses, and recorded in the stacks that decide which windows cover which.
/// </summary>
public sealed partial class UIManager : MonoBehaviour
{
    public static UIManager? instance;
    /// <summary>Requests waiting for the per-frame step while <see cref="AppConst.msIsUIDealCatche"/> is set.</summary>
    public static readonly List<OpenParamC> ms_OnOpen2CloseUILst = new();
    /// <summary>A walk that keeps finding new requests stops here; the rest waits for the next frame.</summary>
    public const int MaxRequestsPerFrame = 1000;

    public Transform? _UIRoot;
    public Camera? _UICamera;
    public Dictionary<string, DlgSystem> _UIListByName = new();
    public Transform[] _UILayerAry = Array.Empty<Transform>();
    public Dictionary<int, List<UISystem>> _UIFixedDic = new();
    public List<UISystem> _OnShowPopList = new();
    public List<string> _ShowUIList = new();
    public List<UISystem> _UIStackList = new();
    public Dictionary<string, List<string>> _UIGameTypeDic = new();
    public UISystem? m_CurAutUISystem;
    public int m_CurIdlePopLayerIndex = 1;
    EventSystem? _eventSystem;
    /// <summary>Set while the manager itself destroys a window, so the destruction is not taken for the logic's.</summary>
    bool m_Unloading;
    /// <summary>The deferred requests handled so far in this frame's walk; none outside a walk.</summary>
    HashSet<OpenParamC>? m_Handled;
    /// <summary>For each re-show walk under way, the windows closed since it began.</summary>
    readonly List<HashSet<UISystem>> m_PeekWalks = new();

    public EventSystem? eventSystem => _eventSystem ??= EventSystem.current;

    protected override void Awake()
    {
        instance = this;
        CopyLayers();
    }

    protected override void Start()
    {
        CopyLayers();
        var root = _UIRoot ?? UIRoot.instance?.transform;
        var camTr = root?.Find("UICamera");
        if (camTr is not null && camTr.GetComponent<Camera>() is { } cam)
        {
            _UICamera = cam;
            cam.allowHDR = false;
        }
    }

    void CopyLayers()
    {
        var layers = UIRoot.instance?.m_LayerTrs;
        if (layers is null) return;
        _UILayerAry = new Transform[layers.Count];
        for (int i = 0; i < layers.Count; i++) _UILayerAry[i] = layers[i];
    }

    protected override void OnDestroy()
    {
        UnloadAllUI(false);
        if (instance == this) instance = null;
        Debugger.Log("<UIManager> OnDestroy!");
    }

    // ---- requests ----

    public void Open(string uiName, Action<UISystem>? act = null, Transform? trs = null, string tp = "")
    {
        if (AppConst.msIsUIDealCatche) ms_OnOpen2CloseUILst.Add(new OpenParamC(false, 0, uiName, act, trs, tp));
        else DoOpen(uiName, act, trs, tp);
    }

    public void Close(string uiName, bool opPeek = true)
    {
        if (AppConst.msIsUIDealCatche) ms_OnOpen2CloseUILst.Add(new OpenParamC(false, 1, uiName, null, null, ""));
        else DoClose(uiName, opPeek);
    }

    /// <summary>Closes a given window at once. A window that is not open (closed already, or gone) is only logged.</summary>
    public void Close(UISystem? uiSystem, bool opPeek)
    {
        if (uiSystem is null || !uiSystem)
        {
            Debugger.LogWarning("<UIManager> 关闭的窗口已销毁");
            return;
        }
        if (!IsPlaced(uiSystem))
        {
            Debugger.LogWarning("<UIManager> 窗口未打开，忽略关闭：" + uiSystem.uiName);
            return;
        }
        CloseWindow(uiSystem, opPeek);
    }

    /// <summary>Whether the window is shown or held by one of the stacks (hidden under another counts).</summary>
    bool IsPlaced(UISystem w)
    {
        if (w._isOpen || _UIStackList.Contains(w) || _OnShowPopList.Contains(w) || _ShowUIList.Contains(w.uiName)) return true;
        foreach (var l in _UIFixedDic.Values) if (l.Contains(w)) return true;
        return false;
    }

    /// <summary>Removes the first request for the name still waiting (one already handled in this frame's walk is past).</summary>
    public void RemoveRepeatOpen(string uiname)
    {
        var done = m_Handled;
        int i = ms_OnOpen2CloseUILst.FindIndex(p => p.mzName == uiname && (done is null || !done.Contains(p)));
        if (i >= 0) ms_OnOpen2CloseUILst.RemoveAt(i);
    }

    /// <summary>The per-frame step of deferred requests, in order; requests made meanwhile join the same walk.</summary>
    protected override void Update()
    {
        if (!AppConst.msIsUIDealCatche || ms_OnOpen2CloseUILst.Count == 0 || m_Handled is not null) return;
        // The requests stay in the list until the walk ends, so CheckNextFullOpen (and the logic) see the
        // queue with the request being handled in it. Handled requests are known by reference, so one
        // removed or added by a notification is neither skipped nor run twice.
        var handled = m_Handled = new HashSet<OpenParamC>(ReferenceEqualityComparer.Instance);
        try
        {
            while (NextWaiting(handled) is { } p)
            {
                if (handled.Count >= MaxRequestsPerFrame)
                {
                    Debugger.LogError("<UIManager> 本帧窗口请求过多，余下的下一帧处理：" + (ms_OnOpen2CloseUILst.Count - handled.Count));
                    break;
                }
                handled.Add(p);
                try
                {
                    if (p.openOrClose == 1) DoClose(p.mzName, true);
                    else DoOpen(p.mzName, p.m_Act, p.m_Trs, p.tp);
                }
                catch (Exception e)
                {
                    Debugger.LogError("<UIManager> " + p.mzName + "===" + e.Message);
                }
            }
        }
        finally
        {
            m_Handled = null;
            ms_OnOpen2CloseUILst.RemoveAll(handled.Contains);
        }
    }

    static OpenParamC? NextWaiting(HashSet<OpenParamC> handled)
    {
        foreach (var p in ms_OnOpen2CloseUILst)
            if (!handled.Contains(p)) return p;
        return null;
    }

    // ---- open ----

    void DoOpen(string uiName, Action<UISystem>? act, Transform? trs, string tp)
    {
        if (string.IsNullOrEmpty(uiName))
        {
            Debugger.LogError("<UIManager> 窗口名为空，无法打开");
            return;
        }
        if (!string.IsNullOrEmpty(tp))
        {
            if (!_UIGameTypeDic.TryGetValue(tp, out var names)) _UIGameTypeDic[tp] = names = new List<string>();
            names.Remove(uiName);
            names.Add(uiName);
        }
        if (_UIListByName.TryGetValue(uiName, out var dlg))
        {
            if (dlg.m_System is not null && dlg.m_System) OnDealUiSys(dlg.m_System, uiName, trs, null);
            else dlg.Reload(uiName, OnDlgLoad, act, trs);
            return;
        }
        var rm = ResourceManager.instance;
        if (rm is not null && !rm.IsHasAssets((int)AssetType.Prefab, uiName))
        {
            Debugger.LogError("<UIManager> 找不到窗口模板：" + uiName);
            return;
        }
        _UIListByName[uiName] = new DlgSystem(uiName, OnDlgLoad, act, trs);
    }

    void OnDlgLoad(DlgSystem dlg)
    {
        string name = dlg.mz_UIName;
        var go = dlg.m_GameObj;
        if (go is null || !go)
        {
            Debugger.LogError("<UIManager> 找不到窗口模板：" + name);
            DropEntry(name, dlg);
            return;
        }
        var ui = go.GetComponent<UISystem>();
        if (ui is null)
        {
            Debugger.LogError("<UIManager> 窗口模板上没有UISystem：" + name);
            DropEntry(name, dlg);
            return;
        }
        dlg.m_System = ui;
        if (ui.uiName != name)
        {
            Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "<UIManager> UI名称不一致，需要打开的是{0}，实际得到的是：{1}", name, ui.uiName));
            m_Unloading = true;
            try { DestroyImmediate(go); }
            finally { m_Unloading = false; }
            dlg.m_System = null;
            dlg.m_GameObj = null;
            return;
        }
        OnDealUiSys(ui, name, dlg.m_Trs, dlg.m_Act);
    }

    void DropEntry(string name, DlgSystem dlg)
    {
        dlg.Clear();
        if (_UIListByName.TryGetValue(name, out var d) && ReferenceEquals(d, dlg)) _UIListByName.Remove(name);
    }

    void OnDealUiSys(UISystem uiSystem, string uiName, Transform? trs, Action<UISystem>? act)
    {
        if (trs is not null)
        {
            uiSystem.uiState = UIState.DESTROYONCLOSE;
            uiSystem.autoManageLevel = AutoManageLevel.CHILD;
        }
        OnOpen(uiSystem);
        if (uiSystem.autoManageLevel == AutoManageLevel.POP) ResetPopListLayerInfo();
        int layer = GetLayer(uiSystem);
        if (uiSystem.autoManageLevel == AutoManageLevel.POP && !_OnShowPopList.Contains(uiSystem)) _OnShowPopList.Add(uiSystem);
        uiSystem.gameObject.name = uiName;
        if (layer >= 0) SetUIParent(uiSystem, _UILayerAry[layer]);
        else if (uiSystem.autoManageLevel == AutoManageLevel.CHILD && trs is not null) SetUIParent(uiSystem, trs);
        _ShowUIList.Remove(uiName);
        _ShowUIList.Add(uiName);
        act?.Invoke(uiSystem);
        try
        {
            uiSystem.OnShow();
            uiSystem.UpdateSorting();
        }
        catch (Exception e)
        {
            Debugger.LogError(uiName + "===" + e.Message);
        }
    }

    /// <summary>The layer index of a window's level; -1 for a child window (and when the root has no layers).</summary>
    public int GetLayer(UISystem ui)
    {
        int L = _UILayerAry.Length;
        if (L == 0) return -1;
        int index = ui.autoManageLevel switch
        {
            AutoManageLevel.FULL => 0,
            AutoManageLevel.POP => Math.Min(_OnShowPopList.Count + 1, L - 4),
            AutoManageLevel.CHILD => -1,
            var k => L - 5 + ((int)k - (int)AutoManageLevel.FIXED1),
        };
        return index < 0 ? (ui.autoManageLevel == AutoManageLevel.CHILD ? -1 : 0) : Math.Min(index, L - 1);
    }

    public void ResetPopListLayerInfo()
    {
        int L = _UILayerAry.Length;
        if (L == 0) return;
        for (int i = 0; i < _OnShowPopList.Count; i++)
        {
            var w = _OnShowPopList[i];
            if (w is null || !w) continue;
            SetUIParent(w, _UILayerAry[Math.Clamp(Math.Min(i + 1, L - 4), 0, L - 1)]);
            w.UpdateSorting();
        }
    }

    static void SetUIParent(UISystem uis, Transform trs)
    {
        var t = uis.transform;
        t.SetParent(trs, false);
        t.localScale = Vector3.one;
        t.localPosition = Vector3.zero;
    }

    /// <summary>Stack bookkeeping when a window is opened.</summary>
    void OnOpen(UISystem ui)
    {
        var level = ui.autoManageLevel;
        if (level is AutoManageLevel.FULL or AutoManageLevel.POP)
        {
            var collected = new List<UISystem>();
            bool found = false;
            foreach (var w in _UIStackList)
            {
                if (!found)
                {
                    if (w != ui) continue;
                    found = true;
                    collected.Add(w);
                    if (w.autoManageLevel == AutoManageLevel.POP) break;
                    continue;
                }
                if (w.autoManageLevel == AutoManageLevel.FULL) break;
                collected.Add(w);
            }
            for (int i = 0; i < collected.Count; i++)
            {
                var w = collected[i];
                _UIStackList.Remove(w);
                _OnShowPopList.Remove(w);
                NoteClosed(w);
                if (w) w.OnHide(1);
                if (i > 0) OnClose(w, true);
            }
            if (level == AutoManageLevel.FULL)
            {
                _OnShowPopList.Clear();
                var below = _UIStackList.ToArray();
                for (int i = below.Length - 1; i >= 0; i--)
                    if (below[i] && below[i].gameObject.activeSelf) below[i].OnHide(0);
            }
            _UIStackList.Remove(ui);
            _UIStackList.Add(ui);
        }
        else if (level is >= AutoManageLevel.FIXED1 and <= AutoManageLevel.FIXED5)
        {
            var list = FixedList((int)level);
            list.Remove(ui);
            if (list.Count > 0 && list[^1] && list[^1].gameObject.activeSelf) list[^1].OnHide(0);
            list.Add(ui);
        }
    }

    List<UISystem> FixedList(int level)
    {
        if (!_UIFixedDic.TryGetValue(level, out var list)) _UIFixedDic[level] = list = new List<UISystem>();
        return list;
    }

    // ---- close ----

    void DoClose(string uiName, bool opPeek)
    {
        if (!_UIListByName.TryGetValue(uiName ?? "", out var dlg))
        {
            Debugger.LogWarning("<UIManager> 窗口未打开，忽略关闭：" + uiName);
            return;
        }
        if (dlg.m_System is not null && dlg.m_System) Close(dlg.m_System, opPeek);
        else if (dlg.m_Loader is not null)
        {
            dlg.Clear();
            _UIListByName.Remove(uiName!);
        }
    }

    /// <summary>The close itself: no check that the window is open (the bulk closes empty the stacks first).</summary>
    void CloseWindow(UISystem ui, bool opPeek)
    {
        if (ui.autoManageLevel == AutoManageLevel.POP) _OnShowPopList.Remove(ui);
        _ShowUIList.Remove(ui.uiName);
        NoteClosed(ui);
        ui.OnHide(1);
        ui.OpChild(OpChildType.Close);
        OnClose(ui, opPeek);
    }

    /// <summary>Closing a child panel together with its window.</summary>
    internal void CloseChild(UISystem child) => CloseWindow(child, true);

    void OnClose(UISystem ui, bool opPeek)
    {
        var level = ui.autoManageLevel;
        if (level == AutoManageLevel.POP) _UIStackList.Remove(ui);
        else if (level == AutoManageLevel.FULL)
        {
            UISystem? topFull = null;
            for (int i = _UIStackList.Count - 1; i >= 0; i--)
                if (_UIStackList[i].autoManageLevel == AutoManageLevel.FULL) { topFull = _UIStackList[i]; break; }
            bool wasTop = topFull == ui;
            var followers = new List<UISystem>();
            int at = _UIStackList.IndexOf(ui);
            if (at >= 0)
            {
                for (int i = at + 1; i < _UIStackList.Count && _UIStackList[i].autoManageLevel != AutoManageLevel.FULL; i++)
                    followers.Add(_UIStackList[i]);
                _UIStackList.RemoveAt(at);
                foreach (var f in followers) _UIStackList.Remove(f);
                foreach (var f in followers) if (f) CloseWindow(f, true);
            }
            if (opPeek && wasTop && CheckNextFullOpen(ui.gameObject.name, true)) OpenPeek();
        }
        else if (level is >= AutoManageLevel.FIXED1 and <= AutoManageLevel.FIXED5)
        {
            var list = FixedList((int)level);
            list.Remove(ui);
            if (list.Count > 0 && list[^1]) list[^1].OnShow();
        }
        if (ui.uiState == UIState.DESTROYONCLOSE) UnloadUI(ui);
    }

    /// <summary>
    /// Shows the top group of the stack again, top first. The logic may close windows from inside a show;
    /// a window closed during the walk is not shown again by it and does not enter the pop list.
    /// </summary>
    public void OpenPeek()
    {
        if (_UIStackList.Count == 0) return;
        _OnShowPopList.Clear();
        var stack = _UIStackList.ToArray();
        var closed = new HashSet<UISystem>();
        m_PeekWalks.Add(closed);
        try
        {
            for (int i = stack.Length - 1; i >= 0; i--)
            {
                var w = stack[i];
                if (!w) continue;
                bool full = w.autoManageLevel == AutoManageLevel.FULL;
                if (!closed.Contains(w) && _UIStackList.Contains(w))
                {
                    w.OnShow();
                    if (!full && !closed.Contains(w) && _UIStackList.Contains(w) && !_OnShowPopList.Contains(w)) _OnShowPopList.Add(w);
                }
                if (full) break;
            }
        }
        finally { m_PeekWalks.Remove(closed); }
    }

    /// <summary>A window closed (or taken off the stack) while re-show walks are under way.</summary>
    void NoteClosed(UISystem ui)
    {
        foreach (var walk in m_PeekWalks) walk.Add(ui);
    }

    public bool CheckNextFullOpen(string uiName, bool old)
    {
        if (ms_OnOpen2CloseUILst.Count == 0) return old;
        bool flag = false;
        foreach (var p in ms_OnOpen2CloseUILst)
        {
            if (!flag && p.mzName == uiName && p.isUIFull) flag = true;
            if (flag && p.isUIFull && p.openOrClose == 0) return false;
        }
        return old;
    }
}
