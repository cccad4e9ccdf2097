using Xunit;

namespace Platform.Tests.Audio;

public class Mp3DecodeTests
{
    // Stereo clips are decoded in parts; the mono stream's seek does not line up with its one-pass decode,
    // so the seam check sends it back to one pass, and either way the samples are the same.
    [Theory]
    [InlineData(44100, 2, true)]
    [InlineData(48000, 1, false)]
    public void A_long_clip_decoded_in_parts_is_sample_for_sample_the_one_pass_decode(int rate, int channels, bool inParts)
    {
        var bytes = File.ReadAllBytes(AudioFiles.Tone("lame-mp3-128", rate: rate, channels: channels, seconds: 45, hz: 330));
        float[] reference;
        using (var m = new NLayer.MpegFile(new MemoryStream(bytes, false)))
        {
            var list = new List<float>();
            var buf = new float[4096];
            int n;
            while ((n = m.ReadSamples(buf, 0, buf.Length)) > 0) list.AddRange(buf.AsSpan(0, n).ToArray());
            reference = list.ToArray();
        }
        var pcm = AudioDecoder.Decode(bytes, ".mp3");
        Assert.True(AudioDecoder.LastMp3Parts > 1 == inParts, "decoded in " + AudioDecoder.LastMp3Parts + " part(s)");
        Assert.Equal(channels, pcm.Channels);
        Assert.Equal(reference.Length, pcm.Samples.Length);
        int firstDiff = reference.AsSpan().CommonPrefixLength(pcm.Samples);
        Assert.True(firstDiff == reference.Length, "first difference at sample " + firstDiff);
    }
}
