using System.Globalization;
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
/// What the paged pull-to-refresh lists share: item copies taken from a pool, the two pull indicators, the
/// pull state machine driven by the scroll view's drag and position notifications, the time-out of an
/// update state and the settle motion. The lists decide what a pull asks for.
/// </summary>
public abstract class UIPullListBase : MonoBehaviour
{
    public const float TIME_OUT = 3f;

    public GameObject? Item;
    public int controlID;
    public UIUpdateEffectItem? topEffect;
    public UIUpdateEffectItem? bottomEffect;
    public GameObject? itemNoMore;

    [NonCloned] protected UIMod? m_UIMod;
    [NonCloned] protected UIScrollView? _scrollRect;
    [NonCloned] public readonly List<Transform> m_PoolList = new();
    [NonCloned] public readonly List<Transform> m_ShowList = new();
    [NonCloned] public SlideState slideState = SlideState.None;
    [NonCloned] public SlideState lastSlideState = SlideState.None;
    [NonCloned] public float timeOut;
    [NonCloned] public float topReachPos, topTipPos, bottomReachPos, bottomTipPos;
    [NonCloned] public bool draging;
    [NonCloned] public bool dragUpExecute;
    [NonCloned] public bool dragUpable;
    [NonCloned] protected RectTransform? rectTran;
    [NonCloned] protected RectTransform? rectTranParent;
    [NonCloned] protected ContentSizeFitter? sizeFitter;
    [NonCloned] Action<Vector2>? m_OnValue, m_OnBegin, m_OnEnd;
    [NonCloned] protected Coroutine? m_Layout, m_Settle;
    [NonCloned] protected int m_Generation;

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
    protected float Overflow => Math.Max(0, ContentHeight - ViewHeight);

    /// <summary>The four thresholds from the indicators' heights, the pull-up ones beyond the content's overflow.</summary>
    protected void ComputeThresholds()
    {
        float t = HeightOf(topEffect), b = HeightOf(bottomEffect);
        topTipPos = -t;
        topReachPos = -1.5f * t;
        bottomTipPos = b + Overflow;
        bottomReachPos = 1.5f * b + Overflow;
    }

    // ---- items ----

    /// <summary>A copy of the template for a new item; the lists name it their own way.</summary>
    protected virtual Transform NewCopy(GameObject template) => Instantiate(template).transform;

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
            t = NewCopy(Item);
            t.gameObject.SetActive(false);
        }
        m_ShowList.Add(t);
        t.SetParent(null, true);
        t.SetParent(transform, false);
        t.SetAsLastSibling();
        t.localScale = Vector3.one;
        t.gameObject.SetActive(true);
        return t;
    }

    protected void ReturnToPool(IEnumerable<Transform> items)
    {
        foreach (var t in items)
        {
            if (t is null || !t) continue;
            m_ShowList.Remove(t);
            if (!m_PoolList.Contains(t)) m_PoolList.Add(t);
            t.gameObject.SetActive(false);
        }
    }

    /// <summary>Hides every shown item into the pool.</summary>
    protected void PoolAllShown()
    {
        foreach (var t in m_ShowList)
        {
            if (t is null || !t) continue;
            t.gameObject.SetActive(false);
            if (!m_PoolList.Contains(t)) m_PoolList.Add(t);
        }
        m_ShowList.Clear();
    }

    public virtual void Clear() => PoolAllShown();

    /// <summary>Builds <paramref name="n"/> entries of page <paramref name="page"/>, each filled by the logic through event 170.</summary>
    protected List<Transform> BuildEntries(int page, int n, Action<Transform, int>? place = null)
    {
        var list = new List<Transform>();
        for (int i = 0; i < n; i++)
        {
            var item = GetIdleTrs();
            if (item is null) break;
            place?.Invoke(item, i);
            Raise(UIEVENT.UILIST_PAGE_ONINIT_ITEM, new object[] { page, i, item });
            if (!item) continue;   // the logic destroyed it
            item.gameObject.SetActive(true);
            list.Add(item);
        }
        return list;
    }

    /// <summary>Runs <paramref name="act"/> once the user is not dragging, or at once on an inactive list.</summary>
    protected void WhenNotDragging(Action act)
    {
        if (IsDestroyed) return;
        if (!gameObject.activeInHierarchy) { act(); return; }
        StartCoroutine(CoWhenNotDragging(act, m_Generation));
    }

    IEnumerator CoWhenNotDragging(Action act, int gen)
    {
        while (draging) yield return new WaitForSeconds(0.1f);
        if (gen != m_Generation || IsDestroyed) yield break;
        act();
    }

    /// <summary>
    /// The content's layout on sizes measured now (the group's inputs first, then the fitter), so a test of the
    /// content's height sees the entries just built rather than last frame's.
    /// </summary>
    protected void LayoutNow()
    {
        if (rectTran is not null && rectTran) LayoutRebuilder.ForceRebuildLayoutImmediate(rectTran);
        if (sizeFitter is not null && sizeFitter) sizeFitter.SetLayoutVertical();
    }

    public void UpdateLoadMoreState(bool state) => dragUpable = state;
    public void ResetSlideState() => slideState = SlideState.None;

    // ---- pull state machine ----

    /// <summary>The pull-up thresholds the state machine reads.</summary>
    protected virtual float UpTip => bottomTipPos;
    protected virtual float UpReach => bottomReachPos;

    /// <summary>The pull has passed the reach line upward during a drag: asks for more when the list allows; true when asked.</summary>
    protected abstract bool RequestWhilePullingUp();
    /// <summary>The drag ended past the reach line downward / upward: asks the logic; true when asked.</summary>
    protected abstract bool RequestOnReleaseDown();
    protected abstract bool RequestOnReleaseUp();

    protected virtual void OnDragBegin()
    {
        draging = true;
        dragUpExecute = false;
        if (m_Layout is not null) { StopCoroutine(m_Layout); m_Layout = null; }
        if (m_Settle is not null) { StopCoroutine(m_Settle); m_Settle = null; }
        if (rectTran is not null && rectTran) rectTran.DOKill();
        slideState = SlideState.None;
    }

    protected virtual void OnContentScrolled()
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
            if (y > UpReach)
            {
                slideState = SlideState.DragUp_ReachHold;
                if (!dragUpExecute && RequestWhilePullingUp())
                {
                    dragUpExecute = true;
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
                bottomEffect?.UpdateTipPos((y - UpTip) / (UpReach - UpTip));
                break;
            case SlideState.DragUp_ReachHold:
            case SlideState.DragUp_Update:
                bottomEffect?.UpdateTipPos(Hold(y, UpReach, UpTip));
                break;
        }
    }

    /// <summary>1 + min(r, 1) with r = 0.5 × (y − reach) / (reach − tip), or 1 for a negative r.</summary>
    public static float Hold(float y, float reach, float tip)
    {
        float d = reach - tip;
        float r = d == 0 ? 0 : 0.5f * (y - reach) / d;
        return r >= 0 ? 1 + Math.Min(r, 1) : 1;
    }

    protected virtual void OnDragEnd()
    {
        draging = false;
        switch (slideState)
        {
            case SlideState.DragDown_ReachHold:
                if (RequestOnReleaseDown())
                {
                    slideState = SlideState.DragDown_Update;
                    timeOut = TIME_OUT;
                }
                break;
            case SlideState.DragDown_Update:
                Debugger.LogError("错误的状态设定" + slideState);
                break;
            case SlideState.DragUp_ReachHold:
                if (RequestOnReleaseUp())
                {
                    slideState = SlideState.DragUp_Update;
                    timeOut = TIME_OUT;
                }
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

/// <summary>
/// A vertical list filled page by page: a pull down past the top indicator asks the window to refresh
/// (event 171 with page −1), a pull up past the end asks for the next page; the logic answers with
/// <see cref="ReSize"/> or <see cref="AddPage"/>, which raise event 170 for every entry to fill.
/// </summary>
public class UIListViewPage : UIPullListBase
{
    public static int iiii;

    public int EveryNum = 10;
    public int ExcludeNum;
    [NonCloned] public readonly List<LstIndexP> mPageLst = new();
    [NonCloned] public float upTime;

    protected override void Awake()
    {
        base.Awake();
        RecalculateEndPoint();
    }

    public void RecalculateEndPoint() => ComputeThresholds();

    public float BottomTipPos { get { ComputeThresholds(); return bottomTipPos; } }
    public float BottomReachPos { get { ComputeThresholds(); return bottomReachPos; } }
    protected override float UpTip => BottomTipPos;
    protected override float UpReach => BottomReachPos;

    protected override Transform NewCopy(GameObject template)
    {
        var t = Instantiate(template).transform;
        t.name = iiii.ToString(CultureInfo.InvariantCulture);
        iiii++;
        return t;
    }

    public void RemoveChild2Pool(LstIndexP P) => ReturnToPool(P.childLst);

    public override void Clear()
    {
        PoolAllShown();
        mPageLst.Clear();
    }

    /// <summary>Rebuilds the list as page 0 with <paramref name="N"/> entries; waits while the user drags.</summary>
    public void ReSize(int N, bool Repos) => WhenNotDragging(() => DoReSize(Math.Max(0, N), Repos));

    void DoReSize(int N, bool Repos)
    {
        if (itemNoMore is not null && itemNoMore) itemNoMore.SetActive(false);
        iiii = 0;
        PoolAllShown();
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
        page.childLst.AddRange(BuildEntries(0, N));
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
        page.childLst.AddRange(BuildEntries(pIndex, N));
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

    int NextPageIndex => mPageLst.Count > 0 ? mPageLst[^1].pageIndex + 1 : 0;

    protected override bool RequestWhilePullingUp()
    {
        if (Time.time - upTime <= 0.5f) return false;
        upTime = Time.time;
        Raise(UIEVENT.UILIST_PAGE_UPDATE, new object[] { NextPageIndex, transform });
        return true;
    }

    protected override bool RequestOnReleaseDown()
    {
        Raise(UIEVENT.UILIST_PAGE_UPDATE, new object[] { -1, transform });
        return true;
    }

    protected override bool RequestOnReleaseUp()
    {
        Raise(UIEVENT.UILIST_PAGE_UPDATE, new object[] { NextPageIndex, transform });
        return true;
    }

    // ---- layout pass ----

    void StartLayout()
    {
        if (IsDestroyed || !gameObject.activeInHierarchy) { LayoutNow(); RecalculateEndPoint(); slideState = SlideState.None; return; }
        if (m_Layout is not null) StopCoroutine(m_Layout);
        m_Layout = StartCoroutine(CoLayout());
    }

    IEnumerator CoLayout()
    {
        LayoutNow();
        yield return new WaitForEndOfFrame();
        RecalculateEndPoint();
        slideState = SlideState.None;
        m_Layout = null;
    }
}
