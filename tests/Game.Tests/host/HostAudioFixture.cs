using System.Diagnostics;
using Platform;
using Quillfen.Host;
using Xunit;

namespace Game.Tests.host;

/// <summary>
/// The desktop host answering a shell in host mode, its sound going into a capturing sink. The package
/// folder is a folder of the test's own, where tones made by sox stand for the phone's packaged sounds.
/// </summary>
sealed class HostAudioFixture : Game.Tests.hostbridge.BridgeFixture
{
    public readonly DesktopHost Desktop;
    public readonly CaptureAudioSink Sink = new();
    public readonly string Package;
    readonly string m_OldPackage;

    public HostAudioFixture(bool capture = true)
    {
        Desktop = new DesktopHost(DesktopHostSettings.Load(null, new[] { "replyDelayMs=0" }, out var problems));
        Assert.Empty(problems);
        NativeBridge.Reset();
        Desktop.Register();
        Desktop.AddTo(new GameObject(DesktopHost.ObjectName));
        _ = Listener;
        m_OldPackage = Application.streamingAssetsPath;
        Package = Path.Combine(H.DataFolder, "package");
        Directory.CreateDirectory(Package);
        Application.streamingAssetsPath = Package;
        if (capture) AudioSystem.UseSink(Sink);
    }

    public VoiceAudio Audio => Desktop.Audio;

    /// <summary>Runs frames (with real time for the readers and decoders) until the condition holds.</summary>
    public bool Until(Func<bool> c) => H.RunUntilReal(c, TimeSpan.FromSeconds(15));

    /// <summary>
    /// A sine tone of <paramref name="seconds"/> at peak <paramref name="peak"/>, mono 48 kHz, made by sox
    /// (mp3: sox's wave encoded by lame, as sox here has no mp3 writer).
    /// </summary>
    public string Tone(string name, double seconds = 0.25, double peak = 0.5, int hz = 440, string? folder = null)
    {
        var file = Path.Combine(folder ?? Package, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        string sec = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string vol = peak.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Path.GetExtension(file) == ".mp3")
        {
            var wav = file + ".wav";
            Run("sox", $"-n -r 48000 -c 1 -b 16 \"{wav}\" synth {sec} sine {hz} vol {vol}");
            Run("lame", $"--silent -b 192 \"{wav}\" \"{file}\"");
            File.Delete(wav);
        }
        else Run("sox", $"-n -r 48000 -c 1 \"{file}\" synth {sec} sine {hz} vol {vol}");
        return file;
    }

    static void Run(string tool, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, UseShellExecute = false })!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, tool + " failed: " + err);
    }

    /// <summary>The peak level of the captured left channel from frame <paramref name="from"/> on.</summary>
    /// <summary>Root mean square of the left channel from a frame on: for tones of different pitch it adds up whatever their phases.</summary>
    public float Rms(int from = 0, int count = -1)
    {
        var samples = Sink.Channel(0, from, count).ToArray();
        return samples.Length == 0 ? 0f : MathF.Sqrt(samples.Sum(x => x * x) / samples.Length);
    }

    public float Peak(int from = 0, int count = -1) => Sink.Channel(0, from, count).Select(Math.Abs).DefaultIfEmpty(0f).Max();

    /// <summary>First and last captured frames that sound (above a small threshold); (-1, -1) in silence.</summary>
    public (int first, int last) Sounding(int from = 0)
    {
        var ch = Sink.Channel(0, from);
        int first = Array.FindIndex(ch, s => Math.Abs(s) > 0.01f), last = Array.FindLastIndex(ch, s => Math.Abs(s) > 0.01f);
        return first < 0 ? (-1, -1) : (first + from, last + from);
    }

    public override void Dispose()
    {
        Application.streamingAssetsPath = m_OldPackage;
        base.Dispose();
    }
}
