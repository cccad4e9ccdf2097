using System.Collections;

namespace Platform;

public sealed class Coroutine : YieldInstruction
{
    internal enum Wait { None, NextFrame, ScaledTime, EndOfFrame, Fixed, Other, Async, Custom, Task }

    internal readonly MonoBehaviour? m_Owner;
    internal readonly IEnumerator? m_Root;
    internal string? m_MethodName;
    readonly Stack<IEnumerator> m_Stack = new(2);
    internal Wait m_Wait;
    internal int m_YieldFrame;
    internal double m_ResumeAt;
    internal object? m_WaitObject;
    internal bool m_Done;

    internal Coroutine(MonoBehaviour owner, IEnumerator root)
    {
        m_Owner = owner;
        m_Root = root;
        m_Stack.Push(root);
    }

    Coroutine(MonoBehaviour owner) { m_Owner = owner; m_Done = true; }
    internal static Coroutine Finished(MonoBehaviour owner) => new(owner);

    public bool IsDone => m_Done;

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
                continue;
            }
            object? y = top.Current;
            m_YieldFrame = Time.frameCount;
            switch (y)
            {
                case null: m_Wait = Wait.NextFrame; return;
                case WaitForSeconds s: m_Wait = Wait.ScaledTime; m_ResumeAt = Time.timeAsDouble + s.m_Seconds; return;
                case WaitForEndOfFrame: m_Wait = Wait.EndOfFrame; return;
                case WaitForFixedUpdate: m_Wait = Wait.Fixed; return;
                case Coroutine c: m_Wait = Wait.Other; m_WaitObject = c; return;
                case AsyncOperation op: m_Wait = Wait.Async; m_WaitObject = op; return;
                case CustomYieldInstruction ci: m_Wait = Wait.Custom; m_WaitObject = ci; ci.OnYielded(); return;
                case Task t: m_Wait = Wait.Task; m_WaitObject = t; return;
                case IEnumerator nested: m_Stack.Push(nested); continue;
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
            // Against the double clock, with a margin far below a frame for the rounding of summed deltas.
            case Wait.ScaledTime: return Time.timeAsDouble >= m_ResumeAt - 1e-9;
            case Wait.Other: return ((Coroutine)m_WaitObject!).m_Done;
            case Wait.Async: return ((AsyncOperation)m_WaitObject!).isDone;
            case Wait.Task: return ((Task)m_WaitObject!).IsCompleted;
            case Wait.Custom:
                try { return !((CustomYieldInstruction)m_WaitObject!).keepWaiting; }
                catch (Exception e) { Debug.LogException(e, m_Owner); Stop(); return false; }
            default: return false;
        }
    }
}
