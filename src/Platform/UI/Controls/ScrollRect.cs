using Platform.EventSystems;

namespace Platform.UI;

/// <summary>
/// Scrolls a content rect inside a view rect by drag and wheel, with the standard elastic, inertia and
/// clamped motion. onValueChanged (normalized position) fires at most once per frame, and only when the
/// bounds or the position changed since it last fired. Every step is virtual for subclasses.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }
    public class ScrollRectEvent : UnityEvent<Vector2> { }

    RectTransform? m_Content, m_Viewport;
    Scrollbar? m_HorizontalScrollbar, m_VerticalScrollbar;
    protected Vector2 m_ContentStartPosition;
    protected Bounds m_ContentBounds, m_ViewBounds;
    Vector2 m_PointerStartLocalCursor;
    Vector2 m_Velocity;
    bool m_Dragging, m_Scrolling;
    Vector2 m_PrevPosition;
    Bounds m_PrevContentBounds, m_PrevViewBounds;
    [NonCloned] bool m_HasRebuiltLayout;
    readonly Vector3[] m_Corners = new Vector3[4];

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 1f;
    public RectTransform? viewport { get => m_Viewport; set { m_Viewport = value; SetDirtyCaching(); } }
    public ScrollbarVisibility horizontalScrollbarVisibility { get; set; }
    public ScrollbarVisibility verticalScrollbarVisibility { get; set; }
    public float horizontalScrollbarSpacing { get; set; }
    public float verticalScrollbarSpacing { get; set; }
    public ScrollRectEvent onValueChanged { get; set; } = new();
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }
    protected bool isDragging => m_Dragging;

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            m_HorizontalScrollbar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            m_HorizontalScrollbar = value;
            if (horizontal && value is not null) value.onValueChanged.AddListener(SetHorizontalNormalizedPosition);
            SetDirtyCaching();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            m_VerticalScrollbar = value;
            if (vertical && value is not null) value.onValueChanged.AddListener(SetVerticalNormalizedPosition);
            SetDirtyCaching();
        }
    }

    /// <summary>
    /// The movement type the drag, wheel and per-frame steps apply. It is <see cref="movementType"/>; a
    /// subclass that restricts a step answers otherwise for that step without touching the public setting.
    /// </summary>
    protected virtual MovementType EffectiveMovementType => movementType;

    protected RectTransform viewRect => m_Viewport is not null && m_Viewport ? m_Viewport : (RectTransform)transform;
    RectTransform rectTransform => (RectTransform)transform;

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.PostLayout) return;
        UpdateBounds();
        UpdateScrollbars(Vector2.zero);
        UpdatePrevData();
        m_HasRebuiltLayout = true;
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    protected override void OnEnable()
    {
        m_HorizontalScrollbar?.onValueChanged.AddListener(SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.onValueChanged.AddListener(SetVerticalNormalizedPosition);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HorizontalScrollbar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        m_Dragging = false; m_Scrolling = false; m_HasRebuiltLayout = false;
        m_Velocity = Vector2.zero;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public override bool IsActive() => base.IsActive() && m_Content is not null && m_Content;

    void EnsureLayoutHasRebuilt()
    {
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    public virtual void StopMovement() => m_Velocity = Vector2.zero;

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = data.scrollDelta;
        // Wheel down scrolls the content up.
        delta.y *= -1;
        if (vertical && !horizontal) { if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x; delta.x = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y; delta.y = 0; }
        if (data.IsScrolling()) m_Scrolling = true;
        var position = m_Content!.anchoredPosition;
        position += delta * scrollSensitivity;
        if (EffectiveMovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_Velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        UpdateBounds();
        m_PointerStartLocalCursor = Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_PointerStartLocalCursor);
        m_ContentStartPosition = m_Content!.anchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_Dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var localCursor)) return;
        UpdateBounds();
        var pointerDelta = localCursor - m_PointerStartLocalCursor;
        var position = m_ContentStartPosition + pointerDelta;
        var offset = CalculateOffset(position - m_Content!.anchoredPosition);
        position += offset;
        if (EffectiveMovementType == MovementType.Elastic)
        {
            if (offset.x != 0) position.x -= RubberDelta(offset.x, m_ViewBounds.size.x);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, m_ViewBounds.size.y);
        }
        SetContentAnchoredPosition(position);
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (!horizontal) position.x = m_Content!.anchoredPosition.x;
        if (!vertical) position.y = m_Content!.anchoredPosition.y;
        if (position != m_Content!.anchoredPosition)
        {
            m_Content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    protected override void LateUpdate()
    {
        if (m_Content is null || !m_Content) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float deltaTime = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (deltaTime > 0f)
        {
            if (!m_Dragging && (offset != Vector2.zero || m_Velocity != Vector2.zero))
            {
                var position = m_Content.anchoredPosition;
                var movement = EffectiveMovementType;
                for (int axis = 0; axis < 2; axis++)
                {
                    if (movement == MovementType.Elastic && offset[axis] != 0)
                    {
                        float speed = m_Velocity[axis];
                        float smoothTime = elasticity;
                        if (m_Scrolling) smoothTime *= 3.0f;
                        position[axis] = Mathf.SmoothDamp(m_Content.anchoredPosition[axis], m_Content.anchoredPosition[axis] + offset[axis], ref speed, smoothTime, Mathf.Infinity, deltaTime);
                        if (MathF.Abs(speed) < 1) speed = 0;
                        m_Velocity[axis] = speed;
                    }
                    else if (inertia)
                    {
                        m_Velocity[axis] *= MathF.Pow(decelerationRate, deltaTime);
                        if (MathF.Abs(m_Velocity[axis]) < 1) m_Velocity[axis] = 0;
                        position[axis] += m_Velocity[axis] * deltaTime;
                    }
                    else m_Velocity[axis] = 0;
                }
                if (movement == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - m_Content.anchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (m_Dragging && inertia)
            {
                var newVelocity = (m_Content.anchoredPosition - m_PrevPosition) / deltaTime;
                m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, deltaTime * 10);
            }
        }
        if (!BoundsEqual(m_ViewBounds, m_PrevViewBounds) || !BoundsEqual(m_ContentBounds, m_PrevContentBounds) || m_Content.anchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        m_Scrolling = false;
    }

    static bool BoundsEqual(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;

    protected void UpdatePrevData()
    {
        m_PrevPosition = m_Content is not null && m_Content ? m_Content.anchoredPosition : Vector2.zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar is not null && m_HorizontalScrollbar)
        {
            m_HorizontalScrollbar.size = m_ContentBounds.size.x > 0 ? Mathf.Clamp01((m_ViewBounds.size.x - MathF.Abs(offset.x)) / m_ContentBounds.size.x) : 1;
            m_HorizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar is not null && m_VerticalScrollbar)
        {
            m_VerticalScrollbar.size = m_ContentBounds.size.y > 0 ? Mathf.Clamp01((m_ViewBounds.size.y - MathF.Abs(offset.y)) / m_ContentBounds.size.y) : 1;
            m_VerticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    void UpdateScrollbarVisibility()
    {
        if (m_VerticalScrollbar is not null && m_VerticalScrollbar && verticalScrollbarVisibility != ScrollbarVisibility.Permanent)
        {
            bool show = m_ContentBounds.size.y > m_ViewBounds.size.y + 0.01f;
            if (m_VerticalScrollbar.gameObject.activeSelf != show) m_VerticalScrollbar.gameObject.SetActive(show);
        }
        if (m_HorizontalScrollbar is not null && m_HorizontalScrollbar && horizontalScrollbarVisibility != ScrollbarVisibility.Permanent)
        {
            bool show = m_ContentBounds.size.x > m_ViewBounds.size.x + 0.01f;
            if (m_HorizontalScrollbar.gameObject.activeSelf != show) m_HorizontalScrollbar.gameObject.SetActive(show);
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get => NormalizedPositionOf(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => NormalizedPositionOf(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>(view min − content min) / (content size − view size); 1 or 0 when the content is not larger than the view.</summary>
    float NormalizedPositionOf(int axis)
    {
        UpdateBounds();
        float content = m_ContentBounds.size[axis], view = m_ViewBounds.size[axis];
        if (content <= view || Mathf.Approximately(content, view))
            return m_ViewBounds.min[axis] > m_ContentBounds.min[axis] ? 1 : 0;
        return (m_ViewBounds.min[axis] - m_ContentBounds.min[axis]) / (content - view);
    }

    void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>Moves the content so that the normalized position formula gives <paramref name="value"/>; zeroes that axis's velocity.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content is null || !m_Content) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float hiddenLength = m_ContentBounds.size[axis] - m_ViewBounds.size[axis];
        float contentBoundsMinPosition = m_ViewBounds.min[axis] - value * hiddenLength;
        float newAnchoredPosition = m_Content.anchoredPosition[axis] + contentBoundsMinPosition - m_ContentBounds.min[axis];
        var anchoredPosition = m_Content.anchoredPosition;
        if (MathF.Abs(anchoredPosition[axis] - newAnchoredPosition) > 0.01f)
        {
            anchoredPosition[axis] = newAnchoredPosition;
            m_Content.anchoredPosition = anchoredPosition;
            m_Velocity[axis] = 0;
            UpdateBounds();
        }
    }

    /// <summary>(1 − 1 / (|o| × 0.55 / viewSize + 1)) × viewSize × sign(o).</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => -1;
    public virtual float preferredWidth => -1;
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => -1;
    public virtual float preferredHeight => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => -1;
    public virtual void SetLayoutHorizontal() { }
    public virtual void SetLayoutVertical() { UpdateBounds(); }

    protected void UpdateBounds()
    {
        var vr = viewRect.rect;
        m_ViewBounds = new Bounds(vr.center, vr.size);
        m_ContentBounds = GetBounds();
        if (m_Content is null || !m_Content) return;
        var contentSize = m_ContentBounds.size;
        var contentPos = m_ContentBounds.center;
        var contentPivot = m_Content.pivot;
        AdjustBounds(ref m_ViewBounds, ref contentPivot, ref contentSize, ref contentPos);
        m_ContentBounds.size = contentSize;
        m_ContentBounds.center = contentPos;
    }

    /// <summary>A content smaller than the view on an axis is grown to the view's size around its pivot.</summary>
    internal static void AdjustBounds(ref Bounds viewBounds, ref Vector2 contentPivot, ref Vector3 contentSize, ref Vector3 contentPos)
    {
        var excess = viewBounds.size - contentSize;
        if (excess.x > 0) { contentPos.x -= excess.x * (contentPivot.x - 0.5f); contentSize.x = viewBounds.size.x; }
        if (excess.y > 0) { contentPos.y -= excess.y * (contentPivot.y - 0.5f); contentSize.y = viewBounds.size.y; }
    }

    Bounds GetBounds()
    {
        if (m_Content is null || !m_Content) return default;
        m_Content.GetWorldCorners(m_Corners);
        var viewWorldToLocalMatrix = viewRect.worldToLocalMatrix;
        var vMin = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var vMax = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int j = 0; j < 4; j++)
        {
            var v = viewWorldToLocalMatrix.MultiplyPoint3x4(m_Corners[j]);
            vMin = Vector3.Min(v, vMin);
            vMax = Vector3.Max(v, vMax);
        }
        var bounds = new Bounds(vMin, Vector3.zero);
        bounds.Encapsulate(vMax);
        return bounds;
    }

    protected Vector2 CalculateOffset(Vector2 delta) => InternalCalculateOffset(ref m_ViewBounds, ref m_ContentBounds, horizontal, vertical, EffectiveMovementType, ref delta);

    internal static Vector2 InternalCalculateOffset(ref Bounds viewBounds, ref Bounds contentBounds, bool horizontal, bool vertical, MovementType movementType, ref Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        Vector2 min = contentBounds.min, max = contentBounds.max;
        if (horizontal)
        {
            min.x += delta.x; max.x += delta.x;
            float maxOffset = viewBounds.max.x - max.x, minOffset = viewBounds.min.x - min.x;
            if (minOffset < -0.001f) offset.x = minOffset;
            else if (maxOffset > 0.001f) offset.x = maxOffset;
        }
        if (vertical)
        {
            min.y += delta.y; max.y += delta.y;
            float maxOffset = viewBounds.max.y - max.y, minOffset = viewBounds.min.y - min.y;
            if (maxOffset > 0.001f) offset.y = maxOffset;
            else if (minOffset < -0.001f) offset.y = minOffset;
        }
        return offset;
    }

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
