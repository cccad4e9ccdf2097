using System.Buffers.Binary;
using NVorbis;
using Platform.Media;

namespace Platform;

/// <summary>What the header of an audio file says before its samples are decoded.</summary>
internal readonly record struct AudioHeader(int Channels, int Frequency, long Frames);

/// <summary>
/// Decoded audio: interleaved float samples in -1..1. The array may run a little past the last sample
/// (a decoder that writes straight into a buffer sized from the header): <see cref="Count"/> says how many count.
/// </summary>
internal readonly record struct PcmData(float[] Samples, int Channels, int Frequency, int Count)
{
    public PcmData(float[] samples, int channels, int frequency) : this(samples, channels, frequency, samples.Length) { }
    public int Frames => Channels == 0 ? 0 : Count / Channels;
    public ReadOnlySpan<float> Valid => Samples.AsSpan(0, Count);
}

/// <summary>
/// Turns mp3 (the native media library: ffmpeg's own decoder, on the caller's thread), ogg Vorbis (NVorbis)
/// and RIFF wave bytes into float PCM. Every failure is an
/// <see cref="InvalidDataException"/> with a message that says what is wrong with the file.
/// </summary>
internal static unsafe class AudioDecoder
{
    public const int MaxChannels = 8;
    public const int MaxFrequency = 384_000;

    public static bool IsSupported(string extension) =>
        extension.Equals(".wav", StringComparison.OrdinalIgnoreCase) || extension.Equals(".mp3", StringComparison.OrdinalIgnoreCase)
        || extension.Equals(".ogg", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the header only (cheap); throws when the bytes are not a playable file of that kind.</summary>
    public static AudioHeader Probe(byte[] bytes, string extension)
    {
        if (bytes is null || bytes.Length == 0) throw new InvalidDataException("the file is empty");
        switch (extension.ToLowerInvariant())
        {
            case ".wav":
            {
                var w = WavFile.Parse(bytes);
                return new AudioHeader(w.Channels, w.Frequency, w.Frames);
            }
            case ".ogg":
                return Guard("ogg Vorbis", () =>
                {
                    using var r = new VorbisReader(new MemoryStream(bytes, false), true);
                    Check(r.Channels, r.SampleRate, "ogg Vorbis");
                    return new AudioHeader(r.Channels, r.SampleRate, Math.Max(-1, r.TotalSamples));
                });
            case ".mp3":
                return NativeProbe(bytes, "mp3", "MPEG audio");
            default:
                throw new InvalidDataException($"unsupported audio format '{extension}'");
        }
    }

    /// <summary>Decodes the whole file.</summary>
    public static PcmData Decode(byte[] bytes, string extension)
    {
        if (bytes is null || bytes.Length == 0) throw new InvalidDataException("the file is empty");
        switch (extension.ToLowerInvariant())
        {
            case ".wav": return WavFile.Parse(bytes).Decode();
            case ".ogg": return Guard("ogg Vorbis", () => DecodeOgg(bytes));
            case ".mp3": return NativeDecode(bytes, "mp3", "MPEG audio");
            default: throw new InvalidDataException($"unsupported audio format '{extension}'");
        }
    }

    static T Guard<T>(string kind, Func<T> f)
    {
        try { return f(); }
        catch (InvalidDataException) { throw; }
        // The decoders report bad streams with a mix of exception types; all of them mean a bad file.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a valid {kind} file ({e.Message})", e);
        }
    }

    static void Check(int channels, int frequency, string kind)
    {
        if (channels < 1 || channels > MaxChannels) throw new InvalidDataException($"{kind}: unsupported channel count {channels}");
        if (frequency < 1 || frequency > MaxFrequency) throw new InvalidDataException($"{kind}: unsupported sample rate {frequency}");
    }

    static PcmData DecodeOgg(byte[] bytes)
    {
        using var r = new VorbisReader(new MemoryStream(bytes, false), true);
        Check(r.Channels, r.SampleRate, "ogg Vorbis");
        var all = new SampleList(ClampedCapacity(r.TotalSamples > 0 ? r.TotalSamples * r.Channels : -1, bytes.Length, MaxOggSamplesPerByte));
        int n;
        while ((n = all.ReadFrom(r.ReadSamples, 4096 * r.Channels, r.Channels)) > 0) { }
        if (all.Count == 0) throw new InvalidDataException("ogg Vorbis: no audio samples");
        return new PcmData(all.ToArray(r.Channels), r.Channels, r.SampleRate);
    }

    static IntPtr OpenNative(byte* data, int length, string format, string kind)
    {
        var h = MediaNative.TryCreate(out var error);
        if (h == IntPtr.Zero) throw new InvalidDataException($"{kind}: {error}");
        if (MediaNative.OpenMemory(h, data, length, MediaNative.Audio, format) < 0)
        {
            var why = MediaNative.LastError(h);
            MediaNative.Close(h);
            throw new InvalidDataException($"not a valid {kind} file ({why})");
        }
        return h;
    }

    static unsafe AudioHeader NativeProbe(byte[] bytes, string format, string kind)
    {
        fixed (byte* src = bytes)
        {
            var h = OpenNative(src, bytes.Length, format, kind);
            try
            {
                MediaNative.GetInfo(h, out var info);
                Check(info.Channels, info.SampleRate, kind);
                // A first block must decode, or the file holds no audio frames at all.
                var probe = stackalloc float[64 * MaxChannels];
                int n = MediaNative.AudioRead(h, probe, 64);
                if (n < 0) throw new InvalidDataException($"not a valid {kind} file ({MediaNative.LastError(h)})");
                if (n == 0) throw new InvalidDataException("no MPEG audio frames");
                return new AudioHeader(info.Channels, info.SampleRate, -1);
            }
            finally { MediaNative.Close(h); }
        }
    }

    /// <summary>
    /// Decodes in one pass on this thread straight into one buffer sized from the header (the stated length
    /// runs at most a frame and the encoder's padding past the decoded one), grown only when a file says too little.
    /// </summary>
    static unsafe PcmData NativeDecode(byte[] bytes, string format, string kind)
    {
        fixed (byte* src = bytes)
        {
            var h = OpenNative(src, bytes.Length, format, kind);
            try
            {
                MediaNative.GetInfo(h, out var info);
                int ch = info.Channels;
                Check(ch, info.SampleRate, kind);
                long limit = Math.Min((long)bytes.Length * MaxMp3SamplesPerByte, Array.MaxLength) / ch;
                long capacity = info.Samples > 0 ? Math.Min(info.Samples, limit) : Math.Min(1 << 16, limit);
                var buf = GC.AllocateUninitializedArray<float>((int)(capacity * ch));
                long frames = 0;
                while (true)
                {
                    long room = buf.Length / ch - frames;
                    if (room == 0)
                    {
                        // Full: a small read tells the end (the usual case for an exact header) from more data.
                        var more = System.Buffers.ArrayPool<float>.Shared.Rent(1152 * 2 * ch);
                        try
                        {
                            int k;
                            fixed (float* m = more) k = MediaNative.AudioRead(h, m, 1152 * 2);
                            if (k < 0) throw new InvalidDataException($"not a valid {kind} file ({MediaNative.LastError(h)})");
                            if (k == 0) break;
                            if (buf.Length / ch + k > limit) throw new InvalidDataException($"{kind}: more samples than the file can hold");
                            long grown = Math.Min(limit, Math.Max(buf.Length / ch + k, buf.Length / ch * 5 / 4));
                            Array.Resize(ref buf, (int)(grown * ch));
                            more.AsSpan(0, k * ch).CopyTo(buf.AsSpan((int)(frames * ch)));
                            frames += k;
                        }
                        finally { System.Buffers.ArrayPool<float>.Shared.Return(more); }
                        continue;
                    }
                    int n;
                    fixed (float* dst = buf) n = MediaNative.AudioRead(h, dst + frames * ch, (int)Math.Min(room, 1 << 20));
                    if (n < 0) throw new InvalidDataException($"not a valid {kind} file ({MediaNative.LastError(h)})");
                    if (n == 0) break;
                    frames += n;
                }
                if (frames == 0) throw new InvalidDataException("no MPEG audio frames");
                int count = (int)(frames * ch);
                // Only a buffer grown well past the end is cut to size; the usual slack is a frame or two.
                if (buf.Length - count > buf.Length / 16) buf = buf.AsSpan(0, count).ToArray();
                return new PcmData(buf, ch, info.SampleRate, count);
            }
            finally { MediaNative.Close(h); }
        }
    }

    // The most decoded samples one byte of a file can give (generous: very low bit rates at 48 kHz stereo);
    // a damaged header that claims more does not get to size the buffer.
    const int MaxMp3SamplesPerByte = 400, MaxOggSamplesPerByte = 200;

    static int ClampedCapacity(long claimed, int fileBytes, int perByte)
    {
        long limit = Math.Min((long)fileBytes * perByte, Array.MaxLength);
        return claimed > 0 ? (int)Math.Min(claimed, limit) : (int)Math.Min(1 << 16, limit);
    }

    /// <summary>A growable float buffer that hands back whole frames.</summary>
    sealed class SampleList
    {
        float[] m_Items;
        public int Count { get; private set; }
        public SampleList(int capacity) => m_Items = new float[Math.Max(1024, capacity)];

        public void Add(ReadOnlySpan<float> s)
        {
            if (Count + s.Length > m_Items.Length) Array.Resize(ref m_Items, Math.Max(m_Items.Length * 2, Count + s.Length));
            s.CopyTo(m_Items.AsSpan(Count));
            Count += s.Length;
        }

        /// <summary>Lets a decoder write its next block straight into the buffer; grows it only when it is full.</summary>
        public int ReadFrom(Func<float[], int, int, int> read, int block, int channels)
        {
            int free = m_Items.Length - Count;
            free -= free % channels;
            if (free == 0)
            {
                // Full (the usual case once a known length is decoded): a small read tells the end from more data.
                m_Scratch ??= new float[block];
                int k = read(m_Scratch, 0, block);
                if (k > 0) Add(m_Scratch.AsSpan(0, k));
                return k;
            }
            int n = read(m_Items, Count, Math.Min(block, free));
            if (n > 0) Count += n;
            return n;
        }

        float[]? m_Scratch;

        public float[] ToArray(int channels)
        {
            int whole = Count - Count % channels;
            if (whole == m_Items.Length) return m_Items;
            return m_Items.AsSpan(0, whole).ToArray();
        }
    }
}

/// <summary>A parsed RIFF/WAVE file: integer PCM of 8, 16, 24 or 32 bits, or IEEE float of 32 or 64 bits.</summary>
internal readonly struct WavFile
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    readonly byte[] m_Bytes;
    readonly int m_DataOffset, m_DataLength;
    public int Channels { get; }
    public int Frequency { get; }
    public int Bits { get; }
    public bool IsFloat { get; }
    public int BlockAlign { get; }
    public long Frames => m_DataLength / BlockAlign;

    WavFile(byte[] bytes, int channels, int frequency, int bits, bool isFloat, int blockAlign, int dataOffset, int dataLength)
    {
        m_Bytes = bytes; Channels = channels; Frequency = frequency; Bits = bits; IsFloat = isFloat; BlockAlign = blockAlign;
        m_DataOffset = dataOffset; m_DataLength = dataLength;
    }

    public static WavFile Parse(byte[] b)
    {
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) throw new InvalidDataException("wave: not a RIFF/WAVE file");
        int pos = 12;
        int channels = 0, frequency = 0, bits = 0, blockAlign = 0;
        bool isFloat = false, haveFormat = false;
        while (pos + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (Tag(b, pos, "fmt "))
            {
                if (size < 16 || body + 16 > b.Length) throw new InvalidDataException("wave: the format chunk is truncated");
                var f = b.AsSpan(body);
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40 || body + 40 > b.Length) throw new InvalidDataException("wave: the extensible format chunk is truncated");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // first two bytes of the sub-format GUID
                }
                if (format == FormatFloat) isFloat = true;
                else if (format != FormatPcm) throw new InvalidDataException($"wave: unsupported encoding {format} (only PCM and IEEE float)");
                bool bitsOk = isFloat ? bits is 32 or 64 : bits is 8 or 16 or 24 or 32;
                if (!bitsOk) throw new InvalidDataException($"wave: unsupported sample size of {bits} bits");
                if (channels < 1 || channels > AudioDecoder.MaxChannels) throw new InvalidDataException($"wave: unsupported channel count {channels}");
                if (frequency < 1 || frequency > AudioDecoder.MaxFrequency) throw new InvalidDataException($"wave: unsupported sample rate {frequency}");
                if (blockAlign != channels * bits / 8) throw new InvalidDataException("wave: block alignment does not match the sample format");
                haveFormat = true;
            }
            else if (Tag(b, pos, "data"))
            {
                if (!haveFormat) throw new InvalidDataException("wave: data chunk before the format chunk");
                long available = b.Length - body;
                long length;
                // Writers that stream to a pipe leave the size open (0 or all ones): the data runs to the end.
                if (size == 0xFFFFFFFF || size == 0 && available > 0) length = available;
                else if (size > available) throw new InvalidDataException($"wave: the file is truncated ({available} of {size} data bytes)");
                else length = size;
                length -= length % blockAlign;
                if (length <= 0) throw new InvalidDataException("wave: no samples");
                if (length > int.MaxValue) throw new InvalidDataException("wave: the file is too large");
                return new WavFile(b, channels, frequency, bits, isFloat, blockAlign, body, (int)length);
            }
            long next = (long)body + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "wave: no data chunk" : "wave: no format chunk");
    }

    static bool Tag(byte[] b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    public PcmData Decode()
    {
        int n = m_DataLength / (Bits / 8);
        var o = new float[n];
        var s = m_Bytes.AsSpan(m_DataOffset, m_DataLength);
        switch (Bits, IsFloat)
        {
            case (8, false): for (int i = 0; i < n; i++) o[i] = (s[i] - 128) / 128f; break;
            case (16, false): for (int i = 0; i < n; i++) o[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(i * 2)..]) / 32768f; break;
            case (24, false):
                for (int i = 0; i < n; i++)
                {
                    int v = s[i * 3] | s[i * 3 + 1] << 8 | (sbyte)s[i * 3 + 2] << 16;
                    o[i] = v / 8388608f;
                }
                break;
            case (32, false): for (int i = 0; i < n; i++) o[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(s[(i * 4)..]) / 2147483648.0); break;
            case (32, true): for (int i = 0; i < n; i++) o[i] = BinaryPrimitives.ReadSingleLittleEndian(s[(i * 4)..]); break;
            case (64, true): for (int i = 0; i < n; i++) o[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(s[(i * 8)..]); break;
        }
        return new PcmData(o, Channels, Frequency);
    }
}
