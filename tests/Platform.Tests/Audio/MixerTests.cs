using Platform.Testing;
using Xunit;

namespace Platform.Tests.Audio;

public class MixerTests
{
    const string MixerA = """
        { "name": "A", "groups": { "name": "Master", "children": [
            { "name": "Music", "volume": -3, "children": [ { "name": "Loud" } ] }, { "name": "Effects" } ] },
          "exposed": { "AMaster": "Master", "AMusic": "Master/Music" },
          "output": "B:Master/Sub" }
        """;
    const string MixerB = """
        { "name": "B", "groups": { "name": "Master", "children": [ { "name": "Sub" } ] },
          "exposed": { "BMaster": "Master", "BSub": "Master/Sub" } }
        """;

    static (AudioMixer a, AudioMixer b) Load()
    {
        var a = Assert.IsType<AudioMixer>(AssetImporters.Import(System.Text.Encoding.UTF8.GetBytes(MixerA), "A.mixer"));
        var b = Assert.IsType<AudioMixer>(AssetImporters.Import(System.Text.Encoding.UTF8.GetBytes(MixerB), "B.mixer"));
        return (a, b);
    }

    /// <summary>Plays a looping sine of amplitude 0.25 through <paramref name="group"/> and returns the level in dB relative to the clip.</summary>
    static double MeasureDb(HeadlessHost h, CaptureAudioSink sink, AudioMixerGroup? group, AudioClip? clip = null)
    {
        clip ??= Signal.Sine(amp: 0.25f);
        var src = new GameObject("src").AddComponent<AudioSource>();
        src.outputAudioMixerGroup = group;
        src.clip = clip;
        src.loop = true;
        src.Play();
        h.Step(40); // measure 0.47..0.67 s into the clip, clear of an encoder's padding
        var left = sink.Channel(0, sink.Frames - 9600, 9600);
        var reference = new float[clip.samples * clip.channels];
        clip.GetData(reference, 0);
        EngineObject.DestroyImmediate(src.gameObject);
        double rms = Signal.Rms(left);
        int ch = clip.channels, quarter = clip.samples / 4;
        return rms == 0 ? double.NegativeInfinity : Signal.Db(rms / Signal.Rms(reference.AsSpan(quarter * ch, 2 * quarter * ch)));
    }

    // ---- decibel and routing arithmetic ----

    [Theory]
    // group path, parameter writes (name=value, ...), expected dB (NegativeInfinity: silence)
    [InlineData("Master/Effects", "", 0.0)]
    [InlineData("Master/Music", "", -3.0)]                       // the group's own volume from the asset
    [InlineData("Master/Music", "AMusic=-10", -10.0)]
    [InlineData("Master/Music", "AMusic=-6,AMaster=-6", -12.0)]
    [InlineData("Master/Music/Loud", "AMusic=6", 6.0)]           // a child is scaled by every group above it
    [InlineData("Master/Music", "AMusic=30", 20.0)]               // clamped to +20 dB
    [InlineData("Master/Music", "AMusic=-80", double.NegativeInfinity)]
    [InlineData("Master/Music", "AMusic=-200", double.NegativeInfinity)] // clamped to -80: silence
    [InlineData("Master/Effects", "AMaster=-5,BSub=-10,BMaster=-3", -18.0)] // A's output runs through B
    [InlineData("Master/Effects", "BMaster=-80", double.NegativeInfinity)]
    [InlineData("Master/Music", "AMusic=-10,~AMusic", -3.0)]      // ClearFloat gives the asset's value back
    public void Levels_multiply_along_the_route(string path, string writes, double expectedDb)
    {
        using var h = new HeadlessHost();
        var sink = new CaptureAudioSink();
        AudioSystem.UseSink(sink);
        var (a, _) = Load();
        foreach (var w in writes.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (w.StartsWith('~')) { Assert.True(a.ClearFloat(w[1..]) || Load().b.ClearFloat(w[1..])); continue; }
            var (name, value) = (w.Split('=')[0], float.Parse(w.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
            var target = name.StartsWith('A') ? a : Assert.IsType<AudioMixer>(a.outputAudioMixerGroup!.audioMixer);
            Assert.True(target.SetFloat(name, value));
        }
        double db = MeasureDb(h, sink, a.FindGroup(path));
        if (double.IsNegativeInfinity(expectedDb)) Assert.True(double.IsNegativeInfinity(db), $"expected silence, got {db:0.00} dB");
        else Assert.InRange(db, expectedDb - 0.05, expectedDb + 0.05);
    }

    [Fact]
    public void An_mp3_tone_through_a_group_at_minus_10_dB_measures_minus_10()
    {
        using var h = new HeadlessHost();
        var sink = new CaptureAudioSink();
        AudioSystem.UseSink(sink);
        var (a, _) = Load();
        string path = AudioFiles.Tone("ffmpeg-mp3-128", 44100, 1, 2.0);
        var clip = AudioClip.FromBytes(File.ReadAllBytes(path), "tone", ".mp3", background: false);
        Assert.True(a.SetFloat("AMusic", -10f));
        // resampled from 44.1 kHz: the measurement also covers the interpolation
        double db = MeasureDb(h, sink, a.FindGroup("Master/Music"), clip);
        Assert.InRange(db, -10.5, -9.5);
    }

    [Fact]
    public void Parameters_are_clamped_and_unknown_names_answer_false()
    {
        var (a, _) = Load();
        Assert.True(a.GetFloat("AMusic", out var v));
        Assert.Equal(-3f, v);
        Assert.True(a.SetFloat("AMusic", 99f));
        Assert.True(a.GetFloat("AMusic", out v));
        Assert.Equal(20f, v);
        Assert.True(a.SetFloat("AMusic", -99f));
        Assert.True(a.GetFloat("AMusic", out v));
        Assert.Equal(-80f, v);
        Assert.False(a.SetFloat("NoSuch", 0f));
        Assert.False(a.GetFloat("NoSuch", out v));
        Assert.Equal(0f, v);
        Assert.False(a.ClearFloat("NoSuch"));
        Assert.False(a.SetFloat("AMusic", float.NaN));
        Assert.Equal(new[] { "AMaster", "AMusic" }, a.exposedParameters.OrderBy(x => x));
    }

    [Theory]
    [InlineData("Music", "Master/Music|Master/Music/Loud")]
    [InlineData("Master", "Master|Master/Music|Master/Music/Loud|Master/Effects")]
    [InlineData("master/music", "Master/Music|Master/Music/Loud")]
    [InlineData("Master/Music/Loud", "Master/Music/Loud")]
    [InlineData("Effects", "Master/Effects")]
    [InlineData("Nope", "")]
    public void Groups_are_found_by_path(string query, string expected)
    {
        var (a, _) = Load();
        var found = a.FindMatchingGroups(query);
        Assert.Equal(expected, string.Join("|", found.Select(g => g.path)));
        Assert.All(found, g => Assert.Same(a, g.audioMixer));
    }

    [Fact]
    public void The_output_of_a_mixer_resolves_to_the_other_mixer_by_name()
    {
        var (a, b) = Load();
        Assert.Same(b.FindGroup("Master/Sub"), a.outputAudioMixerGroup);
        Assert.Null(b.outputAudioMixerGroup);
        a.outputAudioMixerGroup = null;
        Assert.Null(a.outputAudioMixerGroup);
    }

    [Fact]
    public void A_routing_loop_is_silent_and_does_not_hang()
    {
        using var h = new HeadlessHost();
        var sink = new CaptureAudioSink();
        AudioSystem.UseSink(sink);
        var (a, b) = Load();
        b.outputAudioMixerGroup = a.FindGroup("Master/Effects"); // A → B → A
        Assert.True(double.IsNegativeInfinity(MeasureDb(h, sink, a.FindGroup("Master/Music"))));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("""{ "name": "X", "exposed": { "P": "Master/Missing" } }""")]
    [InlineData("""{ "name": "X", "groups": { "name": "Master", "children": [ { "volume": 1 } ] } }""")]
    [InlineData("""{ "name": "X", "groups": { "name": "Master", "volume": "loud" } }""")]
    public void A_bad_mixer_description_gives_an_error_and_no_mixer(string json)
    {
        using var h = new HeadlessHost();
        var errors = new List<string>();
        Application.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        Assert.Null(AssetImporters.Import(System.Text.Encoding.UTF8.GetBytes(json), "bad.mixer"));
        Assert.Contains(errors, e => e.Contains("bad.mixer") && e.Contains("mixer"));
    }
}
