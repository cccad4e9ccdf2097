namespace Platform.EventSystems;

/// <summary>Turns device input into events for the event system it sits beside.</summary>
[RequireComponent(typeof(EventSystem))]
public abstract class BaseInputModule : UIBehaviour
{
    protected readonly List<RaycastResult> m_RaycastResultCache = new();
    AxisEventData? m_AxisEventData;
    BaseEventData? m_BaseEventData;
    EventSystem? m_EventSystem;

    protected EventSystem eventSystem => m_EventSystem is not null && m_EventSystem ? m_EventSystem : (m_EventSystem = GetComponent<EventSystem>()!);

    public abstract void Process();
    public virtual void UpdateModule() { }
    public virtual bool IsModuleSupported() => true;
    public virtual bool ShouldActivateModule() => isActiveAndEnabled;
    public virtual void ActivateModule() { }
    public virtual void DeactivateModule() { }
    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var c in candidates) if (c.gameObject is not null && c.gameObject) return c;
        return default;
    }

    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        if (new Vector2(x, y).sqrMagnitude < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    protected static GameObject? FindCommonRoot(GameObject? g1, GameObject? g2)
    {
        if (g1 is null || g2 is null) return null;
        for (var t1 = g1.transform; t1 is not null; t1 = t1.parent)
            for (var t2 = g2.transform; t2 is not null; t2 = t2.parent)
                if (t1 == t2) return t1.gameObject;
        return null;
    }

    /// <summary>Exit events up from the old target to the common root, enter events down to the new one.</summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, GameObject? newEnterTarget)
    {
        if (newEnterTarget is null || currentPointerData.pointerEnter is null)
        {
            foreach (var h in currentPointerData.hovered.ToArray()) ExecuteEvents.Execute(h, currentPointerData, ExecuteEvents.pointerExitHandler);
            currentPointerData.hovered.Clear();
            if (newEnterTarget is null) { currentPointerData.pointerEnter = null; return; }
        }
        if (currentPointerData.pointerEnter == newEnterTarget && newEnterTarget) return;
        var commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        if (currentPointerData.pointerEnter is not null)
        {
            for (var t = currentPointerData.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (commonRoot is not null && commonRoot.transform == t) break;
                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Remove(t.gameObject);
            }
        }
        currentPointerData.pointerEnter = newEnterTarget;
        if (newEnterTarget is not null)
        {
            for (var t = newEnterTarget.transform; t is not null && t.gameObject != commonRoot; t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
                currentPointerData.hovered.Add(t.gameObject);
            }
        }
    }

    protected virtual AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        m_AxisEventData ??= new AxisEventData(eventSystem);
        m_AxisEventData.Reset();
        m_AxisEventData.moveVector = new Vector2(x, y);
        m_AxisEventData.moveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return m_AxisEventData;
    }

    protected virtual BaseEventData GetBaseEventData()
    {
        m_BaseEventData ??= new BaseEventData(eventSystem);
        m_BaseEventData.Reset();
        return m_BaseEventData;
    }
}

/// <summary>Pointer bookkeeping shared by the mouse and touch modules: press, release, move, drag.</summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int kMouseLeftId = -1, kMouseRightId = -2, kMouseMiddleId = -3, kFakeTouchesId = -4;

    protected readonly Dictionary<int, PointerEventData> m_PointerData = new();

    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (!m_PointerData.TryGetValue(id, out data!) && create)
        {
            data = new PointerEventData(eventSystem) { pointerId = id };
            m_PointerData[id] = data;
            return true;
        }
        return false;
    }

    protected void RemovePointerData(PointerEventData data) => m_PointerData.Remove(data.pointerId);

    public override bool IsPointerOverGameObject(int pointerId) =>
        m_PointerData.TryGetValue(pointerId, out var d) && d.pointerEnter is not null;

    protected PointerEventData GetTouchPointerEventData(Touch input, out bool pressed, out bool released)
    {
        bool created = GetPointerData(input.fingerId, out var pointerData, true);
        pointerData.Reset();
        pressed = created || input.phase == TouchPhase.Began;
        released = input.phase is TouchPhase.Canceled or TouchPhase.Ended;
        if (created) pointerData.position = input.position;
        pointerData.delta = pressed ? Vector2.zero : input.position - pointerData.position;
        pointerData.position = input.position;
        pointerData.button = PointerEventData.InputButton.Left;
        eventSystem.RaycastAll(pointerData, m_RaycastResultCache);
        pointerData.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
        m_RaycastResultCache.Clear();
        return pointerData;
    }

    protected static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).sqrMagnitude >= threshold * threshold;

    protected virtual void ProcessMove(PointerEventData pointerEvent)
    {
        var target = pointerEvent.pointerCurrentRaycast.gameObject;
        HandlePointerExitAndEnter(pointerEvent, target);
    }

    protected virtual void ProcessDrag(PointerEventData pointerEvent)
    {
        if (!pointerEvent.IsPointerMoving() || pointerEvent.pointerDrag is null) return;
        if (!pointerEvent.dragging && ShouldStartDrag(pointerEvent.pressPosition, pointerEvent.position, eventSystem.pixelDragThreshold, pointerEvent.useDragThreshold))
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.beginDragHandler);
            pointerEvent.dragging = true;
        }
        if (pointerEvent.dragging)
        {
            // A drag that another object took over cancels the press (and its click).
            if (pointerEvent.pointerPress != pointerEvent.pointerDrag)
            {
                ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
                pointerEvent.eligibleForClick = false;
                pointerEvent.pointerPress = null;
                pointerEvent.rawPointerPress = null;
            }
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.dragHandler);
        }
    }

    protected void DeselectIfSelectionChanged(GameObject? currentOverGo, BaseEventData pointerEvent)
    {
        var selectHandlerGO = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (selectHandlerGO != eventSystem.currentSelectedGameObject) eventSystem.SetSelectedGameObject(null, pointerEvent);
    }

    protected void PressPointer(PointerEventData pointerEvent, GameObject? currentOverGo)
    {
        pointerEvent.eligibleForClick = true;
        pointerEvent.delta = Vector2.zero;
        pointerEvent.dragging = false;
        pointerEvent.useDragThreshold = true;
        pointerEvent.pressPosition = pointerEvent.position;
        pointerEvent.pointerPressRaycast = pointerEvent.pointerCurrentRaycast;
        DeselectIfSelectionChanged(currentOverGo, pointerEvent);

        var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.pointerDownHandler);
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        newPressed ??= newClick;
        float time = Time.unscaledTime;
        if (newPressed == pointerEvent.lastPress && newPressed is not null)
        {
            float diffTime = time - pointerEvent.clickTime;
            pointerEvent.clickCount = diffTime < 0.3f ? pointerEvent.clickCount + 1 : 1;
        }
        else pointerEvent.clickCount = 1;
        pointerEvent.pointerPress = newPressed;
        pointerEvent.rawPointerPress = currentOverGo;
        pointerEvent.pointerClick = newClick;
        pointerEvent.clickTime = time;

        pointerEvent.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
        if (pointerEvent.pointerDrag is not null)
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.initializePotentialDrag);
    }

    protected void ReleasePointer(PointerEventData pointerEvent, GameObject? currentOverGo)
    {
        ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
        var pointerClickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        if (pointerEvent.pointerPress is not null && pointerEvent.pointerPress == pointerClickHandler && pointerEvent.eligibleForClick)
            ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerClickHandler);
        if (pointerEvent.pointerDrag is not null && pointerEvent.dragging)
            ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.dropHandler);
        pointerEvent.eligibleForClick = false;
        pointerEvent.pointerPress = null;
        pointerEvent.rawPointerPress = null;
        pointerEvent.pointerClick = null;
        if (pointerEvent.pointerDrag is not null && pointerEvent.dragging)
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.endDragHandler);
        pointerEvent.dragging = false;
        pointerEvent.pointerDrag = null;
    }

    public override void DeactivateModule()
    {
        foreach (var d in m_PointerData.Values.ToArray()) HandlePointerExitAndEnter(d, null);
        m_PointerData.Clear();
    }
}

/// <summary>
/// Mouse (left, right and middle buttons, wheel), touches and keyboard navigation (arrows move, return
/// submits, escape cancels). The primary touch that the mouse itself produces is left to the mouse path.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    Vector2 m_LastMousePosition, m_MousePosition;
    bool m_MouseSeen;

    public bool forceModuleActive { get; set; }
    public float inputActionsPerSecond { get; set; } = 10f;
    public float repeatDelay { get; set; } = 0.5f;
    public string horizontalAxis { get; set; } = "Horizontal";
    public string verticalAxis { get; set; } = "Vertical";
    public string submitButton { get; set; } = "Submit";
    public string cancelButton { get; set; } = "Cancel";

    public override void UpdateModule()
    {
        m_LastMousePosition = m_MouseSeen ? m_MousePosition : (Vector2)Input.mousePosition;
        m_MousePosition = Input.mousePosition;
        m_MouseSeen = true;
    }

    public override void ActivateModule()
    {
        m_MousePosition = Input.mousePosition;
        m_LastMousePosition = m_MousePosition;
        m_MouseSeen = true;
        var toSelect = eventSystem.currentSelectedGameObject ?? eventSystem.firstSelectedGameObject;
        eventSystem.SetSelectedGameObject(toSelect, GetBaseEventData());
    }

    public override void Process()
    {
        bool usedEvent = SendUpdateEventToSelectedObject();
        ProcessTouchEvents();
        ProcessMouseEvent();
        if (eventSystem.sendNavigationEvents)
        {
            if (!usedEvent) usedEvent |= SendMoveEventToSelectedObject();
            if (!usedEvent) SendSubmitEventToSelectedObject();
        }
    }

    static bool MouseOwnsPrimaryTouch => Input.GetMouseButton(0) || Input.GetMouseButtonUp(0) || Input.GetMouseButtonDown(0);

    bool ProcessTouchEvents()
    {
        bool any = false;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.type == TouchType.Indirect) continue;
            if (touch.fingerId == 0 && MouseOwnsPrimaryTouch) continue;
            any = true;
            var pointer = GetTouchPointerEventData(touch, out bool pressed, out bool released);
            ProcessTouchPress(pointer, pressed, released);
            if (!released) { ProcessMove(pointer); ProcessDrag(pointer); }
            else RemovePointerData(pointer);
        }
        return any;
    }

    protected void ProcessTouchPress(PointerEventData pointerEvent, bool pressed, bool released)
    {
        var currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            if (pointerEvent.pointerEnter != currentOverGo)
            {
                HandlePointerExitAndEnter(pointerEvent, currentOverGo);
                pointerEvent.pointerEnter = currentOverGo;
            }
            PressPointer(pointerEvent, currentOverGo);
        }
        if (released)
        {
            ReleasePointer(pointerEvent, currentOverGo);
            // Touches end with the pointer gone: everything it hovered gets its exit.
            HandlePointerExitAndEnter(pointerEvent, null);
        }
    }

    PointerEventData MouseData(int id, PointerEventData.InputButton button, Vector2 pos, Vector2 delta, Vector2 scroll, RaycastResult hit)
    {
        GetPointerData(id, out var d, true);
        d.Reset();
        d.position = pos;
        d.delta = delta;
        d.scrollDelta = scroll;
        d.button = button;
        d.pointerCurrentRaycast = hit;
        return d;
    }

    protected void ProcessMouseEvent()
    {
        bool created = GetPointerData(kMouseLeftId, out var left, true);
        var pos = (Vector2)Input.mousePosition;
        var delta = created ? Vector2.zero : pos - m_LastMousePosition;
        left.Reset();
        left.position = pos;
        eventSystem.RaycastAll(left, m_RaycastResultCache);
        var hit = FindFirstRaycast(m_RaycastResultCache);
        m_RaycastResultCache.Clear();
        left = MouseData(kMouseLeftId, PointerEventData.InputButton.Left, pos, delta, Input.mouseScrollDelta, hit);
        var right = MouseData(kMouseRightId, PointerEventData.InputButton.Right, pos, delta, Vector2.zero, hit);
        var middle = MouseData(kMouseMiddleId, PointerEventData.InputButton.Middle, pos, delta, Vector2.zero, hit);

        ProcessMousePress(left, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));
        ProcessMove(left);
        ProcessDrag(left);
        ProcessMousePress(right, Input.GetMouseButtonDown(1), Input.GetMouseButtonUp(1));
        ProcessDrag(right);
        ProcessMousePress(middle, Input.GetMouseButtonDown(2), Input.GetMouseButtonUp(2));
        ProcessDrag(middle);

        if (left.scrollDelta.sqrMagnitude > 0f)
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, left, ExecuteEvents.scrollHandler);
        }
    }

    protected void ProcessMousePress(PointerEventData pointerEvent, bool pressed, bool released)
    {
        var currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        if (pressed) PressPointer(pointerEvent, currentOverGo);
        if (released)
        {
            ReleasePointer(pointerEvent, currentOverGo);
            if (currentOverGo != pointerEvent.pointerEnter)
            {
                HandlePointerExitAndEnter(pointerEvent, null);
                HandlePointerExitAndEnter(pointerEvent, currentOverGo);
            }
        }
    }

    protected bool SendUpdateEventToSelectedObject()
    {
        if (eventSystem.currentSelectedGameObject is null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    protected bool SendMoveEventToSelectedObject()
    {
        float x = (Input.GetKeyDown(KeyCode.RightArrow) ? 1 : 0) - (Input.GetKeyDown(KeyCode.LeftArrow) ? 1 : 0);
        float y = (Input.GetKeyDown(KeyCode.UpArrow) ? 1 : 0) - (Input.GetKeyDown(KeyCode.DownArrow) ? 1 : 0);
        if (x == 0 && y == 0) return false;
        var axis = GetAxisEventData(x, y, 0.6f);
        if (axis.moveDir != MoveDirection.None) ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, axis, ExecuteEvents.moveHandler);
        return axis.used;
    }

    protected bool SendSubmitEventToSelectedObject()
    {
        if (eventSystem.currentSelectedGameObject is null) return false;
        var data = GetBaseEventData();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, data, ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, data, ExecuteEvents.cancelHandler);
        return data.used;
    }
}

/// <summary>Touch-only pointer module (the standalone module handles touches too).</summary>
public class TouchInputModule : StandaloneInputModule { }
