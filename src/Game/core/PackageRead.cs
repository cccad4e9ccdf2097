using Platform;

/// <summary>
/// One read of a packaged or downloaded file by path or "file://" address, awaitable in a start-up task:
/// the bytes are read when the read is made and the task waits one frame, like a local web request.
/// Once the engine's web request exists this is the one place to switch to it.
/// </summary>
public sealed class PackageRead : CustomYieldInstruction
{
    // The frame the read was made in: the wait is over from the next frame on, so a read costs one frame.
    int m_Frame;

    readonly bool m_Open;

    public string address { get; }
    public byte[]? bytes { get; private set; }
    /// <summary>With <c>open</c>: the file, opened for reading in place of its bytes; the caller disposes it.</summary>
    public Stream? stream { get; private set; }
    /// <summary>Null on success, else the failure text.</summary>
    public string? error { get; private set; }
    internal bool missing { get; private set; }
    public bool isDone => !keepWaiting;

    public PackageRead(string address) : this(address, open: false) { }

    /// <summary>
    /// With <paramref name="open"/> the file is opened instead of read whole: a reader that needs a few parts
    /// of a large file (the core library's image is 15 MiB) reads only those.
    /// </summary>
    public PackageRead(string address, bool open)
    {
        this.address = address ?? "";
        m_Open = open;
        m_Frame = Time.frameCount;
        Read();
    }

    public override bool keepWaiting => Time.frameCount <= m_Frame;

    internal static PackageRead ReadNow(string address) => new(address) { m_Frame = int.MinValue };

    void Read()
    {
        string path = ToPath(address);
        try
        {
            if (path.Length == 0) { error = "no address given"; missing = true; return; }
            if (!File.Exists(path)) { error = "Cannot connect to destination host: " + address + " (file not found)"; missing = true; return; }
            if (m_Open) stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.RandomAccess);
            else bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            bytes = null;
        }
    }

    /// <summary>A local path for a plain path or a "file://" address; other schemes are not local files.</summary>
    internal static string ToPath(string address)
    {
        if (address.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            // The shell builds these addresses from paths without escaping, so the rest is taken as it is.
            return address["file://".Length..];
        }
        if (address.Contains("://", StringComparison.Ordinal)) return "";
        return address;
    }
}
