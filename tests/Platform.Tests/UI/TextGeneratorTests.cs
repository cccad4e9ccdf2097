using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

public class TextGeneratorTests
{
    static TextGenerationSettings Settings(Vector2 extents, int size = 20, TextAnchor anchor = TextAnchor.UpperLeft, bool rich = true) => new()
    {
        font = Font.defaultFont, fontSize = size, color = Color.white, lineSpacing = 1f, richText = rich, scaleFactor = 1f,
        textAnchor = anchor, horizontalOverflow = HorizontalWrapMode.Wrap, verticalOverflow = VerticalWrapMode.Overflow,
        generationExtents = extents, pivot = new Vector2(0.5f, 0.5f), resizeTextMinSize = 10, resizeTextMaxSize = 40,
    };

    static float Width(TextGenerator g, int quad) => g.verts[quad * 4 + 1].position.x - g.verts[quad * 4].position.x;
    static float Height(TextGenerator g, int quad) => g.verts[quad * 4].position.y - g.verts[quad * 4 + 3].position.y;

    [Fact]
    public void Words_wrap_at_spaces_and_each_line_records_its_first_character()
    {
        var g = new TextGenerator();
        float full = g.GetPreferredWidth("Hello world again", Settings(Vector2.zero));
        float hello = g.GetPreferredWidth("Hello world", Settings(Vector2.zero));
        Assert.True(g.Populate("Hello world again", Settings(new Vector2(hello + 2, 200))));
        Assert.Equal(2, g.lineCount);
        Assert.Equal(0, g.lines[0].startCharIdx);
        Assert.Equal(12, g.lines[1].startCharIdx);
        Assert.True(g.lines[1].topY < g.lines[0].topY);
        Assert.Equal(g.lines[0].topY - g.lines[0].height, g.lines[1].topY, 3);
        Assert.True(full > hello);
        // One quad per character, in order: the first letter of line 2 is quad 12 and starts at the left edge.
        Assert.Equal(17 * 4, g.vertexCount);
        Assert.Equal(17, g.characterCountVisible);
        Assert.True(g.verts[12 * 4].position.x < g.verts[11 * 4].position.x);
    }

    [Fact]
    public void Line_breaks_own_no_quad_and_the_map_says_so()
    {
        var g = new TextGenerator();
        g.Populate("ab\ncd", Settings(new Vector2(300, 200)));
        Assert.Equal(new[] { 0, 1, -1, 2, 3 }, g.characterToQuad);
        Assert.Equal(16, g.vertexCount);
        Assert.Equal(2, g.lineCount);
        Assert.Equal(3, g.lines[1].startCharIdx);
        Assert.Equal(6, g.characterCount);          // one per source character and the end cursor
        // Vertex order per quad: top left, top right, bottom right, bottom left.
        var v = g.verts;
        Assert.Equal(v[0].position.y, v[1].position.y);
        Assert.Equal(v[1].position.x, v[2].position.x);
        Assert.Equal(v[2].position.y, v[3].position.y);
        Assert.True(v[0].position.y > v[3].position.y && v[1].position.x > v[0].position.x);
    }

    [Fact]
    public void Rich_text_tags_style_their_characters_and_own_degenerate_quads()
    {
        var g = new TextGenerator();
        string s = "<color=#ff0000>R</color><b>B</b>n";
        g.Populate(s, Settings(new Vector2(300, 200)));
        Assert.Equal(s.Length, g.characterToQuad.Count(q => q >= 0));
        int r = s.IndexOf('R'), b = s.IndexOf("B<", StringComparison.Ordinal), n = s.Length - 1;
        var red = g.verts[g.characterToQuad[r] * 4].color;
        Assert.Equal(new Color32(255, 0, 0, 255), red);
        Assert.Equal(new Color32(255, 255, 255, 255), g.verts[g.characterToQuad[n] * 4].color);
        Assert.True(Width(g, g.characterToQuad[r]) > 0);
        Assert.Equal(0f, Width(g, g.characterToQuad[0]));                // '<' of the colour tag
        // The bold B is wider than a plain one.
        var plain = new TextGenerator();
        plain.Populate("B", Settings(new Vector2(300, 200)));
        Assert.True(Width(g, g.characterToQuad[b]) > Width(plain, 0));

        // Without rich text the tags are plain characters.
        var raw = new TextGenerator();
        raw.Populate("<b>x</b>", Settings(new Vector2(300, 200), rich: false));
        Assert.True(Width(raw, 0) > 0);
    }

    [Fact]
    public void Size_tags_grow_the_line()
    {
        var a = new TextGenerator(); a.Populate("ab", Settings(new Vector2(300, 200)));
        var b = new TextGenerator(); b.Populate("a<size=40>b</size>", Settings(new Vector2(300, 200)));
        Assert.True(b.lines[0].height > a.lines[0].height);
        Assert.True(Height(b, b.characterToQuad[10]) > Height(a, 1) * 1.5f);
    }

    // The standard engine keeps font sizes within 300; a tag's number must not size the glyphs the atlas
    // rasterises (a size of 2^31 - 1 asked for a glyph bitmap of gigabytes).
    [Theory]
    [InlineData(301)]
    [InlineData(5000)]
    [InlineData(int.MaxValue)]
    public void A_size_tag_beyond_the_engine_bound_draws_at_the_bound(int size)
    {
        var bound = new TextGenerator(); bound.Populate("a<size=300>W</size>", Settings(new Vector2(3000, 2000)));
        var big = new TextGenerator();
        Assert.True(big.Populate("a<size=" + size + ">W</size>", Settings(new Vector2(3000, 2000))));
        Assert.Equal(Height(bound, 1), Height(big, 1), 3);
        Assert.Equal(bound.lines[0].height, big.lines[0].height);
        Assert.True(Height(big, 1) < 400);
    }

    [Theory]
    [InlineData("x<quad size=32 width=1.5/>y")]
    [InlineData("x<quad size=32 width=1.5>y")]
    [InlineData("x<quad size=32 width=1.5 />y")]
    public void Quad_tags_in_both_spellings_place_a_placeholder_on_the_tags_first_character(string s)
    {
        var g = new TextGenerator();
        g.Populate(s, Settings(new Vector2(400, 200)));
        int q = g.characterToQuad[1];
        Assert.Equal(48f, Width(g, q), 3);
        Assert.Equal(32f, Height(g, q), 3);
        for (int i = 2; i < s.Length - 1; i++) Assert.Equal(0f, Width(g, g.characterToQuad[i]));
        // The next character starts after the placeholder's advance.
        float quadRight = g.verts[q * 4 + 1].position.x;
        float yLeft = g.verts[g.characterToQuad[s.Length - 1] * 4].position.x;
        Assert.True(yLeft >= quadRight - 2, $"{yLeft} vs {quadRight}");
    }

    [Fact]
    public void CJK_glyphs_come_from_the_fallback_font_and_break_between_characters()
    {
        Assert.NotNull(Font.cjkFont);
        Assert.True(Font.defaultFont.HasCharacter('你'));
        var g = new TextGenerator();
        g.Populate("你好世界", Settings(new Vector2(400, 200)));
        for (int i = 0; i < 4; i++) { Assert.True(Width(g, i) > 10); Assert.True(Height(g, i) > 10); }
        Font.defaultFont.GetCharacterInfo('你', out var info, 20);
        Assert.True(info.advance >= 18);
        Assert.True(info.uvTopRight.x > info.uvBottomLeft.x && info.uvTopRight.y > info.uvBottomLeft.y);

        var wrap = new TextGenerator();
        float two = wrap.GetPreferredWidth("你好", Settings(Vector2.zero));
        wrap.Populate("你好世界你好", Settings(new Vector2(two + 1, 300)));
        Assert.Equal(3, wrap.lineCount);
        Assert.Equal(new[] { 0, 2, 4 }, wrap.lines.Select(l => l.startCharIdx));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f)]
    [InlineData(TextAnchor.MiddleCenter, 0f)]
    [InlineData(TextAnchor.LowerRight, 100f)]
    public void Alignment_places_the_block_in_the_extents(TextAnchor anchor, float expectedCentreX)
    {
        var g = new TextGenerator();
        g.Populate("mmmm", Settings(new Vector2(200, 100), anchor: anchor));
        float left = g.verts[0].position.x, right = g.verts[3 * 4 + 1].position.x;
        float w = right - left;
        float centre = (left + right) / 2;
        float expected = expectedCentreX == -100f ? -100 + w / 2 : expectedCentreX == 100f ? 100 - w / 2 : 0;
        Assert.True(MathF.Abs(centre - expected) < 3f, $"centre {centre}, expected {expected}");
        float top = g.lines[0].topY;
        if (anchor == TextAnchor.UpperLeft) Assert.Equal(50f, top, 3);
        if (anchor == TextAnchor.LowerRight) Assert.Equal(-50f + g.lines[0].height, top, 0);
    }

    [Fact]
    public void Vertical_truncation_drops_lines_that_do_not_fit_and_best_fit_shrinks_the_size()
    {
        var g = new TextGenerator();
        var s = Settings(new Vector2(300, 30));
        s.verticalOverflow = VerticalWrapMode.Truncate;
        g.Populate("one\ntwo\nthree", s);
        Assert.Equal(3, g.characterCountVisible);
        Assert.Equal(new[] { 0, 1, 2, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1 }, g.characterToQuad);

        var fit = Settings(new Vector2(120, 40));
        fit.resizeTextForBestFit = true;
        g.Populate("a rather long line", fit);
        Assert.True(g.fontSizeUsedForBestFit < 40 && g.fontSizeUsedForBestFit >= 10);
        float h = new TextGenerator().GetPreferredHeight("a rather long line", fit with { fontSize = g.fontSizeUsedForBestFit, resizeTextForBestFit = false });
        Assert.True(h <= 40.01f);
    }

    [Fact]
    public void Text_components_report_preferred_sizes_and_rebuild_when_the_atlas_grows()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        var t = UIKit.Add<Text>(UIKit.At("t", canvas.transform, 0, 0, 300, 100));
        t.fontSize = 24;
        t.text = "Layout";
        h.Step();
        float pw = t.preferredWidth;
        Assert.True(pw > 30 && pw < 300);
        Assert.Equal(t.cachedTextGenerator.vertexCount, t.canvasRenderer.vertexCount);
        int builds = t.rebuildCount;
        // Many new glyphs at a new size grow the atlas: every text of the font rebuilds.
        var other = UIKit.Add<Text>(UIKit.At("o", canvas.transform, 0, 100, 300, 100));
        other.fontSize = 90;
        other.text = string.Concat(Enumerable.Range(0x4E00, 400).Select(c => (char)c));
        h.Step();
        Assert.True(t.rebuildCount > builds);
    }

    [Fact]
    public void On_a_scaled_canvas_the_generator_works_in_pixels_and_the_text_in_units()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = 2f;
        var t = UIKit.Add<Text>(UIKit.At("t", canvas.transform, 0, 0, 200, 50));
        t.fontSize = 16;
        t.text = "Wide";
        h.Step(2);
        Assert.Equal(2f, t.pixelsPerUnit);
        var gen = t.cachedTextGenerator;
        var (mesh, _) = t.canvasRenderer.GetMesh();
        Assert.Equal(gen.vertexCount, mesh.Length);
        Assert.Equal(gen.verts[1].position.x / 2f, mesh[1].position.x, 3);
        Assert.Equal(gen.verts[1].position.y / 2f, mesh[1].position.y, 3);
        // Glyphs are rasterised at the drawn size (32 px), and the layout size is in units.
        Assert.True(Font.defaultFont.GetCharacterInfo('W', out _, 32));
        float pixels = t.cachedTextGeneratorForLayout.GetPreferredWidth("Wide", t.GetGenerationSettings(Vector2.zero));
        Assert.Equal(pixels / 2f, t.preferredWidth, 3);
    }
}
