using Assets.SvgaPlayer;
using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.media.svga;

/// <summary>The text rasteriser over the default font's glyph atlas.</summary>
public sealed class TextToTextureTests : IDisposable
{
    readonly HeadlessHost m_Host = new();
    readonly TextToTexture m_Raster = new();
    readonly Font m_Font = Font.defaultFont;

    public void Dispose() => m_Host.Dispose();

    TextToTexture.GlyphBlock Block(char c)
    {
        m_Font.RequestCharactersInTexture(c.ToString(), m_Font.fontSize);
        return TextToTexture.Block(m_Font, c, m_Font.texture);
    }

    [Theory]
    [InlineData("ab", 2, 5)]
    [InlineData("ab", 0, -1)]
    [InlineData("ab", 4, 5)]
    public void Width_is_the_sum_of_glyph_widths_each_after_a_gap_and_gaps_below_one_take_their_defaults(string text, int gap, int space)
    {
        m_Raster.CalculateTextSize(m_Font, text, gap, space, null, out int w, out _, out _, out _);
        int g = gap <= 0 ? 2 : gap;
        Assert.Equal(g + Block('a').Width + g + Block('b').Width, w);
    }

    [Fact]
    public void A_space_adds_its_width_and_a_line_break_counts_as_a_glyph_on_the_next_line()
    {
        m_Raster.CalculateTextSize(m_Font, "a b", 2, 0, null, out int spaced, out _, out _, out _);
        Assert.Equal(2 + Block('a').Width + 5 + 2 + Block('b').Width, spaced);
        m_Raster.CalculateTextSize(m_Font, "a\nbbbb", 2, 5, null, out int w, out int h, out int line, out int minY);
        Assert.Equal(2 + Block('\n').Width + 4 * (2 + Block('b').Width), w);
        Assert.Equal(2 * line, h);
        Assert.True(minY <= 0);
    }

    [Fact]
    public void Empty_or_blank_texts_give_no_texture()
    {
        Assert.Null(m_Raster.GetTextTexture(m_Font, "", 2, 5, Color.white, Color.clear));
        Assert.Null(m_Raster.GetTextTexture(m_Font, "   ", 2, 5, Color.white, Color.clear));
    }

    [Fact]
    public void A_fixed_size_wins_over_the_measured_size()
    {
        var t = m_Raster.GetTextTexture(m_Font, "Wren", 200, 50, 0, 0, 2, 5, Color.white, Color.clear)!;
        Assert.Equal((200, 50), (t.width, t.height));
    }

    [Fact]
    public void Glyphs_are_drawn_upright_in_the_text_colour_over_the_background()
    {
        var bg = new Color(0, 0, 1, 1);
        var t = m_Raster.GetTextTexture(m_Font, "T", 0, 0, 0, 0, 2, 5, new Color(1, 0, 0, 1), bg)!;
        Assert.Equal("texture_text_to_Texture", t.name);
        var px = t.GetPixels32();
        Assert.Contains(px, p => p.r == 255 && p.g == 0 && p.b == 0 && p.a > 200);
        Assert.Equal(new Color32(0, 0, 255, 255), px[0]);
        // "T": its bar is at the top, so the upper rows hold more glyph pixels than the lower ones.
        int Row(int y) => Enumerable.Range(0, t.width).Count(x => px[y * t.width + x].r == 255 && px[y * t.width + x].b == 0);
        int top = Enumerable.Range(0, t.height).Where(y => Row(y) > 0).Max();
        int bottom = Enumerable.Range(0, t.height).Where(y => Row(y) > 0).Min();
        Assert.True(Row(top) > Row(bottom) * 2, $"top row {Row(top)} px, bottom row {Row(bottom)} px");
    }
}
