namespace Platform.EventSystems;

/// <summary>Sends an event to the enabled components of an object that implement a handler interface, or to the first such object up the hierarchy.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<T1>(T1 handler, BaseEventData eventData);

    public static T ValidateEventData<T>(BaseEventData data) where T : class =>
        data as T ?? throw new ArgumentException($"Invalid type: {data.GetType()} passed to event expecting {typeof(T)}");

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDragHandler> dragHandler { get; } = (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDropHandler> dropHandler { get; } = (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = (h, d) => h.OnUpdateSelected(d);
    public static EventFunction<ISelectHandler> selectHandler { get; } = (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = (h, d) => h.OnDeselect(d);
    public static EventFunction<IMoveHandler> moveHandler { get; } = (h, d) => h.OnMove(ValidateEventData<AxisEventData>(d));
    public static EventFunction<ISubmitHandler> submitHandler { get; } = (h, d) => h.OnSubmit(d);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = (h, d) => h.OnCancel(d);

    static bool ShouldSendToComponent<T>(Component c) => c is T && (c is not Behaviour b || b.isActiveAndEnabled);

    static void GetEventList<T>(GameObject? go, List<IEventSystemHandler> results) where T : IEventSystemHandler
    {
        results.Clear();
        if (go is null || !go || !go.activeInHierarchy) return;
        var comps = go.m_Components;
        for (int i = 0; i < comps.Count; i++)
            if (ShouldSendToComponent<T>(comps[i])) results.Add((IEventSystemHandler)comps[i]);
    }

    [ThreadStatic] static List<IEventSystemHandler>? t_Handlers;

    /// <summary>Calls <paramref name="functor"/> on every enabled handler of <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : IEventSystemHandler
    {
        var list = t_Handlers ??= new List<IEventSystemHandler>();
        GetEventList<T>(target, list);
        if (list.Count == 0) return false;
        var copy = list.ToArray();
        foreach (var h in copy)
        {
            try { functor((T)h, eventData); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return copy.Length > 0;
    }

    /// <summary>Executes on the first object from <paramref name="root"/> up that handles the event; that object, or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : IEventSystemHandler
    {
        if (root is null || !root) return null;
        for (var t = root.transform; t is not null; t = t.parent)
            if (Execute(t.gameObject, eventData, callbackFunction)) return t.gameObject;
        return null;
    }

    public static bool CanHandleEvent<T>(GameObject? go) where T : IEventSystemHandler
    {
        var list = t_Handlers ??= new List<IEventSystemHandler>();
        GetEventList<T>(go, list);
        bool any = list.Count > 0;
        list.Clear();
        return any;
    }

    /// <summary>The first object from <paramref name="root"/> up with an enabled handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : IEventSystemHandler
    {
        if (root is null || !root) return null;
        for (var t = root.transform; t is not null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }
}
