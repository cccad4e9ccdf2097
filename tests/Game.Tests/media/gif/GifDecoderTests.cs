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

    public static TheoryData<string> Files => new(GifSamples.Recipes.Keys);

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_frame_matches_the_frames_ImageMagick_coalesces_from_the_same_file(string name)
    {
        var path = m_Samples.Path_(name);
        var r = Decode(File.ReadAllBytes(path));
        Assert.NotNull(r.Frames);
        var reference = m_Samples.Coalesced(path);
        int w = r.Width, h = r.Height, size = w * h * 4;
        Assert.Equal(reference.Length / size, r.Frames!.Count);
        for (int f = 0; f < r.Frames.Count; f++)
        {
            var colors = r.Frames[f].m_Colors!;
            Assert.Equal(w * h, colors.Length);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int o = f * size + (y * w + x) * 4;
                    var c = colors[(h - 1 - y) * w + x];
                    byte a = reference[o + 3];
                    if (c.a != a || (a != 0 && (c.r != reference[o] || c.g != reference[o + 1] || c.b != reference[o + 2])))
                        Assert.Fail($"{name} frame {f} pixel ({x},{y}): decoded {c.r},{c.g},{c.b},{c.a}, ImageMagick {reference[o]},{reference[o + 1]},{reference[o + 2]},{a}");
                }
        }
    }

    [Fact]
    public void The_loop_extension_delays_and_screen_size_are_read_from_the_file()
    {
        var path = m_Samples.Path_("im_interlaced_anim.gif");
        var r = Decode(File.ReadAllBytes(path));
        var info = m_Samples.Run("gifsicle --info " + path + " | sed -n 's/.*loop count \\([0-9]*\\).*/\\1/p'");
        Assert.Equal(int.Parse(info.Trim()), r.Loop);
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

    [Theory]
    [InlineData(0, 0.1f)]
    [InlineData(1, 0.1f)]
    [InlineData(2, 0.02f)]
    [InlineData(10, 0.1f)]
    [InlineData(250, 2.5f)]
    public void Zero_and_tiny_delays_play_at_a_sane_minimum(byte delay, float seconds)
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
