using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.richtext;

/// <summary>The emoji table, its conversions, the manifest, the two tag parsers and the two emoji text widgets.</summary>
public class EmojiTests : IDisposable
{
    readonly RichKit K = new();
    public void Dispose() => K.Dispose();

    const string Ph = "<quad size=32 />";

    // ---- table and conversions -------------------------------------------------------------------

    [Fact]
    public void The_table_pairs_74_bracket_words_with_sprite_names_and_sprite_tags_in_order()
    {
        Assert.Equal(148, EmojiHelper.EMOJI_STRS.Length);
        Assert.Equal(new[] { "[爱心]", "emoji_0", "[笑脸]", "emoji_1" }, EmojiHelper.EMOJI_STRS.Take(4));
        Assert.Equal(new[] { "[睡觉声]", "emoji_73" }, EmojiHelper.EMOJI_STRS.TakeLast(2));
        Assert.Equal(74, EmojiHelper.TextToNameMapping.Count);
        Assert.Equal("[面无表情]", EmojiHelper.GetEmojiText("emoji_24"));
        Assert.Null(EmojiHelper.GetEmojiText("emoji_74"));
        Assert.Null(EmojiHelper.GetEmojiText(""));
        Assert.Null(EmojiHelper.GetEmojiText(null));
        Assert.Equal("<sprite=0>", EmojiHelper.EMOJI_TO_TMP["[爱心]"]);
        Assert.Equal("<sprite=73>", EmojiHelper.EMOJI_TO_TMP["[睡觉声]"]);
        Assert.All(EmojiHelper.TextToNameMapping.Keys, w => Assert.InRange(w.Length - 2, 1, 4));
    }

    [Theory]
    [InlineData("[爱心]<br>[x]", "<sprite=0>\n[x]")]
    [InlineData("[面无表情][五个字的词]", "<sprite=24>[五个字的词]")]
    [InlineData("[[笑]]", "[<sprite=4>]")]
    [InlineData("[笑", "[笑")]
    [InlineData("", "")]
    public void Bracket_words_become_sprite_tags_and_line_break_tags_line_feeds(string input, string expected)
        => Assert.Equal(expected, EmojiHelper.ReplaceEmojiToTMPText(input));

    [Fact]
    public void Replacing_before_the_manifest_is_loaded_logs_an_error_and_still_replaces()
    {
        Assert.Equal("a#b\n[哈哈]#", EmojiHelper.ReplaceEmojiText("a[笑]b<br>[哈哈][睡觉声]", "#"));
        Assert.Contains(K.Errors, e => e.Contains("emoji manifest文件还没有加载"));
    }

    [Theory]
    [InlineData("<i><b>a</b></i>\n", "<i>a")]
    [InlineData("<color=#ff0000>x</color>[酷]\t\r", "x[酷]")]
    [InlineData("<color=red><color=blue>y</color></color>", "y")]
    [InlineData("<size=3>z</size>", "<size=3>z</size>")]
    public void Rich_text_cleaning_drops_colour_bold_closing_italic_and_line_breaks(string input, string expected)
        => Assert.Equal(expected, EmojiHelper.ClearRichText(input));

    // ---- manifest ----------------------------------------------------------------------------------

    [Fact]
    public void The_manifest_is_read_once_skips_unknown_names_and_stops_at_a_bad_line()
    {
        var a = RichKit.Manifest("name\ta\tb\tx\ty\tsize\n{emoji_4}\t0\t0\t0.5\t0.25\t0.125\n\n{emoji_999}\t0\t0\t1\t1\t1\n{emoji_1}\t0\t0\t0\t0.5\t0.5\n");
        EmojiHelper.LoadEmojiManifestFile();
        Assert.True(EmojiHelper._emojiManifestLoaded);
        Assert.Equal(2, EmojiHelper.EmojiIndexDict!.Count);
        Assert.Equal(0.125f, EmojiHelper.EmojiIndexDict["[笑]"].size);
        Assert.Empty(K.Errors);

        EmojiHelper.Clear();
        EngineObject.DestroyImmediate(a);
        RichKit.Manifest("h\n{emoji_4}\t0\t0\t0.5\t0.25\t0.125\n{emoji_5}\t0\t0\tnope\t0\t0\n{emoji_6}\t0\t0\t0\t0\t0.1\n");
        EmojiHelper.LoadEmojiManifestFile();
        Assert.False(EmojiHelper._emojiManifestLoaded);
        Assert.Single(EmojiHelper.EmojiIndexDict);
        Assert.Single(K.Errors);
    }

    [Fact]
    public void A_missing_manifest_or_a_second_line_for_one_emoji_is_an_error_and_the_load_stays_open()
    {
        EmojiHelper.LoadEmojiManifestFile();
        Assert.False(EmojiHelper._emojiManifestLoaded);
        RichKit.Manifest("h\n{emoji_4}\t0\t0\t0.5\t0.25\t0.125\n{emoji_4}\t0\t0\t0\t0\t0.1\n");
        EmojiHelper.LoadEmojiManifestFile();
        Assert.False(EmojiHelper._emojiManifestLoaded);
        Assert.Equal(0.5f, EmojiHelper.EmojiIndexDict!["[笑]"].x);
        Assert.Equal(2, K.Errors.Count());
    }

    // ---- parsers -----------------------------------------------------------------------------------

    [Theory]
    // old parser: positions of the placeholders in the actual text
    [InlineData(false, "[笑脸][笑脸]", Ph + Ph, "0:emoji_1:0|16:emoji_1:0")]
    [InlineData(false, "a[笑]b[哈哈]", "a" + Ph + "b[哈哈]", "1:emoji_4:0")]
    [InlineData(false, "[abc]x", "[abc]x", "")]
    // new parser: positions in the cleaned text with every earlier emoji as one character
    [InlineData(true, "a[笑]b[哈哈]", "a" + Ph + "b[哈哈]", "1:emoji_4:0")]
    [InlineData(true, "[笑脸][笑脸]", Ph + Ph, "0:emoji_1:0|1:emoji_1:3")]
    [InlineData(true, "<color=#00ff00>x</color>[酷]", "<color=#00ff00>x</color>" + Ph, "1:emoji_11:0")]
    // a word only the cleaning joins is no emoji: it has no placeholder, so it gets no record
    [InlineData(true, "[笑\n]", "[笑\n]", "")]
    // each match is replaced where it was found: the word inside a longer bracket run stays text
    [InlineData(false, "[[笑脸]] [笑脸]", "[[笑脸]] " + Ph, "7:emoji_1:0")]
    [InlineData(true, "[[笑脸]] [笑脸]", "[[笑脸]] " + Ph, "7:emoji_1:0")]
    public void Parsers_replace_known_words_by_the_placeholder_and_record_where_each_sits(bool newParser, string input, string actual, string records)
    {
        ITagParser p = newParser ? new NewVersionTagParser() : new OldVersionTagParser();
        p.InputText = input;
        Assert.Equal(input, p.InputText);
        Assert.Equal(actual, p.ActuallyText);
        Assert.Equal(records, string.Join("|", p.EmojiInfos.Select(e => $"{e.Index}:{e.EmojiName}:{e.SkipCount}")));
        Assert.All(p.EmojiInfos, e => { Assert.Equal(new Vector2(32, 32), e.Size); Assert.Equal(0, e.LineCount); });
        Assert.Empty(p.HrefInfos);
        // A kept list sees the next parse.
        var kept = p.EmojiInfos;
        p.InputText = "";
        Assert.Empty(kept);
        Assert.Equal("", p.ActuallyText);
    }

    // ---- UIEmojiText ------------------------------------------------------------------------------

    static SpriteAtlas Atlas()
    {
        var tex = new Texture2D(64, 64) { name = "emoji_atlas" };
        var sprites = new List<Sprite>();
        for (int i = 0; i < 4; i++)
        {
            var s = Sprite.Create(tex, new Rect(i % 2 * 32, i / 2 * 32, 32, 32), new Vector2(0.5f, 0.5f));
            s.name = "emoji_" + i;
            sprites.Add(s);
        }
        return new SpriteAtlas(tex, sprites) { name = "emoji" };
    }

    (UIEmojiText text, EmojiTextSprite sprite) EmojiText(string s, float w = 600, float h = 200)
    {
        var t = K.Text<UIEmojiText>("Emoji", w, h, "");
        var child = K.Rect("Sprite", w, h, t.transform).gameObject.AddComponent<EmojiTextSprite>();
        ((RectTransform)child.transform).anchorMin = Vector2.zero; ((RectTransform)child.transform).anchorMax = Vector2.one; ((RectTransform)child.transform).sizeDelta = Vector2.zero;
        child.EmojiAtlas = Atlas();
        child.AnySpriteName = "emoji_0";
        t.color = new Color(1f, 0.5f, 0.25f, 1f);
        t.text = s;
        K.Host.Step(2);
        return (t, child);
    }

    [Fact]
    public void An_emoji_is_drawn_by_the_sprite_child_exactly_over_its_placeholder_and_the_placeholder_draws_nothing()
    {
        var (t, sprite) = EmojiText("hi[笑脸]");
        var gen = t.cachedTextGenerator;
        string actual = t.CurrentParser.ActuallyText;
        Assert.Equal("hi" + Ph, actual);
        int q = gen.characterToQuad[2];
        var mesh = RichKit.Mesh(t);
        var quad = mesh.Skip(q * 4).Take(4).ToArray();
        Assert.All(quad, v => Assert.Equal(Vector4.zero, v.uv0));
        Assert.NotEqual(Vector4.zero, mesh[0].uv0);     // the 'h' keeps its glyph
        var sv = RichKit.Mesh(sprite);
        Assert.Equal(4, sv.Length);
        var bl = quad[3].position;
        Assert.Equal(new[] { bl, bl + new Vector3(0, 32, 0), bl + new Vector3(32, 32, 0), bl + new Vector3(32, 0, 0) }, sv.Select(v => v.position));
        // emoji_1 is the atlas's lower right square.
        Assert.Equal(new[] { new Vector4(0.5f, 0, 0, 0), new Vector4(0.5f, 0.5f, 0, 0), new Vector4(1, 0.5f, 0, 0), new Vector4(1, 0, 0, 0) }, sv.Select(v => v.uv0));
        Assert.All(sv, v => Assert.Equal(new Color32(255, 128, 64, 255), v.color));
        Assert.Equal("emoji_atlas", sprite.mainTexture.name);
        // One line, no wrap: the counting mode moved to the new parser.
        Assert.IsType<NewVersionTagParser>(t.CurrentParser);
        Assert.Empty(K.Errors);
    }

    [Theory]
    [InlineData("plain words", 0)]
    [InlineData("[哈哈] not an emoji", 0)]
    [InlineData("<color=#ff0000>[笑脸]</color> and <b>[爱心]</b>", 2)]
    [InlineData("a\n[笑脸]\n\nb[爱心]", 2)]
    [InlineData("[笑\n脸] split by a break", 0)]
    [InlineData("[[笑脸]] [笑脸 [笑脸]", 1)]
    [InlineData("lone halves", 1)]
    public void Every_emoji_the_generator_placed_gets_one_sprite_quad_on_its_placeholder(string s, int emoji)
    {
        // Lone surrogates do not survive theory data: this row puts them in here.
        if (s == "lone halves") s = "\ud83d[笑脸]\udc00 lone halves";
        var (t, sprite) = EmojiText(s);
        var sv = RichKit.Mesh(sprite);
        Assert.Equal(emoji * 4, sv.Length);
        var mesh = RichKit.Mesh(t);
        // Each sprite quad stands on a blanked placeholder's bottom left corner.
        for (int e = 0; e < emoji; e++)
        {
            var bl = sv[e * 4].position;
            int at = Array.FindIndex(mesh, v => v.position == bl && v.uv0 == Vector4.zero);
            Assert.True(at >= 0 && at % 4 == 3, "no blanked placeholder under emoji " + e);
        }
        Assert.Empty(K.Errors);
    }

    [Fact]
    public void A_wrapped_text_keeps_the_old_parser_and_emoji_cut_off_by_the_rect_get_no_sprite()
    {
        var t = K.Text<UIEmojiText>("Emoji", 200, 40, "");
        var child = K.Rect("Sprite", 200, 40, t.transform).gameObject.AddComponent<EmojiTextSprite>();
        child.EmojiAtlas = Atlas();
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Truncate;
        t.text = "[笑脸] one two three four five six seven [爱心]";
        K.Host.Step(2);
        Assert.IsType<OldVersionTagParser>(t.CurrentParser);
        Assert.True(t.cachedTextGenerator.lineCount > 1);
        // The first emoji is on the first line; the last one was cut off with its line.
        Assert.Equal(4, RichKit.Mesh(child).Length);
        Assert.Empty(K.Errors);
    }

    [Fact]
    public void Setting_the_same_text_does_not_rebuild_and_the_empty_text_clears_text_and_emoji()
    {
        var (t, sprite) = EmojiText("x[酷]");
        int builds = t.rebuildCount;
        t.text = "x[酷]";
        K.Host.Step(1);
        Assert.Equal(builds, t.rebuildCount);
        t.text = "";
        K.Host.Step(1);
        Assert.Equal("", t.text);
        Assert.Empty(RichKit.Mesh(t));
        Assert.Empty(RichKit.Mesh(sprite));
    }

    [Fact]
    public void A_sprite_missing_from_the_atlas_stops_the_build_with_its_error_and_leaves_the_placeholder()
    {
        var (t, sprite) = EmojiText("a[开心]");
        Assert.Contains(K.Errors, e => e.Contains("图集里无法找到指定name:emoji_5的sprite"));
        Assert.Empty(RichKit.Mesh(sprite));
        int q = t.cachedTextGenerator.characterToQuad[1];
        Assert.NotEqual(Vector4.zero, RichKit.Mesh(t)[q * 4 + 1].uv0);
    }

    [Fact]
    public void A_very_long_text_with_emoji_builds_without_error()
    {
        var sb = new System.Text.StringBuilder();
        while (sb.Length < 100_000) sb.Append("line [笑脸] with [开心 words [爱心]\n");
        var (t, sprite) = EmojiText(sb.ToString(), 600, 400);
        Assert.True(RichKit.Mesh(t).Length > 0);
        Assert.True(RichKit.Mesh(sprite).Length > 0);
    }

    [Fact]
    public void Link_rectangles_turn_clicks_into_the_registered_callback_and_a_failing_callback_is_logged()
    {
        var (t, _) = EmojiText("go here now");
        var href = K.Rect("Href", 600, 200, t.transform).gameObject.AddComponent<EmojiTextHref>();
        int hits = 0;
        t.AddClickListener(7, () => hits++);
        // No tag makes links; a record put into the current parser is laid out at the next build.
        t.CurrentParser.HrefInfos.Add(new HrefInfo { Index = 3, EventId = 7, StrCount = 4 });
        t.SetVerticesDirty();
        K.Host.Step(1);
        var r = Assert.Single(t.CurrentParser.HrefInfos[0].ClickRects);
        var gen = t.cachedTextGenerator;
        var mesh = RichKit.Mesh(t);
        Assert.Equal(mesh[gen.characterToQuad[3] * 4].position.x, r.xMin, 3);
        Assert.Equal(mesh[gen.characterToQuad[6] * 4 + 2].position.x, r.xMax, 3);
        var line = RichKit.Mesh(href);
        Assert.Equal(4, line.Length);
        Assert.All(line, v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
        Assert.Equal(r.yMin + 2f, line[2].position.y, 3);      // a tenth of the font size

        // Clicks through the event system: inside the rectangle the callback runs, outside it does not.
        var es = new GameObject("EventSystem");
        es.AddComponent<Platform.EventSystems.EventSystem>();
        es.AddComponent<Platform.EventSystems.StandaloneInputModule>();
        K.Canvas.gameObject.AddComponent<Platform.EventSystems.GraphicRaycaster>();
        K.Host.Step(1);
        var centre = new Vector2(360, 640);
        K.Host.Click(centre.x + r.center.x, centre.y + r.center.y);
        Assert.Equal(1, hits);
        K.Host.Click(centre.x + t.cachedTextGenerator.verts[0].position.x + 1, centre.y + r.center.y);
        Assert.Equal(1, hits);
        t.AddClickListener(7, () => throw new InvalidOperationException("boom"));
        K.Host.Click(centre.x + r.center.x, centre.y + r.center.y);
        Assert.Contains(K.Errors, e => e.Contains("boom"));
    }

    // ---- UIEmojiText2 -----------------------------------------------------------------------------

    const string Manifest2 = "name\tw\th\tx\ty\tsize\n{emoji_4}\t0\t0\t0.5\t0.25\t0.125\n{emoji_1}\t0\t0\t0\t0\t0.25\n";

    [Fact]
    public void The_atlas_square_of_each_emoji_goes_into_the_second_texture_coordinates_of_its_placeholder()
    {
        RichKit.Manifest(Manifest2);
        var t = K.Text<UIEmojiText2>("E2", 600, 100, "a [笑] b", 28);
        K.Host.Step(2);
        Assert.Equal("a <quad size=28/> b", t.EmojiText);
        Assert.Equal(new[] { 1 }, t.EmojiByCharacter.Keys);
        var gen = t.cachedTextGenerator;
        int q = gen.characterToQuad[2];
        var mesh = RichKit.Mesh(t);
        Assert.Equal(28f, mesh[q * 4 + 1].position.x - mesh[q * 4].position.x, 3);
        var want = new[] { new Vector4(0.501953125f, 0.373046875f, 0, 0), new Vector4(0.623046875f, 0.373046875f, 0, 0), new Vector4(0.623046875f, 0.251953125f, 0, 0), new Vector4(0.501953125f, 0.251953125f, 0, 0) };
        Assert.Equal(want, mesh.Skip(q * 4).Take(4).Select(v => v.uv1));
        // Every other quad keeps an empty second coordinate.
        Assert.Equal(4, mesh.Count(v => v.uv1 != Vector4.zero));
        Assert.Empty(K.Errors);
    }

    [Fact]
    public void Repeated_emoji_each_get_their_square_and_without_rich_text_none_is_recorded()
    {
        RichKit.Manifest(Manifest2);
        var t = K.Text<UIEmojiText2>("E2", 600, 100, "[笑][笑]<b>[笑脸]</b>[开心]", 20);
        K.Host.Step(2);
        Assert.Equal(new[] { 0, 1, 2 }, t.EmojiByCharacter.Keys.OrderBy(k => k));
        var mesh = RichKit.Mesh(t);
        // Three emoji in the manifest; [开心] is a placeholder without a square.
        Assert.Equal(12, mesh.Count(v => v.uv1 != Vector4.zero));

        t.supportRichText = false;
        K.Host.Step(1);
        Assert.Empty(t.EmojiByCharacter);
        Assert.DoesNotContain(RichKit.Mesh(t), v => v.uv1 != Vector4.zero);
        Assert.True(RichKit.Mesh(t).Length / 4 > 30, "the placeholder tags show as characters");
    }

    // ---- UITextMeshPro ----------------------------------------------------------------------------

    [Fact]
    public void The_rich_text_label_draws_sprite_tags_from_the_atlas_over_font_sized_placeholders()
    {
        var t = K.Text<UITextMeshPro>("TMP", 600, 100, "", 24);
        var child = K.Rect("Sprites", 600, 100, t.transform).gameObject.AddComponent<EmojiTextSprite>();
        child.EmojiAtlas = Atlas();
        t.text = EmojiHelper.ReplaceEmojiToTMPText("[爱心] hi [笑脸]<br>[生气] <sprite=x>");
        K.Host.Step(2);
        Assert.Equal("<sprite=0> hi <sprite=1>\n<sprite=55> <sprite=x>", t.text);
        var sv = RichKit.Mesh(child);
        Assert.Equal(8, sv.Length);                // emoji_55 is not in the test atlas: no picture, still a blank place
        var mesh = RichKit.Mesh(t);
        var gen = t.cachedTextGenerator;
        int q0 = gen.characterToQuad[t.GeneratorText.IndexOf("<quad", StringComparison.Ordinal)];
        Assert.Equal(mesh[q0 * 4 + 3].position, sv[0].position);
        Assert.Equal(mesh[q0 * 4 + 1].position, sv[2].position);
        Assert.Equal(24f, sv[2].position.x - sv[0].position.x, 3);
        Assert.Equal(3, mesh.Where((v, i) => i % 4 == 0 && v.uv0 == Vector4.zero && mesh[i + 1].position.x - v.position.x > 20).Count());
        Assert.Equal(new Vector4(0, 0, 0, 0), sv[0].uv0);       // emoji_0: the lower left square
    }

    [Fact]
    public void The_rich_text_label_logs_an_empty_id_unless_told_to_ignore_it()
    {
        var t = K.Text<UITextMeshPro>("TMP", 600, 100, "keep");
        t.SetText("");
        Assert.Contains(K.Errors, e => e.Contains("<UITextMeshPro> textID为空，请检查数据表！"));
        int n = K.Errors.Count();
        t.ignoreTextIdError = true;
        t.SetText("");
        Assert.Equal(n, K.Errors.Count());
        Assert.Equal("keep", t.text);
    }

    [Fact]
    public void Atlas_text_and_rich_text_label_take_long_texts_odd_halves_and_unknown_sprites_without_error()
    {
        RichKit.Manifest(Manifest2);
        var sb = new System.Text.StringBuilder();
        while (sb.Length < 100_000) sb.Append("\ud83d[笑]<color=#ff0000>[笑脸]</color>\udc00 [面无表情][五个字的词] <sprite=3><sprite=99999>\n");
        var t2 = K.Text<UIEmojiText2>("E2", 600, 300, sb.ToString(), 20);
        var tmp = K.Text<UITextMeshPro>("TMP", 600, 300, sb.ToString(), 20);
        var child = K.Rect("Sprites", 600, 300, tmp.transform).gameObject.AddComponent<EmojiTextSprite>();
        child.EmojiAtlas = Atlas();
        K.Host.Step(2);
        Assert.True(RichKit.Mesh(t2).Count(v => v.uv1 != Vector4.zero) > 0);
        Assert.True(RichKit.Mesh(child).Length > 0);
        Assert.Empty(K.Errors);
    }
}
