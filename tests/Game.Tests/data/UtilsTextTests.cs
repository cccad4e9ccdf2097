using Platform;
using Xunit;

namespace Game.Tests.Data;

/// <summary>The helper library's HTML-to-rich-text conversions, shortening, character classes, colours and masked words.</summary>
public sealed class UtilsTextTests : IDisposable
{
    readonly Xunit.Abstractions.ITestOutputHelper m_Out;

    public UtilsTextTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        m_Out = output;
        Utils.s_MaskWord = null;
    }
    public void Dispose() => Utils.s_MaskWord = null;

    // ---- HTML to rich text ------------------------------------------------------------------------

    [Theory]
    [InlineData("<font color='#FF0000'>A</font>", "<color=#FF0000>A</color>")]
    [InlineData("<font color=#00FF00>B</font>", "<color=#00FF00>B</color>")]
    [InlineData("it's'>x", "it's>x")]
    [InlineData("plain", "plain")]
    public void Font_colours_become_colour_tags_by_plain_replacement(string html, string expected) =>
        Assert.Equal(expected, Utils.HtmlRichTextToTarvo(html));

    [Theory]
    [InlineData("<font color=\"#a1B2c3\">hi</font>", "<color=#a1B2c3>hi</color>")]
    [InlineData("<font color=\"#12345\">x</font>", "<font color=\"#12345\">x</color>")]
    [InlineData("<font color='#123456'>x</font>", "<font color='#123456'>x</color>")]
    public void Font_elements_with_six_hex_digits_in_double_quotes_become_colour_tags(string html, string expected) =>
        Assert.Equal(expected, Utils.ConvertHtmlToRichText2(html));

    [Theory]
    [InlineData("<span style='color:#ABCDEF'>x</span>!", "<color=#ABCDEF>x</color>!")]
    [InlineData("<span style=\"color:#ABCDEF\">x</span>", "<span style=\"color:#ABCDEF\">x</color>")]
    public void Span_colour_styles_become_colour_tags(string html, string expected) =>
        Assert.Equal(expected, Utils.ConvertHtmlToRichText(html));

    [Theory]
    // the smallest size becomes the base size, the others keep their ratio
    [InlineData("<p style=\"font-size:14px\">a</p><p style=\"font-size:28px\">b</p>", 30, "<size=30>a</size>\n<size=60>b</size>")]
    // alignment outside, then bold, then size, then colour around the content
    [InlineData("<p style=\"text-align:center;font-weight:bold;color:#123456\">X</p>", 20, "<align=center><b><color=#123456>X</color></b></align>")]
    [InlineData("<p class=\"c\" style=\"font-size: 16px; color: red\" >Y</p>", 32, "<size=32><color=red>Y</color></size>")]
    // background-color is caught by the colour rule; a later declaration of a kind wins
    [InlineData("<p style=\"color:#111111;background-color:#222222\">Z</p>", 20, "<color=#222222>Z</color>")]
    [InlineData("<p style=\"font-weight:bold;font-weight:normal\">N</p>", 20, "N")]
    // an alignment the text component does not know is left out
    [InlineData("<p style=\"text-align:justify\">J</p>", 20, "J")]
    // content over a line break is not a paragraph; page tags and spaces are removed
    [InlineData("<p style=\"color:#000000\">a\nb</p>", 20, "<pstyle=\"color:#000000\">a\nb</p>")]
    [InlineData("<html><body><div class=\"x\"><p style=\"color:#010203\">hello world</p></div></body></html>", 20, "<color=#010203>helloworld</color>")]
    // without sizes the base size is the minimum
    [InlineData("<p style=\"font-size:40px\">big</p>", 20, "<size=20>big</size>")]
    public void Styled_paragraphs_become_rich_text_lines(string html, int baseSize, string expected) =>
        Assert.Equal(expected, Utils.ConvertToRichText(html, baseSize));

    [Fact]
    public void A_fractional_font_size_fails_with_a_format_error() =>
        Assert.Throws<FormatException>(() => Utils.ConvertToRichText("<p style=\"font-size:14.5px\">a</p>", 20));

    // A size of 0 (or less) is no size to scale from: it divided by zero and wrote "<size=2147483647>".
    [Theory]
    [InlineData("<p style=\"font-size:0px\">a</p><p style=\"font-size:14px\">b</p>", 30, "<size=30>a</size>\n<size=30>b</size>")]
    [InlineData("<p style=\"font-size:0px\">a</p>", 30, "<size=30>a</size>")]
    [InlineData("<p style=\"font-size:-5px\">a</p><p style=\"font-size:10px\">b</p>", 20, "<size=20>a</size>\n<size=20>b</size>")]
    [InlineData("<p style=\"font-size:1px\">a</p><p style=\"font-size:2000px\">b</p>", 30, "<size=30>a</size>\n<size=300>b</size>")]
    [InlineData("<p style=\"font-size:14px\">a</p>", 0, "<size=1>a</size>")]
    [InlineData("<p style=\"font-size:14px\">a</p>", 100000, "<size=300>a</size>")]
    public void Converted_sizes_stay_within_what_a_text_can_draw(string html, int baseSize, string expected) =>
        Assert.Equal(expected, Utils.ConvertToRichText(html, baseSize));

    [Fact]
    public void A_rich_text_size_bomb_draws_within_its_memory_bound()
    {
        // The conversion's worst output and a hand-written tag, drawn by the text generator: no glyph beyond
        // the engine's size bound is rasterised, so the frame allocates a few megabytes at most.
        var font = Platform.Font.LoadFromFile(Platform.Font.DefaultFontPath);
        foreach (var text in new[] { Utils.ConvertToRichText("<p style=\"font-size:0px\">W</p><p style=\"font-size:1px\">M</p>", 30) + "<size=2147483647>Q</size>", "<size=99999999>W</size>" })
        {
            var settings = new Platform.TextGenerationSettings
            {
                font = font, fontSize = 20, color = Platform.Color.white, lineSpacing = 1f, richText = true, scaleFactor = 1f,
                horizontalOverflow = Platform.HorizontalWrapMode.Overflow, verticalOverflow = Platform.VerticalWrapMode.Overflow,
                generationExtents = new Platform.Vector2(2000, 2000), pivot = new Platform.Vector2(0.5f, 0.5f),
            };
            long before = GC.GetAllocatedBytesForCurrentThread();
            var g = new Platform.TextGenerator();
            Assert.True(g.Populate(text, settings));
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            m_Out.WriteLine($"{text.Replace("\n", " ")}: {allocated / 1024.0 / 1024.0:0.00} MiB allocated, atlas {font.texture.width}x{font.texture.height}");
            Assert.True(allocated < 16L << 20, "allocated " + allocated + " bytes");
            Assert.True(font.texture.width <= 2048 && font.texture.height <= 2048, font.texture.width + "x" + font.texture.height);
        }
    }

    [Theory]
    [InlineData(14, 14, 30, 30)]
    [InlineData(28, 14, 30, 60)]
    [InlineData(21, 14, 30, 45)]
    [InlineData(15, 14, 30, 32)]   // 32.14.. truncated
    [InlineData(10, 14, 30, 30)]   // below the minimum: the base size
    public void Font_sizes_scale_from_the_smallest_to_the_base(int size, int min, int baseSize, int expected) =>
        Assert.Equal(expected, Utils.AdjustFontSize(size, min, baseSize));

    [Fact]
    public void An_element_colour_wraps_the_text() => Assert.Equal("<color=#fff>hi</color>", Utils.GetEelementColor("hi", "#fff"));

    // ---- shortening ---------------------------------------------------------------------------------

    [Theory]
    [InlineData("abcdef", 3, "abc..")]
    [InlineData("abcdef", 6, "abcdef")]
    [InlineData("abcdef", 10, "abcdef")]
    [InlineData("", 0, "")]
    [InlineData("ab😀cd", 3, "ab..")]        // the cut does not keep half of the emoji
    [InlineData("ab😀cd", 4, "ab😀..")]
    public void StringTruncat_cuts_to_the_length_and_appends_two_dots(string s, int max, string expected) =>
        Assert.Equal(expected, Utils.StringTruncat(s, max));

    [Fact]
    public void StringTruncat_refuses_a_length_of_zero_for_a_text()
    {
        var e = Assert.Throws<ArgumentException>(() => Utils.StringTruncat("abc", 0));
        Assert.StartsWith("返回的字符串长度必须大于[0] ", e.Message);
        Assert.Null(Utils.StringTruncat(null!, 0));
    }

    [Theory]
    [InlineData("一二三四五", 3, "一二...")]      // budget 6 keeps three ideographs, the third is dropped
    [InlineData("一二三", 3, "一二三")]             // length covers every character
    [InlineData("abcdefghi", 4, "abcdefg...")]
    [InlineData("abcdef", 3, "abcdef")]            // six narrow characters fit the budget 6
    [InlineData("ab一二三", 2, "ab...")]
    [InlineData("一二", 0, "...")]
    [InlineData("a😀😀😀", 2, "a😀...")]            // an emoji is two units wide; no half is left
    [InlineData("😀😀😀", 2, "😀...")]
    [InlineData("ab😀cdef", 2, "ab...")]
    public void Display_width_cut_counts_ideographs_and_emoji_twice(string s, int length, string expected) =>
        Assert.Equal(expected, Utils.FormateConstLengthContent(s, length));

    [Theory]
    [InlineData("abc", 2, "ab")]
    [InlineData("abc", 9, "abc")]
    [InlineData("abc", -1, "")]
    [InlineData("a😀", 2, "a")]
    public void SubString_keeps_at_most_the_first_characters(string s, int idx, string expected) =>
        Assert.Equal(expected, Utils.SubString(s, idx));

    [Theory]
    [InlineData("国王♕Tom", "Tom")]
    [InlineData("a♕b♕c", "c")]
    [InlineData("x♚y♔z", "z")]
    [InlineData("♔a♕b", "b")]   // "♕" first: "b" holds no "♔" any more
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Pure_names_lose_their_decoration_prefix(string? name, string expected) =>
        Assert.Equal(expected, Utils.GetPureName(name!));

    [Fact]
    public void A_text_becomes_one_element_per_unit() =>
        Assert.Equal(new[] { "a", "中", "\ud83d", "\ude00" }, Utils.String2Array("a中😀"));

    // ---- character classes ------------------------------------------------------------------------

    [Theory]
    [InlineData("", false, true)]
    [InlineData("0123", true, true)]
    [InlineData("12a", false, false)]
    [InlineData("١٢٣", true, false)]   // Arabic-Indic digits are numeric, not 0-9
    [InlineData("Ⅻ½", true, false)]
    [InlineData("-1", false, false)]
    public void Digit_checks(string s, bool numeric, bool number)
    {
        Assert.Equal(numeric, Utils.IsNumeric(s));
        Assert.Equal(number, Utils.IsNumber(s));
    }

    [Fact]
    public void Absent_texts_are_neither_numeric_nor_numbers()
    {
        Assert.False(Utils.IsNumeric(null!));
        Assert.False(Utils.IsNumber(null!));
    }

    [Theory]
    [InlineData("Tom123", false)]
    [InlineData("小明", false)]
    [InlineData("\u9fbb", false)]
    [InlineData("\u9fbc", true)]
    [InlineData("Tom Cat", true)]
    [InlineData("a_b", true)]
    [InlineData("😀", true)]
    [InlineData("", false)]
    public void Name_check_is_true_for_a_character_not_allowed(string name, bool bad) =>
        Assert.Equal(bad, Utils.NameCheck(name));

    [Theory]
    [InlineData("hello 你好", false)]
    [InlineData("hi😀", true)]
    [InlineData("𠀀", true)]            // beyond U+FFFF although not an emoji
    [InlineData("\ue000", true)]        // private use
    [InlineData("\u2702", true)]
    [InlineData("\u2780", true)]
    [InlineData("\u2781", false)]
    [InlineData("\u0378", true)]        // unassigned
    public void Emoji_like_characters_are_found(string s, bool emoji) => Assert.Equal(emoji, Utils.IsEmojiString(s));

    [Fact]
    public void Composite_formatting_places_the_arguments() => Assert.Equal("a1-b", Utils.StringFormat("a{0}-{1}", 1, "b"));

    // ---- colours --------------------------------------------------------------------------------------

    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f)]
    [InlineData("ff8000", 1f, 128 / 255f, 0f)]
    [InlineData("#00ff00ee", 0f, 1f, 0f)]       // characters after the sixth are ignored
    [InlineData("#12#3456", 0x12 / 255f, 0x34 / 255f, 0x56 / 255f)]
    public void Hex_colours_parse_to_opaque_colours(string hex, float r, float g, float b)
    {
        var c = Utils.HexToColor(hex);
        Assert.Equal(r, c.r, 5);
        Assert.Equal(g, c.g, 5);
        Assert.Equal(b, c.b, 5);
        Assert.Equal(1f, c.a);
    }

    [Theory]
    [InlineData("#FFF")]
    [InlineData("")]
    [InlineData("#GG0000")]
    [InlineData("# F0000")]
    public void Short_or_non_hex_colours_fail_with_an_argument_error(string hex) =>
        Assert.ThrowsAny<ArgumentException>(() => Utils.HexToColor(hex));

    // ---- masked words ---------------------------------------------------------------------------------

    [Theory]
    [InlineData("xabcx", "x***x")]
    [InlineData("abcabc", "******")]
    [InlineData("ABC", "ABC")]               // replacement is case-sensitive
    [InlineData("坏人来了", "**来了")]
    [InlineData("abd", "abd")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Masked_words_are_replaced_by_stars(string? text, string expected)
    {
        Utils.s_MaskWord = new List<string> { "abc", "坏人" };
        Assert.Equal(expected, Utils.MaskWordProcess(text!));
    }

    [Fact]
    public void Later_words_are_searched_in_the_masked_text()
    {
        Utils.s_MaskWord = new List<string> { "ab", "b*" , "**c" };
        // "abc" -> "**c" -> "***"; the second word never appears
        Assert.Equal("***", Utils.MaskWordProcess("abc"));
    }

    [Theory]
    [InlineData("xABCx", false)]
    [InlineData("xabcx", false)]
    [InlineData("clean", true)]
    [InlineData("", true)]
    [InlineData(null, false)]
    public void The_check_is_false_for_a_text_holding_a_masked_word_in_any_case(string? text, bool ok)
    {
        Utils.s_MaskWord = new List<string> { "abc" };
        Assert.Equal(ok, Utils.MaskWordCheck(text!));
    }

    [Fact]
    public void Without_a_table_the_filter_keeps_an_empty_list_and_does_not_read_again()
    {
        var before = TableHandler.ResmapBundleOf;
        int asked = 0;
        TableHandler.ResmapBundleOf = _ => { asked++; return null; };
        try
        {
            Assert.Equal("abc", Utils.MaskWordProcess("abc"));
            Assert.True(Utils.MaskWordCheck("abc"));
            Assert.Equal(1, asked);
            Assert.Empty(Utils.s_MaskWord!);
        }
        finally { TableHandler.ResmapBundleOf = before; }
    }
}
