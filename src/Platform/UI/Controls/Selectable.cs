using Platform.EventSystems;

namespace Platform.UI;

public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color32(255, 255, 255, 255), highlightedColor = new Color32(245, 245, 245, 255),
        pressedColor = new Color32(200, 200, 200, 255), selectedColor = new Color32(245, 245, 245, 255),
        disabledColor = new Color32(200, 200, 200, 128), colorMultiplier = 1f, fadeDuration = 0.1f,
    };
}

public struct SpriteState
{
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

public class AnimationTriggers
{
    public string normalTrigger { get; set; } = "Normal";
    public string highlightedTrigger { get; set; } = "Highlighted";
    public string pressedTrigger { get; set; } = "Pressed";
    public string selectedTrigger { get; set; } = "Selected";
    public string disabledTrigger { get; set; } = "Disabled";
}

public struct Navigation
{
    [Flags] public enum Mode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }
    public Mode mode;
    public bool wrapAround;
    public Selectable? selectOnUp, selectOnDown, selectOnLeft, selectOnRight;
    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };
}

/// <summary>
/// Base of the interactive controls: interactability (its own flag and the canvas groups above),
/// visual transitions per state, pointer and selection tracking, keyboard navigation.
/// </summary>
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }
    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    static readonly List<Selectable> s_Selectables = new();
    public static Selectable[] allSelectablesArray => s_Selectables.ToArray();
    public static int allSelectableCount => s_Selectables.Count;

    Navigation m_Navigation = Navigation.defaultNavigation;
    Transition m_Transition = Transition.ColorTint;
    ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    SpriteState m_SpriteState;
    Graphic? m_TargetGraphic;
    bool m_Interactable = true;
    bool m_GroupsAllowInteraction = true;
    bool m_EnableCalled;

    public Navigation navigation { get => m_Navigation; set { m_Navigation = value; OnSetProperty(); } }
    public Transition transition { get => m_Transition; set { m_Transition = value; OnSetProperty(); } }
    public ColorBlock colors { get => m_Colors; set { m_Colors = value; OnSetProperty(); } }
    public SpriteState spriteState { get => m_SpriteState; set { m_SpriteState = value; OnSetProperty(); } }
    public AnimationTriggers animationTriggers { get; set; } = new();
    public Graphic? targetGraphic { get => m_TargetGraphic; set { m_TargetGraphic = value; OnSetProperty(); } }
    public Image? image { get => m_TargetGraphic as Image; set => m_TargetGraphic = value; }

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            if (!m_Interactable && EventSystem.current is { } es && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    protected bool isPointerInside { get; set; }
    protected bool isPointerDown { get; set; }
    protected bool hasSelection { get; set; }

    protected override void Awake() { if (m_TargetGraphic is null) m_TargetGraphic = GetComponent<Graphic>(); }

    protected override void OnCanvasGroupChanged()
    {
        bool allow = ParentGroupAllowsInteraction();
        if (allow != m_GroupsAllowInteraction) { m_GroupsAllowInteraction = allow; OnSetProperty(); }
    }

    bool ParentGroupAllowsInteraction()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.m_Components)
                if (c is CanvasGroup g && g.enabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        }
        return true;
    }

    public virtual bool IsInteractable() => m_GroupsAllowInteraction && m_Interactable;

    protected override void OnDidApplyAnimationProperties() => OnSetProperty();

    protected override void OnEnable()
    {
        if (m_EnableCalled) return;
        base.OnEnable();
        s_Selectables.Add(this);
        m_GroupsAllowInteraction = ParentGroupAllowsInteraction();
        if (EventSystem.current is { } es && es.currentSelectedGameObject == gameObject) hasSelection = true;
        isPointerDown = false;
        DoStateTransition(currentSelectionState, true);
        m_EnableCalled = true;
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        OnCanvasGroupChanged();
    }

    void OnSetProperty() { if (isActiveAndEnabled) DoStateTransition(currentSelectionState, false); }

    protected override void OnDisable()
    {
        if (!m_EnableCalled) return;
        s_Selectables.Remove(this);
        InstantClearState();
        base.OnDisable();
        m_EnableCalled = false;
    }

    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected virtual void InstantClearState()
    {
        isPointerInside = false; isPointerDown = false; hasSelection = false;
        switch (m_Transition)
        {
            case Transition.ColorTint: StartColorTween(Color.white, true); break;
            case Transition.SpriteSwap: DoSpriteSwap(null); break;
        }
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!gameObject.activeInHierarchy) return;
        Color tint; Sprite? sprite;
        switch (state)
        {
            case SelectionState.Highlighted: tint = m_Colors.highlightedColor; sprite = m_SpriteState.highlightedSprite; break;
            case SelectionState.Pressed: tint = m_Colors.pressedColor; sprite = m_SpriteState.pressedSprite; break;
            case SelectionState.Selected: tint = m_Colors.selectedColor; sprite = m_SpriteState.selectedSprite; break;
            case SelectionState.Disabled: tint = m_Colors.disabledColor; sprite = m_SpriteState.disabledSprite; break;
            default: tint = m_Colors.normalColor; sprite = null; break;
        }
        switch (m_Transition)
        {
            case Transition.ColorTint: StartColorTween(tint * m_Colors.colorMultiplier, instant); break;
            case Transition.SpriteSwap: DoSpriteSwap(sprite); break;
        }
    }

    void StartColorTween(Color targetColor, bool instant)
    {
        if (m_TargetGraphic is null || !m_TargetGraphic) return;
        m_TargetGraphic.CrossFadeColor(targetColor, instant ? 0f : m_Colors.fadeDuration, true, true);
    }

    void DoSpriteSwap(Sprite? newSprite)
    {
        if (image is { } img) img.overrideSprite = newSprite;
    }

    // ---- navigation ---------------------------------------------------------------------------------

    public Selectable? FindSelectable(Vector3 dir)
    {
        dir = dir.normalized;
        var localDir = Quaternion.Inverse(transform.rotation) * dir;
        var pos = transform.TransformPoint(GetPointOnRectEdge((RectTransform)transform, localDir));
        float maxScore = float.NegativeInfinity;
        Selectable? best = null;
        foreach (var sel in s_Selectables)
        {
            if (sel == this || !sel.IsInteractable() || sel.navigation.mode == Navigation.Mode.None) continue;
            var selRect = (RectTransform)sel.transform;
            var selCenter = (Vector3)selRect.rect.center;
            var myVector = sel.transform.TransformPoint(selCenter) - pos;
            float dot = Vector3.Dot(dir, myVector);
            if (dot <= 0) continue;
            float score = dot / myVector.sqrMagnitude;
            if (score > maxScore) { maxScore = score; best = sel; }
        }
        return best;
    }

    static Vector3 GetPointOnRectEdge(RectTransform rect, Vector2 dir)
    {
        if (dir != Vector2.zero) dir /= MathF.Max(MathF.Abs(dir.x), MathF.Abs(dir.y));
        var r = rect.rect;
        dir = r.center + Vector2.Scale(r.size, dir * 0.5f);
        return dir;
    }

    public virtual Selectable? FindSelectableOnLeft() => m_Navigation.mode == Navigation.Mode.Explicit ? m_Navigation.selectOnLeft : (m_Navigation.mode & Navigation.Mode.Horizontal) != 0 ? FindSelectable(transform.rotation * Vector3.left) : null;
    public virtual Selectable? FindSelectableOnRight() => m_Navigation.mode == Navigation.Mode.Explicit ? m_Navigation.selectOnRight : (m_Navigation.mode & Navigation.Mode.Horizontal) != 0 ? FindSelectable(transform.rotation * Vector3.right) : null;
    public virtual Selectable? FindSelectableOnUp() => m_Navigation.mode == Navigation.Mode.Explicit ? m_Navigation.selectOnUp : (m_Navigation.mode & Navigation.Mode.Vertical) != 0 ? FindSelectable(transform.rotation * Vector3.up) : null;
    public virtual Selectable? FindSelectableOnDown() => m_Navigation.mode == Navigation.Mode.Explicit ? m_Navigation.selectOnDown : (m_Navigation.mode & Navigation.Mode.Vertical) != 0 ? FindSelectable(transform.rotation * Vector3.down) : null;

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.moveDir switch
        {
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next is not null && next.IsActive()) { eventData.selectedObject = next.gameObject; eventData.Use(); }
    }

    // ---- pointer and selection ----------------------------------------------------------------------

    protected bool IsHighlighted() => IsActive() && IsInteractable() && isPointerInside && !isPointerDown && !hasSelection;
    protected bool IsPressed() => IsActive() && IsInteractable() && isPointerDown;

    void EvaluateAndTransitionToSelectionState() { if (IsActive() && IsInteractable()) DoStateTransition(currentSelectionState, false); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && navigation.mode != Navigation.Mode.None && EventSystem.current is { } es) es.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; EvaluateAndTransitionToSelectionState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; EvaluateAndTransitionToSelectionState(); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; EvaluateAndTransitionToSelectionState(); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; EvaluateAndTransitionToSelectionState(); }

    public virtual void Select()
    {
        if (EventSystem.current is not { } es || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }
}
