namespace Platform.Testing;

/// <summary>
/// Runs the engine in a real window (under Xvfb in the tests) on a manual clock (see
/// <see cref="EngineHost"/>); disposing closes the window with the loop.
/// </summary>
public sealed class WindowHost : EngineHost
{
    public RaylibBackend Backend { get; }

    public WindowHost(string title, int width, int height, Color? clearColor = null, double frameStep = 1.0 / 60.0)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("window tests need a display (make test starts Xvfb)");
        EngineLoop.ResetEngine();
        Backend = new RaylibBackend(title, width, height);
        if (clearColor is { } c) Backend.ClearColor = c;
        Attach(Backend, frameStep);
    }
}
