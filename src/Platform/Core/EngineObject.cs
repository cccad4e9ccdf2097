/*
 * Gives engine objects a process-wide instance id, an equality that counts a destroyed object as
 * null, and static entry points to destroy, clone and find them. Destroy hands the object to
 * EngineLoop for later, while DestroyImmediate calls the abstract DestroyNow at once; both ignore
 * null and already destroyed objects. Instantiate forwards to Cloner, and the type searches walk
 * GameObject.AllObjects and sort their hits by instance id.
 */
namespace Platform;

public enum HideFlags { None = 0, HideInHierarchy = 1, DontSave = 52, HideAndDontSave = 61 }

/// <summary>
/// Base of every engine object (scene objects, components, assets). A destroyed object compares equal to
/// null, so callers can test references the usual way.
/// </summary>
public abstract partial class EngineObject
{
    static int s_NextInstanceId;

    /// <summary>
    /// The increment is atomic, so objects built on different threads get distinct ids, the first
    /// being 1. Ids rise in construction order, which is what the searches rely on when they sort.
    /// </summary>
    readonly int m_InstanceID = Interlocked.Increment(ref s_NextInstanceId);
    string m_Name = "";
    internal bool m_Destroyed;
    internal bool m_DestroyPending;

    public HideFlags hideFlags { get; set; }

    public virtual string name { get => m_Name; set => m_Name = value ?? ""; }
    public int GetInstanceID() => m_InstanceID;
    public bool IsDestroyed => m_Destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        // The "is null" pattern bypasses this overloaded operator, so there is no recursion. A
        // live object never equals a destroyed one, but two different destroyed objects are equal,
        // since both count as null.
        bool an = a is null || a.m_Destroyed, bn = b is null || b.m_Destroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => o is not null && !o.m_Destroyed;
    /// <summary>
    /// Follows the operator, so Equals(null) is true on a destroyed object.
    /// </summary>
    public override bool Equals(object? o) => o is EngineObject e ? this == e : o is null && m_Destroyed;
    public override int GetHashCode() => m_InstanceID;
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame (or after <paramref name="t"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float t = 0f)
    {
        if (obj is null || obj.m_Destroyed) return;
        EngineLoop.ScheduleDestroy(obj, t);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.m_Destroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Runs the destruction of this object at once; called by the loop for deferred destroys.</summary>
    internal abstract void DestroyNow();

    public static void DontDestroyOnLoad(EngineObject target)
    {
        // Anything that is neither a game object nor a component, null included, becomes null here
        // and is ignored.
        GameObject? go = target switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        go.transform.root.gameObject.MoveToScene(SceneManager.DontDestroyScene);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => (T)Cloner.Instantiate(original, null, false);
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => (T)Cloner.Instantiate(original, parent, false);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject => (T)Cloner.Instantiate(original, parent, worldPositionStays);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var clone = Cloner.Instantiate(original, parent, false);
        var t = clone switch { GameObject g => g.transform, Component c => c.transform, _ => null };
        // The pose is set after the clone has its parent. A clone without a transform, such as an
        // asset, ignores it.
        if (t is not null) { t.position = position; t.rotation = rotation; }
        return (T)clone;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in FindObjectsOfType<T>(includeInactive)) return c;
        return null;
    }

    /// <summary>Components of the type on loaded scene objects, in the order they were created.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<Component>();
        foreach (var go in GameObject.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.m_Components)
                if (c is T && (includeInactive || c is not Behaviour b || b.enabled)) list.Add(c);
        }
        // The walk groups hits by object, so creation order must be restored. With a first
        // object's components 2 and 5 and a second's 4, the walk gives 2, 5, 4 and the sort 2, 4,
        // 5.
        list.Sort(static (a, b) => a.GetInstanceID().CompareTo(b.GetInstanceID()));
        var result = new T[list.Count];
        for (int i = 0; i < list.Count; i++) result[i] = (list[i] as T)!;
        return result;
    }

    public static EngineObject[] FindObjectsOfType(Type type, bool includeInactive = false)
    {
        var list = new List<EngineObject>();
        foreach (var go in GameObject.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            // Unlike the generic overload, this one also matches game objects themselves and keeps
            // disabled behaviours.
            if (type.IsInstanceOfType(go)) list.Add(go);
            foreach (var c in go.m_Components)
                if (type.IsInstanceOfType(c)) list.Add(c);
        }
        list.Sort(static (a, b) => a.GetInstanceID().CompareTo(b.GetInstanceID()));
        return list.ToArray();
    }
}
