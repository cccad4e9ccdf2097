using System.Net;
using System.Net.Security;

namespace Platform;

/// <summary>
/// The HTTP plumbing every caller shares: the handler and client built from a caller's options, the
/// redirect rules of a hop-by-hop send, and the watched-address check.
/// </summary>
public static class HttpPlumbing
{
    /// <summary>The marker of addresses whose requests are traced.</summary>
    public const string WatchedMarker = "Glowingmoths";

    public static SocketsHttpHandler CreateHandler(HttpOptions o)
    {
        var h = new SocketsHttpHandler();
        if (o.UseCookies is bool cookies) h.UseCookies = cookies;
        if (o.AllowAutoRedirect is bool redirect) h.AllowAutoRedirect = redirect;
        if (o.UseProxy is bool useProxy) h.UseProxy = useProxy;
        if (o.Proxy is not null) h.Proxy = o.Proxy;
        if (o.AutomaticDecompression is { } d) h.AutomaticDecompression = d;
        if (o.ConnectTimeout is { } ct) h.ConnectTimeout = ct;
        if (o.MaxConnectionsPerServer is int max) h.MaxConnectionsPerServer = max;
        if (o.PooledConnectionLifetime is { } life) h.PooledConnectionLifetime = life;
        if (o.PooledConnectionIdleTimeout is { } idle) h.PooledConnectionIdleTimeout = idle;
        if (o.CertificateCheck is not null) h.SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = o.CertificateCheck };
        return h;
    }

    public static HttpClient CreateClient(HttpOptions o)
    {
        var c = new HttpClient(CreateHandler(o));
        if (o.Timeout is { } t) c.Timeout = t;
        return c;
    }

    /// <summary>Whether an address is one of the traced ones.</summary>
    public static bool IsWatched(string? url) => url is not null && url.Contains(WatchedMarker, StringComparison.Ordinal);

    /// <summary>
    /// Sends a request and follows redirects one hop at a time, so the caller prepares every hop itself
    /// (cookies and headers are chosen again for each host). <paramref name="sendHop"/> builds and sends the
    /// request for an address, a method and whether the body goes with it. A redirect leaving http(s), or
    /// from https to http, is refused; a 301, 302 or 303 after a POST goes on as a GET without the body.
    /// After <paramref name="maxRedirects"/> hops the last reply is returned as it is.
    /// </summary>
    public static async ValueTask<HttpResponseMessage> SendFollowingRedirects(Uri start, HttpMethod method, int maxRedirects,
        Func<Uri, HttpMethod, bool, ValueTask<HttpResponseMessage>> sendHop)
    {
        var uri = start;
        bool withBody = true;
        for (int hop = 0; ; hop++)
        {
            var resp = await sendHop(uri, method, withBody).ConfigureAwait(false);
            int code = (int)resp.StatusCode;
            bool redirect = code is 301 or 302 or 303 or 307 or 308 && resp.Headers.Location is not null;
            if (!redirect || hop >= maxRedirects) return resp;

            var next = resp.Headers.Location!.IsAbsoluteUri ? resp.Headers.Location : new Uri(uri, resp.Headers.Location);
            resp.Dispose();
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                throw new HttpRequestException("redirect to an address that is not http or https");
            if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                throw new HttpRequestException("redirect from https to http refused");
            if (code is 301 or 302 or 303 && method == HttpMethod.Post) { method = HttpMethod.Get; withBody = false; }
            uri = next;
        }
    }

    /// <summary>
    /// The blocking form of <see cref="SendFollowingRedirects(Uri, HttpMethod, int, Func{Uri, HttpMethod, bool, ValueTask{HttpResponseMessage}})"/>
    /// for a caller that sends synchronously on its own thread.
    /// </summary>
    public static HttpResponseMessage SendFollowingRedirects(Uri start, HttpMethod method, int maxRedirects,
        Func<Uri, HttpMethod, bool, HttpResponseMessage> sendHop)
    {
        var run = SendFollowingRedirects(start, method, maxRedirects, (u, m, b) => ValueTask.FromResult(sendHop(u, m, b)));
        // Every hop completed synchronously, so the operation has completed too.
        return run.IsCompleted ? run.GetAwaiter().GetResult() : run.AsTask().GetAwaiter().GetResult();
    }
}

/// <summary>
/// How one caller's HTTP client is set up. A setting left null keeps the handler's (or client's) own
/// default, so every caller states only what it changes.
/// </summary>
public sealed record HttpOptions
{
    public bool? UseCookies { get; init; }
    public bool? AllowAutoRedirect { get; init; }
    public bool? UseProxy { get; init; }
    public IWebProxy? Proxy { get; init; }
    public DecompressionMethods? AutomaticDecompression { get; init; }
    public TimeSpan? ConnectTimeout { get; init; }
    public int? MaxConnectionsPerServer { get; init; }
    public TimeSpan? PooledConnectionLifetime { get; init; }
    public TimeSpan? PooledConnectionIdleTimeout { get; init; }
    /// <summary>Decides on the server's certificate; null keeps the standard validation.</summary>
    public RemoteCertificateValidationCallback? CertificateCheck { get; init; }
    /// <summary>The client's whole-request time-out; null keeps the client's default.</summary>
    public TimeSpan? Timeout { get; init; }
}
