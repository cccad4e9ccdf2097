namespace Platform;

/// <summary>
/// A named shader. The window backend knows the built-in programs by name ("UI/Default", "UI/Grayscale");
/// any other name falls back to the default program there. Property ids are global and stable per name.
/// </summary>
public sealed class Shader : AssetObject
{
    static readonly Dictionary<string, Shader> s_ByName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> s_Ids = new(StringComparer.Ordinal);
    static readonly List<string> s_IdNames = new();
    static readonly object s_Lock = new();

    Shader(string name) { this.name = name; }

    public bool isSupported => true;
    public int renderQueue { get; set; } = 3000;
    public static int globalMaximumLOD { get; set; } = int.MaxValue;
    public int maximumLOD { get; set; } = int.MaxValue;

    /// <summary>The shader of that name; built-in and unknown names are created on first use.</summary>
    public static Shader Find(string name)
    {
        if (string.IsNullOrEmpty(name)) name = "UI/Default";
        lock (s_Lock)
        {
            if (!s_ByName.TryGetValue(name, out var s)) s_ByName[name] = s = new Shader(name);
            return s;
        }
    }

    public static int PropertyToID(string name)
    {
        lock (s_Lock)
        {
            if (s_Ids.TryGetValue(name, out int id)) return id;
            id = s_IdNames.Count + 1;
            s_Ids[name] = id;
            s_IdNames.Add(name);
            return id;
        }
    }

    internal static string? NameOfID(int id)
    {
        lock (s_Lock) return id >= 1 && id <= s_IdNames.Count ? s_IdNames[id - 1] : null;
    }

    static readonly Dictionary<int, object> s_Globals = new();
    public static void SetGlobalFloat(string n, float v) => s_Globals[PropertyToID(n)] = v;
    public static void SetGlobalFloat(int id, float v) => s_Globals[id] = v;
    public static void SetGlobalVector(string n, Vector4 v) => s_Globals[PropertyToID(n)] = v;
    public static void SetGlobalColor(string n, Color v) => s_Globals[PropertyToID(n)] = v;
    public static void SetGlobalTexture(string n, Texture? t) { if (t is not null) s_Globals[PropertyToID(n)] = t; }
    public static float GetGlobalFloat(string n) => s_Globals.TryGetValue(PropertyToID(n), out var v) && v is float f ? f : 0f;
    public static Vector4 GetGlobalVector(string n) => s_Globals.TryGetValue(PropertyToID(n), out var v) && v is Vector4 f ? f : default;
}
