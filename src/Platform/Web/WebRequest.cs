using System.Net;
using System.Net.Http.Headers;

namespace Platform;

/// <summary>
/// An HTTP(S) request, or a read of a file of the package or data folders ("file://" addresses and plain
/// paths). The transfer runs on a worker; the result is taken over on the main thread, at the next frame
/// or at once when the main thread asks <see cref="isDone"/> (so a polling loop there ends), and the
/// operation's completion callbacks run there.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public enum Result { InProgress = 0, Success = 1, ConnectionError = 2, ProtocolError = 3, DataProcessingError = 4 }

    public const string kHttpVerbGET = "GET", kHttpVerbPOST = "POST", kHttpVerbHEAD = "HEAD", kHttpVerbPUT = "PUT", kHttpVerbDELETE = "DELETE";

    static readonly HttpClient s_Client = HttpPlumbing.CreateClient(new HttpOptions
    {
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = true,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        Timeout = Timeout.InfiniteTimeSpan,
    });

    readonly List<(string name, string value)> m_Headers = new();
    readonly object m_Lock = new();
    CancellationTokenSource? m_Cancel;
    Outcome? m_Outcome;
    volatile bool m_Finished;
    bool m_Sent, m_Disposed, m_Aborted;
    WebRequestAsyncOperation? m_Operation;
    Dictionary<string, string>? m_ResponseHeaders;
    long m_ContentLength = -1;

    public WebRequest() : this("", kHttpVerbGET) { }
    public WebRequest(string url) : this(url, kHttpVerbGET) { }
    public WebRequest(string url, string method) : this(url, method, null, null) { }
    public WebRequest(string url, string method, DownloadHandler? downloadHandler, UploadHandler? uploadHandler)
    {
        this.url = url ?? "";
        this.method = method ?? kHttpVerbGET;
        this.downloadHandler = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    public static WebRequest Get(string uri) => new(uri, kHttpVerbGET, new DownloadHandlerBuffer(), null);
    public static WebRequest Head(string uri) => new(uri, kHttpVerbHEAD);
    public static WebRequest Delete(string uri) => new(uri, kHttpVerbDELETE);

    /// <summary>POST of a text body sent as it is, with the given content type.</summary>
    public static WebRequest Post(string uri, string postData, string contentType) =>
        new(uri, kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerRaw(System.Text.Encoding.UTF8.GetBytes(postData ?? "")) { contentType = contentType });

    /// <summary>POST of a form body: <paramref name="postData"/> is URL-encoded first, as the usual engines do.</summary>
    public static WebRequest Post(string uri, string postData) =>
        Post(uri, Uri.EscapeDataString(postData ?? ""), "application/x-www-form-urlencoded");

    /// <summary>POST of form fields, each name and value URL-encoded.</summary>
    public static WebRequest Post(string uri, IDictionary<string, string> formFields) =>
        Post(uri, string.Join("&", formFields.Select(kv => Uri.EscapeDataString(kv.Key) + "=" + Uri.EscapeDataString(kv.Value ?? ""))), "application/x-www-form-urlencoded");

    public static WebRequest Post(string uri, byte[] body, string contentType = "application/octet-stream") =>
        new(uri, kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerRaw(body) { contentType = contentType });

    public static WebRequest Put(string uri, byte[] body) => new(uri, kHttpVerbPUT, new DownloadHandlerBuffer(), new UploadHandlerRaw(body));

    public static WebRequest GetTexture(string uri, bool nonReadable = false) => new(uri, kHttpVerbGET, new DownloadHandlerTexture(!nonReadable), null);

    public string url { get; set; }
    public Uri? uri => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u : null;
    public string method { get; set; }
    /// <summary>Seconds until the request is given up; 0 waits as long as the transfer lasts.</summary>
    public int timeout { get; set; }
    public DownloadHandler? downloadHandler { get; set; }
    public UploadHandler? uploadHandler { get; set; }
    public bool disposeDownloadHandlerOnDispose { get; set; } = true;
    public bool disposeUploadHandlerOnDispose { get; set; } = true;
    public bool useHttpContinue { get; set; }
    public int redirectLimit { get; set; } = 32;

    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("Cannot set a request header with an empty name");
        if (m_Sent) throw new InvalidOperationException("request headers cannot be set after the request was sent");
        m_Headers.RemoveAll(h => string.Equals(h.name, name, StringComparison.OrdinalIgnoreCase));
        m_Headers.Add((name, value ?? ""));
    }

    public string? GetRequestHeader(string name) =>
        m_Headers.FirstOrDefault(h => string.Equals(h.name, name, StringComparison.OrdinalIgnoreCase)).value;

    // ---- results (taken over on the main thread) -------------------------------------------------

    public Result result { get; private set; } = Result.InProgress;
    public long responseCode { get; private set; }
    /// <summary>The error text; null on success.</summary>
    public string? error { get; private set; }
    public bool isNetworkError => result == Result.ConnectionError;
    public bool isHttpError => result == Result.ProtocolError;
    public bool isModifiable => !m_Sent;

    /// <summary>Whether the request finished; asked on the main thread, it takes over a finished transfer at once.</summary>
    public bool isDone
    {
        get
        {
            if (!m_Finished && MainThread.IsMainThread && Volatile.Read(ref m_Outcome) is not null) Finish();
            return m_Finished;
        }
    }

    public float downloadProgress
    {
        get
        {
            if (m_Finished) return 1f;
            var h = downloadHandler;
            long len = Interlocked.Read(ref m_ContentLength);
            return h is null || len <= 0 ? 0f : Math.Min(1f, (float)h.receivedBytes / len);
        }
    }
    public ulong downloadedBytes => downloadHandler?.receivedBytes ?? 0;
    public float uploadProgress => m_Finished ? 1f : uploadHandler?.progress ?? 0f;
    public ulong uploadedBytes { get; private set; }

    public string? GetResponseHeader(string name) =>
        m_ResponseHeaders is not null && m_ResponseHeaders.TryGetValue(name, out var v) ? v : null;
    public Dictionary<string, string>? GetResponseHeaders() => m_ResponseHeaders is null ? null : new(m_ResponseHeaders, StringComparer.OrdinalIgnoreCase);

    sealed record Outcome(Result Result, long Code, string? Error, Dictionary<string, string>? Headers);

    // ---- sending ---------------------------------------------------------------------------------

    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_Sent) throw new InvalidOperationException("UnityWebRequest has already been sent; a request can be sent only once");
        m_Sent = true;
        m_Operation = new WebRequestAsyncOperation(this);
        m_Cancel = new CancellationTokenSource();
        if (timeout > 0) m_Cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        var token = m_Cancel.Token;
        var loop = EngineLoop.Current;
        Task.Run(async () =>
        {
            Outcome o;
            try { o = await Transfer(token).ConfigureAwait(false); }
            catch (Exception e) { o = new Outcome(Result.ConnectionError, 0, e.Message, null); }
            Volatile.Write(ref m_Outcome, o);
            if (loop is not null) loop.Context.Post(_ => Finish(), null);
            else Finish();
        });
        return m_Operation;
    }

    /// <summary>
    /// Blocks until the transfer ends or <paramref name="limit"/> passes, then takes the result over on
    /// this thread. For the few start-up reads that must finish before the frame goes on.
    /// </summary>
    public bool WaitForCompletion(TimeSpan limit)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        #pragma warning disable RS0030 // a wait the caller bounded by its limit, for the few start-up reads that must finish first
        while (Volatile.Read(ref m_Outcome) is null && System.Diagnostics.Stopwatch.GetElapsedTime(start) < limit) Thread.Sleep(1);
        #pragma warning restore RS0030
        if (Volatile.Read(ref m_Outcome) is null) return false;
        Finish();
        return true;
    }

    void Finish()
    {
        lock (m_Lock)
        {
            if (m_Finished) return;
            var o = Volatile.Read(ref m_Outcome)!;
            result = o.Result;
            responseCode = o.Code;
            error = o.Error;
            m_ResponseHeaders = o.Headers;
            m_Finished = true;
        }
        m_Operation?.Complete();
    }

    public void Abort()
    {
        if (!m_Sent || m_Finished) return;
        m_Aborted = true;
        try { m_Cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    async Task<Outcome> Transfer(CancellationToken token)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            return await Http(u, token).ConfigureAwait(false);
        return await ReadFile(token).ConfigureAwait(false);
    }

    async Task<Outcome> Http(Uri u, CancellationToken token)
    {
        using var msg = new HttpRequestMessage(new HttpMethod(method.ToUpperInvariant()), u);
        var up = uploadHandler;
        if (up is not null)
        {
            msg.Content = new UploadContent(up, n => uploadedBytes = n);
            if (up.contentType is { Length: > 0 } ct && MediaTypeHeaderValue.TryParse(ct, out var mt)) msg.Content.Headers.ContentType = mt;
        }
        foreach (var (name, value) in m_Headers)
        {
            if (msg.Headers.TryAddWithoutValidation(name, value)) continue;
            msg.Content ??= new ByteArrayContent(Array.Empty<byte>());
            msg.Content.Headers.Remove(name);
            msg.Content.Headers.TryAddWithoutValidation(name, value);
        }
        var handler = downloadHandler;
        handler?.Begin();
        bool complete = false;
        try
        {
            using var resp = await s_Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            Interlocked.Exchange(ref m_ContentLength, resp.Content.Headers.ContentLength ?? -1);
            long code = (long)resp.StatusCode;
            if (handler is not null && !string.Equals(method, kHttpVerbHEAD, StringComparison.OrdinalIgnoreCase))
            {
                await using var body = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                var buf = new byte[64 * 1024];
                int n;
                while ((n = await body.ReadAsync(buf, token).ConfigureAwait(false)) > 0) handler.Receive(buf.AsSpan(0, n));
            }
            complete = true;
            if (code >= 400)
            {
                handler?.End(false);
                return new Outcome(Result.ProtocolError, code, $"HTTP/1.1 {code} {resp.ReasonPhrase}", headers);
            }
            handler?.End(true);
            if (handler?.error is { } derr) return new Outcome(Result.DataProcessingError, code, derr, headers);
            return new Outcome(Result.Success, code, null, headers);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(Result.ConnectionError, 0, m_Aborted ? "Request aborted" : "Request timeout", null);
        }
        catch (HttpRequestException e)
        {
            return new Outcome(Result.ConnectionError, 0, e.HttpRequestError == HttpRequestError.NameResolutionError
                ? "Cannot resolve destination host" : "Cannot connect to destination host: " + e.Message, null);
        }
        catch (IOException e)
        {
            // The body ended before its announced length (or the connection broke mid-way).
            return new Outcome(Result.ConnectionError, 0, "Received no data in response or the transfer was cut short: " + e.Message, null);
        }
        finally
        {
            if (!complete) handler?.End(false);
        }
    }

    /// <summary>
    /// The file an address names: "file://" addresses and plain paths (relative paths are taken from the
    /// package folder). Only files inside the package or persistent data folders are read; null otherwise.
    /// </summary>
    internal static string? LocalPath(string address, out string error)
    {
        error = "";
        string path = address;
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var fu) || !fu.IsFile) { error = "Malformed file address: " + address; return null; }
            path = fu.LocalPath;
        }
        else if (address.Contains("://", StringComparison.Ordinal))
        {
            error = "Unsupported protocol: " + address;
            return null;
        }
        if (path.Length == 0) { error = "No address given"; return null; }
        string full;
        try { full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(Application.streamingAssetsPath, path)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { error = "Malformed path: " + e.Message; return null; }
        if (!Inside(full)) { error = "Access to a file outside the package and data folders is refused: " + full; return null; }
        // A link inside an allowed folder must not lead out of it.
        try
        {
            var fi = new FileInfo(full);
            if (fi.Exists && fi.LinkTarget is not null && fi.ResolveLinkTarget(true) is { } target && !Inside(Path.GetFullPath(target.FullName)))
            {
                error = "Access to a file outside the package and data folders is refused: " + full;
                return null;
            }
        }
        catch (IOException) { }
        return full;
    }

    static bool Inside(string full)
    {
        foreach (var root in new[] { Application.streamingAssetsPath, Application.persistentDataPath })
        {
            string r = Path.GetFullPath(root).TrimEnd('/', '\\') + Path.DirectorySeparatorChar;
            if (full.StartsWith(r, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    async Task<Outcome> ReadFile(CancellationToken token)
    {
        var path = LocalPath(url, out var err);
        if (path is null) return new Outcome(Result.ConnectionError, 0, err, null);
        if (!string.Equals(method, kHttpVerbGET, StringComparison.OrdinalIgnoreCase) && !string.Equals(method, kHttpVerbHEAD, StringComparison.OrdinalIgnoreCase))
            return new Outcome(Result.ConnectionError, 0, $"{method} is not supported for file addresses", null);
        if (!File.Exists(path)) return new Outcome(Result.ConnectionError, 0, "Cannot connect to destination host: no file " + path, null);
        var handler = downloadHandler;
        handler?.Begin();
        bool complete = false;
        try
        {
            await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
            Interlocked.Exchange(ref m_ContentLength, fs.Length);
            if (handler is not null && !string.Equals(method, kHttpVerbHEAD, StringComparison.OrdinalIgnoreCase))
            {
                var buf = new byte[64 * 1024];
                int n;
                while ((n = await fs.ReadAsync(buf, token).ConfigureAwait(false)) > 0) handler.Receive(buf.AsSpan(0, n));
            }
            complete = true;
            handler?.End(true);
            if (handler?.error is { } derr) return new Outcome(Result.DataProcessingError, 200, derr, null);
            return new Outcome(Result.Success, 200, null, new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = fs.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }
        catch (OperationCanceledException) { return new Outcome(Result.ConnectionError, 0, m_Aborted ? "Request aborted" : "Request timeout", null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Outcome(Result.ConnectionError, 0, "Cannot read " + path + ": " + e.Message, null); }
        finally { if (!complete) handler?.End(false); }
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        Abort();
        if (disposeDownloadHandlerOnDispose) downloadHandler?.Dispose();
        if (disposeUploadHandlerOnDispose) uploadHandler?.Dispose();
        m_Cancel?.Dispose();
    }

    /// <summary>Request body that reports how much of it has been sent.</summary>
    sealed class UploadContent(UploadHandler up, Action<ulong> sent) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var data = up.data;
            const int chunk = 16 * 1024;
            for (int i = 0; i < data.Length; i += chunk)
            {
                int n = Math.Min(chunk, data.Length - i);
                await stream.WriteAsync(data.AsMemory(i, n)).ConfigureAwait(false);
                sent((ulong)(i + n));
                up.progress = (float)(i + n) / data.Length;
            }
            up.progress = 1f;
        }

        protected override bool TryComputeLength(out long length) { length = up.data.Length; return true; }
    }
}

/// <summary>The operation of a sent web request; yield it in a coroutine to wait for the request.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest r) => webRequest = r;
    public WebRequest webRequest { get; }
    public override float progress { get => isDone ? 1f : webRequest.downloadProgress; protected set { } }
    internal void Complete() => SetDone();
}
