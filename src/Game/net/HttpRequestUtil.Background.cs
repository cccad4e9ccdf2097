using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;
using Platform;
using Zorva.Const;

namespace Zorva;

/// <summary>One queued request of a request thread.</summary>
public class MhtpReqGet
{
    public string requestUrl = "";
    public string paramData = "";
    public Action<string>? Func;
    public WebHeaderCollection? headers;
    public bool isCatch;
    public bool noMac;
}

/// <summary>One result waiting for the main thread.</summary>
public class ActInfo
{
    public Action<string>? f;
    public string m_Str = "";
}

/// <summary>The reply record of a failed upload.</summary>
public class HttpResponse
{
    public int error;
    public string? error_msg;
    public object? data;
}

/// <summary>
/// Background GETs on request threads, the asynchronous GETs and the multipart upload. The request
/// threads deliver their results on the main thread, one per timer tick; the asynchronous GETs call back
/// in the caller's context.
/// </summary>
public static partial class HttpRequestUtil
{
    public static readonly HttpThread msHttpThread = new();

    const int BackgroundTimeoutMs = 5000;
    const string UploadFailed = "上传失败";

    // ---- the shared exchange of the background paths -----------------------------------------

    sealed record Extra(bool LoginCookie, bool NoMac, bool ClientMacEmpty, string? UserAgent, WebHeaderCollection? Headers,
        IEnumerable<(string name, string value)>? More = null);

    /// <summary>
    /// One request with redirects followed hop by hop: every hop gets the cookies of a copy of
    /// <paramref name="cc"/> for its own host and the login cookie only on the allow-listed hosts. Cookies the
    /// replies set are not kept.
    /// </summary>
    static async Task<HttpResponseMessage> SendBackground(HttpClient client, HttpMethod method, string url, CookieContainer cc, Extra extra,
        Func<HttpContent>? content, CancellationToken token) =>
        await HttpPlumbing.SendFollowingRedirects(new Uri(url, UriKind.Absolute), method, MaxRedirects, async (uri, m, withBody) =>
        {
            using var req = new HttpRequestMessage(m, uri);
            req.Headers.ConnectionClose = false;
            req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            if (extra.UserAgent is not null) req.Headers.TryAddWithoutValidation("User-Agent", extra.UserAgent);
            var cookies = InitCookie(cc, uri.Host).GetCookieHeader(uri);
            if (cookies.Length > 0) req.Headers.TryAddWithoutValidation("Cookie", cookies);
            foreach (var (n, v) in CommonHeaders(extra.ClientMacEmpty)) req.Headers.TryAddWithoutValidation(n, v);
            if (extra.LoginCookie) AddCookie(req);
            if (extra.NoMac) req.Headers.Remove("clientmac");
            if (extra.More is not null)
                foreach (var (n, v) in extra.More) req.Headers.TryAddWithoutValidation(n, v);
            if (extra.Headers is not null)
                foreach (string? key in extra.Headers.AllKeys)
                    if (key is not null) { req.Headers.Remove(key); req.Headers.TryAddWithoutValidation(key, extra.Headers[key]); }
            if (content is not null && withBody) req.Content = content();
            return await client.SendAsync(req, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
        }).ConfigureAwait(false);

    static async Task<string> ReadText(HttpResponseMessage resp, CancellationToken token)
    {
        var bytes = await resp.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        return Encoding.UTF8.GetString(bytes);
    }

    static HttpRequestException StatusFailure(HttpResponseMessage resp) =>
        new("Response status code does not indicate success: " + (int)resp.StatusCode + " (" + resp.ReasonPhrase + ").", null, resp.StatusCode);

    /// <summary>Runs a callback; its failure is logged, never thrown into the context that runs it.</summary>
    static void Deliver(Action<string>? func, string text)
    {
        if (func is null) return;
        try { func(text); }
        catch (Exception e) { Debug.LogError("<HttpRequestUtil> 回调异常: " + e); }
    }

    static void Trace(string mark, string url) => WatchedAddress.Track(url, mark, 1);

    // ---- request threads ------------------------------------------------------------------------

    public static void AsyncGetByNewThread(string requestUrl, Action<string>? Func, WebHeaderCollection? headers) =>
        new HttpThread().Start(new MhtpReqGet { requestUrl = requestUrl, Func = Func, headers = headers });

    public static void AsyncGetByCommonThread(string requestUrl, Action<string>? Func, WebHeaderCollection? headers) =>
        msHttpThread.Start(new MhtpReqGet { requestUrl = requestUrl, Func = Func, headers = headers });

    /// <summary>One GET on the calling worker; the body, or the empty text on any failure.</summary>
    internal static string GetOnWorker(string requestUrl, string paramData, bool noMac, WebHeaderCollection? headers, CancellationToken stop)
    {
        string url = ComposeQuery(requestUrl, paramData);
        Trace("Glowingmoths1:", requestUrl);
        try
        {
            var run = Task.Run(() => GetText(s_Client, url, new Extra(true, noMac, false, null, headers), stop), stop);
            // This is a request thread of its own; the wait is bounded by the request's time-out.
            if (!run.Wait(BackgroundTimeoutMs + 1000)) throw new TimeoutException("no reply within " + BackgroundTimeoutMs + " ms");
            return run.GetAwaiter().GetResult(); // completed: the wait above returned true
        }
        catch (Exception e)
        {
            var cause = e is AggregateException { InnerException: { } inner } ? inner : e;
            if (cause is TaskCanceledException && !stop.IsCancellationRequested) cause = new TimeoutException("no reply within " + BackgroundTimeoutMs + " ms");
            Debug.LogWarning(LogRedact.Url(requestUrl) + " => " + cause.Message);
            return "";
        }
    }

    // ---- asynchronous GETs ----------------------------------------------------------------------

    public static void AsyncGet(string requestUrl, Action<string>? Func, WebHeaderCollection? headers) =>
        AsyncGet(requestUrl, "", Func, headers, false, false);

    /// <summary>
    /// The asynchronous GET: returns at its first wait; the callback runs in the caller's context with a
    /// non-empty body, or with the empty text on a failure when <paramref name="isCatch"/> is set.
    /// </summary>
    public static async void AsyncGet(string requestUrl, string paramData, Action<string>? Func, WebHeaderCollection? headers, bool isCatch, bool noMac)
    {
        string body;
        try
        {
            string url = ComposeQuery(ReplaceUrl(requestUrl), paramData);
            Trace("Glowingmoths2:", url);
            var client = ClientFor(GrabWebRequest());
            body = await GetText(client, url, new Extra(true, noMac, false, "zorvaAgent", headers));
        }
        catch (Exception e)
        {
            GetFailed(requestUrl, e, Func, isCatch);
            return;
        }
        if (body.Length > 0) Deliver(Func, body);
    }

    /// <summary>A background GET's body within the background time-out; an error status throws.</summary>
    static async Task<string> GetText(HttpClient client, string url, Extra extra, CancellationToken stop = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cts.CancelAfter(BackgroundTimeoutMs);
        using var resp = await SendBackground(client, HttpMethod.Get, url, Store.ZORVA_COOKIES, extra, null, cts.Token).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode) throw StatusFailure(resp);
        return await ReadText(resp, cts.Token).ConfigureAwait(false);
    }

    static void GetFailed(string requestUrl, Exception e, Action<string>? func, bool isCatch)
    {
        Debug.LogWarning(LogRedact.Url(requestUrl) + " => " + (e is TaskCanceledException ? "no reply within " + BackgroundTimeoutMs + " ms" : e.Message));
        if (isCatch) Deliver(func, "");
    }

    public static void AsyncGetHtread(string requestUrl, Action<string>? Func, WebHeaderCollection? headers) =>
        ThreadPool.QueueUserWorkItem(QueGetStart, new List<object?> { requestUrl, Func, headers });

    public static void QueGetStart(object? o)
    {
        var list = o as IList<object?>;
        var url = list is { Count: > 0 } ? list[0] as string : null;
        var func = list is { Count: > 1 } ? list[1] as Action<string> : null;
        var headers = list is { Count: > 2 } ? list[2] as WebHeaderCollection : null;
        if (url is null)
        {
            Debug.LogWarning("<HttpRequestUtil> QueGetStart: 没有地址");
            return;
        }
        AsyncGet(url, "", func, headers, false, false);
    }

    /// <summary>
    /// The HTTP-client GET. Offline it answers the empty text at once (and the request still goes out).
    /// The extra headers are not sent.
    /// </summary>
    public static async void AsyncGetByHttp(string requestUrl, string paramData, Action<string>? Func, WebHeaderCollection? headers, bool isCatch, bool noMac)
    {
        if (Application.internetReachability == NetworkReachability.NotReachable && Func is not null)
        {
            Deliver(Func, "");
            Func = null;
        }
        string body;
        string url = ComposeQuery(requestUrl, paramData);
        try
        {
            var uri = new Uri(url, UriKind.Absolute);
            var more = new List<(string, string)>();
            var login = Store.CookieValue;
            // The login cookie goes only to the maker's hosts, like on every other path.
            if (!string.IsNullOrEmpty(login) && WebSettings.Current.AllowsLoginCookie(uri))
            {
                more.Add(("Cookie", login));
                more.Add(("Cookie1", login));
            }
            body = await GetText(s_Client, url, new Extra(false, noMac, AppConst.IsImport, null, null, more));
        }
        catch (Exception e)
        {
            GetFailed(requestUrl, e, Func, isCatch);
            return;
        }
        if (body.Length > 0) Deliver(Func, body);
    }

    // ---- developer proxy --------------------------------------------------------------------------

    static readonly Dictionary<string, HttpClient> s_ProxyClients = new(StringComparer.Ordinal);

    static HttpClient ClientFor(IWebProxy? proxy)
    {
        if (proxy is not WebProxy { Address: { } address }) return s_Client;
        lock (s_ProxyClients)
        {
            if (!s_ProxyClients.TryGetValue(address.ToString(), out var c))
            {
                c = HttpPlumbing.CreateClient(new HttpOptions
                {
                    UseCookies = false,
                    AllowAutoRedirect = false,
                    Proxy = proxy,
                    UseProxy = true,
                    CertificateCheck = ValidateRemoteCertificate,
                    Timeout = Timeout.InfiniteTimeSpan,
                });
                s_ProxyClients[address.ToString()] = c;
            }
            return c;
        }
    }

    /// <summary>The device's HTTP proxy in developer mode with request grabbing on; otherwise none.</summary>
    public static IWebProxy? GrabWebRequest()
    {
        if (AppConst.devModel != 1 || !AppConst.EnableGrabWebRequest) return null;
        string host = GetAndroidProxyHost();
        int port = GetAndroidProxyPort();
        Debug.Log(" proxyHost" + host + " port:" + port);
        return host.Length > 0 && port > 0 ? MakeRequestWithProxy(host, port) : null;
    }

    public static string GetAndroidProxyHost() => JavaProperty("http.proxyHost");

    public static int GetAndroidProxyPort() =>
        int.TryParse(JavaProperty("http.proxyPort"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int p) ? p : 0;

    static string JavaProperty(string name)
    {
        try { return new NativeClass("java.lang.System").CallStatic<string>("getProperty", name) ?? ""; }
        catch (Exception) { return ""; }
    }

    /// <summary>A proxy at the host and port, or none when it cannot be made.</summary>
    public static IWebProxy? MakeRequestWithProxy(string proxyHost, int proxyPort)
    {
        try { return new WebProxy(proxyHost, proxyPort); }
        catch (Exception e)
        {
            Debug.Log("An error occurred: " + e.Message);
            return null;
        }
    }

    // ---- analytics post ---------------------------------------------------------------------------

    /// <summary>
    /// The cookie POST of a form body that is already encoded, telling a reply with a success status apart
    /// from a failure (which the plain POST answers with the same empty text).
    /// </summary>
    internal static async Task<(bool ok, string body)> TryPOSTAsync(string requestUrl, string body)
    {
        string url = ReplaceUrl(requestUrl);
        using var cts = new CancellationTokenSource(BackgroundTimeoutMs);
        var bytes = Encoding.UTF8.GetBytes(body);
        using var resp = await SendBackground(s_Client, HttpMethod.Post, url, Store.ZORVA_COOKIES, new Extra(true, false, false, null, null),
            () => { var c = new ByteArrayContent(bytes); c.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded"); return c; },
            cts.Token).ConfigureAwait(false);
        var text = await ReadText(resp, cts.Token).ConfigureAwait(false);
        return (resp.IsSuccessStatusCode, resp.IsSuccessStatusCode ? text : "");
    }

    // ---- multipart upload ---------------------------------------------------------------------------

    /// <summary>
    /// Uploads one file as a multipart form. Never throws: a failure yields the JSON of an
    /// <see cref="HttpResponse"/> with error 1.
    /// </summary>
    public static async Task<string> UploadFile(string uploadUrl, string filePath, CookieContainer cc, string fieldName, string fileName)
    {
        try
        {
            var body = new MemoryStream();
            await AddFile(body, Boundary, filePath, fieldName, fileName).ConfigureAwait(false);
            var tail = Encoding.ASCII.GetBytes("\r\n--" + Boundary + "--\r\n");
            body.Write(tail);
            var bytes = body.ToArray();

            using var cts = new CancellationTokenSource(BackgroundTimeoutMs);
            HttpResponseMessage resp;
            try
            {
                resp = await SendBackground(s_Client, HttpMethod.Post, uploadUrl, cc ?? new CookieContainer(), new Extra(false, false, false, null, null),
                    () =>
                    {
                        var c = new ByteArrayContent(bytes);
                        c.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + Boundary);
                        return c;
                    }, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                string msg = e is TaskCanceledException ? "no reply within " + BackgroundTimeoutMs + " ms" : e.Message;
                Debug.Log("Web Exception: " + msg);
                return Failed(msg);
            }
            using (resp)
            {
                if (!resp.IsSuccessStatusCode)
                {
                    var name = StatusName(resp.StatusCode);
                    Debug.LogError("HTTP Error: " + name);
                    return Failed(name);
                }
                var text = await ReadText(resp, cts.Token).ConfigureAwait(false);
                Debug.Log("Server Response: " + LogRedact.Json(text));
                return text;
            }
        }
        catch (Exception e)
        {
            Debug.Log("Exception: " + e.Message);
            return Failed(e.Message);
        }
    }

    static string Failed(string data) => Json.Write(new HttpResponse { error = 1, error_msg = UploadFailed, data = data });

    /// <summary>The status code's name in the client's enumeration, or its number.</summary>
    internal static string StatusName(HttpStatusCode code) =>
        Enum.IsDefined(code) ? code.ToString() : ((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the part header and the whole file. Only an existing regular file is read, and only as many
    /// bytes as it holds, so a device or a folder can never be sent in its place.
    /// </summary>
    public static async Task AddFile(Stream requestStream, string boundary, string filePath, string fieldName, string fileName)
    {
        var info = new FileInfo(filePath);
        if (info.LinkTarget is not null && info.ResolveLinkTarget(true) is FileInfo target) info = target;
        if (!info.Exists || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
            throw new FileNotFoundException("not an existing regular file: " + Path.GetFileName(filePath));
        var head = Encoding.UTF8.GetBytes("--" + boundary + "\r\n"
            + "Content-Disposition: form-data; name=\"" + fieldName + "\"; filename=\"" + fileName + "\"\r\n"
            + "Content-Type: application/octet-stream\r\n\r\n");
        await requestStream.WriteAsync(head).ConfigureAwait(false);
        byte[] data;
        using (var fs = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            long length = info.Length;
            data = new byte[length];
            int read = 0;
            while (read < length)
            {
                int n = await fs.ReadAsync(data.AsMemory(read, (int)(length - read))).ConfigureAwait(false);
                if (n == 0) break;
                read += n;
            }
            if (read < length) Array.Resize(ref data, read);
        }
        await requestStream.WriteAsync(data).ConfigureAwait(false);
        await requestStream.FlushAsync().ConfigureAwait(false);
    }

    /// <summary>Writes one plain form field.</summary>
    public static async Task AddFormField(Stream requestStream, string boundary, string fieldName, string value)
    {
        var bytes = Encoding.UTF8.GetBytes("--" + boundary + "\r\n"
            + "Content-Disposition: form-data; name=\"" + fieldName + "\"\r\n\r\n" + value + "\r\n");
        await requestStream.WriteAsync(bytes).ConfigureAwait(false);
    }
}

/// <summary>
/// A request worker: its requests go one at a time, in order, at least 100 ms apart; the results of all
/// workers wait in one list that the main thread empties one per timer tick.
/// </summary>
public class HttpThread
{
    static GmTimer? msTimer;
    static readonly List<ActInfo> msActLst = new();
    Thread? _Thread;
    readonly List<MhtpReqGet> mReqInfoLst = new();
    bool isStart;
    CancellationTokenSource m_Stop = new();
    readonly object m_Lock = new();

    public void Start(MhtpReqGet reg)
    {
        if (msTimer is null && TimerManager.Instance is { } timers)
            msTimer = timers.CreateTimer(TimerType.LOCAL, true, 0, OnMainThread);
        lock (m_Lock)
        {
            mReqInfoLst.Add(reg);
            if (isStart) return;
            isStart = true;
            if (m_Stop.IsCancellationRequested) m_Stop = new CancellationTokenSource();
            _Thread = new Thread(RunWorker) { IsBackground = true, Name = "HttpThread" };
            _Thread.Start(m_Stop.Token);
        }
    }

    /// <summary>Empties the queue and ends the worker; the request in flight is abandoned and delivers nothing.</summary>
    public void Stop()
    {
        lock (m_Lock)
        {
            isStart = false;
            mReqInfoLst.Clear();
            m_Stop.Cancel();
        }
    }

    /// <summary>Hands at most one waiting result to its callback.</summary>
    public static void OnMainThread()
    {
        ActInfo? next = null;
        lock (msActLst)
        {
            if (msActLst.Count > 0) { next = msActLst[0]; msActLst.RemoveAt(0); }
        }
        next?.f?.Invoke(next.m_Str);
    }

    public void OnRun() => DoGet(m_Stop.Token);

    void RunWorker(object? token) => DoGet((CancellationToken)token!);

    public void DoGet() => DoGet(m_Stop.Token);

    void DoGet(CancellationToken stop)
    {
        while (true)
        {
            MhtpReqGet req;
            lock (m_Lock)
            {
                if (stop.IsCancellationRequested) return;
                if (mReqInfoLst.Count == 0) { isStart = false; return; }
                req = mReqInfoLst[0];
                mReqInfoLst.RemoveAt(0);
            }
            Get(req.requestUrl ?? "", req.paramData ?? "", req.Func, req.headers, req.isCatch, req.noMac, stop);
            // The worker's own thread: the pause spaces its requests and ends early on Stop.
            if (stop.WaitHandle.WaitOne(100)) return;
        }
    }

    public void Get(string requestUrl, string paramData, Action<string>? Func, WebHeaderCollection? headers, bool isCatch, bool noMac) =>
        Get(requestUrl, paramData, Func, headers, isCatch, noMac, m_Stop.Token);

    void Get(string requestUrl, string paramData, Action<string>? Func, WebHeaderCollection? headers, bool isCatch, bool noMac, CancellationToken stop)
    {
        string result = HttpRequestUtil.GetOnWorker(requestUrl, paramData, noMac, headers, stop);
        if (stop.IsCancellationRequested || Func is null) return;
        lock (msActLst) msActLst.Add(new ActInfo { f = Func, m_Str = result });
    }

    /// <summary>Results waiting for the main thread.</summary>
    public static int Waiting { get { lock (msActLst) return msActLst.Count; } }

    /// <summary>Forgets the pump timer and the waiting results (tests).</summary>
    internal static void ResetForTests()
    {
        msTimer = null;
        lock (msActLst) msActLst.Clear();
    }
}
