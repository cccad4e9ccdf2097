namespace Platform.Tween;

public delegate void TweenCallback();
public delegate void TweenCallback<in T>(T value);
public delegate T DOGetter<out T>();
public delegate void DOSetter<in T>(T value);

/// <summary>
/// A timed change. Time runs in the tween phase of the loop (scaled, or unscaled with SetUpdate(true));
/// a tween starts playing on the first update after its delay, reads its start value then, and is killed
/// automatically on completion unless SetAutoKill(false). A tween whose target object was destroyed is
/// killed without running its callbacks.
/// </summary>
public abstract class Tween
{
    internal float m_Duration;
    internal float m_Delay, m_DelayLeft;
    internal int m_Loops = 1;
    internal LoopType m_LoopType = LoopType.Restart;
    internal Ease m_Ease = DOTween.defaultEaseType;
    internal float m_Overshoot = 1.70158f;
    internal bool m_Relative, m_Independent, m_AutoKill = true, m_IsFrom;
    internal bool m_Playing = true, m_Started, m_Complete, m_Killed;
    internal float m_Position;           // time since the start, delay excluded, loops included
    internal int m_CompletedLoops;
    internal Sequence? m_Parent;
    internal EngineLoop? m_Loop;

    public object? target { get; set; }
    public object? id { get; set; }
    public float timeScale { get; set; } = 1f;
    public TweenCallback? onComplete, onUpdate, onStart, onPlay, onPause, onKill, onStepComplete, onRewind;

    protected Tween() { m_Loop = EngineLoop.Current; }

    public float Duration(bool includeLoops = true) => includeLoops ? (m_Loops < 0 ? float.PositiveInfinity : m_Duration * m_Loops) : m_Duration;
    public float Delay() => m_Delay;
    public float Elapsed(bool includeLoops = true) => includeLoops ? m_Position : LoopTime(m_Position, out _);
    public float ElapsedPercentage(bool includeLoops = true) => includeLoops ? (m_Loops < 0 ? 0 : m_Position / MathF.Max(1e-6f, Duration())) : m_Duration <= 0 ? 1 : Elapsed(false) / m_Duration;
    public int CompletedLoops() => m_CompletedLoops;
    public int Loops() => m_Loops;
    public bool IsActive() => !m_Killed;
    public bool IsPlaying() => !m_Killed && m_Playing && !m_Complete;
    public bool IsComplete() => m_Complete;
    public bool IsInitialized() => m_Started;
    public bool IsBackwards() => false;

    public void Play() { if (m_Killed) return; if (!m_Playing) { m_Playing = true; onPlay?.Invoke(); } }
    public void Pause() { if (m_Killed) return; if (m_Playing) { m_Playing = false; onPause?.Invoke(); } }
    public void TogglePause() { if (m_Playing) Pause(); else Play(); }

    public void Restart(bool includeDelay = true)
    {
        if (m_Killed) return;
        m_Complete = false; m_CompletedLoops = 0; m_Position = 0;
        m_DelayLeft = includeDelay ? m_Delay : 0;
        if (m_Started) ApplyLoopTime(0f, 0);
        m_Playing = true;
    }

    public void Rewind(bool includeDelay = true)
    {
        if (m_Killed) return;
        m_Complete = false; m_CompletedLoops = 0; m_Position = 0;
        m_DelayLeft = includeDelay ? m_Delay : 0;
        if (m_Started) ApplyLoopTime(0f, 0);
        m_Playing = false;
        onRewind?.Invoke();
    }

    /// <summary>Jumps to the end (the last loop's end for finite loops) and runs the completion.</summary>
    public void Complete() => Complete(true);

    internal void Complete(bool callbacks)
    {
        if (m_Killed || m_Complete) return;
        EnsureStarted();
        if (m_Loops < 0) { ApplyLoopTime(m_Duration, 0); }
        else { m_Position = Duration(); GotoPosition(m_Position, callbacks); }
        FinishIfDone(callbacks, force: true);
    }

    public void Kill(bool complete = false)
    {
        if (m_Killed) return;
        if (complete) Complete(true);
        m_Killed = true;
        try { onKill?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
        DOTween.Remove(this);
    }

    public void Goto(float to, bool andPlay = false)
    {
        if (m_Killed) return;
        EnsureStarted();
        m_DelayLeft = 0;
        m_Position = m_Loops < 0 ? MathF.Max(0, to) : Mathf.Clamp(to, 0, Duration());
        GotoPosition(m_Position, false);
        m_Playing = andPlay;
    }

    internal void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        Startup();
        try { onStart?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Reads start values (first play).</summary>
    protected abstract void Startup();
    /// <summary>Applies the state at a time within one loop (0..duration), for the given loop number.</summary>
    protected abstract void ApplyLoopTime(float loopTime, int loopIndex);

    float LoopTime(float position, out int loop)
    {
        if (m_Duration <= 0f) { loop = m_Loops < 0 ? 0 : Math.Max(0, m_Loops - 1); return m_Duration; }
        loop = (int)(position / m_Duration);
        if (m_Loops >= 0 && loop >= m_Loops) { loop = m_Loops - 1; return m_Duration; }
        return position - loop * m_Duration;
    }

    internal bool IsTargetDead => target is EngineObject eo && eo.IsDestroyed;

    /// <summary>Advances by dt seconds; false when the tween is finished and removed.</summary>
    internal void Update(float dt)
    {
        if (m_Killed || !m_Playing || m_Complete) return;
        dt *= timeScale;
        if (m_DelayLeft > 0f)
        {
            m_DelayLeft -= dt;
            if (m_DelayLeft > 0f) return;
            dt = -m_DelayLeft;
            m_DelayLeft = 0f;
        }
        EnsureStarted();
        m_Position += dt;
        // Frame times summed in floats fall a hair short of round durations; that still counts as the end.
        if (m_Loops >= 0 && m_Position >= Duration() - 1e-5f) m_Position = Duration();
        GotoPosition(m_Position, true);
        try { onUpdate?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
        FinishIfDone(true, force: false);
    }

    void GotoPosition(float position, bool callbacks)
    {
        float lt = LoopTime(position, out int loop);
        int completed = m_Duration <= 0 ? (m_Loops < 0 ? 0 : m_Loops) : (int)(position / m_Duration);
        if (m_Loops >= 0) completed = Math.Min(completed, m_Loops);
        ApplyLoopTime(lt, loop);
        if (callbacks && completed > m_CompletedLoops)
        {
            for (int i = m_CompletedLoops; i < completed; i++) { try { onStepComplete?.Invoke(); } catch (Exception e) { Debug.LogException(e); } }
        }
        m_CompletedLoops = completed;
    }

    void FinishIfDone(bool callbacks, bool force)
    {
        if (m_Complete) return;
        if (!force && (m_Loops < 0 || m_Position < Duration())) return;
        m_Complete = true;
        if (callbacks) { try { onComplete?.Invoke(); } catch (Exception e) { Debug.LogException(e); } }
        if (m_AutoKill && m_Parent is null) Kill();
    }

    /// <summary>Used by sequences: place this child at a local time (its loops included).</summary>
    internal void SetChildTime(float local, bool callbacks)
    {
        EnsureStarted();
        float d = Duration();
        m_Position = Mathf.Clamp(local, 0, float.IsInfinity(d) ? local : d);
        GotoPosition(m_Position, callbacks);
        if (callbacks && !float.IsInfinity(d) && m_Position >= d && !m_Complete) { m_Complete = true; try { onComplete?.Invoke(); } catch (Exception e) { Debug.LogException(e); } }
        else if (m_Position < d) m_Complete = false;
    }

    /// <summary>Eased progress of a loop time, reversed on the odd loops of a yoyo.</summary>
    protected float EasedAt(float loopTime, int loopIndex)
    {
        float t = m_Duration <= 0 ? 1f : loopTime / m_Duration;
        if (m_LoopType == LoopType.Yoyo && (loopIndex & 1) == 1) t = 1f - t;
        return EaseCurves.Evaluate(m_Ease, t, m_Overshoot);
    }
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public class Tweener : Tween
{
    internal Tweener() { }
    protected override void Startup() { }
    protected override void ApplyLoopTime(float loopTime, int loopIndex) { }
}

public sealed class TweenerCore<T> : Tweener
{
    readonly DOGetter<T> m_Getter;
    readonly DOSetter<T> m_Setter;
    readonly Func<T, T, float, T> m_Lerp;
    readonly Func<T, T, T> m_Add, m_Sub;
    T m_End;
    public T startValue { get; private set; } = default!;
    public T endValue => m_End;
    T m_Change = default!;
    internal Func<T, T, float, T>? m_Custom;   // punch and shake: (start, strength, progress) -> value

    internal TweenerCore(DOGetter<T> getter, DOSetter<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> sub)
    {
        m_Getter = getter; m_Setter = setter; m_End = end; m_Duration = MathF.Max(0, duration);
        m_Lerp = lerp; m_Add = add; m_Sub = sub;
    }

    public TweenerCore<T> ChangeEndValue(T newEnd) { m_End = newEnd; if (m_Started) m_Change = m_Sub(m_End, startValue); return this; }

    protected override void Startup()
    {
        var cur = m_Getter();
        if (m_IsFrom)
        {
            startValue = m_Relative ? m_Add(cur, m_End) : m_End;
            m_End = cur;
        }
        else
        {
            startValue = cur;
            if (m_Relative && m_Custom is null) m_End = m_Add(cur, m_End);
        }
        m_Change = m_Sub(m_End, startValue);
    }

    protected override void ApplyLoopTime(float loopTime, int loopIndex)
    {
        float e = EasedAt(loopTime, loopIndex);
        T value;
        if (m_Custom is not null) value = m_Custom(startValue, m_End, m_Duration <= 0 ? 1f : loopTime / m_Duration);
        else
        {
            var from = startValue;
            if (m_LoopType == LoopType.Incremental)
                for (int i = 0; i < loopIndex; i++) from = m_Add(from, m_Change);
            value = m_Lerp(from, m_Add(from, m_Change), e);
        }
        try { m_Setter(value); }
        catch (Exception ex) { Debug.LogException(ex); Kill(); }
    }
}

/// <summary>Tweens, intervals and callbacks on one timeline.</summary>
public sealed class Sequence : Tween
{
    readonly List<(float at, Tween? tween, TweenCallback? callback)> m_Items = new();
    float m_LastAppendStart;
    float m_PrevLoopTime = -1f;
    int m_PrevLoop = -1;

    internal Sequence() { m_Ease = Ease.Linear; }

    void Recalc()
    {
        float d = 0;
        foreach (var (at, t, _) in m_Items) if (t is not null) d = MathF.Max(d, at + t.m_Delay + t.Duration());
        foreach (var (at, t, _) in m_Items) if (t is null) d = MathF.Max(d, at);
        m_Duration = MathF.Max(m_Duration, d);
    }

    Sequence Add(float at, Tween t)
    {
        DOTween.Remove(t);
        t.m_Parent = this;
        t.m_Playing = true;
        m_Items.Add((at, t, null));
        Recalc();
        return this;
    }

    public Sequence Append(Tween t) { float at = m_Duration; m_LastAppendStart = at; return Add(at, t); }
    public Sequence Join(Tween t) => Add(m_LastAppendStart, t);
    public Sequence Insert(float atPosition, Tween t) => Add(atPosition, t);
    public Sequence Prepend(Tween t)
    {
        float d = t.m_Delay + t.Duration();
        for (int i = 0; i < m_Items.Count; i++) m_Items[i] = (m_Items[i].at + d, m_Items[i].tween, m_Items[i].callback);
        m_Duration += d;
        m_LastAppendStart = 0;
        return Add(0, t);
    }
    public Sequence AppendInterval(float interval) { m_Duration += MathF.Max(0, interval); return this; }
    public Sequence PrependInterval(float interval)
    {
        for (int i = 0; i < m_Items.Count; i++) m_Items[i] = (m_Items[i].at + interval, m_Items[i].tween, m_Items[i].callback);
        m_Duration += interval;
        return this;
    }
    public Sequence AppendCallback(TweenCallback cb) { m_Items.Add((m_Duration, null, cb)); return this; }
    public Sequence InsertCallback(float atPosition, TweenCallback cb) { m_Items.Add((atPosition, null, cb)); m_Duration = MathF.Max(m_Duration, atPosition); return this; }

    protected override void Startup() { }

    protected override void ApplyLoopTime(float loopTime, int loopIndex)
    {
        float t = m_LoopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? m_Duration - loopTime : loopTime;
        if (m_Ease != Ease.Linear && m_Duration > 0) t = EaseCurves.Evaluate(m_Ease, t / m_Duration) * m_Duration;
        bool newLoop = loopIndex != m_PrevLoop;
        float prev = newLoop ? -1f : m_PrevLoopTime;
        foreach (var (at, tw, cb) in m_Items)
        {
            if (cb is not null)
            {
                if (at > prev && at <= t || (at == 0 && newLoop && t >= 0)) { try { cb(); } catch (Exception e) { Debug.LogException(e); } }
                continue;
            }
            if (tw is null || tw.m_Killed) continue;
            float local = t - at - tw.m_Delay;
            if (local < 0 && !tw.m_Started) continue;
            tw.SetChildTime(local, true);
        }
        m_PrevLoopTime = t; m_PrevLoop = loopIndex;
    }
}
