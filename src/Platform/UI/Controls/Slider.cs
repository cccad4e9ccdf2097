using Platform.EventSystems;

namespace Platform.UI;

/// <summary>A value between min and max set by dragging a handle; the fill and handle follow by anchors.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    public class SliderEvent : UnityEvent<float> { }

    RectTransform? m_FillRect, m_HandleRect, m_FillContainerRect, m_HandleContainerRect;
    Direction m_Direction;
    float m_MinValue, m_MaxValue = 1f, m_Value;
    bool m_WholeNumbers;
    Vector2 m_Offset;

    public SliderEvent onValueChanged { get; set; } = new();
    public RectTransform? fillRect { get => m_FillRect; set { m_FillRect = value; UpdateCachedReferences(); UpdateVisuals(); } }
    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateCachedReferences(); UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    public float minValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value); UpdateVisuals(); } }
    public float maxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value); UpdateVisuals(); } }
    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value); UpdateVisuals(); } }
    public virtual float value { get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value; set => Set(value); }
    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    public float normalizedValue
    {
        get => Mathf.Approximately(minValue, maxValue) ? 0 : Mathf.InverseLerp(minValue, maxValue, value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    public virtual void Rebuild(CanvasUpdate executing) { }
    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    protected override void OnEnable() { base.OnEnable(); UpdateCachedReferences(); Set(m_Value, false); UpdateVisuals(); }
    protected override void OnRectTransformDimensionsChange() { if (IsActive()) UpdateVisuals(); }

    void UpdateCachedReferences()
    {
        m_FillContainerRect = m_FillRect is not null && m_FillRect && m_FillRect != transform ? m_FillRect.parent as RectTransform : null;
        m_HandleContainerRect = m_HandleRect is not null && m_HandleRect && m_HandleRect != transform ? m_HandleRect.parent as RectTransform : null;
    }

    float ClampValue(float input)
    {
        float v = Mathf.Clamp(input, minValue, maxValue);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback = true)
    {
        float newValue = ClampValue(input);
        if (m_Value == newValue) return;
        m_Value = newValue;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(newValue);
    }

    void UpdateVisuals()
    {
        if (m_FillContainerRect is not null && m_FillRect is not null)
        {
            var anchorMin = Vector2.zero; var anchorMax = Vector2.one;
            if (reverseValue) anchorMin[axis] = 1 - normalizedValue; else anchorMax[axis] = normalizedValue;
            m_FillRect.anchorMin = anchorMin; m_FillRect.anchorMax = anchorMax;
        }
        if (m_HandleContainerRect is not null && m_HandleRect is not null)
        {
            var anchorMin = Vector2.zero; var anchorMax = Vector2.one;
            anchorMin[axis] = anchorMax[axis] = reverseValue ? 1 - normalizedValue : normalizedValue;
            m_HandleRect.anchorMin = anchorMin; m_HandleRect.anchorMax = anchorMax;
        }
    }

    void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var clickRect = m_HandleContainerRect ?? m_FillContainerRect;
        if (clickRect is null || clickRect.rect.size[axis] <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, cam, out var localCursor)) return;
        localCursor -= clickRect.rect.position;
        float val = Mathf.Clamp01((localCursor - m_Offset)[axis] / clickRect.rect.size[axis]);
        normalizedValue = reverseValue ? 1f - val : val;
    }

    bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        m_Offset = Vector2.zero;
        if (m_HandleContainerRect is not null && m_HandleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.position, eventData.enterEventCamera))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.position, eventData.pressEventCamera, out var localMousePos))
                m_Offset = localMousePos;
        }
        else UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}

/// <summary>A handle of a size (0..1) at a value (0..1) along a track; drives and follows scroll rects.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    public class ScrollEvent : UnityEvent<float> { }

    RectTransform? m_HandleRect, m_ContainerRect;
    Direction m_Direction;
    float m_Value, m_Size = 0.2f;
    int m_NumberOfSteps;
    Vector2 m_Offset;

    public ScrollEvent onValueChanged { get; set; } = new();
    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateCachedReferences(); UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    public float size { get => m_Size; set { m_Size = Mathf.Clamp01(value); UpdateVisuals(); } }
    public int numberOfSteps { get => m_NumberOfSteps; set { m_NumberOfSteps = value; Set(m_Value); UpdateVisuals(); } }

    public float value
    {
        get
        {
            float val = m_Value;
            if (m_NumberOfSteps > 1) val = MathF.Round(val * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return val;
        }
        set => Set(value);
    }

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    public virtual void Rebuild(CanvasUpdate executing) { }
    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    protected override void OnEnable() { base.OnEnable(); UpdateCachedReferences(); Set(m_Value, false); UpdateVisuals(); }
    protected override void OnRectTransformDimensionsChange() { if (IsActive()) UpdateVisuals(); }

    void UpdateCachedReferences() => m_ContainerRect = m_HandleRect is not null && m_HandleRect ? m_HandleRect.parent as RectTransform : null;

    protected virtual void Set(float input, bool sendCallback = true)
    {
        float currentValue = m_Value;
        m_Value = Mathf.Clamp01(input);
        if (currentValue == value) return;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    void UpdateVisuals()
    {
        if (m_ContainerRect is null || m_HandleRect is null) return;
        var anchorMin = Vector2.zero; var anchorMax = Vector2.one;
        float movement = Mathf.Clamp01(value) * (1 - size);
        if (reverseValue) { anchorMin[axis] = 1 - movement - size; anchorMax[axis] = 1 - movement; }
        else { anchorMin[axis] = movement; anchorMax[axis] = movement + size; }
        m_HandleRect.anchorMin = anchorMin; m_HandleRect.anchorMax = anchorMax;
    }

    void UpdateDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || m_ContainerRect is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(m_ContainerRect, eventData.position, eventData.pressEventCamera, out var localCursor)) return;
        var handleCorner = localCursor - m_Offset - m_ContainerRect.rect.position - (m_HandleRect!.rect.size - m_HandleRect.sizeDelta) * 0.5f;
        float parentSize = axis == 0 ? m_ContainerRect.rect.width : m_ContainerRect.rect.height;
        float remainingSize = parentSize * (1 - size);
        if (remainingSize <= 0) return;
        float v = axis == 0 ? handleCorner.x / remainingSize : handleCorner.y / remainingSize;
        Set(reverseValue ? 1 - v : v);
    }

    bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || m_ContainerRect is null || m_HandleRect is null) return;
        m_Offset = Vector2.zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.pointerPressRaycast.screenPosition, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.pointerPressRaycast.screenPosition, eventData.pressEventCamera, out var localMousePos))
            m_Offset = localMousePos - m_HandleRect.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || m_ContainerRect is null) return;
        UpdateDrag(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // A press on the track (not on the handle) jumps the handle towards the press by one page.
        if (m_HandleRect is not null && !RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.position, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.position, eventData.pressEventCamera, out var localMousePos))
        {
            float axisCoord = axis == 0 ? localMousePos.x : localMousePos.y;
            float change = axisCoord < 0 ? -size : size;
            value += reverseValue ? -change : change;
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
