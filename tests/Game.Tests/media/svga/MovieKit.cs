using System.IO.Compression;
using Google.Protobuf;
using Platform;
using Platform.UI;
using Svga;

namespace Game.Tests.media.svga;

/// <summary>Builds SVGA movies in memory with the protobuf classes, compressed as the format stores them.</summary>
static class MovieKit
{
    public static byte[] Png(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        Array.Fill(px, c);
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    public static FrameEntity Frame(float alpha, float a = 1, float b = 0, float c = 0, float d = 1, float tx = 0, float ty = 0, string clip = "") =>
        new() { Alpha = alpha, Transform = new Svga.Transform { A = a, B = b, C = c, D = d, Tx = tx, Ty = ty }, ClipPath = clip };

    /// <summary>A movie of <paramref name="frames"/> frames whose sprite i moves 10 px right per frame from x = 20 i, alpha frame / frames.</summary>
    public static MovieEntity Moving(int sprites, int frames, float width = 300, float height = 200)
    {
        var m = new MovieEntity { Version = "2.0", Params = new MovieParams { ViewBoxWidth = width, ViewBoxHeight = height, Fps = 25, Frames = frames } };
        for (int s = 0; s < sprites; s++)
        {
            var key = "img" + s;
            m.Images[key] = ByteString.CopyFrom(Png(8 + s, 6 + s, new Color32((byte)(40 * s), 200, 90, 255)));
            var sprite = new SpriteEntity { ImageKey = key };
            for (int f = 0; f < frames; f++) sprite.Frames.Add(Frame((f + 1) / (float)frames, tx: 20 * s + 10 * f, ty: 5 * f));
            m.Sprites.Add(sprite);
        }
        return m;
    }

    public static byte[] Compress(byte[] body)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(body);
        return ms.ToArray();
    }

    public static byte[] File(MovieEntity m) => Compress(m.ToByteArray());

    public static Canvas Canvas()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        return go.AddComponent<Canvas>();
    }

    public static SvgaPlayer Player(Platform.Transform parent, float scale = 1)
    {
        var go = new GameObject("svga", typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var p = go.AddComponent<SvgaPlayer>();
        p.m = new Material(Shader.Find("UI/Default"));
        p.Scale = scale;
        return p;
    }
}
