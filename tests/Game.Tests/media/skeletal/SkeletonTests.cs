using Platform;
using Platform.Skeletal;
using Platform.Testing;
using Xunit;

namespace Game.Tests.media.skeletal;

/// <summary>The skeletal runtime on the sample character the packer authors (scale 0.01 as the shell loads it).</summary>
public sealed class SkeletonTests : IDisposable
{
    readonly HeadlessHost m_Host = new();
    static string File(string ext) => Path.Combine(Repo.Package, "media", "spine", "hero" + ext);

    public void Dispose() => m_Host.Dispose();

    static Texture2D Picture()
    {
        var t = new Texture2D(1, 1) { name = "hero" };
        Assert.True(t.LoadImage(System.IO.File.ReadAllBytes(File(".png"))));
        return t;
    }

    static SkeletonData Load(out Atlas atlas)
    {
        atlas = Atlas.Parse(System.IO.File.ReadAllText(File(".atlas")), new[] { Picture() });
        return SkeletonData.Read(System.IO.File.ReadAllText(File(".json")), atlas, 0.01f);
    }

    static Skeleton Posed(float time)
    {
        var data = Load(out _);
        var sk = new Skeleton(data);
        var state = new Platform.Skeletal.AnimationState();
        state.SetAnimation(0, data.FindAnimation("wave")!, true);
        state.Update(time);
        state.Apply(sk);
        sk.UpdateWorldTransform();
        return sk;
    }

    [Fact]
    public void The_atlas_reads_pages_and_regions_with_bounds_rotation_and_texture_coordinates_from_the_bottom()
    {
        Load(out var atlas);
        Assert.Equal(("hero.png", 128, 128), (atlas.pages[0].name, atlas.pages[0].width, atlas.pages[0].height));
        var arm = atlas.FindRegion("arm")!;
        Assert.True(arm.rotate);
        Assert.Equal((2, 66, 12, 40), (arm.x, arm.y, arm.width, arm.height));
        Assert.Equal(2 / 128f, arm.u, 5);
        Assert.Equal(42 / 128f, arm.u2, 5);
        Assert.Equal(1 - 78 / 128f, arm.v, 5);
        Assert.Equal(1 - 66 / 128f, arm.v2, 5);
    }

    // Hand computed: body (0, 4) slides 0.8 over 1 s; the arm sits at (1.6, 0.8) on it turned 90° plus its key
    // (0 → 60 linear over 0.5 s, then held until 1 s); the head at (0, 3.2) scales x 1 → 2 along a symmetric curve.
    [Theory]
    [InlineData(0.0f, 0.0f, 90f, 1.0f)]
    [InlineData(0.25f, 0.2f, 120f, 1.0f)]
    [InlineData(0.5f, 0.4f, 150f, 1.5f)]
    [InlineData(0.75f, 0.6f, 150f, 1.5f)]
    [InlineData(1.25f, 0.2f, 120f, 1.0f)]
    public void Bone_world_transforms_at_chosen_times_match_values_worked_by_hand(float time, float bodyX, float armDegrees, float headScaleAtHalf)
    {
        var sk = Posed(time);
        var body = sk.FindBone("body")!; var arm = sk.FindBone("arm")!; var head = sk.FindBone("head")!;
        Assert.Equal(bodyX, body.worldX, 4);
        Assert.Equal(4.0f, body.worldY, 4);
        Assert.Equal(bodyX + 1.6f, arm.worldX, 4);
        Assert.Equal(4.8f, arm.worldY, 4);
        float rad = armDegrees * MathF.PI / 180;
        Assert.Equal(MathF.Cos(rad), arm.a, 4);
        Assert.Equal(MathF.Sin(rad), arm.c, 4);
        Assert.Equal(-MathF.Sin(rad), arm.b, 4);
        Assert.Equal((bodyX, 7.2f), (MathF.Round(head.worldX, 4), MathF.Round(head.worldY, 4)));
        if (time is 0.5f or 0.0f) Assert.Equal(headScaleAtHalf, head.a, 4);
    }

    [Fact]
    public void Colour_and_attachment_keys_change_the_slots()
    {
        var early = Posed(0.5f);
        Assert.Equal("arm", early.FindSlot("arm")!.attachment!.name);
        var c = early.FindSlot("head")!.color;
        Assert.Equal((1f, 0.5f, 0.5f), (c.r, MathF.Round(c.g, 3), MathF.Round(c.b, 3)));
        Assert.Equal("arm_up", Posed(0.7f).FindSlot("arm")!.attachment!.name);
    }

    [Fact]
    public void A_region_stored_turned_is_sampled_turned_back_so_its_dark_top_band_is_at_the_top()
    {
        var data = Load(out var atlas);
        var att = data.defaultSkin!.GetAttachment(data.FindSlot("arm")!.index, "arm")!;
        var uv = att.UVs();
        var tex = (Texture2D)atlas.pages[0].texture!;
        // Top edge (corners 1 and 2) of the picture, just inside: dark; bottom edge: full colour.
        var top = tex.GetPixelBilinear((uv[1].x + uv[2].x) / 2 + (uv[0].x - uv[1].x) * 0.05f, (uv[1].y + uv[2].y) / 2 + (uv[0].y - uv[1].y) * 0.05f);
        var bottom = tex.GetPixelBilinear((uv[0].x + uv[3].x) / 2 - (uv[0].x - uv[1].x) * 0.05f, (uv[0].y + uv[3].y) / 2 - (uv[0].y - uv[1].y) * 0.05f);
        Assert.True(top.r < 0.6f && bottom.r > 0.85f, $"top {top} bottom {bottom}");
    }

    [Theory]
    [InlineData("{ not json", "does not parse")]
    [InlineData("{\"bones\":[{\"name\":\"root\"},{\"name\":\"a\",\"parent\":\"nobody\"}]}", "unknown parent")]
    [InlineData("{\"bones\":[{\"name\":\"root\"}],\"slots\":[{\"name\":\"s\",\"bone\":\"root\"}],\"skins\":[{\"name\":\"default\",\"attachments\":{\"s\":{\"x\":{}}}}]}", "is not in the atlas")]
    [InlineData("{\"bones\":[{\"name\":\"root\",\"x\":\"far\"}]}", "is not a number")]
    [InlineData("{\"bones\":[]}", "no bones")]
    [InlineData("{\"bones\":[{\"name\":\"root\"}],\"animations\":{\"a\":{\"bones\":{\"root\":{\"rotate\":[1]}}}}}", "key is not an object")]
    [InlineData("{\"bones\":[{\"name\":\"root\"}],\"animations\":{\"a\":{\"bones\":{\"root\":{\"rotate\":[{\"time\":0,\"curve\":[null,0,0.75,1]},{\"time\":1}]}}}}}", "is not a number")]
    [InlineData("{\"bones\":[{\"name\":\"root\",\"x\":1e400}]}", "is not a finite number")]
    [InlineData("{\"bones\":[{\"name\":\"root\",\"x\":123456789012345678901234567890123456789012}]}", "is not a finite number")]
    [InlineData("{\"bones\":[{\"name\":\"root\"}],\"animations\":{\"a\":{\"bones\":{\"root\":{\"rotate\":[{\"time\":1e39}]}}}}}", "is not a finite number")]
    [InlineData("{\"bones\":[{\"name\":\"root\"}],\"animations\":{\"a\":{\"bones\":{\"root\":{\"rotate\":[{\"time\":0,\"curve\":0.5,\"c2\":\"x\"},{\"time\":1}]}}}}}", "is not a number")]
    public void Skeleton_files_that_do_not_parse_or_name_missing_regions_fail_with_a_reason(string json, string reason)
    {
        Load(out var atlas);
        var e = Assert.Throws<FormatException>(() => SkeletonData.Read(json, atlas, 0.01f));
        Assert.Contains(reason, e.Message);
    }

    static readonly string[] s_Hostile = { "null", "[]", "{}", "[1]", "[null,0,0.75,1]", "1e400", "-1e39", "123456789012345678901234567890", "\"x\"", "true", "-1", "0" };

    [Fact]
    public void Skeleton_files_with_any_value_replaced_either_load_and_play_or_fail_with_a_format_error()
    {
        Load(out var atlas);
        var original = Newtonsoft.Json.Linq.JToken.Parse(System.IO.File.ReadAllText(File(".json")));
        var values = original.SelectTokens("$..*").ToList();
        var rng = new Random(41);
        int failed = 0, loaded = 0;
        for (int i = 0; i < 600; i++)
        {
            var copy = original.DeepClone();
            var all = copy.SelectTokens("$..*").ToList();
            for (int k = 0; k < 1 + i % 3; k++)
            {
                var victim = all[rng.Next(all.Count)];
                if (victim.Parent is null) continue;
                var hostile = Newtonsoft.Json.Linq.JToken.Parse(s_Hostile[rng.Next(s_Hostile.Length)]);
                if (victim.Parent is Newtonsoft.Json.Linq.JProperty prop) prop.Value = hostile; else victim.Replace(hostile);
                all = copy.SelectTokens("$..*").ToList();
            }
            SkeletonData data;
            try { data = SkeletonData.Read(copy.ToString(), atlas, 0.01f); }
            catch (FormatException) { failed++; continue; }
            loaded++;
            var sk = new Skeleton(data);
            foreach (var anim in data.animations)
            {
                var state = new Platform.Skeletal.AnimationState();
                state.SetAnimation(0, anim, true);
                for (int f = 0; f < 8; f++)
                {
                    state.Update(0.13f);
                    state.Apply(sk);
                    sk.UpdateWorldTransform();
                }
            }
        }
        Assert.True(failed > 0 && loaded > 0, $"{failed} failed, {loaded} loaded");
        Assert.NotEmpty(values);
    }

    [Fact]
    public void Atlas_texts_with_any_line_damaged_either_parse_or_fail_with_a_format_error()
    {
        var text = System.IO.File.ReadAllText(File(".atlas"));
        var rng = new Random(5);
        string[] junk = { "", "size: -5,-5", "xy: 99999999999, 1", "bounds: 1,2", "rotate: maybe", "  xy: 1", ":", "  size: 0, 0", "offsets: a,b,c,d", "\t" };
        for (int i = 0; i < 400; i++)
        {
            var lines = text.Split('\n').ToList();
            int at = rng.Next(lines.Count);
            if (rng.Next(2) == 0) lines[at] = junk[rng.Next(junk.Length)]; else lines.Insert(at, junk[rng.Next(junk.Length)]);
            try { Atlas.Parse(string.Join("\n", lines), new[] { Picture() }); }
            catch (FormatException) { }
        }
    }

    [Theory]
    [InlineData("page.png\nsize: 64,64\nr\n  xy: 60, 0\n  size: 10, 10\n", "outside its page")]
    [InlineData("page.png\nsize: 64,64\nr\n  xy: a, 0\n", "a number was expected")]
    [InlineData("page.png\nr\n  xy: 0, 0\n  size: 1, 1\n", "has no size")]
    public void Atlas_texts_that_do_not_parse_fail_with_a_reason(string text, string reason)
    {
        var e = Assert.Throws<FormatException>(() => Atlas.Parse(text, null));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Curves_hold_when_stepped_ease_along_a_bezier_and_run_straight_otherwise()
    {
        Assert.Equal(0f, Curve.Stepped.Apply(0.9f));
        Assert.Equal(0.3f, Curve.Linear.Apply(0.3f));
        var ease = Curve.Bezier(0.25f, 0, 0.75f, 1);
        Assert.Equal(0.5f, ease.Apply(0.5f), 4);
        Assert.True(ease.Apply(0.2f) < 0.2f && ease.Apply(0.8f) > 0.8f);
    }
}
