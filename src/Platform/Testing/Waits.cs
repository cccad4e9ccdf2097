namespace Platform.Testing;

/// <summary>Bounded waits for tests: every wait ends, and a wait that runs out says what it waited for.</summary>
public static class Waits
{
    /// <summary>The task's result once it completes within <paramref name="timeout"/>; a <see cref="TimeoutException"/> naming <paramref name="what"/> otherwise.</summary>
    public static T ResultWithin<T>(this Task<T> task, TimeSpan timeout, string what)
    {
        if (!task.Wait(timeout)) throw new TimeoutException($"{what}: not done after {timeout.TotalSeconds:0.###} s");
#pragma warning disable RS0030 // completed: waited for with a time-out just above
        return task.Result;
#pragma warning restore RS0030
    }
}
