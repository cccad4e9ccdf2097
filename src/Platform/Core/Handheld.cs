namespace Platform;

/// <summary>Hand-held device features. A desktop has no vibration motor: a request is only counted.</summary>
public static class Handheld
{
    static int s_Vibrations;

    /// <summary>Vibration requests made so far in this run.</summary>
    public static int vibrationCount => Volatile.Read(ref s_Vibrations);

    public static void Vibrate() => Interlocked.Increment(ref s_Vibrations);
}
