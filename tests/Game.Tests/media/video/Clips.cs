using Platform.Testing;
using System.Diagnostics;

namespace Game.Tests.media.video;

/// <summary>Clips made by ffmpeg for the tests, kept in the build folder's test cache.</summary>
static class Clips
{
    static readonly Lazy<string> s_Dir = new(() => TestCache.Folder(Repo.Root, "gvideo"));
    static readonly object s_Lock = new();

    /// <summary>64 x 32, 10 frames at 10 fps: red on the left half; on the right the mask, white over its left 16 columns.</summary>
    public static string Alpha => Make("vap.mkv", "-filter_complex",
        "color=c=red:s=32x32:r=10:d=1[c];color=c=black:s=32x32:r=10:d=1,drawbox=x=0:y=0:w=16:h=32:color=white:t=fill[a];[c][a]hstack=inputs=2,format=gbrp");

    /// <summary>3 s of grey at 10 fps, 40 x 30.</summary>
    public static string Grey3s => Make("grey.mkv", "-filter_complex", "color=c=gray:s=40x30:r=10:d=3,format=gbrp");

    static string Make(string name, params string[] args)
    {
        lock (s_Lock)
        {
            var path = Path.Combine(s_Dir.Value, TestCache.Name(name, args));
            return TestCache.Make(path, made =>
            {
                var all = new List<string> { "-v", "error", "-y" };
                all.AddRange(args);
                all.AddRange(new[] { "-pix_fmt", "gbrp", "-c:v", "ffv1", made });
                Run("ffmpeg", all.ToArray());
            });
        }
    }

    public static void Run(string exe, params string[] args) => ExternalTool.Run(exe, args);

    public const string AlphaJson = "{\"info\":{\"v\":2,\"f\":10,\"w\":32,\"h\":32,\"fps\":10,\"videoW\":64,\"videoH\":32,\"rgbFrame\":[0,0,32,32],\"aFrame\":[32,0,32,32],\"isVapx\":0,\"orien\":0}}";
}
