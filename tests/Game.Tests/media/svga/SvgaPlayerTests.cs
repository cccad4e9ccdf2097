using Assets.SvgaPlayer;
using Google.Protobuf;
using Platform;
using Platform.Testing;
using Platform.UI;
using Svga;
using Xunit;

namespace Game.Tests.media.svga;

/// <summary>The SVGA player on movies built in the tests, on a manual clock stepping 0.04 s per frame (one movie frame).</summary>
public sealed class SvgaPlayerTests : IDisposable
{
    readonly HeadlessHost m_Host = new(frameStep: 0.04);
    readonly Canvas m_Canvas;

    public SvgaPlayerTests()
    {
        m_Canvas = MovieKit.Canvas();
        FilePathName.ResetForTests();
    }

    public void Dispose()
    {
        SvgaPlayer.MaxInflatedBytes = 64L * 1024 * 1024;
        SvgaPlayer.MaxImageSide = 4096;
        SvgaPlayer.MaxMoviePixels = SvgaPlayer.DefaultMaxMoviePixels;
        m_Host.Dispose();
    }

    SvgaPlayer Loaded(MovieEntity movie, float scale = 1)
    {
        var p = MovieKit.Player(m_Canvas.transform, scale);
        p.LoadSvgaFileData(new MemoryStream(MovieKit.File(movie)));
        return p;
    }

    static ShaderPropertyController Controller(SvgaPlayer p, string key) =>
        p.transform.Find(key)!.GetComponent<ShaderPropertyController>()!;

    [Fact]
    public void Loading_builds_one_top_left_anchored_image_per_sprite_in_drawing_order_sized_to_its_picture()
    {
        var p = Loaded(MovieKit.Moving(3, 10));
        Assert.Equal(new Vector2(300, 200), ((RectTransform)p.transform).sizeDelta);
        Assert.Equal(new[] { "img0", "img1", "img2" }, Enumerable.Range(0, p.transform.childCount).Select(i => p.transform.GetChild(i).name));
        var rt = (RectTransform)p.transform.GetChild(1);
        Assert.Equal(new Vector2(0, 1), rt.pivot);
        Assert.Equal(new Vector2(0, 1), rt.anchorMin);
        Assert.Equal(new Vector2(9, 7), rt.sizeDelta);
        var img = rt.GetComponent<SvgaSpriteImage>()!;
        Assert.False(img.raycastTarget);
        Assert.NotSame(p.m, img.material);
        Assert.Equal(3, p._subSpritesList.Count);
        Assert.Equal(10, p.TotalFrame);
    }

    // The first step runs inside Play with the last frame's 0.04 s, so frame 5 becomes 6 at once; index 10
    // (one past the end) is drawn by no sprite, and the wrap lands on 0 and advances in the same step.
    [Theory]
    [InlineData(0, 6, 6)]
    [InlineData(3, 9, 9)]
    [InlineData(4, 10, 9)]
    [InlineData(5, 1, 1)]
    [InlineData(7, 3, 3)]
    public void Endless_play_starts_at_frame_five_advances_one_frame_per_step_and_wraps_to_zero(int steps, int clockFrame, int expectedFrame)
    {
        var p = Loaded(MovieKit.Moving(2, 10));
        m_Host.Frame();
        p.Play(0, null);
        m_Host.Step(steps);
        Assert.Equal(clockFrame, p.CurrentFrame);
        var c = Controller(p, "img1");
        // Sprite 1 at frame f: tx = 20 + 10 f, ty = 5 f, alpha (f + 1) / 10.
        Assert.Equal(new[] { 1f, 0, 0, 1, 20 + 10 * expectedFrame, 5 * expectedFrame }, c._matrix32);
        Assert.Equal((expectedFrame + 1) / 10f, c._alpha, 5);
        var img = c.GetComponent<Image>()!;
        Assert.Equal((expectedFrame + 1) / 10f, img.color.a, 5);
        var world = c.transform.position;
        var expected = ShaderPropertyController.Compose(c._matrix32, 1, new Vector2(300, 200),
            new Vector2(AppConst.designHeight / 10f * world.x, AppConst.designHeight / 10f * world.y));
        Assert.Equal(expected, img.material.GetMatrix("_Matrix32"));
    }

    [Fact]
    public void The_composed_matrix_translates_scales_about_the_view_box_centre_and_flips_the_y_offset()
    {
        var m = ShaderPropertyController.Compose(new float[] { 1, 0, 0, 1, 30, 40 }, 0.5f, new Vector2(200, 100), new Vector2(7, 9));
        // A vertex at the sprite origin p lands at p + (W/2 (1 - s) + s tx, -(1 - s) H / 2 - s ty).
        var q = m.MultiplyPoint3x4(new Vector3(7, 9, 0));
        Assert.Equal(7 + 50 + 15, q.x, 4);
        Assert.Equal(9 - 25 - 20, q.y, 4);
        var r = m.MultiplyPoint3x4(new Vector3(7 + 10, 9 - 10, 0));
        Assert.Equal(q.x + 5, r.x, 4);
        Assert.Equal(q.y - 5, r.y, 4);
    }

    [Fact]
    public void Drawn_vertices_follow_the_frame_transform()
    {
        var p = Loaded(MovieKit.Moving(1, 10));
        m_Host.Frame();
        p.Play(0, null);
        m_Host.Step(2);
        var img = p.transform.GetChild(0).GetComponent<SvgaSpriteImage>()!;
        using var vh = new VertexHelper();
        img.PopulateMeshForTest(vh);
        var v = new UIVertex();
        var xs = new List<float>(); var ys = new List<float>();
        for (int i = 0; i < vh.currentVertCount; i++) { vh.PopulateUIVertex(ref v, i); xs.Add(v.position.x); ys.Add(v.position.y); }
        // Frame 8: tx 80, ty 40; picture 8 x 6 below the top-left origin.
        Assert.Equal(80, xs.Min(), 3);
        Assert.Equal(88, xs.Max(), 3);
        Assert.Equal(-40, ys.Max(), 3);
        Assert.Equal(-46, ys.Min(), 3);
    }

    [Fact]
    public void Opposite_signs_of_a_and_d_negate_b_and_c_and_a_frame_without_transform_keeps_the_previous_one()
    {
        var movie = MovieKit.Moving(1, 3);
        var frames = movie.Sprites[0].Frames;
        frames[0] = MovieKit.Frame(1, a: 1, b: 0.5f, c: 0.25f, d: -1, tx: 3, ty: 4);
        frames[1] = new FrameEntity { Alpha = 0.5f };
        var p = Loaded(movie);
        m_Host.Frame();
        var c = Controller(p, "img0");
        c.DrawFrame(0, 1);
        Assert.Equal(new[] { 1f, -0.5f, -0.25f, -1, 3, 4 }, c._matrix32);
        c.DrawFrame(1, 1);
        Assert.Equal(new[] { 1f, -0.5f, -0.25f, -1, 3, 4 }, c._matrix32);
        Assert.Equal(0.5f, c._alpha);
    }

    [Fact]
    public void Frames_with_a_clip_path_are_left_out_so_later_frames_move_up()
    {
        var movie = MovieKit.Moving(1, 4);
        movie.Sprites[0].Frames[1].ClipPath = "M0 0 L10 10";
        var p = Loaded(movie);
        m_Host.Frame();
        var c = Controller(p, "img0");
        Assert.Equal(3, c.frameEntities.Count);
        c.DrawFrame(1, 1);
        Assert.Equal(20f, c._matrix32[4]);
        c.DrawFrame(3, 1);
        Assert.Equal(20f, c._matrix32[4]);
    }

    [Fact]
    public void A_sprite_without_picture_gets_no_object_and_a_sprite_with_fewer_frames_is_skipped_past_its_end()
    {
        var movie = MovieKit.Moving(2, 10);
        movie.Sprites.Add(new SpriteEntity { ImageKey = "missing", Frames = { MovieKit.Frame(1) } });
        while (movie.Sprites[1].Frames.Count > 3) movie.Sprites[1].Frames.RemoveAt(3);
        var p = Loaded(movie);
        Assert.Null(p.transform.Find("missing"));
        m_Host.Frame();
        p.Play(0, null);
        m_Host.Step(3);
        Assert.Equal(20f, Controller(p, "img1")._matrix32[4]); // frames 6 to 9 are past its end: still frame 0 from the start
        Assert.Equal(90f, Controller(p, "img0")._matrix32[4]);
    }

    [Fact]
    public void One_pass_of_a_three_frame_movie_wraps_at_once_and_calls_back_without_drawing()
    {
        var p = Loaded(MovieKit.Moving(1, 3));
        m_Host.Frame();
        int calls = 0;
        p.Play(1, () => calls++);
        Assert.Equal(1, calls);
        Assert.Equal(1, p.PlayedCount);
        Assert.False(p._isPlaying);
        m_Host.Step(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_negative_count_draws_the_last_two_frames_one_frame_apart_and_calls_back()
    {
        var p = Loaded(MovieKit.Moving(1, 10));
        m_Host.Frame();
        int calls = 0;
        p.Play(-1, () => calls++);
        var c = Controller(p, "img0");
        Assert.Equal(80f, c._matrix32[4]);
        Assert.Equal(0, calls);
        m_Host.Frame();
        Assert.Equal(90f, c._matrix32[4]);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Two_passes_call_back_once_at_the_end_and_play_while_playing_changes_nothing()
    {
        var p = Loaded(MovieKit.Moving(1, 10));
        m_Host.Frame();
        int first = 0, second = 0;
        p.Play(2, () => first++);
        p.Play(5, () => second++);
        Assert.Equal(2, p.LoopCount);
        m_Host.RunUntil(() => first > 0, "two passes", 40);
        Assert.Equal(0, second);
        Assert.Equal(2, p.PlayedCount);
        // 5 frames of the first pass, then 10: the callback comes on the 16th step (the wrap of the second pass).
        Assert.False(p._isPlaying);
    }

    [Fact]
    public void Queued_pictures_replace_layers_at_the_next_load_the_later_of_two_wins_and_the_queue_empties()
    {
        var p = MovieKit.Player(m_Canvas.transform);
        p.SetImage(MovieKit.Png(20, 10, new Color32(255, 0, 0, 255)), "img0");
        p.SetImage(MovieKit.Png(30, 12, new Color32(0, 0, 255, 255)), "img0");
        p.LoadSvgaFileData(new MemoryStream(MovieKit.File(MovieKit.Moving(1, 5))));
        Assert.Empty(p.ReplaceImages);
        var tex = (Texture2D)p.SpriteImages["img0"].texture;
        Assert.Equal((30, 12), (tex.width, tex.height));
        Assert.Equal(new Vector2(30, 12), ((RectTransform)p.transform.GetChild(0)).sizeDelta);
        Assert.False(tex.isReadable);
    }

    [Fact]
    public void A_text_layer_is_rendered_into_the_layer_picture()
    {
        var p = MovieKit.Player(m_Canvas.transform);
        p.SetText(new TextConfig { Font = Font.defaultFont, Text = "Wren", TextColor = new Color(1, 0, 0, 1) }, "img0");
        p.SetText(new TextConfig { Font = Font.defaultFont, Text = "   " }, "img1");
        p.LoadSvgaFileData(new MemoryStream(MovieKit.File(MovieKit.Moving(2, 5))));
        Assert.Equal("texture_text_to_Texture", p.SpriteImages["img0"].texture.name);
        Assert.Equal("img1", p.SpriteImages["img1"].texture.name); // spaces only: nothing replaced
    }

    [Fact]
    public void Clear_drops_the_movie_but_leaves_the_sprite_objects_and_stops_the_clock()
    {
        var p = Loaded(MovieKit.Moving(2, 10));
        m_Host.Frame();
        p.Play(0, null);
        p.Clear();
        Assert.Null(p.MovieEntity);
        Assert.Equal(0, p.TotalFrame);
        Assert.Empty(p.SpriteImages);
        Assert.Equal(2, p.transform.childCount);
        m_Host.Step(3);
        Assert.False(p._isPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clearing_or_replacing_a_playing_movie_ends_its_frame_task_without_its_callback(bool replace)
    {
        var p = Loaded(MovieKit.Moving(1, 10));
        m_Host.Frame();
        int old = 0, fresh = 0;
        p.Play(1, () => old++);
        m_Host.Step(2);
        if (replace)
        {
            // A new movie loaded (the owner plays it later): the old task must not play it to its end.
            p.LoadSvgaFileData(new MemoryStream(MovieKit.File(MovieKit.Moving(1, 10))));
            m_Host.Step(30);
            Assert.Equal(0, old);
            p.Play(1, () => fresh++);
        }
        else p.Clear();
        m_Host.Step(30);
        Assert.Equal(0, old);
        Assert.Equal(replace ? 1 : 0, fresh);
    }

    [Fact]
    public void The_pictures_of_one_movie_share_a_pixel_budget_read_from_their_headers_before_decoding()
    {
        SvgaPlayer.MaxMoviePixels = 1000;
        var movie = MovieKit.Moving(0, 4);
        foreach (var key in new[] { "a", "b", "c" })
        {
            movie.Images[key] = ByteString.CopyFrom(MovieKit.Png(20, 20, new Color32(9, 9, 9, 255)));
            movie.Sprites.Add(new SpriteEntity { ImageKey = key, Frames = { MovieKit.Frame(1) } });
        }
        using var log = new LogRecorder();
        var p = Loaded(movie);
        Assert.Equal((20, 20), (p.SpriteImages["a"].texture.width, p.SpriteImages["a"].texture.height));
        Assert.Equal((20, 20), (p.SpriteImages["b"].texture.width, p.SpriteImages["b"].texture.height));
        Assert.Equal((1, 1), (p.SpriteImages["c"].texture.width, p.SpriteImages["c"].texture.height)); // 1200 > 1000
        Assert.Equal(3, p.transform.childCount);
        Assert.Single(log.Texts(LogType.Error, LogType.Warning), e => e.Contains("pixel budget"));
    }

    [Fact]
    public void A_tiny_movie_of_eight_huge_pictures_stays_under_its_memory_bound()
    {
        // Eight 4096 x 4096 pictures (a few kilobytes of PNG each) would take 512 MiB as RGBA.
        var movie = MovieKit.Moving(0, 2);
        var huge = ByteString.CopyFrom(MovieKit.Png(4096, 4096, new Color32(0, 0, 0, 0)));
        for (int i = 0; i < 8; i++)
        {
            movie.Images["k" + i] = huge;
            movie.Sprites.Add(new SpriteEntity { ImageKey = "k" + i, Frames = { MovieKit.Frame(1) } });
        }
        var file = MovieKit.File(movie);
        var p = MovieKit.Player(m_Canvas.transform);
        long before = GC.GetAllocatedBytesForCurrentThread();
        p.LoadSvgaFileData(new MemoryStream(file));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(allocated, 0, 4L * SvgaPlayer.MaxMoviePixels + (16 << 20));
    }

    [Fact]
    public void Pictures_that_do_not_decode_or_are_too_large_leave_a_one_pixel_sprite_and_the_sprite_is_still_built()
    {
        var movie = MovieKit.Moving(2, 4);
        movie.Images["img0"] = Google.Protobuf.ByteString.CopyFromUtf8("not a picture");
        SvgaPlayer.MaxImageSide = 8;
        movie.Images["img1"] = Google.Protobuf.ByteString.CopyFrom(MovieKit.Png(9, 4, new Color32(1, 2, 3, 255)));
        var p = Loaded(movie);
        Assert.Equal((1, 1), (p.SpriteImages["img0"].texture.width, p.SpriteImages["img0"].texture.height));
        Assert.Equal((1, 1), (p.SpriteImages["img1"].texture.width, p.SpriteImages["img1"].texture.height));
        Assert.Equal(2, p.transform.childCount);
    }

    [Fact]
    public void A_body_that_inflates_beyond_the_limit_is_refused()
    {
        SvgaPlayer.MaxInflatedBytes = 1 << 20;
        var bomb = MovieKit.Compress(new byte[8 << 20]);
        var p = MovieKit.Player(m_Canvas.transform);
        Assert.Throws<InvalidDataException>(() => p.LoadSvgaFileData(new MemoryStream(bomb)));
        Assert.Null(p.MovieEntity);
        Assert.Null(p.InflatedBytes);
    }

    [Fact]
    public void Mutated_movies_fail_only_with_decode_errors_and_never_leave_a_half_loaded_player()
    {
        var good = MovieKit.File(MovieKit.Moving(3, 8));
        var rng = new Random(23);
        var p = MovieKit.Player(m_Canvas.transform);
        int failures = 0;
        for (int i = 0; i < 300; i++)
        {
            var bad = (byte[])good.Clone();
            switch (i % 3)
            {
                case 0: for (int k = 0; k < 4; k++) bad[rng.Next(2, bad.Length)] ^= (byte)rng.Next(1, 256); break;
                case 1: Array.Resize(ref bad, rng.Next(0, bad.Length)); break;
                default:
                    var body = MovieKit.Moving(3, 8).ToByteArray();
                    for (int k = 0; k < 3; k++) body[rng.Next(body.Length)] = (byte)rng.Next(256);
                    bad = MovieKit.Compress(body);
                    break;
            }
            try { p.LoadSvgaFileData(new MemoryStream(bad)); }
            catch (Exception e) when (e is InvalidDataException or InvalidProtocolBufferException) { failures++; Assert.Null(p.MovieEntity); }
            Utils.ClearChild(p.transform);
        }
        Assert.True(failures > 0);
    }
}
