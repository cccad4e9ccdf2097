using Raylib_cs;

namespace Platform;

/// <summary>
/// The sound device through raylib: an audio stream of 32-bit float stereo that the loop refills each
/// frame whenever the device has played a buffer. Only created when the device reports ready.
/// </summary>
public sealed unsafe class RaylibAudioSink : IAudioSink
{
    /// <summary>Frames per device buffer: about 43 ms, comfortably more than one frame at 30 fps.</summary>
    public const int BufferFrames = 2048;

    AudioStream m_Stream;
    bool m_Open;

    RaylibAudioSink()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        m_Stream = Raylib.LoadAudioStream(AudioSystem.OutputSampleRate, 32, 2);
        m_Open = Raylib.IsAudioStreamValid(m_Stream);
        if (m_Open) Raylib.PlayAudioStream(m_Stream);
    }

    /// <summary>Opens the device; null (device closed again) when there is no sound device.</summary>
    /// <summary>
    /// Whether the kernel lists any sound card; without one, opening the device only fills the console
    /// with the sound library's complaints.
    /// </summary>
    static bool HasSoundCard()
    {
        const string cards = "/proc/asound/cards";
        try { return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase); }
        catch (IOException) { return true; }
    }

    public static RaylibAudioSink? TryOpen()
    {
        if (!HasSoundCard()) return null;
        try
        {
            if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            var s = new RaylibAudioSink();
            if (s.m_Open) return s;
            Raylib.CloseAudioDevice();
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Debug.LogWarning("audio: the raylib audio device is not available: " + e.Message);
            return null;
        }
    }

    public int FramesWanted(double elapsedSeconds) =>
        m_Open && Raylib.IsAudioStreamProcessed(m_Stream) ? BufferFrames : 0;

    public void Write(ReadOnlySpan<float> stereo, int frames)
    {
        if (!m_Open) return;
        fixed (float* p = stereo) Raylib.UpdateAudioStream(m_Stream, p, frames);
    }

    public void Close()
    {
        if (!m_Open) return;
        m_Open = false;
        Raylib.StopAudioStream(m_Stream);
        Raylib.UnloadAudioStream(m_Stream);
        Raylib.CloseAudioDevice();
    }
}
