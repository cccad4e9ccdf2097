/// <summary>A seeded pseudo-random generator: the same seed gives the same sequence on every run.</summary>
public sealed class LE_Random
{
    public Random? m_Rand;

    public void Start(int N) => m_Rand = new Random(N);

    /// <summary>Uniform from <paramref name="Min"/> to <paramref name="Max"/> - 1 (to <paramref name="Max"/> with <paramref name="haveMax"/>); -1 before <see cref="Start"/>.</summary>
    public int Rand(int Min, int Max, bool haveMax)
    {
        if (m_Rand is null) return -1;
        return haveMax ? m_Rand.Next(Min, Max + 1) : m_Rand.Next(Min, Max);
    }

    public double Rand0_1() => m_Rand?.NextDouble() ?? 0;
}
