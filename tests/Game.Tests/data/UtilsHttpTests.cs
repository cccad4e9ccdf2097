using System.Globalization;
using System.Net.Http;
using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.Data;

/// <summary>The helper library's HTTP requests and the kit's blocking requests against a local recording server.</summary>
public sealed class UtilsHttpTests : IDisposable
{
    readonly HeadlessHost m_Host = new();
    readonly LoopbackHttpServer m_Server = new();
    readonly ManualResetEventSlim m_Release = new();
    readonly LogRecorder m_Log = new();
    readonly int m_Thread = Environment.CurrentManagedThreadId;

    public UtilsHttpTests()
    {
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public void Dispose()
    {
        m_Release.Set();
        Utils.BlockingHttpTimeoutMs = 100_000;
        Utils.s_GetAsyncTimeoutMs = Utils.GetAsyncTimeoutMs;
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        m_Server.Dispose();
        m_Host.Dispose();
        m_Log.Dispose();
    }

    // The server holds its answer until the test ends (or 10 s pass), so a client time-out is what ends the wait.
    LoopbackHttpServer.Reply Stall()
    {
        m_Release.Wait(10000);
        return new LoopbackHttpServer.Reply { Body = "late" };
    }

    sealed class Answer
    {
        public readonly List<string> Bodies = new();
        public int Thread;
        public void Take(string s) { Bodies.Add(s); Thread = Environment.CurrentManagedThreadId; }
    }

    bool Wait(Func<bool> until) => m_Host.RunUntilReal(until, TimeSpan.FromSeconds(10));

    // ---- GET -------------------------------------------------------------------------------------------

    [Fact]
    public void A_get_answers_the_body_blocking_and_on_the_calling_thread()
    {
        m_Server.Answer = r => new LoopbackHttpServer.Reply { Body = "你好 " + r.PathAndQuery };
        Assert.Equal("你好 /a?x=1", Utils.ZI3Get(m_Server.Url + "/a?x=1"));

        var answer = new Answer();
        Utils.ZI3GetAsync(m_Server.Url + "/b", answer.Take);
        Assert.True(Wait(() => answer.Bodies.Count > 0));
        m_Host.Step(3);
        Assert.Equal(new[] { "你好 /b" }, answer.Bodies);
        Assert.Equal(m_Thread, answer.Thread);
        Assert.All(m_Server.All, r => Assert.Equal("GET", r.Method));
        Assert.All(m_Server.All, r => Assert.Null(r.Headers["Cookie"]));
    }

    [Fact]
    public void An_error_status_gives_the_empty_text()
    {
        m_Server.Answer = _ => new LoopbackHttpServer.Reply { Status = 404, Body = "missing" };
        Assert.Equal("", Utils.ZI3Get(m_Server.Url + "/x"));
        var answer = new Answer();
        Utils.ZI3GetAsync(m_Server.Url + "/x", answer.Take);
        Assert.True(Wait(() => answer.Bodies.Count > 0));
        Assert.Equal(new[] { "" }, answer.Bodies);
    }

    [Fact]
    public void Without_network_nothing_is_sent_and_the_callbacks_get_the_empty_text_once()
    {
        Application.internetReachability = NetworkReachability.NotReachable;
        var get = new Answer();
        var post = new Answer();
        Assert.Equal("", Utils.ZI3Get(m_Server.Url));
        Utils.ZI3GetAsync(m_Server.Url, get.Take);
        Utils.ZI3PostAsync(m_Server.Url, new Dictionary<string, string> { ["a"] = "1" }, post.Take);
        m_Host.Step(5);
        Assert.Equal(new[] { "" }, get.Bodies);
        Assert.Equal(new[] { "" }, post.Bodies);
        Assert.Empty(m_Server.All);
        Assert.False(Utils.NetAvailable);
        Assert.False(Utils.IsWifi);
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_ends_the_get_with_the_empty_text()
    {
        Assert.Equal(5000, Utils.GetAsyncTimeoutMs);
        m_Server.Answer = _ => Stall();
        Utils.s_GetAsyncTimeoutMs = 300;
        var answer = new Answer();
        Utils.ZI3GetAsync(m_Server.Url + "/slow", answer.Take);
        Assert.True(Wait(() => answer.Bodies.Count > 0));
        Assert.Equal(new[] { "" }, answer.Bodies);

        Utils.BlockingHttpTimeoutMs = 300;
        Assert.Equal("", Utils.ZI3Get(m_Server.Url + "/slow"));
        Assert.ThrowsAny<OperationCanceledException>(() => Utils.ZI3Post(m_Server.Url + "/slow", null));
    }

    [Fact]
    public void A_bad_address_gives_the_empty_text_to_get_and_fails_post()
    {
        Assert.Equal("", Utils.ZI3Get("not an address"));
        var answer = new Answer();
        Utils.ZI3GetAsync("relative/path", answer.Take);
        Assert.True(Wait(() => answer.Bodies.Count > 0));
        Assert.Equal(new[] { "" }, answer.Bodies);
        Assert.ThrowsAny<Exception>(() => Utils.ZI3Post("not an address", null));
    }

    // ---- POST ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(new[] { "a", "1", "b", "2" }, "a=1&b=2")]
    [InlineData(new[] { "a", "x&c=3" }, "a=x&c=3")]            // inserted as given: the server sees an extra pair
    [InlineData(new[] { "k", "%E4%BD%A0" }, "k=%E4%BD%A0")]
    [InlineData(new string[0], "")]
    public void A_form_post_sends_the_pairs_as_given(string[] pairs, string body)
    {
        m_Server.Answer = r => new LoopbackHttpServer.Reply { Body = "got " + r.Body };
        var form = new Dictionary<string, string>();
        for (int i = 0; i < pairs.Length; i += 2) form[pairs[i]] = pairs[i + 1];
        Assert.Equal("got " + body, Utils.ZI3Post(m_Server.Url + "/form", form));
        var rec = Assert.Single(m_Server.All);
        Assert.Equal("POST", rec.Method);
        Assert.Equal(body, rec.Body);
        Assert.Equal("application/x-www-form-urlencoded", rec.Headers["Content-Type"]);
        Assert.Equal(body.Length.ToString(CultureInfo.InvariantCulture), rec.Headers["Content-Length"]);
    }

    [Fact]
    public void A_post_without_parameters_has_no_body() 
    {
        Assert.Equal("ok", Utils.ZI3Post(m_Server.Url, null));
        Assert.Equal("", Assert.Single(m_Server.All).Body);
    }

    [Fact]
    public void A_json_post_sends_its_utf8_length()
    {
        const string json = "{\"name\":\"小明\",\"emoji\":\"😀\"}";
        m_Server.Answer = r => new LoopbackHttpServer.Reply { Body = r.Body };
        Assert.Equal(json, Utils.ZI3PostBody(m_Server.Url + "/j", json));
        var rec = Assert.Single(m_Server.All);
        Assert.Equal("application/json", rec.Headers["Content-Type"]);
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(json).ToString(CultureInfo.InvariantCulture), rec.Headers["Content-Length"]);
    }

    [Fact]
    public void Blocking_posts_let_an_error_status_reach_the_caller()
    {
        m_Server.Answer = _ => new LoopbackHttpServer.Reply { Status = 500 };
        Assert.Throws<HttpRequestException>(() => Utils.ZI3Post(m_Server.Url, null));
        Assert.Throws<HttpRequestException>(() => Utils.ZI3PostBody(m_Server.Url, "{}"));
    }

    [Fact]
    public void A_form_post_with_a_callback_answers_on_the_calling_thread_and_stays_silent_on_a_failure()
    {
        m_Server.Answer = r => r.PathAndQuery == "/bad" ? new LoopbackHttpServer.Reply { Status = 503 } : new LoopbackHttpServer.Reply { Body = "echo " + r.Body };
        var ok = new Answer();
        var bad = new Answer();
        Utils.ZI3PostAsync(m_Server.Url + "/good", new Dictionary<string, string> { ["a"] = "1" }, ok.Take);
        Utils.ZI3PostAsync(m_Server.Url + "/bad", null, bad.Take);
        Assert.True(Wait(() => ok.Bodies.Count > 0 && m_Server.All.Length == 2 && HasLogged("503")));
        m_Host.Step(3);
        Assert.Equal(new[] { "echo a=1" }, ok.Bodies);
        Assert.Equal(m_Thread, ok.Thread);
        Assert.Empty(bad.Bodies);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_loop_goes_on()
    {
        bool called = false;
        Utils.ZI3GetAsync(m_Server.Url, _ => { called = true; throw new InvalidOperationException("logic fault"); });
        Assert.True(Wait(() => called && HasLogged("logic fault")));
        m_Host.Step(2);
    }

    bool HasLogged(string part) => m_Log.Any(l => l.Contains(part));

    // ---- the kit's blocking requests ---------------------------------------------------------------------

    [Fact]
    public void The_kit_gets_and_posts_forms_and_lets_failures_reach_the_caller()
    {
        m_Server.Answer = r => r.PathAndQuery == "/err" ? new LoopbackHttpServer.Reply { Status = 404 } : new LoopbackHttpServer.Reply { Body = r.Method + ":" + r.Body };
        var http = Gm_Pool<Gm_Http>.Get().Create();
        Assert.Equal("GET:", http.Get(m_Server.Url + "/g"));
        Assert.Null(http.m_Req);
        Assert.Equal("POST:", http.Post(m_Server.Url + "/p", null));
        Assert.Equal("POST:x=1&y=2", http.Post(m_Server.Url + "/p", new Dictionary<string, string> { ["x"] = "1", ["y"] = "2" }));
        Assert.Equal("application/x-www-form-urlencoded", m_Server.All[^1].Headers["Content-Type"]);
        Assert.Throws<HttpRequestException>(() => http.Get(m_Server.Url + "/err"));
        Assert.Null(http.m_Req);

        m_Server.Answer = _ => Stall();
        Utils.BlockingHttpTimeoutMs = 300;
        Assert.ThrowsAny<OperationCanceledException>(() => http.Get(m_Server.Url + "/slow"));
        Gm_Pool_O.Destroy(http);
    }
}
