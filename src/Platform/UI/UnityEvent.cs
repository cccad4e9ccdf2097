namespace Platform;

/// <summary>A persistent-style event: listeners added at run time, invoked in order; a throwing listener is logged and the rest still run.</summary>
public class UnityEvent
{
    readonly List<Action> m_Calls = new();
    public void AddListener(Action call) { if (call is not null) m_Calls.Add(call); }
    public void RemoveListener(Action call) => m_Calls.Remove(call);
    public void RemoveAllListeners() => m_Calls.Clear();
    public int GetListenerCount() => m_Calls.Count;
    public void Invoke()
    {
        foreach (var c in m_Calls.ToArray()) { try { c(); } catch (Exception e) { Debug.LogException(e); } }
    }
}

public class UnityEvent<T0>
{
    readonly List<Action<T0>> m_Calls = new();
    public void AddListener(Action<T0> call) { if (call is not null) m_Calls.Add(call); }
    public void RemoveListener(Action<T0> call) => m_Calls.Remove(call);
    public void RemoveAllListeners() => m_Calls.Clear();
    public int GetListenerCount() => m_Calls.Count;
    public void Invoke(T0 a)
    {
        foreach (var c in m_Calls.ToArray()) { try { c(a); } catch (Exception e) { Debug.LogException(e); } }
    }
}

public class UnityEvent<T0, T1>
{
    readonly List<Action<T0, T1>> m_Calls = new();
    public void AddListener(Action<T0, T1> call) { if (call is not null) m_Calls.Add(call); }
    public void RemoveListener(Action<T0, T1> call) => m_Calls.Remove(call);
    public void RemoveAllListeners() => m_Calls.Clear();
    public void Invoke(T0 a, T1 b)
    {
        foreach (var c in m_Calls.ToArray()) { try { c(a, b); } catch (Exception e) { Debug.LogException(e); } }
    }
}
