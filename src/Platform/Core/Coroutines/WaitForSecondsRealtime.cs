namespace Platform;

public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    double m_WaitUntil = -1.0;
    public float waitTime { get; set; }
    public WaitForSecondsRealtime(float time) => waitTime = time;
    // The wait counts from the yield, as the frame that first asks comes one frame later.
    internal override void OnYielded() => m_WaitUntil = Time.realtimeSinceStartupAsDouble + waitTime;

    public override bool keepWaiting
    {
        get
        {
            if (m_WaitUntil < 0.0) m_WaitUntil = Time.realtimeSinceStartupAsDouble + waitTime;
            bool wait = Time.realtimeSinceStartupAsDouble < m_WaitUntil;
            if (!wait) m_WaitUntil = -1.0;
            return wait;
        }
    }
}
