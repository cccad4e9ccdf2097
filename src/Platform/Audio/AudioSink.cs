namespace Platform;

/// <summary>Where mixed sound goes: interleaved stereo float frames at <see cref="AudioSystem.OutputSampleRate"/>.</summary>
public interface IAudioSink
{
    /// <summary>How many frames the sink takes now, <paramref name="elapsedSeconds"/> of loop time after the last call.</summary>
    int FramesWanted(double elapsedSeconds);
    void Write(ReadOnlySpan<float> stereo, int frames);
    void Close();
}

/// <summary>
/// Consumes sound in real time on the loop's clock and drops it. With no sound device this keeps
/// playback positions, isPlaying and one-shots moving exactly as a device would.
/// </summary>
public class NullAudioSink : IAudioSink
{
    readonly int m_Rate;
    double m_Owed;

    public NullAudioSink(int sampleRate = AudioSystem.OutputSampleRate) => m_Rate = sampleRate;

    public long FramesConsumed { get; private set; }

    public int FramesWanted(double elapsedSeconds)
    {
        if (elapsedSeconds <= 0 || double.IsNaN(elapsedSeconds)) return 0;
        m_Owed += elapsedSeconds * m_Rate;
        int n = (int)Math.Min(int.MaxValue, Math.Floor(m_Owed + 1e-6));
        m_Owed -= n;
        if (m_Owed < 0) m_Owed = 0;
        return n;
    }

    public virtual void Write(ReadOnlySpan<float> stereo, int frames) => FramesConsumed += frames;
    public virtual void Close() { }
}

/// <summary>A real-time sink that keeps everything it was given (tests read the mixed sound back).</summary>
public sealed class CaptureAudioSink : NullAudioSink
{
    float[] m_Data = new float[48_000 * 2];
    int m_Count;

    public CaptureAudioSink(int sampleRate = AudioSystem.OutputSampleRate) : base(sampleRate) { }

    /// <summary>Captured frames so far.</summary>
    public int Frames => m_Count / 2;

    /// <summary>The captured interleaved stereo samples.</summary>
    public ReadOnlySpan<float> Samples => m_Data.AsSpan(0, m_Count);

    /// <summary>One channel (0 left, 1 right) of frames <paramref name="from"/> to <paramref name="from"/> + <paramref name="count"/>.</summary>
    public float[] Channel(int channel, int from = 0, int count = -1)
    {
        if (count < 0) count = Frames - from;
        var r = new float[Math.Max(0, count)];
        for (int i = 0; i < r.Length; i++) r[i] = m_Data[(from + i) * 2 + channel];
        return r;
    }

    public void Clear() => m_Count = 0;

    public override void Write(ReadOnlySpan<float> stereo, int frames)
    {
        base.Write(stereo, frames);
        int n = frames * 2;
        if (m_Count + n > m_Data.Length) Array.Resize(ref m_Data, Math.Max(m_Data.Length * 2, m_Count + n));
        stereo[..n].CopyTo(m_Data.AsSpan(m_Count));
        m_Count += n;
    }
}
