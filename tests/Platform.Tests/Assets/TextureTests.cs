using Xunit;
namespace Platform.Tests.Assets;

public sealed class TextureTests : IDisposable
{
    readonly string m_Dir = Tools.TempDir();
    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    // A 3x2 PNG drawn point by point by ImageMagick; rows are given top row first, as the file stores them.
    [Fact]
    public void Png_from_imagemagick_decodes_pixel_by_pixel()
    {
        var top = new[] { "rgba(255,0,0,1)", "rgba(0,255,0,1)", "rgba(0,0,255,1)" };
        var bottom = new[] { "rgba(10,20,30,1)", "rgba(200,100,50,0)", "rgba(1,2,3,1)" };
        var args = new List<string> { "-size", "3x2", "xc:none" };
        for (int x = 0; x < 3; x++)
        {
            args.AddRange(new[] { "-fill", top[x], "-draw", $"point {x},0" });
            args.AddRange(new[] { "-fill", bottom[x], "-draw", $"point {x},1" });
        }
        string file = Path.Combine(m_Dir, "p.png");
        args.Add("PNG32:" + file);
        Tools.Run("convert", args.ToArray());

        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal((3, 2), (tex.width, tex.height));
        // Texture rows run bottom first: file row 0 is texture row 1.
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)tex.GetPixel(0, 1));
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)tex.GetPixel(1, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)tex.GetPixel(2, 1));
        Assert.Equal(new Color32(10, 20, 30, 255), (Color32)tex.GetPixel(0, 0));
        Assert.Equal(0, tex.GetPixels32()[1].a);
        Assert.Equal(new Color32(1, 2, 3, 255), tex.GetPixels32()[2]);

        // Our own PNG encoding round-trips exactly.
        var again = new Texture2D(1, 1);
        Assert.True(again.LoadImage(tex.EncodeToPNG()));
        Assert.Equal(tex.GetPixels32(), again.GetPixels32());
    }

    [Fact]
    public void Jpeg_from_imagemagick_decodes_to_its_colour_blocks()
    {
        // Left half red, right half blue, 16x16 blocks so the 8x8 DCT keeps each block flat.
        string file = Path.Combine(m_Dir, "j.jpg");
        Tools.Run("convert", "-size", "32x16", "xc:rgb(220,30,40)", "-fill", "rgb(20,40,200)", "-draw", "rectangle 16,0 31,15",
            "-quality", "95", "-sampling-factor", "1x1", file);
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal((32, 16), (tex.width, tex.height));
        AssertNear(new Color32(220, 30, 40, 255), tex.GetPixel(4, 8));
        AssertNear(new Color32(20, 40, 200, 255), tex.GetPixel(27, 8));

        // Encoding to JPEG and back stays near the original.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(tex.EncodeToJPG(95)));
        AssertNear(new Color32(20, 40, 200, 255), back.GetPixel(27, 3));
    }

    static void AssertNear(Color32 want, Color got)
    {
        Color32 g = got;
        Assert.True(Math.Abs(want.r - g.r) <= 6 && Math.Abs(want.g - g.g) <= 6 && Math.Abs(want.b - g.b) <= 6 && g.a == 255,
            $"expected about {want}, got {g}");
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3 })]
    public void Bytes_that_do_not_decode_leave_the_texture_and_log_on_import(byte[] bytes)
    {
        using var h = new Platform.Testing.HeadlessHost();
        var tex = new Texture2D(2, 3);
        Assert.False(tex.LoadImage(bytes));
        Assert.Equal((2, 3), (tex.width, tex.height));
        var errors = new List<string>();
        Application.logMessageReceived += (c, _, t) => { if (t == LogType.Error) errors.Add(c); };
        Assert.Null(AssetImporters.Import(bytes, "ui/broken.png"));
        Assert.Contains(errors, e => e.Contains("ui/broken.png"));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(200)]
    [InlineData(1500)]
    public async Task Jpeg_cut_short_never_hangs_the_decoder(int keep)
    {
        string file = Path.Combine(m_Dir, "plasma.jpg");
        Tools.Run("convert", "-size", "64x64", "plasma:fractal", "-quality", "90", file);
        var bytes = File.ReadAllBytes(file)[..keep];
        var tex = new Texture2D(2, 2);
        var decode = Task.Run(() => tex.LoadImage(bytes));
        bool decoded = await decode.WaitAsync(TimeSpan.FromSeconds(20));
        // Cut inside the headers: refused; cut inside the scan: the part that is there decodes.
        Assert.Equal(keep >= 1500, decoded);
    }

    [Fact]
    public void GetPixels_block_outside_the_texture_is_an_argument_error()
    {
        var tex = new Texture2D(4, 4);
        Assert.Throws<ArgumentException>(() => tex.GetPixels(2, 2, 3, 1));
        Assert.Equal(4, tex.GetPixels(0, 3, 4, 1).Length);
    }
}
