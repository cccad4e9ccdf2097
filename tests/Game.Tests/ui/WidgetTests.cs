using Newtonsoft.Json.Linq;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui;

/// <summary>Text, image and timer widgets inside a window: texts by id, fonts and sprites by asset name, grey states, countdowns.</summary>
public class WidgetTests : IDisposable
{
    readonly UIFixture F = new();
    UISystem m_Win = null!;
    public void Dispose() { UIStampTimer.ms_LocalSeconds = null; F.Dispose(); }

    const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    void Start()
    {
        F.Window("Wid", fill: root =>
        {
            var kids = (JArray)root["children"]!;
            kids.Add(UIFixture.Child("Txt", 0, 300, 600, 80, UIFixture.Comp("UIText", new JObject { ["textID"] = "欢迎", ["fontIndex"] = "font_sans", ["fontSize"] = 40 })));
            kids.Add(UIFixture.Child("Pic", 0, 0, 100, 100, UIFixture.Comp("UIImage")));
            kids.Add(UIFixture.Child("Timer", 0, -200, 400, 80, UIFixture.Comp("UITimer", new JObject { ["fontIndex"] = "", ["controlID"] = 4 })));
            kids.Add(UIFixture.Child("Stamp", 0, -300, 400, 80, UIFixture.Comp("UIStampTimer", new JObject { ["controlID"] = 5 })));
            var group = UIFixture.Child("Group", 0, -400, 400, 80, UIFixture.Comp("GroupGrayHelper"));
            ((JArray)group["children"]!).Add(UIFixture.Child("GImg", 0, 0, 10, 10, UIFixture.Comp("UIImage")));
            ((JArray)group["children"]!).Add(UIFixture.Child("GTxt", 0, 0, 10, 10, UIFixture.Comp("UIText", new JObject { ["fontIndex"] = "", ["color"] = new JArray(1, 0.8, 0.6, 1) })));
            kids.Add(group);
        });
        F.Asset("resmap_sprite", "star", "star.png", Png(16, 16, new Color32(250, 200, 40, 255)));
        F.Asset("resmap_obj", "font_sans", "font_sans.ttf", File.ReadAllBytes(FontFile));
        F.Start();
        m_Win = F.Open("Wid");
        F.Host.Step();
        LogicRecorder.Calls.Clear();
    }

    static byte[] Png(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        var px = t.GetPixels32();
        Array.Fill(px, c);
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    T W<T>(string path) where T : Component => m_Win.transform.Find(path)!.GetComponent<T>()!;

    [Fact]
    public void Texts_show_their_id_at_creation_and_take_their_font_by_asset_name_and_arguments_are_not_applied()
    {
        Start();
        var t = W<UIText>("Txt");
        Assert.Equal("欢迎", t.text);
        Assert.Equal("font_sans", t.font!.name);
        t.SetText("得分 {0}", 12);
        Assert.Equal("得分 {0}", t.text);
        t.SetText("");
        Assert.Equal("得分 {0}", t.text);
        Assert.True(F.Res.Logged("<UIText> textID为空，请检查数据表！"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Images_take_their_sprite_by_name_at_once_or_through_a_queued_load(bool async)
    {
        Start();
        UIMod.ms_isASync = async;
        var img = W<UIImage>("Pic");
        img.SetSprite("star");
        if (async)
        {
            Assert.Null(img.sprite);
            Assert.True(F.Host.RunUntil(() => img.sprite is not null, 10));
        }
        Assert.Equal("star", img.sprite!.name);
        img.SetSprite("");
        Assert.Equal("star", img.sprite!.name);
    }

    [Fact]
    public void Grey_texts_scale_their_colour_and_return_to_it_and_grey_images_end_on_the_default_material()
    {
        Start();
        var t = W<UIText>("Txt");
        t._colorByGrayFactor = 0.5f;
        t.color = new Color(1f, 0.8f, 0.6f, 1f);
        t.isGray = true;
        t.isGray = true;
        Assert.Equal(new Color(0.5f, 0.4f, 0.3f, 1f), t.color);
        Assert.Equal("UI_Mat_SpriteGray", t.material.name);
        t.isGray = false;
        Assert.Equal(new Color(1f, 0.8f, 0.6f, 1f), t.color);
        Assert.Same(t.defaultMaterial, t.material);

        var img = W<UIImage>("Pic");
        img.isGray = true; img.isGray = true; img.isGray = false;
        Assert.Same(img.defaultMaterial, img.material);
    }

    [Fact]
    public void A_group_greys_its_widgets_once_per_change_and_collects_them_again_when_asked()
    {
        Start();
        var g = W<GroupGrayHelper>("Group");
        var txt = W<UIText>("Group/GTxt");
        var img = W<UIImage>("Group/GImg");
        g.SetGray(true);
        Assert.Equal(GroupGrayHelper.GrayTextColor, txt.color);
        Assert.Equal("UI_Mat_SpriteGray", img.material.name);
        img.material = null!;
        g.SetGray(true);                 // same flag: nothing done
        Assert.Same(img.defaultMaterial, img.material);
        g.ReGetComp();
        g.SetGray(true);                 // collected again: runs with the same flag
        Assert.Equal("UI_Mat_SpriteGray", img.material.name);
        g.SetGray(false);
        Assert.Equal(GroupGrayHelper.GrayTextColor, txt.color); // the colour collected was already grey
    }

    [Fact]
    public void A_countdown_shows_hours_minutes_seconds_at_once_follows_the_real_clock_and_reports_its_end_once()
    {
        Start();
        var timer = W<UITimer>("Timer");
        timer.SetTimer(3725f, false, "");
        Assert.Equal("01:02:05", timer.text);
        F.Host.Step(30); // half a second
        Assert.Equal("01:02:04", timer.text);
        TimerManager.Instance!.Step(3720f, 3720f); // the real clock jumps ahead
        F.Host.Step(12);
        Assert.Equal("00:00:04", timer.text);
        Assert.Empty(LogicRecorder.Events);
        F.Host.Step(60 * 5);
        var e = Assert.Single(LogicRecorder.Events);
        Assert.Equal(new[] { UIEVENT.UITIMER_TIMERUNOUT, 4 }, e.Ints);
        Assert.Equal(0, e.Objs[1]);
        Assert.False(timer.isOn);
        timer.SetTimeText(3725000f, null);
        Assert.Equal("01:02:05", timer.text);
    }

    [Fact]
    public void A_stamp_countdown_runs_over_its_duration_from_the_moment_it_is_set_and_ends_on_its_finish_text()
    {
        Start();
        double now = 1_700_000_000;
        UIStampTimer.ms_LocalSeconds = () => now;
        var st = W<UIStampTimer>("Stamp");
        // The end stamp is on the server's clock, 50 s behind this device: only the duration counts.
        st.SetTimer(1_699_999_950 + 90, 90, false, "", "时间到");
        Assert.Equal("00:01:30", st.text);
        now += 89.4;
        F.Host.Step();
        Assert.Equal("00:00:01", st.text);
        now += 1;
        F.Host.Step(3);
        Assert.Equal("时间到", st.text);
        var e = Assert.Single(LogicRecorder.Events);
        Assert.Equal(new[] { 39, 5 }, e.Ints);

        st.SetTimer(1_700_000_100, 10, true, "", "");
        Assert.Equal("00:00:00", st.text);
        now += 10;
        F.Host.Step();
        Assert.Equal("00:00:10", st.text);
        Assert.Equal(2, LogicRecorder.Events.Length);
    }

    [Fact]
    public void A_copy_text_follows_its_parent_ten_times_a_second_and_a_bar_takes_the_width_of_its_fill()
    {
        Start();
        var parent = W<UIText>("Txt");
        var copyGo = new GameObject("Copy", typeof(RectTransform));
        copyGo.SetActive(false);
        copyGo.transform.SetParent(parent.transform, false);
        copyGo.AddComponent<UIText>().fontIndex = "";
        copyGo.AddComponent<UITextCopy>();
        copyGo.SetActive(true);
        parent.SetBase("新的");
        F.Host.Step(3);
        Assert.NotEqual("新的", copyGo.GetComponent<UIText>()!.text);
        F.Host.Step(5);
        Assert.Equal("新的", copyGo.GetComponent<UIText>()!.text);

        var img = W<UIImage>("Pic");
        var bar = (RectTransform)new GameObject("Bar", typeof(RectTransform)).transform;
        bar.SetParent(img.transform, false);
        var load = img.gameObject.AddComponent<UISliderLoad>();
        load.rt1 = bar;
        img.fillAmount = 0.333f;
        F.Host.Step();
        Assert.Equal(new Vector2(33, 100), bar.rect.size);
    }
}
