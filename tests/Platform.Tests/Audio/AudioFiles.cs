using System.Globalization;
using Platform.Testing;
using System.Diagnostics;

namespace Platform.Tests.Audio;

/// <summary>Sound files made by Debian's sox, lame and ffmpeg, kept in the build folder's test cache.</summary>
static class AudioFiles
{
    static readonly string s_Dir = TestCache.Folder(Repo.Root, "audio");
    static readonly Dictionary<string, string> s_Made = new();

    /// <summary>A sine tone file; <paramref name="recipe"/> names the tool and format (see the switch).</summary>
    public static string Tone(string recipe, int rate = 48000, int channels = 1, double seconds = 1.0, int hz = 440)
    {
        string key = $"{recipe}-{rate}-{channels}-{seconds}-{hz}";
        lock (s_Made)
        {
            if (s_Made.TryGetValue(key, out var done)) return done;
            string file = Path.Combine(s_Dir, key + "." + recipe.Split('-')[1]);
            TestCache.Make(file, made => Make(recipe, made, rate, channels, seconds, hz));
            s_Made[key] = file;
            return file;
        }
    }

    static void Make(string recipe, string file, int rate, int channels, double seconds, int hz)
    {
        string dur = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string[] SoxSine(string output, params string[] format) =>
            new[] { "-n", "-r", rate.ToString(CultureInfo.InvariantCulture), "-c", channels.ToString(CultureInfo.InvariantCulture) }.Concat(format)
                .Concat(new[] { output, "synth", dur, "sine", hz.ToString(CultureInfo.InvariantCulture), "vol", "0.5" }).ToArray();
        switch (recipe)
        {
            case "sox-wav-u8": Run("sox", SoxSine(file, "-b", "8", "-e", "unsigned-integer")); break;
            case "sox-wav-s16": Run("sox", SoxSine(file, "-b", "16", "-e", "signed-integer")); break;
            case "sox-wav-s24": Run("sox", SoxSine(file, "-b", "24", "-e", "signed-integer")); break;
            case "sox-wav-s32": Run("sox", SoxSine(file, "-b", "32", "-e", "signed-integer")); break;
            case "sox-wav-f32": Run("sox", SoxSine(file, "-b", "32", "-e", "floating-point")); break;
            case "sox-ogg-q5": Run("sox", SoxSine(file, "-C", "5")); break;
            case "lame-mp3-128":
            {
                string wav16 = file + ".src.wav";
                try
                {
                    Run("sox", SoxSine(wav16, "-b", "16", "-e", "signed-integer"));
                    Run("lame", "--quiet", "-b", "128", wav16, file);
                }
                finally { File.Delete(wav16); }
                break;
            }
            case "ffmpeg-mp3-128":
            case "ffmpeg-ogg-q5":
            case "ffmpeg-wav-f32":
            {
                var args = new List<string> { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i",
                    $"aevalsrc={string.Join('|', Enumerable.Repeat($"0.5*sin(2*PI*{hz}*t)", channels))}:s={rate}:d={dur}" };
                args.AddRange(recipe switch
                {
                    "ffmpeg-mp3-128" => new[] { "-c:a", "libmp3lame", "-b:a", "128k" },
                    "ffmpeg-ogg-q5" => new[] { "-c:a", "libvorbis", "-q:a", "5" },
                    _ => new[] { "-c:a", "pcm_f32le" },
                });
                args.Add(file);
                Run("ffmpeg", args.ToArray());
                break;
            }
            default: throw new ArgumentException("unknown recipe " + recipe);
        }
    }

    public static void Run(string tool, params string[] args) => ExternalTool.Run(tool, args);
}

/// <summary>Measurements on sample buffers.</summary>
static class Signal
{
    /// <summary>Frequency from rising zero crossings of one channel of interleaved samples.</summary>
    public static double Frequency(ReadOnlySpan<float> samples, int channels, int rate, int channel = 0)
    {
        int frames = samples.Length / channels, rising = 0, first = -1, last = -1;
        for (int i = 1; i < frames; i++)
        {
            float a = samples[(i - 1) * channels + channel], b = samples[i * channels + channel];
            if (a < 0 && b >= 0) { rising++; if (first < 0) first = i; last = i; }
        }
        return rising < 2 ? 0 : (rising - 1) / ((last - first) / (double)rate);
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    public static double Peak(ReadOnlySpan<float> s)
    {
        double m = 0;
        foreach (var v in s) m = Math.Max(m, Math.Abs(v));
        return m;
    }

    public static double Db(double ratio) => 20 * Math.Log10(ratio);

    /// <summary>A clip of a pure sine wave of amplitude <paramref name="amp"/>.</summary>
    public static AudioClip Sine(int hz = 440, int rate = 48000, double seconds = 1.0, float amp = 0.5f, int channels = 1, string name = "sine")
    {
        int n = (int)(rate * seconds);
        var data = new float[n * channels];
        for (int i = 0; i < n; i++)
            for (int c = 0; c < channels; c++) data[i * channels + c] = amp * MathF.Sin(2 * MathF.PI * hz * i / rate);
        var clip = AudioClip.Create(name, n, channels, rate, false);
        clip.SetData(data, 0);
        return clip;
    }
}
