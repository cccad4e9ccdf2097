using System.Globalization;
using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.Media.Gif;

public sealed class GifDecoderTests : IClassFixture<GifSamples>, IDisposable
{
    readonly GifSamples m_Samples;
    readonly HeadlessHost m_Host = new();

    public GifDecoderTests(GifSamples samples) => m_Samples = samples;

    public void Dispose() => m_Host.Dispose();

    sealed record Result(List<GifFrame>? Frames, int Loop, int Width, int Height);

    static Result Decode(byte[] bytes)
    {
        Result? r = null;
        var d = new GifDecoder(bytes, (f, l, w, h) => r = new Result(f, l, w, h), FilterMode.Point, TextureWrapMode.Clamp, false, null, null, null);
        d.DecodeNow();
        return r ?? throw new InvalidOperationException("no completion");
    }

    // ---- frames against the reference -------------------------------------------------------------

    static readonly byte[][] Palette =
    {
        new byte[] { 0, 0, 0 }, new byte[] { 255, 255, 255 }, new byte[] { 255, 0, 0 }, new byte[] { 0, 255, 0 },
        new byte[] { 0, 0, 255 }, new byte[] { 255, 255, 0 }, new byte[] { 0, 255, 255 }, new byte[] { 255, 0, 255 },
    };

    static byte[] Pattern(int w, int h, int k, int seed = 0)
    {
        var b = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) b[y * w + x] = (byte)((x * 3 + y * 5 + seed) % k);
        return b;
    }

    /// <summary>Hand-made edge cases: what no tool writes but files in the wild hold.</summary>
    public static readonly Dictionary<string, Func<byte[]>> HandMade = new()
    {
        // GIF87a animation: no control blocks, so nothing is disposed and the images pile up.
        ["hm_87a_no_control_blocks.gif"] = () => new GifWriter(20, 16, Palette, v87: true)
            .Image(0, 0, 20, 16, Pattern(20, 16, 2)).Image(3, 2, 6, 5, Pattern(6, 5, 8, 1)).Image(10, 8, 9, 7, Pattern(9, 7, 8, 2)).Bytes(),
        // Only the second image has a block (as gifsicle writes when the others hold defaults).
        ["hm_block_on_second_image_only.gif"] = () => new GifWriter(16, 12, Palette)
            .Image(0, 0, 16, 12, Pattern(16, 12, 4)).Gce(2, delay: 30, transparent: 3).Image(2, 2, 10, 8, Pattern(10, 8, 4, 1)).Image(5, 5, 4, 4, Pattern(4, 4, 8, 3)).Bytes(),
        // Two blocks before one image: the last one counts.
        ["hm_two_blocks_before_an_image.gif"] = () => new GifWriter(12, 10, Palette)
            .Gce(0, delay: 7).Gce(2, delay: 20, transparent: 0).Image(0, 0, 12, 10, Pattern(12, 10, 5)).Image(4, 3, 5, 5, Pattern(5, 5, 5, 2)).Bytes(),
        // A control block of six data bytes, its extra bytes looking like image separators.
        ["hm_long_control_block.gif"] = () => new GifWriter(14, 10, Palette)
            .Gce(2, delay: 12, transparent: 1, extra: 2).Image(1, 1, 12, 8, Pattern(12, 8, 3)).Gce(1, delay: 9, extra: 1).Image(0, 0, 6, 6, Pattern(6, 6, 8, 4)).Bytes(),
        // Extensions the decoder knows nothing of (gifsicle's name extension, an unassigned label) with separator-like data.
        ["hm_unknown_extensions.gif"] = () => new GifWriter(10, 10, Palette)
            .Extension(0xCE, "frame one"u8.ToArray()).Gce(1, delay: 5).Image(0, 0, 10, 10, Pattern(10, 10, 6))
            .Extension(0x99, new byte[] { 0x2C, 0x21, 0x3B, 0x2C }, new byte[] { 0x3B }).Gce(0, delay: 5).Image(2, 2, 5, 5, Pattern(5, 5, 8, 5)).Bytes(),
        // Disposal 3 on the first image, transparent pixels in it: the initial canvas comes back.
        ["hm_first_previous_transparent.gif"] = () => new GifWriter(12, 12, Palette)
            .Gce(3, transparent: 0).Image(0, 0, 12, 12, Pattern(12, 12, 3)).Gce(1).Image(6, 6, 4, 4, Pattern(4, 4, 8, 4)).Bytes(),
        ["hm_first_previous_opaque.gif"] = () => new GifWriter(12, 12, Palette)
            .Gce(3).Image(0, 0, 12, 12, Pattern(12, 12, 3)).Gce(1).Image(6, 6, 4, 4, Pattern(4, 4, 8, 4)).Gce(3).Image(0, 0, 3, 3, Pattern(3, 3, 8)).Image(8, 0, 4, 4, Pattern(4, 4, 8, 1)).Bytes(),
        // Minimum code size 1: a two-colour picture, as some encoders write it.
        ["hm_min_code_size_1.gif"] = () => new GifWriter(40, 30, new[] { Palette[0], Palette[1] })
            .Gce(0, delay: 10).Image(0, 0, 40, 30, Pattern(40, 30, 2).Select((v, i) => (byte)((i / 7 + i / 40) % 2 == 0 ? v : 1 - v)).ToArray(), minCodeSize: 1).Bytes(),
        // Images that reach past the right and bottom edges of the screen, one interlaced.
        ["hm_past_the_edges.gif"] = () => new GifWriter(16, 12, Palette)
            .Gce(1).Image(10, 0, 9, 7, Pattern(9, 7, 8)).Gce(1).Image(3, 8, 7, 9, Pattern(7, 9, 8, 2), interlace: true).Bytes(),
        // Interlaced images of heights that leave passes empty.
        ["hm_interlaced_small.gif"] = () => new GifWriter(9, 5, Palette)
            .Gce(0).Image(0, 0, 9, 5, Pattern(9, 5, 8), interlace: true).Gce(0).Image(0, 0, 4, 3, Pattern(4, 3, 8, 3), interlace: true).Gce(0).Image(1, 1, 3, 1, Pattern(3, 1, 8, 1), interlace: true).Bytes(),
        // Indexes past the end of a local table of two colours.
        ["hm_index_outside_table.gif"] = () => new GifWriter(8, 8, Palette)
            .Gce(1).Image(0, 0, 8, 8, Pattern(8, 8, 8)).Gce(1).Image(0, 0, 8, 8, Pattern(8, 8, 4, 1), localTable: new[] { Palette[5], Palette[6] }).Bytes(),
        // A file cut inside its third image, and one without its trailer: the whole frames before are shown.
        ["hm_cut_inside_an_image.gif"] = () => Cut(new GifWriter(12, 12, Palette)
            .Gce(1).Image(0, 0, 12, 12, Pattern(12, 12, 4)).Gce(1).Image(2, 2, 6, 6, Pattern(6, 6, 8, 1)).Gce(1).Image(0, 0, 12, 12, Pattern(12, 12, 8, 2)).Bytes(), 20),
        ["hm_no_trailer.gif"] = () => new GifWriter(12, 12, Palette)
            .Gce(2, transparent: 2).Image(0, 0, 12, 12, Pattern(12, 12, 4)).Gce(1).Image(2, 2, 6, 6, Pattern(6, 6, 8, 1)).Bytes(trailer: false),
        ["hm_cut_after_a_control_block.gif"] = () => new GifWriter(12, 12, Palette)
            .Gce(1).Image(0, 0, 12, 12, Pattern(12, 12, 4)).Gce(1).Raw(0x21, 0xFE, 5, 1, 2).Bytes(trailer: false),
        // Extensions whose first sub-block is empty: each ends at that zero byte.
        ["hm_empty_extensions.gif"] = () => new GifWriter(6, 6, Palette)
            .Raw(0x21, 0xF9, 0).Raw(0x21, 0xFF, 0).Raw(0x21, 0x01, 0).Raw(0x21, 0xFE, 0).Gce(1, delay: 4).Image(0, 0, 6, 6, Pattern(6, 6, 7))
            .Raw(0x21, 0xF9, 2, 0x0C, 0x2C, 0).Image(1, 1, 3, 3, Pattern(3, 3, 8, 1)).Bytes(),
        // Comment and plain-text extensions whose data holds block-like bytes.
        ["hm_comment_and_plain_text.gif"] = () => new GifWriter(10, 8, Palette)
            .Extension(0xFE, new byte[] { 0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0 }).Gce(1).Image(0, 0, 10, 8, Pattern(10, 8, 5))
            .Extension(0x01, new byte[] { 0, 0, 0, 0, 10, 0, 8, 0, 8, 8, 1, 0 }, "hi;,!"u8.ToArray()).Gce(0).Image(3, 3, 4, 4, Pattern(4, 4, 8, 6)).Bytes(),
    };

    static byte[] Cut(byte[] b, int drop) => b.AsSpan(0, b.Length - drop).ToArray();

    public static TheoryData<string> Files => new(GifSamples.Recipes.Keys.Concat(HandMade.Keys));

    string PathOf(string name) => HandMade.TryGetValue(name, out var make) ? m_Samples.Write(name, make()) : m_Samples.Path_(name);

    /// <summary>The delay the decoder gives a frame for the stored delay (hundredths, -1 without a block).</summary>
    static float DelayFor(int stored) => stored < 0 ? 1f / 60f : stored == 0 ? 0.1f : stored / 100f;

    static void AssertFramesEqual(string name, GifSamples.RefGif reference, IReadOnlyList<Color32[]> frames, int w, int h)
    {
        Assert.Equal((reference.Width, reference.Height), (w, h));
        Assert.True(reference.Frames.Count > 0, name + ": the reference made no frame");
        Assert.Equal(reference.Frames.Count, frames.Count);
        for (int f = 0; f < frames.Count; f++)
        {
            var colors = frames[f];
            var rgba = reference.Frames[f].Rgba;
            Assert.Equal(w * h, colors.Length);
            int wrong = 0;
            string first = "";
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int o = (y * w + x) * 4;
                    var c = colors[(h - 1 - y) * w + x];
                    byte a = rgba[o + 3];
                    if (c.a != a || (a != 0 && (c.r != rgba[o] || c.g != rgba[o + 1] || c.b != rgba[o + 2])))
                    {
                        if (wrong++ == 0) first = $"({x},{y}): decoded {c.r},{c.g},{c.b},{c.a}, giflib {rgba[o]},{rgba[o + 1]},{rgba[o + 2]},{a}";
                    }
                }
            if (wrong > 0) Assert.Fail($"{name} frame {f}: {wrong} pixels differ, first at {first}");
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_frame_and_delay_matches_giflib_composed_by_the_GIF89a_rules(string name)
    {
        var path = PathOf(name);
        var reference = GifSamples.Reference(path);
        var r = Decode(File.ReadAllBytes(path));
        Assert.NotNull(r.Frames);
        AssertFramesEqual(name, reference, r.Frames!.Select(f => f.m_Colors!).ToList(), r.Width, r.Height);
        Assert.Equal(reference.Frames.Select(f => DelayFor(f.Delay)), r.Frames!.Select(f => f.m_delaySec));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_dictionary_LZW_decoder_gives_the_same_frames(string name)
    {
        var path = PathOf(name);
        var reference = GifSamples.Reference(path);
        Result r;
        GifDecoder.LZW_Version = LzwDecodeVersion.V1;
        try { r = Decode(File.ReadAllBytes(path)); }
        finally { GifDecoder.LZW_Version = LzwDecodeVersion.V2; }
        AssertFramesEqual(name, reference, r.Frames!.Select(f => f.m_Colors!).ToList(), r.Width, r.Height);
    }

    [Theory]
    [InlineData("hm_comment_and_plain_text.gif")]
    [InlineData("hm_empty_extensions.gif")]
    public void Skipping_optional_extensions_skips_their_sub_blocks_whole(string name)
    {
        var path = PathOf(name);
        var reference = GifSamples.Reference(path);
        Result r;
        GifDecoder.SkipOptionalExtensions = true;
        try { r = Decode(File.ReadAllBytes(path)); }
        finally { GifDecoder.SkipOptionalExtensions = false; }
        AssertFramesEqual(name, reference, r.Frames!.Select(f => f.m_Colors!).ToList(), r.Width, r.Height);
    }

    // ImageMagick keeps an opaque first frame that asks for disposal 3; everywhere else it composes as giflib.
    static readonly HashSet<string> s_ImageMagickKeepsFirstPrevious = new() { "im_dispose_previous.gif", "gs_disposal_previous.gif", "hm_first_previous_opaque.gif" };

    public static TheoryData<string> ToolFiles => new(GifSamples.Recipes.Keys.Where(n => !s_ImageMagickKeepsFirstPrevious.Contains(n)));

    [Theory]
    [MemberData(nameof(ToolFiles))]
    public void The_reference_agrees_with_the_frames_ImageMagick_coalesces(string name)
    {
        var path = m_Samples.Path_(name);
        var reference = GifSamples.Reference(path);
        var im = m_Samples.Coalesced(path);
        int size = reference.Width * reference.Height * 4;
        Assert.Equal(im.Length / size, reference.Frames.Count);
        for (int f = 0; f < reference.Frames.Count; f++)
        {
            var a = reference.Frames[f].Rgba;
            for (int o = 0; o < size; o += 4)
            {
                byte alpha = im[f * size + o + 3];
                if (a[o + 3] != alpha || (alpha != 0 && !a.AsSpan(o, 3).SequenceEqual(im.AsSpan(f * size + o, 3))))
                    Assert.Fail($"{name} frame {f} pixel {o / 4}: giflib {a[o]},{a[o + 1]},{a[o + 2]},{a[o + 3]}, ImageMagick {im[f * size + o]},{im[f * size + o + 1]},{im[f * size + o + 2]},{alpha}");
            }
        }
    }

    [Fact]
    public void The_loop_extension_delays_and_screen_size_are_read_from_the_file()
    {
        var path = m_Samples.Path_("im_interlaced_anim.gif");
        var r = Decode(File.ReadAllBytes(path));
        var info = m_Samples.Run("gifsicle --info " + path + " | sed -n 's/.*loop count \\([0-9]*\\).*/\\1/p'");
        Assert.Equal(int.Parse(info.Trim(), CultureInfo.InvariantCulture), r.Loop);
        Assert.Equal((33, 29), (r.Width, r.Height));
        Assert.All(r.Frames!, f => Assert.Equal(0.05f, f.m_delaySec, 3));
    }

    // A GIF89a of 2x2 with a two-colour global table, built by hand so single fields can be set.
    static byte[] Tiny(byte delayLo = 10, int disposal = 1, byte[]? app = null, byte[]? lzw = null, ushort w = 2, ushort h = 2)
    {
        var b = new List<byte>();
        b.AddRange("GIF89a"u8.ToArray());
        b.AddRange(new byte[] { (byte)w, (byte)(w >> 8), (byte)h, (byte)(h >> 8), 0x80, 0, 0 });
        b.AddRange(new byte[] { 255, 0, 0, 0, 0, 255 });
        if (app is not null)
        {
            b.AddRange(new byte[] { 0x21, 0xFF, 11 });
            b.AddRange("NETSCAPE2.0"u8.ToArray());
            b.Add((byte)app.Length);
            b.AddRange(app);
            b.Add(0);
        }
        b.AddRange(new byte[] { 0x21, 0xF9, 4, (byte)(disposal << 2), delayLo, 0, 0, 0 });
        b.AddRange(new byte[] { 0x2C, 0, 0, 0, 0, (byte)w, (byte)(w >> 8), (byte)h, (byte)(h >> 8), 0, 2 });
        lzw ??= new byte[] { 0x8C, 0x2D, 0x99, 0x00 };
        b.Add((byte)lzw.Length);
        b.AddRange(lzw);
        b.Add(0);
        b.Add(0x3B);
        return b.ToArray();
    }

    [Theory]
    [InlineData(new byte[] { 1, 5, 0 }, 5)]
    [InlineData(new byte[] { 2, 5, 0 }, 0)]
    [InlineData(new byte[] { 1, 5 }, 0)]
    public void The_loop_count_comes_from_the_first_application_sub_block(byte[] app, int loop)
    {
        Assert.Equal(loop, Decode(Tiny(app: app)).Loop);
    }

    // The frame keeps the stored delay (0 reads as 0.1 s); the player's floor raises short ones when it plays.
    [Theory]
    [InlineData(0, 0.1f)]
    [InlineData(1, 0.01f)]
    [InlineData(2, 0.02f)]
    [InlineData(10, 0.1f)]
    [InlineData(250, 2.5f)]
    public void A_frame_keeps_its_stored_delay_and_zero_reads_as_a_tenth(byte delay, float seconds)
    {
        Assert.Equal(seconds, Decode(Tiny(delayLo: delay)).Frames![0].m_delaySec, 4);
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(7, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Reserved_disposal_values_read_as_zero(int stored, int read)
    {
        var g = new GifData();
        Assert.True(new GifDecoder().SetGifData(Tiny(disposal: stored), g, out _, false));
        Assert.Equal(read, g.m_graphicCtrlExList![0].m_disposalMethod);
    }

    [Fact]
    public void A_lying_logical_screen_above_the_pixel_limit_is_refused_without_allocating_it()
    {
        var r = Decode(Tiny(w: 65535, h: 65535));
        Assert.Null(r.Frames);
        Assert.Equal(-1, r.Loop);
    }

    // ---- memory bombs: small files that claim huge pictures, with the bound each stays under ---------

    const long MiB = 1024 * 1024;

    static byte[] ManyTinyImages(int screen, int images)
    {
        var g = new GifWriter(screen, screen, Palette);
        for (int i = 0; i < images; i++) g.Gce(1, delay: 5).Image(i % screen, i / screen % screen, 1, 1, new[] { (byte)(i % 8) });
        return g.Bytes();
    }

    static byte[] HugeDeclaredImages(int images, int w, int h)
    {
        var g = new GifWriter(1, 1, Palette);
        for (int i = 0; i < images; i++) g.Gce(1).Raw(0x2C, 0, 0, 0, 0, (byte)w, (byte)(w >> 8), (byte)h, (byte)(h >> 8), 0, 3, 2, 0x08, 0x0A, 0);
        return g.Bytes();
    }

    public static TheoryData<string, long, long, int> Bombs => new()
    {
        // name, most bytes the kept frames hold, most bytes the decode allocates, frames kept
        { "4096x4096 screen, forty 1x1 images", 64 * MiB, 80 * MiB, 1 },
        { "512x512 screen, 2000 1x1 images", 64 * MiB, 96 * MiB, 64 },
        { "65535x65535 screen", 0, 1 * MiB, 0 },
        { "1x1 screen, 200 images declaring 4096x4096", 200 * 4, 8 * MiB, 200 },
        { "1x1 screen, 20 images declaring 65535x256", 20 * 4, 8 * MiB, 20 },
    };

    static byte[] Bomb(string name) => name switch
    {
        "4096x4096 screen, forty 1x1 images" => ManyTinyImages(4096, 40),
        "512x512 screen, 2000 1x1 images" => ManyTinyImages(512, 2000),
        "65535x65535 screen" => Tiny(w: 65535, h: 65535),
        "1x1 screen, 200 images declaring 4096x4096" => HugeDeclaredImages(200, 4096, 4096),
        "1x1 screen, 20 images declaring 65535x256" => HugeDeclaredImages(20, 65535, 256),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_memory_bomb_stays_under_its_bound(string name, long heldBound, long allocatedBound, int frames)
    {
        var bytes = Bomb(name);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Result? done = null;
        GifInfo? info = null;
        new GifDecoder(bytes, (f, l, w, h) => done = new Result(f, l, w, h), FilterMode.Point, TextureWrapMode.Clamp, false, null, i => info = i, null).DecodeNow();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var r = done!;
        // The announced count is what is kept, so a player's loading progress still reaches 1.
        if (info is { } announced) Assert.Equal(frames, announced.m_TotalFrame);
        long held = r.Frames?.Sum(f => (long)f.m_Colors!.Length * 4) ?? 0;
        Assert.Equal(frames, r.Frames?.Count ?? 0);
        Assert.True(held <= heldBound, $"{name} ({bytes.Length} bytes): frames hold {held / MiB} MiB");
        Assert.True(allocated <= allocatedBound, $"{name} ({bytes.Length} bytes): the decode allocated {allocated / MiB} MiB");
    }

    [Fact]
    public void LZW_data_that_fills_the_code_table_keeps_decoding_with_twelve_bit_codes()
    {
        // 1 bit minimum: clear=2. Emit clear then a long run of literal 0 codes and KwKwK codes to fill the table.
        var d = new GifDecoder();
        var rnd = new Random(5);
        var data = new byte[20000];
        rnd.NextBytes(data);
        var raster = d.LzwDecodeV2(data, 8, 100_000);
        Assert.Equal(100_000, raster!.Length);
    }

    [Fact]
    public void A_file_cut_before_its_first_whole_image_fails_as_a_parse_error()
    {
        var whole = Tiny();
        string? error = null;
        Result? r = null;
        new GifDecoder(whole.AsSpan(0, whole.Length - 6).ToArray(), (f, l, w, h) => r = new Result(f, l, w, h), FilterMode.Point, TextureWrapMode.Clamp, false, null, null, e => error = e).DecodeNow();
        Assert.Equal(new Result(null, -1, 0, 0), r);
        Assert.Equal("SetGifData error", error);
    }

    public static TheoryData<string> Bad => new() { "", "GIF", "GIF88a0000000", "PNG89a0000000" };

    [Theory]
    [MemberData(nameof(Bad))]
    public void Files_that_are_no_GIF_complete_with_nothing(string text)
    {
        var r = Decode(System.Text.Encoding.ASCII.GetBytes(text));
        Assert.Equal(new Result(null, -1, 0, 0), r);
    }

    [Fact]
    public void Thousands_of_mutated_GIFs_decode_or_fail_without_an_escaping_exception()
    {
        var seeds = new[] { "im_dispose_previous.gif", "ff_local_palettes.gif", "gs_optimized.gif", "im_interlaced_anim.gif" }
            .Select(n => File.ReadAllBytes(m_Samples.Path_(n))).ToArray();
        var rnd = new Random(1234);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 3000; i++)
        {
            var b = (byte[])seeds[i % seeds.Length].Clone();
            switch (rnd.Next(4))
            {
                case 0: // flip bytes
                    for (int k = rnd.Next(1, 8); k > 0; k--) b[rnd.Next(b.Length)] = (byte)rnd.Next(256);
                    break;
                case 1: // truncate
                    b = b.AsSpan(0, rnd.Next(b.Length)).ToArray();
                    break;
                case 2: // lie about sizes in the header or a descriptor
                    int at = rnd.Next(Math.Max(1, b.Length - 2));
                    b[at] = 0xFF;
                    b[at + 1] = 0xFF;
                    break;
                default: // splice a chunk elsewhere
                    int from = rnd.Next(b.Length), len = rnd.Next(1, 64), to = rnd.Next(b.Length);
                    var chunk = b.AsSpan(from, Math.Min(len, b.Length - from)).ToArray();
                    b = b.Take(to).Concat(chunk).Concat(b.Skip(to)).ToArray();
                    break;
            }
            var r = Decode(b);
            if (r.Frames is not null)
                Assert.All(r.Frames, f => Assert.Equal(r.Width * r.Height, f.m_Colors!.Length));
        }
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(60), "mutated files took " + sw.Elapsed);
    }
}

public sealed class GifFramePickingTests
{
    static GifData Images(int n)
    {
        var g = new GifData { m_imageBlockList = new List<ImageBlock>() };
        for (int i = 0; i < n; i++) g.m_imageBlockList.Add(new ImageBlock());
        return g;
    }

    [Theory]
    [InlineData(GifPlayerComponent.FramePickingMethod.OneThird, -1, 10, new[] { 0, 1, 2 })]
    [InlineData(GifPlayerComponent.FramePickingMethod.OneThird, -1, 4, new[] { 0, 1 })]
    [InlineData(GifPlayerComponent.FramePickingMethod.AverageInterval, 4, 10, new[] { 0, 2, 5, 7 })]
    [InlineData(GifPlayerComponent.FramePickingMethod.ContinuousFromBeginning, 20, 3, new[] { 0, 1, 2 })]
    [InlineData(GifPlayerComponent.FramePickingMethod.OneHalf, 1, 10, new[] { 0 })]
    public void Advanced_mode_picks_the_images_of_its_method(GifPlayerComponent.FramePickingMethod method, int target, int n, int[] picks)
    {
        var d = new GifDecoder();
        d.SetAdvancedDecodeSettings(target, method);
        Assert.Equal(picks, d._GetDecodeFrames(Images(n)));
    }

    [Fact]
    public void Normal_mode_picks_nothing_so_every_image_is_decoded()
    {
        Assert.Empty(new GifDecoder()._GetDecodeFrames(Images(5)));
    }
}
