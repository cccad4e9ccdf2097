namespace Platform.Testing;

/// <summary>
/// Runs the engine without a window on a manual clock: each frame advances the clock by a fixed step, so
/// runs are fast and repeatable. Disposing shuts the loop down and resets every static part of the engine.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    readonly bool m_OwnsFolder;

    public ManualClock Clock { get; } = new();
    public HeadlessBackend Backend { get; }
    public EngineLoop Loop { get; }
    public string DataFolder { get; }

    public HeadlessHost(double frameStep = 1.0 / 60.0, string? dataFolder = null, int width = 720, int height = 1280)
    {
        EngineLoop.ResetEngine();
        PlayerPrefs.Unload();
        m_OwnsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "quillfen-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Application.persistentDataPath = Path.Combine(DataFolder, "persistent");
        Application.temporaryCachePath = Path.Combine(DataFolder, "cache");
        Application.allowOpenUrl = false;
        Debug.consoleOutput = false;
        Backend = new HeadlessBackend(width, height);
        FrameStep = frameStep;
        Loop = new EngineLoop(Clock, Backend);
    }

    /// <summary>Seconds the clock moves before each frame.</summary>
    public double FrameStep { get; set; }

    /// <summary>Real time one frame may take before the host fails it (see <see cref="ManualClock.Now"/>).</summary>
    public TimeSpan FrameTimeLimit { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Advances the clock by one frame step and runs one whole frame. A frame that runs longer than
    /// <see cref="FrameTimeLimit"/> of real time throws a <see cref="TimeoutException"/> instead of hanging.
    /// </summary>
    public void Frame()
    {
        if (FrameStep > 0) Clock.Advance(FrameStep);
        Clock.GuardFrame(FrameTimeLimit);
        try { Loop.RunFrame(); }
        finally { Clock.EndGuard(); }
        if (Clock.Overran)
            throw new TimeoutException($"frame {Time.frameCount} ran longer than {FrameTimeLimit.TotalSeconds:0.#} s of real time: something waits on the engine clock, which stands still within a frame");
    }

    /// <summary>Runs <paramref name="frames"/> whole frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Runs frames until the condition holds; a <see cref="TimeoutException"/> naming <paramref name="description"/> when it still fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, string description, int maxFrames = 600)
    {
        if (!RunUntil(condition, maxFrames))
            throw new TimeoutException($"{description}: not reached after {maxFrames} frames ({Time.unscaledTime:0.###} s of engine time)");
    }

    /// <summary>Runs frames with real time between them until the condition holds; a <see cref="TimeoutException"/> naming <paramref name="description"/> after <paramref name="timeout"/>.</summary>
    public void RunUntilReal(Func<bool> condition, string description, TimeSpan timeout)
    {
        if (!RunUntilReal(condition, timeout))
            throw new TimeoutException($"{description}: not reached after {timeout.TotalSeconds:0.###} s");
    }

    /// <summary>Runs frames until the condition holds, giving background threads real time between frames.</summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start) < timeout)
        {
            if (condition()) return true;
            Frame();
            #pragma warning disable RS0030 // gives worker threads real time between test frames; bounded by the time-out
            Thread.Sleep(2);
            #pragma warning restore RS0030
        }
        return condition();
    }

    public void Dispose()
    {
        try { Loop.Shutdown(); } catch (Exception) { }
        EngineLoop.ResetEngine();
        PlayerPrefs.Unload();
        Debug.consoleOutput = true;
        if (m_OwnsFolder)
        {
            try { Directory.Delete(DataFolder, true); } catch (Exception) { }
        }
    }
}
