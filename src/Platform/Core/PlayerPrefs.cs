/*
 * Keeps preferences in memory as boxed int, float or string values and saves them as JSON on
 * request. Accessors take s_Lock and go through Values, which loads the file on first use and
 * again when the persistent path changes. Setters and deletions only mark the store dirty, so
 * changes reach the disk when Save is called. Load and Write share one entry format, with the type
 * letters "i", "f" and "s", and must be changed together.
 */
using System.Globalization;

namespace Platform;

/// <summary>
/// The key-value preference store, kept as one JSON file in the persistent folder and written atomically
/// (a temporary file renamed over the old one), so a crash mid-save never loses the stored values.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    /// <summary>
    /// Guards the three fields below. Values and Load do not take it themselves, so their callers
    /// must hold it.
    /// </summary>
    static readonly object s_Lock = new();
    static Dictionary<string, object>? s_Values;
    static string? s_LoadedFrom;
    static bool s_Dirty;

    static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    static Dictionary<string, object> Values
    {
        get
        {
            var path = FilePath;
            // A changed path replaces the whole copy and clears the dirty flag, so changes meant
            // for the old path must be saved before it changes.
            if (s_Values is null || s_LoadedFrom != path) { s_Values = Load(path); s_LoadedFrom = path; s_Dirty = false; }
            return s_Values;
        }
    }

    /// <summary>
    /// A missing file gives an empty store. A file that cannot be read or parsed is logged, and the
    /// caller still gets a usable dictionary rather than an exception.
    /// </summary>
    static Dictionary<string, object> Load(string path)
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(path)) return d;
            foreach (var (name, entry) in JsonRead.Properties(JsonRead.ParseObject(File.ReadAllText(path))))
            {
                // One bad entry is skipped alone: stopping here would let the next save drop every later entry.
                try
                {
                    // The FormatExceptions thrown here are caught just below and skip this one
                    // entry; exception types outside that filter reach the outer catch and end the
                    // load.
                    if (entry.Kind != JsonKind.Object) throw new FormatException("not an object with \"t\" and \"v\"");
                    string t = JsonRead.Text(entry, "t") ?? "";
                    if (!JsonRead.TryGet(entry, "v", out var v)) throw new FormatException("no value");
                    switch (t)
                    {
                        case "i": d[name] = JsonRead.Int(v); break;
                        case "f": d[name] = JsonRead.Float(v); break;
                        case "s": d[name] = JsonRead.Text(v) ?? ""; break;
                        default: throw new FormatException("unknown type \"" + t + "\"");
                    }
                }
                catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
                {
                    Debug.LogWarning($"PlayerPrefs: skipped the entry \"{name}\" of {path}: {e.Message}");
                }
            }
        }
        catch (Exception e) { Debug.LogError($"PlayerPrefs: could not read {path}: {e.Message}"); }
        return d;
    }

    public static void SetInt(string key, int value) { lock (s_Lock) { Values[key] = value; s_Dirty = true; } }
    public static void SetFloat(string key, float value) { lock (s_Lock) { Values[key] = value; s_Dirty = true; } }
    /// <summary>
    /// Null is stored as an empty string, so the key exists afterwards and GetString returns "" for
    /// it, not the default.
    /// </summary>
    public static void SetString(string key, string value) { lock (s_Lock) { Values[key] = value ?? ""; s_Dirty = true; } }

    /// <summary>
    /// The stored type must match, as nothing is converted: after SetFloat("x", 1f), GetInt("x", 5)
    /// returns 5. The other getters work alike, while HasKey ignores the type.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_Lock) return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_Lock) return Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_Lock) return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static bool HasKey(string key) { lock (s_Lock) return Values.ContainsKey(key); }
    /// <summary>
    /// Removing an absent key leaves the store clean and so causes no write, whereas DeleteAll
    /// marks it dirty even when it was empty.
    /// </summary>
    public static void DeleteKey(string key) { lock (s_Lock) { if (Values.Remove(key)) s_Dirty = true; } }
    public static void DeleteAll() { lock (s_Lock) { Values.Clear(); s_Dirty = true; } }

    public static void Save()
    {
        lock (s_Lock)
        {
            if (s_Values is null || !s_Dirty) return;
            var text = Write(s_Values);
            // The target is the path the values came from, so they do not land in another folder
            // if the persistent path has changed since.
            var path = s_LoadedFrom ?? FilePath;
            SafeFile.WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));
            // Cleared only after the write has succeeded; if it throws, the flag stays set and a
            // later Save tries again.
            s_Dirty = false;
        }
    }

    /// <summary>
    /// The file's text: an indented JSON object of {"t": kind, "v": value} entries, as the JSON library writes it
    /// (two-space indent, floats in round-trip form with ".0" on whole numbers, the library's string escapes).
    /// Written here because the library's writer costs the first save of a run tens of milliseconds to set up.
    /// </summary>
    internal static string Write(IEnumerable<KeyValuePair<string, object>> values)
    {
        var sb = new System.Text.StringBuilder(256);
        string nl = Environment.NewLine;
        sb.Append('{');
        bool first = true;
        foreach (var (k, v) in values)
        {
            // The comma goes before each entry but the first, so none trails the last one.
            sb.Append(first ? "" : ",").Append(nl).Append("  ");
            first = false;
            Quoted(sb, k);
            sb.Append(": {").Append(nl).Append("    \"t\": ");
            switch (v)
            {
                case int i: sb.Append("\"i\",").Append(nl).Append("    \"v\": ").Append(i.ToString(CultureInfo.InvariantCulture)); break;
                case float f: sb.Append("\"f\",").Append(nl).Append("    \"v\": "); Float(sb, f); break;
                default: sb.Append("\"s\",").Append(nl).Append("    \"v\": "); Quoted(sb, v as string ?? ""); break;
            }
            sb.Append(nl).Append("  }");
        }
        // An empty store skips this line break and comes out as "{}".
        if (!first) sb.Append(nl);
        return sb.Append('}').ToString();
    }

    static void Float(System.Text.StringBuilder sb, float f)
    {
        // JSON has no literal for these values, so they are written as quoted text, for example
        // "NaN".
        if (float.IsNaN(f) || float.IsInfinity(f)) { sb.Append('"').Append(f.ToString("R", CultureInfo.InvariantCulture)).Append('"'); return; }
        string t = f.ToString("R", CultureInfo.InvariantCulture);
        sb.Append(t);
        // 1f gives "1" and becomes "1.0", while "0.5" and "1E+10" already contain a mark and stay
        // as they are. The invariant culture matters here: a decimal comma would break the JSON.
        if (t.IndexOfAny(s_NumberMarks) < 0) sb.Append(".0");
    }

    static readonly char[] s_NumberMarks = { '.', 'E', 'e' };

    static void Quoted(System.Text.StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ' || c == '\u0085' || c == '\u2028' || c == '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>Forgets the in-memory copy so the next read loads the file again (a restart, in tests).</summary>
    internal static void Unload() { lock (s_Lock) { s_Values = null; s_LoadedFrom = null; s_Dirty = false; } }
}
