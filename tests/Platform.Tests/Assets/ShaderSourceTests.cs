using System.Text.RegularExpressions;
using Xunit;

namespace Platform.Tests.Assets;

/// <summary>
/// The uniform scan of GLSL sources, checked against a regular expression of the same declaration form:
/// "uniform", white space, a type, white space, a word, optional white space, ";".
/// </summary>
public class ShaderSourceTests
{
    static readonly Regex Reference = new(@"uniform\s+(float|int|vec2|vec3|vec4|sampler2D)\s+(\w+)\s*;");

    static List<(string type, string name)> Expected(string src) =>
        Reference.Matches(src).Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToList();

    public static TheoryData<string> Sources => new()
    {
        "",
        "uniform float a;",
        "uniform  vec4\tcolour ;\nuniform sampler2D _MainTex;",
        "uniform\nint\r\nn\n;",
        // Forms that are not declarations, or not of a type the renderer sets.
        "uniform mat4 m; uniform float[2] f; uniform float a[4]; uniform vec2x; uniformfloat a; uniform float ;",
        "uniform integer i; uniform floats f; uniform float 1a;",
        "uniform float a", "uniform float", "uniform", "uni",
        // A failed candidate does not hide the next one; a match continues after its ";".
        "uniform uniform float a; uniform float b;uniform vec3 c;;",
        "myuniform float a; uniform_float b; xuniform vec2 c;",
        "uniform float a, b; uniform float c;",
        "// uniform float commented;\nuniform float used;",
        "uniform lowp float p; uniform highp vec4 h;",
        "uniform vec4\u00a0nbsp; uniform vec4\u2003em; uniform float \u00e9t\u00e9; uniform float a\u0301b; uniform float x\u0903y;",
        "uniform float sp\u202fa; uniform float d\u0663; uniform float u_\u203fv; uniform float e\ud83d\ude00;",
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Declarations_are_found_as_the_regular_expression_finds_them(string src) =>
        Assert.Equal(Expected(src), Shader.UniformDeclarations(src));

    [Fact]
    public void Every_character_as_separator_or_in_a_name_is_treated_as_the_regular_expression_treats_it()
    {
        var wrong = new List<int>();
        for (int c = 0; c <= char.MaxValue; c++)
        {
            var ch = (char)c;
            foreach (var src in new[] { "uniform" + ch + "float" + ch + "n" + ch + ";", "uniform vec2 a" + ch + "b;" })
                if (!Expected(src).SequenceEqual(Shader.UniformDeclarations(src))) { wrong.Add(c); break; }
        }
        Assert.True(wrong.Count == 0, "differs for U+" + string.Join(", U+", wrong.Take(20).Select(c => c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void The_sample_package_shaders_give_the_same_declarations()
    {
        var files = Directory.GetFiles(Path.Combine(Repo.Root, "samples"), "*.shader", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var text = File.ReadAllText(f);
            Assert.Equal(Expected(text), Shader.UniformDeclarations(text));
        }
        Assert.Contains(files.Select(f => File.ReadAllText(f)), t => Expected(t).Count > 0);
    }
}
