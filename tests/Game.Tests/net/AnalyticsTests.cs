using System.Net;
using Game.Tests.hostbridge;
using Newtonsoft.Json.Linq;
using Xunit;
using Zorva;

namespace Game.Tests.net;

/// <summary>The analytics reporter posting to a local recording server.</summary>
public class AnalyticsTests
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    sealed class Fixture : BridgeFixture
    {
        public readonly RawHttpServer Server = new();
        public readonly ManualResetEventSlim Gate = new(true);

        public Fixture(int queueLimit = 10_000, double postTimeoutSeconds = 5)
        {
            DaDianSystem.ResetForTests();
            AppConst.msDaDianUrl = Server.Url + "/dadian?k=1";
            AppConst.umengcode = "ch9";
            AppConst.ClientMac = "mac-1";
            AppConst.DeviceModel = "PX";
            AppConst.ms_PackVer = 12;
            Zorva.Const.Store.userData.uid = 4242;
            NetServiceSettings.Current = new NetServiceSettings
            {
                AnalyticsQueueLimit = queueLimit,
                AnalyticsPostTimeout = TimeSpan.FromSeconds(postTimeoutSeconds),
            };
            Server.Handler = r => { Gate.Wait(Wait); return new RawHttpServer.Reply(200, "{\"code\":0}"); };
        }

        public static void Report(string action, string item) =>
            DaDianSystem.DaDian(new AnalyticsEventDetail { action = action, item_id = item }, "quill_game", "quill_game", "");

        public bool WaitFor(Func<bool> c) => SpinWait.SpinUntil(c, Wait);

        /// <summary>The events of one posted body, checking the body's form: "p=" and the form-encoded JSON.</summary>
        public static JArray Events(RawHttpServer.Request r)
        {
            var text = r.Text;
            Assert.StartsWith("p=", text);
            var json = WebUtility.UrlDecode(text.Substring(2));
            Assert.Equal(text.Substring(2), DaDianSystem.FormEncode(json));
            return JArray.Parse(json);
        }

        public override void Dispose()
        {
            Gate.Set();
            DaDianSystem.ResetForTests();
            NetServiceSettings.Current = new NetServiceSettings();
            Server.Dispose();
            base.Dispose();
        }
    }

    [Fact]
    public void Events_queued_while_a_post_is_in_flight_go_out_together_as_one_json_list_oldest_first()
    {
        using var f = new Fixture();
        f.Gate.Reset();
        Fixture.Report("first", "1");
        Assert.True(f.WaitFor(() => f.Server.Requests.Count == 1));
        Fixture.Report("a", "x y");
        Fixture.Report("b", "中文&=+%");
        Fixture.Report("c", "3");
        f.Gate.Set();
        Assert.True(f.WaitFor(() => f.Server.Requests.Count == 2));
        var all = f.Server.All;
        Assert.Equal("/dadian?k=1", all[1].PathAndQuery);
        Assert.Equal("application/x-www-form-urlencoded", all[1].Headers["Content-Type"]);
        Assert.Equal("ch9", all[1].Headers["umengcode"]);
        Assert.Single(Fixture.Events(all[0]));
        var batch = Fixture.Events(all[1]);
        Assert.Equal(new[] { "a", "b", "c" }, batch.Select(e => (string)e["event_detail"]!["action"]!));
        Assert.Equal("中文&=+%", (string)batch[1]["event_detail"]!["item_id"]!);

        var e0 = (JObject)batch[0];
        Assert.Equal(new[] { "client_id", "client_mac", "client_source", "client_version", "device_model", "device_num", "device_type",
            "device_version", "event_detail", "isdev", "last_channel_name", "operate_time", "page_name", "parent_page", "session_id",
            "user_id", "client_ip" }, e0.Properties().Select(p => p.Name));
        Assert.Equal(24, (int)e0["client_id"]!);
        Assert.Equal("mac-1", (string)e0["client_mac"]!);
        Assert.Equal("12", (string)e0["client_version"]!);
        Assert.Equal("PX", (string)e0["device_model"]!);
        Assert.Equal("", (string)e0["device_num"]!);
        Assert.True((bool)e0["isdev"]!);
        Assert.Equal(4242, (int)e0["user_id"]!);
        Assert.Equal("", (string)e0["client_ip"]!);
        Assert.Equal("quill_game", (string)e0["page_name"]!);
        Assert.Equal("quill_game", (string)e0["parent_page"]!);
        Assert.InRange((long)e0["operate_time"]!, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60_000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal(new[] { "action", "item_id" }, ((JObject)e0["event_detail"]!).Properties().Select(p => p.Name));

        var sessions = batch.Select(e => (string)e["session_id"]!).Distinct().ToArray();
        Assert.Matches("^[0-9a-f]{32}$", Assert.Single(sessions));
        Assert.Equal(DaDianSystem.SessionId, sessions[0]);
        Assert.True(f.Logged("DaDianSystem ret = {\"code\":0}, url = " + f.Server.Url + "/dadian?***, data = [{"));
    }

    [Fact]
    public void Developer_mode_zero_reports_isdev_false_and_a_new_run_has_a_new_session()
    {
        using var f = new Fixture();
        string first = DaDianSystem.SessionId;
        AppConst.devModel = 0;
        Fixture.Report("a", "1");
        Assert.True(f.WaitFor(() => f.Server.Requests.Count == 1));
        Assert.False((bool)Fixture.Events(f.Server.All[0])[0]["isdev"]!);
        DaDianSystem.ResetForTests();
        Assert.NotEqual(first, DaDianSystem.SessionId);
    }

    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("-_.!*()~'", "-_.!*()%7E%27")]
    [InlineData("{\"k\":\"中\"}", "%7B%22k%22%3A%22%E4%B8%AD%22%7D")]
    [InlineData("+&=%/", "%2B%26%3D%25%2F")]
    public void The_form_encoding_keeps_letters_digits_and_six_marks(string text, string encoded) =>
        Assert.Equal(encoded, DaDianSystem.FormEncode(text));

    int LinesOf(Fixture f, string part) { lock (f.Log) return f.Log.Count(l => l.text.Contains(part, StringComparison.Ordinal)); }

    [Fact]
    public void A_post_answered_with_an_error_is_logged_once_and_its_batch_is_never_sent_again()
    {
        using var f = new Fixture();
        bool down = true;
        f.Server.Handler = r => down ? new RawHttpServer.Reply(500, "down") : new RawHttpServer.Reply(200, "ok");
        Fixture.Report("lost", "1");
        Assert.True(f.WaitFor(() => DaDianSystem.GivenUpCount == 1));
        Assert.Single(f.Server.All);
        Assert.Equal(1, LinesOf(f, "DaDianSystem"));
        Assert.True(f.Logged("DaDianSystem ret = , url = " + f.Server.Url + "/dadian?***, data = [{"));

        down = false;
        Fixture.Report("later", "2");
        Assert.True(f.WaitFor(() => DaDianSystem.PostedCount == 1));
        Assert.Equal(2, f.Server.All.Length);
        Assert.Equal(new[] { "later" }, Fixture.Events(f.Server.All[1]).Select(e => (string)e["event_detail"]!["action"]!));
        Assert.Equal(1, DaDianSystem.GivenUpCount);
    }

    [Fact]
    public void A_slow_reply_is_not_answered_by_a_second_post_of_the_same_batch()
    {
        using var f = new Fixture(postTimeoutSeconds: 0.3);
        f.Gate.Reset();
        Fixture.Report("slow", "1");
        Assert.True(f.WaitFor(() => DaDianSystem.GivenUpCount == 1));
        Fixture.Report("next", "2");
        Assert.True(f.WaitFor(() => f.Server.Requests.Count == 2));
        f.Gate.Set();
        Assert.True(f.WaitFor(() => DaDianSystem.PostedCount == 1));
        var actions = f.Server.All.SelectMany(r => Fixture.Events(r)).Select(e => (string)e["event_detail"]!["action"]!).ToArray();
        Assert.Equal(new[] { "next", "slow" }, actions.Order().ToArray());
    }

    [Fact]
    public void With_an_empty_address_nothing_is_posted_and_nothing_is_logged()
    {
        using var f = new Fixture();
        AppConst.msDaDianUrl = "";
        Fixture.Report("a", "1");
        Fixture.Report("b", "2");
        Assert.True(f.WaitFor(() => DaDianSystem.GivenUpCount == 2 && DaDianSystem.Pending == 0));
        Assert.Empty(f.Server.All);
        Assert.Equal(0, LinesOf(f, "DaDian"));
    }

    [Fact]
    public void A_hanging_endpoint_is_given_up_after_the_post_time_out_and_stop_ends_the_sender()
    {
        using var f = new Fixture(postTimeoutSeconds: 0.5);
        f.Gate.Reset();
        Fixture.Report("a", "1");
        Assert.True(f.WaitFor(() => DaDianSystem.GivenUpCount == 1));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        DaDianSystem.Stop(TimeSpan.FromSeconds(5));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3));
        Fixture.Report("after stop", "2");
        f.Gate.Set();
        Assert.Equal(0, DaDianSystem.Pending);
        Assert.Single(f.Server.All);
    }

    [Fact]
    public void A_full_queue_drops_its_oldest_events_and_counts_them()
    {
        using var f = new Fixture(queueLimit: 5);
        f.Gate.Reset();
        Fixture.Report("first", "0");
        Assert.True(f.WaitFor(() => f.Server.Requests.Count == 1));
        for (int i = 0; i < 10; i++) Fixture.Report("e" + i, "");
        Assert.Equal(5, DaDianSystem.DroppedCount);
        f.Gate.Set();
        Assert.True(f.WaitFor(() => f.Server.Requests.Count == 2));
        Assert.Equal(new[] { "e5", "e6", "e7", "e8", "e9" }, Fixture.Events(f.Server.All[1]).Select(e => (string)e["event_detail"]!["action"]!));
    }

    [Fact]
    public void Stopping_gives_what_is_queued_one_last_post()
    {
        using var f = new Fixture();
        f.Gate.Reset();
        Fixture.Report("first", "0");
        Assert.True(f.WaitFor(() => f.Server.Requests.Count == 1));
        Fixture.Report("queued", "1");
        f.Gate.Set();
        DaDianSystem.Stop(TimeSpan.FromSeconds(10));
        Assert.Equal(2, f.Server.Requests.Count);
        Assert.Equal("queued", (string)Fixture.Events(f.Server.All[1])[0]["event_detail"]!["action"]!);
    }
}
