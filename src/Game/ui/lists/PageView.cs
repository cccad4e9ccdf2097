using Platform;
using Platform.EventSystems;
using Platform.UI;

/// <summary>
/// Makes a horizontal scroll rect snap to pages: on release it eases to the page nearest where the drag,
/// amplified by <see cref="sensitivity"/>, would end, and reports the page through two callbacks.
/// </summary>
public class PageView : MonoBehaviour, IBeginDragHandler, IEndDragHandler
{
    [NonCloned] public ScrollRect? rect;
    [NonCloned] public float targethorizontal;
    [NonCloned] public bool isDrag;
    [NonCloned] public readonly List<float> posList = new() { 0, 1 };
    [NonCloned] public int currentPageIndex = -1;
    public Action<int>? OnPageChanged;
    public Action<int>? OnPageChangeFinished;
    [NonCloned] public bool stopMove = true;
    public float smooting = 1;
    public float sensitivity;
    [NonCloned] public float startTime;
    [NonCloned] public float startDragHorizontal;
    [NonCloned] public bool _isPageToState;

    protected override void Awake() => rect = GetComponent<UIScrollView>() ?? GetComponent<ScrollRect>();

    public void SetPageCount(int pageNum)
    {
        posList.Clear();
        for (int i = 0; i < pageNum; i++) posList.Add(pageNum <= 1 ? 0 : i / (float)(pageNum - 1));
    }

    public void PageTo(int index)
    {
        if (index < 0 || index >= posList.Count)
        {
            Debugger.LogWarning("页码不存在");
            return;
        }
        targethorizontal = posList[index];
        stopMove = false;
        _isPageToState = true;
        SetPageIndex(index);
    }

    public void SetPageIndex(int index)
    {
        if (index == currentPageIndex) return;
        currentPageIndex = index;
        OnPageChanged?.Invoke(index);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        if (rect is not null && rect) startDragHorizontal = rect.horizontalNormalizedPosition;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (rect is null || !rect || posList.Count == 0) { isDrag = false; return; }
        float p = rect.horizontalNormalizedPosition;
        float target = Math.Clamp(p + (p - startDragHorizontal) * sensitivity, 0, 1);
        int page = 0;
        float best = float.MaxValue;
        for (int i = 0; i < posList.Count; i++)
        {
            float d = MathF.Abs(posList[i] - target);
            if (d < best) { best = d; page = i; }
        }
        SetPageIndex(page);
        targethorizontal = posList[page];
        startTime = 0;
        isDrag = false;
        stopMove = false;
        Debugger.Log("pageview index===========:" + page);
    }

    protected override void Update()
    {
        if ((isDrag || stopMove) && !_isPageToState) return;
        if (rect is null || !rect) return;
        startTime += Time.deltaTime;
        float t = startTime * smooting;
        float p = rect.horizontalNormalizedPosition;
        rect.horizontalNormalizedPosition = p + Math.Clamp(t, 0, 1) * (targethorizontal - p);
        if (t < 1) return;
        stopMove = true;
        if (_isPageToState)
        {
            startTime = 0;
            _isPageToState = false;
        }
        OnPageChangeFinished?.Invoke(currentPageIndex);
    }
}

public enum SlideType { NoState = 0, SlideState = 1, LeftSlideState = 2, RightSlideStat = 3, TeamPageLeftState = 4, VerticalSlide = 5 }

/// <summary>
/// On an inner scroll rect inside a pager: feeds every drag event to the outer scroll rect too and decides,
/// event by event, which of the two may move — by the drag's angle, or in edge mode by the inner position
/// and the swipe direction. A scroll rect switched back on during the drag gets its own begin-drag, since
/// switching it off made it forget the drag.
/// </summary>
public class ChildScrollView : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? anotherScrollRect;
    [NonCloned] public ScrollRect? thisScrollRect;
    public PageView? pageView;
    public int slideType;
    [NonCloned] public Vector2 dragBeginPosition;
    [NonCloned] public float swipeDistance;
    [NonCloned] public SlideType _currentSlideType = SlideType.NoState;

    protected override void Start()
    {
        thisScrollRect = GetComponent<ScrollRect>();
        if (anotherScrollRect is null || !anotherScrollRect)
            anotherScrollRect = GetComponentsInParent<ScrollRect>(true).FirstOrDefault(s => s != thisScrollRect);
    }

    bool HasOuter => anotherScrollRect is not null && anotherScrollRect;
    bool HasInner => thisScrollRect is not null && thisScrollRect;

    static void Set(ScrollRect? sr, bool on, PointerEventData e)
    {
        if (sr is null || !sr || sr.enabled == on) return;
        sr.enabled = on;
        if (on) sr.OnBeginDrag(e);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (HasOuter) anotherScrollRect!.OnBeginDrag(eventData);
        if (pageView is not null && pageView) pageView.OnBeginDrag(eventData);
        dragBeginPosition = eventData.position;
        if (name == "ActivityUIScrollView")
        {
            if (HasOuter) anotherScrollRect!.enabled = false;
            if (HasInner && !thisScrollRect!.enabled) Set(thisScrollRect, true, eventData);
        }
    }

    /// <summary>Degrees between the delta and the up direction; 0 for no movement.</summary>
    static float AngleFromUp(Vector2 d)
    {
        if (d == Vector2.zero) return 0;
        float cos = Math.Clamp(d.y / d.magnitude, -1, 1);
        return MathF.Acos(cos) * 180 / MathF.PI;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (HasOuter) anotherScrollRect!.OnDrag(eventData);
        swipeDistance += eventData.position.x - dragBeginPosition.x;
        dragBeginPosition = eventData.position;
        float theta = AngleFromUp(eventData.delta);
        bool horizontalDrag = theta > 45 && theta < 135;
        if (slideType == 0)
        {
            Set(thisScrollRect, !horizontalDrag, eventData);
            Set(anotherScrollRect, horizontalDrag, eventData);
            return;
        }
        float h = HasInner ? thisScrollRect!.horizontalNormalizedPosition : 0;
        if (h < 0.1f || h > 0.98f) _currentSlideType = horizontalDrag ? SlideType.NoState : SlideType.VerticalSlide;
        float d = h <= 0.98f ? (float)Math.Round(h, 2, MidpointRounding.ToEven) : h;
        if (d <= 0 && swipeDistance > 0) _currentSlideType = SlideType.LeftSlideState;
        if (d >= 0.99f && swipeDistance < 0) _currentSlideType = SlideType.RightSlideStat;
        if (d >= 0.97f && swipeDistance > 0) _currentSlideType = SlideType.TeamPageLeftState;
        if (d > 0 && d < 1) _currentSlideType = SlideType.SlideState;
        if (MathF.Abs(d - 1) < 0.0001f) _currentSlideType = SlideType.SlideState;
        bool inner, outer;
        switch (_currentSlideType)
        {
            case SlideType.SlideState:
            case SlideType.TeamPageLeftState: inner = true; outer = false; break;
            case SlideType.LeftSlideState:
            case SlideType.RightSlideStat: inner = false; outer = true; break;
            case SlideType.VerticalSlide: inner = false; outer = false; break;
            default: inner = true; outer = true; break;
        }
        Set(thisScrollRect, inner, eventData);
        Set(anotherScrollRect, outer, eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (HasOuter)
        {
            anotherScrollRect!.OnEndDrag(eventData);
            anotherScrollRect.enabled = true;
            if (HasInner) thisScrollRect!.enabled = true;
        }
        _currentSlideType = SlideType.NoState;
        Debugger.Log("Child Scroll View onEndDrag:" + pageView);
        if (pageView is not null && pageView) pageView.OnEndDrag(eventData);
        swipeDistance = 0;
    }
}

/// <summary>Puts its rect's pivot at the bottom-left corner.</summary>
public class LeftDownAnchor : MonoBehaviour
{
    protected override void Awake() => Pin();
    protected override void Start() => Pin();
    void Pin() { if (transform is RectTransform rt) rt.pivot = Vector2.zero; }
}
