using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>A countdown (or count-up) text on the timer service that reports its end to the logic.</summary>
public class UITimer : UIText
{
    public UIMod? uiMod;
    public int controlID;
    public bool forward = true;
    public bool isOn;
    public float curDuration;
    public string _textID = "";
    public GmTimer? m_Timer;
    public bool isAuto;
    public bool outForward;
    public float outFromTime;
    public float outDuration;

    protected override void Start()
    {
        base.Start();
        if (uiMod is null || !uiMod) uiMod = GetComponentInParent<UIMod>();
    }

    /// <summary>Runs for <paramref name="tm"/> seconds of the real clock; a new call replaces the running timer.</summary>
    public void SetTimer(float tm, bool forward, string textID)
    {
        _textID = textID ?? "";
        this.forward = forward;
        curDuration = 0f;
        SetTimeText(tm * 1000f, null);
        var tmgr = TimerManager.Instance;
        if (tmgr is null)
        {
            Debugger.LogError("<UITimer> 没有计时器服务: " + name);
            return;
        }
        if (m_Timer is not null) tmgr.RemoveTimer(m_Timer);
        m_Timer = tmgr.CreateTimer(TimerType.REAL, false, tm, OnTimeOut);
        isOn = true;
    }

    protected override void FixedUpdate()
    {
        if (!isOn || m_Timer is null) return;
        curDuration += Time.fixedDeltaTime;
        if (curDuration < 0.1f) return;
        curDuration = 0f;
        float s = forward ? m_Timer.GetLastTime() : m_Timer.GetLeaveTimee();
        SetTimeText(s * 1000f, null);
    }

    /// <summary>Shows <paramref name="time"/> milliseconds as hh:mm:ss.</summary>
    public void SetTimeText(float time, string? textID)
    {
        if (!string.IsNullOrEmpty(textID)) _textID = textID;
        text = Clock(time / 1000f);
    }

    internal static string Clock(double s)
    {
        int h = (int)(s / 3600), m = (int)(s / 60 % 60), sec = (int)(s % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}:{2:d2}", h, m, sec);
    }

    void OnTimeOut()
    {
        isOn = false;
        m_Timer = null;
        if (!this) return;
        if (uiMod is not null && uiMod) uiMod.OnEvent(UIEVENT.UITIMER_TIMERUNOUT, controlID, 0);
    }

    protected override void OnDestroy()
    {
        if (m_Timer is not null) TimerManager.Instance?.RemoveTimer(m_Timer);
        m_Timer = null;
        isOn = false;
        base.OnDestroy();
    }
}

/// <summary>A countdown to (or count-up over) a span of the device clock, given as time stamps in seconds.</summary>
public class UIStampTimer : Text
{
    /// <summary>Seconds since 1970 on the device's local clock; tests put their own clock here.</summary>
    internal static Func<double>? ms_LocalSeconds;

    public UIMod? uiMod;
    public int controlID;
    public string _textID = "";
    public string _finishTextID = "";
    public int _timeStampOffset;
    public int _startTimeStamp;
    public int _endTimeStamp;
    public bool _forward;
    public bool _started;

    protected override void Start()
    {
        base.Start();
        if (uiMod is null || !uiMod) uiMod = GetComponentInParent<UIMod>();
    }

    /// <summary>Local time (not universal time) in whole seconds since 1970, halves to the even neighbour.</summary>
    public int GetTimeStamp()
    {
        double s = ms_LocalSeconds?.Invoke() ?? LocalNowSeconds();
        return (int)Math.Round(s, MidpointRounding.ToEven);
    }

    static double LocalNowSeconds()
    {
        var utc = DateTime.UtcNow;
        var local = utc + TimeZoneInfo.Local.GetUtcOffset(utc);
        return (local - DateTime.UnixEpoch).TotalSeconds;
    }

    public void SetTimer(int endTimeStamp, int duration, bool forward, string textID, string finishTextID)
    {
        _endTimeStamp = endTimeStamp;
        _startTimeStamp = endTimeStamp - duration;
        _timeStampOffset = _startTimeStamp - GetTimeStamp();
        _forward = forward;
        _textID = textID ?? "";
        _finishTextID = finishTextID ?? "";
        _started = true;
        Tick();
    }

    protected override void Update()
    {
        if (_started) Tick();
    }

    void Tick()
    {
        int now = GetTimeStamp();
        int value;
        bool ended;
        if (_forward)
        {
            value = _timeStampOffset + now - _startTimeStamp;
            int span = _endTimeStamp - _startTimeStamp;
            ended = value >= span;
            if (ended) value = span;
        }
        else
        {
            value = _endTimeStamp - now - _timeStampOffset;
            ended = value <= 0;
            if (ended) value = 0;
        }
        Show(value);
        if (!ended) return;
        _started = false;
        if (!string.IsNullOrEmpty(_finishTextID)) text = Localization.Get(_finishTextID);
        if (uiMod is not null && uiMod) uiMod.OnEvent(UIEVENT.UITIMER_TIMERUNOUT, controlID, 0);
    }

    void Show(int seconds)
    {
        if (!string.IsNullOrEmpty(_textID))
        {
            int h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
            text = Localization.Get(_textID, h, m, s);
        }
        else text = UITimer.Clock(seconds);
    }
}
