using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Testing;

namespace Quillfen.Bench;

/// <summary>The software mixer: one 10 ms block (480 frames at 48 kHz) with many voices playing at once.</summary>
[MemoryDiagnoser]
public class AudioMixBenchmarks
{
    HeadlessHost m_Host = null!;
    readonly float[] m_Block = new float[480 * 2];

    [Params(16, 32)]
    public int Voices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        AudioSystem.UseSink(new NullAudioSink());
        var mixer = new AudioMixer("bench");
        var group = mixer.AddGroup("Effects");
        mixer.ExposeVolume("EffectsVolume", group);
        mixer.SetFloat("EffectsVolume", -6f);
        new GameObject("ears").AddComponent<AudioListener>();
        for (int i = 0; i < Voices; i++)
        {
            // a mix of rates and layouts, so most voices resample; every other voice is positioned
            int rate = i % 3 == 0 ? 48000 : i % 3 == 1 ? 44100 : 22050;
            int channels = i % 2 + 1;
            int n = rate * 2;
            var clip = AudioClip.Create("v" + i, n, channels, rate, false);
            var data = new float[n * channels];
            for (int k = 0; k < data.Length; k++) data[k] = MathF.Sin(k * 0.01f * (i + 1)) * 0.1f;
            clip.SetData(data, 0);
            var s = new GameObject("v" + i).AddComponent<AudioSource>();
            s.clip = clip;
            s.loop = true;
            s.pitch = 1f + i * 0.01f;
            s.outputAudioMixerGroup = group;
            if (i % 2 == 0)
            {
                s.spatialBlend = 1f;
                s.rolloffMode = AudioRolloffMode.Linear;
                s.maxDistance = 50f;
                s.transform.position = new Vector3(i, 0, 5);
            }
            s.Play();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark(Description = "mix one 10 ms block")]
    public void MixBlock() => AudioSystem.Render(m_Block, 480);
}

/// <summary>
/// Decoding a 3-minute 128 kbit/s mp3 (44.1 kHz stereo, 60.6 MiB of float samples), next to Debian's ffmpeg
/// decoding the same file single-threaded to nothing. The allocated column is to be read against the
/// decoded size.
/// </summary>
[MemoryDiagnoser]
public class AudioDecodeBenchmarks
{
    string m_Mp3 = "";
    byte[] m_Bytes = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quillfen-bench-audio");
        Directory.CreateDirectory(dir);
        m_Mp3 = Path.Combine(dir, "three-minutes.mp3");
        if (!File.Exists(m_Mp3))
        {
            string wav = Path.Combine(dir, "three-minutes.wav");
            Run("sox", "-n", "-r", "44100", "-c", "2", "-b", "16", wav, "synth", "180", "sine", "220-880", "vol", "0.5");
            Run("lame", "--quiet", "-b", "128", wav, m_Mp3);
            File.Delete(wav);
        }
        m_Bytes = File.ReadAllBytes(m_Mp3);
    }

    [Benchmark(Baseline = true, Description = "ffmpeg -f null (child process)")]
    public void Ffmpeg() => Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-threads", "1", "-i", m_Mp3, "-f", "null", "-");

    [Benchmark(Description = "AudioClip decode (native media library)")]
    public int Decode() => AudioClip.FromBytes(m_Bytes, "bench", ".mp3", background: false).samples;

    static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(120_000) || p.ExitCode != 0) throw new InvalidOperationException(tool + " failed");
    }
}
