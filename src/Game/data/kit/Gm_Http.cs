using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

/// <summary>
/// A pooled blocking HTTP GET and form POST. The request waits at most <see cref="Utils.BlockingHttpTimeoutMs"/>;
/// failures (no network, error status, time-out) reach the caller.
/// </summary>
public sealed class Gm_Http : Gm_Pool_O
{
    static readonly HttpClient s_Http = Platform.HttpPlumbing.CreateClient(new Platform.HttpOptions { UseCookies = false, Timeout = Timeout.InfiniteTimeSpan });

    public HttpRequestMessage? m_Req;

    public string Get(string w3) => Send(new HttpRequestMessage(HttpMethod.Get, w3));

    /// <summary>POST of a form: the pairs "key=value" joined by '&amp;', as given (the caller form-encodes them), as ASCII.</summary>
    public string Post(string w3, IDictionary<string, string>? parameters)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, w3);
        byte[] body = Array.Empty<byte>();
        if (parameters is { Count: > 0 })
            body = Encoding.ASCII.GetBytes(string.Join("&", parameters.Select(kv => string.Format(CultureInfo.InvariantCulture, "{0}={1}", kv.Key, kv.Value))));
        req.Content = new ByteArrayContent(body);
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return Send(req);
    }

    string Send(HttpRequestMessage req)
    {
        m_Req = req;
        try
        {
            using var cts = new CancellationTokenSource(Utils.BlockingHttpTimeoutMs);
            using var resp = s_Http.Send(req, HttpCompletionOption.ResponseContentRead, cts.Token);
            resp.EnsureSuccessStatusCode();
            using var r = new StreamReader(resp.Content.ReadAsStream(cts.Token), Encoding.UTF8);
            return r.ReadToEnd();
        }
        finally
        {
            req.Dispose();
            m_Req = null;
        }
    }
}
