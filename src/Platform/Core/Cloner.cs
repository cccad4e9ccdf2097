/*
 * Copies an object tree in two passes that share one map from source to copy. CreateShells first
 * builds empty objects and components and records each pair, then CopyComponent fills in the
 * fields, so a reference to any object in the tree already has its counterpart when MapValue looks
 * it up. Only after that is the root parented and the active state applied. The map compares by
 * reference and also records copied arrays, lists and serializable objects, which keeps shared and
 * cyclic references intact.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>
/// Deep copy of an object hierarchy: every object and component is copied, references that point inside
/// the copied hierarchy are redirected to the copies, references outside it (assets, other objects) are
/// kept. Callbacks run only after the whole graph exists.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// FieldsOf stops climbing at these types, so their own state, such as the owning GameObject or
    /// the awake flags, is never copied. CopyComponent carries over the enabled flag and the local
    /// transform values separately.
    /// </summary>
    static readonly HashSet<Type> s_EngineBases = new()
    {
        typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(MonoBehaviour), typeof(Transform)
    };
    /// <summary>
    /// Caches the reflection result per concrete type, so the inheritance chain is walked once for
    /// a type and not for each copied component.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();

    public static EngineObject Instantiate(EngineObject original, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("The object you want to instantiate is null.");
        switch (original)
        {
            case GameObject go:
                return CloneGameObject(go, parent, worldPositionStays);
            case Component c:
            {
                // Cloning a component clones its whole GameObject with all children; the map then
                // yields the counterpart of the requested component.
                var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
                var clone = CloneGameObject(c.gameObject, parent, worldPositionStays, map);
                return (EngineObject)map[c];
            }
            case ICloneableAsset asset:
                return asset.CloneAsset();
            default:
                throw new NotSupportedException($"Instantiate of {original.GetType().Name} is not supported");
        }
    }

    public static GameObject CloneGameObject(GameObject src, Transform? parent, bool worldPositionStays, Dictionary<object, object>? map = null)
    {
        map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CreateShells(src, map);
        root.name = src.name + "(Clone)";
        // Iterates over a snapshot because CopyFields adds arrays, lists and objects to the map,
        // and adding to a dictionary while enumerating it throws.
        foreach (var (from, to) in map.ToArray())
            if (from is Component fc && to is Component tc) CopyComponent(fc, tc, map);

        var rt = root.transform;
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                // CopyComponent gave the root the source's local values, so the world pose is read
                // from the source and assigned after parenting. Without a parent the flag has no
                // effect: a source at local x = 1 under a parent gives an unparented clone at
                // local x = 1.
                var wp = src.transform.position; var wr = src.transform.rotation;
                rt.SetParent(parent, false);
                rt.position = wp; rt.rotation = wr;
            }
            else rt.SetParent(parent, false);
        }
        // Activation comes last, when the fields are filled and the parent is set.
        bool parentActive = parent is null || parent.gameObject.activeInHierarchy;
        root.UpdateHierarchyActive(parentActive && root.activeSelf);
        return root;
    }

    /// <summary>
    /// Builds the tree depth first without copying component fields. The Transform is created with
    /// the GameObject, using the source's transform type, so it is mapped explicitly and skipped in
    /// the component loop.
    /// </summary>
    static GameObject CreateShells(GameObject src, Dictionary<object, object> map)
    {
        var go = new GameObject(src.name, src.activeSelf, src.transform.GetType()) { tag = src.tag, layer = src.layer };
        map[src] = go;
        map[src.transform] = go.transform;
        foreach (var c in src.m_Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            map[c] = go.AddComponentSilently(c.GetType());
        }
        for (int i = 0; i < src.transform.childCount; i++)
        {
            var child = CreateShells(src.transform.GetChild(i).gameObject, map);
            child.transform.SetParent(go.transform, false);
        }
        return go;
    }

    static void CopyComponent(Component from, Component to, Dictionary<object, object> map)
    {
        if (from is Transform ft && to is Transform tt)
        {
            tt.localPosition = ft.localPosition;
            tt.localRotation = ft.localRotation;
            tt.localScale = ft.localScale;
        }
        if (from is Behaviour fb && to is Behaviour tb) tb.SetEnabledSilently(fb.enabled);
        CopyFields(from, to, map);
        // Runs once this component's own fields are set; components later in the map may not have
        // theirs yet.
        if (to is ICloneCallback cb) cb.OnCloned();
    }

    internal static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, MapValue(f.GetValue(from), map));
    }

    static FieldInfo[] FieldsOf(Type t) => s_Fields.GetOrAdd(t, static t =>
    {
        var list = new List<FieldInfo>();
        // Climbs level by level with DeclaredOnly because reflection does not return the private
        // fields of base classes when asked on the derived type.
        for (var type = t; type is not null && !s_EngineBases.Contains(type) && type != typeof(object); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NonClonedAttribute))) continue;
                list.Add(f);
            }
        return list.ToArray();
    });

    static object? MapValue(object? v, Dictionary<object, object> map)
    {
        if (v is null) return null;
        var t = v.GetType();
        // Strings are immutable and reference-free values are already separate boxes, so they can
        // be handed over as they are. A struct of two floats ends here; a struct holding a list
        // goes on to the struct branch.
        if (t.IsPrimitive || t.IsEnum || v is string || t.IsValueType && !ContainsReferences(t)) return v;
        // Engine objects inside the tree become their copies; others, such as shared assets, stay
        // the same reference.
        if (v is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : v;
        if (map.TryGetValue(v, out var done)) return done;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            // Registered before the elements are mapped, so an array that reaches itself through
            // an element finds this copy and does not recurse forever.
            map[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(MapValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            map[v] = copy;
            foreach (var item in src) copy.Add(MapValue(item, map));
            return copy;
        }
        if (t.IsValueType)
        {
            object boxed = v; // a copy already
            CopyStructFields(boxed, map);
            return boxed;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false))
        {
            // Without a parameterless constructor no copy can be made, so source and clone share
            // the instance.
            if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not { } ctor) return v;
            var copy = ctor.Invoke(null);
            map[v] = copy;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                f.SetValue(copy, MapValue(f.GetValue(v), map));
            }
            return copy;
        }
        // Any other class, for example one not marked Serializable, is shared with the source.
        return v;
    }

    static void CopyStructFields(object boxed, Dictionary<object, object> map)
    {
        foreach (var f in boxed.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum) f.SetValue(boxed, MapValue(f.GetValue(boxed), map));
    }

    /// <summary>
    /// Remembers whether a struct type holds references at any depth. The test against the type
    /// itself ends the recursion for a value type that has a field of its own type.
    /// </summary>
    static readonly ConcurrentDictionary<Type, bool> s_HasRefs = new();
    static bool ContainsReferences(Type t) => s_HasRefs.GetOrAdd(t, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
         .Any(f => !f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != t && ContainsReferences(f.FieldType))));
}

/// <summary>Assets that can be copied by Instantiate (materials, for example).</summary>
public interface ICloneableAsset
{
    EngineObject CloneAsset();
}

/// <summary>Components told that their fields were just copied from a template.</summary>
public interface ICloneCallback
{
    void OnCloned();
}

/// <summary>A field that Instantiate leaves at its constructed value (caches, runtime state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }
