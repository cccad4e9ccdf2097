using Platform;
using Platform.EventSystems;
using Platform.Tween;
using Platform.UI;

/// <summary>
/// The button of every screen: reports presses, releases, long presses and clicks to its module, with a
/// click debounce on the unscaled clock, a press-and-release scale animation, a click sound, a red dot
/// and a grey state.
/// </summary>
public class UIButton : Button
{
    public delegate void ParamsAction(List<object?> values);

    /// <summary>Clicks closer together than this (unscaled seconds) are ignored, listeners included.</summary>
    public const float ClickDebounce = 0.1f;
    public const string ClickSoundPath = "/Audio/VQAudio/";

    /// <summary>Base address of the click sounds on the media host ("ClickSoundHost" in app.txt).</summary>
    public static string? ms_ClickSoundHost;

    public UIMod? uiMod;
    public int controlID;
    public long value;
    public string url = "";
    public string soundPath = "";
    public string redName = "";
    public Transform? red;
    public bool IsUILongPress;
    public bool IsSkillType;
    public bool isScale;
    public Transform? tweenTarget;
    public Vector3 mScale;
    public Vector3 normal = Vector3.one;
    public Vector3 pressed = new(0.94f, 0.94f, 0.94f);
    public Vector3 maxSize = new(1.05f, 1.05f, 1.05f);
    public float duration = 0.05f;
    public float PressedToMaxDuration = 0.05f;
    public float MaxToNormalDuration = 0.02f;
    public bool HavePressed;
    public float clickInterval;
    public bool mStarted;
    public bool _isGray;
    public GmTimer? m_Timer;
    public GTime? m_Tm;
    public bool m_IsLongPressed;
    public object? btnParam;

    bool m_HasClicked;
    Tween? m_ScaleTween;
    readonly List<Action> m_Listeners = new();

    public bool IsGray
    {
        get => _isGray;
        set { _isGray = value; SetGray(value); }
    }

    protected override void Start()
    {
        base.Start();
        if (!mStarted)
        {
            mStarted = true;
            if (tweenTarget is null || !tweenTarget) tweenTarget = transform;
            mScale = tweenTarget.localScale;
            maxSize = Vector3.Scale(maxSize, mScale);
            pressed = Vector3.Scale(pressed, mScale);
            normal = mScale;
        }
        if (uiMod is null || !uiMod) uiMod = GetComponentInParent<UIMod>();
        RefreshRed();
    }

    bool HasModule => uiMod is not null && uiMod;

    /// <summary>Raises an event unless this button or its module is gone.</summary>
    void Raise(int id, object? v)
    {
        if (IsDestroyed || !HasModule) return;
        uiMod!.OnEvent(id, controlID, v);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || !HasModule) return;
        (m_Tm ??= new GTime()).Start();
        m_IsLongPressed = false;
        RemoveHoldTimer();
        var tm = TimerManager.Instance;
        if (tm is not null)
            m_Timer = tm.CreateTimer(TimerType.LOCAL, true, IsUILongPress ? 0.1f : 0.01f, () => OnPressHold(eventData.position));
        Raise(UIEVENT.UIBUTTON_PRESS_DOWN, 0);
        if (isScale)
        {
            Scale(pressed);
            HavePressed = true;
        }
    }

    public void OnPressHold(Vector2 screenPos)
    {
        if (m_Tm is null || !m_Tm.PassOnce(IsUILongPress ? 0.2f : 0.5f)) return;
        m_IsLongPressed = true;
        if (IsUILongPress)
        {
            Raise(UIEVENT.UIBUTTON_PRESS_HOLD, value);
            if (btnParam is not null) Raise(UIEVENT.UIBUTTON_OBJECT_PRESS_HOLD, btnParam);
        }
        else Raise(UIEVENT.UIBUTTON_PRESS_HOLD, screenPos);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (!IsInteractable() || !HasModule) return;
        m_Tm?.Stop();
        if (m_Timer is not null)
        {
            RemoveHoldTimer();
            Raise(UIEVENT.UIBUTTON_PRESS_HOLD_END, 0);
        }
        Raise(UIEVENT.UIBUTTON_PRESS_UP, 1);
        if (isScale) PlayOnPointUpEffect();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        float now = Time.unscaledTime;
        if (m_HasClicked && now - clickInterval < ClickDebounce) return;
        m_HasClicked = true;
        clickInterval = now;
        base.OnPointerClick(eventData);
        if (!IsInteractable() || !HasModule || m_IsLongPressed) return;
        if (!string.IsNullOrEmpty(url)) Raise(UIEVENT.UIBUTTON_URL_CLICK, url);
        if (!string.IsNullOrEmpty(soundPath))
        {
            // A sound that cannot play must not swallow the click.
            try { PlayClickSound(); }
            catch (Exception e) { Debugger.LogError("<UIButton> 点击音效播放失败: " + soundPath + " " + e.Message); }
        }
        Raise(UIEVENT.UIBUTTON_CLICK, value);
        Raise(UIEVENT.UIBUTTON_CLICK_EventData, eventData);
    }

    /// <summary>
    /// The voice-chat manager plays the sound from the media host (cached in "/Audio/"), in every mode: in
    /// guest mode its requests reach no host, but the file is still fetched the same way.
    /// </summary>
    void PlayClickSound()
    {
        var agora = AgoraManager.inst;
        if (agora is null)
        {
            Debugger.LogWarning("<UIButton> 没有语音管理器，点击音效不播放: " + soundPath);
            return;
        }
        agora.PlayAgoraEffect(ClickSoundHost() + ClickSoundPath + soundPath + ".mp3", 0, false);
    }

    /// <summary>The media host of click sounds ("ClickSoundHost" in app.txt), read once.</summary>
    internal static string ClickSoundHost()
    {
        if (ms_ClickSoundHost is null)
        {
            var app = new ConfigHandler();
            app.OpenFromStreamingAssets("app.txt");
            ms_ClickSoundHost = app.ReadValue("ClickSoundHost", "").TrimEnd('/');
        }
        return ms_ClickSoundHost;
    }

    public void AddListener(ParamsAction a, List<object?> values)
    {
        Action call = () => a(values);
        m_Listeners.Add(call);
        onClick.AddListener(call);
    }

    public void RemoveListener()
    {
        onClick.RemoveAllListeners();
        m_Listeners.Clear();
    }

    public void RefreshRed()
    {
        if (string.IsNullOrEmpty(redName) || red is null || !red) return;
        // Before its first start the button has no module yet; the tree answers the same either way.
        if (HasModule) uiMod!.OnRedEvent(redName, red.gameObject);
        else UIMod.ApplyRed(redName, red.gameObject);
    }

    public void SetGray(bool isG)
    {
        foreach (var img in GetComponentsInChildren<UIImage>(false)) img.isGray = isG;
    }

    public void Scale(Vector3 to)
    {
        if (tweenTarget is null || !tweenTarget) return;
        m_ScaleTween?.Kill();
        m_ScaleTween = TweenUtils.DOScale(tweenTarget, IsInteractable() ? to : normal, duration, Ease.OutQuad);
    }

    public void PlayOnPointUpEffect()
    {
        HavePressed = false;
        if (tweenTarget is null || !tweenTarget) return;
        m_ScaleTween?.Kill();
        var target = tweenTarget;
        m_ScaleTween = TweenUtils.DOScale(target, maxSize, PressedToMaxDuration, Ease.OutQuad).OnComplete(() =>
        {
            if (target) m_ScaleTween = TweenUtils.DOScale(target, normal, MaxToNormalDuration, Ease.OutQuad);
        });
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshRed();
        RemoveHoldTimer();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (HavePressed) PlayOnPointUpEffect();
        RemoveHoldTimer();
    }

    protected override void OnDestroy()
    {
        RemoveHoldTimer();
        m_Tm?.Stop();
        m_Tm = null;
        m_ScaleTween?.Kill();
        base.OnDestroy();
    }

    void RemoveHoldTimer()
    {
        if (m_Timer is null) return;
        TimerManager.Instance?.RemoveTimer(m_Timer);
        m_Timer = null;
    }
}

/// <summary>A button that also hands its pointer events to another button.</summary>
public class UIButtonMap : UIButton
{
    public UIButton? targetBtn;

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (targetBtn is not null && targetBtn) targetBtn.OnPointerClick(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (targetBtn is not null && targetBtn) targetBtn.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (targetBtn is not null && targetBtn) targetBtn.OnPointerUp(eventData);
    }
}

/// <summary>A button component that quits the application.</summary>
public sealed class ExceptionButton : MonoBehaviour
{
    public void OnClick() => Application.Quit();
}
