namespace Platform;

public enum ShaderUniformKind { Float, Vector, Texture }

/// <summary>A uniform a pass reads, other than the ones the renderer sets itself (matrices, texture0).</summary>
public readonly record struct ShaderUniform(string Name, int Id, ShaderUniformKind Kind, int Components = 1);

public enum ShaderBlend { Off, Alpha, Additive, Screen, Multiply, Max }

/// <summary>One pass of a shader: GLSL sources, render state and tags (LightMode picks passes by name).</summary>
public sealed class ShaderPass
{
    public string LightMode = "";
    public string? VertexSource;
    public string? FragmentSource;
    public ShaderBlend Blend = ShaderBlend.Off;
    public bool ZWrite = true;
    public bool ZTest = true;
    public bool CullBack;
    public ShaderUniform[] Uniforms = Array.Empty<ShaderUniform>();
    public string[] Samplers = Array.Empty<string>();
}

/// <summary>A sub-shader: tags (RenderType, Queue) and its passes.</summary>
public sealed class SubShader
{
    public readonly Dictionary<string, string> Tags = new(StringComparer.Ordinal);
    public readonly List<ShaderPass> Passes = new();
    public string GetTag(string key) => Tags.TryGetValue(key, out var v) ? v : "";
}

/// <summary>
/// A named shader. Built-in UI programs are known to the window backend by name ("UI/Default",
/// "UI/Grayscale"); a shader asset (".shader" text) gives GLSL passes, sub-shaders with tags and render
/// state. Property ids are global and stable per name; global properties are read by every draw whose
/// material and property block do not set the property themselves.
/// </summary>
public sealed partial class Shader : AssetObject
{
    static readonly Dictionary<string, Shader> s_ByName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> s_Ids = new(StringComparer.Ordinal);
    static readonly List<string> s_IdNames = new();
    static readonly object s_Lock = new();

    readonly List<SubShader> m_SubShaders = new();

    Shader(string name) { this.name = name; }

    public bool isSupported => true;
    public int renderQueue { get; set; } = 3000;
    public static int globalMaximumLOD { get; set; } = int.MaxValue;
    public int maximumLOD { get; set; } = int.MaxValue;
    /// <summary>Changes when the shader's source is (re)loaded; backends rebuild their programs then.</summary>
    public int SourceVersion { get; private set; }
    /// <summary>True once GLSL passes have been loaded into this shader.</summary>
    public bool hasPasses => m_SubShaders.Count > 0 && m_SubShaders[0].Passes.Count > 0;
    public IReadOnlyList<SubShader> SubShaders => m_SubShaders;
    public int passCount => m_SubShaders.Count > 0 ? m_SubShaders[0].Passes.Count : 1;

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

    // ---- global properties ----------------------------------------------------------------------

    // Numbers and vectors live in boxes of their own that a new value is written into: the camera sets its
    // time and screen globals every frame, which would otherwise box a new value each time.
    static readonly Dictionary<int, object> s_Globals = new();
    sealed class FloatBox { public float Value; }
    sealed class VectorBox { public Vector4 Value; }
    /// <summary>Changes whenever a global property is set (drawing state cached across draws checks it).</summary>
    internal static int GlobalsVersion { get; private set; }
    static void SetGlobal(int id, float v)
    {
        if (s_Globals.TryGetValue(id, out var o) && o is FloatBox b) b.Value = v;
        else s_Globals[id] = new FloatBox { Value = v };
        GlobalsVersion++;
    }
    static void SetGlobal(int id, Vector4 v)
    {
        if (s_Globals.TryGetValue(id, out var o) && o is VectorBox b) b.Value = v;
        else s_Globals[id] = new VectorBox { Value = v };
        GlobalsVersion++;
    }
    public static void SetGlobalFloat(string n, float v) => SetGlobal(PropertyToID(n), v);
    public static void SetGlobalFloat(int id, float v) => SetGlobal(id, v);
    public static void SetGlobalInt(string n, int v) => SetGlobal(PropertyToID(n), (float)v);
    public static void SetGlobalVector(string n, Vector4 v) => SetGlobal(PropertyToID(n), v);
    public static void SetGlobalVector(int id, Vector4 v) => SetGlobal(id, v);
    public static void SetGlobalColor(string n, Color v) => SetGlobal(PropertyToID(n), (Vector4)v);
    public static void SetGlobalColor(int id, Color v) => SetGlobal(id, (Vector4)v);
    public static void SetGlobalTexture(string n, Texture? t) => SetGlobalTexture(PropertyToID(n), t);
    public static void SetGlobalTexture(int id, Texture? t) { if (t is not null) s_Globals[id] = t; else s_Globals.Remove(id); GlobalsVersion++; }
    public static float GetGlobalFloat(string n) => TryGetGlobalFloat(PropertyToID(n), out var f) ? f : 0f;
    public static Vector4 GetGlobalVector(string n) => TryGetGlobalVector(PropertyToID(n), out var v) ? v : default;
    public static Color GetGlobalColor(string n) => (Color)GetGlobalVector(n);
    public static Texture? GetGlobalTexture(string n) => TryGetGlobalTexture(PropertyToID(n), out var t) ? t : null;

    internal static bool TryGetGlobalFloat(int id, out float value)
    {
        value = s_Globals.TryGetValue(id, out var o) && o is FloatBox b ? b.Value : 0f;
        return o is FloatBox;
    }

    internal static bool TryGetGlobalVector(int id, out Vector4 value)
    {
        value = s_Globals.TryGetValue(id, out var o) && o is VectorBox b ? b.Value : default;
        return o is VectorBox;
    }

    internal static bool TryGetGlobalTexture(int id, out Texture? value)
    {
        value = s_Globals.TryGetValue(id, out var o) && o is Texture t && t ? t : null;
        return value is not null;
    }
    internal static void ResetGlobals() { s_Globals.Clear(); GlobalsVersion++; }

    // ---- source -----------------------------------------------------------------------------------

    static readonly string[] s_UniformTypes = { "float", "int", "vec2", "vec3", "vec4", "sampler2D" };
    static readonly HashSet<string> s_Builtin = new(StringComparer.Ordinal) { "mvp", "matModel", "matNormal", "matView", "matProjection", "colDiffuse", "texture0" };

    /// <summary>
    /// Reads a shader asset. Lines outside code blocks: <c>Shader "name"</c>, <c>SubShader</c>,
    /// <c>Tags Key=Value ...</c> (on the sub-shader before its first pass, else on the pass),
    /// <c>Pass</c>, <c>Blend Off|Alpha|Additive|Screen|Multiply|Max</c>, <c>ZWrite On|Off</c>,
    /// <c>ZTest LEqual|Always</c>, <c>Cull Off|Back</c>; code between <c>GLSLVERTEX</c> / <c>GLSL</c> and
    /// <c>ENDGLSL</c> is the pass's vertex / fragment program. The shader is registered under its name so
    /// materials that found the name earlier draw with it.
    /// </summary>
    public static Shader Parse(string text, string fallbackName)
    {
        string name = fallbackName;
        var subs = new List<SubShader>();
        SubShader? sub = null;
        ShaderPass? pass = null;
        System.Text.StringBuilder? code = null;
        bool codeIsVertex = false;
        int lineNo = 0;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (code is not null)
            {
                if (line == "ENDGLSL")
                {
                    if (pass is null) throw new FormatException($"line {lineNo}: code outside a pass");
                    if (codeIsVertex) pass.VertexSource = code.ToString(); else pass.FragmentSource = code.ToString();
                    code = null;
                }
                else code.Append(raw).Append('\n');
                continue;
            }
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "Shader":
                    name = line[6..].Trim().Trim('"');
                    break;
                case "SubShader":
                    subs.Add(sub = new SubShader()); pass = null;
                    break;
                case "Pass":
                    if (sub is null) subs.Add(sub = new SubShader());
                    sub.Passes.Add(pass = new ShaderPass());
                    break;
                case "Tags":
                    if (sub is null) subs.Add(sub = new SubShader());
                    foreach (var kv in parts.Skip(1))
                    {
                        int eq = kv.IndexOf('=');
                        if (eq <= 0) throw new FormatException($"line {lineNo}: tag without '='");
                        string k = kv[..eq], v = kv[(eq + 1)..];
                        if (pass is not null && k == "LightMode") pass.LightMode = v;
                        else sub.Tags[k] = v;
                    }
                    break;
                case "Blend":
                    Need(pass, lineNo).Blend = Enum.TryParse<ShaderBlend>(parts.ElementAtOrDefault(1), true, out var b) ? b : throw new FormatException($"line {lineNo}: unknown blend");
                    break;
                case "ZWrite": Need(pass, lineNo).ZWrite = parts.ElementAtOrDefault(1) != "Off"; break;
                case "ZTest": Need(pass, lineNo).ZTest = parts.ElementAtOrDefault(1) != "Always"; break;
                case "Cull": Need(pass, lineNo).CullBack = parts.ElementAtOrDefault(1) == "Back"; break;
                case "GLSL": Need(pass, lineNo); code = new(); codeIsVertex = false; break;
                case "GLSLVERTEX": Need(pass, lineNo); code = new(); codeIsVertex = true; break;
                default: throw new FormatException($"line {lineNo}: unknown directive '{parts[0]}'");
            }
        }
        if (code is not null) throw new FormatException("code block without ENDGLSL");
        foreach (var s in subs)
            foreach (var p in s.Passes)
            {
                if (p.FragmentSource is null) throw new FormatException("a pass without a fragment program");
                var uniforms = new List<ShaderUniform>();
                var samplers = new List<string>();
                foreach (var src in new[] { p.VertexSource, p.FragmentSource })
                {
                    if (src is null) continue;
                    foreach (var (type, n) in UniformDeclarations(src))
                    {
                        if (s_Builtin.Contains(n) || uniforms.Any(u => u.Name == n)) continue;
                        var kind = type switch { "float" or "int" => ShaderUniformKind.Float, "sampler2D" => ShaderUniformKind.Texture, _ => ShaderUniformKind.Vector };
                        int comps = type switch { "vec2" => 2, "vec3" => 3, "vec4" => 4, _ => 1 };
                        uniforms.Add(new ShaderUniform(n, PropertyToID(n), kind, comps));
                        if (kind == ShaderUniformKind.Texture) samplers.Add(n);
                    }
                }
                p.Uniforms = uniforms.ToArray();
                p.Samplers = samplers.ToArray();
            }
        var shader = Find(name);
        shader.Load(subs);
        return shader;
    }

    /// <summary>
    /// The uniform declarations of a GLSL source, in order: "uniform", white space, one of the types above,
    /// white space, a name of word characters, optional white space and ";". Scanned by hand rather than by
    /// a regular expression, so that loading a shader does not bring the regular-expression library in.
    /// </summary>
    internal static List<(string type, string name)> UniformDeclarations(string src)
    {
        var found = new List<(string, string)>();
        int at = 0;
        while ((at = src.IndexOf("uniform", at, StringComparison.Ordinal)) >= 0)
        {
            int i = SkipSpace(src, at + "uniform".Length);
            string? type = null;
            if (i > at + "uniform".Length)
                foreach (var t in s_UniformTypes)
                    if (src.AsSpan(i).StartsWith(t, StringComparison.Ordinal)) { type = t; break; }
            if (type is not null)
            {
                int nameAt = SkipSpace(src, i + type.Length), nameEnd = nameAt;
                while (nameEnd < src.Length && IsWordChar(src[nameEnd])) nameEnd++;
                int semicolon = SkipSpace(src, nameEnd);
                if (nameAt > i + type.Length && nameEnd > nameAt && semicolon < src.Length && src[semicolon] == ';')
                {
                    found.Add((type, src[nameAt..nameEnd]));
                    at = semicolon + 1;
                    continue;
                }
            }
            at++;
        }
        return found;
    }

    static int SkipSpace(string s, int i)
    {
        while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
        return i;
    }

    // What a regular expression's \w matches: letters, non-spacing marks, decimal digits, connectors.
    static bool IsWordChar(char c) => char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.UppercaseLetter
        or System.Globalization.UnicodeCategory.LowercaseLetter or System.Globalization.UnicodeCategory.TitlecaseLetter
        or System.Globalization.UnicodeCategory.ModifierLetter or System.Globalization.UnicodeCategory.OtherLetter
        or System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.DecimalDigitNumber
        or System.Globalization.UnicodeCategory.ConnectorPunctuation;

    static ShaderPass Need(ShaderPass? p, int line) => p ?? throw new FormatException($"line {line}: render state outside a pass");

    void Load(List<SubShader> subs)
    {
        lock (s_Lock)
        {
            m_SubShaders.Clear();
            m_SubShaders.AddRange(subs);
            if (subs.Count > 0 && subs[0].Tags.TryGetValue("Queue", out var q)) renderQueue = QueueValue(q);
            SourceVersion++;
        }
    }

    /// <summary>"Geometry" 2000, "AlphaTest" 2450, "Transparent" 3000, "Overlay" 4000, "Background" 1000, or a number; with "+N".</summary>
    internal static int QueueValue(string q)
    {
        int plus = 0;
        int i = q.IndexOfAny(new[] { '+', '-' });
        if (i > 0) { int.TryParse(q[i..], out plus); q = q[..i]; }
        int b = q switch { "Background" => 1000, "Geometry" => 2000, "AlphaTest" => 2450, "Transparent" => 3000, "Overlay" => 4000, _ => int.TryParse(q, out var n) ? n : 2000 };
        return b + plus;
    }

    /// <summary>The first sub-shader whose tag <paramref name="key"/> equals <paramref name="value"/>, or null.</summary>
    public SubShader? FindSubShader(string key, string value)
    {
        foreach (var s in m_SubShaders) if (s.GetTag(key) == value) return s;
        return null;
    }

    public string GetTag(string key) => m_SubShaders.Count > 0 ? m_SubShaders[0].GetTag(key) : "";

    internal static void RegisterImporter()
    {
        AssetImporters.Register(".shader", typeof(Shader), static (b, n, _) => Parse(System.Text.Encoding.UTF8.GetString(b), n));
    }
}
