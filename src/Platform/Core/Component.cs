/*
 * Defines what can be attached to a GameObject: Component forwards lookups and messages to its
 * owner, and Behaviour adds the enable lifecycle. When the object becomes active,
 * OnObjectActivated runs EngineAwake once and then DoEnable if the component is enabled;
 * deactivation and destruction lead to DoDisable. Two flags, m_Awoken and m_OnEnableCalled, record
 * which callbacks have run, so enable and disable calls stay paired however the changes arrive.
 */
namespace Platform;

public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until Attach runs. The name property and Behaviour.enabled check for that; tag,
    /// transform and the lookups need an attached component.
    /// </summary>
    internal GameObject m_GameObject = null!;

    public GameObject gameObject => m_GameObject;
    public Transform transform => m_GameObject.transform;
    /// <summary>
    /// The name belongs to the GameObject, so renaming a component renames its object and thereby
    /// all its sibling components.
    /// </summary>
    public override string name { get => m_GameObject?.name ?? ""; set { if (m_GameObject is not null) m_GameObject.name = value; } }
    public string tag { get => m_GameObject.tag; set => m_GameObject.tag = value; }
    public bool CompareTag(string t) => m_GameObject.CompareTag(t);

    internal virtual void Attach(GameObject go) => m_GameObject = go;

    // Engine hooks: the object became active in the hierarchy (or the component was added to an active
    // object), the object is being deactivated, the component is being destroyed.
    internal virtual void OnObjectActivated() { }
    internal virtual void OnObjectDeactivated() { }
    internal virtual void RunOnDestroy() { }

    /// <summary>
    /// The order matters: the disable and destroy callbacks run while the component is still
    /// attached, and only then is it removed and flagged as destroyed.
    /// </summary>
    internal override void DestroyNow()
    {
        if (m_Destroyed) return;
        if (this is Transform)
        {
            Debug.LogError("Can't destroy Transform component of '" + name + "'. Destroy the GameObject instead.");
            return;
        }
        if (m_GameObject.activeInHierarchy) OnObjectDeactivated();
        RunOnDestroy();
        m_GameObject.RemoveComponent(this);
        m_Destroyed = true;
    }

    public T? GetComponent<T>() where T : class => m_GameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => m_GameObject.GetComponent(t);
    public Component? GetComponent(string typeName) => m_GameObject.GetComponent(typeName);
    public bool TryGetComponent<T>(out T component) where T : class => m_GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => m_GameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => m_GameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => m_GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => m_GameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => m_GameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => m_GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => m_GameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) => m_GameObject.SendMessage(methodName, value, options);
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) => m_GameObject.SendMessageUpwards(methodName, value, options);
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) => m_GameObject.BroadcastMessage(methodName, value, options);
}

/// <summary>A component that can be enabled and disabled, with the Awake/OnEnable/OnDisable/OnDestroy lifecycle.</summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// What the user asked for, as opposed to m_OnEnableCalled, which says whether the component is
    /// really on. Enabling one on an inactive object sets only this flag, and OnObjectActivated
    /// acts on it later.
    /// </summary>
    bool m_Enabled = true;
    internal bool m_Awoken;
    internal bool m_OnEnableCalled;

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value || m_Destroyed) return;
            m_Enabled = value;
            // The new value is already stored, so a component that is inactive or not yet awake
            // picks it up in OnObjectActivated.
            if (m_GameObject is null || !m_GameObject.activeInHierarchy || !m_Awoken) return;
            if (value && !m_OnEnableCalled) DoEnable();
            else if (!value && m_OnEnableCalled) DoDisable();
        }
    }

    /// <summary>
    /// Already true inside EngineOnEnable and already false inside EngineOnDisable, because the
    /// flag changes before the callback.
    /// </summary>
    public bool isActiveAndEnabled => m_OnEnableCalled && !m_Destroyed;

    internal void SetEnabledSilently(bool value) => m_Enabled = value;

    internal override void OnObjectActivated()
    {
        if (!m_Awoken)
        {
            // Set before the call so that a nested activation during EngineAwake does not run it a
            // second time.
            m_Awoken = true;
            EngineAwake();
            // EngineAwake may have destroyed the component or deactivated its object, in which
            // case it must not be enabled.
            if (m_Destroyed || !m_GameObject.activeInHierarchy) return;
        }
        // The second test matters when EngineAwake itself switched enabled off and on, which has
        // already called DoEnable.
        if (m_Enabled && !m_OnEnableCalled) DoEnable();
    }

    internal override void OnObjectDeactivated()
    {
        // Leaves m_Enabled alone, so the component comes back on when its object is activated
        // again.
        if (m_OnEnableCalled) DoDisable();
    }

    internal override void RunOnDestroy()
    {
        if (m_OnEnableCalled) DoDisable();
        // A component whose object was never active has not been awakened and gets no destroy
        // callback.
        if (m_Awoken) EngineOnDestroy();
    }

    void DoEnable() { m_OnEnableCalled = true; if (ShapesDrawOrder) UI.DrawOrder.Changed(); EngineOnEnable(); }
    void DoDisable() { m_OnEnableCalled = false; if (ShapesDrawOrder) UI.DrawOrder.Changed(); EngineOnDisable(); }

    /// <summary>
    /// For these types, switching on or off also reports a draw order change, before the callback
    /// runs.
    /// </summary>
    bool ShapesDrawOrder => this is UI.Graphic or Canvas or CanvasGroup or UI.RectMask2D or UI.Mask;

    // Overridden by engine behaviours (and by MonoBehaviour, which forwards to the user callbacks).
    internal virtual void EngineAwake() { }
    internal virtual void EngineOnEnable() { }
    internal virtual void EngineOnDisable() { }
    internal virtual void EngineOnDestroy() { }
}
