using Platform;
using Platform.EventSystems;
using Platform.UI;

/// <summary>Click sounds of the value widgets: the toggle plays them as the button does, from the media host.</summary>
static class WidgetSound
{
    public static void PlayClick(string soundPath, string owner)
    {
        try
        {
            var agora = AgoraManager.inst;
            if (agora is null) { Debugger.LogWarning("<" + owner + "> 没有语音管理器，点击音效不播放: " + soundPath); return; }
            agora.PlayAgoraEffect(UIButton.ClickSoundHost() + UIButton.ClickSoundPath + soundPath + ".mp3", 0, false);
        }
        catch (Exception e) { Debugger.LogError("<" + owner + "> 点击音效播放失败: " + soundPath + " " + e.Message); }
    }

    /// <summary>A UI effect through the audio manager (sliders and scroll bars).</summary>
    public static void PlayUI(string soundPath, string owner)
    {
        try
        {
            var am = AudioManager.instance;
            if (am is null) { Debugger.LogWarning("<" + owner + "> 没有音频管理器，音效不播放: " + soundPath); return; }
            am.PlayUIEffect(soundPath, "uiMusic", false);
        }
        catch (Exception e) { Debugger.LogError("<" + owner + "> 音效播放失败: " + soundPath + " " + e.Message); }
    }
}

/// <summary>The toggle of the screens: reports state changes and clicks, with a red dot and a click sound.</summary>
public class UIToggle : Toggle
{
    public UIMod? uiMod;
    public int controlID;
    public int value;
    public string soundPath = "";
    public string redName = "";
    public Transform? red;
    public bool _lastValue;
    public bool m_ChnageEvenet;
    public Transform? child;
    public Transform? exclude;

    bool HasModule => uiMod is not null && uiMod;

    void Raise(int id, object? v)
    {
        if (IsDestroyed || !HasModule) return;
        uiMod!.OnEvent(id, controlID, v);
    }

    protected override void Awake()
    {
        base.Awake();
        _lastValue = isOn;
        onValueChanged.AddListener(OnValueChanged);
    }

    protected override void Start()
    {
        base.Start();
        SetMode();
    }

    public void SetMode()
    {
        if (!HasModule) uiMod = GetComponentInParent<UIMod>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshRed();
    }

    void OnValueChanged(bool v)
    {
        if (!HasModule || v == _lastValue) return;
        _lastValue = v;
        Raise(UIEVENT.UITOGGLE_ONVALUECHANGE, v);
        if (child is not null && child) child.gameObject.SetActive(v);
        if (exclude is not null && exclude) exclude.gameObject.SetActive(!v);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (!IsInteractable() || eventData.button != PointerEventData.InputButton.Left || !HasModule) return;
        if (m_ChnageEvenet) Raise(UIEVENT.UITOGGLE_CLICK_ONCHANGE, new List<object?> { value, isOn });
        else Raise(UIEVENT.UITOGGLE_CLICK, value);
        if (!string.IsNullOrEmpty(soundPath)) WidgetSound.PlayClick(soundPath, "UIToggle");
    }

    /// <summary>Receiver of the engine message "RefreshRed".</summary>
    public void RefreshRed()
    {
        if (string.IsNullOrEmpty(redName) || red is null || !red) return;
        if (HasModule) uiMod!.OnRedEvent(redName, red.gameObject);
        else UIMod.ApplyRed(redName, red.gameObject);
    }

    protected override void OnDestroy()
    {
        onValueChanged.RemoveListener(OnValueChanged);
        base.OnDestroy();
    }
}
