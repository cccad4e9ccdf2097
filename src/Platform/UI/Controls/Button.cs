/*
 * Implements two controls that react to a left click or a submit, and the group that keeps toggles
 * exclusive. A button checks that it is active and interactable, then raises its event. A toggle
 * passes state changes through Set, which stores the new state first and then consults its group;
 * the group answers by switching the other members off through the same path. Toggles are
 * registered while enabled and removed when disabled, and a toggle must be registered before it
 * notifies the group.
 */
using System.Collections;
using Platform.EventSystems;

namespace Platform.UI;

/// <summary>Raises onClick on a left click or a submit.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public class ButtonClickedEvent : UnityEvent { }

    public ButtonClickedEvent onClick { get; set; } = new();

    void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        // A click listener may have deactivated the button or made it non-interactable, in which
        // case neither the transition nor the coroutine should start, so the state is tested
        // again.
        if (!IsActive() || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        StartCoroutine(OnFinishSubmit());
    }

    /// <summary>
    /// Holds the pressed look for the fade duration, then moves to whatever state is current by
    /// then. Unscaled time keeps it running while the time scale is zero.
    /// </summary>
    IEnumerator OnFinishSubmit()
    {
        float fadeTime = colors.fadeDuration, elapsed = 0f;
        while (elapsed < fadeTime) { elapsed += Time.unscaledDeltaTime; yield return null; }
        DoStateTransition(currentSelectionState, false);
    }
}

/// <summary>An on/off switch, optionally one of a group where at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler, ICanvasElement
{
    public enum ToggleTransition { None = 0, Fade = 1 }
    public class ToggleEvent : UnityEvent<bool> { }

    ToggleGroup? m_Group;
    bool m_IsOn;
    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;
    public Graphic? graphic { get; set; }
    public ToggleEvent onValueChanged { get; set; } = new();

    public ToggleGroup? group
    {
        get => m_Group;
        set { SetToggleGroup(value, true); PlayEffect(true); }
    }

    public bool isOn { get => m_IsOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void Rebuild(CanvasUpdate executing) { }
    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(m_Group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        // Passing false leaves m_Group set, so OnEnable can register with the same group again.
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    /// <summary>
    /// Leaves the old group before the field is overwritten, and registers before notifying because
    /// NotifyToggleOn throws for a toggle that is not a member.
    /// </summary>
    void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        m_Group?.UnregisterToggle(this);
        if (setMemberValue) m_Group = newGroup;
        if (newGroup is not null && IsActive()) newGroup.RegisterToggle(this);
        if (newGroup is not null && m_IsOn && IsActive()) newGroup.NotifyToggleOn(this);
    }

    void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        if (m_Group is not null && m_Group.isActiveAndEnabled && IsActive())
        {
            // The state is already stored, so AnyTogglesOn sees the new value. Switching off the
            // last toggle that is on, in a group without allowSwitchOff, is therefore undone here
            // and listeners receive true. Members that a newly chosen toggle switches off stay
            // off, because the chosen one already counts as on.
            if (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff))
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback) onValueChanged.Invoke(m_IsOn);
    }

    void PlayEffect(bool instant)
    {
        if (graphic is null || !graphic) return;
        graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

public class ToggleGroup : UIBehaviour
{
    readonly List<Toggle> m_Toggles = new();
    public bool allowSwitchOff { get; set; }

    internal void ValidateToggleIsInGroup(Toggle toggle)
    {
        if (toggle is null || !m_Toggles.Contains(toggle)) throw new ArgumentException($"Toggle {toggle} is not part of ToggleGroup {this}");
    }

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ValidateToggleIsInGroup(toggle);
        // Works on a copy, since listeners may register or unregister toggles, which would break
        // enumeration of the live list.
        foreach (var t in m_Toggles.ToArray())
        {
            if (t == toggle) continue;
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public void UnregisterToggle(Toggle toggle) => m_Toggles.Remove(toggle);
    public void RegisterToggle(Toggle toggle) { if (!m_Toggles.Contains(toggle)) m_Toggles.Add(toggle); }

    /// <summary>
    /// With none on and switching off not allowed, the first registered toggle is turned on; with
    /// several on, the earliest registered of them is kept.
    /// </summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && m_Toggles.Count != 0) { m_Toggles[0].isOn = true; NotifyToggleOn(m_Toggles[0]); }
        var active = ActiveToggles().ToList();
        if (active.Count > 1) { var first = GetFirstActiveToggle()!; foreach (var t in active) if (t != first) t.isOn = false; }
    }

    protected override void Start() => EnsureValidState();
    protected override void OnEnable() => EnsureValidState();

    public bool AnyTogglesOn() => m_Toggles.Any(t => t.isOn);
    /// <summary>
    /// The query runs anew on each enumeration, so copy the result before changing states.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => m_Toggles.Where(t => t.isOn);
    public Toggle? GetFirstActiveToggle() => ActiveToggles().FirstOrDefault();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        // Without this, Set would turn the last toggle back on.
        allowSwitchOff = true;
        foreach (var t in m_Toggles.ToArray()) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
        allowSwitchOff = old;
    }
}
