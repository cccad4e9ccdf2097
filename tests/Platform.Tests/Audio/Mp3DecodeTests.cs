using System.Diagnostics;
using Xunit;

namespace Platform.Tests.Audio;

/// <summary>mp3 decoding against ffmpeg's own decode of the same files, sample for sample.</summary>
public class Mp3DecodeTests
{
    /// <summary>ffmpeg's decode as interleaved 32-bit floats (its mp3 decoder works in float: no conversion).</summary>
    static float[] FfmpegSamples(string path)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-threads", "1", "-i", path, "-f", "f32le", "pipe:1" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("ffmpeg did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err.GetAwaiter().GetResult());
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(ms.ToArray()).ToArray();
    }

    // Encoders with and without a LAME/Xing header (the header's padding is trimmed, as ffmpeg does), CBR and
    // VBR, mono and stereo, two rates, short and long.
    [Theory]
    [InlineData("lame-mp3-128", 44100, 2, 45.0)]
    [InlineData("lame-mp3-128", 48000, 1, 3.0)]
    [InlineData("ffmpeg-mp3-128", 44100, 2, 10.0)]
    [InlineData("ffmpeg-mp3-128", 22050, 1, 0.3)]
    public void The_samples_are_those_of_ffmpeg_decoding_the_same_file(string recipe, int rate, int channels, double seconds)
    {
        var path = AudioFiles.Tone(recipe, rate: rate, channels: channels, seconds: seconds, hz: 330);
        var reference = FfmpegSamples(path);
        var pcm = AudioDecoder.Decode(File.ReadAllBytes(path), ".mp3");
        Assert.Equal((channels, rate), (pcm.Channels, pcm.Frequency));
        Assert.Equal(reference.Length, pcm.Count);
        int same = reference.AsSpan().CommonPrefixLength(pcm.Valid);
        Assert.True(same == reference.Length, "first difference at sample " + same);
    }

    [Fact]
    public void A_clip_holds_the_decoded_length_and_reads_back_only_its_own_samples()
    {
        var path = AudioFiles.Tone("lame-mp3-128", rate: 44100, channels: 2, seconds: 1.0, hz: 330);
        var reference = FfmpegSamples(path);
        var clip = AudioClip.FromBytes(File.ReadAllBytes(path), "tone", ".mp3", background: false);
        Assert.Equal(reference.Length / 2, clip.samples);
        // Reading one whole round plus two frames wraps to the first samples.
        var all = new float[reference.Length + 4];
        Assert.True(clip.GetData(all, 0));
        Assert.Equal(reference, all[..reference.Length]);
        Assert.Equal(reference[..4], all[reference.Length..]);
    }
}
