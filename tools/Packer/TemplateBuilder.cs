using System.Collections;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Platform;

namespace Quillfen.Packer;

/// <summary>
/// Authoring of object templates and scenes in C#: the packer serialises them into the JSON the engine's
/// template loader reads.
/// <code>
/// var win = new ObjectNode("LoginWindow")
///     .Add("RectTransform", c => c.Set("sizeDelta", new Vector2(720, 1280)))
///     .Child("Ok", ok => ok.Add("Image", c => c.Set("sprite", Ref.Asset("ui_login", "btn_ok"))));
/// </code>
/// </summary>
public sealed class ObjectNode
{
    public ObjectNode(string name) => Name = name;

    public string Name { get; }
    public bool Active { get; set; } = true;
    public int? Layer { get; set; }
    public string? Tag { get; set; }
    public Vector3? Position { get; set; }
    public Vector3? Euler { get; set; }
    public Vector3? Scale { get; set; }
    public List<ComponentNode> Components { get; } = new();
    public List<ObjectNode> Children { get; } = new();

    public ObjectNode Inactive() { Active = false; return this; }
    public ObjectNode At(float x, float y, float z = 0) { Position = new Vector3(x, y, z); return this; }

    /// <summary>Adds a component by type name (short or full) and lets <paramref name="fill"/> set its fields.</summary>
    public ObjectNode Add(string typeName, Action<ComponentNode>? fill = null)
    {
        var c = new ComponentNode(typeName);
        fill?.Invoke(c);
        Components.Add(c);
        return this;
    }

    public ObjectNode Add<T>(Action<ComponentNode>? fill = null) => Add(typeof(T).FullName!, fill);

    public ObjectNode Child(string name, Action<ObjectNode>? fill = null)
    {
        var n = new ObjectNode(name);
        fill?.Invoke(n);
        Children.Add(n);
        return this;
    }

    public ObjectNode Child(ObjectNode node) { Children.Add(node); return this; }

    public JObject ToJson()
    {
        var o = new JObject { ["name"] = Name };
        if (!Active) o["active"] = false;
        if (Layer is { } l) o["layer"] = l;
        if (Tag is { } t) o["tag"] = t;
        if (Position is { } p) o["position"] = Values.ToJson(p);
        if (Euler is { } e) o["rotation"] = Values.ToJson(e);
        if (Scale is { } s) o["scale"] = Values.ToJson(s);
        if (Components.Count > 0) o["components"] = new JArray(Components.Select(c => c.ToJson()));
        if (Children.Count > 0) o["children"] = new JArray(Children.Select(c => c.ToJson()));
        return o;
    }

    public string ToTemplateText() => ToJson().ToString(Newtonsoft.Json.Formatting.Indented) + "\n";
}

public sealed class ComponentNode
{
    readonly JObject m_Fields = new();

    public ComponentNode(string typeName) => TypeName = typeName;
    public string TypeName { get; }
    public bool? Enabled { get; set; }

    /// <summary>Sets a field (or property) by name; values as in <see cref="Values.ToJson"/>.</summary>
    public ComponentNode Set(string field, object? value) { m_Fields[field] = Values.ToJson(value); return this; }
    public ComponentNode Disabled() { Enabled = false; return this; }

    public JObject ToJson()
    {
        var o = new JObject { ["type"] = TypeName };
        if (Enabled is { } e) o["enabled"] = e;
        if (m_Fields.Count > 0) o["fields"] = m_Fields;
        return o;
    }
}

/// <summary>References written into fields.</summary>
public static class Ref
{
    /// <summary>An object of the same template by path from its root ("" is the root), or one of its components.</summary>
    public static JObject To(string path, string? component = null)
    {
        var o = new JObject { ["ref"] = path };
        if (component is not null) o["component"] = component;
        return o;
    }

    /// <summary>An asset of a bundle by name; <paramref name="type"/> chooses among assets of one name (for example "Sprite").</summary>
    public static JObject Asset(string bundle, string name, string? type = null)
    {
        var o = new JObject { ["asset"] = bundle, ["name"] = name };
        if (type is not null) o["type"] = type;
        return o;
    }

    public static JObject Resource(string name) => new() { ["resource"] = name };
}

public static class Values
{
    public static JToken ToJson(object? v) => v switch
    {
        null => JValue.CreateNull(),
        JToken j => j,
        string s => s,
        bool b => b,
        Enum e => e.ToString(),
        Vector2 a => new JArray(a.x, a.y),
        Vector3 a => new JArray(a.x, a.y, a.z),
        Vector4 a => new JArray(a.x, a.y, a.z, a.w),
        Quaternion q => new JArray(q.x, q.y, q.z, q.w),
        Color c => new JArray(c.r, c.g, c.b, c.a),
        Color32 c => "#" + c.r.ToString("X2", CultureInfo.InvariantCulture) + c.g.ToString("X2", CultureInfo.InvariantCulture)
            + c.b.ToString("X2", CultureInfo.InvariantCulture) + c.a.ToString("X2", CultureInfo.InvariantCulture),
        Rect r => new JArray(r.x, r.y, r.width, r.height),
        IDictionary d => new JObject(d.Keys.Cast<object>().Select(k => new JProperty(k.ToString()!, ToJson(d[k])))),
        IEnumerable list => new JArray(list.Cast<object?>().Select(ToJson)),
        _ when v.GetType().IsPrimitive || v is decimal => new JValue(v),
        _ => JObject.FromObject(v),
    };
}

/// <summary>A scene: roots built into the scene when it loads.</summary>
public sealed class SceneNode
{
    public List<ObjectNode> Roots { get; } = new();
    public SceneNode Root(ObjectNode n) { Roots.Add(n); return this; }
    public string ToSceneText() => new JObject { ["roots"] = new JArray(Roots.Select(r => r.ToJson())) }.ToString(Newtonsoft.Json.Formatting.Indented) + "\n";
}
