using Platform;

/// <summary>A stopwatch on game time (scaled seconds since start).</summary>
public sealed class GTime
{
    public float m_C_Time;
    public float m_StarTime;
    public float m_LastTime;
    public bool m_is_Stop;

    public GTime() => Start();

    static float Now => Time.time;

    public void Start()
    {
        m_is_Stop = false;
        m_C_Time = m_StarTime = Now;
        m_LastTime = 0f;
    }

    public void Stop()
    {
        m_is_Stop = true;
        m_C_Time = m_StarTime = Now;
        m_LastTime = 0f;
    }

    /// <summary>True once per <paramref name="Ti"/> seconds: the interval restarts when it has passed.</summary>
    public bool Pass(float Ti)
    {
        if (m_is_Stop) return false;
        float now = Now;
        m_C_Time = now;
        m_LastTime = now - m_StarTime;
        if (m_LastTime < Ti) return false;
        m_StarTime = now;
        m_LastTime = 0f;
        return true;
    }

    /// <summary>True from <paramref name="Ti"/> seconds after the start on, until restarted.</summary>
    public bool PassOnce(float Ti)
    {
        if (m_is_Stop) return false;
        float now = Now;
        m_C_Time = now;
        m_LastTime = now - m_StarTime;
        return m_LastTime >= Ti;
    }
}
