using System.Runtime.InteropServices;

namespace Platform;

public sealed partial class RaylibBackend
{
    /// <summary>
    /// Whether an X display answers. The window library does not survive a failed start of its own (it
    /// goes on with no platform and crashes the process), so this is asked before the first window call:
    /// DISPLAY must be set and the X server must accept a connection through Xlib, as the library's would.
    /// </summary>
    public static unsafe bool DisplayAnswers(out string reason)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) { reason = "DISPLAY is not set"; return false; }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { reason = ""; return true; }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
        {
            reason = "the X client library (libX11) is not installed";
            return false;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            reason = "the X client library (libX11) has no XOpenDisplay";
            return false;
        }
        var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (connection == IntPtr.Zero) { reason = "the X display '" + display + "' does not answer"; return false; }
        _ = ((delegate* unmanaged<IntPtr, int>)close)(connection);
        reason = "";
        return true;
    }
}
