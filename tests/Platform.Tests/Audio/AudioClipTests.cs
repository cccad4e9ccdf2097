using Platform.Testing;
using Xunit;

namespace Platform.Tests.Audio;

public class AudioClipTests
{
    // ---- decoding files made by real encoders ----

    [Theory]
    [InlineData("sox-wav-u8", 48000, 1, 0)]
    [InlineData("sox-wav-s16", 44100, 2, 0)]
    [InlineData("sox-wav-s24", 48000, 1, 0)]
    [InlineData("sox-wav-s32", 22050, 1, 0)]
    [InlineData("sox-wav-f32", 48000, 2, 0)]
    [InlineData("ffmpeg-wav-f32", 44100, 1, 0)]
    [InlineData("sox-ogg-q5", 44100, 2, 64)]
    [InlineData("ffmpeg-ogg-q5", 48000, 1, 64)]
    // mp3 encoders add a delay and pad to whole frames of 1152 samples
    [InlineData("lame-mp3-128", 44100, 1, 4000)]
    [InlineData("ffmpeg-mp3-128", 48000, 2, 4000)]
    public void Decodes_a_sine_tone(string recipe, int rate, int channels, int slackFrames)
    {
        using var h = new HeadlessHost();
        string path = AudioFiles.Tone(recipe, rate, channels, 1.0);
        var clip = Assert.IsType<AudioClip>(AssetImporters.Import(File.ReadAllBytes(path), path));
        Assert.True(h.RunUntilReal(() => clip.loadState != AudioDataLoadState.Loading, TimeSpan.FromSeconds(20)));

        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        Assert.InRange(clip.samples, rate - 1, rate + slackFrames);
        Assert.InRange(clip.length, 0.99f, 1f + slackFrames / (float)rate);
        Assert.Equal(Path.GetFileNameWithoutExtension(path), clip.name);

        var data = new float[clip.samples * channels];
        Assert.True(clip.GetData(data, 0));
        // The middle half: mp3 encoders start and end with near-silent padding.
        var mid = data.AsSpan(rate / 4 * channels, rate / 2 * channels);
        for (int c = 0; c < channels; c++)
            Assert.InRange(Signal.Frequency(mid, channels, rate, c), 435, 445);
        // amplitude 0.5: a sine of amplitude 0.5 has an RMS of 0.354 (u8 and lossy codecs stay close).
        Assert.InRange(Signal.Rms(mid), 0.33, 0.37);
    }

    [Fact]
    public void A_long_file_decodes_on_a_worker_and_a_source_waits_for_it()
    {
        using var h = new HeadlessHost();
        var sink = new CaptureAudioSink();
        AudioSystem.UseSink(sink);
        string path = AudioFiles.Tone("lame-mp3-128", 44100, 2, 20.0);
        var clip = Assert.IsType<AudioClip>(AssetImporters.Import(File.ReadAllBytes(path), path));
        Assert.True(clip.loadInBackground);
        // The importer returns before the samples exist.
        Assert.Equal(AudioDataLoadState.Loading, clip.loadState);

        var src = new GameObject("s").AddComponent<AudioSource>();
        src.clip = clip;
        src.Play();
        Assert.True(src.isPlaying);
        Assert.True(h.RunUntilReal(() => clip.loadState == AudioDataLoadState.Loaded, TimeSpan.FromSeconds(30)));
        sink.Clear();
        h.Step(30);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0.45f, 0.55f);
        Assert.InRange(Signal.Frequency(sink.Samples[(4800 * 2)..], 2, 48000), 435, 445);
    }

    // ---- bad input ----

    public static TheoryData<string, string> BadFiles()
    {
        var d = new TheoryData<string, string>();
        foreach (var ext in new[] { ".wav", ".mp3", ".ogg" })
        {
            d.Add(ext, "random");
            d.Add(ext, "empty");
        }
        d.Add(".wav", "truncated");
        d.Add(".wav", "header-only");
        d.Add(".ogg", "truncated-header");
        d.Add(".ogg", "truncated");
        d.Add(".wav", "bad-format");
        d.Add(".mp3", "ogg-bytes");
        return d;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_corrupt_or_truncated_file_gives_a_clear_error_and_no_clip(string ext, string damage)
    {
        using var h = new HeadlessHost();
        var errors = new List<string>();
        Application.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        byte[] bytes = damage switch
        {
            "random" => RandomBytes(20_000),
            "empty" => Array.Empty<byte>(),
            "truncated" => Cut(File.ReadAllBytes(AudioFiles.Tone(ext == ".ogg" ? "sox-ogg-q5" : "sox-wav-s16", seconds: 3.0)), 0.4),
            "header-only" => File.ReadAllBytes(AudioFiles.Tone("sox-wav-s16"))[..30],
            "truncated-header" => File.ReadAllBytes(AudioFiles.Tone("sox-ogg-q5"))[..40],
            "bad-format" => BadFormatWav(),
            "ogg-bytes" => File.ReadAllBytes(AudioFiles.Tone("sox-ogg-q5")),
            _ => throw new ArgumentException(damage),
        };
        var clip = AssetImporters.Import(bytes, "broken" + ext);
        // Either no clip at all, or (for damage found while decoding) a clip that says it failed.
        if (clip is AudioClip c)
        {
            Assert.True(h.RunUntilReal(() => c.loadState != AudioDataLoadState.Loading, TimeSpan.FromSeconds(10)));
            Assert.Equal(AudioDataLoadState.Failed, c.loadState);
        }
        else Assert.Null(clip);
        h.Step();
        Assert.Contains(errors, e => e.Contains("broken"));
    }

    static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(5).NextBytes(b);
        return b;
    }

    static byte[] Cut(byte[] b, double keep) => b[..(int)(b.Length * keep)];

    static byte[] BadFormatWav()
    {
        var b = File.ReadAllBytes(AudioFiles.Tone("sox-wav-s16"));
        b = (byte[])b.Clone();
        b[20] = 0x55; // format tag: not PCM nor float
        return b;
    }

    [Fact]
    public void Wave_sizes_left_open_by_a_streaming_writer_run_to_the_end()
    {
        var b = (byte[])File.ReadAllBytes(AudioFiles.Tone("sox-wav-s16")).Clone();
        int data = IndexOf(b, "data"u8);
        BitConverter.GetBytes(0xFFFFFFFFu).CopyTo(b, data + 4);
        var clip = AudioClip.FromBytes(b, "open", ".wav", background: false);
        Assert.Equal(48000, clip.samples);
    }

    [Fact]
    public void A_cut_mp3_keeps_the_frames_that_are_whole()
    {
        // MPEG audio is a run of independent frames: a cut file is a shorter sound, not a broken one.
        var b = File.ReadAllBytes(AudioFiles.Tone("lame-mp3-128", 44100, 1, 3.0));
        var clip = AudioClip.FromBytes(b[..(b.Length / 2)], "half", ".mp3", background: false);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        Assert.InRange(clip.length, 1.3f, 1.7f);
    }

    static int IndexOf(byte[] b, ReadOnlySpan<byte> tag) => b.AsSpan().IndexOf(tag);

    // ---- created clips ----

    [Fact]
    public void Created_clips_take_and_give_back_samples()
    {
        var clip = AudioClip.Create("made", 4, 2, 8000, false);
        Assert.Equal((4, 2, 8000, 0.0005f, AudioDataLoadState.Loaded), (clip.samples, clip.channels, clip.frequency, clip.length, clip.loadState));
        Assert.True(clip.SetData(new[] { 1f, 2f, 3f, 4f }, 1));
        var all = new float[8];
        Assert.True(clip.GetData(all, 0));
        Assert.Equal(new[] { 0f, 0f, 1f, 2f, 3f, 4f, 0f, 0f }, all);
        // reads wrap around the end of the clip
        var wrap = new float[4];
        Assert.True(clip.GetData(wrap, 3));
        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, wrap);
        Assert.False(clip.SetData(new float[9], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 0, 1, 8000, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 10, 0, 8000, false));
    }

    [Fact]
    public void Imported_clips_unload_and_reload_their_samples()
    {
        var bytes = File.ReadAllBytes(AudioFiles.Tone("sox-wav-s16"));
        var clip = AudioClip.FromBytes(bytes, "w", ".wav", background: false);
        Assert.True(clip.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
        Assert.False(clip.GetData(new float[4], 0));
        Assert.True(clip.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
    }

    [Fact]
    public void The_audio_extensions_import_as_clips_and_mixers()
    {
        foreach (var ext in new[] { ".mp3", ".ogg", ".wav", ".MP3" }) Assert.Equal(typeof(AudioClip), AssetImporters.TypeFor(ext));
        Assert.Equal(typeof(AudioMixer), AssetImporters.TypeFor(".mixer"));
    }
}
