using System.Globalization;
using Platform.Testing;
using System.Net;
using System.Text;
using Game.Tests.hostbridge;
using Newtonsoft.Json.Linq;
using Xunit;
using Zorva;
using Zorva.Const;

namespace Game.Tests.net;

public class HttpRequestUtilTests
{
    /// <summary>A local server, the bridge in host mode, and 127.0.0.1 as the maker's one host.</summary>
    sealed class Fixture : BridgeFixture
    {
        public readonly LoopbackHttpServer Server = new();
        public readonly CookieContainer Jar = new();
        public Fixture(TimeSpan? maxWait = null)
        {
            WebSettings.Current = new WebSettings
            {
                LoginCookieHosts = new[] { "127.0.0.1" },
                CookieDomain = "127.0.0.1",
                MaxRetryWait = maxWait ?? TimeSpan.FromSeconds(120),
            };
            AppConst.umengcode = "ch-7";
            AppConst.ClientMac = "aa:bb";
        }
        public override void Dispose() { Server.Dispose(); base.Dispose(); }
    }

    // ---- query composition

    [Theory]
    [InlineData("/q?x=1", "&a=1", "/q?x=1&a=1")]
    [InlineData("/q", "", "/q")]
    [InlineData("/q", "a=1&b=2", "/q?a=1&b=2")]
    [InlineData("/q?", "a=1", "/q?a=1")]
    [InlineData("/q", "s=a%2Bb&p=1+2&d=%20", "/q?s=a%2Bb&p=1+2&d=%20")]
    [InlineData("/q?x=%26", "&t=%E4%B8%AD", "/q?x=%26&t=%E4%B8%AD")]
    public void The_full_get_requests_the_joined_address(string path, string param, string received)
    {
        using var f = new Fixture();
        Assert.Equal("ok", HttpRequestUtil.GET(f.Server.Url + path, param));
        Assert.Equal(received, f.Server.All.Single().PathAndQuery);
    }

    [Fact]
    public void Every_request_carries_the_seven_common_headers()
    {
        using var f = new Fixture();
        HttpRequestUtil.GET(f.Server.Url + "/h", "");
        HttpRequestUtil.POST(f.Server.Url + "/p", "a=1");
        HttpRequestUtil.POST(f.Server.Url + "/f", "a=1", Encoding.UTF8, new WebHeaderCollection { ["X-Extra"] = "1" });
        foreach (var r in f.Server.All)
        {
            Assert.Equal("", r.Headers["clientid"]);
            Assert.Equal("0.0.0.0", r.Headers["appcode"]);
            Assert.Equal("24", r.Headers["platform"]);
            Assert.Equal("mixbrow", r.Headers["phonemodel"]);
            Assert.Equal("aa:bb", r.Headers["clientmac"]);
            Assert.Equal("tvq", r.Headers["appMod"]);
            Assert.Equal("ch-7", r.Headers["umengcode"]);
        }
        Assert.Equal("application/json", f.Server.All[0].Headers["Accept"]);
        Assert.Equal("1", f.Server.All[2].Headers["X-Extra"]);
        Assert.Equal("application/x-www-form-urlencoded; charset=UTF-8", f.Server.All[2].Headers["Content-Type"]);
    }

    // ---- cookies

    [Fact]
    public void The_login_cookie_goes_only_to_allowed_hosts_and_only_on_the_cookie_post()
    {
        using var f = new Fixture();
        Store.CookieValue = "sid=s3cret";
        HttpRequestUtil.POST(f.Server.Url + "/allowed", "x");
        HttpRequestUtil.POST(f.Server.LocalhostUrl + "/other", "x");
        HttpRequestUtil.GET(f.Server.Url + "/get", "", Encoding.UTF8, f.Jar);
        var all = f.Server.All;
        Assert.Contains("sid=s3cret", all[0].Headers["Cookie"]);
        Assert.Null(all[1].Headers["Cookie"]);
        Assert.Null(all[2].Headers["Cookie"]);
    }

    [Fact]
    public void Cookies_keep_their_domains_and_reply_cookies_are_stored()
    {
        using var f = new Fixture();
        f.Server.Answer = r => r.PathAndQuery == "/login"
            ? new LoopbackHttpServer.Reply { Body = "in" }.With("Set-Cookie", "session=42; Path=/")
            : new LoopbackHttpServer.Reply { Body = "ok" };
        Assert.Equal("in", HttpRequestUtil.GET(f.Server.Url + "/login", "", Encoding.UTF8, f.Jar));
        Assert.Equal("42", f.Jar.GetCookies(new Uri(f.Server.Url))["session"]?.Value);

        HttpRequestUtil.GET(f.Server.Url + "/again", "", Encoding.UTF8, f.Jar);
        HttpRequestUtil.GET(f.Server.LocalhostUrl + "/elsewhere", "", Encoding.UTF8, f.Jar);
        var all = f.Server.All;
        Assert.Equal("session=42", all[1].Headers["Cookie"]);
        Assert.Null(all[2].Headers["Cookie"]);
    }

    [Fact]
    public void A_redirect_to_another_host_drops_the_login_cookie()
    {
        using var f = new Fixture();
        Store.CookieValue = "sid=s3cret";
        f.Server.Answer = r => r.PathAndQuery == "/start"
            ? new LoopbackHttpServer.Reply { Status = 307 }.With("Location", f.Server.LocalhostUrl + "/landed")
            : new LoopbackHttpServer.Reply { Body = "landed" };
        Assert.Equal("landed", HttpRequestUtil.POST(f.Server.Url + "/start", "x"));
        var all = f.Server.All;
        Assert.Equal(2, all.Length);
        Assert.Contains("sid=s3cret", all[0].Headers["Cookie"]);
        Assert.Null(all[1].Headers["Cookie"]);
    }

    // 301, 302 and 303 turn a POST into a GET without a body; 307 and 308 repeat the POST with its body, on
    // the plain road and on the background road (the analytics POST).
    [Theory]
    [InlineData(301, "GET", "", false)]
    [InlineData(302, "GET", "", false)]
    [InlineData(303, "GET", "", false)]
    [InlineData(307, "POST", "a=1", false)]
    [InlineData(308, "POST", "a=1", false)]
    [InlineData(301, "GET", "", true)]
    [InlineData(302, "GET", "", true)]
    [InlineData(303, "GET", "", true)]
    [InlineData(307, "POST", "a=1", true)]
    [InlineData(308, "POST", "a=1", true)]
    public void A_redirected_post_keeps_or_drops_its_method_and_body_by_the_status(int status, string method, string body, bool background)
    {
        using var f = new Fixture();
        f.Server.Answer = r => r.PathAndQuery == "/form"
            ? new LoopbackHttpServer.Reply { Status = status }.With("Location", "/done")
            : new LoopbackHttpServer.Reply { Body = r.Method + " " + r.Body };
        string text;
        if (background)
        {
            (bool ok, text) = HttpRequestUtil.TryPOSTAsync(f.Server.Url + "/form", "a=1").ResultWithin(TimeSpan.FromSeconds(15), "the post");
            Assert.True(ok);
        }
        else text = HttpRequestUtil.POST(f.Server.Url + "/form", "a=1");
        Assert.Equal(method + " " + body, text);
        var all = f.Server.All;
        Assert.Equal(("POST", "a=1"), (all[0].Method, all[0].Body));
        Assert.Equal(("/done", method, body), (all[1].PathAndQuery, all[1].Method, all[1].Body));
    }

    public static TheoryData<string, string[], string> SyncCases => new()
    {
        { "a=1; b=2", new[] { "a=1", "b=2" }, "" },
        { "a=1=2;b=3", new[] { "a=1", "b=3" }, "" },
        { "a=1;;b=2", new[] { "a=1", "b=2" }, "" },
        { "a=1;bad;c=3", new[] { "a=1" }, "SyncCookie" },
    };

    [Theory]
    [MemberData(nameof(SyncCases))]
    public void SyncCookie_copies_the_login_pairs(string value, string[] stored, string printed)
    {
        using var f = new Fixture();
        var jarBefore = Store.ZORVA_COOKIES.GetAllCookies().Cast<Cookie>().Select(c => c.Name).ToHashSet();
        WebSettings.Current = WebSettings.Current with { CookieDomain = ".sync-" + Guid.NewGuid().ToString("N") + ".example" };
        var domain = WebSettings.Current.CookieDomain;
        Store.CookieValue = value;
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        try { Store.SyncCookie(); }
        finally { Console.SetOut(old); }
        var got = Store.ZORVA_COOKIES.GetAllCookies().Cast<Cookie>().Where(c => c.Domain == domain)
            .Select(c => c.Name + "=" + c.Value).OrderBy(s => s).ToArray();
        Assert.Equal(stored, got);
        if (printed.Length > 0) Assert.Contains(printed, output.ToString());
        Assert.DoesNotContain("bad", output.ToString());
    }

    // ---- status handling

    [Fact]
    public void Error_statuses_the_get_returns_the_body_the_cookie_post_the_empty_text()
    {
        using var f = new Fixture();
        f.Server.Answer = r => r.PathAndQuery == "/none"
            ? new LoopbackHttpServer.Reply { Status = 204, Reason = "Nothing Here" }
            : new LoopbackHttpServer.Reply { Status = 404, Body = "not found" };
        Assert.Equal("not found", HttpRequestUtil.GET(f.Server.Url + "/x", ""));
        Assert.Equal("", HttpRequestUtil.POST(f.Server.Url + "/x", "p"));
        Assert.Equal("Nothing Here", HttpRequestUtil.POST(f.Server.Url + "/none", "p"));
        Assert.Equal("not found", HttpRequestUtil.POST(f.Server.Url + "/x", "p", Encoding.UTF8, new WebHeaderCollection()));
    }

    [Fact]
    public void Failures_without_a_reply_give_the_empty_text_and_a_warning()
    {
        using var f = new Fixture();
        string dead = "http://127.0.0.1:1/x";
        Assert.Equal("", HttpRequestUtil.GET(dead + "?token=abc", ""));
        Assert.Equal("", HttpRequestUtil.POST(dead, "p"));
        Assert.Equal("", HttpRequestUtil.GET(f.Server.Url + "/h", "", (WebHeaderCollection?)null));
        Assert.Empty(f.Server.All);
        Assert.True(f.Logged("reqURL===http://127.0.0.1:1/x?***"));
        Assert.False(f.Logged("token=abc"));
    }

    [Fact]
    public void Requests_fail_when_the_channel_code_is_missing()
    {
        using var f = new Fixture();
        AppConst.umengcode = null!;
        Assert.Equal("", HttpRequestUtil.GET(f.Server.Url + "/h", ""));
        Assert.Empty(f.Server.All);
    }

    // ---- 429

    static Func<LoopbackHttpServer.Request, LoopbackHttpServer.Reply> Busy(int times, Func<LoopbackHttpServer.Reply, LoopbackHttpServer.Reply> headers)
    {
        int n = 0;
        return _ => Interlocked.Increment(ref n) <= times
            ? headers(new LoopbackHttpServer.Reply { Status = 429, Body = "busy" + n })
            : new LoopbackHttpServer.Reply { Body = "done" };
    }

    [Fact]
    public void A_429_with_retry_after_0_is_retried_at_once()
    {
        using var f = new Fixture();
        f.Server.Answer = Busy(1, r => r.With("Retry-After", "0"));
        Assert.Equal("done", HttpRequestUtil.GET(f.Server.Url + "/r", ""));
        Assert.Equal(2, f.Server.All.Length);
    }

    [Fact]
    public void Three_429_in_a_row_return_the_third_body_after_three_sends()
    {
        using var f = new Fixture();
        f.Server.Answer = Busy(10, r => r.With("Retry-After", "0"));
        Assert.Equal("busy3", HttpRequestUtil.GET(f.Server.Url + "/r", ""));
        Assert.Equal(3, f.Server.All.Length);
    }

    [Fact]
    public void A_429_without_wait_headers_returns_its_body_after_one_send()
    {
        using var f = new Fixture();
        f.Server.Answer = Busy(10, r => r);
        Assert.Equal("busy1", HttpRequestUtil.GET(f.Server.Url + "/r", ""));
        Assert.Single(f.Server.All);
    }

    [Fact]
    public void A_429_with_a_past_reset_time_is_retried_without_waiting()
    {
        using var f = new Fixture();
        f.Server.Answer = Busy(1, r => r.With("Ratelimit-Reset", (DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5).ToString(CultureInfo.InvariantCulture)));
        Assert.Equal("done", HttpRequestUtil.GET(f.Server.Url + "/r", ""));
        Assert.Equal(2, f.Server.All.Length);
    }

    [Fact]
    public void A_servers_long_wait_is_capped_by_the_setting()
    {
        using var f = new Fixture(maxWait: TimeSpan.FromMilliseconds(300));
        f.Server.Answer = Busy(1, r => r.With("Retry-After", "86400"));
        Assert.Equal("done", HttpRequestUtil.GET(f.Server.Url + "/r", ""));
        var all = f.Server.All;
        Assert.Equal(2, all.Length);
        Assert.True(all[1].At - all[0].At >= TimeSpan.FromMilliseconds(250));
    }

    [Theory]
    [InlineData("120", null, 120_000)]
    [InlineData("DATE+90", null, 90_000)]
    [InlineData("-1", null, -1)]
    [InlineData("soon", null, -1)]
    [InlineData(null, "RESET+30", 30_000)]
    [InlineData(null, "RESET-30", 0)]
    [InlineData(null, "x", -1)]
    [InlineData(null, null, -1)]
    [InlineData("999999999", null, 120_000)]
    public void The_wait_a_429_asks_for(string? retryAfter, string? reset, int expectedMs)
    {
        using var _ = new Fixture();
        var now = DateTimeOffset.UtcNow;
        using var resp = new HttpResponseMessage((HttpStatusCode)429);
        if (retryAfter is not null)
            resp.Headers.TryAddWithoutValidation("Retry-After", retryAfter == "DATE+90" ? now.AddSeconds(90).ToString("R") : retryAfter);
        if (reset is not null)
            resp.Headers.TryAddWithoutValidation("Ratelimit-Reset", reset.StartsWith("RESET", StringComparison.Ordinal)
                ? (now.ToUnixTimeSeconds() + int.Parse(reset.Substring(5), CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture) : reset);
        var wait = HttpRequestUtil.RetryWait(resp, now);
        if (expectedMs < 0) Assert.Null(wait);
        else Assert.InRange(wait!.Value.TotalMilliseconds, expectedMs - 1000, expectedMs);
    }

    // ---- host rewrite

    [Fact]
    public void In_review_mode_the_cookie_post_goes_to_the_review_host_and_the_get_does_not()
    {
        using var f = new Fixture();
        WebSettings.Current = WebSettings.Current with { WebApiHost = "localhost:" + f.Server.Port, ReviewWebApiHost = "127.0.0.1:" + f.Server.Port };
        AppConst._gameParamInfo = new JObject { ["examine"] = 1, ["serverType"] = 0 };
        HttpRequestUtil.POST(f.Server.LocalhostUrl + "/p", "x");
        HttpRequestUtil.GET(f.Server.LocalhostUrl + "/g", "");
        var all = f.Server.All;
        Assert.Equal("127.0.0.1:" + f.Server.Port, all[0].Host);
        Assert.Equal("localhost:" + f.Server.Port, all[1].Host);
    }

    [Fact]
    public void The_rewrite_of_the_last_matching_entry_wins()
    {
        using var f = new Fixture();
        var s = new WebSettings();
        WebSettings.Current = s;
        AppConst._gameParamInfo = new JObject { ["examine"] = 1, ["serverType"] = 1 };
        AppConst.IS_DEV = true;
        string url = "https://" + s.WebApiHost + "/a?g=" + s.TestGameServerHost;
        Assert.DoesNotContain(s.GameServerHost, url);
        Assert.Equal(url.Replace(s.TestGameServerHost, s.AltTestGameServerHost), HttpRequestUtil.ReplaceUrl(url));
        AppConst.IS_DEV = false;
        Assert.Equal(url.Replace(s.WebApiHost, s.ReviewWebApiHost), HttpRequestUtil.ReplaceUrl(url));
        AppConst._gameParamInfo = new JObject { ["examine"] = 0, ["serverType"] = 0 };
        Assert.Equal(url, HttpRequestUtil.ReplaceUrl(url));
    }

    [Fact]
    public async Task A_record_posts_as_compact_json_and_the_async_form_yields_the_reply()
    {
        using var f = new Fixture();
        f.Server.Answer = r => new LoopbackHttpServer.Reply { Body = "got " + r.Body };
        var task = HttpRequestUtil.POSTAsync(f.Server.Url + "/j", new { a = 1, b = (string?)null, c = "中" }, "application/json");
        // The engine's main-thread context only runs at frames: wait for the pool thread, then take the
        // finished result without posting a continuation.
        Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, 10_000));
        var reply = await task;
        Assert.Equal("got {\"a\":1,\"b\":null,\"c\":\"中\"}", reply);
        Assert.Equal("application/json", f.Server.All.Single().Headers["Content-Type"]);
    }

    [Theory]
    [InlineData("s=a%2Bb&q=%26%3D&n=%E4%B8%AD")]
    [InlineData("{\"a\":\"b c+d\"}")]
    public void Request_bodies_go_out_as_the_caller_wrote_them(string body)
    {
        using var f = new Fixture();
        f.Server.Answer = r => new LoopbackHttpServer.Reply { Body = r.Body };
        Assert.Equal(body, HttpRequestUtil.POST(f.Server.Url + "/f", body));
        Assert.Equal(body, HttpRequestUtil.POST(f.Server.Url + "/f", body, Encoding.UTF8, new WebHeaderCollection()));
        Assert.Equal(body, HttpRequestUtil.POST(f.Server.Url + "/j", body, "application/json"));
    }

    [Fact]
    public void A_glowingmoths_address_reports_a_trace_to_the_host()
    {
        using var f = new Fixture();
        HttpRequestUtil.POST(f.Server.Url + "/Glowingmoths/x", "p");
        var m = f.Host.Messages.Single();
        Assert.Equal(102, (int)m["type"]!);
        Assert.StartsWith("Glowingmoths0:", (string?)m["data"]!["content"]);
    }
}
