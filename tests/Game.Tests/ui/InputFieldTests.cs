using Game.Tests.hostbridge;
using Newtonsoft.Json.Linq;
using Platform;
using Platform.EventSystems;
using Platform.UI;
using Quillfen.Host;
using Xunit;

namespace Game.Tests.ui;

/// <summary>The input field in both modes inside a window, its host requests on a recording host and the replies.</summary>
public class InputFieldTests : IDisposable
{
    readonly UIFixture F = new();
    readonly RecordingHost m_Host = new();
    UISystem m_Win = null!;

    public void Dispose()
    {
        NativeBridge.Reset();
        ZV_SDKNative_Android.ResetBinding();
        F.Dispose();
    }

    static JObject Field(string name, float y, JObject fields, string placeholder = "说点什么")
    {
        fields["textComponent"] = new JObject { ["ref"] = name + "/Text", ["component"] = "Text" };
        fields["placeholder"] = new JObject { ["ref"] = name + "/Placeholder", ["component"] = "Text" };
        var c = UIFixture.Child(name, 0, y, 400, 80, UIFixture.Comp("Image"), UIFixture.Comp("UIInputField", fields));
        var kids = (JArray)c["children"]!;
        kids.Add(UIFixture.Child("Text", 0, 0, 400, 80, UIFixture.Comp("Text", new JObject { ["raycastTarget"] = false })));
        kids.Add(UIFixture.Child("Placeholder", 0, 0, 400, 80, UIFixture.Comp("Text", new JObject { ["text"] = placeholder, ["raycastTarget"] = false })));
        return c;
    }

    void Start(bool tarvoInput = false, Action<JArray>? more = null)
    {
        F.Window("Inputs", fill: root =>
        {
            var kids = (JArray)root["children"]!;
            var win = new JObject { ["ref"] = "", ["component"] = "UISystem" };
            kids.Add(Field("Native", 400, new JObject { ["uiMod"] = win, ["controlID"] = 7, ["InputType"] = 1, ["uiType"] = 2, ["characterLimit"] = 20, ["keyboard"] = 3, ["hideEdit"] = true }));
            kids.Add(Field("Multi", 250, new JObject { ["uiMod"] = win, ["controlID"] = 8, ["InputType"] = 1, ["lineType"] = "MultiLineNewline", ["resetText"] = true, ["sendText"] = "Go", ["needTextChanged"] = true, ["showRoomMenu"] = true }, placeholder: ""));
            kids.Add(Field("Only", 100, new JObject { ["uiMod"] = win, ["controlID"] = 9, ["InputType"] = 1, ["onlyDispatchEvent"] = true }));
            kids.Add(Field("Keys", -100, new JObject { ["uiMod"] = win, ["controlID"] = 10, ["enableValueChangeEvent"] = true }));
            kids.Add(UIFixture.Child("Elsewhere", 0, -400, 300, 100, UIFixture.Comp("Image"), UIFixture.Comp("Button")));
            more?.Invoke(kids);
        });
        F.Start();
        AppConst.isOpenGuest = false;
        AppConst.isOpenTarvoInput = tarvoInput;
        NativeBridge.Reset();
        NativeBridge.RegisterClass(ZV_SDKNative_Android.BridgeClassName, m_Host);
        ZV_SDKNative_Android.ResetBinding();
        _ = ZV_SDKListener.Instance;
        m_Win = F.Open("Inputs");
        F.Host.Step();
        LogicRecorder.Calls.Clear();
        m_Host.Clear();
    }

    UIInputField W(string name) => m_Win.transform.Find(name)!.GetComponent<UIInputField>()!;
    Vector2 At(string name) => F.ScreenCentre(m_Win.transform.Find(name)!);
    static string[] Ev => LogicRecorder.Events.Select(e => e.Ints[0] + ":" + e.Ints[1] + ":" + (e.Objs[1]?.ToString() ?? "null")).ToArray();
    JObject[] Requests => m_Host.Messages.Where(m => (int)m["type"]! == 10).ToArray();

    static string Reply(int tag, int code = 0, string result = "", string textChanged = "", int menu = 0) =>
        new JObject { ["Type"] = 10, ["Data"] = new JObject { ["code"] = code, ["result"] = result, ["textChanged"] = textChanged, ["tag"] = tag, ["roomMenuType"] = menu } }.ToString();

    [Fact]
    public void A_click_in_native_mode_sends_the_request_record_in_its_key_order_and_reports_the_click()
    {
        Start();
        W("Native").text = "hi";
        LogicRecorder.Calls.Clear();
        F.Tap(At("Native"));
        F.Tap(At("Multi"));
        F.Tap(At("Only"));
        var reqs = Requests;
        Assert.Equal(2, reqs.Length);
        Assert.Equal("""{"tag":7,"uiType":2,"inputMode":"","maxLength":20,"placeHolder":"说点什么","inputLabel":"hi","sendText":"发送","needTextChanged":false,"hideEdit":true,"keyboardType":3,"showRoomMenu":false}""",
            reqs[0]["data"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("""{"tag":8,"uiType":0,"inputMode":"submit","maxLength":0,"placeHolder":"","inputLabel":"","sendText":"Go","needTextChanged":true,"hideEdit":false,"keyboardType":0,"showRoomMenu":true}""",
            reqs[1]["data"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal(new[] { "64:7:hi", "64:8:", "64:9:" }, Ev);
        Assert.False(W("Native").isFocused);     // the engine keyboard stays closed
        W("Only").ActivateInputFieldNative();
        Assert.Equal(2, Requests.Length);
        Assert.Equal("64:9:", Ev[^1]);
    }

    [Theory]
    [InlineData(7, 0, "", "ab", "ab", "62:7:ab")]
    [InlineData(7, 0, "ab", "", "ab", "61:7:ab")]
    [InlineData(7, 0, "", "", "", "62:7:")]
    [InlineData(7, 3, "ab", "", "old", "")]
    [InlineData(99, 0, "ab", "", "old", "")]
    public void A_reply_for_the_field_is_applied_and_reported_as_the_table_says(int tag, int code, string result, string changed, string text, string ev)
    {
        Start();
        W("Native").text = "old";
        LogicRecorder.Calls.Clear();
        RecordingHost.SendByObject(Reply(tag, code, result, changed));
        F.Host.Step();                                          // delivered, not yet applied
        Assert.Equal("old", W("Native").text);
        F.Host.Step(6);                                         // 0.1 s
        Assert.Equal(text, W("Native").text);
        Assert.Equal(ev == "" ? Array.Empty<string>() : new[] { ev }, Ev);
        Assert.Equal(tag == 7, F.Res.Logged("OnInputReturn:7==="));
    }

    [Fact]
    public void A_room_menu_field_reports_the_choice_first_and_the_text_as_typed()
    {
        Start();
        RecordingHost.SendByObject(Reply(8, textChanged: "yo", menu: 4));
        F.Host.Step(8);
        Assert.Equal(new[] { "65:8:4", "62:8:yo" }, Ev);
        Assert.IsType<int>(LogicRecorder.Events[0].Objs[1]);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("""{"code":0,"result":"x"}""")]
    [InlineData("""{"tag":"seven","code":0,"result":"x"}""")]
    public void A_reply_that_is_not_the_record_changes_nothing_and_is_logged(string data)
    {
        Start();
        W("Native").text = "old";
        LogicRecorder.Calls.Clear();
        AMessageEvent.DoMessageStr(MessageIds.NativeInputReply, data);
        F.Host.Step(8);
        Assert.Equal("old", W("Native").text);
        Assert.Empty(Ev);
        Assert.True(F.Res.Logged("<UIInputField> 输入回复"));
    }

    [Fact]
    public void Replies_from_other_threads_reach_the_main_thread_in_order_none_lost_each_after_the_delay()
    {
        Start();
        var seen = new List<(string text, bool main)>();
        var texts = Enumerable.Range(0, 40).Select(i => "t" + i).ToArray();
        var t = new Thread(() =>
        {
            foreach (var s in texts) AMessageEvent.DoMessageStr(MessageIds.NativeInputReply, JObject.Parse(Reply(7, textChanged: s))["Data"]!.ToString());
        });
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        F.Host.Step(10);
        Assert.Equal(texts.Select(s => "62:7:" + s), Ev);
        Assert.Equal("t39", W("Native").text);
    }

    [Fact]
    public void A_reply_arriving_after_the_field_was_destroyed_changes_nothing_and_logs_once()
    {
        Start();
        var f = W("Native");
        RecordingHost.SendByObject(Reply(7, result: "a"));
        RecordingHost.SendByObject(Reply(7, result: "b"));
        F.Host.Step();
        EngineObject.Destroy(f.gameObject);
        F.Host.Step(8);
        Assert.Empty(Ev);
        Assert.Equal(1, F.Res.Log.Count(l => l.Contains("<UIInputField> 输入框已销毁")));
        // Destroyed fields no longer listen.
        RecordingHost.SendByObject(Reply(7, result: "c"));
        F.Host.Step(8);
        Assert.Equal(1, F.Res.Log.Count(l => l.Contains("<UIInputField> 输入框已销毁")));
    }

    [Fact]
    public void With_the_engine_keyboard_forced_a_native_template_types_filters_emoji_and_sends_nothing()
    {
        Start(tarvoInput: true);
        F.Tap(At("Native"));
        Assert.Empty(Requests);
        Assert.True(W("Native").isFocused);
        F.Host.Type("a😀b✂c");
        Assert.Equal("abc", W("Native").text);
        RecordingHost.SendByObject(Reply(7, result: "zz"));
        F.Host.Step(8);
        Assert.Equal("abc", W("Native").text);
        Assert.Equal(new[] { "64:7:" }, Ev);                // no value events without the switch
    }

    [Fact]
    public void Engine_mode_reports_changes_a_submit_by_the_keyboard_and_an_end_of_edit_by_tapping_elsewhere()
    {
        Start();
        F.Tap(At("Keys"));
        F.Host.Type("ab");
        F.Host.Key(KeyCode.Return);
        Assert.Equal(new[] { "64:10:", "62:10:ab", "61:10:ab" }, Ev);
        LogicRecorder.Calls.Clear();
        F.Tap(At("Keys"));
        F.Host.Type("c");
        F.Tap(At("Elsewhere"));
        Assert.Equal(new[] { "64:10:ab", "62:10:abc", "63:10:abc" }, Ev);
    }

    [Fact]
    public void The_desktop_host_answers_a_native_click_with_its_scripted_text_end_to_end()
    {
        Start();
        var desk = new DesktopHost(DesktopHostSettings.Load(null, new[] { "replyDelayMs=0", "inputReply=你好 desk" }, out var problems));
        Assert.Empty(problems);
        NativeBridge.Reset();
        desk.Register();
        desk.AddTo(new GameObject(DesktopHost.ObjectName));
        ZV_SDKNative_Android.ResetBinding();
        F.Tap(At("Native"));
        Assert.True(F.Host.RunUntilReal(() => W("Native").text == "你好 desk", TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "64:7:", "61:7:你好 desk" }, Ev);
        var asked = desk.Journal.Snapshot().Single(e => e.Type == 10);
        Assert.Contains("\"tag\":7", asked.Text);
        Assert.Null(desk.PendingInput);
    }
}
