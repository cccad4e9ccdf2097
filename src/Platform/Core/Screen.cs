namespace Platform;

public enum ScreenOrientation { Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }
public enum FullScreenMode { ExclusiveFullScreen = 0, FullScreenWindow = 1, MaximizedWindow = 2, Windowed = 3 }

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public struct Resolution
{
    public int width { get; set; }
    public int height { get; set; }
    public int refreshRate { get; set; }
}

/// <summary>The render size; SetResolution changes what the frame is drawn at.</summary>
public static class Screen
{
    static int s_Width = 720, s_Height = 1280;
    internal static IPlatformBackend? s_Backend;

    public static int width => s_Width;
    public static int height => s_Height;
    public static float dpi { get; set; } = 160f;
    public static bool fullScreen { get; set; }
    public static FullScreenMode fullScreenMode { get; set; } = FullScreenMode.Windowed;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;
    public static bool autorotateToPortrait { get; set; } = true;
    public static bool autorotateToLandscapeLeft { get; set; }
    public static bool autorotateToLandscapeRight { get; set; }
    public static bool autorotateToPortraitUpsideDown { get; set; }
    public static Rect safeArea => new(0, 0, s_Width, s_Height);
    public static Resolution currentResolution => new() { width = s_Width, height = s_Height, refreshRate = 60 };

    public static void SetResolution(int w, int h, bool full) => SetResolution(w, h, full ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed);
    public static void SetResolution(int w, int h, FullScreenMode mode)
    {
        if (w <= 0 || h <= 0) return;
        s_Width = w; s_Height = h;
        fullScreenMode = mode;
        s_Backend?.SetRenderSize(w, h);
    }

    /// <summary>Set by the backend when the window opens or changes size.</summary>
    internal static void SetSize(int w, int h) { if (w > 0 && h > 0) { s_Width = w; s_Height = h; } }
}
