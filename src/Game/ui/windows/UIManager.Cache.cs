using Platform;
using Platform.UI;

public sealed partial class UIManager
{
    public bool IsUIOpen(string uiName) =>
        _UIListByName.TryGetValue(uiName ?? "", out var d) && d.m_System is not null && d.m_System && d.m_System.gameObject.activeSelf;

    public int GetShowUINum() => _ShowUIList.Count;
    public Transform? GetUIRoot() => _UIRoot;
    public Camera? GetUICamera() => _UICamera;
    public Canvas? GetCanvas() => _UIRoot is null ? null : _UIRoot.GetComponent<Canvas>();
    public void SetBg(bool enable) => UIRoot.instance?.ShowBg(enable);

    /// <summary>Destroys a window at once and drops its cache entry.</summary>
    public void UnloadUI(UISystem? uiSystem)
    {
        if (uiSystem is null) return;
        var go = uiSystem.gameObject;
        string name = uiSystem.uiName;
        m_Unloading = true;
        try
        {
            if (go)
            {
                go.transform.SetParent(null, false);
                Debugger.LogWarning("ClearUI_by_one___" + go.name);
                DestroyImmediate(go);
            }
        }
        finally { m_Unloading = false; }
        if (_UIListByName.TryGetValue(name, out var dlg) && (dlg.m_System is null || dlg.m_System == uiSystem))
        {
            dlg.Clear();
            _UIListByName.Remove(name);
        }
    }

    public void UnloadAllUI(bool cacheBlur)
    {
        ClearLists();
        m_Unloading = true;
        try
        {
            foreach (var dlg in _UIListByName.Values.ToArray())
            {
                var w = dlg.m_System;
                if (w is not null && w)
                {
                    w.transform.SetParent(null, false);
                    if (w.gameObject.activeSelf) w.OnHide(1);
                    Debugger.LogWarning("ClearUI___" + w.gameObject.name);
                    DestroyImmediate(w.gameObject);
                }
                dlg.Clear();
            }
        }
        finally { m_Unloading = false; }
        _UIListByName.Clear();
    }

    void ClearLists()
    {
        _OnShowPopList.Clear();
        _UIStackList.Clear();
        _ShowUIList.Clear();
        _UIFixedDic.Clear();
    }

    public void CloseAllUI()
    {
        ClearLists();
        foreach (var dlg in _UIListByName.Values.ToArray())
        {
            var w = dlg.m_System;
            if (w is null || !w) continue;
            CloseWindow(w, true);
        }
    }

    public void CloseGameUI(string tp)
    {
        if (string.IsNullOrEmpty(tp) || !_UIGameTypeDic.TryGetValue(tp, out var names)) return;
        foreach (var n in names.ToArray()) Close(n, false);
        names.Clear();
    }

    public void ClearStack()
    {
        while (_UIStackList.Count > 0)
        {
            var w = _UIStackList[0];
            if (w) CloseWindow(w, false);
            // A close that left the window in place (or a window gone) must not stop the loop from ending.
            if (_UIStackList.Count > 0 && _UIStackList[0] == w) _UIStackList.RemoveAt(0);
        }
    }

    /// <summary>
    /// A window destroyed behind the manager's back (by the logic, or with its scene): it leaves every stack
    /// so no later step shows or hides a dead window; its cache entry loads a fresh copy on the next open.
    /// </summary>
    internal void OnWindowDestroyed(UISystem ui)
    {
        if (m_Unloading) return;
        bool known = false;
        if (_UIListByName.TryGetValue(ui.uiName, out var dlg) && ReferenceEquals(dlg.m_System, ui))
        {
            dlg.m_System = null;
            dlg.m_GameObj = null;
            known = true;
        }
        known |= _UIStackList.Remove(ui);
        _OnShowPopList.Remove(ui);
        foreach (var l in _UIFixedDic.Values) known |= l.Remove(ui);
        if (!known) return;
        _ShowUIList.Remove(ui.uiName);
        Debugger.LogWarning("<UIManager> 缓存中的窗口被销毁：" + ui.uiName);
    }

    internal static void ResetStatics()
    {
        ms_OnOpen2CloseUILst.Clear();
        instance = null;
    }
}
