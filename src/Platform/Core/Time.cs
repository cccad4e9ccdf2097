using System.Runtime.InteropServices;
namespace Platform;

public static class Time
{
    internal static int s_FrameCount;
    internal static float s_DeltaTime, s_UnscaledDeltaTime, s_SmoothDelta = 1f / 60f;
    // The running clocks are sums of many small deltas: kept in double so they do not drift, read as floats.
    internal static double s_Time, s_UnscaledTime, s_FixedTime, s_FixedUnscaledTime, s_LevelLoadTime;
    internal static bool s_InFixed;
    internal static Func<double>? s_Realtime;
    static float s_TimeScale = 1f;
    static float s_FixedDelta = 0.02f;

    public static int frameCount => s_FrameCount;
    /// <summary>Scaled seconds of this frame (inside FixedUpdate: the fixed step).</summary>
    public static float deltaTime => s_InFixed ? s_FixedDelta : s_DeltaTime;
    public static float unscaledDeltaTime => s_InFixed ? fixedUnscaledDeltaTime : s_UnscaledDeltaTime;
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble => s_InFixed ? s_FixedTime : s_Time;
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble => s_InFixed ? s_FixedUnscaledTime : s_UnscaledTime;
    public static float timeSinceLevelLoad => (float)timeSinceLevelLoadAsDouble;
    public static double timeSinceLevelLoadAsDouble => timeAsDouble - s_LevelLoadTime;
    public static float fixedTime => (float)s_FixedTime;
    public static double fixedTimeAsDouble => s_FixedTime;
    public static float fixedUnscaledTime => (float)s_FixedUnscaledTime;
    public static double fixedUnscaledTimeAsDouble => s_FixedUnscaledTime;
    public static float smoothDeltaTime => s_SmoothDelta;
    public static bool inFixedTimeStep => s_InFixed;
    /// <summary>Moves even within a frame: read from the loop's clock at every call.</summary>
    public static float realtimeSinceStartup => (float)(s_Realtime?.Invoke() ?? 0.0);
    public static double realtimeSinceStartupAsDouble => s_Realtime?.Invoke() ?? 0.0;
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static float captureDeltaTime { get; set; }

    public static float timeScale
    {
        get => s_TimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time.timeScale must be zero or positive");
            s_TimeScale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => s_FixedDelta;
        set => s_FixedDelta = Math.Max(0.0001f, value);
    }

    /// <summary>The real seconds one fixed step stands for: the fixed step divided by the time scale.</summary>
    public static float fixedUnscaledDeltaTime => s_TimeScale > 0f ? s_FixedDelta / s_TimeScale : s_FixedDelta;

    internal static void Reset()
    {
        s_FrameCount = 0;
        s_DeltaTime = s_UnscaledDeltaTime = 0f;
        s_Time = s_UnscaledTime = s_FixedTime = s_FixedUnscaledTime = 0.0;
        s_SmoothDelta = 1f / 60f;
        s_InFixed = false;
        s_TimeScale = 1f;
        s_FixedDelta = 0.02f;
        s_LevelLoadTime = 0.0;
        maximumDeltaTime = 1f / 3f;
        captureDeltaTime = 0f;
    }
}

/// <summary>The loop's source of time, in seconds since the loop started.</summary>
public interface IClock
{
    double Now { get; }
    /// <summary>Whether the loop should sleep to honour the target frame rate.</summary>
    bool IsReal { get; }
    void SleepUntil(double t);
}

public sealed class RealClock : IClock
{
    /// <summary>How long before the due time the sleep ends; the rest is spun for an even frame pace.</summary>
    const double SpinMargin = 0.0003;

    readonly long m_Start = System.Diagnostics.Stopwatch.GetTimestamp();
    public double Now => System.Diagnostics.Stopwatch.GetElapsedTime(m_Start).TotalSeconds;
    public bool IsReal => true;

    public void SleepUntil(double t)
    {
        double left;
        // A sleep cut short by a signal comes back early: sleep again for what is left.
        while ((left = t - Now) > SpinMargin) Nap(left - SpinMargin);
        while (Now < t) Thread.SpinWait(50);
    }

    /// <summary>
    /// Sleeps about <paramref name="seconds"/>. Thread.Sleep counts whole milliseconds, which would leave up to
    /// two milliseconds of every frame to spinning; nanosleep wakes within the timer slack (tens of microseconds).
    /// </summary>
    static void Nap(double seconds)
    {
        if (OperatingSystem.IsLinux())
        {
            long ns = (long)(seconds * 1e9);
            var req = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
            if (nanosleep(in req, IntPtr.Zero) == 0 || Marshal.GetLastPInvokeError() == Eintr) return;
        }
        #pragma warning disable RS0030 // the frame pacing itself: the loop waits for the next frame to be due
        Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(1, Math.Floor(seconds * 1000))));
        #pragma warning restore RS0030
    }

    const int Eintr = 4;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", SetLastError = true)]
    static extern int nanosleep(in TimeSpec req, IntPtr rem);
}

/// <summary>A clock that moves only when told; the test hosts advance it by a fixed step before each frame.</summary>
public sealed class ManualClock : IClock
{
    /// <summary>How far the clock jumps once a guarded frame has overrun: past any wait of the engine.</summary>
    const double OverrunJump = 1e6;

    double m_Now;
    long m_GuardStart;
    TimeSpan m_GuardLimit;

    /// <summary>
    /// The clock's time. Inside a guarded frame that has run longer than its real-time limit, it reads far
    /// in the future: the clock stands still within a frame, so a loop waiting on it would otherwise never end.
    /// </summary>
    public double Now
    {
        get
        {
            if (m_GuardStart != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(m_GuardStart) > m_GuardLimit)
            {
                Overran = true;
                return m_Now + OverrunJump;
            }
            return m_Now;
        }
    }

    public bool IsReal => false;

    /// <summary>Whether the last guarded frame overran its real-time limit.</summary>
    public bool Overran { get; private set; }

    /// <summary>Starts guarding one frame against running longer than <paramref name="limit"/> of real time.</summary>
    public void GuardFrame(TimeSpan limit)
    {
        m_GuardLimit = limit;
        Overran = false;
        m_GuardStart = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public void EndGuard() => m_GuardStart = 0;
    public void Advance(double seconds) => m_Now += seconds;
    public void SleepUntil(double t) { if (t > m_Now) m_Now = t; }
}
