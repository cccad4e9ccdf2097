using System.Diagnostics;
using Platform.Testing;

namespace Game.Tests.Media.Gif;

/// <summary>
/// GIF files made by ImageMagick, ffmpeg and gifsicle (and by hand, <see cref="GifWriter"/>) into a per-run
/// temporary folder, and the reference frames giflib's reader and a GIF89a composer make of them.
/// </summary>
public sealed class GifSamples : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "qf-gif-" + Guid.NewGuid().ToString("N"));

    /// <summary>Name → shell command (run in <see cref="Folder"/>) that makes the file of that name.</summary>
    public static readonly Dictionary<string, string> Recipes = new()
    {
        ["im_1x1.gif"] = "convert -size 1x1 xc:green im_1x1.gif",
        ["im_odd_1x97.gif"] = "convert -size 1x97 gradient:red-blue im_odd_1x97.gif",
        ["im_odd_255x3.gif"] = "convert -size 255x3 gradient:white-black -delay 7 \\( -size 255x3 gradient:yellow-green \\) im_odd_255x3.gif",
        ["im_interlaced.gif"] = "convert -seed 3 -size 61x47 plasma:fractal -interlace GIF im_interlaced.gif",
        ["im_interlaced_anim.gif"] = "convert -seed 4 -delay 5 -size 33x29 plasma:fractal -seed 5 plasma:fractal -interlace GIF -loop 3 im_interlaced_anim.gif",
        ["im_dispose_undefined.gif"] = Disposal("undefined"),
        ["im_dispose_none.gif"] = Disposal("none"),
        ["im_dispose_background.gif"] = Disposal("background"),
        ["im_dispose_previous.gif"] = Disposal("previous"),
        ["im_dispose_previous_transparent.gif"] = "convert -delay 10 -dispose previous -size 30x20 xc:none -fill red -draw 'rectangle 3,3 12,12' " +
            "-page +10+5 -size 8x8 xc:blue -page +2+12 -size 6x6 xc:lime -loop 0 im_dispose_previous_transparent.gif",
        ["im_dispose_mixed.gif"] = "convert -delay 5 -dispose none -size 36x24 xc:navy -dispose previous -page +4+4 -size 10x8 xc:red " +
            "-dispose background -page +18+6 \\( -size 9x9 xc:none -fill gold -draw 'circle 4,4 7,4' \\) -dispose none -page +1+14 -size 12x7 xc:green -loop 0 im_dispose_mixed.gif",
        ["im_transparent_first.gif"] = "convert -delay 10 -dispose none -size 30x20 xc:none -fill red -draw 'rectangle 3,3 12,12' -page +0+0 \\( -size 30x20 xc:none -fill blue -draw 'circle 20,10 24,10' \\) im_transparent_first.gif",
        ["ff_local_palettes.gif"] = "ffmpeg -v error -f lavfi -i testsrc=size=64x48:rate=25 -frames:v 12 -lavfi 'split[a][b];[a]palettegen=stats_mode=single[p];[b][p]paletteuse=new=1' -y ff_local_palettes.gif",
        ["ff_diff_rects.gif"] = "ffmpeg -v error -f lavfi -i testsrc2=size=50x38:rate=10:duration=1.5 -lavfi 'split[a][b];[a]palettegen=stats_mode=diff[p];[b][p]paletteuse=diff_mode=rectangle' -y ff_diff_rects.gif",
        ["ff_2000_frames.gif"] = "ffmpeg -v error -f lavfi -i testsrc=size=24x16:rate=100 -frames:v 2000 -y ff_2000_frames.gif",
        ["gs_optimized.gif"] = "ffmpeg -v error -f lavfi -i testsrc=size=48x36:rate=10 -frames:v 8 -y gs_src.gif && gifsicle -O3 gs_src.gif -o gs_optimized.gif",
        ["gs_O2.gif"] = "ffmpeg -v error -f lavfi -i testsrc2=size=40x30:rate=10 -frames:v 10 -y gs_src2.gif && gifsicle -O2 gs_src2.gif -o gs_O2.gif",
        ["gs_O3_disposals.gif"] = Disposal("none").Replace("im_dispose_none.gif", "gs_in3.gif") + " && gifsicle -O3 gs_in3.gif -o gs_O3_disposals.gif",
        ["gs_O3_transparent.gif"] = "convert -delay 8 -dispose background -size 24x24 xc:none -fill red -draw 'circle 12,12 20,12' " +
            "\\( -size 24x24 xc:none -fill red -draw 'circle 12,12 16,12' \\) \\( -size 24x24 xc:none -fill blue -draw 'rectangle 4,4 19,19' \\) -loop 0 gs_in4.gif " +
            "&& gifsicle -O3 gs_in4.gif -o gs_O3_transparent.gif",
        // Frames of delay 0: gifsicle writes no control block for the first, whose defaults it holds.
        ["gs_O3_default_blocks.gif"] = "convert -size 20x20 xc:red \\( -size 20x20 xc:red -fill blue -draw 'rectangle 5,5 9,9' \\) " +
            "\\( -size 20x20 xc:red -fill blue -draw 'rectangle 5,5 14,14' \\) \\( -size 20x20 xc:green \\) gs_in5.gif && gifsicle -O3 gs_in5.gif -o gs_O3_default_blocks.gif",
        ["gs_named.gif"] = "convert -size 16x12 xc:red gs_n1.gif && convert -size 16x12 xc:blue gs_n2.gif && convert -size 7x5 xc:white gs_n3.gif " +
            "&& gifsicle -O2 -d 10 --name first gs_n1.gif --name second gs_n2.gif --name third --position 4,3 gs_n3.gif -o gs_named.gif",
        ["gs_disposal_background.gif"] = "convert -size 20x20 xc:orange gs_a.gif && convert -size 8x6 xc:purple gs_b.gif && convert -size 5x9 xc:cyan gs_c.gif && gifsicle --disposal background -d 10 gs_a.gif --position 3,4 gs_b.gif --position 12,8 gs_c.gif -o gs_disposal_background.gif",
        ["gs_disposal_previous.gif"] = "convert -size 20x20 xc:orange gs_d.gif && convert -size 8x6 xc:purple gs_e.gif && convert -size 5x9 xc:cyan gs_f.gif && gifsicle --disposal previous -d 10 gs_d.gif --position 3,4 gs_e.gif --position 12,8 gs_f.gif -o gs_disposal_previous.gif",
        ["gs_interlaced_local.gif"] = "convert -seed 7 -size 27x19 plasma:fractal gs_g.gif && convert -size 27x19 gradient:navy-pink gs_h.gif && gifsicle --interlace --local-colors -d 4 gs_g.gif gs_h.gif -o gs_interlaced_local.gif 2>/dev/null || gifsicle --interlace -d 4 gs_g.gif gs_h.gif -o gs_interlaced_local.gif",
    };

    static string Disposal(string d) =>
        $"convert -delay 10 -dispose {d} -size 40x30 xc:yellow -page +5+5 -size 10x10 xc:red -page +20+10 -size 12x8 xc:blue " +
        $"-page +0+0 \\( -size 6x30 xc:none -fill green -draw 'rectangle 1,1 4,28' \\) -page +25+0 -size 9x9 xc:magenta -loop 0 im_dispose_{d}.gif";

    readonly Dictionary<string, string> m_Made = new();
    readonly object m_Lock = new();

    public GifSamples() => Directory.CreateDirectory(Folder);

    public string Path_(string name)
    {
        lock (m_Lock)
        {
            if (m_Made.TryGetValue(name, out var p)) return p;
            Run(Recipes[name]);
            p = Path.Combine(Folder, name);
            m_Made[name] = p;
            return p;
        }
    }

    public string Run(string command) => Sh(command, Folder);

    public static string Sh(string command, string folder, byte[]? stdout = null)
    {
        var psi = new ProcessStartInfo("bash", new[] { "-c", command })
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException(command); }
        if (p.ExitCode != 0) throw new InvalidOperationException(command + " failed: " + err.ResultWithin(TimeSpan.FromSeconds(10), "stderr"));
        return outp.ResultWithin(TimeSpan.FromSeconds(10), "stdout");
    }

    /// <summary>One reference frame: the delay in hundredths (-1 without a control block), RGBA rows top down.</summary>
    public sealed record RefFrame(int Delay, byte[] Rgba);

    public sealed record RefGif(int Width, int Height, List<RefFrame> Frames);

    /// <summary>The frames giflib's reader and the GIF89a composer in gifref.c make of the file.</summary>
    public static RefGif Reference(string path)
    {
        var psi = new ProcessStartInfo(GifRef.Binary, new[] { path }) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("gifref"); }
        if (!copy.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("gifref output");
        if (p.ExitCode != 0) throw new InvalidOperationException("gifref " + path + ": " + err.ResultWithin(TimeSpan.FromSeconds(10), "stderr"));
        var b = ms.ToArray();
        int w = BitConverter.ToInt32(b, 0), h = BitConverter.ToInt32(b, 4), size = w * h * 4;
        var frames = new List<RefFrame>();
        for (int at = 8; at + 4 + size <= b.Length; at += 4 + size)
            frames.Add(new RefFrame(BitConverter.ToInt32(b, at), b.AsSpan(at + 4, size).ToArray()));
        return new RefGif(w, h, frames);
    }

    /// <summary>Writes hand-made bytes into the folder and returns the path.</summary>
    public string Write(string name, byte[] bytes)
    {
        var p = Path.Combine(Folder, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>ImageMagick's coalesced frames of the file: RGBA, rows top down, frames one after another.</summary>
    public byte[] Coalesced(string path)
    {
        var psi = new ProcessStartInfo("convert", new[] { path, "-coalesce", "rgba:-" }) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("convert"); }
        copy.Wait(TimeSpan.FromSeconds(30));
        return ms.ToArray();
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
