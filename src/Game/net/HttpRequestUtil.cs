using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Newtonsoft.Json;
using Zorva.Const;

namespace Zorva;

/// <summary>
/// Blocking requests to the maker's web API with the common identification headers and the shared
/// cookie jar. Redirects are followed here, hop by hop, so that cookies and the login cookie are chosen
/// again for every host a redirect leads to.
/// </summary>
public static partial class HttpRequestUtil
{
    public static readonly string Boundary = "gqfepyjsa.ngmmxgis.45y951wt13120z29";

    public static readonly Dictionary<string, string> GetMimeTypes = new()
    {
        [".txt"] = "text/plain",
        [".html"] = "text/html",
        [".css"] = "text/css",
        [".js"] = "application/javascript",
        [".json"] = "application/json",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".png"] = "image/png",
        [".gif"] = "image/gif",
        [".svg"] = "image/svg+xml",
        [".mp3"] = "audio/mpeg",
        [".ogg"] = "audio/ogg",
        [".mp4"] = "video/mp4",
        [".mpg"] = "video/mpeg",
        [".pdf"] = "application/pdf",
        [".doc"] = "application/msword",
        [".docx"] = "application/vnd.openxmlformats-officedocument.wordprocessingml.document",
        [".xlsx"] = "application/vnd.openxmlformats-officedocument.spreadsheetml.sheet",
        [".xls"] = "application/vnd.ms-excel",
        [".ppt"] = "application/vnd.ms-powerpoint",
        [".pptx"] = "application/vnd.openxmlformats-officedocument.presentationml.presentation",
        [".zip"] = "application/zip",
        [".rar"] = "application/x-rar-compressed",
        [".tar"] = "application/x-tar",
        [".wav"] = "audio/wav",
        [".xml"] = "application/xml",
    };

    const int MaxRedirects = 10;
    const int CookiePostTimeoutMs = 5000;

    static readonly HttpClient s_Client = Platform.HttpPlumbing.CreateClient(new Platform.HttpOptions
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        UseProxy = false,
        MaxConnectionsPerServer = int.MaxValue,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        CertificateCheck = SecurityValidate,
        Timeout = Timeout.InfiniteTimeSpan,
    });

    // ---- host rewrite tables ------------------------------------------------------------------

    static WebSettings? s_TablesFor;
    static Dictionary<string, string> s_ReplaceUrlDic = new(), s_ReplaceUrlDic1 = new();

    /// <summary>Review-mode rewrite (game parameter "examine" 1), built from the settings in force.</summary>
    public static Dictionary<string, string> ReplaceUrlDic { get { BuildTables(); return s_ReplaceUrlDic; } }

    /// <summary>Developer-environment rewrite ("serverType" 1).</summary>
    public static Dictionary<string, string> ReplaceUrlDic1 { get { BuildTables(); return s_ReplaceUrlDic1; } }

    static void BuildTables()
    {
        var s = WebSettings.Current;
        if (ReferenceEquals(s, s_TablesFor)) return;
        lock (GetMimeTypes)
        {
            if (ReferenceEquals(s, s_TablesFor)) return;
            s_ReplaceUrlDic = new Dictionary<string, string>
            {
                [s.WebApiHost] = s.ReviewWebApiHost,
                [s.GameServerHost] = s.ReviewGameServerHost,
            };
            s_ReplaceUrlDic1 = new Dictionary<string, string>
            {
                [s.TestWebApiHost] = s.AltTestWebApiHost,
                [s.ProductTestApiHost] = s.AltProductTestApiHost,
                [s.TestGameServerHost] = s.AltTestGameServerHost,
            };
            s_TablesFor = s;
        }
    }

    /// <summary>The URL after the review and test host rewrite; the last matching entry wins.</summary>
    public static string ReplaceUrl(string url)
    {
        string result = url;
        if (GameParam("examine") == 1)
            foreach (var (k, v) in ReplaceUrlDic)
                if (!string.IsNullOrEmpty(k) && url.Contains(k, StringComparison.Ordinal)) result = url.Replace(k, v, StringComparison.Ordinal);
        if (AppConst.IS_DEV && GameParam("serverType") == 1)
            foreach (var (k, v) in ReplaceUrlDic1)
                if (!string.IsNullOrEmpty(k) && url.Contains(k, StringComparison.Ordinal)) result = url.Replace(k, v, StringComparison.Ordinal);
        return result;
    }

    static int GameParam(string name)
    {
        try
        {
            var token = AppConst._gameParamInfo[name];
            return token is null ? 0 : (int)token;
        }
        catch (Exception) { return 0; }
    }

    // ---- request preparation ------------------------------------------------------------------

    /// <summary>
    /// The configured version of the shell's code module, four dot-separated numbers. A constant, not the
    /// assembly version: logic modules bind to the assembly by its version, so that one stays as built.
    /// </summary>
    const string AppCode = "0.0.0.0";

    static IEnumerable<(string name, string value)> CommonHeaders(bool clientMacEmpty = false)
    {
        var umeng = AppConst.umengcode ?? throw new InvalidOperationException("the channel code is not set");
        return new[]
        {
            ("clientid", ""),
            ("appcode", AppCode),
            ("platform", AppConst.platform.ToString(CultureInfo.InvariantCulture)),
            ("phonemodel", "mixbrow"),
            ("clientmac", clientMacEmpty ? "" : AppConst.ClientMac ?? ""),
            ("appMod", "tvq"),
            ("umengcode", umeng),
        };
    }

    /// <summary>Adds the seven common headers to a request.</summary>
    public static void PreSetHeader(HttpRequestMessage request)
    {
        foreach (var (n, v) in CommonHeaders()) request.Headers.TryAddWithoutValidation(n, v);
    }

    /// <summary>Adds the seven common headers to the default headers of a client.</summary>
    public static void PreSetHttpHeader(HttpClient client)
    {
        foreach (var (n, v) in CommonHeaders(AppConst.IsImport)) client.DefaultRequestHeaders.TryAddWithoutValidation(n, v);
    }

    /// <summary>
    /// Adds the login cookie to a request, only when its host is one of the maker's hosts of the
    /// allow-list; every other host receives nothing.
    /// </summary>
    public static void AddCookie(HttpRequestMessage request)
    {
        var login = Store.CookieValue;
        if (string.IsNullOrEmpty(login) || !WebSettings.Current.AllowsLoginCookie(request.RequestUri)) return;
        AppendCookieHeader(request, login);
    }

    static void AppendCookieHeader(HttpRequestMessage request, string pairs)
    {
        if (string.IsNullOrEmpty(pairs)) return;
        if (request.Headers.TryGetValues("Cookie", out var existing))
        {
            var joined = string.Join("; ", existing);
            request.Headers.Remove("Cookie");
            request.Headers.TryAddWithoutValidation("Cookie", joined + "; " + pairs);
        }
        else request.Headers.TryAddWithoutValidation("Cookie", pairs);
    }

    /// <summary>
    /// The cookies of <paramref name="cc"/> that a request to <paramref name="Domain"/> may carry, in a new
    /// jar. Each keeps its own domain: a cookie stored for one site never travels to another.
    /// </summary>
    public static CookieContainer InitCookie(CookieContainer cc, string Domain)
    {
        var jar = new CookieContainer();
        try
        {
            CookieCollection all;
            lock (cc) all = cc.GetAllCookies();
            foreach (Cookie c in all)
            {
                if (!DomainMatches(Domain, c.Domain)) continue;
                try { jar.Add(new Cookie(c.Name, c.Value, c.Path, c.Domain) { Expires = c.Expires, Secure = c.Secure, HttpOnly = c.HttpOnly }); }
                catch (CookieException) { }
            }
        }
        catch (Exception) { }
        return jar;
    }

    static bool DomainMatches(string host, string cookieDomain)
    {
        if (string.IsNullOrEmpty(host) || string.IsNullOrEmpty(cookieDomain)) return false;
        var d = cookieDomain.TrimStart('.');
        return host.Equals(d, StringComparison.OrdinalIgnoreCase)
            || host.EndsWith("." + d, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Accepts a server certificate exactly when the standard validation found no error.</summary>
    public static bool SecurityValidate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;

    public static bool ValidateRemoteCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors policyErrors) =>
        policyErrors == SslPolicyErrors.None;

    /// <summary>
    /// The address of a GET: the request URL, a separator and the parameters as the caller wrote them
    /// (callers and servers rely on their own encoding). The separator is empty when the URL already holds
    /// "?", "?" when there are parameters, empty otherwise.
    /// </summary>
    public static string ComposeQuery(string requestUrl, string? paramData)
    {
        paramData ??= "";
        string sep = requestUrl.Contains('?') ? "" : paramData.Length > 0 ? "?" : "";
        return requestUrl + sep + paramData;
    }

    // ---- the exchange -------------------------------------------------------------------------

    sealed class Exchange : IDisposable
    {
        public required HttpResponseMessage Response;
        public required Uri FinalUri;
        public void Dispose() => Response.Dispose();
    }

    /// <summary>
    /// Sends one request and follows redirects. For every hop the cookies of <paramref name="cc"/> that
    /// match that hop's host are sent and the cookies the reply sets are stored back into it.
    /// </summary>
    static Exchange Send(HttpMethod method, string url, CookieContainer? cc, bool loginCookie, WebHeaderCollection? extra,
        byte[]? body, string? contentType, TimeSpan timeout, bool acceptJson)
    {
        using var cts = new CancellationTokenSource(timeout);
        Uri last = null!;
        var response = Platform.HttpPlumbing.SendFollowingRedirects(new Uri(url, UriKind.Absolute), method, MaxRedirects, (uri, m, withBody) =>
        {
            last = uri;
            using var req = new HttpRequestMessage(m, uri);
            req.Headers.ConnectionClose = false;
            if (acceptJson) req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            if (cc is not null)
            {
                var jar = InitCookie(cc, uri.Host);
                var header = jar.GetCookieHeader(uri);
                if (header.Length > 0) req.Headers.TryAddWithoutValidation("Cookie", header);
            }
            PreSetHeader(req);
            if (loginCookie) AddCookie(req);
            if (extra is not null)
                foreach (string? key in extra.AllKeys)
                    if (key is not null) req.Headers.TryAddWithoutValidation(key, extra[key]);
            if (body is not null && withBody)
            {
                req.Content = new ByteArrayContent(body);
                if (contentType is not null) req.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }

            var resp = s_Client.Send(req, HttpCompletionOption.ResponseContentRead, cts.Token);
            if (cc is not null) StoreReplyCookies(cc, uri, resp);
            return resp;
        });
        return new Exchange { Response = response, FinalUri = last };
    }

    static void StoreReplyCookies(CookieContainer cc, Uri uri, HttpResponseMessage resp)
    {
        if (!resp.Headers.TryGetValues("Set-Cookie", out var values)) return;
        lock (cc)
        {
            foreach (var v in values)
            {
                try { cc.SetCookies(uri, v); }
                catch (CookieException) { }
            }
        }
    }

    static string ReadBody(HttpResponseMessage resp, Encoding decode)
    {
        // The body was buffered by the send; this only copies it.
        using var src = resp.Content.ReadAsStream();
        using var ms = new MemoryStream();
        src.CopyTo(ms);
        return decode.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    // ---- full GET -----------------------------------------------------------------------------

    public static string GET(string requestUrl, string paramData) =>
        GET(requestUrl, paramData, Encoding.UTF8, Store.ZORVA_COOKIES, new WebHeaderCollection());

    public static string GET(string requestUrl, string paramData, Encoding dataDecode, CookieContainer cc) =>
        GET(requestUrl, paramData, dataDecode, cc, new WebHeaderCollection());

    public static string GET(string requestUrl, string paramData, WebHeaderCollection? headers) =>
        GET(requestUrl, paramData, Encoding.UTF8, Store.ZORVA_COOKIES, headers);

    public static string GET(string requestUrl, string paramData, Encoding dataDecode, WebHeaderCollection? headers) =>
        GET(requestUrl, paramData, dataDecode, Store.ZORVA_COOKIES, headers);

    /// <summary>
    /// The full GET: the reply body on success and on error statuses, the empty text when no reply
    /// came. A 429 reply is retried (at most three sends) after the wait the server asks for, capped by
    /// the settings.
    /// </summary>
    public static string GET(string requestUrl, string paramData, Encoding dataDecode, CookieContainer cc, WebHeaderCollection? headers)
    {
        int attempts = 0;
        while (true)
        {
            string result = "";
            string url = ComposeQuery(requestUrl, paramData);
            Debugger.Log("reqURL===" + LogRedact.Url(url));
            try
            {
                if (headers is null) throw new ArgumentNullException(nameof(headers), "no header collection");
                using var ex = Send(HttpMethod.Get, url, cc, false, headers, null, null, WebSettings.Current.DefaultTimeout, true);
                var resp = ex.Response;
                result = ReadBody(resp, dataDecode);
                if ((int)resp.StatusCode != 429) return result;

                attempts++;
                if (attempts >= 3) return result;
                var wait = RetryWait(resp, DateTimeOffset.UtcNow);
                if (wait is null) return result;
                #pragma warning disable RS0030 // the synchronous GET runs on the caller's worker thread and blocks for the round trip anyway
                if (wait.Value > TimeSpan.Zero) Thread.Sleep(wait.Value);
                #pragma warning restore RS0030
            }
            catch (Exception e)
            {
                Platform.Debug.LogWarning("<HttpRequestUtil> GET " + LogRedact.Url(url) + " : " + e.Message);
                return "";
            }
        }
    }

    /// <summary>
    /// How long to wait before sending again after a 429, or null when the reply's body is the answer.
    /// The wait never exceeds the configured maximum.
    /// </summary>
    internal static TimeSpan? RetryWait(HttpResponseMessage resp, DateTimeOffset now)
    {
        var cap = WebSettings.Current.MaxRetryWait;
        string? retryAfter = Header(resp, "Retry-After");
        long ms;
        if (!string.IsNullOrEmpty(retryAfter))
        {
            if (int.TryParse(retryAfter, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int sec)) ms = sec * 1000L;
            else if (DateTimeOffset.TryParse(retryAfter, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
                ms = (long)(at - now).TotalMilliseconds;
            else return null;
            if (ms < 0) return null;
        }
        else
        {
            string? reset = Header(resp, "Ratelimit-Reset");
            if (reset is null || !int.TryParse(reset, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int unix)) return null;
            ms = (unix - now.ToUnixTimeSeconds()) * 1000L;
            if (ms < 1) ms = 0;
        }
        var wait = TimeSpan.FromMilliseconds(ms);
        return wait > cap ? cap : wait;
    }

    static string? Header(HttpResponseMessage resp, string name)
    {
        if (resp.Headers.NonValidated.TryGetValues(name, out var v)) return v.ToString().Trim();
        return null;
    }

    // ---- POST ---------------------------------------------------------------------------------

    /// <summary>Posts a record as compact JSON (declaration order, nulls kept) through the cookie POST.</summary>
    public static string POST(string requestUrl, object? paramData, string contentType) =>
        POST(requestUrl, Json.Write(paramData), contentType);

    public static string POST(string requestUrl, string? paramData, string contentType) =>
        POST(requestUrl, paramData, contentType, Encoding.UTF8, Store.ZORVA_COOKIES);

    public static string POST(string requestUrl, string? paramData) =>
        POST(requestUrl, paramData, "application/x-www-form-urlencoded");

    /// <summary>
    /// The cookie POST: host rewrite, the store's cookies for this host and the login cookie for the
    /// maker's hosts, 5 s time-out. Every failure, error statuses included, answers the empty text.
    /// </summary>
    public static string POST(string requestUrl, string? paramData, string contentType, Encoding dataDecode, CookieContainer cc)
    {
        try
        {
            string url = ReplaceUrl(requestUrl);
            WatchedAddress.Track(url, "Glowingmoths0:", 1);
            var body = dataDecode.GetBytes(paramData ?? "");
            using var ex = Send(HttpMethod.Post, url, cc, true, null, body, contentType, TimeSpan.FromMilliseconds(CookiePostTimeoutMs), false);
            var resp = ex.Response;
            if (!resp.IsSuccessStatusCode) return "";
            if (resp.StatusCode == HttpStatusCode.NoContent) return resp.ReasonPhrase ?? "";
            return ReadBody(resp, dataDecode);
        }
        catch (Exception) { return ""; }
    }

    /// <summary>
    /// The form POST: the body as given, the common headers and the extra ones; no cookies.
    /// An error status answers its body; a failure without a reply the empty text.
    /// </summary>
    public static string POST(string requestUrl, string paramData, Encoding dataDecode, WebHeaderCollection? headers)
    {
        try
        {
            if (headers is null) throw new ArgumentNullException(nameof(headers), "no header collection");
            var body = dataDecode.GetBytes(paramData ?? "");
            using var ex = Send(HttpMethod.Post, requestUrl, null, false, headers, body,
                "application/x-www-form-urlencoded; charset=UTF-8", WebSettings.Current.DefaultTimeout, false);
            return ReadBody(ex.Response, dataDecode);
        }
        catch (Exception e)
        {
            Console.Out.WriteLine("<HttpRequestUtil> POST " + LogRedact.Url(requestUrl) + " : " + e.GetType().Name + ": " + e.Message);
            return "";
        }
    }

    public static Task<string> POSTAsync(string requestUrl, object? paramData, string contentType) =>
        Task.Run(() => POST(requestUrl, paramData, contentType));

    public static Task<string> POSTAsync(string requestUrl, string? paramData) =>
        Task.Run(() => POST(requestUrl, paramData));

    public static Task<string> POSTAsync(string requestUrl, string? paramData, string contentType, Encoding dataDecode) =>
        Task.Run(() => POST(requestUrl, paramData, contentType, dataDecode, Store.ZORVA_COOKIES));
}
