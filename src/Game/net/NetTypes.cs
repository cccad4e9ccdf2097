using System.Diagnostics;

public enum ENetClientType { TCP = 0, KCP = 1 }

public enum EDisconnectReason { SOCKET_ERROR = 0, CONNECT_TIME_OUT = 1, SERVER_STOP = 2, KEEP_ALIVE_ERROR = 3 }

public enum ENetStatus
{
    None = 0, Connect = 1, ConnectTimeout = 2, Connected = 3, NetWork = 4, KEEP_ALIVE_ERROR = 5,
    Close = 6, Exception = 7, ErrorBeginConnect = 8, ErrorEndConnect = 9, ErrorBeginRead = 10,
    ErrorEndRead = 11, ErrorBeginWrite = 12, ErrorEndWrite = 13, ErrorReadZero = 14,
    ErrorMsgHeadSmall = 15, ErrorMsgLengthBig = 16, ErrorMsgParse = 17,
}

/// <summary>32-bit little-endian integers at an offset of a byte array (the game-server wire).</summary>
public static class NetUtils
{
    public static int GetBufferInt(byte[] buffer, int offset) =>
        buffer[offset] | buffer[offset + 1] << 8 | buffer[offset + 2] << 16 | buffer[offset + 3] << 24;

    public static void SetBufferInt(byte[] buffer, int value, int offset)
    {
        buffer[offset] = (byte)value;
        buffer[offset + 1] = (byte)(value >> 8);
        buffer[offset + 2] = (byte)(value >> 16);
        buffer[offset + 3] = (byte)(value >> 24);
    }
}

/// <summary>Fixed-size reassembly buffer of received bytes.</summary>
public sealed class ByteStream
{
    public readonly byte[] mBuffer;
    public int mPosition;
    public int mLength;
    public readonly int mBufferSize;

    public ByteStream(int size)
    {
        mBufferSize = size;
        mBuffer = new byte[size];
    }

    public int ValidLength => mLength;
    public int Position => mPosition;

    /// <summary>Appends behind the unread bytes; raises, copying nothing, when they do not fit.</summary>
    public void AddBuffer(byte[] data, int length)
    {
        if (length < 0 || mPosition + mLength + length > mBufferSize)
            throw new IndexOutOfRangeException("ByteStream: no room for " + length + " bytes");
        Buffer.BlockCopy(data, 0, mBuffer, mPosition + mLength, length);
        mLength += length;
    }

    public ArraySegment<byte> Peek(int count) => new(mBuffer, mPosition, Math.Min(count, mLength));

    public ArraySegment<byte> ReadZeroCopy(int count)
    {
        var view = Peek(count);
        mPosition += view.Count;
        mLength -= view.Count;
        return view;
    }

    public void Rebuild()
    {
        if (mLength > 0 && mPosition > 0) Buffer.BlockCopy(mBuffer, mPosition, mBuffer, 0, mLength);
        mPosition = 0;
    }

    /// <summary>Forgets every unread byte.</summary>
    public void Reset()
    {
        mPosition = 0;
        mLength = 0;
    }
}

/// <summary>
/// A peer's millisecond clock. Tests replace <see cref="Source"/> with a manual clock; otherwise it follows
/// the system's monotonic timer.
/// </summary>
public sealed class PeerClock
{
    internal static Func<long>? Source;
    static long SystemMs() => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;
    static long NowMs() => Source?.Invoke() ?? SystemMs();

    long m_Start;
    long m_Stopped;
    bool m_Running;

    public void Start() { if (!m_Running) { m_Start = NowMs() - m_Stopped; m_Running = true; } }
    public void Restart() { m_Start = NowMs(); m_Running = true; }
    public void Reset() { m_Running = false; m_Stopped = 0; }
    public bool IsRunning => m_Running;
    public long ElapsedMilliseconds => m_Running ? NowMs() - m_Start : m_Stopped;
}
