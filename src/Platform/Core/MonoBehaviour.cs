/*
 * Gives scripted components their lifecycle callbacks, coroutines and delayed calls. The
 * constructor looks up which callbacks the concrete type overrides, and engine code then reaches
 * the protected callbacks through the internal Engine and Call methods. Enabling registers the
 * behaviour with the current loop and disabling takes it out again. Coroutines are run by
 * CoroutineScheduler, while m_Coroutines records those this behaviour owns so that they can be
 * stopped by handle, by enumerator, by name or all together. Delayed calls are kept wholly in
 * InvokeScheduler.
 */
using System.Collections;
using System.Reflection;

namespace Platform;

/// <summary>
/// The scriptable component. Lifecycle callbacks are virtual methods; the loop only keeps a behaviour in
/// its per-frame lists when its type overrides the callback, so behaviours without Update cost nothing.
/// </summary>
public class MonoBehaviour : Behaviour
{
    internal readonly LifecycleInfo m_Info;
    /// <summary>
    /// All start at -1, which cannot be a real list position, so a behaviour outside a list is
    /// distinguishable from one at index 0.
    /// </summary>
    internal int m_UpdateIdx = -1, m_LateIdx = -1, m_FixedIdx = -1, m_GuiIdx = -1;
    internal bool m_Started, m_StartQueued;
    /// <summary>
    /// Stays null until the first coroutine starts, so the methods below must allow for null.
    /// </summary>
    internal List<Coroutine>? m_Coroutines;

    /// <summary>
    /// GetType() yields the concrete class even while this base constructor runs, so instances of
    /// one class share one LifecycleInfo.
    /// </summary>
    protected MonoBehaviour() { m_Info = LifecycleInfo.For(GetType()); }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnApplicationPause(bool pause) { }
    protected virtual void OnApplicationFocus(bool focus) { }
    /// <summary>Immediate-mode overlay drawing, once per rendered frame.</summary>
    protected virtual void OnGUI() { }

    internal override void EngineAwake()
    {
        try { Awake(); } catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>
    /// Registration comes before the user callback: if OnEnable leads to a disable, the
    /// unregistration then finds something to undo. An exception is logged and leaves the behaviour
    /// registered.
    /// </summary>
    internal override void EngineOnEnable()
    {
        EngineLoop.Current?.RegisterBehaviour(this);
        try { OnEnable(); } catch (Exception e) { Debug.LogException(e, this); }
    }

    internal override void EngineOnDisable()
    {
        EngineLoop.Current?.UnregisterBehaviour(this);
        try { OnDisable(); } catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>
    /// Coroutines end when the object is deactivated, but EngineOnDisable does not stop them, so
    /// they outlive disabling the behaviour alone.
    /// </summary>
    internal override void OnObjectDeactivated()
    {
        base.OnObjectDeactivated();
        StopAllCoroutines();
    }

    /// <summary>
    /// Coroutines and delayed calls are dropped first, so an exception in OnDestroy cannot leave
    /// them behind.
    /// </summary>
    internal override void EngineOnDestroy()
    {
        StopAllCoroutines();
        CancelInvoke();
        try { OnDestroy(); } catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>
    /// m_Started is set before Start runs, so a Start that throws still counts as done. Unlike the
    /// Engine methods, the Call methods catch nothing, and exceptions go to the caller.
    /// </summary>
    internal void CallStart() { m_Started = true; Start(); }
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnGUI() => OnGUI();
    internal void CallApplicationQuit() => OnApplicationQuit();
    internal void CallApplicationPause(bool p) => OnApplicationPause(p);
    internal void CallApplicationFocus(bool f) => OnApplicationFocus(f);

    // ---- coroutines ----------------------------------------------------------------------------

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (m_Destroyed || !m_GameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the the game object '{name}' is inactive!");
            return Coroutine.Finished(this);
        }
        // The coroutine is listed before the scheduler gets it: if it finishes inside Start,
        // CoroutineFinished can already remove it, whereas adding it afterwards would leave a
        // finished entry in the list.
        var c = new Coroutine(this, routine);
        (m_Coroutines ??= new List<Coroutine>()).Add(c);
        CoroutineScheduler.Start(c);
        return c;
    }

    public Coroutine StartCoroutine(string methodName, object? value = null)
    {
        // The search covers private methods of the concrete class but not private ones of its
        // bases, and an overloaded name throws AmbiguousMatchException.
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Debug.LogError($"Coroutine '{methodName}' couldn't be started!");
            return Coroutine.Finished(this);
        }
        // A method without parameters ignores value; otherwise value is passed as the sole
        // argument, so a method with two parameters makes m.Invoke throw.
        var args = m.GetParameters().Length == 0 ? null : new[] { value };
        var c = StartCoroutine((IEnumerator)m.Invoke(this, args)!);
        c.m_MethodName = methodName;
        return c;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || routine.m_Owner != this) return;
        routine.Stop();
        m_Coroutines?.Remove(routine);
    }

    public void StopCoroutine(IEnumerator routine)
    {
        if (m_Coroutines is null) return;
        // Going backwards keeps RemoveAt from shifting entries that are still to be visited.
        for (int i = m_Coroutines.Count - 1; i >= 0; i--)
            if (m_Coroutines[i].m_Root == routine) { m_Coroutines[i].Stop(); m_Coroutines.RemoveAt(i); }
    }

    public void StopCoroutine(string methodName)
    {
        if (m_Coroutines is null) return;
        for (int i = m_Coroutines.Count - 1; i >= 0; i--)
            if (m_Coroutines[i].m_MethodName == methodName) { m_Coroutines[i].Stop(); m_Coroutines.RemoveAt(i); }
    }

    public void StopAllCoroutines()
    {
        if (m_Coroutines is null || m_Coroutines.Count == 0) return;
        // Stop must not lead to a change of m_Coroutines, since altering a list during foreach
        // throws; the list is emptied only afterwards.
        foreach (var c in m_Coroutines) c.Stop();
        m_Coroutines.Clear();
    }

    internal void CoroutineFinished(Coroutine c) => m_Coroutines?.Remove(c);

    // ---- delayed calls -------------------------------------------------------------------------

    public void Invoke(string methodName, float time) => InvokeScheduler.Add(this, methodName, time, -1f);
    public void InvokeRepeating(string methodName, float time, float repeatRate) => InvokeScheduler.Add(this, methodName, time, repeatRate);
    public void CancelInvoke() => InvokeScheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => InvokeScheduler.Cancel(this, methodName);
    public bool IsInvoking() => InvokeScheduler.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => InvokeScheduler.IsInvoking(this, methodName);

    public static void print(object? message) => Debug.Log(message);
}

/// <summary>Which lifecycle callbacks a behaviour type overrides; computed once per type.</summary>
internal sealed class LifecycleInfo
{
    static readonly Dictionary<Type, LifecycleInfo> s_Cache = new();
    static readonly object s_Lock = new();

    public bool HasStart, HasUpdate, HasLateUpdate, HasFixedUpdate, HasOnGUI, HasQuit, HasPause, HasFocus;

    public static LifecycleInfo For(Type t)
    {
        // Dictionary does not allow concurrent writes, and computing inside the lock keeps one
        // instance per type.
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue(t, out var info)) return info;
            info = new LifecycleInfo
            {
                HasStart = Overrides(t, "Start"),
                HasUpdate = Overrides(t, "Update"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
                HasOnGUI = Overrides(t, "OnGUI"),
                HasQuit = Overrides(t, "OnApplicationQuit"),
                HasPause = Overrides(t, "OnApplicationPause", typeof(bool)),
                HasFocus = Overrides(t, "OnApplicationFocus", typeof(bool)),
            };
            s_Cache[t] = info;
            return info;
        }
    }

    static bool Overrides(Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null);
        // A true override traces back to MonoBehaviour but is declared lower down. With "override
        // void Update()" in a class Enemy, the base definition is in MonoBehaviour and the
        // declaring type is Enemy, giving true. A plain "void Update()" there is its own base
        // definition, giving false, and so does an inherited, untouched callback.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && m.DeclaringType != typeof(MonoBehaviour);
    }
}
