using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.richtext;

/// <summary>The text mesh modifiers: what each writes into the mesh of a known text, worked from their formulas.</summary>
public class EffectTests : IDisposable
{
    readonly RichKit K = new(frameStep: 0.05);
    public void Dispose() => K.Dispose();

    /// <summary>A module that keeps the events it is told.</summary>
    sealed class RecordingMod : UIMod
    {
        public readonly List<(int id, int control)> Events = new();
        public override void OnEvent(int eventID, int controlID, object? value) => Events.Add((eventID, controlID));
    }

    UIText Text(string s, TextAnchor anchor = TextAnchor.MiddleLeft, float w = 400, float h = 200, int size = 20)
    {
        var t = K.Text<UIText>("T", w, h, s, size);
        t.alignment = anchor;
        K.Host.Step(2);
        return t;
    }

    /// <summary>
    /// The x shift of each source character's quad between two meshes of the same text; a mesh rebuilt
    /// from a triangle stream (<paramref name="stride"/> 6) holds six vertices per quad.
    /// </summary>
    static float[] Shifts(UIText t, UIVertex[] before, UIVertex[] after, string chars, int stride = 4)
    {
        var map = t.cachedTextGenerator.characterToQuad;
        return chars.Select(c => t.text.IndexOf(c)).Select(i => after[map[i] * stride].position.x - before[map[i] * 4].position.x).ToArray();
    }

    // ---- spacing -------------------------------------------------------------------------------------

    [Theory]
    [InlineData(TextAnchor.MiddleLeft, 0f, 10f, 20f)]
    [InlineData(TextAnchor.UpperCenter, -10f, 0f, 10f)]
    [InlineData(TextAnchor.LowerRight, -20f, -10f, 0f)]
    public void CharSpacing_moves_the_letters_of_a_line_by_the_spacing_around_its_aligned_point(TextAnchor anchor, float a, float b, float c)
    {
        var t = Text("abc", anchor);
        var before = RichKit.Mesh(t);
        t.gameObject.AddComponent<CharSpacing>().spacing = 10f;
        K.Host.Step(1);
        Assert.Equal(new[] { a, b, c }, Shifts(t, before, RichKit.Mesh(t), "abc", 6));
    }

    [Fact]
    public void CharSpacing_numbers_the_characters_of_each_line_from_zero()
    {
        var t = Text("ab\ncd");
        var before = RichKit.Mesh(t);
        t.gameObject.AddComponent<CharSpacing>().spacing = 10f;
        K.Host.Step(1);
        Assert.Equal(new[] { 0f, 10f, 0f, 10f }, Shifts(t, before, RichKit.Mesh(t), "abcd", 6));
        Assert.Equal(2, t.GetComponent<CharSpacing>()!.dic.Count);
    }

    [Theory]
    [InlineData(TextAnchor.MiddleRight, -20f, -10f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, -10f, 0f, 10f)]
    [InlineData(TextAnchor.UpperLeft, 0f, 10f, 20f)]
    public void UITextSpacing_moves_letters_by_their_place_in_the_string_line(TextAnchor anchor, float a, float b, float c)
    {
        var t = Text("abc", anchor);
        var before = RichKit.Mesh(t);
        t.gameObject.AddComponent<UITextSpacing>().Spacing = 10f;
        K.Host.Step(1);
        Assert.Equal(new[] { a, b, c }, Shifts(t, before, RichKit.Mesh(t), "abc"));
    }

    [Fact]
    public void UITextSpacing_counts_the_line_feed_in_every_line_but_the_last()
    {
        // Centred, spacing 10: line "ab" with its line feed has C = 17, so −C/12 + 0.5 puts a and b at −5 and 5;
        // the last line "cd" has C = 11 + 6: −5 and 5 as well.
        var t = Text("ab\ncd", TextAnchor.MiddleCenter);
        var before = RichKit.Mesh(t);
        t.gameObject.AddComponent<UITextSpacing>().Spacing = 10f;
        K.Host.Step(1);
        Assert.Equal(new[] { -5f, 5f, -5f, 5f }, Shifts(t, before, RichKit.Mesh(t), "abcd"));
    }

    [Fact]
    public void VirticalText_puts_lines_in_columns_from_the_right_and_characters_downward()
    {
        var t = Text("ab\ncd", TextAnchor.UpperLeft, 200, 300, 30);
        t.gameObject.AddComponent<VirticalText>();
        K.Host.Step(1);
        var m = RichKit.Mesh(t);
        var map = t.cachedTextGenerator.characterToQuad;
        Vector3 Centre(int ci) => (m[map[ci] * 4].position + m[map[ci] * 4 + 2].position) * 0.5f;
        Assert.Equal(new Vector3(85, 135, 0), Centre(0));
        Assert.Equal(new Vector3(85, 105, 0), Centre(1));
        Assert.Equal(new Vector3(55, 135, 0), Centre(3));
        Assert.Equal(new Vector3(55, 105, 0), Centre(4));
    }

    // ---- colours -----------------------------------------------------------------------------------

    static Gradient Keys(params (Color c, float t)[] keys)
    {
        var g = new Gradient();
        g.SetKeys(keys.Select(k => new GradientColorKey(k.c, k.t)).ToArray(), new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1) });
        return g;
    }

    [Fact]
    public void GradientColor_with_two_keys_colours_each_glyph_red_on_top_and_blue_at_the_bottom()
    {
        var t = Text("H");
        var before = RichKit.Mesh(t);
        var gc = t.gameObject.AddComponent<GradientColor>();
        gc.gradient = Keys((Color.red, 0f), (Color.blue, 1f));
        t.SetVerticesDirty();
        K.Host.Step(1);
        var (v, idx) = t.canvasRenderer.GetMesh();
        Assert.Equal(6, v.Length);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, idx);
        Assert.Equal(new[] { before[0].position, before[1].position, before[2].position, before[2].position, before[3].position, before[0].position }, v.Select(x => x.position));
        Color32 red = Color.red, blue = Color.blue;
        Assert.Equal(new[] { red, red, blue, blue, blue, red }, v.Select(x => x.color));
    }

    [Fact]
    public void GradientColor_with_three_keys_cuts_each_glyph_into_two_bands_at_the_middle_key()
    {
        var t = Text("H");
        var q = RichKit.Mesh(t);
        var gc = t.gameObject.AddComponent<GradientColor>();
        gc.gradient = Keys((Color.red, 0f), (Color.green, 0.5f), (Color.blue, 1f));
        t.SetVerticesDirty();
        K.Host.Step(1);
        var v = RichKit.Mesh(t);
        Assert.Equal(12, v.Length);
        var midL = Vector3.Lerp(q[0].position, q[3].position, 0.5f);
        var midR = Vector3.Lerp(q[1].position, q[2].position, 0.5f);
        Color32 red = Color.red, green = Color.green, blue = Color.blue;
        Assert.Equal(new[] { q[0].position, q[1].position, midR, midR, midL, q[0].position }, v.Take(6).Select(x => x.position));
        Assert.Equal(new[] { red, red, green, green, green, red }, v.Take(6).Select(x => x.color));
        Assert.Equal(new[] { midL, midR, q[2].position, q[2].position, q[3].position, midL }, v.Skip(6).Select(x => x.position));
        Assert.Equal(new[] { green, green, blue, blue, blue, green }, v.Skip(6).Select(x => x.color));
        // The cut vertices carry the texture coordinate halfway down the glyph.
        Assert.Equal(Vector4.Lerp(q[1].uv0, q[2].uv0, 0.5f), v[2].uv0);
    }

    [Fact]
    public void GradientColor_with_one_key_leaves_no_geometry_and_multiplies_when_asked()
    {
        var t = Text("Hi");
        var gc = t.gameObject.AddComponent<GradientColor>();
        gc.gradient = Keys((Color.red, 0f));
        t.SetVerticesDirty();
        K.Host.Step(1);
        Assert.Empty(RichKit.Mesh(t));
        gc.gradient = Keys((new Color(0.5f, 1f, 1f, 1f), 0f), (Color.white, 1f));
        gc.isMultiplyTextColor = true;
        t.color = new Color(1f, 0.5f, 1f, 1f);
        K.Host.Step(1);
        // (128 × 255) / 256 = 127, (255 × 128) / 256 = 127, 255 × 255 / 256 = 254.
        Assert.Equal(new Color32(127, 127, 254, 254), RichKit.Mesh(t)[0].color);
        Assert.Equal(new Color32(127, 127, 254, 254), GradientColor.Multiply(new Color32(128, 255, 255, 255), new Color32(255, 128, 255, 255)));
    }

    [Fact]
    public void TwoColourGradient_shades_each_quad_or_the_whole_text()
    {
        var t = Text("ab\ncd");
        var g = t.gameObject.AddComponent<TwoColourGradient>();
        Color32 w = new(255, 255, 255, 255), k = new(0, 0, 0, 255);
        K.Host.Step(1);
        var m = RichKit.Mesh(t);
        Assert.Equal(new[] { w, w, k, k }, m.Take(4).Select(v => v.color));
        g.SetGradientDirection(GradientDirection.Horizontal);
        t.SetVerticesDirty(); K.Host.Step(1);
        Assert.Equal(new[] { w, k, k, w }, RichKit.Mesh(t).Take(4).Select(v => v.color));

        g.SetGradientDirection(GradientDirection.Vertical);
        g.SetGradientMode(TwoColourGradient.GradientMode.Segment);
        g.SetColor(new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255));
        K.Host.Step(1);
        m = RichKit.Mesh(t);
        Assert.Equal(new Color32(255, 0, 0, 255), m[0].color);               // the first line's top
        Assert.Equal(new Color32(0, 0, 255, 255), m[^2].color);              // the last line's bottom
        float f = (m[^2].position.y - m[^1].position.y);
        Assert.Equal(0f, f);
        // In between: t of a vertex's height, truncated per channel.
        var mid = m[3];
        float tt = (mid.position.y - m[^2].position.y) / (m[0].position.y - m[^2].position.y);
        Assert.Equal(new Color32((byte)(tt * 255), 0, (byte)(255 - tt * 255), 255), mid.color);
    }

    [Fact]
    public void OutLineEx_eight_way_puts_eight_coloured_copies_behind_the_glyph()
    {
        var t = Text("H");
        var q = RichKit.Mesh(t);
        var o = t.gameObject.AddComponent<OutLineEx>();
        o.type = OutLineType.OutLine8;
        o.effectColor = new Color(0f, 1f, 0f, 1f);
        o.effectDistance = new Vector2(2f, 3f);
        K.Host.Step(1);
        var v = RichKit.Mesh(t);
        Assert.Equal(9 * 6, v.Length);
        var offsets = new[] { (2, 3), (2, -3), (-2, 3), (-2, -3), (2, 0), (-2, 0), (0, 3), (0, -3) };
        for (int c = 0; c < 8; c++)
        {
            Assert.Equal(q[0].position + new Vector3(offsets[c].Item1, offsets[c].Item2, 0), v[c * 6].position);
            Assert.Equal(new Color32(0, 255, 0, 255), v[c * 6].color);
        }
        Assert.Equal(q[0].position, v[48].position);
        Assert.Equal(q[0].color, v[48].color);
        // One-sided kinds: a single copy; the downward kind is the left one.
        foreach (var (type, dx, dy) in new[] { (OutLineType.OutLineLeft, -2, 3), (OutLineType.OutLineRight, 2, 3), (OutLineType.OutLineTop, 2, -3), (OutLineType.OutLineDown, -2, 3) })
        {
            o.type = type;
            t.SetVerticesDirty(); K.Host.Step(1);
            v = RichKit.Mesh(t);
            Assert.Equal(12, v.Length);
            Assert.Equal(q[0].position + new Vector3(dx, dy, 0), v[0].position);
        }
    }

    [Fact]
    public void Every_modifier_on_an_empty_text_leaves_an_empty_mesh_without_error()
    {
        var t = Text("");
        t.gameObject.AddComponent<CharSpacing>();
        t.gameObject.AddComponent<UITextSpacing>();
        t.gameObject.AddComponent<VirticalText>();
        t.gameObject.AddComponent<GradientColor>();
        t.gameObject.AddComponent<TwoColourGradient>().Mode = TwoColourGradient.GradientMode.Segment;
        t.gameObject.AddComponent<OutLineEx>();
        t.gameObject.AddComponent<UITypeWriter>();
        t.gameObject.AddComponent<FontExtendController>();
        K.Host.Step(2);
        Assert.Empty(RichKit.Mesh(t));
        t.text = "now with text\nand lines";
        K.Host.Step(2);
        Assert.Empty(K.Errors);
    }

    // ---- typewriter -------------------------------------------------------------------------------

    (UIText text, UITypeWriter tw, RecordingMod mod) Writer(string s)
    {
        var mod = K.Rect("Win", 720, 1280).gameObject.AddComponent<RecordingMod>();
        var t = K.Text<UIText>("T", 600, 100, s);
        t.transform.SetParent(mod.transform, false);
        var tw = t.gameObject.AddComponent<UITypeWriter>();
        tw.charsPerSecond = 10; tw.delay = 0.5f; tw.controlID = 3;
        return (t, tw, mod);
    }

    static int Shown(UIText t) => RichKit.Mesh(t).Count(v => v.color.a == 255 && v.uv0 != Vector4.zero) / 4;

    [Fact]
    public void The_typewriter_waits_its_delay_then_shows_a_character_per_step_and_reports_the_end_once()
    {
        var (t, tw, mod) = Writer("Hello there!");   // eleven visible characters and a space
        var steps = new List<int>();
        tw.onText = n => steps.Add(n);
        K.Host.Step(1);
        tw.Play();
        K.Host.Step(9);                               // 0.45 s
        Assert.Empty(steps);
        Assert.Equal(0, Shown(t));
        Assert.Equal(44, tw._Vtx!.Count);             // the space's quad is not counted
        K.Host.RunUntil(() => mod.Events.Count > 0, "the end event", 100);
        Assert.Equal(Enumerable.Range(1, 11), steps);
        Assert.Equal(11, Shown(t));
        Assert.Equal((101, 3), Assert.Single(mod.Events));
        K.Host.Step(20);
        Assert.Single(mod.Events);
    }

    [Fact]
    public void Finish_shows_everything_at_once_and_a_second_finish_does_nothing()
    {
        var (t, tw, mod) = Writer("abcdef");
        K.Host.Step(1);
        tw.Play();
        K.Host.Step(13);
        Assert.InRange(Shown(t), 1, 5);
        tw.Finish();
        K.Host.Step(1);
        Assert.Equal(6, Shown(t));
        Assert.Single(mod.Events);
        tw.Finish();
        Assert.Single(mod.Events);
    }

    [Fact]
    public void A_text_changed_mid_reveal_goes_on_revealing_the_new_text_and_a_failing_step_callback_is_logged()
    {
        var (t, tw, mod) = Writer("a long first text here");
        tw.onText = n => { if (n == 2) throw new InvalidOperationException("step failed"); };
        K.Host.Step(1);
        tw.Play();
        K.Host.Step(14);
        t.text = "xy";
        K.Host.RunUntil(() => mod.Events.Count > 0, "the end event", 200);
        Assert.Equal(2, Shown(t));
        Assert.Contains(K.Errors, e => e.Contains("step failed"));
        Assert.DoesNotContain(K.Errors, e => !e.Contains("step failed"));
    }

    [Fact]
    public void A_typewriter_never_started_hides_its_text_once_it_has_a_vertex_list()
    {
        var (t, _, _) = Writer("hidden");
        K.Host.Step(2);
        Assert.Equal(0, Shown(t));
    }

    // ---- shine -------------------------------------------------------------------------------------

    [Fact]
    public void FontExtendController_points_normals_away_from_each_glyph_centre_and_without_a_UI_camera_leaves_the_material()
    {
        var t = Text("Hi");
        var mat = new Material(Shader.Find("UI/Default"));
        mat.SetVector("_MaskTex_ST", new Vector4(0.5f, 1, 0, 0));
        t.material = mat;
        var fx = t.gameObject.AddComponent<FontExtendController>();
        K.Host.Step(2);
        var s = RichKit.Mesh(t);
        for (int g = 0; g + 6 <= s.Length; g += 6)
        {
            var c = (s[g].position + s[g + 2].position) * 0.5f;
            for (int k = 0; k < 6; k++)
            {
                var d = s[g + k].position - c;
                Assert.Equal(d.normalized.x, s[g + k].normal.x, 4);
                Assert.Equal(d.normalized.y, s[g + k].normal.y, 4);
            }
        }
        fx.Shine(0.5f);
        K.Host.Step(2);
        Assert.False(mat.HasProperty("_KeyPos"));
    }

    [Fact]
    public void FontExtendController_feeds_the_shine_its_screen_rectangle_and_mask_offset_through_the_UI_camera()
    {
        var rootGo = new GameObject("UIRoot");
        rootGo.AddComponent<UIRoot>();
        var camGo = new GameObject("UICamera");
        camGo.transform.SetParent(rootGo.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 640;
        camGo.transform.position = new Vector3(360, 640, -100);
        var t = Text("Shine", TextAnchor.MiddleCenter, 200, 50);
        var mat = new Material(Shader.Find("UI/Default"));
        mat.SetVector("_MaskTex_ST", new Vector4(0.5f, 1, 0, 0));
        t.material = mat;
        var fx = t.gameObject.AddComponent<FontExtendController>();
        K.Host.Step(2);
        fx.Shine(0.5f);
        K.Host.Step(1);
        // The rect (200 × 50 at the canvas centre) seen by a camera over the same space: corners at ±100, ±25 from the screen centre.
        var key = mat.GetVector("_KeyPos");
        Assert.Equal(-100f, key.x, 1); Assert.Equal(-25f, key.y, 1); Assert.Equal(200f, key.z, 1); Assert.Equal(50f, key.w, 1);
        Assert.Equal(1f + (-1f - 0.5f) * 0.5f, mat.GetFloat("_MaskOffsetX"), 4);
        fx.Shine(7f);
        K.Host.Step(1);
        Assert.Equal(-0.5f, mat.GetFloat("_MaskOffsetX"), 4);
    }
}
