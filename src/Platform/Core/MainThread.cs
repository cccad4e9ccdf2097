using System.Collections.Concurrent;

namespace Platform;

public static class MainThread
{
    static int s_Id = -1;
    internal static void Set(int id) => s_Id = id;
    public static int ManagedThreadId => s_Id;
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_Id;

    /// <summary>Runs an action on the main thread at the next frame (at once when already there is not assumed).</summary>
    public static void Post(Action action)
    {
        var ctx = EngineLoop.Current?.Context;
        if (ctx is null) throw new InvalidOperationException("no engine loop is running");
        ctx.Post(_ => action(), null);
    }
}

/// <summary>The main thread's synchronization context: posted work runs at the start of the next frame.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> m_Queue = new();

    public override void Post(SendOrPostCallback d, object? state) => m_Queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } }, null);
        if (!done.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("main thread did not run the call");
        if (error is not null) throw error;
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void Pump()
    {
        // Only what was queued before this pump runs now; work posted by it waits for the next frame.
        int n = m_Queue.Count;
        for (int i = 0; i < n && m_Queue.TryDequeue(out var w); i++)
        {
            try { w.cb(w.state); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
