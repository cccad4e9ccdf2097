namespace Platform.Testing;

/// <summary>
/// Runs the engine in a real window (under Xvfb in the tests) on a manual clock: each frame advances the
/// clock by a fixed step, so what is drawn does not depend on how fast the machine is. Disposing shuts the
/// loop down (closing the window) and resets every static part of the engine.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public ManualClock Clock { get; } = new();
    public RaylibBackend Backend { get; }
    public EngineLoop Loop { get; }

    /// <summary>Seconds the clock moves before each frame.</summary>
    public double FrameStep { get; set; }

    public WindowHost(string title, int width, int height, Color? clearColor = null, double frameStep = 1.0 / 60.0)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("window tests need a display (make test starts Xvfb)");
        EngineLoop.ResetEngine();
        Backend = new RaylibBackend(title, width, height);
        if (clearColor is { } c) Backend.ClearColor = c;
        FrameStep = frameStep;
        Loop = new EngineLoop(Clock, Backend);
    }

    /// <summary>Advances the clock by one frame step and runs one whole frame.</summary>
    public void Frame()
    {
        if (FrameStep > 0) Clock.Advance(FrameStep);
        Loop.RunFrame();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs one more frame and writes it as PNG to <paramref name="path"/>; the path written, or null.</summary>
    public string? CaptureFrame(string path)
    {
        Backend.RequestScreenshot(path);
        Frame();
        return Backend.LastScreenshot;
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

    public void Dispose()
    {
        try { Loop.Shutdown(); } catch (Exception) { }
        EngineLoop.ResetEngine();
    }
}
