/*
 * Runs iterator methods piecewise over many frames. CoroutineScheduler.Start takes the first step
 * at once and keeps the coroutine in a list if it is unfinished; each loop phase then calls Run,
 * which steps those whose wait is over and removes finished ones. Coroutine.Step translates the
 * yielded object into a wait kind plus its data, and ReadyInFramePhase later tests that wait.
 * AsyncOperation and the CustomYieldInstruction types are the waits whose end is decided outside
 * the scheduler.
 */
using System.Collections;

namespace Platform;

public class YieldInstruction { }

public sealed class WaitForSeconds : YieldInstruction
{
    internal readonly float m_Seconds;
    public WaitForSeconds(float seconds) => m_Seconds = seconds;
}

public sealed class WaitForEndOfFrame : YieldInstruction { }
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A wait that is asked every frame whether it still waits.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    /// <summary>
    /// Negative means that no deadline is set.
    /// </summary>
    float m_WaitUntil = -1f;
    public float waitTime { get; set; }
    public WaitForSecondsRealtime(float time) => waitTime = time;
    public override bool keepWaiting
    {
        get
        {
            // The clock starts at the first query, not at construction or at the yield. With
            // waitTime 2 and a first query at 10.0, the wait ends at the first query from 12.0 on.
            if (m_WaitUntil < 0f) m_WaitUntil = Time.realtimeSinceStartup + waitTime;
            bool wait = Time.realtimeSinceStartup < m_WaitUntil;
            // Clearing the deadline lets the same instance be yielded again.
            if (!wait) m_WaitUntil = -1f;
            return wait;
        }
    }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> m_Predicate;
    public WaitUntil(Func<bool> predicate) => m_Predicate = predicate;
    public override bool keepWaiting => !m_Predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> m_Predicate;
    public WaitWhile(Func<bool> predicate) => m_Predicate = predicate;
    public override bool keepWaiting => m_Predicate();
}

/// <summary>
/// An operation that completes later (bundle loads, web requests, scene loads). Completion is observed on
/// the main thread; a callback added after completion runs at once.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    Action<AsyncOperation>? m_Completed;
    volatile bool m_IsDone;
    float m_Progress;

    public bool isDone => m_IsDone;
    /// <summary>
    /// Reads 1 once done, whatever value was last reported.
    /// </summary>
    public virtual float progress { get => m_IsDone ? 1f : m_Progress; protected set => m_Progress = value; }
    public int priority { get; set; }
    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value is null) return;
            // A late subscriber is called on the spot and not stored; an exception from it reaches
            // the subscribing code, unlike those caught in SetDone.
            if (m_IsDone) { value(this); return; }
            m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    /// <summary>Marks the operation done and runs the callbacks; call on the main thread.</summary>
    protected void SetDone()
    {
        if (m_IsDone) return;
        // Set before the callbacks run, so a handler added by one of them is called at once and
        // not lost.
        m_IsDone = true;
        var cb = m_Completed;
        m_Completed = null;
        if (cb is null) return;
        // Calling each handler in its own try keeps one exception from silencing the rest.
        foreach (var d in cb.GetInvocationList())
        {
            try { ((Action<AsyncOperation>)d)(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// None is also the value by which the scheduler selects the frame phase.
    /// </summary>
    internal enum Wait { None, NextFrame, ScaledTime, EndOfFrame, Fixed, Other, Async, Custom, Task }

    internal readonly MonoBehaviour? m_Owner;
    internal readonly IEnumerator? m_Root;
    internal string? m_MethodName;
    /// <summary>
    /// Nested iterators: the top one runs, and those below wait for it to end.
    /// </summary>
    readonly Stack<IEnumerator> m_Stack = new(2);
    internal Wait m_Wait;
    internal int m_YieldFrame;
    internal float m_ResumeAt;
    /// <summary>
    /// Holds the awaited object for Other, Async, Custom and Task; ReadyInFramePhase casts it
    /// according to m_Wait, so the two must be set together.
    /// </summary>
    internal object? m_WaitObject;
    internal bool m_Done;

    internal Coroutine(MonoBehaviour owner, IEnumerator root)
    {
        m_Owner = owner;
        m_Root = root;
        m_Stack.Push(root);
    }

    /// <summary>
    /// Makes a coroutine that is already done and has no iterator, so waiting on it ends at the
    /// next check.
    /// </summary>
    Coroutine(MonoBehaviour owner) { m_Owner = owner; m_Done = true; }
    internal static Coroutine Finished(MonoBehaviour owner) => new(owner);

    public bool IsDone => m_Done;

    /// <summary>
    /// Unlike Finish, this does not notify the owner. The iterators are dropped without being
    /// disposed, so nothing after their current yield runs.
    /// </summary>
    internal void Stop()
    {
        m_Done = true;
        m_Stack.Clear();
        m_WaitObject = null;
    }

    /// <summary>Advances until the routine yields a wait or ends.</summary>
    internal void Step()
    {
        while (!m_Done)
        {
            var top = m_Stack.Peek();
            bool moved;
            // An exception in a nested iterator ends the whole coroutine; it is not passed to the
            // iterator that yielded it.
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e, m_Owner);
                Finish();
                return;
            }
            if (m_Done) return; // stopped from inside its own step
            if (!moved)
            {
                m_Stack.Pop();
                if (m_Stack.Count == 0) { Finish(); return; }
                // The outer iterator resumes in the same step, so the end of a nested one costs no
                // frame.
                continue;
            }
            object? y = top.Current;
            // Used by the frame phase: a yield in frame 100 can resume there in frame 101 at the
            // earliest.
            m_YieldFrame = Time.frameCount;
            switch (y)
            {
                case null: m_Wait = Wait.NextFrame; return;
                case WaitForSeconds s: m_Wait = Wait.ScaledTime; m_ResumeAt = Time.time + s.m_Seconds; return;
                case WaitForEndOfFrame: m_Wait = Wait.EndOfFrame; return;
                case WaitForFixedUpdate: m_Wait = Wait.Fixed; return;
                case Coroutine c: m_Wait = Wait.Other; m_WaitObject = c; return;
                case AsyncOperation op: m_Wait = Wait.Async; m_WaitObject = op; return;
                case CustomYieldInstruction ci: m_Wait = Wait.Custom; m_WaitObject = ci; return;
                case Task t: m_Wait = Wait.Task; m_WaitObject = t; return;
                // Starts the nested iterator immediately, without waiting for a frame.
                case IEnumerator nested: m_Stack.Push(nested); continue;
                // Any other yielded value, such as a number, waits one frame like null.
                default: m_Wait = Wait.NextFrame; return;
            }
        }
    }

    void Finish()
    {
        m_Done = true;
        m_Stack.Clear();
        m_Owner?.CoroutineFinished(this);
    }

    /// <summary>Whether the wait of a frame-phase coroutine is over (next frame or later).</summary>
    internal bool ReadyInFramePhase()
    {
        if (Time.frameCount <= m_YieldFrame) return false;
        switch (m_Wait)
        {
            case Wait.NextFrame: return true;
            case Wait.ScaledTime: return Time.time >= m_ResumeAt;
            // A stopped coroutine also counts as done, so stopping it releases whoever waits on
            // it.
            case Wait.Other: return ((Coroutine)m_WaitObject!).m_Done;
            case Wait.Async: return ((AsyncOperation)m_WaitObject!).isDone;
            // IsCompleted is also true for a failed or cancelled task; the coroutine goes on and
            // has to inspect the task itself.
            case Wait.Task: return ((Task)m_WaitObject!).IsCompleted;
            case Wait.Custom:
                try { return !((CustomYieldInstruction)m_WaitObject!).keepWaiting; }
                catch (Exception e) { Debug.LogException(e, m_Owner); Stop(); return false; }
            default: return false;
        }
    }
}

/// <summary>Runs coroutines in the loop's phases: after Update, after each fixed step and at the end of frame.</summary>
internal static class CoroutineScheduler
{
    static readonly List<Coroutine> s_Running = new(64);
    static readonly List<Coroutine> s_Scratch = new(64);

    internal static int Count => s_Running.Count;

    /// <summary>
    /// Runs the code up to the first wait inside the caller's call; a routine that ends there never
    /// enters the list.
    /// </summary>
    internal static void Start(Coroutine c)
    {
        c.Step();
        if (!c.m_Done) s_Running.Add(c);
    }

    internal static void RunFramePhase() => Run(Coroutine.Wait.None);
    internal static void RunFixedPhase() => Run(Coroutine.Wait.Fixed);
    internal static void RunEndOfFramePhase() => Run(Coroutine.Wait.EndOfFrame);

    static void Run(Coroutine.Wait phase)
    {
        // The count is fixed up front, so coroutines appended by a step are left for a later
        // phase.
        int n = s_Running.Count;
        if (n == 0) return;
        // Coroutines started while this phase runs are appended and already ran their first step.
        for (int i = 0; i < n; i++)
        {
            var c = s_Running[i];
            if (c.m_Done) continue;
            // An inactive owner ends the coroutine for good; activating the object again does not
            // resume it.
            if (c.m_Owner is { } o && (o.IsDestroyed || !o.gameObject.activeInHierarchy)) { c.Stop(); continue; }
            // The fixed and end-of-frame cases skip the frame check, so a wait set earlier in a
            // frame can end in that same frame.
            bool ready = phase switch
            {
                Coroutine.Wait.Fixed => c.m_Wait == Coroutine.Wait.Fixed,
                Coroutine.Wait.EndOfFrame => c.m_Wait == Coroutine.Wait.EndOfFrame,
                _ => c.m_Wait != Coroutine.Wait.Fixed && c.m_Wait != Coroutine.Wait.EndOfFrame && c.ReadyInFramePhase(),
            };
            if (ready) c.Step();
        }
        // Removal waits until the loop is over, because removing entries inside it would shift the
        // indices.
        Compact();
    }

    static void Compact()
    {
        bool any = false;
        foreach (var c in s_Running) if (c.m_Done) { any = true; break; }
        if (!any) return;
        s_Scratch.Clear();
        // Copying the survivors in sequence keeps the order in which coroutines were started, and
        // the reused scratch list avoids an allocation per phase.
        foreach (var c in s_Running) if (!c.m_Done) s_Scratch.Add(c);
        s_Running.Clear();
        s_Running.AddRange(s_Scratch);
        s_Scratch.Clear();
    }

    internal static void Reset() { s_Running.Clear(); s_Scratch.Clear(); }
}
