using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Platform;

// Plain HTTP requests for the logic: no common headers, no cookies, no retries. The blocking ones wait
// at most BlockingHttpTimeoutMs, so even a call from the main thread cannot hang the shell for ever.
public static partial class Utils
{
    /// <summary>Longest wait of a blocking request (and of the form POST with a callback): the HTTP client's usual 100 s.</summary>
    public static int BlockingHttpTimeoutMs = 100_000;
    /// <summary>The time-out of <see cref="ZI3GetAsync"/>.</summary>
    public const int GetAsyncTimeoutMs = 5000;
    internal static int s_GetAsyncTimeoutMs = GetAsyncTimeoutMs;

    // Time-outs come from a token per request, so one client serves every call.
    static readonly HttpClient s_Http = HttpPlumbing.CreateClient(new HttpOptions
    {
        UseCookies = false, AllowAutoRedirect = true, Timeout = Timeout.InfiniteTimeSpan,
    });

    // The body as a text reader reads it: UTF-8, a byte-order mark dropped.
    static string Utf8Body(byte[] bytes)
    {
        using var r = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, true);
        return r.ReadToEnd();
    }

    static HttpRequestMessage FormRequest(string paths, IDictionary<string, string>? parameters)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, paths);
        byte[] body = Array.Empty<byte>();
        if (parameters is { Count: > 0 })
        {
            var sb = new StringBuilder();
            foreach (var kv in parameters)
            {
                if (sb.Length > 0) sb.Append('&');
                sb.AppendFormat(CultureInfo.InvariantCulture, "{0}={1}", kv.Key, kv.Value);
            }
            body = Encoding.ASCII.GetBytes(sb.ToString());
        }
        req.Content = new ByteArrayContent(body);
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return req;
    }

    static string SendBlocking(HttpRequestMessage req)
    {
        using (req)
        {
            using var cts = new CancellationTokenSource(BlockingHttpTimeoutMs);
            using var resp = s_Http.Send(req, HttpCompletionOption.ResponseContentRead, cts.Token);
            resp.EnsureSuccessStatusCode();
            using var ms = new MemoryStream();
            resp.Content.ReadAsStream(cts.Token).CopyTo(ms);
            return Utf8Body(ms.ToArray());
        }
    }

    /// <summary>GET; the body, or the empty text without network or on any failure.</summary>
    public static string ZI3Get(string Paths)
    {
        if (!NetAvailable) return "";
        try { return SendBlocking(new HttpRequestMessage(HttpMethod.Get, Paths)); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debugger.LogWarning("<Utils> ZI3Get 失败：" + e.Message);
            return "";
        }
    }

    /// <summary>GET with a 5 s time-out; <paramref name="Func"/> gets the body (or the empty text) once, on the calling thread.</summary>
    public static void ZI3GetAsync(string Paths, Action<string>? Func)
    {
        if (!NetAvailable)
        {
            CallBack(Func, "");
            return;
        }
        _ = GetAsyncCore(Paths, Func, s_GetAsyncTimeoutMs);
    }

    static async Task GetAsyncCore(string paths, Action<string>? func, int timeoutMs)
    {
        string body;
        try
        {
            using var cts = new CancellationTokenSource(timeoutMs);
            using var resp = await s_Http.GetAsync(paths, HttpCompletionOption.ResponseContentRead, cts.Token);
            resp.EnsureSuccessStatusCode();
            body = Utf8Body(await resp.Content.ReadAsByteArrayAsync(cts.Token));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            body = "";
        }
        CallBack(func, body);
    }

    /// <summary>POST of a form (pairs "key=value" joined by '&amp;', inserted as given); failures reach the caller.</summary>
    public static string ZI3Post(string Paths, IDictionary<string, string>? parameters) => SendBlocking(FormRequest(Paths, parameters));

    /// <summary>POST of a form; <paramref name="Func"/> gets the body on the calling thread, the empty text without network, nothing on a failure.</summary>
    public static void ZI3PostAsync(string Paths, IDictionary<string, string>? parameters, Action<string>? Func)
    {
        if (!NetAvailable)
        {
            CallBack(Func, "");
            return;
        }
        HttpRequestMessage req;
        try { req = FormRequest(Paths, parameters); }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            Debug.LogException(e);
            return;
        }
        _ = PostAsyncCore(req, Func);
    }

    static async Task PostAsyncCore(HttpRequestMessage req, Action<string>? func)
    {
        string body;
        try
        {
            using (req)
            {
                using var cts = new CancellationTokenSource(BlockingHttpTimeoutMs);
                using var resp = await s_Http.SendAsync(req, HttpCompletionOption.ResponseContentRead, cts.Token);
                resp.EnsureSuccessStatusCode();
                body = Utf8Body(await resp.Content.ReadAsByteArrayAsync(cts.Token));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogException(e);
            return;
        }
        CallBack(func, body);
    }

    /// <summary>POST of a JSON text (UTF-8, no byte-order mark); failures reach the caller.</summary>
    public static string ZI3PostBody(string Paths, string Json)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, Paths) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(Json)) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return SendBlocking(req);
    }

    // A failing callback is the logic's fault: logged, never thrown into the loop's message phase.
    static void CallBack(Action<string>? func, string body)
    {
        if (func is null) return;
        try { func(body); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
