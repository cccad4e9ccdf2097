using Newtonsoft.Json.Linq;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui;

/// <summary>Toggles, the tab strip, sliders, the scroll bar, the scroll slider and the progress bar in a window, driven by touches.</summary>
public class ValueWidgetTests : IDisposable
{
    readonly UIFixture F = new();
    UISystem m_Win = null!;

    public void Dispose() => F.Dispose();

    static JObject R(string path, string comp) => new() { ["ref"] = path, ["component"] = comp };
    static JObject Win => R("", "UISystem");

    static JObject With(JObject node, params JObject[] children)
    {
        foreach (var c in children) ((JArray)node["children"]!).Add(c);
        return node;
    }

    void Start(float contentHeight = 900)
    {
        F.Window("Values", fill: root =>
        {
            var kids = (JArray)root["children"]!;
            kids.Add(With(UIFixture.Child("Tog1", -200, 500, 200, 80, UIFixture.Comp("Image"), UIFixture.Comp("UIToggle", new JObject
                { ["controlID"] = 21, ["value"] = 5, ["child"] = R("Tog1/On", "Transform"), ["exclude"] = R("Tog1/Off", "Transform") })),
                UIFixture.Child("On", 0, 0, 10, 10), UIFixture.Child("Off", 0, 0, 10, 10)));
            kids.Add(With(UIFixture.Child("RedTog", 0, 600, 100, 60, UIFixture.Comp("Image"), UIFixture.Comp("UIToggle", new JObject
                { ["controlID"] = 23, ["redName"] = "bag", ["red"] = R("RedTog/Dot", "Transform") })),
                UIFixture.Child("Dot", 40, 20, 20, 20, UIFixture.Comp("UIImage"))));
            kids.Add(UIFixture.Child("Tog2", 200, 500, 200, 80, UIFixture.Comp("Image"), UIFixture.Comp("UIToggle", new JObject { ["controlID"] = 22, ["value"] = 6, ["m_ChnageEvenet"] = true })));
            kids.Add(With(UIFixture.Child("Strip", 0, 350, 600, 80, UIFixture.Comp("ToggleGroup"), UIFixture.Comp("UITab", new JObject { ["template"] = R("Strip/Tab", "Transform") })),
                UIFixture.Child("Tab", 0, 0, 100, 80, UIFixture.Comp("Image"), UIFixture.Comp("UIToggle", new JObject { ["controlID"] = 30 }))));
            kids.Add(With(UIFixture.Child("Slider", 0, 200, 400, 40, UIFixture.Comp("Image"), UIFixture.Comp("UISlider", new JObject
                { ["uiMod"] = Win, ["controlID"] = 40, ["handleRect"] = R("Slider/Area/Handle", "RectTransform") })),
                With(UIFixture.Child("Area", 0, 0, 400, 40), UIFixture.Child("Handle", 0, 0, 20, 40, UIFixture.Comp("Image")))));
            kids.Add(With(UIFixture.Child("Bar", 0, 100, 400, 40, UIFixture.Comp("Image"), UIFixture.Comp("UIScrollbar", new JObject
                { ["uiMod"] = Win, ["controlID"] = 50, ["size"] = 0.25, ["handleRect"] = R("Bar/Area/Handle", "RectTransform") })),
                With(UIFixture.Child("Area", 0, 0, 400, 40), UIFixture.Child("Handle", 0, 0, 20, 40, UIFixture.Comp("Image")))));
            kids.Add(With(UIFixture.Child("Prog", 0, 0, 400, 40, UIFixture.Comp("UIProgress", new JObject { ["progress"] = R("Prog/Img", "Image"), ["mode"] = "ExpandHorizon" })),
                UIFixture.Child("Img", 0, 0, 300, 40, UIFixture.Comp("Image", new JObject { ["type"] = "Filled" }))));
            kids.Add(With(UIFixture.Child("Scroll", -150, -300, 300, 300, UIFixture.Comp("Image"), UIFixture.Comp("ScrollRect", new JObject
                { ["content"] = R("Scroll/View/Content", "RectTransform"), ["viewport"] = R("Scroll/View", "RectTransform"), ["horizontal"] = false, ["vertical"] = true })),
                With(UIFixture.Child("View", 0, 0, 300, 300), UIFixture.Child("Content", 0, 0, 300, contentHeight))));
            kids.Add(With(UIFixture.Child("SSlider", 200, -300, 40, 300, UIFixture.Comp("Image"), UIFixture.Comp("UIScrollSlider", new JObject
                { ["uiMod"] = Win, ["controlID"] = 60, ["direction"] = "BottomToTop", ["scrollRect"] = R("Scroll", "ScrollRect"), ["handleRect"] = R("SSlider/Area/Handle", "RectTransform") })),
                With(UIFixture.Child("Area", 0, 0, 40, 300), UIFixture.Child("Handle", 0, 0, 40, 20, UIFixture.Comp("Image")))));
        });
        F.Start();
        m_Win = F.Open("Values");
        F.Host.Step();
        LogicRecorder.Calls.Clear();
    }

    T W<T>(string path) where T : Component => m_Win.transform.Find(path)!.GetComponent<T>()!;
    Vector2 At(string path) => F.ScreenCentre(m_Win.transform.Find(path)!);
    static string Show(object? v) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        float f => f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        List<object?> l => "[" + string.Join(",", l.Select(Show)) + "]",
        _ => v.ToString()!,
    };
    static string[] Ev => LogicRecorder.Events.Select(e => e.Ints[0] + ":" + e.Ints[1] + ":" + Show(e.Objs[1])).ToArray();

    [Fact]
    public void Toggle_clicks_report_the_change_first_then_the_click_or_the_click_with_its_state()
    {
        Start();
        F.Tap(At("Tog1"));
        Assert.Equal(new[] { "21:21:true", "22:21:5" }, Ev);
        Assert.True(m_Win.transform.Find("Tog1/On")!.gameObject.activeSelf);
        Assert.False(m_Win.transform.Find("Tog1/Off")!.gameObject.activeSelf);
        LogicRecorder.Calls.Clear();
        F.Tap(At("Tog2"));
        F.Tap(At("Tog2"));
        Assert.Equal(new[] { "21:22:true", "24:22:[6,true]", "21:22:false", "24:22:[6,false]" }, Ev);
        LogicRecorder.Calls.Clear();
        // The same state set twice reports once; a state set without notice is not reported.
        W<UIToggle>("Tog1").isOn = false;
        W<UIToggle>("Tog1").SetIsOnWithoutNotify(true);
        W<UIToggle>("Tog1").isOn = false;
        Assert.Equal(new[] { "21:21:false" }, Ev);
    }

    [Fact]
    public void A_toggle_red_dot_follows_the_tree_on_broadcasts_and_when_enabled()
    {
        Start();
        var dot = m_Win.transform.Find("RedTog/Dot")!.gameObject;
        UIMod.RegRedPoint("bag", "bag_new");
        UIMod.SetRedPoint("bag_new", true);
        Assert.True(dot.activeSelf);
        var t = W<UIToggle>("RedTog");
        t.enabled = false;
        UIMod.SetRedPoint("bag_new", false);
        Assert.False(dot.activeSelf);
        dot.SetActive(true);
        t.enabled = true;                                // enabling asks the tree again
        Assert.False(dot.activeSelf);
    }

    [Fact]
    public void The_tab_strip_builds_its_tabs_from_the_count_and_switches_between_them()
    {
        Start();
        var tab = W<UITab>("Strip");
        var calls = new List<string>();
        tab.SetItemCountFunc(() => 4);
        tab.SetUpdateItemFunc((i, rt, on) => calls.Add(i + ":" + on));
        tab.ReInitTab(2);
        Assert.Equal(new[] { "0:False", "1:False", "2:True", "3:False" }, calls);
        Assert.Equal(5, tab.transform.childCount);
        Assert.False(tab.transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal(new[] { false, false, true, false }, tab._toggleList.Select(t => t.isOn));
        calls.Clear();
        foreach (var i in new[] { 2, -1, 4 }) tab.SwitchToggle(i);
        Assert.Empty(calls);
        tab.SwitchToggle(0);
        Assert.Equal(new[] { "0:True", "2:False" }, calls);
        Assert.Equal(new[] { true, false, false, false }, tab._toggleList.Select(t => t.isOn));
        // A rebuild replaces the tabs; a count function that throws or answers below zero builds none.
        tab.ReInitTab(0);
        Assert.Equal(5, tab.transform.childCount);
        tab.SetItemCountFunc(() => throw new InvalidOperationException("logic fault"));
        tab.ReInitTab(0);
        Assert.Equal(1, tab.transform.childCount);
        tab.SetItemCountFunc(() => -3);
        tab.ReInitTab(1);
        Assert.Equal(1, tab.transform.childCount);
        Assert.Empty(tab._toggleList);
        Assert.True(F.Res.Logged("<UITab> 标签数量回调出错"));
    }

    [Fact]
    public void A_slider_reports_press_drag_steps_and_release_and_a_scroll_bar_its_values()
    {
        Start();
        var s = At("Slider");
        F.Host.Drag(s - new Vector2(150, 0), s + new Vector2(150, 0), steps: 3);
        var ev = Ev;
        Assert.Equal("34:40:0", ev[0]);
        Assert.Equal("34:40:1", ev[^1]);
        Assert.All(ev[1..^1], e => Assert.Equal("31:40:1", e));
        Assert.InRange(ev.Length, 4, 8);
        Assert.InRange(W<UISlider>("Slider").value, 0.85f, 1f);
        LogicRecorder.Calls.Clear();
        W<UIScrollbar>("Bar").value = 0.5f;
        W<UIScrollbar>("Bar").value = 0.5f;
        W<UIScrollbar>("Bar").value = 3f;
        Assert.Equal(new[] { "71:50:0.5", "71:50:1" }, Ev);
        LogicRecorder.Calls.Clear();
        F.Tap(At("Bar/Area/Handle"));
        Assert.Equal(new[] { "72:50:0", "72:50:1" }, Ev);
    }

    [Fact]
    public void A_scroll_slider_follows_its_scroll_view_and_scrolls_it_when_dragged()
    {
        Start();
        var ss = W<UIScrollSlider>("SSlider");
        var sr = W<ScrollRect>("Scroll");
        Assert.True(ss.handleRect!.gameObject.activeSelf);
        Assert.Equal(sr.verticalNormalizedPosition, ss.value, 3);
        sr.verticalNormalizedPosition = 0.25f;
        F.Host.Step(2);
        Assert.Equal(0.25f, ss.value, 2);
        LogicRecorder.Calls.Clear();
        var at = At("SSlider");
        F.Host.Drag(at, at + new Vector2(0, 140), steps: 2);
        Assert.Equal("34:60:0", Ev[0]);
        Assert.Contains("31:60:1", Ev);
        F.Host.Step(2);
        Assert.InRange(ss.value, 0.9f, 1f);
        Assert.Equal(ss.value, sr.verticalNormalizedPosition, 2);
    }

    [Fact]
    public void A_scroll_slider_over_content_shorter_than_its_view_hides_its_handle()
    {
        Start(contentHeight: 100);
        Assert.False(W<UIScrollSlider>("SSlider").handleRect!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("ExpandHorizon", 1.5f, 300f, 40f, 1f, 1f)]
    [InlineData("ExpandHorizon", 0.25f, 75f, 40f, 1f, 1f)]
    [InlineData("Expandvertical", 0.5f, 300f, 20f, 1f, 1f)]
    [InlineData("Scale", 0.4f, 300f, 40f, 0.4f, 1f)]
    [InlineData("Fill", 0.3f, 300f, 40f, 1f, 0.3f)]
    [InlineData("ExpandHorizon", float.NaN, 0f, 40f, 1f, 1f)]
    [InlineData("Fill", -2f, 300f, 40f, 1f, 0f)]
    public void The_progress_bar_sizes_scales_or_fills_its_image_from_the_first_recorded_size(string mode, float v, float w, float h, float sx, float fill)
    {
        Start();
        var p = W<UIProgress>("Prog");
        p.mode = Enum.Parse<ProgressMode>(mode);
        p.SetValue(0.8f);
        p.SetValue(v);
        var img = p.progress!;
        Assert.Equal(w, img.rectTransform.rect.width, 2);
        Assert.Equal(h, img.rectTransform.rect.height, 2);
        Assert.Equal(sx, img.rectTransform.localScale.x, 3);
        Assert.Equal(fill, img.fillAmount, 3);
    }
}
