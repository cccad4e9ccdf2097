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

    public string address { get; }
    public byte[]? bytes { get; private set; }
    /// <summary>Null on success, else the failure text.</summary>
    public string? error { get; private set; }
    internal bool missing { get; private set; }
    public bool isDone => !keepWaiting;

    public PackageRead(string address)
    {
        this.address = address ?? "";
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
            bytes = File.ReadAllBytes(path);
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
