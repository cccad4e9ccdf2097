using Platform;
using Platform.UI;

/// <summary>A strip of tabs built from a template toggle; the logic gives the count and fills each tab.</summary>
public class UITab : MonoBehaviour
{
    public Transform? template;
    public int _tabCount;
    public int _curSelIdx;
    public Action<int, RectTransform, bool>? _updateFunc;
    public Func<int>? _itemCountFunc;
    public List<UIToggle> _toggleList = new();

    protected override void Awake()
    {
        if (template is null || !template) return;
        template.gameObject.SetActive(false);
        var group = GetComponent<ToggleGroup>();
        var t = template.GetComponent<UIToggle>();
        if (group is not null && t is not null) t.group = group;
    }

    public void SetUpdateItemFunc(Action<int, RectTransform, bool>? updateFunc) => _updateFunc = updateFunc;
    public void SetItemCountFunc(Func<int>? itemCountFunc) => _itemCountFunc = itemCountFunc;

    public void ReInitTab(int selIdx)
    {
        _toggleList.Clear();
        ClearTabItem();
        if (_itemCountFunc is not null)
        {
            // The count comes from the logic: a throwing or negative answer builds no tab.
            int n;
            try { n = _itemCountFunc(); }
            catch (Exception e) { Debugger.LogError("<UITab> 标签数量回调出错: " + e.Message); n = 0; }
            if (n < 0) { Debugger.LogError("<UITab> 标签数量为负: " + n); n = 0; }
            _tabCount = n;
        }
        _curSelIdx = selIdx;
        if (template is null || !template) return;
        for (int i = 0; i < _tabCount; i++)
        {
            var go = (GameObject)Instantiate(template.gameObject, transform);
            go.SetActive(true);
            var tg = go.GetComponent<UIToggle>();
            if (tg is null) { Debugger.LogError("<UITab> 标签模板没有 UIToggle"); EngineObject.DestroyImmediate(go); return; }
            tg.isOn = i == selIdx;
            _toggleList.Add(tg);
            Update(i, tg);
        }
    }

    void Update(int i, UIToggle tg)
    {
        if (_updateFunc is null) return;
        try { _updateFunc(i, (RectTransform)tg.transform, tg.isOn); }
        catch (Exception e) { Debugger.LogError("<UITab> 标签刷新回调出错: " + e.Message); }
    }

    public void SwitchToggle(int index)
    {
        if (index < 0 || index >= _toggleList.Count || index == _curSelIdx) return;
        int prev = _curSelIdx;
        _curSelIdx = index;
        var t = _toggleList[index];
        t.isOn = !t.isOn;
        Update(index, t);
        if (prev >= 0 && prev < _toggleList.Count) Update(prev, _toggleList[prev]);
    }

    /// <summary>Destroys at once every tab of the strip except the first child, the template.</summary>
    public void ClearTabItem()
    {
        for (int i = transform.childCount - 1; i >= 1; i--) EngineObject.DestroyImmediate(transform.GetChild(i).gameObject);
    }

    protected override void OnDestroy()
    {
        _toggleList.Clear();
        _tabCount = 0;
        _curSelIdx = 0;
        _updateFunc = null;
        _itemCountFunc = null;
    }
}
