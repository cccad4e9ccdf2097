using System.Runtime.InteropServices;

namespace Platform.Media;

/// <summary>What the media library says about the stream it opened.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct MediaInfo
{
    public int Kind;
    public int Width, Height;
    public int RateNum, RateDen;
    public long Frames;
    public double Duration;
    public int Channels, SampleRate;
    public long Samples;

    public readonly double FrameRate => RateDen > 0 ? RateNum / (double)RateDen : 0;
}

/// <summary>
/// The native media library (libMediaDecoder.so, next to the program): one handle per opened file or memory
/// block, frames as RGBA rows into a buffer of ours, audio as interleaved floats.
/// </summary>
internal static partial class MediaNative
{
    const string Lib = "MediaDecoder";
    public const int Video = 1, Audio = 2;

    [LibraryImport(Lib, EntryPoint = "md_create")] public static partial IntPtr Create();
    [LibraryImport(Lib, EntryPoint = "md_abort")] public static partial void Abort(IntPtr h);
    [LibraryImport(Lib, EntryPoint = "md_open_file", StringMarshalling = StringMarshalling.Utf8)] public static partial int OpenFile(IntPtr h, string path, int kind, string? format);
    [LibraryImport(Lib, EntryPoint = "md_open_memory", StringMarshalling = StringMarshalling.Utf8)] public static unsafe partial int OpenMemory(IntPtr h, byte* data, long size, int kind, string? format);
    [LibraryImport(Lib, EntryPoint = "md_get_info")] public static partial int GetInfo(IntPtr h, out MediaInfo info);
    [LibraryImport(Lib, EntryPoint = "md_video_next")] public static unsafe partial int VideoNext(IntPtr h, byte* dst, int stride, int flip);
    [LibraryImport(Lib, EntryPoint = "md_video_skip")] public static partial int VideoSkip(IntPtr h);
    [LibraryImport(Lib, EntryPoint = "md_rewind")] public static partial int Rewind(IntPtr h);
    [LibraryImport(Lib, EntryPoint = "md_audio_read")] public static unsafe partial int AudioRead(IntPtr h, float* dst, int maxFrames);
    [LibraryImport(Lib, EntryPoint = "md_last_error")] private static partial IntPtr LastErrorPtr(IntPtr h);
    [LibraryImport(Lib, EntryPoint = "md_close")] public static partial void Close(IntPtr h);

    public static string LastError(IntPtr h) => Marshal.PtrToStringUTF8(LastErrorPtr(h)) ?? "";

    /// <summary>A new handle, or null with a message when the library cannot be loaded.</summary>
    public static IntPtr TryCreate(out string? error)
    {
        error = null;
        try
        {
            var h = Create();
            if (h == IntPtr.Zero) error = "media library: out of memory";
            return h;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "media library is not installed: " + e.Message;
            return IntPtr.Zero;
        }
    }
}
