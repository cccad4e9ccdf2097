using Platform;

public enum TimerType { REAL = 0, LOCAL = 1 }

/// <summary>
/// The timer service. On every fixed step it advances the REAL (unscaled, pulled to the server time) and
/// LOCAL (scaled) clocks and ticks every timer in creation order.
/// </summary>
public sealed class TimerManager : MonoBehaviour
{
    public static TimerManager? Instance;
    public static float msf_TimerTime;
    public static float msf_TimerTimeScaled;
    public static long serverBeginTime;
    public static long ServerTime;

    public readonly List<GmTimer> m_TimerList = new();

    protected override void Awake() => Instance = this;

    protected override void FixedUpdate() => Step(Time.fixedUnscaledDeltaTime, Time.fixedDeltaTime);

    /// <summary>One fixed step: both clocks, the server time, then every timer (a timer made during the pass is ticked in it).</summary>
    internal void Step(float unscaledStep, float scaledStep)
    {
        msf_TimerTime += unscaledStep;
        msf_TimerTimeScaled += scaledStep;
        ServerTime += (long)(scaledStep * 1000f);
        int i = 0;
        while (i < m_TimerList.Count)
        {
            var t = m_TimerList[i];
            t.Tick();
            if (t.mb_isDead)
            {
                // The action may have removed timers (itself included), so the dead timer is found by
                // reference rather than assumed at i: removing slot i blindly would drop a live timer.
                int at = i < m_TimerList.Count && ReferenceEquals(m_TimerList[i], t) ? i : m_TimerList.IndexOf(t);
                if (at >= 0)
                {
                    m_TimerList.RemoveAt(at);
                    if (at < i) i--;
                }
            }
            else i++;
        }
    }

    public GmTimer CreateTimer(TimerType tp, bool loop, float dtm, Action? f)
    {
        var t = new GmTimer { me_Type = tp, mb_Loop = loop, mf_DetTime = dtm, m_Func = f, mf_BeginTime = GetCurTime(tp) };
        m_TimerList.Add(t);
        return t;
    }

    public (GmTimer timer, float interval) CreateTimerByTimeStamp(bool loop, long tms, Action? f)
    {
        float interval = (tms - serverBeginTime) / 1000f - msf_TimerTime;
        return (CreateTimer(TimerType.REAL, loop, interval, f), interval);
    }

    public void RemoveTimer(GmTimer? t)
    {
        if (t is null) return;
        t.mb_isDead = true;
        m_TimerList.Remove(t);
    }

    public static void SetServerTime(long tm)
    {
        if (serverBeginTime <= 0) serverBeginTime = tm;
        msf_TimerTime = (tm - serverBeginTime) / 1000f;
        ServerTime = tm;
    }

    public static float GetCurTime(TimerType tp) => tp == TimerType.REAL ? msf_TimerTime : msf_TimerTimeScaled;

    internal static void ResetClocks()
    {
        msf_TimerTime = msf_TimerTimeScaled = 0f;
        serverBeginTime = ServerTime = 0;
        Instance = null;
    }
}

/// <summary>One timer: once or repeatedly after an interval on its clock.</summary>
public sealed class GmTimer
{
    public TimerType me_Type;
    public bool mb_Loop;
    public float mf_DetTime;
    public Action? m_Func;
    public float mf_BeginTime;
    public bool mb_isDead;
    public string strExcepTion = "";

    float Now => TimerManager.GetCurTime(me_Type);

    public float GetLastTime() => Math.Min(Now - mf_BeginTime, mf_DetTime);
    public float GetLeaveTimee() => Math.Max(0f, mf_DetTime - GetLastTime());

    public void Tick()
    {
        if (mf_DetTime > Now - mf_BeginTime) return;
        mf_BeginTime = Now;
        if (m_Func is not null)
        {
            try { m_Func(); }
            catch (Exception e)
            {
                string text = e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace;
                if (text != strExcepTion)
                {
                    strExcepTion = text;
                    Debugger.LogError("<TimerManager> " + text);
                    DaDianSystem.DaDian(new AnalyticsEventDetail { action = "计时器异常", item_id = text }, "quill_error", "quill_error", "");
                }
            }
        }
        else mb_isDead = true;
        if (!mb_Loop) mb_isDead = true;
    }
}
