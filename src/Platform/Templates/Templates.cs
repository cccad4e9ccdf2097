using Newtonsoft.Json.Linq;

namespace Platform;

/// <summary>
/// Object templates and scenes as JSON.
/// <code>
/// object:    {"name", "active", "layer", "tag", "position", "rotation" (Euler), "scale",
///             "components": [component], "children": [object]}
/// component: {"type": full or short type name, "enabled", "fields": {name: value}}
///            (a Transform or RectTransform entry configures the object's own transform)
/// scene:     {"roots": [object]}
/// </code>
/// Values are read by <see cref="TemplateValues"/>; a reference path names an object from the template's
/// root ("" is the root, "Panel/Button" a grandchild), in a scene from a root ("Canvas/Panel").
/// A loaded template is a hidden root kept under an inactive holder outside every scene: it never runs a
/// callback, is never found by searches, and Instantiate copies it with its own active flag.
/// </summary>
public static class Templates
{
    public const string TemplateExtension = ".prefab.json";

    static Scene? s_Store;
    static GameObject? s_Holder;

    static Templates() => AssetState.OnReset(static () =>
    {
        if (s_Holder is not null) EngineObject.DestroyImmediate(s_Holder);
        s_Holder = null;
        s_Store = null;
    });

    static Transform Holder()
    {
        if (s_Holder is null || s_Holder.IsDestroyed)
        {
            s_Store = new Scene("TemplateStore", "") { m_IsTemplateStore = true, isLoaded = false };
            s_Holder = new GameObject("TemplateStore", false, null);
            s_Holder.MoveToScene(s_Store);
        }
        return s_Holder.transform;
    }

    internal static bool IsHolder(GameObject go) => ReferenceEquals(go, s_Holder);

    /// <summary>Whether the object is the hidden source of a template (or inside one).</summary>
    public static bool IsTemplate(GameObject go) => go is not null && go.scene.m_IsTemplateStore;

    /// <summary>Builds a template from its JSON; null (error logged) when the JSON or a name in it is wrong.</summary>
    public static GameObject? FromJson(string json, string source)
    {
        JObject node;
        try { node = JObject.Parse(json); }
        catch (Newtonsoft.Json.JsonException e) { Debug.LogError($"template '{source}': {e.Message}"); return null; }
        var root = Build(node, source, fallbackName: AssetImporters.NameOf(source));
        if (root is null) return null;
        root.transform.SetParent(Holder(), false);
        return root;
    }

    /// <summary>Builds the object graph without running any callback; null (error logged) on a template error.</summary>
    internal static GameObject? Build(JObject node, string source, string fallbackName) =>
        BuildAll(new[] { node }, source, fallbackName, rootInPaths: false)?[0];

    /// <summary>
    /// Builds several roots (a scene) as one graph: references may point at any root, by a path that starts
    /// with the root's name when <paramref name="rootInPaths"/>. On any error every object built is destroyed.
    /// </summary>
    internal static List<GameObject>? BuildAll(IReadOnlyList<JObject> nodes, string source, string fallbackName, bool rootInPaths)
    {
        var built = new Builder();
        var roots = new List<GameObject>();
        try
        {
            foreach (var node in nodes)
            {
                string name = (string?)node["name"] ?? fallbackName;
                roots.Add(built.Create(node, null, rootInPaths ? name : "", fallbackName, ""));
            }
            built.Fill();
            return roots;
        }
        catch (TemplateException e)
        {
            Debug.LogError($"template '{source}': {e.Message}");
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or FormatException or InvalidOperationException or MemberAccessException or System.Reflection.TargetInvocationException)
        {
            Debug.LogError($"template '{source}': {(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message)}");
        }
        // Objects of a failed build were never active: destroying them runs no callback.
        foreach (var r in roots) EngineObject.DestroyImmediate(r);
        built.DestroyPartial();
        return null;
    }

    sealed class Builder
    {
        GameObject? m_Current;
        readonly Dictionary<string, GameObject> m_ByPath = new(StringComparer.Ordinal);
        readonly List<(Component c, JObject? fields, bool? enabled, string where)> m_Pending = new();
        readonly List<(Transform t, JObject node, string where)> m_Placements = new();

        public GameObject Create(JObject node, Transform? parent, string path, string fallbackName, string where)
        {
            string name = (string?)node["name"] ?? fallbackName;
            where = where.Length == 0 ? name : where + "/" + name;
            var components = node["components"] as JArray;
            var resolved = new List<(Type type, JObject entry)>();
            Type? transformType = null;
            if (components is not null)
                foreach (var item in components)
                {
                    if (item is not JObject entry) throw new TemplateException($"{where}: a component entry is not an object");
                    string tn = (string?)entry["type"] ?? throw new TemplateException($"{where}: a component without \"type\"");
                    var type = TypeResolver.Find(tn) ?? throw new TemplateException($"{where}: unknown component type '{tn}'");
                    if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                        throw new TemplateException($"{where}: '{tn}' is not a component type");
                    if (typeof(Transform).IsAssignableFrom(type)) transformType = type;
                    resolved.Add((type, entry));
                }

            var go = new GameObject(name, (bool?)node["active"] ?? true, transformType);
            if (parent is not null) go.transform.SetParent(parent, false);
            else m_Current = go;
            if (node["layer"] is { } layer) go.layer = (int)layer;
            if (node["tag"] is { } tag) go.tag = (string?)tag ?? "";
            m_ByPath.TryAdd(path, go);
            m_Placements.Add((go.transform, node, where));

            foreach (var (type, entry) in resolved)
            {
                var c = typeof(Transform).IsAssignableFrom(type) ? go.transform : go.AddComponentSilently(type);
                m_Pending.Add((c, entry["fields"] as JObject, (bool?)entry["enabled"], $"{where}:{type.Name}"));
            }
            if (node["children"] is JArray children)
                foreach (var child in children)
                {
                    if (child is not JObject co) throw new TemplateException($"{where}: a child is not an object");
                    string childName = (string?)co["name"] ?? "GameObject";
                    Create(co, go.transform, path.Length == 0 ? childName : path + "/" + childName, "GameObject", where);
                }
            if (parent is null) m_Current = null;
            return go;
        }

        /// <summary>Destroys a root whose building stopped half-way.</summary>
        public void DestroyPartial()
        {
            if (m_Current is not null) EngineObject.DestroyImmediate(m_Current);
            m_Current = null;
        }

        public void Fill()
        {
            foreach (var (t, node, where) in m_Placements)
            {
                if (node["position"] is { } p) t.localPosition = (Vector3)TemplateValues.Convert(p, typeof(Vector3), Resolve, where + ".position")!;
                if (node["rotation"] is { } r) t.localRotation = (Quaternion)TemplateValues.Convert(r, typeof(Quaternion), Resolve, where + ".rotation")!;
                if (node["scale"] is { } s) t.localScale = (Vector3)TemplateValues.Convert(s, typeof(Vector3), Resolve, where + ".scale")!;
            }
            foreach (var (c, fields, enabled, where) in m_Pending)
            {
                if (enabled is { } en && c is Behaviour b) b.SetEnabledSilently(en);
                if (fields is null) continue;
                foreach (var f in fields.Properties()) TemplateValues.SetMember(c, f.Name, f.Value, Resolve, where + "." + f.Name);
            }
        }

        object? Resolve(string path, string? componentType, Type wanted)
        {
            path = path.Trim('/');
            if (path == ".") path = "";
            if (!m_ByPath.TryGetValue(path, out var go)) return null;
            if (componentType is not null)
            {
                var ct = TypeResolver.Find(componentType) ?? throw new TemplateException($"unknown component type '{componentType}' in a reference");
                var c = go.GetComponent(ct);
                return c is not null && wanted.IsInstanceOfType(c) ? c : null;
            }
            if (wanted.IsInstanceOfType(go)) return go;
            if (typeof(Component).IsAssignableFrom(wanted)) return go.GetComponent(wanted);
            return null;
        }
    }

    /// <summary>A scene builder for a scene file, or null (error logged) when its JSON is unreadable.</summary>
    internal static Action<Scene>? SceneBuilder(byte[] bytes, string path)
    {
        JObject doc;
        try { doc = JObject.Parse(new TextAsset(bytes).text); }
        catch (Newtonsoft.Json.JsonException e) { Debug.LogError($"scene '{path}': {e.Message}"); return null; }
        return scene => BuildScene(doc, path);
    }

    /// <summary>Builds every root of a scene document into the active scene, then activates them together.</summary>
    public static bool BuildScene(JObject doc, string source)
    {
        var nodes = new List<JObject>();
        foreach (var item in doc["roots"] as JArray ?? new JArray())
        {
            if (item is not JObject o) { Debug.LogError($"scene '{source}': a root is not an object"); return false; }
            nodes.Add(o);
        }
        var roots = BuildAll(nodes, source, "GameObject", rootInPaths: true);
        if (roots is null) return false;
        foreach (var r in roots) r.UpdateHierarchyActive(r.activeSelf);
        return true;
    }

    internal static void Register()
    {
        AssetImporters.Register(TemplateExtension, typeof(GameObject), static (b, n, p) =>
            FromJson(new TextAsset(b).text, p) ?? throw new InvalidDataException("the template does not build"));
    }
}
