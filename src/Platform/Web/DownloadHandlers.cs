namespace Platform;

/// <summary>
/// Receives the body of a web request. Data arrives on the transfer thread; <see cref="CompleteContent"/>
/// runs there once the body is complete and returns an error text when the body cannot be used.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    protected MemoryStream? m_Buffer = new();
    volatile bool m_Done;
    string? m_Error;

    public bool isDone => m_Done;
    public string? error => m_Error;
    /// <summary>The body received (empty for handlers that do not keep it).</summary>
    public virtual byte[] data => m_Buffer?.ToArray() ?? Array.Empty<byte>();
    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped).</summary>
    public virtual string text
    {
        get
        {
            var b = data;
            int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
            return System.Text.Encoding.UTF8.GetString(b, start, b.Length - start);
        }
    }
    public ulong receivedBytes { get; private set; }

    internal void Begin() { m_Buffer?.SetLength(0); receivedBytes = 0; m_Done = false; m_Error = null; OnBegin(); }
    internal void Receive(ReadOnlySpan<byte> chunk) { receivedBytes += (ulong)chunk.Length; ReceiveData(chunk); }
    internal void End(bool bodyComplete)
    {
        try { m_Error = bodyComplete ? CompleteContent() : null; }
        catch (Exception e) { m_Error = e.Message; }
        if (!bodyComplete) Abandon();
        m_Done = true;
    }

    protected virtual void OnBegin() { }
    protected virtual void ReceiveData(ReadOnlySpan<byte> chunk) => m_Buffer?.Write(chunk);
    /// <summary>Called when the whole body arrived; an error text turns the request into a data-processing error.</summary>
    protected virtual string? CompleteContent() => null;
    /// <summary>Called when the transfer failed part-way.</summary>
    protected virtual void Abandon() { }

    public virtual void Dispose() { m_Buffer?.Dispose(); m_Buffer = null; }
}

public sealed class DownloadHandlerBuffer : DownloadHandler
{
    public static string GetContent(WebRequest www) => www.downloadHandler?.text ?? "";
}

/// <summary>Writes the body to a file: into a temporary name first, renamed into place once complete.</summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    readonly string m_Path;
    FileStream? m_File;

    public DownloadHandlerFile(string path)
    {
        m_Path = Path.GetFullPath(path);
        m_Buffer = null;
    }

    public bool removeFileOnAbort { get; set; }
    string TempPath => m_Path + ".part";

    protected override void OnBegin()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(m_Path)!);
        m_File = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None);
    }

    protected override void ReceiveData(ReadOnlySpan<byte> chunk) => m_File?.Write(chunk);

    protected override string? CompleteContent()
    {
        if (m_File is null) OnBegin();
        m_File!.Dispose();
        m_File = null;
        File.Move(TempPath, m_Path, overwrite: true);
        return null;
    }

    protected override void Abandon()
    {
        m_File?.Dispose();
        m_File = null;
        try { File.Delete(TempPath); } catch (IOException) { }
        if (removeFileOnAbort) { try { File.Delete(m_Path); } catch (IOException) { } }
    }

    public override byte[] data => Array.Empty<byte>();
    public override string text => "";
    public override void Dispose() { Abandon(); base.Dispose(); }
}

/// <summary>Decodes the body (PNG or JPEG) into a texture; a body that does not decode is a data-processing error.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    readonly bool m_Readable;
    Texture2D? m_Texture;

    public DownloadHandlerTexture() : this(true) { }
    public DownloadHandlerTexture(bool readable) => m_Readable = readable;

    /// <summary>The decoded picture once the request is done; null when the body did not decode.</summary>
    public Texture2D? texture => isDone ? m_Texture : null;

    public static Texture2D? GetContent(WebRequest www) => (www.downloadHandler as DownloadHandlerTexture)?.texture;

    // Textures keep their pixels on the CPU, so the decode can run on the transfer thread.
    protected override string? CompleteContent()
    {
        var bytes = m_Buffer?.ToArray() ?? Array.Empty<byte>();
        var t = new Texture2D(2, 2);
        if (!t.LoadImage(bytes, !m_Readable)) return "Failed to decode the downloaded picture";
        m_Texture = t;
        return null;
    }
}

/// <summary>The request body: raw bytes with a content type.</summary>
public class UploadHandler : IDisposable
{
    protected UploadHandler(byte[] data) => this.data = data ?? Array.Empty<byte>();
    public byte[] data { get; }
    public string? contentType { get; set; }
    public float progress { get; internal set; }
    public virtual void Dispose() { }
}

public sealed class UploadHandlerRaw : UploadHandler
{
    public UploadHandlerRaw(byte[] data) : base(data) { }
}
