using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform;
using Platform.EventSystems;
using Platform.UI;

/// <summary>The record a native-mode field sends to the host (host message type 10); keys in this order.</summary>
public sealed class NativeInputRequest
{
    public int tag;
    public int uiType;
    public string inputMode = "";
    public int maxLength;
    public string placeHolder = "";
    public string inputLabel = "";
    public string sendText = "";
    public bool needTextChanged;
    public bool hideEdit;
    public int keyboardType;
    public bool showRoomMenu;
}

/// <summary>The host's answer to a native text input (bus id 10).</summary>
public sealed class NativeInputData
{
    public int code;
    public string? result;
    public string? textChanged;
    public int tag;
    public int roomMenuType;
}

/// <summary>
/// The input field of the screens: the engine keyboard with emoji filtered out, or the host's native text
/// input, whose reply is applied on the main thread 0.05 s after it arrived, as if the user had typed.
/// </summary>
public class UIInputField : InputField
{
    public const float ReplyDelay = 0.05f;

    public UIMod? uiMod;
    public int controlID;
    public new int InputType;
    public bool enableValueChangeEvent;
    public int uiType;
    public string sendText = "发送";
    public bool needTextChanged;
    public bool resetText;
    public bool hideEdit;
    public int keyboard;
    public bool showRoomMenu;
    public bool onlyDispatchEvent;

    bool m_Listening;
    bool m_LateReplyLogged;

    bool Native => InputType == 1;
    bool HasModule => uiMod is not null && uiMod;

    void Raise(int id, object? v)
    {
        if (IsDestroyed || !HasModule) return;
        uiMod!.OnEvent(id, controlID, v);
    }

    protected override void Start()
    {
        base.Start();
        if (AppConst.isOpenTarvoInput)
        {
            // The engine keyboard is forced: stop listening for host replies a native template asked for.
            if (Native) StopListening();
            InputType = 0;
        }
        else if (Native) return;
        if (enableValueChangeEvent)
        {
            onValueChanged.AddListener(OnValueChange);
            onEndEdit.AddListener(OnEndEdit);
        }
        onValidateInput = CheckEmoji;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Native && !AppConst.isOpenTarvoInput) StartListening();
    }

    protected override void OnDisable()
    {
        StopListening();
        base.OnDisable();
    }

    void StartListening()
    {
        if (m_Listening) return;
        m_Listening = true;
        AMessageEvent.AddMessageListenerStr(MessageIds.NativeInputReply, OnInputReturn);
    }

    void StopListening()
    {
        if (!m_Listening) return;
        m_Listening = false;
        AMessageEvent.DelMessageListenerStr(MessageIds.NativeInputReply, OnInputReturn);
    }

    public char CheckEmoji(string text, int index, char c) => Utils.IsEmojiString(c.ToString()) ? '\0' : c;

    // A native field never takes the engine's selection: pressing it must not open the engine keyboard.
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (Native) return;
        base.OnPointerDown(eventData);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (Native) { Click(); return; }
        base.OnPointerClick(eventData);
        Raise(UIEVENT.UIINPUT_ONCLICK, text);
    }

    /// <summary>Behaves as a click, with no pointer record.</summary>
    public void ActivateInputFieldNative() => Click();

    void Click()
    {
        if (Native)
        {
            var record = BuildRequest();
            if (!onlyDispatchEvent) ZV_SDK.NativeInput(record);
        }
        else ActivateInputField();
        Raise(UIEVENT.UIINPUT_ONCLICK, text);
    }

    public NativeInputRequest BuildRequest() => new()
    {
        tag = controlID,
        uiType = uiType,
        inputMode = multiLine ? "submit" : "",
        maxLength = characterLimit,
        placeHolder = placeholder is Text t ? t.text ?? "" : "",
        inputLabel = resetText ? "" : text,
        sendText = sendText ?? "",
        needTextChanged = needTextChanged,
        hideEdit = hideEdit,
        keyboardType = keyboard,
        showRoomMenu = showRoomMenu,
    };

    /// <summary>Bus id 10: every reply of the host. Applied on the main thread's timer 0.05 s later.</summary>
    public void OnInputReturn(string response)
    {
        if (!MainThread.IsMainThread)
        {
            // The timer list belongs to the main thread: hand the reply over instead of touching it here.
            try { MainThread.Post(() => OnInputReturn(response)); }
            catch (InvalidOperationException) { Debugger.LogError("<UIInputField> 主线程未运行, 输入回复丢弃"); }
            return;
        }
        var tm = TimerManager.Instance;
        if (tm is null) { Debugger.LogError("<UIInputField> 没有计时器, 输入回复丢弃"); return; }
        tm.CreateTimer(TimerType.LOCAL, false, ReplyDelay, () =>
        {
            if (IsDestroyed)
            {
                if (!m_LateReplyLogged) Debugger.LogWarning("<UIInputField> 输入框已销毁, 回复未应用");
                m_LateReplyLogged = true;
                return;
            }
            SetTextData(response);
        });
    }

    /// <summary>Applies a reply addressed to this field; anything else changes nothing.</summary>
    public void SetTextData(string response)
    {
        if (!TryRead(response, out var data)) return;
        if (data.tag != controlID) return;
        Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "OnInputReturn:{0}==={1}", data.tag, response));
        if (data.code != 0) return;
        if (showRoomMenu) Raise(UIEVENT.UIINPUT_ON_MENU_CLICK, data.roomMenuType);
        if (!string.IsNullOrEmpty(data.textChanged))
        {
            text = data.textChanged;
            Raise(UIEVENT.UIINPUT_VALUECHANGED, text);
        }
        else if (!string.IsNullOrEmpty(data.result))
        {
            text = data.result;
            ReportEndEdit();
        }
        else
        {
            text = "";
            Raise(UIEVENT.UIINPUT_VALUECHANGED, text);
        }
    }

    /// <summary>A reply must be a JSON object with at least its tag and code; anything else is logged and dropped.</summary>
    static bool TryRead(string response, out NativeInputData data)
    {
        data = null!;
        try
        {
            if (JToken.Parse(response) is not JObject o || o["tag"]?.Type != JTokenType.Integer || o["code"]?.Type != JTokenType.Integer)
            {
                Debugger.LogError("<UIInputField> 输入回复缺少 tag 或 code: " + Clip(response));
                return false;
            }
            data = o.ToObject<NativeInputData>()!;
            return data is not null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException)
        {
            Debugger.LogError("<UIInputField> 输入回复无法解析: " + e.Message);
            return false;
        }
    }

    static string Clip(string s) => s.Length <= 200 ? s : s.Substring(0, 200) + "…";

    public void OnValueChange(string value)
    {
        if (HasModule) Raise(UIEVENT.UIINPUT_VALUECHANGED, text);
    }

    public void OnEndEdit(string value)
    {
        if (HasModule) ReportEndEdit();
    }

    void ReportEndEdit()
    {
        var es = EventSystem.current;
        bool movingAway = es is not null && es.currentSelectedGameObject == gameObject && es.alreadySelecting;
        Raise(movingAway ? UIEVENT.UIINPUT_ONENDEDIT : UIEVENT.UIINPUT_SUBMIT, text);
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        base.OnSubmit(eventData);
        Raise(UIEVENT.UIINPUT_SUBMIT, text);
    }

    protected override void OnDestroy()
    {
        StopListening();
        onValueChanged.RemoveListener(OnValueChange);
        onEndEdit.RemoveListener(OnEndEdit);
        base.OnDestroy();
    }
}
