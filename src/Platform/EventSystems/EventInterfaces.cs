namespace Platform.EventSystems;

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

public abstract class AbstractEventData
{
    protected bool m_Used;
    public virtual void Reset() => m_Used = false;
    public virtual void Use() => m_Used = true;
    public virtual bool used => m_Used;
}

public class BaseEventData : AbstractEventData
{
    readonly EventSystem? m_EventSystem;
    public BaseEventData(EventSystem? eventSystem) { m_EventSystem = eventSystem; }
    public BaseInputModule? currentInputModule => m_EventSystem?.currentInputModule;
    public GameObject? selectedObject { get => m_EventSystem?.currentSelectedGameObject; set => m_EventSystem?.SetSelectedGameObject(value, this); }
}

public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? es) : base(es) { moveVector = Vector2.zero; moveDir = MoveDirection.None; }
    public Vector2 moveVector { get; set; }
    public MoveDirection moveDir { get; set; }
}

public struct RaycastResult
{
    GameObject? m_GameObject;
    public GameObject? gameObject { readonly get => m_GameObject; set => m_GameObject = value; }
    public BaseRaycaster? module;
    public float distance;
    public float index;
    public int depth;
    public int sortingGroupID;
    public int sortingGroupOrder;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public int displayIndex;
    public readonly bool isValid => module is not null && module && m_GameObject is not null && m_GameObject;
    public void Clear() { m_GameObject = null; module = null; distance = 0; index = 0; depth = 0; sortingLayer = 0; sortingOrder = 0; worldNormal = Vector3.up; worldPosition = Vector3.zero; screenPosition = Vector2.zero; }
    public override readonly string ToString() => isValid ? $"Name: {m_GameObject!.name}\nmodule: {module}\ndistance: {distance}\ndepth: {depth}\nsortingOrder: {sortingOrder}" : "";
}

public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }
    public enum FramePressState { Pressed = 0, Released = 1, PressedAndReleased = 2, NotChanged = 3 }

    GameObject? m_PointerPress;
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
        eligibleForClick = false;
        pointerId = -1;
        position = Vector2.zero; delta = Vector2.zero; pressPosition = Vector2.zero;
        clickTime = 0f; clickCount = 0;
        scrollDelta = Vector2.zero;
        useDragThreshold = true;
        dragging = false;
        button = InputButton.Left;
    }

    public GameObject? pointerEnter { get; set; }
    public GameObject? lastPress { get; private set; }
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? pointerClick { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public List<GameObject> hovered = new();
    public bool eligibleForClick { get; set; }
    public int pointerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    [Obsolete("Use either pointerCurrentRaycast.worldPosition or pointerPressRaycast.worldPosition")]
    public Vector3 worldPosition { get; set; }
    [Obsolete("Use either pointerCurrentRaycast.worldNormal or pointerPressRaycast.worldNormal")]
    public Vector3 worldNormal { get; set; }
    public float clickTime { get; set; }
    public int clickCount { get; set; }
    public Vector2 scrollDelta { get; set; }
    public bool useDragThreshold { get; set; }
    public bool dragging { get; set; }
    public InputButton button { get; set; }
    public float pressure { get; set; } = 1f;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0.0f;
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0.0f;

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public GameObject? pointerPress
    {
        get => m_PointerPress;
        set
        {
            if (m_PointerPress == value) return;
            lastPress = m_PointerPress;
            m_PointerPress = value;
        }
    }

    public override string ToString() =>
        $"<b>Position</b>: {position}\n<b>delta</b>: {delta}\n<b>eligibleForClick</b>: {eligibleForClick}\n<b>pointerEnter</b>: {pointerEnter}\n<b>pointerPress</b>: {pointerPress}\n<b>pointerDrag</b>: {pointerDrag}\n<b>dragging</b>: {dragging}\n<b>pointerId</b>: {pointerId}";
}
