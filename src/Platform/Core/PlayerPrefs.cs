using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Platform;

/// <summary>
/// The key-value preference store, kept as one JSON file in the persistent folder and written atomically
/// (a temporary file renamed over the old one), so a crash mid-save never loses the stored values.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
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
            if (s_Values is null || s_LoadedFrom != path) { s_Values = Load(path); s_LoadedFrom = path; s_Dirty = false; }
            return s_Values;
        }
    }

    static Dictionary<string, object> Load(string path)
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(path)) return d;
            var root = JObject.Parse(File.ReadAllText(path));
            foreach (var p in root.Properties())
            {
                // One bad entry is skipped alone: stopping here would let the next save drop every later entry.
                try
                {
                    if (p.Value is not JObject o) throw new FormatException("not an object with \"t\" and \"v\"");
                    string t = (string?)o["t"] ?? "";
                    var v = o["v"] ?? throw new FormatException("no value");
                    switch (t)
                    {
                        case "i": d[p.Name] = v.Value<int>(); break;
                        case "f": d[p.Name] = v.Value<float>(); break;
                        case "s": d[p.Name] = v.Value<string>() ?? ""; break;
                        default: throw new FormatException("unknown type \"" + t + "\"");
                    }
                }
                catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
                {
                    Debug.LogWarning($"PlayerPrefs: skipped the entry \"{p.Name}\" of {path}: {e.Message}");
                }
            }
        }
        catch (Exception e) { Debug.LogError($"PlayerPrefs: could not read {path}: {e.Message}"); }
        return d;
    }

    public static void SetInt(string key, int value) { lock (s_Lock) { Values[key] = value; s_Dirty = true; } }
    public static void SetFloat(string key, float value) { lock (s_Lock) { Values[key] = value; s_Dirty = true; } }
    public static void SetString(string key, string value) { lock (s_Lock) { Values[key] = value ?? ""; s_Dirty = true; } }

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
    public static void DeleteKey(string key) { lock (s_Lock) { if (Values.Remove(key)) s_Dirty = true; } }
    public static void DeleteAll() { lock (s_Lock) { Values.Clear(); s_Dirty = true; } }

    public static void Save()
    {
        lock (s_Lock)
        {
            if (s_Values is null || !s_Dirty) return;
            var root = new JObject();
            foreach (var (k, v) in s_Values)
            {
                // The values are built directly: the serializer a general conversion sets up costs the first
                // save of a run tens of milliseconds.
                var (t, value) = v switch
                {
                    int i => ("i", new JValue(i)),
                    float f => ("f", new JValue(f)),
                    _ => ("s", new JValue(v as string ?? "")),
                };
                root[k] = new JObject { ["t"] = t, ["v"] = value };
            }
            var path = s_LoadedFrom ?? FilePath;
            SafeFile.WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(root.ToString(Formatting.Indented)));
            s_Dirty = false;
        }
    }

    /// <summary>Forgets the in-memory copy so the next read loads the file again (a restart, in tests).</summary>
    internal static void Unload() { lock (s_Lock) { s_Values = null; s_LoadedFrom = null; s_Dirty = false; } }
}
