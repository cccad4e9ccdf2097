using System.Globalization;
using System.Text;

namespace Platform;

internal enum JsonKind { Null, Object, Array, String, Number, True, False }

/// <summary>One value of a parsed document. Numbers keep their text and are converted when read.</summary>
internal sealed class JsonValue
{
    public static readonly JsonValue Null = new(JsonKind.Null), True = new(JsonKind.True), False = new(JsonKind.False);

    public readonly JsonKind Kind;
    /// <summary>A string's value or a number's text.</summary>
    public readonly string? Text;
    public readonly List<(string Name, JsonValue Value)>? Members;
    public readonly List<JsonValue>? Items;

    JsonValue(JsonKind kind) => Kind = kind;
    public JsonValue(JsonKind kind, string text) { Kind = kind; Text = text; }
    public JsonValue(List<(string, JsonValue)> members) { Kind = JsonKind.Object; Members = members; }
    public JsonValue(List<JsonValue> items) { Kind = JsonKind.Array; Items = items; }

    /// <summary>A number written as a whole number that fits a long.</summary>
    public bool TryGetInt64(out long v)
    {
        v = 0;
        return Kind == JsonKind.Number && long.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
    }

    public double GetDouble() => double.Parse(Text!, NumberStyles.Float, CultureInfo.InvariantCulture);
}

/// <summary>
/// Reading of the engine's own JSON files (mixers, bundle manifests and settings, materials, preferences): strict
/// JSON with comments and trailing commas allowed, and the value conversions those files were always read with
/// (a repeated key keeps its first place and its last value; numbers, strings and booleans convert into one
/// another as before). A small reader of its own: start-up reads these files before anything else needs JSON,
/// and a general JSON library costs its first use milliseconds and megabytes of code.
/// </summary>
internal static class JsonRead
{
    const int MaxDepth = 64;

    /// <summary>Parses a document whose root must be an object; <see cref="FormatException"/> with the place when it is not.</summary>
    public static JsonValue ParseObject(string json)
    {
        var p = new Parser(json);
        p.Space();
        if (p.At >= json.Length) throw p.Fail("the text is empty");
        if (json[p.At] != '{') throw p.Fail("the text is not a JSON object");
        var root = p.Value(0);
        p.Space();
        if (p.At < json.Length) throw p.Fail("more text after the end of the object");
        return root;
    }

    struct Parser(string s)
    {
        public int At;
        StringBuilder? m_Sb;

        public readonly FormatException Fail(string why)
        {
            int line = 1, col = 1;
            for (int i = 0; i < At && i < s.Length; i++) { if (s[i] == '\n') { line++; col = 1; } else col++; }
            return new FormatException($"{why} (line {line}, column {col})");
        }

        public void Space()
        {
            while (At < s.Length)
            {
                char c = s[At];
                if (c is ' ' or '\t' or '\n' or '\r') { At++; continue; }
                if (c == '/' && At + 1 < s.Length && s[At + 1] == '/')
                {
                    At += 2;
                    while (At < s.Length && s[At] != '\n') At++;
                    continue;
                }
                if (c == '/' && At + 1 < s.Length && s[At + 1] == '*')
                {
                    int end = s.IndexOf("*/", At + 2, StringComparison.Ordinal);
                    if (end < 0) { At = s.Length; throw Fail("a comment is not closed"); }
                    At = end + 2;
                    continue;
                }
                return;
            }
        }

        public JsonValue Value(int depth)
        {
            Space();
            if (At >= s.Length) throw Fail("the text ends where a value belongs");
            char c = s[At];
            switch (c)
            {
                case '{': return Object(depth + 1);
                case '[': return Array(depth + 1);
                case '"': return new JsonValue(JsonKind.String, String());
                case 't': Word("true"); return JsonValue.True;
                case 'f': Word("false"); return JsonValue.False;
                case 'n': Word("null"); return JsonValue.Null;
                default:
                    if (c == '-' || (c >= '0' && c <= '9')) return new JsonValue(JsonKind.Number, Number());
                    throw Fail($"'{c}' cannot start a value");
            }
        }

        void Word(string w)
        {
            if (string.CompareOrdinal(s, At, w, 0, w.Length) != 0) throw Fail($"expected '{w}'");
            At += w.Length;
        }

        JsonValue Object(int depth)
        {
            if (depth > MaxDepth) throw Fail($"the document nests deeper than {MaxDepth}");
            At++; // {
            var members = new List<(string, JsonValue)>();
            while (true)
            {
                Space();
                if (At >= s.Length) throw Fail("the object is not closed");
                if (s[At] == '}') { At++; return new JsonValue(members); }
                if (s[At] != '"') throw Fail("a property name must be a string");
                string name = String();
                Space();
                if (At >= s.Length || s[At] != ':') throw Fail("':' must follow a property name");
                At++;
                members.Add((name, Value(depth)));
                Space();
                if (At >= s.Length) throw Fail("the object is not closed");
                if (s[At] == ',') { At++; continue; } // a trailing comma is allowed
                if (s[At] == '}') { At++; return new JsonValue(members); }
                throw Fail("',' or '}' must follow a property");
            }
        }

        JsonValue Array(int depth)
        {
            if (depth > MaxDepth) throw Fail($"the document nests deeper than {MaxDepth}");
            At++; // [
            var items = new List<JsonValue>();
            while (true)
            {
                Space();
                if (At >= s.Length) throw Fail("the array is not closed");
                if (s[At] == ']') { At++; return new JsonValue(items); }
                items.Add(Value(depth));
                Space();
                if (At >= s.Length) throw Fail("the array is not closed");
                if (s[At] == ',') { At++; continue; }
                if (s[At] == ']') { At++; return new JsonValue(items); }
                throw Fail("',' or ']' must follow an item");
            }
        }

        string String()
        {
            At++; // opening quote
            int start = At;
            // The common case has no escapes: one slice.
            while (At < s.Length && s[At] != '"' && s[At] != '\\' && s[At] >= ' ') At++;
            if (At < s.Length && s[At] == '"') { At++; return s.Substring(start, At - 1 - start); }
            var sb = m_Sb ??= new StringBuilder();
            sb.Clear().Append(s, start, At - start);
            while (true)
            {
                if (At >= s.Length) throw Fail("a string is not closed");
                char c = s[At];
                if (c == '"') { At++; return sb.ToString(); }
                if (c < ' ') throw Fail("a control character inside a string");
                if (char.IsSurrogate(c))
                {
                    if (!char.IsHighSurrogate(c) || At + 1 >= s.Length || !char.IsLowSurrogate(s[At + 1])) throw Fail("a broken surrogate pair inside a string");
                    sb.Append(c).Append(s[At + 1]);
                    At += 2;
                    continue;
                }
                if (c != '\\') { sb.Append(c); At++; continue; }
                if (At + 1 >= s.Length) throw Fail("a string is not closed");
                char e = s[At + 1];
                At += 2;
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                    {
                        char u = Hex4();
                        if (char.IsHighSurrogate(u))
                        {
                            if (At + 6 > s.Length || s[At] != '\\' || s[At + 1] != 'u') throw Fail("a broken surrogate pair inside a string");
                            At += 2;
                            char low = Hex4();
                            if (!char.IsLowSurrogate(low)) throw Fail("a broken surrogate pair inside a string");
                            sb.Append(u).Append(low);
                        }
                        else if (char.IsLowSurrogate(u)) throw Fail("a broken surrogate pair inside a string");
                        else sb.Append(u);
                        break;
                    }
                    default: At -= 1; throw Fail($"'\\{e}' is not an escape");
                }
            }
        }

        char Hex4()
        {
            if (At + 4 > s.Length) throw Fail("'\\u' needs four hexadecimal digits");
            int v = 0;
            for (int i = 0; i < 4; i++)
            {
                char h = s[At + i];
                int d = h >= '0' && h <= '9' ? h - '0' : h >= 'a' && h <= 'f' ? h - 'a' + 10 : h >= 'A' && h <= 'F' ? h - 'A' + 10 : -1;
                if (d < 0) throw Fail("'\\u' needs four hexadecimal digits");
                v = v * 16 + d;
            }
            At += 4;
            return (char)v;
        }

        string Number()
        {
            int start = At;
            if (s[At] == '-') At++;
            if (At >= s.Length || !char.IsAsciiDigit(s[At])) throw Fail("a number needs a digit");
            if (s[At] == '0') At++;
            else while (At < s.Length && char.IsAsciiDigit(s[At])) At++;
            if (At < s.Length && s[At] == '.')
            {
                At++;
                if (At >= s.Length || !char.IsAsciiDigit(s[At])) throw Fail("a digit must follow the decimal point");
                while (At < s.Length && char.IsAsciiDigit(s[At])) At++;
            }
            if (At < s.Length && s[At] is 'e' or 'E')
            {
                At++;
                if (At < s.Length && s[At] is '+' or '-') At++;
                if (At >= s.Length || !char.IsAsciiDigit(s[At])) throw Fail("a digit must follow the exponent");
                while (At < s.Length && char.IsAsciiDigit(s[At])) At++;
            }
            if (At < s.Length && (char.IsAsciiLetterOrDigit(s[At]) || s[At] is '.' or '-' or '+')) throw Fail("a number is followed by stray characters");
            return s.Substring(start, At - start);
        }
    }

    /// <summary>The value of <paramref name="key"/> in an object (the last one when repeated); false when absent or not an object.</summary>
    public static bool TryGet(JsonValue obj, string key, out JsonValue value)
    {
        value = JsonValue.Null;
        if (obj.Members is not { } members) return false;
        bool found = false;
        foreach (var (n, v) in members)
            if (n == key) { value = v; found = true; }
        return found;
    }

    /// <summary>An object's properties in order, a repeated key in its first place with its last value.</summary>
    public static List<(string Name, JsonValue Value)> Properties(JsonValue obj)
    {
        var list = new List<(string, JsonValue)>();
        if (obj.Members is not { } members) return list;
        Dictionary<string, int>? at = null;
        foreach (var (n, v) in members)
        {
            at ??= new Dictionary<string, int>(StringComparer.Ordinal);
            if (at.TryGetValue(n, out int i)) list[i] = (n, v);
            else { at[n] = list.Count; list.Add((n, v)); }
        }
        return list;
    }

    /// <summary>
    /// A value read as text: strings as they are, numbers and booleans as their text, null as null; an object or
    /// an array is an <see cref="ArgumentException"/>.
    /// </summary>
    public static string? Text(JsonValue v) => v.Kind switch
    {
        JsonKind.Null => null,
        JsonKind.String => v.Text,
        JsonKind.True => "True",
        JsonKind.False => "False",
        JsonKind.Number => v.TryGetInt64(out long l) ? l.ToString(CultureInfo.InvariantCulture)
            : v.GetDouble().ToString("R", CultureInfo.InvariantCulture),
        _ => throw new ArgumentException($"Can not convert {v.Kind} to String."),
    };

    public static string? Text(JsonValue obj, string key) => TryGet(obj, key, out var v) ? Text(v) : null;

    /// <summary>A value read as a float: numbers, numeric strings (invariant) and booleans; anything else is an <see cref="InvalidCastException"/>.</summary>
    public static float Float(JsonValue v) => v.Kind switch
    {
        JsonKind.Number => (float)v.GetDouble(),
        JsonKind.String => Convert.ToSingle(v.Text, CultureInfo.InvariantCulture),
        JsonKind.True => 1f,
        JsonKind.False => 0f,
        _ => throw new InvalidCastException($"Can not convert {v.Kind} to Single."),
    };

    /// <summary>
    /// A value read as an int: whole numbers (out of range is an <see cref="OverflowException"/>), other numbers
    /// rounded to even, numeric strings and booleans; anything else is an <see cref="InvalidCastException"/>.
    /// </summary>
    public static int Int(JsonValue v) => v.Kind switch
    {
        JsonKind.Number => v.TryGetInt64(out long l) ? checked((int)l) : Convert.ToInt32(v.GetDouble()),
        JsonKind.String => Convert.ToInt32(v.Text, CultureInfo.InvariantCulture),
        JsonKind.True => 1,
        JsonKind.False => 0,
        _ => throw new InvalidCastException($"Can not convert {v.Kind} to Int32."),
    };

    public static bool IsNumber(JsonValue v) => v.Kind == JsonKind.Number;
}
