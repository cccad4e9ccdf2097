using StbImageSharp;
using StbImageWriteSharp;

namespace Platform.Testing;

/// <summary>
/// Compares a captured frame with a reference image: pixels whose red, green or blue differ by more than
/// a tolerance count as different, and the frame passes while few enough do. On failure the frame and a
/// diff image (different pixels red over a dimmed copy of the frame) are written beside each other in the
/// build folder (see <see cref="FailureImages"/>) and named in the message.
/// </summary>
public static class ImageComparison
{
    /// <summary>Set to 1 to write missing or changed reference images from the frames of this run.</summary>
    public const string UpdateVariable = "QUILLFEN_UPDATE_REFERENCES";

    public sealed class MismatchException : Exception
    {
        public MismatchException(string message) : base(message) { }
    }

    /// <summary>Throws a <see cref="MismatchException"/> unless <paramref name="actualPng"/> matches <paramref name="referencePng"/>.</summary>
    public static void AssertMatches(string referencePng, string actualPng, int tolerance = 8, double maxDifferentFraction = 0.002)
    {
        bool update = Environment.GetEnvironmentVariable(UpdateVariable) == "1";
        if (update)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(referencePng))!);
            File.Copy(actualPng, referencePng, true);
            return;
        }
        if (!File.Exists(referencePng))
            throw new MismatchException($"no reference image '{referencePng}' (write it from this run with {UpdateVariable}=1)");
        var want = Load(referencePng);
        var got = Load(actualPng);
        if (want.Width != got.Width || want.Height != got.Height)
            throw new MismatchException($"the frame is {got.Width}×{got.Height}, the reference '{referencePng}' {want.Width}×{want.Height}");

        int different = 0, worst = 0;
        var diff = FailureImages.Dimmed(got.Data);
        for (int i = 0; i < got.Data.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(got.Data[i] - want.Data[i]), Math.Max(Math.Abs(got.Data[i + 1] - want.Data[i + 1]), Math.Abs(got.Data[i + 2] - want.Data[i + 2])));
            worst = Math.Max(worst, d);
            if (d > tolerance)
            {
                different++;
                diff[i] = 255; diff[i + 1] = 0; diff[i + 2] = 0;
            }
        }
        double fraction = different / (double)(got.Width * got.Height);
        if (fraction <= maxDifferentFraction) return;

        var (actual, diffPath) = FailureImages.Write(Path.GetFileNameWithoutExtension(referencePng), actualPng, diff, got.Width, got.Height);
        throw new MismatchException(
            $"{different} of {got.Width * got.Height} pixels ({fraction:P2}) differ from '{referencePng}' by more than {tolerance} " +
            $"(worst {worst}); frame: {actual}, diff: {diffPath}");
    }

    static ImageResult Load(string path) =>
        ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
}
