using System.Globalization;
using System.Collections;
using Platform;
using Platform.UI;

/// <summary>
/// Turns a scroll view's content into a recycling list or grid: only enough item copies to cover the view
/// plus two rows exist; scrolling moves whole rows from one end to the other and asks the logic to refill
/// them. The layout group places the copies; its padding stands for the rows scrolled past and to come.
/// </summary>
public class UIWrapContent : MonoBehaviour
{
    public RectTransform[] _renderItems = Array.Empty<RectTransform>();
    [NonCloned] List<GameObject>? _newGoBak;
    [NonCloned] UIScrollView? _scrollRect;
    [NonCloned] LayoutGroup? _layoutGroup;
    bool _isVertical;
    RectOffset? _initPadding;
    float _space;
    float _itemSize;
    int _constraintCount = 1;
    float _viewSize;
    int _dataNum;
    int _dataUnitCount;
    int _initUnitIndex;
    int _currUnitIndex;
    float _initUnitSize;
    float _contentSize;
    float _lastDelta;
    int _deafaultId;
    [NonCloned] bool _inited;
    [NonCloned] bool _built;
    [NonCloned] int _showCount;
    /// <summary>The shown copies in slot order; kept by the component, so another child of the content is never taken for a slot.</summary>
    [NonCloned] readonly List<Transform> _slots = new();
    /// <summary>The padding last written into the group: a different one there was set by the logic and is taken as configured.</summary>
    [NonCloned] RectOffset? _writtenPadding;
    [NonCloned] Action<int, Transform>? _updateItemFunction;
    [NonCloned] Action<Vector2>? m_OnScroll;

    public RectOffset? InitPadding => _initPadding;
    public float Space => _space;
    public int DataNum => _dataNum;
    public int CurrUnitIndex => _currUnitIndex;
    public int InitUnitIndex => _initUnitIndex;
    public int ConstraintCount => _constraintCount;
    public float ItemSize => _itemSize;
    public IReadOnlyList<Transform> Slots => _slots;
    public IReadOnlyList<GameObject> Pool => (IReadOnlyList<GameObject>?)_newGoBak ?? Array.Empty<GameObject>();

    /// <summary>The data entry shown by slot <paramref name="slot"/> (child number of the content).</summary>
    public int DataIndexOfSlot(int slot) => slot % _constraintCount + (_currUnitIndex + slot / _constraintCount - _initUnitIndex) * _constraintCount;

    protected override void Awake()
    {
        _scrollRect = GetComponentInParent<UIScrollView>();
        if (_scrollRect is not null && _scrollRect)
        {
            if (_scrollRect.content is { } c && c) c.pivot = new Vector2(0, 1);
            _scrollRect.dragEventOn = true;
        }
        _layoutGroup = GetComponent<LayoutGroup>();
        if (_layoutGroup is not null && _layoutGroup) _initPadding = Copy(_layoutGroup.padding);
    }

    static RectOffset Copy(RectOffset p) => new(p.left, p.right, p.top, p.bottom);
    static bool Same(RectOffset a, RectOffset b) => a.left == b.left && a.right == b.right && a.top == b.top && a.bottom == b.bottom;

    protected override void Start() => StartCoroutine(Setup());

    IEnumerator Setup()
    {
        _newGoBak = new List<GameObject>();
        _inited = true;
        _isVertical = _scrollRect is not null && _scrollRect && _scrollRect.vertical;
        yield return new WaitForEndOfFrame();
        if (_scrollRect is not null && _scrollRect)
        {
            var view = _scrollRect.viewport is { } vp && vp ? vp : (RectTransform)_scrollRect.transform;
            _viewSize = _isVertical ? view.rect.height : view.rect.width;
            m_OnScroll ??= OnScroll;
            _scrollRect.onValueChanged.AddListener(m_OnScroll);
        }
        InitItemSpace(Array.Empty<RectTransform>());
        _built = true;
        InitShowItem();
        StartCoroutine(CoInitDone());
    }

    protected override void OnDestroy()
    {
        _newGoBak = null;
        if (_scrollRect is not null && _scrollRect && m_OnScroll is not null) _scrollRect.onValueChanged.RemoveListener(m_OnScroll);
    }

    public void SetUpdateItemFunction(Action<int, Transform>? callback) => _updateItemFunction = callback;

    public void InitItemSpace(RectTransform[] renderItems)
    {
        if (renderItems is { Length: > 0 }) _renderItems = renderItems;
        _layoutGroup = GetComponent<LayoutGroup>();
        if (_layoutGroup is null || !_layoutGroup)
        {
            Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "<UIWrapContent> {0}：缺少Layout!", name));
            return;
        }
        var pad = _layoutGroup.padding;
        if (_initPadding is null || _writtenPadding is null || !Same(pad, _writtenPadding)) _initPadding = Copy(pad);
        float extent;
        switch (_layoutGroup)
        {
            case HorizontalOrVerticalLayoutGroup hv:
                _constraintCount = 1;
                _space = hv.spacing;
                var first = _renderItems.Length > 0 ? _renderItems[0] : null;
                if (first is null || !first) extent = 0;
                else if (_isVertical)
                    extent = hv.childControlHeight && first.GetComponent<LayoutElement>() is { } le ? le.preferredHeight : first.rect.height;
                else
                    extent = hv.childControlWidth && first.GetComponent<LayoutElement>() is { } lw ? lw.preferredWidth : first.rect.width;
                break;
            case GridLayoutGroup g:
                _constraintCount = Math.Max(1, g.constraintCount);
                _space = _isVertical ? g.spacing.y : g.spacing.x;
                extent = _isVertical ? g.cellSize.y : g.cellSize.x;
                break;
            default: return;
        }
        _itemSize = extent + _space;
    }

    public void CalculateData(out int showCount)
    {
        // A zero row pitch (no template, no layout) would ask for endless rows: show none.
        int rows = _itemSize > 0 ? (int)MathF.Ceiling((_viewSize + _space) / _itemSize) + 2 : 0;
        showCount = Math.Min(_constraintCount * rows, _dataNum);
        _currUnitIndex = _initUnitIndex = rows;
        _initUnitSize = (int)MathF.Ceiling(showCount / (float)_constraintCount) * _itemSize - _space;
    }

    public void InitShowItem()
    {
        if (_newGoBak is null) return;
        _lastDelta = StartDelta();
        CalculateData(out int showCount);
        int poolBefore = _newGoBak.Count;
        _slots.Clear();
        for (int i = 0; i < showCount; i++)
        {
            if (i < _newGoBak.Count)
            {
                var go = _newGoBak[i];
                go.SetActive(true);
                go.transform.SetAsLastSibling();
                _slots.Add(go.transform);
                continue;
            }
            if (_renderItems.Length == 0) { showCount = i; break; }
            var template = _renderItems[i % _renderItems.Length];
            var copy = Instantiate(template, transform, false);
            copy.name = template.name + "(Clone)_" + i;
            copy.SetAsLastSibling();
            _newGoBak.Add(copy.gameObject);
            _slots.Add(copy);
        }
        for (int i = showCount; i < poolBefore; i++)
        {
            _newGoBak[i].SetActive(false);
            _newGoBak[i].transform.SetAsLastSibling();
        }
        _showCount = showCount;
        for (int i = 0; i < showCount; i++) UpdateItem(i, _slots[i]);
        CalcuContentSize();
        UpdatePadding();
    }

    /// <summary>
    /// Where the view stands along its axis, clamped to 0..1: a vertical list rests at 1, so a remembered 0
    /// would read its first move toward the end as a move back and miss that move's rows.
    /// </summary>
    float StartDelta()
    {
        if (_scrollRect is null || !_scrollRect || _scrollRect.content is null || !_scrollRect.content) return 0;
        return Math.Clamp(_isVertical ? _scrollRect.verticalNormalizedPosition : _scrollRect.horizontalNormalizedPosition, 0, 1);
    }

    public void UpdateItem(int realIndex, Transform item)
    {
        if (realIndex >= _dataNum || realIndex < 0)
        {
            if (item.gameObject.activeSelf) item.gameObject.SetActive(false);
            return;
        }
        if (!item.gameObject.activeSelf) item.gameObject.SetActive(true);
        if (_scrollRect is null || !_scrollRect || _scrollRect.uiMod is not { } mod || !mod) return;
        mod.OnEvent(UIEVENT.WRAPCONTENT_ONITEMUPDATE, _scrollRect.controlID, new object[] { realIndex, item, _deafaultId });
        _updateItemFunction?.Invoke(realIndex, item);
    }

    public void SetDataNum(int dataNum, int deafaultId, bool forceReCreate, bool updateItem)
    {
        _deafaultId = deafaultId;
        int oldNum = _dataNum;
        _dataNum = Math.Max(0, dataNum);
        if (!_inited) return;
        if (_built)
        {
            if (forceReCreate)
            {
                if (_scrollRect is not null && _scrollRect)
                {
                    if (_isVertical) _scrollRect.verticalNormalizedPosition = 1;
                    else _scrollRect.horizontalNormalizedPosition = 0;
                }
                InitShowItem();
            }
            else
            {
                int oldCurr = _currUnitIndex;
                if (_dataNum < oldNum)
                {
                    CalculateData(out _);
                    _currUnitIndex = Math.Max(_initUnitIndex, Math.Min((int)MathF.Ceiling(_dataNum / (float)_constraintCount), oldCurr));
                }
                else
                    _initUnitSize = (int)MathF.Ceiling(Math.Min(_constraintCount * _initUnitIndex, _dataNum) / (float)_constraintCount) * _itemSize - _space;
                CalcuContentSize();
                UpdatePadding();
                if (updateItem) UpdateAllShowItem();
                else if (_currUnitIndex != oldCurr) UpdateAllShowItem();   // the rows moved: every copy shows another entry now
                else RefreshChangedSlots(oldNum);
            }
        }
        if (gameObject.activeInHierarchy) StartCoroutine(CoInitDone());
        else if (UIManager.instance is { } ui && ui && ui.gameObject.activeInHierarchy) ui.StartCoroutine(CoInitDone());
    }

    /// <summary>
    /// Without a refill, copies that showed entries the new count no longer has are hidden, and copies that
    /// were hidden for lack of entries are filled now that the entries exist; the others keep their content.
    /// </summary>
    void RefreshChangedSlots(int oldNum)
    {
        for (int slot = 0; slot < _slots.Count; slot++)
        {
            int index = DataIndexOfSlot(slot);
            bool was = index < oldNum, now = index < _dataNum;
            if (was != now) UpdateItem(index, _slots[slot]);
        }
    }

    public void ForceUpdateConstraintCount()
    {
        if (!_built) return;
        InitItemSpace(Array.Empty<RectTransform>());
        InitShowItem();
    }

    public void UpdateAllShowItem()
    {
        if (_initUnitIndex <= 0) return;
        for (int r = 0; r < _initUnitIndex; r++)
            for (int c = 0; c < _constraintCount; c++)
            {
                int child = r * _constraintCount + c;
                if (child >= _slots.Count) return;
                UpdateItem(c + (_currUnitIndex + r - _initUnitIndex) * _constraintCount, _slots[child]);
            }
    }

    public void DestroyOldItem()
    {
        if (_newGoBak is null) return;
        foreach (var go in _newGoBak)
            if (go) Destroy(go);
        _newGoBak.Clear();
        _slots.Clear();
        _showCount = 0;
    }

    IEnumerator CoInitDone()
    {
        yield return null;
        // A list destroyed in the meantime says nothing more.
        if (IsDestroyed || _scrollRect is null || !_scrollRect || _scrollRect.uiMod is not { } mod || !mod) yield break;
        mod.OnEvent(UIEVENT.WRAPCONTENT_ONINITDONE, _scrollRect.controlID, _deafaultId);
    }

    public void CalcuContentSize()
    {
        _dataUnitCount = (int)MathF.Ceiling(_dataNum / (float)_constraintCount);
        float body = _itemSize * _dataUnitCount - _space;
        var p = _initPadding;
        _contentSize = _isVertical ? (p?.top ?? 0) + body + (p?.bottom ?? 0) : (p?.left ?? 0) + body + (p?.right ?? 0);
    }

    public void UpdatePadding()
    {
        if (_layoutGroup is null || !_layoutGroup) return;
        var init = _initPadding ?? new RectOffset();
        var live = _layoutGroup.padding;
        int passed = _currUnitIndex - _initUnitIndex;
        if (_isVertical)
        {
            int top = (int)(init.top + _itemSize * passed);
            int bottom = (int)(MathF.Max(0, _contentSize - top - _initUnitSize) + init.bottom);
            live.left = init.left; live.right = init.right; live.top = top; live.bottom = bottom;
        }
        else
        {
            int left = (int)(init.left + _itemSize * passed);
            int right = (int)(MathF.Max(0, _contentSize - left - _initUnitSize) + init.right);
            live.top = init.top; live.bottom = init.bottom; live.left = left; live.right = right;
        }
        _layoutGroup.padding = live;   // the setter marks the layout for rebuild
        _writtenPadding = Copy(live);
    }

    public void OnScroll(Vector2 delta)
    {
        if (!_built || _itemSize <= 0) return;
        var ap = ((RectTransform)transform).anchoredPosition;
        float D = MathF.Abs(_isVertical ? ap.y : ap.x);
        float near = _initPadding is null ? 0 : _isVertical ? _initPadding.top : _initPadding.left;
        float axisDelta = _isVertical ? delta.y : delta.x;
        bool toEnd = _isVertical ? axisDelta < _lastDelta : axisDelta > _lastDelta;
        float mEnd = D - (near + _itemSize * (_currUnitIndex - _initUnitIndex + 1));
        float mStart = D - (near + _itemSize * (_currUnitIndex - _initUnitIndex));
        if (_scrollRect is not null && _scrollRect && _scrollRect.PositionWasSet)
        {
            // A position set by code has no direction of travel: the rows follow it either way (the two tests
            // cannot both hold).
            if (mEnd > 0) ExchangeChild(mEnd, true);
            else if (mStart < 0) ExchangeChild(mStart, false);
        }
        // The direction of the move picks one test: a pull past the start grows D too, and must not advance the rows.
        else if (toEnd)
        {
            if (mEnd > 0) ExchangeChild(mEnd, true);
        }
        else if (mStart < 0) ExchangeChild(mStart, false);
        _lastDelta = Math.Clamp(axisDelta, 0, 1);
    }

    public void ExchangeChild(float moveDelta, bool first2End)
    {
        int k = (int)MathF.Ceiling(MathF.Abs(moveDelta) / _itemSize);
        if (k <= 0) return;
        // Only the shown copies take part: pooled copies beyond them are inactive.
        int C = _slots.Count, cc = _constraintCount;
        if (C < cc) return;
        for (int step = 0; step < k; step++)
        {
            if (first2End)
            {
                if (_currUnitIndex >= _dataUnitCount) break;
                _currUnitIndex++;
                for (int c = 0; c < cc; c++)
                {
                    var item = _slots[c];
                    var last = _slots[C - cc + c].localPosition;
                    item.localPosition = _isVertical ? new Vector3(last.x, last.y - _itemSize, last.z) : new Vector3(last.x + _itemSize, last.y, last.z);
                    UpdateItem(c + cc * (_currUnitIndex - 1), item);
                }
                for (int c = 0; c < cc; c++)
                {
                    var item = _slots[0];
                    _slots.RemoveAt(0);
                    if (_slots.Count > 0) item.SetSiblingIndex(_slots[^1].GetSiblingIndex());   // right after the last slot
                    _slots.Add(item);
                }
            }
            else
            {
                if (_currUnitIndex <= _initUnitIndex) break;
                _currUnitIndex--;
                for (int c = 0; c < cc; c++)
                {
                    var item = _slots[C - cc + c];
                    var first = _slots[c].localPosition;
                    item.localPosition = _isVertical ? new Vector3(first.x, first.y + _itemSize, first.z) : new Vector3(first.x - _itemSize, first.y, first.z);
                    UpdateItem(c + cc * (_currUnitIndex - _initUnitIndex), item);
                }
                for (int c = 0; c < cc; c++)
                {
                    var item = _slots[^1];
                    _slots.RemoveAt(_slots.Count - 1);
                    if (_slots.Count > 0) item.SetSiblingIndex(_slots[0].GetSiblingIndex());    // right before the first slot
                    _slots.Insert(0, item);
                }
            }
            UpdatePadding();
        }
    }
}
