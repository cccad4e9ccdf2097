using System.Collections;
using System.Globalization;
using System.Reflection;
using Newtonsoft.Json.Linq;

namespace Platform;

/// <summary>Thrown while building from a template: the message says what is wrong and where.</summary>
public sealed class TemplateException(string message) : Exception(message);

/// <summary>
/// Turns template JSON values into field values: numbers, booleans, texts, enums (by name or number),
/// vectors, quaternions, colours ("#RRGGBBAA" or [r,g,b,a]), rects ([x,y,w,h]), lists, arrays, plain
/// serializable classes and structs (objects of fields), references inside the template
/// ({"ref": path, "component": type}) and assets ({"asset": bundle, "name": asset} or {"resource": name}).
/// </summary>
internal static class TemplateValues
{
    public delegate object? RefResolver(string path, string? componentType, Type wanted);

    public static object? Convert(JToken token, Type type, RefResolver refs, string where)
    {
        if (token.Type == JTokenType.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null) return Convert(token, nullable, refs, where);
        try
        {
            if (token is JObject ro && (ro.ContainsKey("ref") || ro.ContainsKey("asset") || ro.ContainsKey("resource")))
                return Reference(ro, type, refs, where);
            if (type == typeof(string)) return token.Type == JTokenType.String ? (string?)token : token.ToString(Newtonsoft.Json.Formatting.None);
            if (type.IsEnum) return Enum(token, type, where);
            if (type.IsPrimitive || type == typeof(decimal)) return token.ToObject(type);
            if (type == typeof(Vector2)) { var f = Floats(token, 2, where, "x", "y"); return new Vector2(f[0], f[1]); }
            if (type == typeof(Vector3)) { var f = Floats(token, 3, where, "x", "y", "z"); return new Vector3(f[0], f[1], f[2]); }
            if (type == typeof(Vector4)) { var f = Floats(token, 4, where, "x", "y", "z", "w"); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Quaternion))
            {
                if (token is JArray { Count: 3 }) { var e = Floats(token, 3, where, "x", "y", "z"); return Quaternion.Euler(e[0], e[1], e[2]); }
                var f = Floats(token, 4, where, "x", "y", "z", "w");
                return new Quaternion(f[0], f[1], f[2], f[3]);
            }
            if (type == typeof(Color)) return ColourOf(token, where);
            if (type == typeof(Color32)) return (Color32)ColourOf(token, where);
            if (type == typeof(Rect)) { var f = Floats(token, 4, where, "x", "y", "width", "height"); return new Rect(f[0], f[1], f[2], f[3]); }
            if (type.IsArray)
            {
                var items = Items(token, where);
                var et = type.GetElementType()!;
                var arr = Array.CreateInstance(et, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(Convert(items[i], et, refs, $"{where}[{i}]"), i);
                return arr;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var items = Items(token, where);
                var et = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                for (int i = 0; i < items.Count; i++) list.Add(Convert(items[i], et, refs, $"{where}[{i}]"));
                return list;
            }
            if (typeof(EngineObject).IsAssignableFrom(type))
                throw new TemplateException($"{where}: a {type.Name} is given as {{\"ref\": ...}} or {{\"asset\": ...}}");
            if (token is JObject obj && (type.IsValueType || type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null))
            {
                object target = Activator.CreateInstance(type)!;
                foreach (var p in obj.Properties()) SetMember(target, p.Name, p.Value, refs, $"{where}.{p.Name}");
                return target;
            }
        }
        catch (TemplateException) { throw; }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or OverflowException or Newtonsoft.Json.JsonException)
        {
            throw new TemplateException($"{where}: {token.ToString(Newtonsoft.Json.Formatting.None)} is not a {type.Name} ({e.Message})");
        }
        throw new TemplateException($"{where}: cannot set a {type.Name} from {token.Type}");
    }

    /// <summary>Sets a field, or else a writable property, of that name; unknown names are template errors.</summary>
    public static void SetMember(object target, string name, JToken value, RefResolver refs, string where)
    {
        var (type, setter) = FindMember(target.GetType(), name) ?? throw new TemplateException($"{where}: {target.GetType().Name} has no field or property '{name}'");
        setter(target, Convert(value, type, refs, where));
    }

    static readonly Dictionary<(Type, string), (Type, Action<object, object?>)?> s_Members = new();

    static (Type, Action<object, object?>)? FindMember(Type t, string name)
    {
        lock (s_Members)
        {
            if (s_Members.TryGetValue((t, name), out var m)) return m;
            (Type, Action<object, object?>)? found = null;
            for (var type = t; type is not null && type != typeof(object) && found is null; type = type.BaseType)
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } f && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    found = (f.FieldType, f.SetValue);
                else if (type.GetProperty(name, flags) is { CanWrite: true } p && p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true })
                    found = (p.PropertyType, (o, v) => p.SetValue(o, v));
            }
            s_Members[(t, name)] = found;
            return found;
        }
    }

    static object Enum(JToken token, Type type, string where)
    {
        if (token.Type == JTokenType.Integer) return System.Enum.ToObject(type, (long)token);
        string s = (string?)token ?? "";
        if (System.Enum.TryParse(type, s, ignoreCase: true, out var v)) return v!;
        throw new TemplateException($"{where}: '{s}' is not a value of {type.Name}");
    }

    static List<JToken> Items(JToken token, string where) =>
        token is JArray a ? a.ToList() : throw new TemplateException($"{where}: a list is expected");

    static float[] Floats(JToken token, int n, string where, params string[] names)
    {
        var r = new float[n];
        if (token is JArray a)
        {
            if (a.Count != n) throw new TemplateException($"{where}: {n} numbers are expected, {a.Count} given");
            for (int i = 0; i < n; i++) r[i] = a[i].Value<float>();
            return r;
        }
        if (token is JObject o)
        {
            for (int i = 0; i < n; i++) r[i] = o[names[i]]?.Value<float>() ?? 0f;
            return r;
        }
        throw new TemplateException($"{where}: {n} numbers are expected");
    }

    static Color ColourOf(JToken token, string where)
    {
        if (token.Type == JTokenType.String)
        {
            string s = ((string)token!).TrimStart('#');
            if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                if (s.Length == 6) v = v << 8 | 0xFF;
                return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            }
            throw new TemplateException($"{where}: '{token}' is not a colour");
        }
        if (token is JArray { Count: 3 }) { var f3 = Floats(token, 3, where); return new Color(f3[0], f3[1], f3[2], 1f); }
        var f = Floats(token, 4, where, "r", "g", "b", "a");
        return new Color(f[0], f[1], f[2], f[3]);
    }

    static object? Reference(JObject o, Type type, RefResolver refs, string where)
    {
        if (o["ref"] is { } r)
            return refs((string?)r ?? "", (string?)o["component"], type)
                ?? throw new TemplateException($"{where}: nothing at '{r}'{(o["component"] is { } c ? " with a " + c : "")} in the template");
        var wanted = o["type"] is { } tn ? TypeResolver.Find((string)tn!) ?? throw new TemplateException($"{where}: unknown asset type '{tn}'") : type;
        if (!type.IsAssignableFrom(wanted)) wanted = type;
        string assetName = (string?)o["name"] ?? "";
        EngineObject? asset;
        if (o["resource"] is { } res) { asset = Resources.Load((string?)res ?? "", wanted); assetName = (string?)res ?? ""; }
        else
        {
            string bundle = (string?)o["asset"] ?? "";
            var b = AssetBundle.FindLoaded(bundle);
            if (b is null)
            {
                // A missing asset leaves the reference empty, as a missing dependency does in the usual engines.
                Debug.LogError($"{where}: the bundle '{bundle}' of asset '{assetName}' is not loaded");
                return null;
            }
            asset = b.LoadAsset(assetName, wanted);
        }
        if (asset is null) Debug.LogError($"{where}: asset '{assetName}' ({wanted.Name}) not found");
        return asset;
    }
}
