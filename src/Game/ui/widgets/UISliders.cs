using Platform;
using Platform.EventSystems;
using Platform.UI;

public enum ScrollRectDirection { vertical = 0, horizontal = 1 }

/// <summary>The slider of the screens: reports presses, releases and drag steps; its module is set on the template.</summary>
public class UISlider : Slider
{
    public UIMod? uiMod;
    public int controlID;
    public string soundPath = "";

    protected bool HasModule => uiMod is not null && uiMod;
    protected bool CanDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    protected void Raise(int id, object? v)
    {
        if (IsDestroyed || !HasModule) return;
        uiMod!.OnEvent(id, controlID, v);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!CanDrag(eventData) || !HasModule) return;
        Raise(UIEVENT.UISLIDER_PRESS, 0);
        if (!string.IsNullOrEmpty(soundPath)) WidgetSound.PlayUI(soundPath, GetType().Name);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (eventData.button == PointerEventData.InputButton.Left && HasModule) Raise(UIEVENT.UISLIDER_PRESS, 1);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        if (CanDrag(eventData) && HasModule) Raise(UIEVENT.UISLIDER_DRAG, 1);
        AfterDrag(eventData);
    }

    protected virtual void AfterDrag(PointerEventData eventData) { }
}

/// <summary>A slider bound both ways to a scroll view: it follows the scrolling and scrolls when dragged.</summary>
public class UIScrollSlider : UISlider
{
    public ScrollRect? scrollRect;
    public ScrollRectDirection scrollRectDirection = ScrollRectDirection.vertical;

    protected override void Awake()
    {
        base.Awake();
        if (scrollRect is not null && scrollRect) scrollRect.onValueChanged.AddListener(OnScroll);
    }

    protected override void Start()
    {
        base.Start();
        if (scrollRect is not null && scrollRect) OnScroll(scrollRect.normalizedPosition);
    }

    protected override void OnDestroy()
    {
        if (scrollRect is not null) scrollRect.onValueChanged.RemoveListener(OnScroll);
        base.OnDestroy();
    }

    void OnScroll(Vector2 p)
    {
        bool hor = scrollRectDirection == ScrollRectDirection.horizontal;
        value = hor ? p.x : p.y;
        if (handleRect is null || !handleRect || scrollRect is null || !scrollRect || scrollRect.content is null) return;
        var view = scrollRect.viewport is not null && scrollRect.viewport ? scrollRect.viewport : (RectTransform)scrollRect.transform;
        var c = scrollRect.content.rect.size; var v = view.rect.size;
        bool longer = hor ? c.x > v.x : c.y > v.y;
        if (handleRect.gameObject.activeSelf != longer) handleRect.gameObject.SetActive(longer);
    }

    protected override void AfterDrag(PointerEventData eventData)
    {
        if (!CanDrag(eventData) || !HasModule || scrollRect is null || !scrollRect) return;
        if (scrollRectDirection == ScrollRectDirection.horizontal) scrollRect.horizontalNormalizedPosition = value;
        else scrollRect.verticalNormalizedPosition = value;
    }
}

/// <summary>The scroll bar of the screens: reports value changes, presses and releases.</summary>
public class UIScrollbar : Scrollbar
{
    public UIMod? uiMod;
    public int controlID;
    public string soundPath = "";

    bool HasModule => uiMod is not null && uiMod;
    bool CanDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    void Raise(int id, object? v)
    {
        if (IsDestroyed || !HasModule) return;
        uiMod!.OnEvent(id, controlID, v);
    }

    protected override void Awake()
    {
        base.Awake();
        onValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnDestroy()
    {
        onValueChanged.RemoveListener(OnValueChanged);
        base.OnDestroy();
    }

    void OnValueChanged(float v) => Raise(UIEVENT.UISCROLLBAR_ONVALUECHANGE, v);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!CanDrag(eventData) || !HasModule) return;
        Raise(UIEVENT.UISCROLLBAR_PRESS, 0);
        if (!string.IsNullOrEmpty(soundPath)) WidgetSound.PlayUI(soundPath, "UIScrollbar");
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (CanDrag(eventData) && HasModule) Raise(UIEVENT.UISCROLLBAR_PRESS, 1);
    }
}
