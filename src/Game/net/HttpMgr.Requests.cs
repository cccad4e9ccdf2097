using System.Collections.Concurrent;
using System.Net.Http;
using System.Reflection;
using System.Text.RegularExpressions;
using Platform;
using Platform.UI;
using Zorva;
using Zorva.Const;

/// <summary>
/// The small HTTP service of the logic modules: GET and POST with fixed identification headers and the
/// login cookies; answers are handed back on the main thread by a per-frame pump.
/// </summary>
public static partial class HttpMgr
{
    public const int GET = 0, POST = 2;
    const string AppCode = "0.0.0.0";

    // Made at the first request, in a type of their own: start-up reads this class's tables long before
    // anything is sent, and should not load the HTTP stack to do so.
    static class Clients
    {
        internal static readonly Lazy<HttpClient> s_Client = new(() => HttpPlumbing.CreateClient(new HttpOptions { UseCookies = false, AllowAutoRedirect = true }));
        internal static readonly Lazy<HttpClient> s_Plain = new(() => HttpPlumbing.CreateClient(new HttpOptions { UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(60) }));
    }
    static readonly ConcurrentQueue<Action> s_Answers = new();
    static HttpMgrPump? s_Pump;

    public static void Get(string requestUrl, string paramData, Action<string>? successCallback)
    {
        string sep = requestUrl.Contains('?', StringComparison.Ordinal) ? "" : paramData.Length > 0 ? "?" : "";
        GetData(requestUrl + sep + paramData, GET, successCallback);
    }

    public static void Post(string requestUrl, string paramData, Action<string>? successCallback) =>
        GetData(FormatJson(requestUrl + paramData), POST, successCallback);

    /// <summary>The object's public properties as the query; this variant sends a GET.</summary>
    public static void Post(string requestUrl, object paramData, Action<string>? successCallback) =>
        GetData(FormatJson(requestUrl + GetParam(paramData)), GET, successCallback);

    public static string GetParam(object paramData)
    {
        var props = paramData.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance);
        return "?" + string.Join("&", props.Select(p => p.Name + "=" + (p.GetValue(paramData)?.ToString() ?? "")));
    }

    public static string FormatJson(string url)
    {
        if (url.Contains("format=json", StringComparison.Ordinal)) return url;
        return url.EndsWith('?') ? url + "format=json" : url + "&format=json";
    }

    public static void GetData(string reqURL, int type, Action<string>? successCallback)
    {
        var uri = new Uri(reqURL, UriKind.Absolute);
        var req = new HttpRequestMessage(type == POST ? HttpMethod.Post : HttpMethod.Get, uri);
        req.Headers.ConnectionClose = false;
        var cookie = CookieHeaderFor(uri);
        if (cookie.Length > 0) req.Headers.TryAddWithoutValidation("Cookie", cookie);
        if (type == POST) req.Content = new ByteArrayContent(Array.Empty<byte>());
        var content = req.Content ??= new ByteArrayContent(Array.Empty<byte>());
        content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded;charset=utf-8");
        req.Headers.TryAddWithoutValidation("platform", "6");
        req.Headers.TryAddWithoutValidation("phonemodel", "mixbrow");
        req.Headers.TryAddWithoutValidation("clientmac", "");
        req.Headers.TryAddWithoutValidation("clientid", "");
        req.Headers.TryAddWithoutValidation("appcode", AppCode);
        Send(Clients.s_Client.Value, req, body => OnAnswer(reqURL, body, successCallback));
    }

    /// <summary>
    /// The login cookie pairs for a request. They go only to hosts inside the cookie domain, as a browser
    /// would send them; a piece without "=" is an error before anything is sent.
    /// </summary>
    static string CookieHeaderFor(Uri uri)
    {
        var value = Store.CookieValue;
        if (string.IsNullOrEmpty(value)) return "";
        var pairs = new List<string>();
        foreach (var raw in value.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = raw.Trim().Split('=');
            if (parts.Length < 2) throw new FormatException("cookie piece without '=': " + parts[0]);
            pairs.Add(parts[0] + "=" + parts[1]);
        }
        var domain = WebSettings.Current.CookieDomain.TrimStart('.');
        bool inside = uri.Host.Equals(domain, StringComparison.OrdinalIgnoreCase) || uri.Host.EndsWith("." + domain, StringComparison.OrdinalIgnoreCase);
        return inside ? string.Join("; ", pairs) : "";
    }

    static void OnAnswer(string reqURL, byte[] body, Action<string>? successCallback)
    {
        string text;
        try { text = Regex.Unescape(System.Text.Encoding.UTF8.GetString(body)); }
        catch (ArgumentException) { return; }
        successCallback?.Invoke(text);
        Debugger.Log("http recv: url = " + reqURL + " data = " + text);
    }

    /// <summary>A plain GET of a picture set as the image's sprite; any failure changes nothing.</summary>
    public static void LoadSprite(string? url, UIImage image)
    {
        if (string.IsNullOrEmpty(url)) return;
        Send(Clients.s_Plain.Value, new HttpRequestMessage(HttpMethod.Get, url), body =>
        {
            if (!image) return;
            var sprite = Decode(body);
            if (sprite is not null) image.sprite = sprite;
        });
    }

    public static void DownSprite(string? url, int index, Action<int, Sprite?> callback)
    {
        if (string.IsNullOrEmpty(url))
        {
            Debugger.Log("url 为空");
            LoadAsset("Total_Head", index, callback);
            return;
        }
        if (!url.StartsWith("http", StringComparison.Ordinal))
        {
            LoadAsset(url, index, callback);
            return;
        }
        Send(Clients.s_Plain.Value, new HttpRequestMessage(HttpMethod.Get, ReplacePath(url)), body => callback(index, Decode(body)));
    }

    static Sprite? Decode(byte[] body)
    {
        var t = new Texture2D(2, 2);
        t.LoadImage(body);
        return Sprite.Create(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f));
    }

    static void LoadAsset(string name, int index, Action<int, Sprite?> callback)
    {
        if (ResourceManager.instance is not { } rm)
        {
            callback(index, null);
            return;
        }
        rm.CreateLoader(AssetType.Sprite, name, name, o => callback(index, o as Sprite), null, "");
    }

    static void Send(HttpClient client, HttpRequestMessage req, Action<byte[]> onResponse)
    {
        EnsurePump();
        _ = Task.Run(async () =>
        {
            try
            {
                using var resp = await client.SendAsync(req).ConfigureAwait(false);
                var body = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                s_Answers.Enqueue(() => onResponse(body));
            }
            catch (TaskCanceledException)
            {
                s_Answers.Enqueue(() => Debugger.LogError("Processing the request Timed Out!"));
            }
            catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConnectionError)
            {
                s_Answers.Enqueue(() => Debugger.LogWarning("Request Error!"));
            }
            catch (Exception)
            {
                s_Answers.Enqueue(() => Debugger.LogWarning("Request Error!"));
            }
            finally
            {
                req.Dispose();
            }
        });
    }

    static void EnsurePump()
    {
        if (s_Pump is not null && s_Pump) return;
        var go = new GameObject("__HttpMgr");
        EngineObject.DontDestroyOnLoad(go);
        s_Pump = go.AddComponent<HttpMgrPump>();
    }

    internal static void Drain()
    {
        while (s_Answers.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Debugger.LogWarning(e.Message); }
        }
    }

    sealed class HttpMgrPump : MonoBehaviour
    {
        protected override void Update() => Drain();
    }
}
