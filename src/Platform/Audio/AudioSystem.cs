namespace Platform;

/// <summary>
/// The software mixer. Once per frame (an Update-phase system of the loop) it asks the sink how many
/// frames it takes, given the time passed on the loop's clock, and renders that many: every playing
/// source, scaled through its mixer groups and mixers, summed into 48 kHz stereo float. Everything runs
/// on the main thread; a headless run on a manual clock is therefore repeatable sample for sample.
/// </summary>
public static class AudioSystem
{
    public const int OutputSampleRate = 48_000;
    /// <summary>Frames rendered per pass; longer requests are split so the scratch buffer stays small.</summary>
    public const int BlockFrames = 1024;
    /// <summary>No frame renders more than this much sound; a long stall drops the rest instead of freezing longer.</summary>
    public const double MaxCatchUpSeconds = 0.5;

    static readonly List<AudioSource> s_Sources = new();
    static readonly float[] s_Block = new float[BlockFrames * 2];
    static IAudioSink? s_Sink;
    static EngineLoop? s_SinkLoop;
    static long s_FramesRendered;

    /// <summary>The sink of the running loop, made by its backend on first use (a null sink without a loop).</summary>
    public static IAudioSink Sink
    {
        get
        {
            EnsureSink();
            return s_Sink!;
        }
    }

    /// <summary>Frames handed to the sink since the loop started.</summary>
    public static long FramesRendered => s_FramesRendered;

    /// <summary>Replaces the sink of the running loop (tests use a <see cref="CaptureAudioSink"/>).</summary>
    public static void UseSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var loop = EngineLoop.Current;
        if (s_Sink is not null && !ReferenceEquals(s_Sink, sink)) CloseSink();
        s_Sources.RemoveAll(s => s.m_Loop != loop);
        s_Sink = sink;
        s_SinkLoop = loop;
        s_FramesRendered = 0;
    }

    static void EnsureSink()
    {
        if (s_Sink is not null && s_SinkLoop == EngineLoop.Current) return;
        OpenSink();
    }

    // Kept apart from EnsureSink: the lambda's closure would otherwise be allocated on every frame's call.
    static void OpenSink()
    {
        var loop = EngineLoop.Current;
        CloseSink();
        s_Sources.RemoveAll(s => s.m_Loop != loop);
        s_FramesRendered = 0;
        s_SinkLoop = loop;
        s_Sink = loop?.Backend.CreateAudioSink() ?? new NullAudioSink();
        Application.quitting += CloseSink;
    }

    static void CloseSink()
    {
        var s = s_Sink;
        s_Sink = null;
        if (s is null) return;
        try { s.Close(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Register(AudioSource s)
    {
        var loop = EngineLoop.Current;
        if (s.m_Loop == loop && s_Sources.Contains(s)) return;
        s.m_Loop = loop;
        s_Sources.Remove(s);
        s_Sources.Add(s);
    }

    internal static void Unregister(AudioSource s) => s_Sources.Remove(s);

    /// <summary>Sources the mixer currently visits.</summary>
    internal static int SourceCount => s_Sources.Count;

    /// <summary>The loop step: renders what the sink takes for the time that passed.</summary>
    internal static void Step()
    {
        EnsureSink();
        var sink = s_Sink!;
        double elapsed = Math.Min(Time.unscaledDeltaTime, MaxCatchUpSeconds);
        int want = sink.FramesWanted(elapsed);
        // A device sink can ask for several buffers after a slow frame; a few refills per frame are enough.
        for (int round = 0; round < 4 && want > 0; round++)
        {
            want = (int)Math.Min(want, (long)(MaxCatchUpSeconds * OutputSampleRate));
            while (want > 0)
            {
                int n = Math.Min(want, BlockFrames);
                var block = s_Block.AsSpan(0, n * 2);
                Render(block, n);
                sink.Write(block, n);
                s_FramesRendered += n;
                want -= n;
            }
            want = sink is NullAudioSink ? 0 : sink.FramesWanted(0);
        }
    }

    /// <summary>Mixes <paramref name="frames"/> frames of every live source into <paramref name="stereo"/> (overwritten) and advances them.</summary>
    public static void Render(Span<float> stereo, int frames)
    {
        stereo[..(frames * 2)].Clear();
        var listener = AudioListener.Snapshot();
        var loop = EngineLoop.Current;
        for (int i = s_Sources.Count - 1; i >= 0; i--)
        {
            var s = s_Sources[i];
            if (s.IsDestroyed || s.m_Loop != loop) { s_Sources.RemoveAt(i); continue; }
        }
        // In registration order, so sums come out the same in every run.
        for (int i = 0; i < s_Sources.Count; i++)
        {
            var s = s_Sources[i];
            try { s.Mix(stereo, frames, OutputSampleRate, listener); }
            catch (Exception e) { Debug.LogException(e, s); }
        }
    }
}

/// <summary>The engine's audio settings and clock.</summary>
public static class AudioSettings
{
    public static int outputSampleRate => AudioSystem.OutputSampleRate;
    /// <summary>Seconds of sound the mixer has produced: the clock scheduled playback runs on.</summary>
    public static double dspTime => AudioSystem.FramesRendered / (double)AudioSystem.OutputSampleRate;
    public static AudioSpeakerMode speakerMode => AudioSpeakerMode.Stereo;
}

public enum AudioSpeakerMode { Mono = 1, Stereo = 2 }
