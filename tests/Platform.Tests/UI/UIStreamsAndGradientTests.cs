using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

/// <summary>What mesh modifiers rely on: every vertex stream reaching the backend, materials with their own programs, the gradient and the text generator's character map.</summary>
public class UIStreamsAndGradientTests
{
    /// <summary>Writes a known value into every stream of every vertex.</summary>
    sealed class StreamWriter : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = new UIVertex();
            for (int i = 0; i < vh.currentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                v.uv1 = new Vector4(0.25f + i, 0.5f, 0, 0);
                v.normal = new Vector3(i, -1f, 0.5f);
                v.tangent = new Vector4(1f, 2f, 3f, i);
                vh.SetUIVertex(v, i);
            }
        }
    }

    const string ShineShader = @"Shader ""Test/Shine""
Pass
GLSL
#version 330
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _KeyPos;
uniform float _MaskOffsetX;
out vec4 finalColor;
void main() { finalColor = vec4(fragTexCoord2.x, _KeyPos.y, _MaskOffsetX, 1.0) * fragColor; }
ENDGLSL
";

    [Fact]
    public void A_UI_batch_carries_the_second_texture_coordinate_normal_and_tangent_a_modifier_wrote()
    {
        using var h = new HeadlessHost(width: 200, height: 200);
        h.Backend.KeepBatchStreams = true;
        var canvas = UIKit.Canvas();
        var img = UIKit.Image("A", canvas.transform, 10, 20, 50, 40, Color.white);
        img.gameObject.AddComponent<StreamWriter>();
        img.material = new Material(Shader.Parse(ShineShader, "shine"));
        // The built-in programs read none of the further streams: their batches leave them out.
        var plain = UIKit.Image("B", canvas.transform, 100, 20, 50, 40, Color.white);
        plain.gameObject.AddComponent<StreamWriter>();
        h.Step(2);
        Assert.Equal(2, h.Backend.DrawCalls);
        Assert.All(h.Backend.Batches[1].Stream!, v => Assert.Equal(Vector4.zero, v.uv1));
        var b = h.Backend.Batches[0];
        var s = b.Stream!;
        Assert.Equal(4, s.Length);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(new Vector4(0.25f + i, 0.5f, 0, 0), s[i].uv1);
            Assert.Equal(new Vector3(i, -1f, 0.5f), s[i].normal);
            Assert.Equal(new Vector4(1f, 2f, 3f, i), s[i].tangent);
        }
        // Positions are screen pixels of the rect's corners: bottom left, top left, top right, bottom right.
        Assert.Equal(new Vector3(10, 20, 0), s[0].position);
        Assert.Equal(new Vector3(60, 60, 0), s[2].position);
        Assert.NotNull(b.Properties);
        Assert.Null(h.Backend.Batches[1].Properties);
    }

    [Fact]
    public void A_material_with_its_own_program_batches_apart_and_the_backend_sees_its_property_values()
    {
        using var h = new HeadlessHost(width: 200, height: 200);
        var shader = Shader.Parse(ShineShader, "shine");
        var mat = new Material(shader) { name = "shine" };
        mat.SetVector("_KeyPos", new Vector4(1, 2, 3, 4));
        mat.SetFloat("_MaskOffsetX", 0.75f);
        var canvas = UIKit.Canvas();
        UIKit.Image("Plain", canvas.transform, 0, 0, 20, 20, Color.white);
        var shiny = UIKit.Image("Shiny", canvas.transform, 30, 0, 20, 20, Color.white);
        shiny.material = mat;
        h.Step(2);
        Assert.Equal(2, h.Backend.DrawCalls);
        var b = h.Backend.Batches[1];
        Assert.Equal("Test/Shine", b.Material);
        Assert.Equal(new Vector4(1, 2, 3, 4), b.Properties!["_KeyPos"]);
        Assert.Equal(0.75f, b.Properties["_MaskOffsetX"].x);
        Assert.False(b.Properties.ContainsKey("texture0"));
        // A changed value reaches the next frame's draw.
        mat.SetFloat("_MaskOffsetX", -0.5f);
        h.Step(1);
        Assert.Equal(-0.5f, h.Backend.Batches[1].Properties!["_MaskOffsetX"].x);
    }

    // ---- gradient --------------------------------------------------------------------------------

    static Gradient RedGreenBlue(GradientMode mode)
    {
        var g = new Gradient { mode = mode };
        g.SetKeys(
            new[] { new GradientColorKey(Color.blue, 1f), new GradientColorKey(Color.red, 0.2f), new GradientColorKey(Color.green, 0.6f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        return g;
    }

    [Theory]
    // Blend: held before the first key, linear between neighbours, held after the last; alpha on its own keys.
    [InlineData(GradientMode.Blend, -1f, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 0.1f, 1f, 0f, 0f, 0.9f)]
    [InlineData(GradientMode.Blend, 0.2f, 1f, 0f, 0f, 0.8f)]
    [InlineData(GradientMode.Blend, 0.4f, 0.5f, 0.5f, 0f, 0.6f)]
    [InlineData(GradientMode.Blend, 0.8f, 0f, 0.5f, 0.5f, 0.2f)]
    [InlineData(GradientMode.Blend, 2f, 0f, 0f, 1f, 0f)]
    // Fixed: the next key's value.
    [InlineData(GradientMode.Fixed, 0.1f, 1f, 0f, 0f, 0f)]
    [InlineData(GradientMode.Fixed, 0.3f, 0f, 1f, 0f, 0f)]
    [InlineData(GradientMode.Fixed, 0.6f, 0f, 1f, 0f, 0f)]
    [InlineData(GradientMode.Fixed, 0.61f, 0f, 0f, 1f, 0f)]
    public void Gradient_evaluates_its_keys_in_time_order(GradientMode mode, float t, float r, float g, float b, float a)
    {
        var c = RedGreenBlue(mode).Evaluate(t);
        Assert.Equal(r, c.r, 4); Assert.Equal(g, c.g, 4); Assert.Equal(b, c.b, 4);
        if (mode == GradientMode.Blend) Assert.Equal(a, c.a, 4);
        else Assert.Equal(t <= 0f ? 1f : 0f, c.a, 4);
    }

    [Fact]
    public void Gradient_defaults_to_white_keeps_eight_keys_in_time_order_and_survives_NaN()
    {
        var g = new Gradient();
        Assert.Equal(Color.white, g.Evaluate(0.3f));
        Assert.Equal(2, g.colorKeys.Length);
        var many = Enumerable.Range(0, 10).Select(i => new GradientColorKey(new Color(i / 10f, 0, 0, 1), 1f - i / 10f)).ToArray();
        g.colorKeys = many;
        var keys = g.colorKeys;
        Assert.Equal(8, keys.Length);
        Assert.True(keys.Zip(keys.Skip(1)).All(p => p.First.time <= p.Second.time));
        Assert.Equal(Color.white.a, g.Evaluate(float.NaN).a);
        // Copies: changing what was read changes nothing.
        keys[0].time = 0.99f;
        Assert.NotEqual(0.99f, g.colorKeys[0].time);
    }

    // ---- the text generator's character map -----------------------------------------------------

    [Fact]
    public void Text_with_tags_a_quad_placeholder_and_line_breaks_maps_every_character_but_the_breaks_to_its_quad()
    {
        string s = "a<color=#ff0000>b</color>\n<quad size=30/>c\r\nd";
        var g = new TextGenerator();
        var settings = new TextGenerationSettings
        {
            font = Font.defaultFont, fontSize = 20, color = Color.white, lineSpacing = 1f, richText = true, scaleFactor = 1f,
            textAnchor = TextAnchor.UpperLeft, horizontalOverflow = HorizontalWrapMode.Overflow, verticalOverflow = VerticalWrapMode.Overflow,
            generationExtents = new Vector2(400, 300), pivot = new Vector2(0.5f, 0.5f),
        };
        g.Populate(s, settings);
        int next = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\n') { Assert.Equal(-1, g.characterToQuad[i]); continue; }
            Assert.Equal(next++, g.characterToQuad[i]);
        }
        Assert.Equal(next, g.characterCountVisible);
        Assert.Equal(next * 4, g.vertexCount);
        Assert.Equal(new[] { 0, s.IndexOf('\n') + 1, s.LastIndexOf('\n') + 1 }, g.lines.Select(l => l.startCharIdx));
        // The placeholder is the quad of the tag's '<', 30 pixels square; '\r' draws nothing.
        int q = g.characterToQuad[s.IndexOf("<quad", StringComparison.Ordinal)];
        Assert.Equal(30f, g.verts[q * 4 + 1].position.x - g.verts[q * 4].position.x, 3);
        Assert.Equal(30f, g.verts[q * 4].position.y - g.verts[q * 4 + 3].position.y, 3);
        int r = g.characterToQuad[s.IndexOf('\r')];
        Assert.Equal(g.verts[r * 4].position, g.verts[r * 4 + 2].position);

        // Vertical truncation: the cut lines own no quads and are not visible.
        var cut = settings; cut.verticalOverflow = VerticalWrapMode.Truncate; cut.generationExtents = new Vector2(400, 25);
        var t = new TextGenerator();
        t.Populate("ab\ncd", cut);
        Assert.Equal(new[] { 0, 1, -1, -1, -1 }, t.characterToQuad);
        Assert.Equal(2, t.characterCountVisible);
        Assert.Equal(2, t.lineCount);
    }
}
