namespace Platform;

public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    float m_WaitUntil = -1f;
    public float waitTime { get; set; }
    public WaitForSecondsRealtime(float time) => waitTime = time;
    public override bool keepWaiting
    {
        get
        {
            if (m_WaitUntil < 0f) m_WaitUntil = Time.realtimeSinceStartup + waitTime;
            bool wait = Time.realtimeSinceStartup < m_WaitUntil;
            if (!wait) m_WaitUntil = -1f;
            return wait;
        }
    }
}
