using System.Globalization;
using Platform;
using Platform.EventSystems;
using Platform.UI;

public enum EDataLoadingState { None = 0, Loading = 1, LoadFailed = 2 }
public enum InputPhase { None = 0, Began = 1, Moved = 2, Ended = 3, Scrolled = 4 }
public enum BoxPositionState { Nothing = 0, JumpToTop = 1, JumpToBottom = 2 }

/// <summary>A box of <see cref="UIUpdateableScrollingList"/>: the content entry it shows (may lie outside the content) and its rect.</summary>
public class ScrollingItem
{
    public int index;
    public RectTransform item = null!;
}

/// <summary>One input sample of <see cref="UIUpdateableScrollingList"/>.</summary>
public struct InputInfo
{
    public InputPhase Phase;
    public Vector2 DeltaLocalPos;
    public Vector2 DeltaLocalPosNormalized;
    public float DeltaTime;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Phase: {0}, ", Phase) + string.Format(CultureInfo.InvariantCulture, "DeltaLocalPos: {0}, ", DeltaLocalPos) +
        string.Format(CultureInfo.InvariantCulture, "DeltaLocalPosNormalized: {0}, ", DeltaLocalPosNormalized) + string.Format(CultureInfo.InvariantCulture, "DeltaTime: {0}", DeltaTime);
}

/// <summary>
/// A vertical list of any length drawn with one box more than fit in its rect. It takes the drag itself,
/// moves the boxes, wraps a box leaving one end around to the other with a new entry for the logic to fill
/// (event 180), coasts and aligns by its own rules, and asks for a reload (181) or more (182) by pulls.
/// </summary>
public class UIUpdateableScrollingList : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public const float TIME_OUT = 3f;

    public int controlID;
    public GameObject? item;
    public float itemSpace;
    public UIUpdateEffectItem? topEffect, bottomEffect;
    public GameObject? itemNoMore;
    public GameObject? loadingEffect, emptyEffect, loadFailedEffect;

    [NonCloned] UIMod? m_UIMod;
    [NonCloned] public RectTransform? rectTran;
    [NonCloned] public readonly List<ScrollingItem> itemList = new();
    [NonCloned] public EDataLoadingState curLoadingState, recordLoadingState;
    [NonCloned] public bool dragDownable, dragUpable, dragUpExecute;
    [NonCloned] public SlideState slideState, lastSlideState;
    [NonCloned] public float timeOut;
    [NonCloned] public float topReachPos, topTipPos, bottomReachPos, bottomTipPos;
    [NonCloned] public float anchorHeight, anchorHeightHalf, itemHeight, anchorTopPos, anchorBottomPos;
    [NonCloned] public float firstItemAlignPos, lastItemAlignPos, dragDownAlignPos, dragUpAlignPos;
    [NonCloned] public int maxContentIndex;
    [NonCloned] public float virtualPos;
    public Func<float, float, float>? AlignProcess, EdgeProcess, ReleaseProcess, OverrideAlignProcess;
    [NonCloned] bool _inited;
    [NonCloned] public bool draging, aligning, releasing, _moving;
    [NonCloned] float _lastInputTime;
    [NonCloned] Vector2 _lastLocalInputPos;
    public float _maxMovingDistance = 200;
    [NonCloned] public float _exceedingDistanceLimit;
    public float _stopVelocityThreshold = 1;
    [NonCloned] float _draggingDistance;
    [NonCloned] public float baseVelocity, lastVelocity;
    public float aligningVelocity = 200;
    [NonCloned] readonly List<ScrollingItem> _itemNeedUpdated = new();
    [NonCloned] Vector2 pos;
    [NonCloned] bool isReset;
    [NonCloned] bool m_Vertical;
    [NonCloned] float m_ItemPivotY;

    public InputInfo LastInput { get; private set; }

    public UIMod? UIMod
    {
        get
        {
            if (m_UIMod is null || !m_UIMod) m_UIMod = GetComponentInParent<UISystem>(true);
            return m_UIMod;
        }
    }

    protected override void Awake()
    {
        if (item is not null && item) item.SetActive(false);
        m_UIMod = GetComponentInParent<UISystem>(true);
        rectTran = transform as RectTransform;
        if (loadFailedEffect is not null && loadFailedEffect && loadFailedEffect.GetComponentInChildren<Button>(true) is { } b)
            b.onClick.AddListener(OnReloadClicked);
    }

    protected override void Start() => InitItems();

    void OnReloadClicked()
    {
        curLoadingState = EDataLoadingState.Loading;
        if (UIMod is { } m) m.OnEvent(UIEVENT.UI_UPDATE_LIST_RELOAD, controlID, new object[] { transform });
    }

    float ListHeight => rectTran is not null && rectTran ? rectTran.rect.height : 0;
    float Pitch => itemSpace + itemHeight;
    static float HeightOf(UIUpdateEffectItem? e) => e is not null && e ? e.Height : 0;

    // ---- boxes ----

    public void InitItems()
    {
        if (_inited) return;
        _inited = true;
        if (item is null || !item || item.transform is not RectTransform tpl)
        {
            Debugger.LogError(name + " 元素未设定!");
            return;
        }
        float h = tpl.rect.height;
        if (!(h > 0) || float.IsInfinity(h))
        {
            Debugger.LogError(name + " 元素尺寸不合理!");
            return;
        }
        if (itemList.Count > 0)
        {
            Debugger.Log("容器尺寸变化");
            foreach (var b in itemList) if (b.item) Destroy(b.item.gameObject);
            itemList.Clear();
        }
        float H = ListHeight;
        anchorHeight = H;
        anchorHeightHalf = H / 2;
        itemHeight = h;
        m_ItemPivotY = tpl.pivot.y;
        float p = m_ItemPivotY;
        float c = itemSpace;
        while (true)
        {
            float noted = c;
            AddBox(ref c, tpl);
            if (noted > H) break;
        }
        anchorTopPos = H / 2 + p * h;
        // A wrapped box moves by the boxes' whole run (count × pitch), so it joins the others one pitch away;
        // the running offset counts the first gap once more, which would open a gap of itemSpace per wrap.
        anchorBottomPos = H / 2 - (c - itemSpace) + p * h;
        _exceedingDistanceLimit = 0.3f * h;
        firstItemAlignPos = itemList[0].item.anchoredPosition.y;
        lastItemAlignPos = itemSpace - H / 2 + p * h;
        dragDownAlignPos = firstItemAlignPos - HeightOf(topEffect);
        dragUpAlignPos = lastItemAlignPos + HeightOf(bottomEffect);
        RecalculateEndPoint();
    }

    void AddBox(ref float c, RectTransform tpl)
    {
        var copy = (RectTransform)Instantiate(tpl, transform, false);
        copy.localScale = Vector3.one;
        int index = itemList.Count;
        copy.name = string.Format(CultureInfo.InvariantCulture, "item_{0}", index);
        copy.gameObject.SetActive(false);
        itemList.Add(new ScrollingItem { index = index, item = copy });
        float bh = copy.rect.height;
        copy.anchoredPosition = new Vector2(0, ListHeight / 2 - c - bh * (1 - copy.pivot.y));
        c += bh + itemSpace;
    }

    public void RecalculateEndPoint()
    {
        float t = HeightOf(topEffect), b = HeightOf(bottomEffect);
        topTipPos = firstItemAlignPos - t;
        topReachPos = firstItemAlignPos - 1.5f * t;
        bottomTipPos = lastItemAlignPos + b;
        bottomReachPos = lastItemAlignPos + 1.5f * b;
    }

    public void ResetList()
    {
        InitItems();
        float H = ListHeight;
        for (int i = 0; i < itemList.Count; i++)
        {
            var b = itemList[i];
            b.index = i;
            float bh = b.item.rect.height;
            b.item.anchoredPosition = new Vector2(0, H / 2 - (itemSpace + i * (bh + itemSpace)) - bh * (1 - b.item.pivot.y));
        }
        if (loadingEffect is not null && loadingEffect) loadingEffect.transform.SetAsLastSibling();
        virtualPos = 0;
    }

    void UpdateBoxContent(ScrollingItem b)
    {
        bool show = b.index >= 0 && b.index <= maxContentIndex;
        if (b.item.gameObject.activeSelf != show) b.item.gameObject.SetActive(show);
        b.item.name = string.Format(CultureInfo.InvariantCulture, "item_{0}", b.index);
        if (show && UIMod is { } m) m.OnEvent(UIEVENT.UI_UPDATE_LIST_ONINIT_ITEM, controlID, new object[] { b.index, b.item });
    }

    public void RefreshAllList()
    {
        foreach (var b in itemList.ToArray()) if (b.item) UpdateBoxContent(b);
    }

    public ScrollingItem? GetHeadItem() => Extreme(true);
    public ScrollingItem? GetTailItem() => Extreme(false);

    ScrollingItem? Extreme(bool head)
    {
        ScrollingItem? best = null;
        foreach (var b in itemList)
        {
            if (best is not null && b.index == best.index) Debugger.LogError("元素的序号设定不对");
            if (best is null || (head ? b.index < best.index : b.index > best.index)) best = b;
        }
        return best;
    }

    public bool IsMovementEnded() => !draging && !releasing && !aligning;

    /// <summary>Maps a y through the wrap rule without moving anything.</summary>
    public float GetMajorPosition(float positionValue, out bool isJumpingToTop, out bool isJumpingToBottom)
    {
        isJumpingToTop = isJumpingToBottom = false;
        if (positionValue < anchorBottomPos) { isJumpingToTop = true; return anchorTopPos - (anchorBottomPos - positionValue); }
        if (positionValue > anchorTopPos) { isJumpingToBottom = true; return anchorBottomPos + (positionValue - anchorTopPos); }
        return positionValue;
    }

    void UpdateBoxes(float d)
    {
        if (AlignProcess is not null) d = AlignProcess(virtualPos, d);
        if (!float.IsFinite(d)) return;
        virtualPos += d;
        if (d == 0 || itemList.Count == 0) return;
        bool toTop = false;
        foreach (var b in itemList)
        {
            var ap = b.item.anchoredPosition;
            float y = GetMajorPosition(ap.y + d, out bool jt, out bool jb);
            b.item.anchoredPosition = new Vector2(ap.x, y);
            if (jt || jb) { _itemNeedUpdated.Add(b); toTop = jt; }
        }
        if (_itemNeedUpdated.Count == 0) return;
        int n = itemList.Count;
        if (toTop)
        {
            _itemNeedUpdated.Sort((a, b) => a.item.anchoredPosition.y.CompareTo(b.item.anchoredPosition.y));
            foreach (var b in _itemNeedUpdated) { b.index -= n; UpdateBoxContent(b); }
        }
        else
        {
            _itemNeedUpdated.Sort((a, b) => b.item.anchoredPosition.y.CompareTo(a.item.anchoredPosition.y));
            foreach (var b in _itemNeedUpdated) { b.index += n; UpdateBoxContent(b); }
        }
        _itemNeedUpdated.Clear();
    }

    float TopY()
    {
        var h = GetHeadItem();
        return h is null ? firstItemAlignPos : h.item.anchoredPosition.y + Pitch * h.index;
    }

    float BottomY()
    {
        var h = GetHeadItem();
        return h is null ? lastItemAlignPos : h.item.anchoredPosition.y - Pitch * (maxContentIndex - h.index);
    }

    float CalculateCurrentAlign()
    {
        float offset;
        if (slideState == SlideState.DragUp_Update) offset = dragUpAlignPos - BottomY();
        else if (slideState == SlideState.DragDown_Update) offset = dragDownAlignPos - TopY();
        else
        {
            float a = firstItemAlignPos - TopY(), e = lastItemAlignPos - BottomY();
            if (a > 0) offset = a;
            else if (e >= 0) offset = 0;
            else if (a == 0) offset = 0;
            else if (MathF.Abs(a) < MathF.Abs(e)) offset = a;
            else offset = NoMoreShowing ? e + NoMoreHeight : e;
        }
        if (OverrideAlignProcess is not null) offset = OverrideAlignProcess(virtualPos, offset);
        return offset;
    }

    bool NoMoreShowing => itemNoMore is not null && itemNoMore && itemNoMore.activeSelf;
    float NoMoreHeight => itemNoMore is not null && itemNoMore && itemNoMore.transform is RectTransform rt ? rt.rect.height : 0;

    // ---- motion ----

    public static float LimitMovingDistance(float value, float limit) => MathF.Sign(value) * MathF.Min(MathF.Abs(value), limit);
    public bool IsTooSlow(float speed) => MathF.Abs(speed) < _stopVelocityThreshold;
    public static bool IsGoingToFar(float distanceLimit, float targetDistance) => MathF.Abs(targetDistance) > distanceLimit;

    public void SetMovement(float velocity)
    {
        if (IsTooSlow(velocity)) { aligning = true; releasing = false; }
        else { baseVelocity = lastVelocity = velocity; releasing = true; aligning = false; }
        _moving = true;
    }

    float GetDistance(float dt)
    {
        float A = CalculateCurrentAlign();
        if (draging)
        {
            float s = _draggingDistance;
            if (s == 0) return 0;
            _draggingDistance = 0;
            if (A != 0 && A * s < 0) s = EdgeProcess is not null ? EdgeProcess(virtualPos, s) : s * 0.3f;
            return s;
        }
        if (aligning)
        {
            if (MathF.Abs(A) < 1) { aligning = false; return 0; }
            return LimitMovingDistance(A / 2, aligningVelocity);
        }
        if (releasing)
        {
            lastVelocity *= MathF.Pow(0.135f, dt);
            float step = LimitMovingDistance(lastVelocity, _maxMovingDistance);
            if (MathF.Abs(step) < _stopVelocityThreshold || A != 0 && A * step < 0)
            {
                releasing = false;
                aligning = true;
                // Without a hook the last step is the release's own, so the motion carries on its way for that frame.
                return ReleaseProcess is not null ? ReleaseProcess(virtualPos, step) : step;
            }
            return step;
        }
        return 0;
    }

    void EvaluatePullStates()
    {
        float top = TopY(), bottom = BottomY();
        if (top <= firstItemAlignPos && dragDownable)
        {
            if (top < topReachPos) slideState = SlideState.DragDown_ReachHold;
            else if (top < topTipPos) slideState = SlideState.DragDown_TipShow;
            else slideState = SlideState.None;
        }
        if (bottom > lastItemAlignPos && dragUpable && maxContentIndex >= itemList.Count - 2)
        {
            if (bottom > bottomReachPos)
            {
                slideState = SlideState.DragUp_ReachHold;
                if (!dragUpExecute)
                {
                    dragUpExecute = true;
                    if (UIMod is { } m) m.OnEvent(UIEVENT.UI_UPDATE_LIST_DRAG_UP, controlID, new object[] { 1, transform });
                    slideState = SlideState.DragUp_Update;
                    timeOut = TIME_OUT;
                }
            }
            else if (bottom > bottomTipPos) slideState = SlideState.DragUp_TipShow;
            else slideState = SlideState.None;
        }
        if (dragUpExecute) slideState = SlideState.DragUp_Update;
        switch (slideState)
        {
            case SlideState.DragDown_TipShow:
                topEffect?.UpdateTipPos((top - topTipPos) / (topReachPos - topTipPos));
                break;
            case SlideState.DragDown_ReachHold:
                topEffect?.UpdateTipPos(UIPullListBase.Hold(top, topReachPos, topTipPos));
                break;
            case SlideState.DragUp_TipShow:
                bottomEffect?.UpdateTipPos((bottom - bottomTipPos) / (bottomReachPos - bottomTipPos));
                break;
            case SlideState.DragUp_ReachHold:
            case SlideState.DragUp_Update:
                bottomEffect?.UpdateTipPos(UIPullListBase.Hold(bottom, bottomReachPos, bottomTipPos));
                break;
        }
    }

    void PullRelease()
    {
        switch (slideState)
        {
            case SlideState.DragDown_ReachHold:
                if (UIMod is { } m) m.OnEvent(UIEVENT.UI_UPDATE_LIST_DRAG_DOWN, controlID, new object[] { -1, transform });
                slideState = SlideState.DragDown_Update;
                timeOut = TIME_OUT;
                break;
            case SlideState.DragDown_Update:
                Debugger.LogError("错误的状态设定" + slideState);
                break;
            case SlideState.DragUp_ReachHold:
            case SlideState.DragUp_Update:
                break;
            default:
                slideState = SlideState.None;
                break;
        }
    }

    // ---- input ----

    void Sample(InputPhase phase, PointerEventData e)
    {
        var local = LocalPos(e);
        Vector2 delta;
        if (phase == InputPhase.Moved) delta = e.delta;
        else if (phase == InputPhase.Began) delta = Vector2.zero;
        else if (phase == InputPhase.Scrolled) delta = e.scrollDelta.y >= 0 ? Vector2.up : Vector2.down;
        else delta = local - _lastLocalInputPos;
        var r = rectTran is not null && rectTran ? rectTran.rect : default;
        var norm = new Vector2(r.xMax != 0 ? delta.x / r.xMax : 0, r.yMax != 0 ? delta.y / r.yMax : 0);
        float now = Time.realtimeSinceStartup;
        LastInput = new InputInfo
        {
            Phase = phase,
            DeltaLocalPos = e.delta,
            DeltaLocalPosNormalized = norm,
            DeltaTime = phase is InputPhase.Began or InputPhase.Scrolled ? 0 : now - _lastInputTime,
        };
        _lastInputTime = now;
        _lastLocalInputPos = local;
    }

    Vector2 LocalPos(PointerEventData e)
    {
        if (rectTran is null || !rectTran) return Vector2.zero;
        var cam = Camera.main;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTran, e.position, cam, out var p);
        return p;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        pos = eventData.position;
        isReset = false;
        m_Vertical = false;
        Sample(InputPhase.Began, eventData);
        aligning = releasing = false;
        _moving = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isReset)
        {
            var d = eventData.position - pos;
            if (d == Vector2.zero) return;
            isReset = true;
            m_Vertical = MathF.Abs(d.y) >= MathF.Abs(d.x);
            if (m_Vertical) draging = true;
        }
        if (!m_Vertical || !draging) return;
        Sample(InputPhase.Moved, eventData);
        _draggingDistance = eventData.delta.y;
        draging = true;
        aligning = releasing = false;
        _moving = true;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        bool wasVertical = m_Vertical && draging;
        isReset = false;
        m_Vertical = false;
        if (!wasVertical)
        {
            // A sideways gesture is not the list's: it ends without moving it.
            draging = false;
            return;
        }
        Sample(InputPhase.Ended, eventData);
        float v = eventData.delta.y;
        draging = false;
        PullRelease();
        if (slideState != SlideState.None || IsTooSlow(v)) { aligning = true; releasing = false; }
        else { baseVelocity = lastVelocity = v; releasing = true; aligning = false; }
        _moving = true;
    }

    /// <summary>The wheel does nothing here.</summary>
    public void OnScroll(PointerEventData eventData) { }

    // ---- frame ----

    protected override void Update()
    {
        if (!Mathf.Approximately(ListHeight, anchorHeight))
        {
            _inited = false;
            InitItems();
            return;
        }
        if (slideState != lastSlideState)
        {
            lastSlideState = slideState;
            ApplyIndicators();
            if (!draging) { aligning = true; releasing = false; _moving = true; }
        }
        if (curLoadingState != recordLoadingState)
        {
            recordLoadingState = curLoadingState;
            ApplyOverlays();
        }
        if (curLoadingState == EDataLoadingState.Loading)
        {
            timeOut -= Time.deltaTime;
            if (timeOut <= 0)
            {
                Debugger.LogError("刷新请求超时");
                slideState = SlideState.None;
                curLoadingState = EDataLoadingState.LoadFailed;
            }
        }
        if (_inited && _moving && itemList.Count > 0)
        {
            bool wasDragging = draging;
            float d = GetDistance(Time.deltaTime);
            UpdateBoxes(d);
            if (wasDragging && d != 0) EvaluatePullStates();
            if (!draging && !releasing && !aligning) _moving = false;
        }
    }

    void ApplyIndicators()
    {
        int top = slideState switch { SlideState.DragDown_TipShow => 0, SlideState.DragDown_ReachHold => 1, SlideState.DragDown_Update => 2, _ => -1 };
        int bottom = slideState switch { SlideState.DragUp_TipShow => 0, SlideState.DragUp_ReachHold => 1, SlideState.DragUp_Update => 2, _ => -1 };
        SetIndicator(topEffect, top);
        SetIndicator(bottomEffect, bottom);
    }

    static void SetIndicator(UIUpdateEffectItem? e, int state)
    {
        if (e is null || !e) return;
        if (state < 0) { if (e.gameObject.activeSelf) e.gameObject.SetActive(false); return; }
        if (!e.gameObject.activeSelf) e.gameObject.SetActive(true);
        e.RefreshState(state);
    }

    static void Show(GameObject? go, bool on) { if (go is not null && go && go.activeSelf != on) go.SetActive(on); }

    void ApplyOverlays()
    {
        timeOut = TIME_OUT;
        switch (curLoadingState)
        {
            case EDataLoadingState.None:
                Show(loadingEffect, false);
                Show(loadFailedEffect, false);
                break;
            case EDataLoadingState.Loading:
                Show(loadingEffect, !(slideState is SlideState.DragDown_Update or SlideState.DragUp_Update || dragUpExecute));
                Show(loadFailedEffect, false);
                Show(emptyEffect, false);
                break;
            case EDataLoadingState.LoadFailed:
                Show(loadingEffect, false);
                Show(loadFailedEffect, true);
                Show(emptyEffect, false);
                break;
        }
    }

    // ---- the logic's answers ----

    public void ResetContentInViewList(bool state, int contentLength, bool enableLoadMore, bool hasMore, bool enableReload)
    {
        draging = aligning = releasing = _moving = false;
        _draggingDistance = 0;
        ResetList();
        UpdatePage(state, contentLength, enableLoadMore, hasMore, enableReload);
    }

    public void UpdatePage(bool state, int contentLength, bool enableLoadMore, bool hasMore, bool enableReload)
    {
        dragUpExecute = false;
        if (state)
        {
            curLoadingState = EDataLoadingState.None;
            maxContentIndex = Math.Max(0, contentLength) - 1;
            RefreshAllList();
            Show(emptyEffect, contentLength <= 0);
            dragDownable = enableReload;
            dragUpable = enableLoadMore;
            UpdateNoMoreState(hasMore);
            if (!draging && !releasing) { aligning = true; _moving = true; }   // a shorter content settles back into range
        }
        else
        {
            if (maxContentIndex != 0) return;
            dragDownable = dragUpable = false;
            curLoadingState = EDataLoadingState.LoadFailed;
            UpdateNoMoreState(false);
        }
    }

    public void UpdateNoMoreState(bool state)
    {
        slideState = SlideState.None;
        Show(itemNoMore, state && maxContentIndex > itemList.Count - 2);
    }

    public void UpdateLoadMoreState(bool state) => dragUpable = state;
    public void UpdateReloadState(bool state) => dragDownable = state;
    public void UpdateLoadingState(bool state) => curLoadingState = state ? EDataLoadingState.Loading : EDataLoadingState.None;
}
