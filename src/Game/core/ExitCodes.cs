/// <summary>The exit codes of the program; the README lists them.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The requested screenshot was not written.</summary>
    public const int ScreenshotFailed = 1;
    /// <summary>A bad command line, or a package or data folder that cannot be used.</summary>
    public const int Usage = 2;
    /// <summary>The window could not be opened (no display, or the display does not answer).</summary>
    public const int NoWindow = 3;
    /// <summary>Start-up stopped on its failure road (missing or broken package, module or entry, update failure, a fault during start-up).</summary>
    public const int StartupFailed = 4;
    /// <summary>The package runs with the host (not guest mode) and the program was started without --host.</summary>
    public const int NeedsHost = 5;

    /// <summary>The exit code a start-up state ends the process with.</summary>
    public static int ForStartupState(string? state) => state switch
    {
        "UpdateFailed" or "LoadFailed" or "Failed" => StartupFailed,
        "NeedsHost" => NeedsHost,
        _ => Ok,
    };

    /// <summary>
    /// The exit code an update's outcome ends the process with: only a run on the failure road stops
    /// start-up; a run without a version or a local list goes on with the local set.
    /// </summary>
    public static int ForUpdate(UpdateOutcome outcome) => outcome == UpdateOutcome.Failed ? StartupFailed : Ok;
}
