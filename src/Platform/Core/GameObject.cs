/*
 * Holds the scene graph's nodes: a game object owns its components, with the transform put in
 * first, and reaches parents and children through that transform. Construction registers the
 * object in a scene and in the static s_All list, which AllObjects walks for the finders.
 * UpdateHierarchyActive keeps the cached effective active state and tells the components when it
 * flips. Destruction runs callbacks over the whole subtree, unlinks its top object, then marks
 * everything destroyed and leaves the list entries for CompactAll to sweep.
 */
namespace Platform;

public enum SendMessageOptions { RequireReceiver = 0, DontRequireReceiver = 1 }

public sealed partial class GameObject : EngineObject
{
    // Every live object, in creation order (= instance id order); destroyed entries are compacted lazily.
    static readonly List<GameObject> s_All = new();
    /// <summary>
    /// Number of destroyed objects still listed in s_All: MarkDestroyed raises it and CompactAll
    /// resets it after a sweep.
    /// </summary>
    static int s_DeadInAll;

    internal readonly List<Component> m_Components = new(4);
    Transform m_Transform = null!;
    bool m_ActiveSelf = true;
    /// <summary>
    /// Cached effective state, while m_ActiveSelf is only the object's own switch. Because it is
    /// stored and not computed, a change of the own switch or of the parent's state has to reach it
    /// through UpdateHierarchyActive.
    /// </summary>
    internal bool m_ActiveInHierarchy;
    internal Scene m_Scene;
    string m_Tag = "Untagged";

    public GameObject() : this("New Game Object") { }
    public GameObject(string name) : this(name, Array.Empty<Type>()) { }

    public GameObject(string name, params Type[] components)
    {
        this.name = name;
        Type? tt = null;
        // A requested transform subtype is picked out first, because the transform must exist
        // before other components are attached. If several are listed the last one wins, and the
        // loop at the end skips them all.
        foreach (var t in components) if (typeof(Transform).IsAssignableFrom(t)) tt = t;
        m_Transform = (Transform)Activator.CreateInstance(tt ?? typeof(Transform))!;
        m_Transform.Attach(this);
        m_Components.Add(m_Transform);
        m_Scene = SceneManager.GetActiveScene();
        m_Scene.AddRoot(this);
        // Must be set before the loop below, so that AddComponent activates each component as it
        // is added.
        m_ActiveInHierarchy = true;
        s_All.Add(this);
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    /// <summary>Creates an object without running any callback; used while copying templates.</summary>
    internal GameObject(string name, bool active, Type? transformType)
    {
        this.name = name;
        m_ActiveSelf = active;
        m_Transform = (Transform)Activator.CreateInstance(transformType ?? typeof(Transform))!;
        m_Transform.Attach(this);
        m_Components.Add(m_Transform);
        m_Scene = SceneManager.GetActiveScene();
        m_Scene.AddRoot(this);
        // Stays false even when the active argument is true, so components added now get no
        // activation callback. A later UpdateHierarchyActive(true) sees a change and starts them.
        m_ActiveInHierarchy = false;
        s_All.Add(this);
    }

    internal static IEnumerable<GameObject> AllObjects()
    {
        CompactAll();
        // Walks by index with the count read again at each step, because a consumer may create
        // objects between two yields. A list enumerator would throw then; here the new objects are
        // visited too.
        for (int i = 0; i < s_All.Count; i++)
        {
            var g = s_All[i];
            if (!g.m_Destroyed && !g.m_Scene.m_IsTemplateStore) yield return g;
        }
    }

    static void CompactAll()
    {
        // Both limits must be passed, so small lists are left alone and a sweep is only paid for
        // when it frees a good share. With 65 dead, a list of 200 is swept (65 > 50) but one of
        // 400 is not (65 < 100).
        if (s_DeadInAll > 64 && s_DeadInAll > s_All.Count / 4)
        {
            s_All.RemoveAll(static g => g.m_Destroyed);
            s_DeadInAll = 0;
        }
    }

    public Transform transform => m_Transform;
    public GameObject gameObject => this;
    public Scene scene => m_Scene;
    public bool activeSelf => m_ActiveSelf;
    public bool activeInHierarchy => m_ActiveInHierarchy;
    public int layer { get; set; }
    public bool isStatic { get; set; }
    public string tag { get => m_Tag; set => m_Tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }
    public bool CompareTag(string t) => m_Tag == t;

    // ---- activation ----------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (m_Destroyed || m_ActiveSelf == value) return;
        m_ActiveSelf = value;
        var parent = m_Transform.parent;
        // Under an inactive parent only the own switch changes: the effective state is false
        // before and after, so UpdateHierarchyActive returns at once.
        bool parentActive = parent is null || parent.gameObject.m_ActiveInHierarchy;
        UpdateHierarchyActive(parentActive && value);
    }

    /// <summary>
    /// Propagates a change of the effective active state. Activation runs parent first, then children;
    /// deactivation disables children after their parent's components, as the usual engines do.
    /// </summary>
    internal void UpdateHierarchyActive(bool active)
    {
        if (active == m_ActiveInHierarchy) return;
        UI.DrawOrder.Changed();
        if (active)
        {
            m_ActiveInHierarchy = true;
            for (int i = 0; i < m_Components.Count; i++)
            {
                // A callback may deactivate or destroy this object. The remaining components must
                // then not be activated, so the flags are checked again before each one.
                if (!m_ActiveInHierarchy || m_Destroyed) return;
                m_Components[i].OnObjectActivated();
            }
            var t = m_Transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i).gameObject;
                // Passes the current flag and not a plain true: if a child's callback switched
                // this object off, the remaining children get false and stay inactive.
                if (c.m_ActiveSelf) c.UpdateHierarchyActive(m_ActiveInHierarchy);
            }
        }
        else
        {
            // Cleared before the callbacks, so components already see the object as inactive. The
            // children's own switches are not touched, which lets a later activation bring back
            // just those that were on.
            m_ActiveInHierarchy = false;
            for (int i = 0; i < m_Components.Count; i++) m_Components[i].OnObjectDeactivated();
            var t = m_Transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i).gameObject;
                if (c.m_ActiveInHierarchy) c.UpdateHierarchyActive(false);
            }
        }
    }

    // ---- components ----------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (m_Destroyed) throw new InvalidOperationException($"AddComponent on destroyed object '{name}'");
        // Abstract types are refused here because they cannot be instantiated below.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a component type");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // An object has one transform: a request for a type it already satisfies returns the
            // present one, and another transform type replaces it.
            if (type.IsInstanceOfType(m_Transform)) return m_Transform;
            ReplaceTransform(type);
            return m_Transform;
        }
        var c = (Component)Activator.CreateInstance(type, true)!;
        c.Attach(this);
        // Listed before its requirements are added, so two types that require each other end the
        // recursion: the second finds the first already present. Required components are also
        // activated before the one that asked for them, as its own activation comes last.
        m_Components.Add(c);
        UI.DrawOrder.Changed();
        foreach (var req in RequireComponentAttribute.For(type))
            if (GetComponent(req) is null) AddComponent(req);
        if (m_ActiveInHierarchy) c.OnObjectActivated();
        return c;
    }

    /// <summary>Adds a component without running Awake; the template loader activates the graph later.</summary>
    internal Component AddComponentSilently(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (!type.IsInstanceOfType(m_Transform)) ReplaceTransform(type);
            return m_Transform;
        }
        // Required components are not added here either; only the requested type is created and
        // attached.
        var c = (Component)Activator.CreateInstance(type, true)!;
        c.Attach(this);
        m_Components.Add(c);
        UI.DrawOrder.Changed();
        return c;
    }

    void ReplaceTransform(Type type)
    {
        var old = m_Transform;
        var nt = (Transform)Activator.CreateInstance(type)!;
        nt.Attach(this);
        // Copies the state while the old transform is still the object's own. The new one then
        // takes index 0, keeping the transform first in the list, and the old one is marked
        // destroyed without callbacks, so references still held to it compare equal to null.
        nt.CopyFrom(old);
        m_Components[0] = nt;
        UI.DrawOrder.Changed();
        m_Transform = nt;
        old.m_Destroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = m_Components;
        // Tests the runtime type, so T may also be an interface or a base class. The first match
        // in list order wins, and destroyed components still in the list are skipped.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].m_Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components) if (type.IsInstanceOfType(c) && !c.m_Destroyed) return c;
        return null;
    }

    public Component? GetComponent(string typeName)
    {
        // Compares the component's concrete type name, short or full, so the name of a base class
        // finds nothing here, unlike the Type overload.
        foreach (var c in m_Components)
            if (!c.m_Destroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Old content is dropped first, so a caller can reuse one list for many queries.
        results.Clear();
        foreach (var c in m_Components) if (c is T t && !c.m_Destroyed) results.Add(t);
    }

    public Component[] GetComponents(Type type)
    {
        var r = new List<Component>();
        foreach (var c in m_Components) if (type.IsInstanceOfType(c) && !c.m_Destroyed) r.Add(c);
        return r.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // effectively active. Otherwise the search is depth first: the object itself, then each
        // child's full branch before the next sibling.
        if (!includeInactive && !m_ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null && (includeInactive || own is not Behaviour b || b.enabled)) return own;
        var t = m_Transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var r = t.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !m_ActiveInHierarchy) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        for (int i = 0; i < m_Transform.childCount; i++)
        {
            var r = m_Transform.GetChild(i).gameObject.GetComponentInChildren(type, includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(includeInactive, r);
        return r.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    /// <summary>
    /// Kept apart from the public method because that one clears the list; recursing through it
    /// would throw away what the parents had collected.
    /// </summary>
    void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy) return;
        foreach (var c in m_Components) if (c is T t && !c.m_Destroyed) results.Add(t);
        for (int i = 0; i < m_Transform.childCount; i++)
            m_Transform.GetChild(i).gameObject.CollectInChildren(includeInactive, results);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = m_Transform; t is not null; t = t.parent)
        {
            var g = t.gameObject;
            // Skips only this object and still moves on to its parent, because an inactive object
            // can have active ancestors.
            if (!includeInactive && !g.m_ActiveInHierarchy) continue;
            var c = g.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        for (var t = m_Transform; t is not null; t = t.parent)
        {
            var g = t.gameObject;
            if (!includeInactive && !g.m_ActiveInHierarchy) continue;
            foreach (var c in g.m_Components) if (c is T x && !c.m_Destroyed) r.Add(x);
        }
        return r.ToArray();
    }

    internal void RemoveComponent(Component c) { m_Components.Remove(c); UI.DrawOrder.Changed(); }

    // ---- finding -------------------------------------------------------------------------------

    /// <summary>An active object by name, or by a path of names from a root ("A/B/C").</summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            // A leading slash demands that the first name belongs to a root. Without it, the path
            // may start anywhere in the hierarchy.
            bool rooted = name[0] == '/';
            var parts = name.Trim('/').Split('/');
            foreach (var go in AllObjects())
            {
                if (!go.m_ActiveInHierarchy || go.name != parts[^1]) continue;
                var t = go.transform;
                int i = parts.Length - 1;
                // Matches from the last name upwards. For "A/B/C" it starts at an object named C
                // with i = 2, climbs to a parent B (i = 1) and then A (i = 0). A wrong name on the
                // way leaves i above 0 and rejects the candidate.
                while (i > 0 && t.parent is not null && t.parent.name == parts[i - 1]) { t = t.parent; i--; }
                if (i == 0 && (!rooted || t.parent is null)) return go;
            }
            return null;
        }
        foreach (var go in AllObjects())
            if (go.m_ActiveInHierarchy && go.name == name) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag) => FindGameObjectWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag)
    {
        foreach (var go in AllObjects()) if (go.m_ActiveInHierarchy && go.m_Tag == tag) return go;
        return null;
    }
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var r = new List<GameObject>();
        foreach (var go in AllObjects()) if (go.m_ActiveInHierarchy && go.m_Tag == tag) r.Add(go);
        return r.ToArray();
    }

    public static GameObject CreatePrimitive(string name) => new(name);

    // ---- messages ------------------------------------------------------------------------------

    public void SendMessage(string methodName) => SendMessage(methodName, null, SendMessageOptions.RequireReceiver);
    public void SendMessage(string methodName, object? value) => SendMessage(methodName, value, SendMessageOptions.RequireReceiver);
    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    public void SendMessage(string methodName, object? value, SendMessageOptions options)
    {
        bool any = MessageDispatch.Deliver(this, methodName, value);
        if (!any && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver!");
    }

    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool any = false;
        // The |= operator does not short-circuit, so ancestors still get the message after a lower
        // object has taken it. The error is logged only when none did.
        for (var t = m_Transform; t is not null; t = t.parent)
            any |= MessageDispatch.Deliver(t.gameObject, methodName, value);
        if (!any && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver!");
    }

    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool any = Broadcast(this, methodName, value);
        if (!any && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"BroadcastMessage {methodName} has no receiver!");
    }

    static bool Broadcast(GameObject go, string methodName, object? value)
    {
        // Inactive branches are skipped, so a broadcast on an inactive object counts as having no
        // receiver.
        if (!go.m_ActiveInHierarchy) return false;
        bool any = MessageDispatch.Deliver(go, methodName, value);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) any |= Broadcast(t.GetChild(i).gameObject, methodName, value);
        return any;
    }

    // ---- scenes and destruction ----------------------------------------------------------------

    internal void MoveToScene(Scene s)
    {
        if (m_Scene == s) return;
        // Scenes list only their roots. For a child, the scene reference changes through its
        // subtree while both root lists stay as they are.
        bool isRoot = m_Transform.parent is null;
        if (isRoot) m_Scene.RemoveRoot(this);
        SetSceneRecursive(s);
        if (isRoot) s.AddRoot(this);
    }

    internal void SetSceneRecursive(Scene s)
    {
        m_Scene = s;
        for (int i = 0; i < m_Transform.childCount; i++) m_Transform.GetChild(i).gameObject.SetSceneRecursive(s);
    }

    internal override void DestroyNow()
    {
        if (m_Destroyed) return;
        // Callbacks first (whole subtree), then detach and mark, so OnDestroy still sees its hierarchy.
        if (m_ActiveInHierarchy) DisableSubtree(this);
        // Runs for inactive objects too; only the disabling step above depends on the active
        // state.
        DestroyCallbacks(this);
        var parent = m_Transform.parent;
        // Only the top object is unlinked. Its descendants stay linked to one another, and
        // MarkDestroyed needs those links to reach them.
        if (parent is not null) parent.RemoveChild(m_Transform);
        else m_Scene.RemoveRoot(this);
        MarkDestroyed(this);
    }

    static void DisableSubtree(GameObject go)
    {
        go.m_ActiveInHierarchy = false;
        UI.DrawOrder.Changed();
        // Iterates a copy, because a callback may add or remove components and so change the list
        // during the loop.
        foreach (var c in go.m_Components.ToArray()) c.OnObjectDeactivated();
        var t = go.m_Transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.m_ActiveInHierarchy) DisableSubtree(child);
        }
    }

    static void DestroyCallbacks(GameObject go)
    {
        var t = go.m_Transform;
        // Children come before their parent's components here, the reverse of the order used for
        // disabling.
        for (int i = 0; i < t.childCount; i++) DestroyCallbacks(t.GetChild(i).gameObject);
        foreach (var c in go.m_Components.ToArray()) c.RunOnDestroy();
    }

    static void MarkDestroyed(GameObject go)
    {
        var t = go.m_Transform;
        for (int i = 0; i < t.childCount; i++) MarkDestroyed(t.GetChild(i).gameObject);
        // No callbacks run in this pass, so the list can be walked without a copy.
        foreach (var c in go.m_Components) c.m_Destroyed = true;
        go.m_Destroyed = true;
        // Must rise once for each object marked, since CompactAll compares it with the size of
        // s_All.
        s_DeadInAll++;
    }
}
