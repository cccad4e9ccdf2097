using System.Collections;
using Platform;
using Platform.Tween;
using Platform.UI;

/// <summary>The pull state of a pull-to-refresh list.</summary>
public enum SlideState
{
    None = 0,
    DragDown_TipShow = 1,
    DragDown_ReachHold = 2,
    DragDown_Update = 3,
    DragUp_TipShow = 4,
    DragUp_ReachHold = 5,
    DragUp_Update = 6,
}

/// <summary>A page of <see cref="UIListViewPage"/>: its index and its items in entry order.</summary>
public class LstIndexP
{
    public int pageIndex;
    public List<Transform> childLst = new();
}

/// <summary>
/// A vertical list filled page by page: a pull down past the top indicator asks the window to refresh
/// (event 171 with page −1), a pull up past the end asks for the next page; the logic answers with
/// <see cref="ReSize"/> or <see cref="AddPage"/>, which raise event 170 for every entry to fill.
/// </summary>
public class UIListViewPage : MonoBehaviour
{
    public const float TIME_OUT = 3f;
    public static int iiii;

    public GameObject? Item;
    public int controlID;
    public int EveryNum = 10;
    public int ExcludeNum;
    public UIUpdateEffectItem? topEffect;
    public UIUpdateEffectItem? bottomEffect;
    public GameObject? itemNoMore;

    [NonCloned] protected UIMod? m_UIMod;
    [NonCloned] protected UIScrollView? _scrollRect;
    [NonCloned] public readonly List<Transform> m_PoolList = new();
    [NonCloned] public readonly List<Transform> m_ShowList = new();
    [NonCloned] public readonly List<LstIndexP> mPageLst = new();
    [NonCloned] public SlideState slideState = SlideState.None;
    [NonCloned] public SlideState lastSlideState = SlideState.None;
    [NonCloned] public float timeOut;
    [NonCloned] public float topReachPos, topTipPos, bottomReachPos, bottomTipPos;
    [NonCloned] public bool draging;
    [NonCloned] public bool dragUpExecute;
    [NonCloned] public bool dragUpable;
    [NonCloned] public float upTime;
    [NonCloned] protected RectTransform? rectTran;
    [NonCloned] protected RectTransform? rectTranParent;
    [NonCloned] protected ContentSizeFitter? sizeFitter;
    [NonCloned] Action<Vector2>? m_OnValue, m_OnBegin, m_OnEnd;
    [NonCloned] Coroutine? m_Layout, m_Settle;
    [NonCloned] int m_Generation;

    public UIMod? UIModule => m_UIMod;

    protected override void Awake()
    {
        if (Item is not null && Item) Item.SetActive(false);
        m_UIMod = GetComponentInParent<UISystem>(true);
        _scrollRect = GetComponentInParent<UIScrollView>(true);
        rectTran = transform as RectTransform;
        rectTranParent = transform.parent as RectTransform;
        sizeFitter = GetComponent<ContentSizeFitter>();
        if (_scrollRect is not null && _scrollRect)
        {
            if (_scrollRect.content is { } c && c) c.pivot = new Vector2(0, 1);
            _scrollRect.dragEventOn = true;
            m_OnValue = _ => OnContentScrolled();
            m_OnBegin = _ => OnDragBegin();
            m_OnEnd = _ => OnDragEnd();
            _scrollRect.onValueChanged.AddListener(m_OnValue);
            _scrollRect.OnDragBegin.AddListener(m_OnBegin);
            _scrollRect.OnDragEnd.AddListener(m_OnEnd);
        }
        RecalculateEndPoint();
    }

    protected override void OnDestroy()
    {
        m_Generation++;
        Clear();
        foreach (var t in m_PoolList) if (t) Destroy(t.gameObject);
        m_PoolList.Clear();
        if (_scrollRect is null || !_scrollRect) return;
        if (m_OnValue is not null) _scrollRect.onValueChanged.RemoveListener(m_OnValue);
        if (m_OnBegin is not null) _scrollRect.OnDragBegin.RemoveListener(m_OnBegin);
        if (m_OnEnd is not null) _scrollRect.OnDragEnd.RemoveListener(m_OnEnd);
    }

    public void SetMod()
    {
        if (m_UIMod is null || !m_UIMod) m_UIMod = GetComponentInParent<UISystem>(true);
    }

    protected bool CanRaise => this && !IsDestroyed && m_UIMod is not null && m_UIMod;

    protected void Raise(int id, object value)
    {
        if (CanRaise) m_UIMod!.OnEvent(id, controlID, value);
    }

    // ---- geometry ----

    protected float ContentY => rectTran is not null && rectTran ? rectTran.anchoredPosition.y : 0;
    protected float ContentHeight => rectTran is not null && rectTran ? rectTran.rect.height : 0;
    protected float ViewHeight => rectTranParent is not null && rectTranParent ? rectTranParent.rect.height : 0;
    protected static float HeightOf(UIUpdateEffectItem? e) => e is not null && e ? e.Height : 0;

    public void RecalculateEndPoint()
    {
        float t = HeightOf(topEffect);
        topTipPos = -t;
        topReachPos = -1.5f * t;
        _ = BottomTipPos;
        _ = BottomReachPos;
    }

    float Overflow => Math.Max(0, ContentHeight - ViewHeight);

    public float BottomTipPos => bottomTipPos = HeightOf(bottomEffect) + Overflow;
    public float BottomReachPos => bottomReachPos = 1.5f * HeightOf(bottomEffect) + Overflow;

    // ---- items ----

    public Transform? GetIdleTrs()
    {
        Transform t;
        if (m_PoolList.Count > 0)
        {
            t = m_PoolList[0];
            m_PoolList.RemoveAt(0);
        }
        else
        {
            if (Item is null || !Item) return null;
            t = Instantiate(Item).transform;
            t.gameObject.SetActive(false);
            t.name = iiii.ToString();
            iiii++;
        }
        m_ShowList.Add(t);
        t.SetParent(null, true);
        t.SetParent(transform, false);
        t.SetAsLastSibling();
        t.localScale = Vector3.one;
        t.gameObject.SetActive(true);
        return t;
    }

    public void RemoveChild2Pool(LstIndexP P)
    {
        foreach (var t in P.childLst)
        {
            if (t is null || !t) continue;
            m_ShowList.Remove(t);
            if (!m_PoolList.Contains(t)) m_PoolList.Add(t);
            t.gameObject.SetActive(false);
        }
    }

    public void Clear()
    {
        foreach (var t in m_ShowList)
        {
            if (t is null || !t) continue;
            t.gameObject.SetActive(false);
            m_PoolList.Add(t);
        }
        m_ShowList.Clear();
        mPageLst.Clear();
    }

    // ---- logic's answers ----

    /// <summary>Rebuilds the list as page 0 with <paramref name="N"/> entries; waits while the user drags.</summary>
    public void ReSize(int N, bool Repos)
    {
        if (IsDestroyed) return;
        int gen = m_Generation;
        if (gameObject.activeInHierarchy) StartCoroutine(CoReSize(Math.Max(0, N), Repos, gen));
        else DoReSize(Math.Max(0, N), Repos);
    }

    IEnumerator CoReSize(int N, bool Repos, int gen)
    {
        while (draging) yield return new WaitForSeconds(0.1f);
        if (gen != m_Generation || IsDestroyed) yield break;
        DoReSize(N, Repos);
    }

    void DoReSize(int N, bool Repos)
    {
        if (itemNoMore is not null && itemNoMore) itemNoMore.SetActive(false);
        iiii = 0;
        foreach (var t in m_ShowList)
        {
            if (t is null || !t) continue;
            t.gameObject.SetActive(false);
            m_PoolList.Add(t);
        }
        m_ShowList.Clear();
        if (Repos)
        {
            foreach (var p in mPageLst)
            {
                foreach (var t in p.childLst) if (t) DestroyImmediate(t.gameObject);
                p.childLst.Clear();
            }
            foreach (var t in m_PoolList) if (t) DestroyImmediate(t.gameObject);
            m_PoolList.Clear();
        }
        mPageLst.Clear();
        var page = new LstIndexP { pageIndex = 0 };
        for (int i = 0; i < N; i++)
        {
            var item = GetIdleTrs();
            if (item is null) break;
            Raise(UIEVENT.UILIST_PAGE_ONINIT_ITEM, new object[] { 0, i, item });
            if (!item) continue;   // the logic destroyed it
            item.gameObject.SetActive(true);
            page.childLst.Add(item);
        }
        mPageLst.Add(page);
        if (itemNoMore is not null && itemNoMore) itemNoMore.transform.SetAsLastSibling();
        StartLayout();
        bool ended = ExcludeNum <= 0 ? N < EveryNum : N < EveryNum - ExcludeNum;
        dragUpable = !ended;
        UpdateNoMoreState(ended);
        if (Repos) StartSettle();
    }

    /// <summary>Appends page <paramref name="pIndex"/> with <paramref name="N"/> entries.</summary>
    public void AddPage(int N, int pIndex)
    {
        if (pIndex < 0 || IsDestroyed) return;
        upTime = Time.time;
        var page = new LstIndexP { pageIndex = pIndex };
        for (int i = 0; i < N; i++)
        {
            var item = GetIdleTrs();
            if (item is null) break;
            Raise(UIEVENT.UILIST_PAGE_ONINIT_ITEM, new object[] { pIndex, i, item });
            if (!item) continue;
            item.gameObject.SetActive(true);
            page.childLst.Add(item);
        }
        mPageLst.Add(page);
        dragUpable = N == EveryNum;
        UpdateNoMoreState(N < EveryNum);
        StartLayout();
    }

    public void UpdateNoMoreState(bool state)
    {
        slideState = SlideState.None;
        if (itemNoMore is not null && itemNoMore)
        {
            LayoutNow();
            bool show = state && ContentHeight > ViewHeight;
            if (itemNoMore.activeSelf != show) itemNoMore.SetActive(show);
            itemNoMore.transform.SetAsLastSibling();
        }
        StartLayout();
    }

    public void UpdateLoadMoreState(bool state) => dragUpable = state;
    public void ResetSlideState() => slideState = SlideState.None;

    protected int NextPageIndex => mPageLst.Count > 0 ? mPageLst[^1].pageIndex + 1 : 0;

    // ---- layout pass ----

    void StartLayout()
    {
        if (IsDestroyed || !gameObject.activeInHierarchy) { LayoutNow(); RecalculateEndPoint(); slideState = SlideState.None; return; }
        if (m_Layout is not null) StopCoroutine(m_Layout);
        m_Layout = StartCoroutine(CoLayout());
    }

    /// <summary>
    /// The fitter's vertical layout, on sizes measured now: the group's inputs are computed first, so the
    /// no-more marker's overflow test sees the entries just built rather than last frame's height.
    /// </summary>
    protected void LayoutNow()
    {
        if (rectTran is not null && rectTran) LayoutRebuilder.ForceRebuildLayoutImmediate(rectTran);
        if (sizeFitter is not null && sizeFitter) sizeFitter.SetLayoutVertical();
    }

    IEnumerator CoLayout()
    {
        LayoutNow();
        yield return new WaitForEndOfFrame();
        RecalculateEndPoint();
        slideState = SlideState.None;
        m_Layout = null;
    }

    // ---- pull state machine ----

    void OnDragBegin()
    {
        draging = true;
        dragUpExecute = false;
        if (m_Layout is not null) { StopCoroutine(m_Layout); m_Layout = null; }
        if (m_Settle is not null) { StopCoroutine(m_Settle); m_Settle = null; }
        if (rectTran is not null && rectTran) rectTran.DOKill();
        slideState = SlideState.None;
    }

    void OnContentScrolled()
    {
        if (!draging) return;
        float y = ContentY;
        if (y <= 0)
        {
            if (y < topReachPos) slideState = SlideState.DragDown_ReachHold;
            else if (y < topTipPos) slideState = SlideState.DragDown_TipShow;
            else if (y < 0) slideState = SlideState.None;
        }
        else if (dragUpable)
        {
            if (y > BottomReachPos)
            {
                slideState = SlideState.DragUp_ReachHold;
                if (!dragUpExecute && Time.time - upTime > 0.5f)
                {
                    dragUpExecute = true;
                    upTime = Time.time;
                    Raise(UIEVENT.UILIST_PAGE_UPDATE, new object[] { NextPageIndex, transform });
                    slideState = SlideState.DragUp_Update;
                    timeOut = TIME_OUT;
                }
            }
            else if (y > bottomTipPos) slideState = SlideState.DragUp_TipShow;
            else slideState = SlideState.None;
        }
        if (dragUpExecute) slideState = SlideState.DragUp_Update;
        switch (slideState)
        {
            case SlideState.DragDown_TipShow:
                topEffect?.UpdateTipPos((y - topTipPos) / (topReachPos - topTipPos));
                break;
            case SlideState.DragDown_ReachHold:
                topEffect?.UpdateTipPos(Hold(y, topReachPos, topTipPos));
                break;
            case SlideState.DragUp_TipShow:
                bottomEffect?.UpdateTipPos((y - BottomTipPos) / (BottomReachPos - BottomTipPos));
                break;
            case SlideState.DragUp_ReachHold:
            case SlideState.DragUp_Update:
                bottomEffect?.UpdateTipPos(Hold(y, BottomReachPos, BottomTipPos));
                break;
        }
    }

    /// <summary>1 + min(r, 1) with r = 0.5 × (y − reach) / (reach − tip), or 1 for a negative r.</summary>
    protected static float Hold(float y, float reach, float tip)
    {
        float d = reach - tip;
        float r = d == 0 ? 0 : 0.5f * (y - reach) / d;
        return r >= 0 ? 1 + Math.Min(r, 1) : 1;
    }

    void OnDragEnd()
    {
        draging = false;
        switch (slideState)
        {
            case SlideState.DragDown_ReachHold:
                Raise(UIEVENT.UILIST_PAGE_UPDATE, new object[] { -1, transform });
                slideState = SlideState.DragDown_Update;
                timeOut = TIME_OUT;
                break;
            case SlideState.DragDown_Update:
                Debugger.LogError("错误的状态设定" + slideState);
                break;
            case SlideState.DragUp_ReachHold:
                Raise(UIEVENT.UILIST_PAGE_UPDATE, new object[] { NextPageIndex, transform });
                slideState = SlideState.DragUp_Update;
                timeOut = TIME_OUT;
                break;
            case SlideState.DragUp_Update:
                break;
            default:
                slideState = SlideState.None;
                break;
        }
    }

    protected override void Update()
    {
        if (slideState != lastSlideState)
        {
            lastSlideState = slideState;
            ApplyIndicators(slideState);
            if (!draging) StartSettle();
        }
        if (slideState is SlideState.DragDown_Update or SlideState.DragUp_Update)
        {
            timeOut -= Time.deltaTime;
            if (timeOut <= 0)
            {
                Debugger.LogError("刷新请求超时");
                slideState = SlideState.None;
            }
        }
    }

    protected void ApplyIndicators(SlideState s)
    {
        int top = s switch { SlideState.DragDown_TipShow => 0, SlideState.DragDown_ReachHold => 1, SlideState.DragDown_Update => 2, _ => -1 };
        int bottom = s switch { SlideState.DragUp_TipShow => 0, SlideState.DragUp_ReachHold => 1, SlideState.DragUp_Update => 2, _ => -1 };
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

    // ---- settle ----

    protected void StartSettle()
    {
        if (IsDestroyed || !gameObject.activeInHierarchy) return;
        if (m_Settle is not null) StopCoroutine(m_Settle);
        m_Settle = StartCoroutine(CoSettle());
    }

    IEnumerator CoSettle()
    {
        var sv = _scrollRect;
        if (sv is null || !sv || rectTran is null || !rectTran) yield break;
        var state = slideState;
        if (state is SlideState.DragDown_Update or SlideState.DragUp_Update)
        {
            sv.movementType = ScrollRect.MovementType.Unrestricted;
            sv.elasticity = 0;
            sv.inertia = false;
            sv.StopMovement();
            yield return new WaitForEndOfFrame();
            if (IsDestroyed || rectTran is null || !rectTran) yield break;
            var target = slideState == SlideState.DragDown_Update ? new Vector2(0, topTipPos)
                : slideState == SlideState.DragUp_Update ? new Vector2(0, bottomTipPos) : Vector2.zero;
            var rt = rectTran;
            rt.DOKill();
            rt.DOAnchorPos(target, 0.3f).SetEase(Ease.OutCirc).OnComplete(() => { if (rt) rt.anchoredPosition = target; });
        }
        else
        {
            sv.movementType = ScrollRect.MovementType.Elastic;
            sv.elasticity = 0.135f;
            sv.inertia = true;
        }
        m_Settle = null;
    }
}
