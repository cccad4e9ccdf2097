using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Reading of the engine's own JSON files (mixers, bundle manifests and settings, materials, preferences) through
/// the runtime's JSON reader, with the leniency and value conversions those files were always read with: comments
/// and trailing commas are allowed, a repeated key keeps its first place and its last value, and numbers, strings
/// and booleans convert into one another as before. Start-up reads these files before anything else needs JSON.
/// </summary>
internal static class JsonRead
{
    static readonly JsonDocumentOptions s_Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>Parses a document whose root must be an object; <see cref="JsonException"/> when it is not.</summary>
    public static JsonDocument ParseObject(string json)
    {
        var doc = JsonDocument.Parse(json, s_Options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = doc.RootElement.ValueKind;
            doc.Dispose();
            throw new JsonException($"the text is not a JSON object but {Article(kind)}");
        }
        return doc;
    }

    static string Article(JsonValueKind k) => k switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    /// <summary>The value of <paramref name="key"/> in an object (the last one when repeated); false when absent or not an object.</summary>
    public static bool TryGet(JsonElement obj, string key, out JsonElement value)
    {
        value = default;
        if (obj.ValueKind != JsonValueKind.Object) return false;
        bool found = false;
        foreach (var p in obj.EnumerateObject())
            if (p.NameEquals(key)) { value = p.Value; found = true; }
        return found;
    }

    /// <summary>An object's properties in order, a repeated key in its first place with its last value.</summary>
    public static List<(string Name, JsonElement Value)> Properties(JsonElement obj)
    {
        var list = new List<(string, JsonElement)>();
        Dictionary<string, int>? at = null;
        foreach (var p in obj.EnumerateObject())
        {
            at ??= new Dictionary<string, int>(StringComparer.Ordinal);
            if (at.TryGetValue(p.Name, out int i)) list[i] = (p.Name, p.Value);
            else { at[p.Name] = list.Count; list.Add((p.Name, p.Value)); }
        }
        return list;
    }

    /// <summary>
    /// A value read as text: strings as they are, numbers and booleans as their text, null (or absence) as null;
    /// an object or an array is an <see cref="ArgumentException"/>.
    /// </summary>
    public static string? Text(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Undefined or JsonValueKind.Null => null,
        JsonValueKind.String => v.GetString(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Number => v.TryGetInt64(out long l) ? l.ToString(CultureInfo.InvariantCulture)
            : v.GetDouble().ToString("R", CultureInfo.InvariantCulture),
        _ => throw new ArgumentException($"Can not convert {v.ValueKind} to String."),
    };

    public static string? Text(JsonElement obj, string key) => TryGet(obj, key, out var v) ? Text(v) : null;

    /// <summary>A value read as a float: numbers, numeric strings (invariant) and booleans; anything else is an <see cref="InvalidCastException"/>.</summary>
    public static float Float(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => (float)v.GetDouble(),
        JsonValueKind.String => Convert.ToSingle(v.GetString(), CultureInfo.InvariantCulture),
        JsonValueKind.True => 1f,
        JsonValueKind.False => 0f,
        _ => throw new InvalidCastException($"Can not convert {v.ValueKind} to Single."),
    };

    /// <summary>
    /// A value read as an int: whole numbers (out of range is an <see cref="OverflowException"/>), other numbers
    /// rounded to even, numeric strings and booleans; anything else is an <see cref="InvalidCastException"/>.
    /// </summary>
    public static int Int(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.TryGetInt64(out long l) ? checked((int)l) : Convert.ToInt32(v.GetDouble()),
        JsonValueKind.String => Convert.ToInt32(v.GetString(), CultureInfo.InvariantCulture),
        JsonValueKind.True => 1,
        JsonValueKind.False => 0,
        _ => throw new InvalidCastException($"Can not convert {v.ValueKind} to Int32."),
    };

    public static bool IsNumber(JsonElement v) => v.ValueKind == JsonValueKind.Number;
}
