using Newtonsoft.Json.Linq;
using Platform;
using Quillfen.Host;
using Xunit;
using Zorva.Const;

namespace Game.Tests.hostbridge;

public class DesktopHostTests
{
    /// <summary>The desktop host registered as the bridge class, with its per-frame step on an object.</summary>
    sealed class Fixture : BridgeFixture
    {
        public readonly DesktopHost Desktop;
        public readonly List<string> Bus10 = new();
        readonly Action<string> m_Bus;

        public Fixture(params string[] settings)
        {
            Desktop = new DesktopHost(DesktopHostSettings.Load(null, settings.Append("replyDelayMs=0"), out var problems));
            Assert.Empty(problems);
            NativeBridge.Reset();
            Desktop.Register();
            Desktop.AddTo(new GameObject(DesktopHost.ObjectName));
            _ = Listener;
            m_Bus = Bus10.Add;
            AMessageEvent.AddMessageListenerStr(10, m_Bus);
        }

        public bool Until(Func<bool> c) => H.RunUntilReal(c, TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void The_environment_request_is_answered_later_by_delivery_to_the_receiver()
    {
        using var f = new Fixture("env.userId=4242", "env.gameEnvironment=1", "env.umengcode=ch9");
        ZV_SDK.GetEnv();
        Assert.Equal(0, Store.userData.uid);
        Assert.True(f.Until(() => Store.userData.uid == 4242));
        Assert.Equal("ch9", AppConst.umengcode);
        Assert.Equal(1, PlayerPrefs.GetInt("HallDevModeServer"));
        Assert.Equal(1, f.Desktop.EnvironmentRequests);
    }

    [Fact]
    public void The_loading_screen_follows_progress_until_the_shell_hides_it()
    {
        using var f = new Fixture();
        Assert.True(f.Desktop.LoadingVisible);
        ZV_SDK.NativeLoading("资源解压中", 14);
        f.H.Step();
        Assert.Equal((14, "资源解压中"), (f.Desktop.LoadingPercent, f.Desktop.LoadingText));
        ZV_SDK.HideLoading();
        f.H.Step();
        Assert.False(f.Desktop.LoadingVisible);
        Assert.Equal(100, f.Desktop.LoadingPercent);
        Assert.Equal("Unpacking resources", DesktopHostView.Shown("资源解压中"));
    }

    [Fact]
    public void Native_text_input_is_answered_from_the_text_box()
    {
        using var f = new Fixture();
        ZV_SDK.NativeInput(new { tag = 31, uiType = 1, maxLength = 5, placeHolder = "say" });
        f.H.Step();
        var p = f.Desktop.PendingInput!;
        Assert.Equal((31, 5, "say"), (p.Tag, p.MaxLength, p.PlaceHolder));

        f.H.Type("hello world");
        Assert.Equal("hello", f.Desktop.PendingInput!.Text);
        Input.Inject.KeyDown(KeyCode.Return);
        f.H.Step();
        Input.Inject.KeyUp(KeyCode.Return);
        Assert.Null(f.Desktop.PendingInput);
        Assert.True(f.Until(() => f.Bus10.Count == 1));
        var reply = JObject.Parse(f.Bus10[0]);
        Assert.Equal((0, "hello", 31), ((int)reply["code"]!, (string?)reply["result"], (int)reply["tag"]!));
    }

    [Fact]
    public void Voice_requests_drive_the_voice_model_and_the_token_is_never_kept()
    {
        using var f = new Fixture();
        Store.userData.uid = 8;
        var m = new GameObject("Agora").AddComponent<AgoraManager>();
        f.H.Step();
        m.JoinChannel("room-5", "secret-token-value");
        m.MuteLocalAudioStream(false);
        m.MuteRemoteAudioByUid(12, true);
        m.PlayMusic("bgm.mp3", true);
        m.CurEffectValue = 60;
        m.PlayEffect("click.mp3", 0, false);
        m.JoinMultiChannel("t", "sub-1", 8, null);
        m.SetSubRole("sub-1", 2);
        f.H.Step();
        var v = f.Desktop.Voice;
        Assert.True(v.Initialised && v.AudioEnabled);
        Assert.Equal(("room-5", 8, true, 1), (v.Channel, v.Uid, v.JoinedWithToken, v.Role));
        Assert.False(v.LocalMuted);
        Assert.True(v.AllRemoteMuted);
        Assert.Contains(12, v.MutedUids);
        Assert.Equal(("/assets/bgm.mp3", -1), (v.MusicPath, v.MusicCycle));
        Assert.Equal(60, v.EffectVolume);
        Assert.Equal(60, v.PlayingEffects.Single().Gain);
        Assert.Equal(2, v.SubChannels["sub-1"].Role);
        Assert.Equal(1500, v.IndicationInterval);
        Assert.DoesNotContain(f.Desktop.Journal.Snapshot(), e => e.Text.Contains("secret-token-value"));
        Assert.False(f.Logged("secret-token-value"));
        m.LeaveChannel();
        f.H.Step();
        Assert.Null(f.Desktop.Voice.Channel);
    }

    [Fact]
    public void Messages_from_any_thread_are_journaled_in_arrival_order()
    {
        using var f = new Fixture();
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() => ZV_SDK.Track("worker " + i, 1))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(10_000));
        f.H.Step();
        var journal = f.Desktop.Journal.Snapshot();
        Assert.Equal(8, journal.Count(e => e.Type == 102));
        Assert.Equal(journal.Select(e => e.Seq).OrderBy(s => s), journal.Select(e => e.Seq));
        Assert.DoesNotContain(journal, e => e.ThreadId == MainThread.ManagedThreadId);
        var track = File.ReadAllText(Path.Combine(Application.persistentDataPath, "Log", "host-track.log"));
        Assert.Equal(8, track.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Tracking_records_and_web_views_keep_no_secrets()
    {
        using var f = new Fixture();
        Store.CookieValue = "sid=c00kie";
        ZV_SDK.Track("GET https://api.zorva.example/x?token=abc failed", 1);
        ZV_SDK.OpenWebView("https://h5.zorva.example/page?ticket=t1", "T", 2);
        ZV_SDK.OpenWebView("ftp://elsewhere.example/x", "T", 3);
        f.H.Step();
        var track = File.ReadAllText(Path.Combine(Application.persistentDataPath, "Log", "host-track.log"));
        Assert.Contains("https://api.zorva.example/x?***", track);
        Assert.DoesNotContain("token=abc", track);
        Assert.Equal(new[] { "https://h5.zorva.example/page?***", "ftp://elsewhere.example/x" }, f.Desktop.WebViews);
        var journal = File.ReadAllText(Path.Combine(Application.persistentDataPath, "Log", "host-journal.log"));
        Assert.DoesNotContain("c00kie", journal);
        Assert.DoesNotContain("ticket=t1", journal);
        Assert.False(f.Logged("c00kie"));
    }

    [Fact]
    public void Exit_quits_the_program()
    {
        using var f = new Fixture();
        ZV_SDK.AppExit();
        Assert.False(f.H.Loop.QuitRequested);
        f.H.Step();
        Assert.True(f.Desktop.ExitRequested);
        Assert.True(f.H.Loop.QuitRequested);
    }

    [Fact]
    public void With_a_registered_callback_answers_come_on_the_hosts_thread_and_are_routed_on_the_main_thread()
    {
        using var f = new Fixture();
        ZV_SDKNative_Android.TarvoToAndroidClass(new AndroidListener());
        f.H.Step();
        f.Desktop.Reply(77, new JObject { ["x"] = 1 });
        Assert.True(f.Until(() => RecordingLogic.Messages.Length == 1));
        Assert.Equal(77, RecordingLogic.Messages[0].ID);
        Assert.Equal(MainThread.ManagedThreadId, RecordingLogic.Calls.Single().thread);
    }

    [Theory]
    [InlineData("replyDelayMs=-5")]
    [InlineData("openWebViews=maybe")]
    [InlineData("nonsense")]
    [InlineData("colour=blue")]
    public void Bad_settings_are_reported_and_the_defaults_kept(string setting)
    {
        var s = DesktopHostSettings.Load(null, new[] { setting }, out var problems);
        Assert.Single(problems);
        Assert.Equal(new DesktopHostSettings().ReplyDelayMs, s.ReplyDelayMs);
        Assert.False(s.OpenWebViews);
    }

    [Fact]
    public void A_settings_file_sets_the_environment_and_the_command_line_wins()
    {
        var file = Path.Combine(Path.GetTempPath(), "host-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, """{"env":{"userId":"7","gameEnvironment":1},"replyDelayMs":5,"openWebViews":true}""");
        try
        {
            var s = DesktopHostSettings.Load(file, new[] { "env.userId=9" }, out var problems);
            Assert.Empty(problems);
            Assert.Equal(("9", 1, 5, true), ((string?)s.Environment["userId"], (int)s.Environment["gameEnvironment"]!, s.ReplyDelayMs, s.OpenWebViews));
        }
        finally { File.Delete(file); }

        var broken = DesktopHostSettings.Load("/nonexistent/host.json", null, out var p2);
        Assert.Single(p2);
        Assert.Equal("10001", (string?)broken.Environment["userId"]);
    }
}
