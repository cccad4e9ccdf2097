using Platform;

/// <summary>
/// The GIF worker: one background thread that runs queued decodes one after another, each with the
/// priority its player asked for. The thread ends when the queue has stayed empty for a while and starts
/// again with the next job.
/// </summary>
public static class GifWorker
{
    /// <summary>One queued decode. <see cref="Cancelled"/> stops it between frames and silences its handlers.</summary>
    public sealed class Job
    {
        internal readonly GifDecoder Decoder;
        internal readonly ThreadPriority Priority;
        volatile bool m_Cancelled;

        internal Job(GifDecoder decoder, ThreadPriority priority)
        {
            Decoder = decoder;
            Priority = priority;
        }

        public bool Cancelled => m_Cancelled;
        /// <summary>The thread the decode ran on (0 until it starts).</summary>
        internal int ThreadId { get; set; }
        internal void Cancel() => m_Cancelled = true;
    }

    static readonly object s_Lock = new();
    static readonly LinkedList<Job> s_Queue = new();
    static Thread? s_Thread;
    const int IdleMilliseconds = 5000;

    /// <summary>Jobs waiting (not counting the one running).</summary>
    public static int Queued
    {
        get { lock (s_Lock) return s_Queue.Count; }
    }

    public static Job Enqueue(GifDecoder decoder, ThreadPriority priority)
    {
        var job = new Job(decoder, priority);
        lock (s_Lock)
        {
            s_Queue.AddLast(job);
            if (s_Thread is null)
            {
                s_Thread = new Thread(Run) { IsBackground = true, Name = "GifWorker" };
                s_Thread.Start();
            }
            else Monitor.Pulse(s_Lock);
        }
        return job;
    }

    /// <summary>Takes a job off the queue, or stops it when it is running.</summary>
    public static void Remove(Job? job)
    {
        if (job is null) return;
        job.Cancel();
        lock (s_Lock) s_Queue.Remove(job);
    }

    static void Run()
    {
        while (true)
        {
            Job job;
            lock (s_Lock)
            {
                if (s_Queue.Count == 0) Monitor.Wait(s_Lock, IdleMilliseconds);
                if (s_Queue.Count == 0)
                {
                    s_Thread = null;
                    return;
                }
                job = s_Queue.First!.Value;
                s_Queue.RemoveFirst();
            }
            if (job.Cancelled) continue;
            System.Collections.IEnumerator? steps = null;
            try
            {
                job.ThreadId = Environment.CurrentManagedThreadId;
                Thread.CurrentThread.Priority = job.Priority;
                steps = job.Decoder.GetTextureListCoroutine();
                while (!job.Cancelled && steps.MoveNext()) { }
            }
            catch (Exception e)
            {
                // A failing decode must not end the worker for the others.
                Debugger.LogError("GIF worker: " + e);
            }
            finally
            {
                // A stopped decode still releases what it parsed.
                (steps as IDisposable)?.Dispose();
                Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            }
        }
    }
}
