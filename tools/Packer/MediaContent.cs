using System.Diagnostics;
using System.IO.Compression;
using Google.Protobuf;
using Platform;

namespace Quillfen.Packer;

/// <summary>
/// The sample media of the hall: an SVGA gift movie with an avatar layer and a name layer, a full-screen
/// intro clip "video_intro" in the bundle of that name (the clip player lets go of the bundle named as the
/// clip; "video_" bundles are stored without a prefix), the SVGA
/// material and the SVGA text font "9" that the gift's layers load, and an alpha-channel video (colour
/// beside its mask) with its configuration under "media/" of the package. The clips are made by ffmpeg
/// from test patterns.
/// </summary>
public static class MediaContent
{
    public const string IntroName = "video_intro", IntroBundle = "video_intro", IntroPath = "Assets/Video/video_intro.mp4";
    public const string SvgaBundle = "media_svga", SvgaMaterial = "SVGAMaterial", SvgaFont = "9";
    const string SvgaMaterialPath = "Assets/Media/SVGAMaterial.mat", SvgaFontPath = "Assets/Fonts/9.ttf";
    public const string Gift = "media/gift.svga", Avatar = "media/avatar.png", Vap = "media/vap_hearts.mp4", VapJson = "media/vap_hearts.json";
    public const string AvatarKey = "avatar", NameKey = "name";
    public const int VapSize = 240;

    public static string TableRows(string table) => table == "resmap_obj"
        ? $"{IntroName}\t{IntroPath}\t{IntroBundle}\n{SvgaMaterial}\t{SvgaMaterialPath}\t{SvgaBundle}\n{SvgaFont}\t{SvgaFontPath}\t{SvgaBundle}\n"
        : "";

    public static IEnumerable<BundleBuilder> Bundles()
    {
        yield return new BundleBuilder(IntroBundle).Add(IntroPath, Ffmpeg("intro.mp4",
            "-f", "lavfi", "-i", "testsrc=s=320x240:r=25:d=2", "-c:v", "mpeg4", "-q:v", "4", "-pix_fmt", "yuv420p"));
        // The sprites place their vertices through their own matrix; the material only draws them.
        yield return new BundleBuilder(SvgaBundle)
            .AddText(SvgaMaterialPath, "{\"shader\": \"UI/Default\"}")
            .AddFile(SvgaFontPath, "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
    }

    public static void Write(PackageWriter writer)
    {
        writer.Write(Gift, GiftMovie());
        writer.Write(Avatar, Disc(64, new Color32(250, 120, 160, 255)));
        int s = VapSize;
        // Colour on the left, its mask on the right: a white disc on black, so only the disc is opaque.
        writer.Write(Vap, Ffmpeg("vap.mp4", "-filter_complex",
            $"color=c=0xE04080:s={s}x{s}:r=25:d=2[c];color=c=black:s={s}x{s}:r=25:d=2,geq=lum='if(lt(hypot(X-{s / 2},Y-{s / 2}),{s / 2 - 20}+10*sin(N/4)),255,0)':cb=128:cr=128[a];[c][a]hstack=inputs=2",
            "-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p"));
        writer.Write(VapJson, System.Text.Encoding.UTF8.GetBytes(
            $"{{\"info\":{{\"v\":2,\"f\":50,\"w\":{s},\"h\":{s},\"fps\":25,\"videoW\":{2 * s},\"videoH\":{s},\"rgbFrame\":[0,0,{s},{s}],\"aFrame\":[{s},0,{s},{s}],\"isVapx\":0,\"orien\":0}}}}"));
    }

    /// <summary>60 frames at 25 fps, 400 × 300: a spinning star, the avatar circling it and the name sliding in.</summary>
    public static byte[] GiftMovie()
    {
        var m = new Svga.MovieEntity { Version = "2.0", Params = new Svga.MovieParams { ViewBoxWidth = 400, ViewBoxHeight = 300, Fps = 25, Frames = 60 } };
        m.Images["star"] = ByteString.CopyFrom(Star(96));
        m.Images[AvatarKey] = ByteString.CopyFrom(Disc(64, new Color32(120, 120, 120, 255)));
        m.Images[NameKey] = ByteString.CopyFrom(Disc(16, new Color32(0, 0, 0, 0)));
        var star = new Svga.SpriteEntity { ImageKey = "star" };
        var avatar = new Svga.SpriteEntity { ImageKey = AvatarKey };
        var name = new Svga.SpriteEntity { ImageKey = NameKey };
        for (int f = 0; f < 60; f++)
        {
            double a = f / 60.0 * 2 * Math.PI;
            float c = (float)Math.Cos(a), sn = (float)Math.Sin(a);
            // Rotation about the star's centre (48, 48), placed at the view box centre.
            star.Frames.Add(new Svga.FrameEntity { Alpha = 1, Transform = new Svga.Transform { A = c, B = sn, C = -sn, D = c, Tx = 200 - (48 * c - 48 * sn), Ty = 150 - (48 * sn + 48 * c) } });
            avatar.Frames.Add(new Svga.FrameEntity { Alpha = 1, Transform = new Svga.Transform { A = 1, D = 1, Tx = 200 + 110 * c - 32, Ty = 150 + 90 * sn - 32 } });
            // The name's text is rendered at the SVGA font's own size (16 px); shown 2.5 times that, so it reads at a glance.
            name.Frames.Add(new Svga.FrameEntity { Alpha = Math.Min(1f, f / 20f), Transform = new Svga.Transform { A = 2.5f, D = 2.5f, Tx = 110 + Math.Max(0, 20 - f) * 6, Ty = 238 } });
        }
        m.Sprites.Add(star);
        m.Sprites.Add(avatar);
        m.Sprites.Add(name);
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) m.WriteTo(z);
        return ms.ToArray();
    }

    static byte[] Star(int size)
    {
        var t = new Texture2D(size, size);
        var px = new Color32[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                double ang = Math.Atan2(dy, dx), rad = Math.Sqrt(dx * dx + dy * dy);
                double edge = r * (0.55 + 0.45 * Math.Abs(Math.Cos(2.5 * ang)));
                px[y * size + x] = rad <= edge ? new Color32(255, 210, 40, 255) : new Color32(0, 0, 0, 0);
            }
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    static byte[] Disc(int size, Color32 c)
    {
        var t = new Texture2D(size, size);
        var px = new Color32[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                px[y * size + x] = dx * dx + dy * dy <= r * r ? c : new Color32(0, 0, 0, 0);
            }
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    /// <summary>Runs ffmpeg (argument list, no shell) into a temporary file and returns its bytes; bit-exact so a rebuild changes nothing.</summary>
    static byte[] Ffmpeg(string name, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillfen-packer-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var output = Path.Combine(dir, name);
        try
        {
            var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-v", "error", "-y" }.Concat(args).Concat(new[] { "-threads", "1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-map_metadata", "-1", output }))
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidDataException("ffmpeg did not start");
            var err = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) { p.Kill(true); throw new InvalidDataException("ffmpeg did not finish " + name); }
            if (p.ExitCode != 0) throw new InvalidDataException("ffmpeg failed on " + name + ": " + err.GetAwaiter().GetResult());
            return File.ReadAllBytes(output);
        }
        finally { Directory.Delete(dir, true); }
    }
}
