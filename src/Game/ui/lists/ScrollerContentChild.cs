using System.Globalization;
using Platform;
using Platform.EventSystems;
using Platform.UI;

/// <summary>
/// On the inner of two vertically nested scroll rects: on every drag event, the world height of the inner
/// content decides whether the inner one scrolls (the blocker catches pointer hits) or the drag is handed
/// to the outer one.
/// </summary>
public class ScrollerContentChild : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? anotherScrollRect;
    public float nMaxScrollHeight = 10;
    public UIImage? viewport;
    [NonCloned] public ScrollRect? myScrollRect;
    [NonCloned] public bool dragging;
    [NonCloned] public RectTransform? tran;
    [NonCloned] public int curDragId = -100;

    protected override void Awake()
    {
        myScrollRect = GetComponent<ScrollRect>();
        tran = transform as RectTransform;
    }

    public void SetStartState()
    {
        if (anotherScrollRect is not null && anotherScrollRect) anotherScrollRect.enabled = false;
    }

    internal static void Hits(UIImage? blocker, bool on) { if (blocker is not null && blocker) blocker.raycastTarget = on; }

    /// <summary>Switches a scroll rect on or off; one switched back on mid-drag gets its own begin-drag, as switching it off made it forget the drag.</summary>
    internal static void Enable(ScrollRect? sr, bool on, PointerEventData e, bool midDrag)
    {
        if (sr is null || !sr || sr.enabled == on) return;
        sr.enabled = on;
        if (on && midDrag) sr.OnBeginDrag(e);
    }

    internal static float WorldHeight(ScrollRect? sr) => sr is not null && sr && sr.content is { } c && c ? c.position.y : 0;

    ScrollerContentPosChild? Outer => anotherScrollRect is not null && anotherScrollRect ? anotherScrollRect.GetComponent<ScrollerContentPosChild>() : null;

    void Step(PointerEventData e, bool ending)
    {
        if (dragging)
        {
            Enable(anotherScrollRect, true, e, !ending);
            Hits(viewport, false);
            if (Outer is { } o && o) o.dragging = false;
            // The outer one follows the rest of the gesture: it is not the drag's target, so it hears of it only here.
            if (anotherScrollRect is not null && anotherScrollRect)
            {
                if (ending) anotherScrollRect.OnEndDrag(e);
                else anotherScrollRect.OnDrag(e);
            }
            if (ending) EndHandOff();
            return;
        }
        if (WorldHeight(myScrollRect) < nMaxScrollHeight)
        {
            if (anotherScrollRect is not null && anotherScrollRect)
            {
                anotherScrollRect.enabled = true;
                anotherScrollRect.OnBeginDrag(e);
                Hits(viewport, false);
                if (Outer is { } o && o) o.dragging = false;
                // Only the one that took over follows the rest of the gesture.
                if (myScrollRect is not null && myScrollRect) myScrollRect.enabled = false;
            }
            dragging = true;
            if (ending)
            {
                if (anotherScrollRect is not null && anotherScrollRect) anotherScrollRect.OnEndDrag(e);
                EndHandOff();
            }
            return;
        }
        Hits(viewport, true);
        Enable(myScrollRect, true, e, !ending);
        if (anotherScrollRect is not null && anotherScrollRect) anotherScrollRect.enabled = false;
    }

    /// <summary>The gesture that was handed over has ended: the next one decides afresh, and this list scrolls again.</summary>
    void EndHandOff()
    {
        dragging = false;
        if (myScrollRect is not null && myScrollRect) myScrollRect.enabled = true;
    }

    public void OnBeginDrag(PointerEventData eventData) => Step(eventData, false);
    public void OnDrag(PointerEventData eventData) => Step(eventData, false);
    public void OnEndDrag(PointerEventData eventData) => Step(eventData, true);
}

/// <summary>
/// On the outer of two vertically nested scroll rects: the world heights of both contents decide whether the
/// outer one scrolls or hands the drag to the inner one.
/// </summary>
public class ScrollerContentPosChild : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? anotherScrollRect;
    public ScrollRect? anotherPageScrollRect;
    public float nMaxScrollHeight = 10;
    public UIImage? viewport;
    [NonCloned] public ScrollRect? myScrollRect;
    [NonCloned] public bool dragging;
    [NonCloned] public RectTransform? tran;
    [NonCloned] public int curDragId = -100;

    protected override void Awake()
    {
        myScrollRect = GetComponent<ScrollRect>();
        tran = transform as RectTransform;
    }

    public void SetStartState()
    {
        if (anotherScrollRect is not null && anotherScrollRect) anotherScrollRect.enabled = false;
        ScrollerContentChild.Hits(viewport, false);
    }

    bool HasInner => anotherScrollRect is not null && anotherScrollRect;

    public void OnBeginDrag(PointerEventData eventData)
    {
        float y = ScrollerContentChild.WorldHeight(myScrollRect);
        Debugger.LogError(y.ToString(CultureInfo.InvariantCulture));
        Step(eventData, begin: true, ending: false);
    }

    public void OnDrag(PointerEventData eventData) => Step(eventData, begin: false, ending: false);
    public void OnEndDrag(PointerEventData eventData) => Step(eventData, begin: false, ending: true);

    void Step(PointerEventData e, bool begin, bool ending)
    {
        if (dragging)
        {
            ScrollerContentChild.Hits(viewport, true);
            ScrollerContentChild.Enable(anotherScrollRect, true, e, !ending);
            if (HasInner)
            {
                if (ending) anotherScrollRect!.OnEndDrag(e);
                else anotherScrollRect!.OnDrag(e);
            }
            return;
        }
        if (ScrollerContentChild.WorldHeight(anotherScrollRect) < 5)
        {
            ScrollerContentChild.Hits(viewport, false);
            dragging = false;
        }
        if (ScrollerContentChild.WorldHeight(myScrollRect) < nMaxScrollHeight)
        {
            ScrollerContentChild.Enable(myScrollRect, true, e, !begin && !ending);
            if (HasInner) anotherScrollRect!.enabled = false;
            if (myScrollRect is not null && myScrollRect)
            {
                if (begin) myScrollRect.OnBeginDrag(e);
                else myScrollRect.OnDrag(e);
            }
            return;
        }
        dragging = true;
        if (myScrollRect is not null && myScrollRect) myScrollRect.enabled = false;
        if (HasInner)
        {
            // Switched on before its begin-drag: a disabled scroll rect ignores one.
            bool was = anotherScrollRect!.enabled;
            anotherScrollRect.enabled = true;
            if (begin || !was) anotherScrollRect.OnBeginDrag(e);
            else if (ending) anotherScrollRect.OnEndDrag(e);
            else anotherScrollRect.OnDrag(e);
        }
    }
}
