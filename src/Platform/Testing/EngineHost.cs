namespace Platform.Testing;

/// <summary>
/// The engine on a manual clock for tests: each frame advances the clock by a fixed step, so runs are
/// repeatable and what is drawn does not depend on how fast the machine is. The headless and the window
/// host are this host with their backend; disposing shuts the loop down and resets every static part of
/// the engine.
/// </summary>
public abstract partial class EngineHost : IDisposable
{
    public ManualClock Clock { get; } = new();
    public EngineLoop Loop { get; private set; } = null!;

    /// <summary>Seconds the clock moves before each frame.</summary>
    public double FrameStep { get; set; }

    /// <summary>Real time one frame may take before the host fails it (see <see cref="ManualClock.Now"/>).</summary>
    public TimeSpan FrameTimeLimit { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Makes the loop over <paramref name="backend"/>; the host's own set-up runs before.</summary>
    protected void Attach(IPlatformBackend backend, double frameStep)
    {
        FrameStep = frameStep;
        Loop = new EngineLoop(Clock, backend);
    }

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

    /// <summary>Runs one more frame and writes it as PNG to <paramref name="path"/>; the path written, or null (the headless backend draws nothing).</summary>
    public string? CaptureFrame(string path)
    {
        Loop.Backend.RequestScreenshot(path);
        Frame();
        return Loop.Backend.LastScreenshot;
    }

    /// <summary>Runs one more frame and reads it back as pixels (see <see cref="CaptureFrame"/>).</summary>
    public Shot CaptureShot(string path)
    {
        if (CaptureFrame(path) is not { } written) throw new InvalidOperationException("the frame was not captured");
        return Shot.Load(written);
    }

    /// <summary>
    /// Runs one more frame, captures it and compares it with <paramref name="referencePng"/> (see
    /// <see cref="ImageComparison.AssertMatches"/>); the capture is deleted when it matches.
    /// </summary>
    public void AssertFrameMatches(string referencePng, int tolerance = 8, double maxDifferentFraction = 0.002)
    {
        var shot = Path.Combine(Path.GetTempPath(), "quillfen-frame-" + Guid.NewGuid().ToString("N") + ".png");
        if (CaptureFrame(shot) is null) throw new InvalidOperationException("the frame was not captured");
        try { ImageComparison.AssertMatches(referencePng, shot, tolerance, maxDifferentFraction); }
        finally { File.Delete(shot); }
    }

    /// <summary>What the host puts back after the loop has shut down and the engine is reset.</summary>
    protected virtual void AfterShutdown() { }

    public void Dispose()
    {
        try { Loop.Shutdown(); } catch (Exception) { }
        EngineLoop.ResetEngine();
        AfterShutdown();
        GC.SuppressFinalize(this);
    }
}
