using Platform.Testing;
using System.Diagnostics;

namespace Platform.Tests.Video;

/// <summary>Clips made by ffmpeg for the tests, kept in the build folder's test cache.</summary>
static class VideoClips
{
    static readonly Lazy<string> s_Dir = new(() => TestCache.Folder(Repo.Root, "video"));

    static readonly object s_Lock = new();

    /// <summary>10 frames at 10 fps, 32 x 24, lossless: frame N is red N × 20, green 128, blue 255 − N × 20.</summary>
    public static string Counting => Make("counting.mkv", "color=c=black:s=32x24:r=10:d=1", "format=gbrp,geq=r='N*20':g='128':b='255-N*20',format=gbrp", "ffv1");

    /// <summary>20 s at 25 fps, 64 x 48: far more than the pipe holds, so its decoder is still running while it plays.</summary>
    public static string Long => Make("long.mkv", "testsrc=s=64x48:r=25:d=20", "format=gbrp", "ffv1");

    /// <summary>2 s at 10 fps, 160 x 120, H.264 in yuv420p: the colour conversion is real work.</summary>
    public static string H264
    {
        get
        {
            lock (s_Lock)
            {
                string[] args = { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=160x120:r=10:d=2", "-c:v", "libx264", "-pix_fmt", "yuv420p" };
                return TestCache.Make(Path.Combine(s_Dir.Value, TestCache.Name("h264.mp4", args)), made => Run("ffmpeg", [.. args, made]));
            }
        }
    }

    /// <summary>4 s of MJPEG at 25 fps whose 21st picture is overwritten: its decoder fails there.</summary>
    public static string BrokenAtFrame20
    {
        get
        {
            lock (s_Lock)
            {
                string[] args = { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=s=64x48:r=25:d=4", "-c:v", "mjpeg", "-q:v", "3" };
                return TestCache.Make(Path.Combine(s_Dir.Value, TestCache.Name("broken.avi", [.. args, "picture 21 overwritten"])), made =>
                {
                    // ffmpeg writes the clip under the temporary name, which is then corrupted in place.
                    Run("ffmpeg", [.. args, made]);
                    var d = File.ReadAllBytes(made);
                    int seen = 0;
                    for (int i = 0; i + 1 < d.Length; i++)
                        if (d[i] == 0xFF && d[i + 1] == 0xD8 && seen++ == 20)
                        {
                            for (int j = i; j < i + 400 && j < d.Length; j++) d[j] = 0x55;
                            break;
                        }
                    File.WriteAllBytes(made, d);
                });
            }
        }
    }

    /// <summary>ffmpeg's own decode of the whole file as RGBA, top row first.</summary>
    public static byte[] RawRgba(string path)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-i", path, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("ffmpeg did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err.GetAwaiter().GetResult());
        return ms.ToArray();
    }

    /// <summary>Starts a helper process and leaves it running.</summary>
    public static Process Start(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static string Make(string name, string source, string filter, string codec)
    {
        lock (s_Lock)
        {
            var path = Path.Combine(s_Dir.Value, TestCache.Name(name, source, filter, codec));
            return TestCache.Make(path, made =>
                Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", source, "-vf", filter, "-pix_fmt", "gbrp", "-c:v", codec, made));
        }
    }

    public static void Run(string exe, params string[] args) => ExternalTool.Run(exe, args);

}
