using System.Collections;
using Platform;
using Platform.EventSystems;
using Platform.UI;

/// <summary>
/// Turns a horizontal scroll rect into a pager: registered pages, moves at a fixed speed to a page's
/// position, and event 160 to the window when a move reaches its page.
/// </summary>
public class PageMgr : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float speedMax = 5;
    [NonCloned] public float speed;
    [NonCloned] public bool isDirty;
    [NonCloned] public int curIndex;
    [NonCloned] public bool isFast;
    [NonCloned] public readonly List<GameObject> pageLst = new();
    [NonCloned] Vector2 pos;
    [NonCloned] ScrollRect? m_Scroll;

    public bool IsMoving { get; private set; }

    ScrollRect? Scroll => m_Scroll is not null && m_Scroll ? m_Scroll : m_Scroll = GetComponent<ScrollRect>();

    public void ResetSpeed() => speed = pageLst.Count > 0 ? speedMax / pageLst.Count : speedMax;

    public void AddChild(int index, GameObject chlid)
    {
        if (chlid is not null && chlid)
        {
            var pc = chlid.GetComponent<PageChild>() ?? chlid.GetComponentInChildren<PageChild>(true);
            if (pc is not null && pc)
            {
                pageLst.Add(chlid);
                pc.mIndex = pageLst.Count - 1;
                pc.fScrollRect = Scroll;
            }
        }
        ResetSpeed();
    }

    float PositionOf(int index) => pageLst.Count <= 1 ? 0 : index / (float)(pageLst.Count - 1);

    public void Page2Index(int index, bool Fast)
    {
        // A pager without pages has nowhere to go.
        if (pageLst.Count == 0) return;
        index = Math.Clamp(index, 0, pageLst.Count - 1);
        isFast = Fast;
        curIndex = index;
        ResetSpeed();
        if (Scroll is not null && gameObject.activeInHierarchy) StartCoroutine(Move(PositionOf(index)));
    }

    IEnumerator Move(float t)
    {
        IsMoving = true;
        while (true)
        {
            var sr = Scroll;
            if (sr is null) { IsMoving = false; yield break; }
            if (isFast) { speed = 100; isFast = false; }
            float p = sr.horizontalNormalizedPosition, dt = Time.deltaTime;
            if (p > t) { p -= dt * speed; if (p < t) p = t; }
            else { p += dt * speed; if (p > t) p = t; }
            sr.horizontalNormalizedPosition = p;
            if (p == t)
            {
                RaiseIndex();
                ResetSpeed();
                IsMoving = false;
                yield break;
            }
            yield return new WaitForEndOfFrame();
        }
    }

    void RaiseIndex()
    {
        var mod = GetComponentInParent<UIMod>();
        var sv = GetComponent<UIScrollView>();
        if (mod is null || !mod || sv is null || !sv || curIndex >= pageLst.Count) return;
        mod.OnEvent(UIEVENT.UI_PAGE_UPDATE_INDEX, sv.controlID, new object[] { curIndex, pageLst[curIndex] });
    }

    protected override void Update()
    {
        if (!isDirty) return;
        isDirty = false;
        var sr = Scroll;
        if (sr is null || pageLst.Count == 0) return;
        float q = sr.horizontalNormalizedPosition * (pageLst.Count - 1);
        int page = (int)MathF.Floor(q);
        if (q - page > 0.5f) page++;
        curIndex = Math.Clamp(page, 0, pageLst.Count - 1);
        if (gameObject.activeInHierarchy) StartCoroutine(Move(PositionOf(curIndex)));
    }

    public void Clear()
    {
        curIndex = 0;
        if (GetComponent<UIScrollView>() is { } sv && sv && sv.content is { } c && c)
            for (int i = c.childCount - 1; i >= 0; i--) DestroyImmediate(c.GetChild(i).gameObject);
        pageLst.Clear();
    }

    public void OnBeginDrag(PointerEventData eventData) => pos = eventData.position;
    public void OnDrag(PointerEventData eventData) { }
    public void OnEndDrag(PointerEventData eventData) => Page2Index(eventData.position.x < pos.x ? curIndex + 1 : curIndex - 1, false);
}

/// <summary>
/// On a page of a <see cref="PageMgr"/>: a vertical drag scrolls the page, a horizontal one is handed to the
/// pager (which gets its own begin-drag), a quick swipe turns one page and a slow one snaps to the nearest.
/// </summary>
public class PageChild : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int NoDrag = -100;

    [NonCloned] public ScrollRect? fScrollRect;
    [NonCloned] public int mIndex;
    [NonCloned] public ScrollRect? curScrollRect;
    [NonCloned] Vector2 pos;
    [NonCloned] Vector3 pos_content;
    [NonCloned] bool isReset;
    [NonCloned] public float dlytm;
    [NonCloned] ScrollRect? myScrollRect;
    [NonCloned] public int curDragId = NoDrag;
    [NonCloned] public bool dragging;
    [NonCloned] RectTransform? tran;
    public bool needAdjust = true;

    protected override void Awake()
    {
        myScrollRect = GetComponent<ScrollRect>();
        tran = transform as RectTransform;
        if (GetComponent<UIUpdateableScrollingList>() is { } l && l) needAdjust = false;
    }

    bool HasOwn => myScrollRect is not null && myScrollRect;

    public void OnBeginDrag(PointerEventData eventData)
    {
        AdjustTransform();
        if (dragging) return;
        pos = eventData.position;
        if (HasOwn && myScrollRect!.content is { } c && c) pos_content = c.position;
        isReset = false;
        dragging = true;
        curDragId = eventData.pointerId;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != curDragId) return;
        if (!isReset)
        {
            var d = eventData.position - pos;
            if (d != Vector2.zero)
            {
                isReset = true;
                if (MathF.Abs(d.x) > MathF.Abs(d.y) && fScrollRect is not null && fScrollRect)
                {
                    if (HasOwn && myScrollRect!.content is { } c && c) c.position = pos_content;
                    curScrollRect = fScrollRect;
                    curScrollRect.OnBeginDrag(eventData);
                    dlytm = Time.time;
                    if (HasOwn) myScrollRect!.enabled = false;
                }
            }
        }
        if (curScrollRect is not null && curScrollRect) curScrollRect.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != curDragId) return;
        dragging = false;
        curDragId = NoDrag;
        if (curScrollRect is not null && curScrollRect)
        {
            curScrollRect.OnEndDrag(eventData);
            var mgr = curScrollRect.GetComponent<PageMgr>();
            if (mgr is not null && mgr)
            {
                if (Time.time - dlytm < 0.3f) mgr.Page2Index(eventData.position.x < pos.x ? mIndex + 1 : mIndex - 1, false);
                else mgr.isDirty = true;
            }
        }
        if (HasOwn) myScrollRect!.enabled = true;
        curScrollRect = null;
        isReset = false;
        AdjustTransform();
    }

    public void AdjustTransform()
    {
        if (!needAdjust || tran is null || !tran) return;
        if (tran.anchoredPosition.x != 0) tran.anchoredPosition = new Vector2(0, tran.anchoredPosition.y);
        if (HasOwn && !myScrollRect!.horizontal && myScrollRect.content is { } c && c && c.anchoredPosition.x != 0)
            c.anchoredPosition = new Vector2(0, c.anchoredPosition.y);
    }
}
