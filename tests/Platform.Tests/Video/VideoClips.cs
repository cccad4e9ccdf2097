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

    /// <summary>Whether a process id still names a process (a zombie counts: its entry stays until reaped).</summary>
    public static bool Exists(int pid) => pid > 0 && Directory.Exists("/proc/" + pid);
}
