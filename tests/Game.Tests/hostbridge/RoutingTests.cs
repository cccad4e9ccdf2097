using Newtonsoft.Json.Linq;
using Platform;
using Xunit;
using Zorva.Const;

namespace Game.Tests.hostbridge;

public class RoutingTests
{
    static string Msg(int type, string dataJson) => "{\"Type\":" + type + ",\"Data\":" + dataJson + "}";

    [Theory]
    [InlineData("""{"Type":5,"Data":{"a":1}}""", 5)]
    [InlineData("""{"type":5,"data":{"a":1}}""", 5)]
    [InlineData("""{"Data":{"a":1}}""", 0)]
    [InlineData("""{"Type":-7,"Data":{"a":1}}""", -7)]
    [InlineData("""{"Type":30000,"Data":{"a":1}}""", 30000)]
    public void Other_types_reach_DoMsg_with_the_type_as_id_and_the_payload_as_text(string json, int id)
    {
        using var f = new BridgeFixture();
        f.Listener.ReceviceNativeData(json);
        var m = RecordingLogic.Messages.Single();
        Assert.Equal(id, m.ID);
        Assert.Equal(new JObject { ["a"] = 1 }.ToString(Newtonsoft.Json.Formatting.Indented), m.Data);
        Assert.Equal(0, m.Ln);
        Assert.Equal(0, m.Tp);
        Assert.Null(m.m_Bts);
        Assert.Null(m.m_Data);
    }

    [Theory]
    [InlineData("\"plain text\"", "plain text")]
    [InlineData("12", "12")]
    [InlineData("1.5", "1.5")]
    [InlineData("true", "True")]
    [InlineData("[1,2]", "[\n  1,\n  2\n]")]
    [InlineData("\"2024-01-31T10:00:00\"", "2024-01-31T10:00:00")]
    public void The_payload_text_follows_the_kind_of_value(string data, string expected)
    {
        using var f = new BridgeFixture();
        f.Listener.ReceviceNativeData(Msg(3, data));
        Assert.Equal(expected.Replace("\n", Environment.NewLine), RecordingLogic.Messages.Single().Data);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"Type":3}""")]
    [InlineData("""{"Type":3,"Data":null}""")]
    [InlineData("")]
    public void Unreadable_messages_and_missing_data_are_dropped(string json)
    {
        using var f = new BridgeFixture();
        f.Listener.ReceviceNativeData(json);
        Assert.Empty(RecordingLogic.Calls);
    }

    [Fact]
    public void Type_10_goes_to_bus_id_10_as_indented_json_and_never_to_the_logic()
    {
        using var f = new BridgeFixture();
        var got = new List<string>();
        Action<string> listener = got.Add;
        AMessageEvent.AddMessageListenerStr(10, listener);
        try
        {
            f.Listener.ReceviceNativeData(Msg(10, """{"code":0,"result":"你好","tag":3}"""));
            f.Listener.ReceviceNativeData(Msg(10, "\"{\\\"code\\\":0}\""));
        }
        finally { AMessageEvent.DelMessageListenerStr(10, listener); }
        Assert.Empty(RecordingLogic.Calls);
        Assert.Equal(2, got.Count);
        Assert.Equal("你好", (string?)JObject.Parse(got[0])["result"]);
        Assert.Contains(Environment.NewLine + "  \"code\": 0", got[0]);
        Assert.Equal("{\"code\":0}", got[1]);
    }

    // ---- environment reply

    [Theory]
    [InlineData(0, 2, "正式")]
    [InlineData(1, 1, "测试")]
    [InlineData(2, 1, "正式")]
    public void The_environment_reply_stores_user_and_environment_and_continues_start_up(int env, int devMode, string word)
    {
        using var f = new BridgeFixture();
        f.Listener.ReceviceNativeData(Msg(64, "{\"userId\":\"10086\",\"umengcode\":\"2201\",\"gameEnvironment\":" + env + "}"));
        Assert.Equal(10086, Store.userData.uid);
        Assert.Equal("2201", AppConst.umengcode);
        Assert.Equal(devMode, PlayerPrefs.GetInt("HallDevMode"));
        Assert.Equal(env, PlayerPrefs.GetInt("HallDevModeServer"));
        Assert.True(f.Logged("当前环境:" + word + " uid:10086"));
        Assert.Empty(RecordingLogic.Calls);
    }

    [Fact]
    public void An_object_and_a_string_holding_it_have_the_same_effect()
    {
        foreach (var data in new[] { """{"userId":"55"}""", "\"{\\\"userId\\\":\\\"55\\\"}\"" })
        {
            using var f = new BridgeFixture();
            f.Listener.ReceviceNativeData(Msg(64, data));
            Assert.Equal(55, Store.userData.uid);
        }
    }

    [Theory]
    [InlineData("\"\"")]
    [InlineData("\"not a record\"")]
    [InlineData("""{"gameEnvironment":"x"}""")]
    public void An_empty_or_unreadable_environment_stores_nothing_and_still_continues(string data)
    {
        using var f = new BridgeFixture();
        AppConst.umengcode = "cfg";
        f.Listener.ReceviceNativeData(Msg(64, data));
        Assert.Equal(0, Store.userData.uid);
        Assert.Equal("cfg", AppConst.umengcode);
        Assert.False(PlayerPrefs.HasKey("HallDevMode"));
    }

    [Fact]
    public void A_bad_user_id_or_empty_channel_code_keeps_the_stored_values()
    {
        using var f = new BridgeFixture();
        Store.userData.uid = 9;
        AppConst.umengcode = "cfg";
        f.Listener.ReceviceNativeData(Msg(64, """{"userId":"12a","umengcode":"","gameEnvironment":1}"""));
        Assert.Equal(9, Store.userData.uid);
        Assert.Equal("cfg", AppConst.umengcode);
        Assert.Equal(1, PlayerPrefs.GetInt("HallDevMode"));
    }

    [Fact]
    public void Only_the_awaited_reply_is_taken_later_ones_change_nothing()
    {
        using var f = new BridgeFixture();
        f.Listener.ReceviceNativeData(Msg(64, """{"userId":"1","gameEnvironment":0}"""));
        f.Listener.ReceviceNativeData(Msg(64, """{"userId":"666","gameEnvironment":1}"""));
        Assert.Equal(1, Store.userData.uid);
        Assert.Equal(2, PlayerPrefs.GetInt("HallDevMode"));
        Assert.Equal(0, PlayerPrefs.GetInt("HallDevModeServer"));
    }

    [Fact]
    public void In_guest_mode_no_environment_reply_is_taken()
    {
        using var f = new BridgeFixture(guest: true);
        f.Listener.ReceviceNativeData(Msg(64, """{"userId":"666","gameEnvironment":1}"""));
        Assert.Equal(0, Store.userData.uid);
    }

    // ---- the two roads

    [Fact]
    public void Road_A_delivers_to_the_receiver_object_in_the_next_frame()
    {
        using var f = new BridgeFixture();
        _ = f.Listener;
        RecordingHost.SendByObject(Msg(8, "\"a\""));
        RecordingHost.SendByObject(Msg(9, "\"b\""));
        Assert.Empty(RecordingLogic.Calls);
        f.H.Step();
        Assert.Equal(new[] { 8, 9 }, RecordingLogic.Messages.Select(m => m.ID));
        Assert.All(RecordingLogic.Calls, c => Assert.Equal(MainThread.ManagedThreadId, c.thread));
    }

    [Fact]
    public void Road_B_from_a_host_thread_is_routed_on_the_main_thread_in_order()
    {
        using var f = new BridgeFixture();
        var listener = new AndroidListener();
        ZV_SDKNative_Android.TarvoToAndroidClass(listener);
        Assert.Same(listener, f.Host.Callback);
        Assert.True(f.Logged("初始化安卓回调"));

        for (int i = 1; i <= 3; i++) f.Host.SendByCallback(Msg(20 + i, "\"m" + i + "\""));
        Assert.Empty(RecordingLogic.Calls);
        Assert.True(f.H.RunUntil(() => RecordingLogic.Calls.Count == 3, 10));
        Assert.Equal(new[] { "m1", "m2", "m3" }, RecordingLogic.Messages.Select(m => m.Data));
        Assert.All(RecordingLogic.Calls, c => Assert.Equal(MainThread.ManagedThreadId, c.thread));
    }

    [Fact]
    public void Registering_the_callback_in_guest_mode_only_logs()
    {
        using var f = new BridgeFixture(guest: true);
        ZV_SDKNative_Android.TarvoToAndroidClass(new AndroidListener());
        Assert.Null(f.Host.Callback);
        Assert.True(f.Logged("初始化安卓回调"));
    }

    [Fact]
    public void A_new_envelope_has_no_data_and_clear_gives_the_empty_text()
    {
        var m = new RecvMsg();
        Assert.Null(m.Data);
        m.ID = 3; m.Ln = 4; m.m_Bts = new byte[1]; m.m_Data = new Zorva.NetResponse();
        m.Clear();
        Assert.Equal("", m.Data);
        Assert.Equal(0, m.ID + m.Ln + m.Tp);
        Assert.Null(m.m_Bts);
        Assert.Null(m.m_Data);
    }
}
