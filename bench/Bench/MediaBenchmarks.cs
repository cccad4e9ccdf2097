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
