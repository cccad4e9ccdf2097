namespace Platform;

public sealed class WaitForSeconds : YieldInstruction
{
    internal readonly float m_Seconds;
    public WaitForSeconds(float seconds) => m_Seconds = seconds;
}
