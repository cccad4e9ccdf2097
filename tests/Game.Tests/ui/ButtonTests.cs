using Newtonsoft.Json.Linq;
using Platform;
using Platform.EventSystems;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui;

/// <summary>The button, driven by touches through the event system, reporting to the logic through its window.</summary>
public class ButtonTests : IDisposable
{
    readonly UIFixture F = new();
    UISystem m_Win = null!;

    public void Dispose()
    {
        Time.timeScale = 1f;
        F.Dispose();
    }

    static JObject Btn(string name, float y, JObject fields, params JObject[] children)
    {
        var c = UIFixture.Child(name, 0, y, 300, 120, UIFixture.Comp("Image"), UIFixture.Comp("UIButton", fields));
        foreach (var ch in children) ((JArray)c["children"]!).Add(ch);
        return c;
    }

    void Start()
    {
        F.Window("Btns", fill: root =>
        {
            var kids = (JArray)root["children"]!;
            kids.Add(Btn("Btn", 400, new JObject { ["controlID"] = 7, ["value"] = 42, ["url"] = "https://zorva.invalid/u", ["isScale"] = true, ["soundPath"] = "click" }));
            kids.Add(Btn("Long", 100, new JObject { ["controlID"] = 8, ["value"] = 5, ["IsUILongPress"] = true }));
            kids.Add(Btn("Red", -200, new JObject { ["controlID"] = 9, ["redName"] = "mail", ["red"] = new JObject { ["ref"] = "Red/Dot", ["component"] = "Transform" } },
                UIFixture.Child("Dot", 140, 50, 30, 30, UIFixture.Comp("UIImage"))));
        });
        F.Asset("resmap_obj", "click", "click.wav", Wav(0.2));
        F.Start();
        AppConst.isOpenGuest = true;
        m_Win = F.Open("Btns");
        F.Host.Step();
        LogicRecorder.Calls.Clear();
    }

    UIButton B(string name) => m_Win.transform.Find(name)!.GetComponent<UIButton>()!;
    Vector2 At(string name) => F.ScreenCentre(m_Win.transform.Find(name)!);
    static string[] Ev => LogicRecorder.Events.Select(e => e.Ints[0] + ":" + Show(e.Objs[1])).ToArray();
    static string Show(object? v) => v switch { null => "null", PointerEventData => "ped", Vector2 => "pos", long l => l + "L", _ => v.ToString()! };

    [Fact]
    public void A_tap_reports_down_hold_end_up_url_click_and_the_pointer_record_with_the_ids_the_table_gives()
    {
        Start();
        F.Tap(At("Btn"));
        Assert.Equal(new[] { "11:0", "14:0", "12:1", "15:https://zorva.invalid/u", "10:42L", "16:ped" }, Ev);
        Assert.All(LogicRecorder.Events, e => Assert.Equal(7, e.Ints[1]));
        Assert.All(LogicRecorder.Events, e => Assert.Equal("Btns", e.Objs[0]));
        Assert.IsType<long>(LogicRecorder.Events[4].Objs[1]);
        Assert.IsType<int>(LogicRecorder.Events[0].Objs[1]);
    }

    [Fact]
    public void A_hold_past_half_a_second_reports_positions_and_the_click_that_follows_reaches_only_the_listeners()
    {
        Start();
        int listened = 0;
        B("Btn").AddListener(_ => listened++, new List<object?>());
        var at = At("Btn");
        F.Down(at);
        F.Host.Step(36); // 0.6 s
        F.Up(at);
        var ev = Ev;
        Assert.Equal("11:0", ev[0]);
        Assert.Equal(new[] { "14:0", "12:1" }, ev[^2..]);
        var holds = ev[1..^2];
        Assert.InRange(holds.Length, 3, 8);
        Assert.All(holds, h => Assert.Equal("13:pos", h));
        Assert.DoesNotContain(ev, e => e.StartsWith("10:", StringComparison.Ordinal) || e.StartsWith("15:", StringComparison.Ordinal));
        Assert.Equal(1, listened);
    }

    [Fact]
    public void The_long_press_mode_repeats_the_value_and_the_parameter_from_a_fifth_of_a_second()
    {
        Start();
        B("Long").btnParam = "gift";
        var at = At("Long");
        F.Down(at);
        F.Host.Step(9); // 0.15 s: not yet
        Assert.Equal(new[] { "11:0" }, Ev);
        F.Host.Step(18); // to 0.45 s: ticks at 0.2, 0.3, 0.4
        F.Up(at);
        var holds = Ev.Skip(1).TakeWhile(e => e != "14:0").ToArray();
        Assert.Equal(new[] { "13:5L", "17:gift", "13:5L", "17:gift", "13:5L", "17:gift" }, holds);
        Assert.All(LogicRecorder.Events, e => Assert.Equal(8, e.Ints[1]));
    }

    [Fact]
    public void Clicks_closer_than_a_tenth_of_a_second_of_unscaled_time_are_ignored_listeners_included()
    {
        Start();
        int listened = 0;
        B("Btn").AddListener(_ => listened++, new List<object?>());
        Time.timeScale = 0.25f;
        F.Tap(At("Btn"));   // three frames: 1/20 s
        F.Tap(At("Btn"));
        Assert.Equal(1, listened);
        Assert.Single(Ev, e => e.StartsWith("10:", StringComparison.Ordinal));
        F.Host.Step(5);    // 0.1 s unscaled since the first click (a scaled clock would say 0.025)
        F.Tap(At("Btn"));
        Assert.Equal(2, listened);
        Assert.Equal(2, Ev.Count(e => e.StartsWith("10:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_click_exactly_a_tenth_of_a_second_after_the_last_accepted_one_is_taken()
    {
        // A host of its own whose frames are the debounce interval as the clock reads it, so the
        // second click comes exactly at the interval (both times are exact on the float clock).
        using var host = new Platform.Testing.HeadlessHost(frameStep: UIButton.ClickDebounce);
        var b = new GameObject("Btn", typeof(RectTransform)).AddComponent<UIButton>();
        int listened = 0;
        b.AddListener(_ => listened++, new List<object?>());
        host.Step();
        Assert.Equal(UIButton.ClickDebounce, Time.unscaledTime);
        b.OnPointerClick(new PointerEventData(null) { button = PointerEventData.InputButton.Left });
        host.Step();
        Assert.Equal(UIButton.ClickDebounce, Time.unscaledTime - b.clickInterval);
        b.OnPointerClick(new PointerEventData(null) { button = PointerEventData.InputButton.Left });
        Assert.Equal(2, listened);
    }

    [Fact]
    public void A_button_that_is_not_interactable_reports_nothing_but_still_takes_the_click_time()
    {
        Start();
        var b = B("Btn");
        b.interactable = false;
        F.Tap(At("Btn"));
        Assert.Empty(Ev);
        Assert.True(b.clickInterval > 0f);
    }

    [Fact]
    public void Pressing_scales_down_releasing_overshoots_then_settles_and_disabling_mid_press_releases()
    {
        Start();
        var b = B("Btn");
        var at = At("Btn");
        F.Down(at);
        F.Host.Step(6);
        Assert.Equal(0.94f, b.transform.localScale.x, 3);
        Assert.True(b.HavePressed);
        F.Host.PointerUp();
        F.Host.Step();
        float peak = b.transform.localScale.x;
        F.Host.Step(8);
        Assert.InRange(peak, 0.95f, 1.05f);
        Assert.Equal(1f, b.transform.localScale.x, 3);

        F.Down(at);
        F.Host.Step(6);
        Assert.NotNull(b.m_Timer);
        b.enabled = false;
        Assert.Null(b.m_Timer);
        Assert.False(b.HavePressed);
        F.Host.Step(10);
        Assert.Equal(1f, b.transform.localScale.x, 3);
    }

    [Fact]
    public void The_red_dot_follows_the_tree_on_every_broadcast_and_when_the_button_is_enabled()
    {
        Start();
        var dot = m_Win.transform.Find("Red/Dot")!.gameObject;
        UIMod.RegRedPoint("mail", "mail_friend");
        UIMod.RegRedPoint("mail", "mail_system");
        UIMod.SetRedPoint("mail_system", true);
        Assert.True(dot.activeSelf);
        UIMod.SetRedPoint("mail", false); // a parent's own flag does not count while a child shows
        Assert.True(dot.activeSelf);
        UIMod.SetRedPoint("mail_system", false);
        Assert.False(dot.activeSelf);

        var red = B("Red");
        red.enabled = false;
        UIMod.ms_RedPointDic["mail_friend"].m_isShow = true; // changed without a broadcast
        Assert.False(dot.activeSelf);
        red.enabled = true;
        Assert.True(dot.activeSelf);
    }

    [Fact]
    public void Grey_buttons_grey_their_images_and_in_guest_mode_the_click_sound_still_goes_through_the_voice_chat_manager()
    {
        Start();
        var red = B("Red");
        red.IsGray = true;
        var img = m_Win.transform.Find("Red/Dot")!.GetComponent<UIImage>()!;
        Assert.Equal("UI_Mat_SpriteGray", img.material.name);
        red.IsGray = false;
        Assert.Same(img.defaultMaterial, img.material);

        // Guest mode: no host mixes the effect, but the button takes the same road as with the host: the
        // voice-chat manager plays the media host's file and fetches it for the next time.
        using var media = new LoopbackHttpServer();
        media.Answer = _ => new LoopbackHttpServer.Reply { Bytes = Wav(0.05) };
        UIButton.ms_ClickSoundHost = media.Url;
        AppConst.isOpenGuest = true;
        AppConst.resourceMode = 1;
        var audio = AudioManager.CreateAudioObject(null, null, null, null);
        new GameObject("Agora").AddComponent<AgoraManager>();
        F.Host.Step();
        F.Tap(At("Btn"));
        Assert.True(F.Host.RunUntilReal(() => !media.Requests.IsEmpty, TimeSpan.FromSeconds(10)), string.Join("\n", F.Res.Log));
        Assert.Equal("/Audio/VQAudio/click.mp3", media.Requests.First().PathAndQuery);
        string cache = Application.persistentDataPath + "/Audio/" + ZV_SDK.StringHash(media.Url + "/Audio/VQAudio/click.mp3") + ".mp3";
        Assert.True(F.Host.RunUntilReal(() => File.Exists(cache), TimeSpan.FromSeconds(10)));
        F.Host.Step(10);
        Assert.False(audio.GetComponents<AudioSource>()[1].isPlaying);
        Assert.False(audio.m_ClipsDic.TryGetValue("uiMusic", out var ui) && ui.ContainsKey("click"));
        Assert.Contains(Ev, e => e.StartsWith("10:", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_of_a_button_whose_window_was_destroyed_do_not_reach_the_logic()
    {
        Start();
        var b = B("Btn");
        var at = At("Btn");
        F.Down(at);
        EngineObject.DestroyImmediate(m_Win);
        LogicRecorder.Calls.Clear();
        b.OnPointerUp(new PointerEventData(EventSystem.current) { position = at });
        b.OnPressHold(at);
        F.Host.Step(40);
        Assert.Empty(LogicRecorder.Events);
    }

    /// <summary>A mono 16-bit PCM wave file of a 440 Hz tone.</summary>
    static byte[] Wav(double seconds)
    {
        const int rate = 22050;
        int n = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        w.Flush();
        return ms.ToArray();
    }
}
