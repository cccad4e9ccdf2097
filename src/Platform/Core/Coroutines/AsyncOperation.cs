namespace Platform;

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
    public virtual float progress { get => m_IsDone ? 1f : m_Progress; protected set => m_Progress = value; }
    public int priority { get; set; }
    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value is null) return;
            if (m_IsDone) { value(this); return; }
            m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    /// <summary>Marks the operation done and runs the callbacks; call on the main thread.</summary>
    protected void SetDone()
    {
        if (m_IsDone) return;
        m_IsDone = true;
        var cb = m_Completed;
        m_Completed = null;
        if (cb is null) return;
        foreach (var d in cb.GetInvocationList())
        {
            try { ((Action<AsyncOperation>)d)(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
