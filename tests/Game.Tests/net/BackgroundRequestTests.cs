using System.Net;
using System.Net.Sockets;
using System.Text;
using Game.Tests.hostbridge;
using Newtonsoft.Json.Linq;
using Platform;
using Xunit;
using Zorva;
using Zorva.Const;

namespace Game.Tests.net;

/// <summary>Request threads, asynchronous GETs and the multipart upload against a recording server.</summary>
public class BackgroundRequestTests
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    sealed class Fixture : BridgeFixture
    {
        public readonly RawHttpServer Server = new();
        public readonly TimerManager Timers;
        public readonly int MainThread = Environment.CurrentManagedThreadId;
        public readonly List<(string text, int thread, float fixedTime)> Calls = new();
        public readonly string Dir = Directory.CreateTempSubdirectory("i15bg").FullName;

        public Fixture()
        {
            HttpThread.ResetForTests();
            WebSettings.Current = new WebSettings { LoginCookieHosts = new[] { "127.0.0.1" }, CookieDomain = "127.0.0.1" };
            AppConst.ClientMac = "aa:bb";
            Timers = new GameObject("Boot").AddComponent<TimerManager>();
            Server.Handler = r => r.PathAndQuery switch
            {
                var p when p.StartsWith("/empty", StringComparison.Ordinal) => new RawHttpServer.Reply(200, ""),
                var p when p.StartsWith("/missing", StringComparison.Ordinal) => new RawHttpServer.Reply(404, "nope"),
                var p when p.StartsWith("/boom", StringComparison.Ordinal) => new RawHttpServer.Reply(500, "boom"),
                var p => new RawHttpServer.Reply(200, "body of " + p),
            };
        }

        public Action<string> Recorder => s => { lock (Calls) Calls.Add((s, Environment.CurrentManagedThreadId, Time.fixedTime)); };

        public (string text, int thread, float fixedTime)[] Got { get { lock (Calls) return Calls.ToArray(); } }

        public void PumpUntil(Func<bool> c) => Assert.True(H.RunUntilReal(c, Wait), "condition not reached");

        /// <summary>Frames with real time between them until the task ends.</summary>
        public T Pump<T>(Task<T> t)
        {
            PumpUntil(() => t.IsCompleted);
            return t.GetAwaiter().GetResult(); // completed: the pump waited for it
        }

        public override void Dispose()
        {
            HttpThread.ResetForTests();
            Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            Server.Dispose();
            try { Directory.Delete(Dir, true); } catch (Exception) { }
            base.Dispose();
        }
    }

    static string DeadUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "http://127.0.0.1:" + port + "/gone";
    }

    // ---- request threads

    [Fact]
    public void Requests_on_the_common_thread_go_in_order_100_ms_apart_and_answer_on_successive_ticks_of_the_main_thread()
    {
        using var f = new Fixture();
        f.H.Step();
        for (int i = 0; i < 3; i++) HttpRequestUtil.AsyncGetByCommonThread(f.Server.Url + "/r" + i, f.Recorder, null);
        Assert.True(SpinWait.SpinUntil(() => HttpThread.Waiting == 3, Wait));
        var at = f.Server.All.Select(r => r.At).ToArray();
        Assert.Equal(new[] { "/r0", "/r1", "/r2" }, f.Server.All.Select(r => r.PathAndQuery));
        Assert.True(at[1] - at[0] >= TimeSpan.FromMilliseconds(95) && at[2] - at[1] >= TimeSpan.FromMilliseconds(95));
        f.PumpUntil(() => f.Got.Length == 3);
        var got = f.Got;
        Assert.Equal(new[] { "body of /r0", "body of /r1", "body of /r2" }, got.Select(g => g.text));
        Assert.All(got, g => Assert.Equal(f.MainThread, g.thread));
        Assert.Equal(0.02f, got[1].fixedTime - got[0].fixedTime, 3);
        Assert.Equal(0.02f, got[2].fixedTime - got[1].fixedTime, 3);
    }

    [Theory]
    [InlineData("/missing")]
    [InlineData("/boom")]
    [InlineData("/empty")]
    [InlineData("dead")]
    public void A_request_thread_answers_every_request_once_with_the_empty_text_on_failure_or_an_empty_body(string path)
    {
        using var f = new Fixture();
        string url = path == "dead" ? DeadUrl() : f.Server.Url + path + "?token=t0p";
        HttpRequestUtil.AsyncGetByNewThread(url, f.Recorder, null);
        f.PumpUntil(() => f.Got.Length == 1);
        f.H.Step(5);
        var only = Assert.Single(f.Got);
        Assert.Equal("", only.text);
        if (path != "/empty") Assert.True(f.Logged(" => "));
        Assert.False(f.Logged("t0p"));
    }

    [Fact]
    public void Request_threads_send_the_common_headers_and_the_login_cookie_and_no_mac_when_asked()
    {
        using var f = new Fixture();
        Store.CookieValue = "sid=abc";
        var t = new HttpThread();
        t.Start(new MhtpReqGet { requestUrl = f.Server.Url + "/h", paramData = "a=1", noMac = true, Func = f.Recorder, headers = new WebHeaderCollection { ["X-One"] = "1" } });
        f.PumpUntil(() => f.Got.Length == 1);
        var r = f.Server.All.Single();
        Assert.Equal("/h?a=1", r.PathAndQuery);
        Assert.Null(r.Headers["clientmac"]);
        Assert.Equal("mixbrow", r.Headers["phonemodel"]);
        Assert.Equal("sid=abc", r.Headers["Cookie"]);
        Assert.Equal("1", r.Headers["X-One"]);
        Assert.Equal("application/json", r.Headers["Accept"]);
    }

    // ---- asynchronous GETs

    [Theory]
    [InlineData("/ok", false, "body of /ok")]
    [InlineData("/ok", true, "body of /ok")]
    [InlineData("/missing", false, null)]
    [InlineData("/missing", true, "")]
    [InlineData("/empty", false, null)]
    [InlineData("/empty", true, null)]
    [InlineData("dead", true, "")]
    public void AsyncGet_calls_back_on_the_main_thread_with_a_body_and_with_the_empty_text_only_when_failures_are_caught(string path, bool isCatch, string? expected)
    {
        using var f = new Fixture();
        string url = path == "dead" ? DeadUrl() : f.Server.Url + path;
        HttpRequestUtil.AsyncGet(url, "", f.Recorder, null, isCatch, false);
        HttpRequestUtil.AsyncGet(f.Server.Url + "/after", f.Recorder, null);
        // The two requests run side by side: an expected answer is waited for, not assumed to come first.
        f.PumpUntil(() => f.Got.Any(g => g.text == "body of /after") && (expected is null || f.Got.Any(g => g.text != "body of /after")));
        f.H.Step(5);
        var mine = f.Got.Where(g => g.text != "body of /after").ToArray();
        if (expected is null) Assert.Empty(mine);
        else Assert.Equal(expected, Assert.Single(mine).text);
        Assert.All(f.Got, g => Assert.Equal(f.MainThread, g.thread));
        Assert.Equal("zorvaAgent", f.Server.All.First(r => r.PathAndQuery == "/after").Headers["User-Agent"]);
    }

    [Fact]
    public void AsyncGetHtread_calls_back_on_a_pool_thread_and_a_list_with_a_wrong_item_runs_the_get_without_a_callback()
    {
        using var f = new Fixture();
        HttpRequestUtil.AsyncGetHtread(f.Server.Url + "/pool", f.Recorder, null);
        Assert.True(SpinWait.SpinUntil(() => f.Got.Length == 1, Wait));
        Assert.NotEqual(f.MainThread, f.Got[0].thread);
        HttpRequestUtil.QueGetStart(new List<object?> { f.Server.Url + "/nocb", "not a callback", null });
        Assert.True(SpinWait.SpinUntil(() => f.Server.All.Any(r => r.PathAndQuery == "/nocb"), Wait));
    }

    [Fact]
    public void AsyncGetByHttp_offline_answers_the_empty_text_before_it_returns_and_online_sends_the_login_cookie_headers()
    {
        using var f = new Fixture();
        Store.CookieValue = "sid=abc";
        Application.internetReachability = NetworkReachability.NotReachable;
        HttpRequestUtil.AsyncGetByHttp(f.Server.Url + "/off", "", f.Recorder, null, false, false);
        Assert.Equal("", Assert.Single(f.Got).text);
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        HttpRequestUtil.AsyncGetByHttp(f.Server.Url + "/on", "q=1", f.Recorder, new WebHeaderCollection { ["X-Not-Sent"] = "1" }, false, true);
        f.PumpUntil(() => f.Got.Length == 2);
        var r = f.Server.All.Single(x => x.PathAndQuery == "/on?q=1");
        Assert.Equal("sid=abc", r.Headers["Cookie1"]);
        Assert.Contains("sid=abc", r.Headers["Cookie"]);
        Assert.Null(r.Headers["clientmac"]);
        Assert.Null(r.Headers["X-Not-Sent"]);
        Assert.True(SpinWait.SpinUntil(() => f.Server.All.Any(x => x.PathAndQuery == "/off"), Wait));
    }

    [Fact]
    public void In_developer_mode_without_a_device_proxy_no_proxy_is_used()
    {
        using var f = new Fixture();
        AppConst.devModel = 1;
        AppConst.EnableGrabWebRequest = true;
        Assert.Null(HttpRequestUtil.GrabWebRequest());
        Assert.True(f.Logged(" proxyHost port:0"));
    }

    // ---- upload

    [Fact]
    public void The_upload_body_is_the_multipart_form_byte_for_byte_and_yields_the_reply()
    {
        using var f = new Fixture();
        var path = Path.Combine(f.Dir, "pic.bin");
        var content = new byte[70_001];
        new Random(7).NextBytes(content);
        content[0] = 0xff; content[1] = 0x0d; content[2] = 0x0a;
        File.WriteAllBytes(path, content);
        var jar = new CookieContainer();
        jar.Add(new Cookie("up", "1", "/", "127.0.0.1"));
        jar.Add(new Cookie("other", "2", "/", "elsewhere.example"));
        Store.CookieValue = "sid=login";

        var reply = f.Pump(HttpRequestUtil.UploadFile(f.Server.Url + "/upload", path, jar, "file", "名字.png"));
        Assert.Equal("body of /upload", reply);
        var r = f.Server.All.Single();
        Assert.Equal("POST", r.Method);
        Assert.Equal("multipart/form-data; boundary=gqfepyjsa.ngmmxgis.45y951wt13120z29", r.Headers["Content-Type"]);
        Assert.Equal("up=1", r.Headers["Cookie"]);
        Assert.Equal("aa:bb", r.Headers["clientmac"]);
        var expected = new MemoryStream();
        expected.Write(Encoding.UTF8.GetBytes("--gqfepyjsa.ngmmxgis.45y951wt13120z29\r\nContent-Disposition: form-data; name=\"file\"; filename=\"名字.png\"\r\nContent-Type: application/octet-stream\r\n\r\n"));
        expected.Write(content);
        expected.Write(Encoding.ASCII.GetBytes("\r\n--gqfepyjsa.ngmmxgis.45y951wt13120z29--\r\n"));
        Assert.Equal(expected.ToArray(), r.Body);
        Assert.True(f.Logged("Server Response: body of /upload"));
    }

    [Fact]
    public async Task A_form_field_is_written_as_its_own_part()
    {
        var ms = new MemoryStream();
        await HttpRequestUtil.AddFormField(ms, "B", "name", "值");
        Assert.Equal("--B\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\n值\r\n", Encoding.UTF8.GetString(ms.ToArray()));
    }

    [Theory]
    [InlineData("missing", "Exception: ")]
    [InlineData("folder", "Exception: ")]
    [InlineData("status", "HTTP Error: InternalServerError")]
    [InlineData("dead", "Web Exception: ")]
    public void A_failed_upload_yields_the_failure_record_and_never_throws(string kind, string logged)
    {
        using var f = new Fixture();
        var path = Path.Combine(f.Dir, "f.bin");
        if (kind == "folder") Directory.CreateDirectory(path); else if (kind != "missing") File.WriteAllBytes(path, new byte[] { 1, 2 });
        string url = kind == "dead" ? DeadUrl() : f.Server.Url + (kind == "status" ? "/boom" : "/up");
        var reply = JObject.Parse(f.Pump(HttpRequestUtil.UploadFile(url, path, new CookieContainer(), "file", "f.bin")));
        Assert.Equal(new[] { "error", "error_msg", "data" }, reply.Properties().Select(p => p.Name));
        Assert.Equal(1, (int)reply["error"]!);
        Assert.Equal("上传失败", (string)reply["error_msg"]!);
        if (kind == "status") Assert.Equal("InternalServerError", (string)reply["data"]!);
        else Assert.False(string.IsNullOrEmpty((string?)reply["data"]));
        Assert.True(f.Logged(logged));
        if (kind is "missing" or "folder") Assert.Empty(f.Server.All);
    }

    [Theory]
    [InlineData(404, "NotFound")]
    [InlineData(500, "InternalServerError")]
    [InlineData(429, "TooManyRequests")]
    [InlineData(599, "599")]
    public void Status_names_come_from_the_clients_enumeration_or_are_the_number(int code, string name) =>
        Assert.Equal(name, HttpRequestUtil.StatusName((HttpStatusCode)code));
}
