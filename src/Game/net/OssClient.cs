using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;

namespace Zorva;

/// <summary>What a stored object answers: its ETag and version id.</summary>
public sealed class PutObjectResult
{
    public string? ETag { get; init; }
    public string? VersionId { get; init; }
    public int HttpStatusCode { get; init; }
}

/// <summary>A failure the storage service reported, with its error code.</summary>
public sealed class OssException : Exception
{
    public string ErrorCode { get; }
    public string RequestId { get; }
    public OssException(string code, string message, string requestId) : base(code + ": " + message + " (request " + requestId + ")")
    {
        ErrorCode = code;
        RequestId = requestId;
    }
}

/// <summary>
/// The least client of the object-storage service that the uploader needs: one object PUT with the
/// service's header signature (HMAC-SHA1 over the canonical request) under temporary credentials, and
/// progress while the body goes out. The secret and the token never leave the request headers.
/// </summary>
public sealed class OssClient
{
    readonly Uri m_EndPoint;
    readonly string m_AccessKeyId;
    readonly string m_AccessKeySecret;
    readonly string m_SecurityToken;

    static readonly HttpClient s_Http = Platform.HttpPlumbing.CreateClient(new Platform.HttpOptions
    {
        UseCookies = false, AllowAutoRedirect = false, UseProxy = false, Timeout = TimeSpan.FromMinutes(10),
    });

    public OssClient(string endpoint, string accessKeyId, string accessKeySecret, string securityToken)
    {
        m_EndPoint = new Uri(endpoint.Contains("://", StringComparison.Ordinal) ? endpoint : "https://" + endpoint, UriKind.Absolute);
        m_AccessKeyId = accessKeyId ?? "";
        m_AccessKeySecret = accessKeySecret ?? "";
        m_SecurityToken = securityToken ?? "";
    }

    public override string ToString() => "OssClient " + m_EndPoint;

    /// <summary>
    /// Stores one object from the stream (from its current position to its end) and blocks until the
    /// service answered. <paramref name="progress"/> gets (bytes sent, total) while the body goes out.
    /// </summary>
    public PutObjectResult PutObject(string bucketName, string key, Stream content, Action<long, long>? progress = null)
    {
        long total = content.CanSeek ? content.Length - content.Position : throw new ArgumentException("the stream must be seekable", nameof(content));
        var uri = ObjectUri(bucketName, key);
        using var req = new HttpRequestMessage(HttpMethod.Put, uri);
        string date = DateTime.UtcNow.ToString("r", CultureInfo.InvariantCulture);
        const string contentType = "application/octet-stream";
        req.Content = new ProgressContent(content, total, progress);
        req.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        req.Content.Headers.ContentLength = total;
        req.Headers.TryAddWithoutValidation("Date", date);
        req.Headers.TryAddWithoutValidation("x-oss-date", date);
        if (m_SecurityToken.Length > 0) req.Headers.TryAddWithoutValidation("x-oss-security-token", m_SecurityToken);

        var ossHeaders = new SortedDictionary<string, string>(StringComparer.Ordinal) { ["x-oss-date"] = date };
        if (m_SecurityToken.Length > 0) ossHeaders["x-oss-security-token"] = m_SecurityToken;
        string toSign = CanonicalString("PUT", "", contentType, date, ossHeaders, "/" + bucketName + "/" + key);
        req.Headers.TryAddWithoutValidation("Authorization", "OSS " + m_AccessKeyId + ":" + Sign(m_AccessKeySecret, toSign));

        using var resp = s_Http.Send(req, HttpCompletionOption.ResponseContentRead);
        if (!resp.IsSuccessStatusCode) throw ServiceError(resp);
        return new PutObjectResult
        {
            ETag = resp.Headers.ETag?.Tag ?? Header(resp, "ETag"),
            VersionId = Header(resp, "x-oss-version-id"),
            HttpStatusCode = (int)resp.StatusCode,
        };
    }

    /// <summary>
    /// Virtual-hosted address (bucket as the first label of the endpoint host); an endpoint given as an IP
    /// address or "localhost" has no such names, so the bucket goes in the path instead.
    /// </summary>
    internal Uri ObjectUri(string bucket, string key)
    {
        var escaped = string.Join('/', key.Split('/').Select(Uri.EscapeDataString));
        bool pathStyle = m_EndPoint.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 || m_EndPoint.IsLoopback;
        var b = new UriBuilder(m_EndPoint) { Path = pathStyle ? "/" + bucket + "/" + escaped : "/" + escaped };
        if (!pathStyle) b.Host = bucket + "." + m_EndPoint.Host;
        return b.Uri;
    }

    /// <summary>VERB, Content-MD5, Content-Type, date, the sorted x-oss- headers, then the resource, line by line.</summary>
    internal static string CanonicalString(string verb, string contentMd5, string contentType, string date,
        SortedDictionary<string, string> ossHeaders, string resource)
    {
        var sb = new StringBuilder();
        sb.Append(verb).Append('\n').Append(contentMd5).Append('\n').Append(contentType).Append('\n').Append(date).Append('\n');
        foreach (var (k, v) in ossHeaders) sb.Append(k).Append(':').Append(v.Trim()).Append('\n');
        sb.Append(resource);
        return sb.ToString();
    }

    internal static string Sign(string secret, string canonical) =>
        Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(canonical)));

    static string? Header(HttpResponseMessage resp, string name) =>
        resp.Headers.TryGetValues(name, out var v) ? string.Join(",", v) : null;

    /// <summary>
    /// The service's error code and message. The reply's other fields are left out on purpose: a
    /// signature error echoes the string to sign, which holds the security token.
    /// </summary>
    static OssException ServiceError(HttpResponseMessage resp)
    {
        string code = ((int)resp.StatusCode).ToString(CultureInfo.InvariantCulture), message = resp.ReasonPhrase ?? "", requestId = Header(resp, "x-oss-request-id") ?? "";
        try
        {
            var text = resp.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (text.Length > 0)
            {
                var x = XDocument.Parse(text).Root;
                code = x?.Element("Code")?.Value ?? code;
                message = x?.Element("Message")?.Value ?? message;
                requestId = x?.Element("RequestId")?.Value ?? requestId;
            }
        }
        catch (Exception) { }
        return new OssException(code, message, requestId);
    }

    /// <summary>The file stream as the request body, read in blocks with progress after each.</summary>
    sealed class ProgressContent : HttpContent
    {
        readonly Stream m_Source;
        readonly long m_Total;
        readonly Action<long, long>? m_Progress;

        public ProgressContent(Stream source, long total, Action<long, long>? progress)
        {
            m_Source = source;
            m_Total = total;
            m_Progress = progress;
        }

        protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            var buf = new byte[64 * 1024];
            long sent = 0;
            int n;
            while (sent < m_Total && (n = m_Source.Read(buf, 0, (int)Math.Min(buf.Length, m_Total - sent))) > 0)
            {
                stream.Write(buf, 0, n);
                sent += n;
                m_Progress?.Invoke(sent, m_Total);
            }
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var buf = new byte[64 * 1024];
            long sent = 0;
            int n;
            while (sent < m_Total && (n = await m_Source.ReadAsync(buf.AsMemory(0, (int)Math.Min(buf.Length, m_Total - sent))).ConfigureAwait(false)) > 0)
            {
                await stream.WriteAsync(buf.AsMemory(0, n)).ConfigureAwait(false);
                sent += n;
                m_Progress?.Invoke(sent, m_Total);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = m_Total;
            return true;
        }
    }
}
