using StbImageSharp;
using StbImageWriteSharp;

namespace Platform.Testing;

/// <summary>
/// A captured frame read back as pixels, for window tests. <see cref="Px"/> and <see cref="Pixel"/> count
/// rows from the top as the image stores them, <see cref="At"/> from the bottom as engine screen points do.
/// The assertions here write the frame and a diff image (the pixels in question boxed in red over a dimmed
/// copy) into the build folder when they fail, and name both in the message.
/// </summary>
public sealed class Shot
{
    public sealed class MismatchException : Exception
    {
        public MismatchException(string message) : base(message) { }
    }

    public ImageResult Image { get; }
    public string File { get; }
    public int Width => Image.Width;
    public int Height => Image.Height;
    public byte[] Data => Image.Data;

    Shot(ImageResult image, string file) { Image = image; File = file; }

    public static Shot Load(string png) =>
        new(ImageResult.FromMemory(System.IO.File.ReadAllBytes(png), StbImageSharp.ColorComponents.RedGreenBlueAlpha), png);

    public static implicit operator ImageResult(Shot s) => s.Image;

    /// <summary>Red, green and blue of the pixel in column <paramref name="x"/>, row <paramref name="y"/> from the top.</summary>
    public (int r, int g, int b) Px(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return (Data[o], Data[o + 1], Data[o + 2]);
    }

    /// <summary>The pixel in column <paramref name="x"/>, row <paramref name="yFromTop"/>.</summary>
    public Color32 Pixel(int x, int yFromTop)
    {
        int o = (yFromTop * Width + x) * 4;
        return new Color32(Data[o], Data[o + 1], Data[o + 2], Data[o + 3]);
    }

    /// <summary>The pixel at engine screen point (<paramref name="x"/>, <paramref name="y"/>), y from the bottom.</summary>
    public Color32 At(int x, int y) => Pixel(x, Height - 1 - y);

    /// <summary>Whether each channel of <paramref name="p"/> is within <paramref name="tol"/> steps of 255 of <paramref name="c"/>.</summary>
    public static bool Near((int r, int g, int b) p, Color c, int tol = 14) =>
        Math.Abs(p.r - c.r * 255) <= tol && Math.Abs(p.g - c.g * 255) <= tol && Math.Abs(p.b - c.b * 255) <= tol;

    /// <summary>Pixels of the box [x0, x1) × [y0, y1) (rows from the top) whose channels differ by more than <paramref name="threshold"/> in sum.</summary>
    public int Differing(Shot other, int x0, int y0, int x1, int y1, int threshold = 30)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = Px(x, y); var q = other.Px(x, y);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > threshold) n++;
            }
        return n;
    }

    /// <summary>Asserts the pixel at column <paramref name="x"/>, row <paramref name="y"/> from the top is near <paramref name="expected"/>.</summary>
    public void AssertNear(int x, int y, Color expected, int tol, string what)
    {
        if (!Near(Px(x, y), expected, tol))
            Fail($"{what}: ({x}, {y}) is {Px(x, y)}, not {expected} (tolerance {tol})", (x, y));
    }

    /// <summary>Asserts the pixel at engine screen point (<paramref name="x"/>, <paramref name="y"/>), y from the bottom, is near <paramref name="expected"/>.</summary>
    public void AssertAt(int x, int y, Color32 expected, int tol, string what = "")
    {
        var got = At(x, y);
        if (Math.Abs(expected.r - got.r) > tol || Math.Abs(expected.g - got.g) > tol || Math.Abs(expected.b - got.b) > tol)
            Fail($"{what} ({x}, {y} from the bottom): expected {expected.r},{expected.g},{expected.b} got {got.r},{got.g},{got.b} (tolerance {tol})", (x, Height - 1 - y));
    }

    /// <summary>Asserts <paramref name="condition"/>; on failure the frame and its diff, with <paramref name="marks"/> (rows from the top) boxed, are kept.</summary>
    public void Check(bool condition, string message, params (int x, int y)[] marks)
    {
        if (!condition) Fail(message, marks);
    }

    /// <summary>Writes the frame and its diff into the build folder and throws with <paramref name="message"/> naming them.</summary>
    public void Fail(string message, params (int x, int y)[] marks)
    {
        var diff = FailureImages.Dimmed(Data);
        foreach (var (mx, my) in marks)
            for (int y = my - 3; y <= my + 3; y++)
                for (int x = mx - 3; x <= mx + 3; x++)
                {
                    if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
                    if (Math.Abs(x - mx) < 3 && Math.Abs(y - my) < 3) continue;   // the pixel itself stays visible
                    int o = (y * Width + x) * 4;
                    diff[o] = 255; diff[o + 1] = 0; diff[o + 2] = 0; diff[o + 3] = 255;
                }
        var (actual, diffPath) = FailureImages.Write(Path.GetFileNameWithoutExtension(File), File, diff, Width, Height);
        throw new MismatchException($"{message}; frame: {actual}, diff: {diffPath}");
    }
}

/// <summary>Where failing image checks keep the frame and its diff: build/test-failures of the repository.</summary>
public static class FailureImages
{
    /// <summary>The folder, made when missing; the repository is found from the test's own folder upwards.</summary>
    public static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "Quillfen.slnx")))
            {
                var folder = Path.Combine(dir.FullName, "build", "test-failures");
                Directory.CreateDirectory(folder);
                return folder;
            }
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory + " to keep failing images in");
    }

    /// <summary>A copy of RGBA pixels at a quarter of their brightness, opaque.</summary>
    public static byte[] Dimmed(byte[] rgba)
    {
        var d = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            d[i] = (byte)(rgba[i] / 4); d[i + 1] = (byte)(rgba[i + 1] / 4); d[i + 2] = (byte)(rgba[i + 2] / 4); d[i + 3] = 255;
        }
        return d;
    }

    /// <summary>Copies <paramref name="actualPng"/> and writes <paramref name="diffRgba"/> as "NAME-N-actual.png" and "NAME-N-diff.png"; returns both paths.</summary>
    public static (string actual, string diff) Write(string name, string actualPng, byte[] diffRgba, int width, int height)
    {
        string stem = Path.Combine(Folder(), name + "-" + Guid.NewGuid().ToString("N")[..8]);
        System.IO.File.Copy(actualPng, stem + "-actual.png", true);
        using (var fs = System.IO.File.Create(stem + "-diff.png"))
            new ImageWriter().WritePng(diffRgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
        return (stem + "-actual.png", stem + "-diff.png");
    }
}
