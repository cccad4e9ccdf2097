using System.Diagnostics;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Platform;
using Platform.Testing;
using Platform.UI;
using Platform.Video;
using Svga;

namespace Quillfen.Bench;

/// <summary>SVGA costs: loading a 300-frame movie with 20 sprites (inflate, parse, build) and one frame of its playback.</summary>
[MemoryDiagnoser]
public class SvgaBenchmarks
{
    HeadlessHost m_Host = null!;
    byte[] m_File = null!;
    SvgaPlayer m_Player = null!;

    public static byte[] Movie(int sprites, int frames)
    {
        var m = new MovieEntity { Version = "2.0", Params = new MovieParams { ViewBoxWidth = 750, ViewBoxHeight = 750, Fps = 25, Frames = frames } };
        for (int s = 0; s < sprites; s++)
        {
            var t = new Texture2D(64, 64);
            var px = new Color32[64 * 64];
            Array.Fill(px, new Color32((byte)(s * 12), 180, 90, 255));
            t.SetPixels32(px);
            m.Images["img" + s] = ByteString.CopyFrom(t.EncodeToPNG());
            var sprite = new SpriteEntity { ImageKey = "img" + s };
            for (int f = 0; f < frames; f++)
            {
                float a = f * 0.05f + s;
                sprite.Frames.Add(new FrameEntity { Alpha = 0.5f + 0.5f * MathF.Sin(a), Transform = new Svga.Transform { A = MathF.Cos(a), B = MathF.Sin(a), C = -MathF.Sin(a), D = MathF.Cos(a), Tx = 300 + 200 * MathF.Cos(a), Ty = 300 + 200 * MathF.Sin(a) } });
            }
            m.Sprites.Add(sprite);
        }
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) m.WriteTo(z);
        return ms.ToArray();
    }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(frameStep: 0.04);
        m_File = Movie(20, 300);
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("svga", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        m_Player = go.AddComponent<SvgaPlayer>();
        m_Player.m = new Material(Shader.Find("UI/Default"));
        m_Player.Scale = 1;
        m_Player.LoadSvgaFileData(new MemoryStream(m_File));
        m_Host.Frame();
        m_Player.Play(0, null);
        m_Host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    /// <summary>Inflate, parse and build the sprite tree of the movie (the tree is removed again after each load).</summary>
    [Benchmark]
    public int Load()
    {
        var go = new GameObject("load", typeof(RectTransform));
        var p = go.AddComponent<SvgaPlayer>();
        p.m = m_Player.m;
        p.LoadSvgaFileData(new MemoryStream(m_File));
        int n = p.transform.childCount;
        EngineObject.DestroyImmediate(go);
        return n;
    }

    /// <summary>One engine frame of the playing movie: the clock, 20 matrices and alphas, their mesh rebuilds and the draw.</summary>
    [Benchmark]
    public void PlaybackFrame() => m_Host.Frame();
}

/// <summary>
/// Video playback of a 720p clip (`Bench --media`): frames per second the player delivers into its texture,
/// against ffmpeg decoding the same clip to null in the same run.
/// </summary>
public static class MediaComparisons
{
    public static void Run()
    {
        Platform.Debug.consoleOutput = false;
        var dir = Path.Combine(Path.GetTempPath(), "quillfen-bench-video-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var clip = Path.Combine(dir, "clip720.mp4");
            Ffmpeg("-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=s=1280x720:r=30:d=10", "-c:v", "mpeg4", "-q:v", "4", "-pix_fmt", "yuv420p", clip);
            const int frames = 300;
            double reference = double.MaxValue, ours = double.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                var sw = Stopwatch.StartNew();
                Ffmpeg("-v", "error", "-i", clip, "-f", "null", "-");
                reference = Math.Min(reference, sw.Elapsed.TotalSeconds);
                ours = Math.Min(ours, Play(clip, frames));
            }
            double fpsRef = frames / reference, fpsOurs = frames / ours;
            Console.WriteLine($"video 720p: player {fpsOurs:0.0} frames/s, ffmpeg to null {fpsRef:0.0} frames/s, ratio {fpsOurs / fpsRef:0.00}");
        }
        finally { Directory.Delete(dir, true); }
    }

    static double Play(string clip, int frames)
    {
        using var host = new HeadlessHost(frameStep: 1.0 / 30);
        var p = new GameObject("video").AddComponent<VideoPlayer>();
        p.playOnAwake = false;
        p.skipOnDrop = false;
        p.renderMode = VideoRenderMode.APIOnly;
        p.url = clip;
        int shown = 0;
        p.frameReady += _ => shown++;
        bool ended = false;
        p.loopPointReached += _ => ended = true;
        var sw = Stopwatch.StartNew();
        p.Play();
        while (!ended)
        {
            if (sw.Elapsed.TotalSeconds > 120) throw new TimeoutException("playback did not end");
            host.Frame();
        }
        double t = sw.Elapsed.TotalSeconds;
        if (shown != frames) Console.WriteLine($"(player showed {shown} of {frames} frames)");
        return t;
    }

    static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var proc = Process.Start(psi)!;
        var err = proc.StandardError.ReadToEndAsync();
        if (!proc.WaitForExit(300_000)) { proc.Kill(true); throw new TimeoutException("ffmpeg did not finish"); }
        if (proc.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err.GetAwaiter().GetResult());
    }
}
