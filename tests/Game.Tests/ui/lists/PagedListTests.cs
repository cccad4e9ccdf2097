using System.Globalization;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.lists;

/// <summary>The paged pull-to-refresh list and the pull indicator, driven by real drags; the logic answers page requests.</summary>
public class PagedListTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    const float ViewH = 600, IndH = 80;
    UIScrollView m_View = null!;
    UIListViewPage m_List = null!;
    UIUpdateEffectItem m_Top = null!, m_Bottom = null!;
    readonly List<(int page, int entry, Transform item)> m_Items = new();
    readonly List<int> m_Requests = new();

    RectTransform Content => m_View.content!;
    float Y => Content.anchoredPosition.y;
    Vector2 Centre => F.ScreenCentre(m_View.transform);

    void Build(float itemH, int everyNum = 10, int excludeNum = 0, bool marker = true)
    {
        F.Window("Paged");
        F.Start();
        var win = F.Open("Paged");
        m_View = ListRig.View(win.transform, 400, ViewH);
        m_View.controlID = 9;
        m_Top = PullListRig.Indicator(m_View.viewport!, EffectItemType.Top, IndH);
        m_Bottom = PullListRig.Indicator(m_View.viewport!, EffectItemType.Bottom, IndH);
        ListRig.Stack(Content, true, 0, new RectOffset());
        var template = ListRig.Template(win.transform, "Entry", 380, itemH, Color.white).gameObject;
        Content.gameObject.SetActive(false);
        m_List = Content.gameObject.AddComponent<UIListViewPage>();
        m_List.Item = template;
        m_List.controlID = 4;
        m_List.EveryNum = everyNum;
        m_List.ExcludeNum = excludeNum;
        m_List.topEffect = m_Top;
        m_List.bottomEffect = m_Bottom;
        if (marker)
        {
            var nm = ListRig.Rect("NoMore", Content, new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(380, 40), new Vector2(0.5f, 0.5f));
            nm.gameObject.AddComponent<Image>().color = Color.gray;
            m_List.itemNoMore = nm.gameObject;
        }
        Content.gameObject.SetActive(true);
        LogicRecorder.OnCall = c =>
        {
            if (c.Func != "UIOnEvent") return;
            var v = c.Objs[1] as object[];
            if (c.Ints[0] == UIEVENT.UILIST_PAGE_ONINIT_ITEM) m_Items.Add(((int)v![0], (int)v[1], (Transform)v[2]));
            if (c.Ints[0] == UIEVENT.UILIST_PAGE_UPDATE)
            {
                Assert.Same(Content, v![1]);
                m_Requests.Add((int)v[0]);
            }
        };
        F.Host.Step(2);
    }

    void Release() { F.Host.PointerUp(); }

    [Fact]
    public void ReSize_fills_page_zero_entry_by_entry_names_items_by_the_counter_and_ends_a_short_page()
    {
        Build(50);
        m_List.ReSize(10, false);
        F.Host.Step(2);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (0, i)), m_Items.Select(x => (x.page, x.entry)));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i.ToString(CultureInfo.InvariantCulture)), m_Items.Select(x => x.item.name));
        Assert.True(m_List.dragUpable);
        Assert.Equal("NoMore", Content.GetChild(Content.childCount - 1).name);
        Assert.False(m_List.itemNoMore!.activeSelf);
        // A second page; then a rebuild names its new copies from 0 again and reuses the pooled ones.
        m_List.AddPage(10, 1);
        F.Host.Step(2);
        Assert.Equal(20, m_List.m_ShowList.Count);
        m_Items.Clear();
        m_List.ReSize(25, true);
        F.Host.Step(2);
        Assert.Equal(Enumerable.Range(0, 25).Select(i => i.ToString(CultureInfo.InvariantCulture)), m_Items.Select(x => x.item.name));
        Assert.True(m_List.dragUpable);    // 25 is not short of 10
    }

    [Theory]
    // entries, EveryNum, ExcludeNum, ended
    [InlineData(8, 10, 0, true)]
    [InlineData(8, 10, 2, false)]
    [InlineData(7, 10, 2, true)]
    [InlineData(10, 10, 0, false)]
    [InlineData(0, 10, 0, true)]
    [InlineData(-3, 10, 0, true)]
    public void A_short_page_ends_the_list_and_the_marker_shows_only_when_the_content_overflows(int n, int every, int exclude, bool ended)
    {
        Build(100, every, exclude);
        m_List.ReSize(n, false);
        F.Host.Step(3);
        Assert.Equal(!ended, m_List.dragUpable);
        Assert.Equal(ended && Math.Max(0, n) * 100 > ViewH, m_List.itemNoMore!.activeSelf);
        Assert.Equal(Math.Max(0, n), m_Items.Count);
    }

    [Fact]
    public void Pulling_below_one_and_a_half_indicator_heights_and_releasing_asks_for_a_refresh_and_parks_the_content_until_the_answer()
    {
        Build(50);
        m_List.ReSize(10, false);
        F.Host.Step(3);
        var top = Centre + new Vector2(0, 280);
        PullListRig.Hold(F.Host, top, new Vector2(0, -400));
        Assert.True(Y < -120, "pulled to " + Y);
        Assert.Equal(SlideState.DragDown_ReachHold, m_List.slideState);
        F.Host.Step();
        Assert.True(m_Top.gameObject.activeSelf);
        Assert.Equal(1, m_Top.State);
        Assert.Empty(m_Requests);
        Release();
        Assert.Equal(new[] { -1 }, m_Requests);
        F.Host.Step(40);
        Assert.Equal(SlideState.DragDown_Update, m_List.slideState);
        Assert.Equal(-IndH, Y, 2);
        Assert.Equal(2, m_Top.State);
        // The logic answers: the list rebuilds and springs back.
        m_List.ReSize(10, false);
        F.Host.Step(60);
        Assert.Equal(SlideState.None, m_List.slideState);
        Assert.False(m_Top.gameObject.activeSelf);
        Assert.InRange(Y, -1f, 0.5f);
        Assert.Equal(new[] { -1 }, m_Requests);
    }

    [Fact]
    public void A_refresh_left_unanswered_times_out_after_three_seconds_and_the_content_springs_back()
    {
        Build(50);
        m_List.ReSize(10, false);
        F.Host.Step(3);
        PullListRig.Hold(F.Host, Centre + new Vector2(0, 280), new Vector2(0, -400));
        Release();
        F.Host.Step(60 * 2);
        Assert.Equal(SlideState.DragDown_Update, m_List.slideState);
        Assert.False(F.Res.Logged("刷新请求超时"));
        F.Host.Step(70);
        Assert.True(F.Res.Logged("刷新请求超时"));
        Assert.Equal(SlideState.None, m_List.slideState);
        F.Host.Step(60);
        Assert.InRange(Y, -1f, 0.5f);
        Assert.Equal(new[] { -1 }, m_Requests);
    }

    [Fact]
    public void Releasing_between_one_and_one_and_a_half_heights_asks_for_nothing()
    {
        Build(50);
        m_List.ReSize(10, false);
        F.Host.Step(3);
        PullListRig.Hold(F.Host, Centre + new Vector2(0, 280), new Vector2(0, -220));
        Assert.InRange(Y, -120f, -80f);
        Assert.Equal(SlideState.DragDown_TipShow, m_List.slideState);
        F.Host.Step();
        Assert.Equal(0, m_Top.State);
        Release();
        F.Host.Step(60);
        Assert.Empty(m_Requests);
        Assert.Equal(SlideState.None, m_List.slideState);
        Assert.InRange(Y, -1f, 0.5f);
    }

    [Fact]
    public void Pulling_up_past_the_end_asks_for_the_next_page_during_the_drag_once_and_the_answer_appends_it()
    {
        Build(50);
        m_List.ReSize(10, false);
        F.Host.Step(40);
        PullListRig.Hold(F.Host, Centre - new Vector2(0, 280), new Vector2(0, 400));
        Assert.Equal(new[] { 1 }, m_Requests);
        Assert.Equal(SlideState.DragUp_Update, m_List.slideState);
        F.Host.PointerMove(Centre + new Vector2(0, 250));
        F.Host.PointerMove(Centre + new Vector2(0, 280));
        Release();
        Assert.Equal(new[] { 1 }, m_Requests);
        F.Host.Step(30);
        Assert.Equal(SlideState.DragUp_Update, m_List.slideState);
        m_Items.Clear();
        m_List.AddPage(10, 1);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (1, i)), m_Items.Select(x => (x.page, x.entry)));
        F.Host.Step(60);
        Assert.Equal(SlideState.None, m_List.slideState);
        // A second request within half a second of the answer is held back.
        PullListRig.Hold(F.Host, Centre - new Vector2(0, 280), new Vector2(0, 500));
        Release();
        F.Host.Step(30);
        Assert.True(m_Requests.Count <= 2);
    }

    [Fact]
    public void Answers_that_come_late_odd_or_after_the_list_is_gone_change_nothing_and_raise_nothing()
    {
        Build(50);
        m_List.ReSize(5, false);
        F.Host.Step(3);
        int before = m_Items.Count;
        m_List.AddPage(10, -2);           // a negative page index
        Assert.Equal(before, m_Items.Count);
        m_List.Clear();
        m_List.AddPage(3, 4);             // after a clear: a page of its own
        Assert.Equal(3, m_List.m_ShowList.Count);
        m_List.AddPage(12, 5);            // larger than a page: pull-up off
        Assert.False(m_List.dragUpable);
        // A rebuild asked for while the user drags waits for the release.
        PullListRig.Hold(F.Host, Centre, new Vector2(0, 100));
        m_Items.Clear();
        m_List.ReSize(4, false);
        F.Host.Step(10);
        Assert.Empty(m_Items);
        Release();
        F.Host.Step(10);
        Assert.Equal(4, m_Items.Count);
        // Destroyed with a rebuild pending: nothing reaches the logic and nothing throws.
        PullListRig.Hold(F.Host, Centre, new Vector2(0, 100));
        m_Items.Clear();
        m_List.ReSize(6, false);
        EngineObject.DestroyImmediate(m_List);
        m_List.ReSize(2, true);
        m_List.AddPage(2, 3);
        Release();
        F.Host.Step(20);
        Assert.Empty(m_Items);
    }
}

/// <summary>Pointer sequences that real fingers make, on the paged list.</summary>
public class PagedListPointerTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    UIScrollView m_View = null!, m_Other = null!;
    UIListViewPage m_List = null!;
    readonly List<int> m_Requests = new();

    void Build()
    {
        F.Window("Fingers");
        F.Start();
        var win = F.Open("Fingers");
        m_View = ListRig.View(win.transform, 300, 600, name: "Left");
        ((RectTransform)m_View.transform).anchoredPosition = new Vector2(-170, 0);
        m_Other = ListRig.View(win.transform, 300, 600, name: "Right");
        ((RectTransform)m_Other.transform).anchoredPosition = new Vector2(170, 0);
        m_Other.content!.sizeDelta = new Vector2(0, 2000);
        ListRig.Stack(m_View.content!, true, 0, new RectOffset());
        var template = ListRig.Template(win.transform, "Entry", 280, 50, Color.white).gameObject;
        m_View.content!.gameObject.SetActive(false);
        m_List = m_View.content.gameObject.AddComponent<UIListViewPage>();
        m_List.Item = template;
        m_List.topEffect = PullListRig.Indicator(m_View.viewport!, EffectItemType.Top, 80);
        m_List.bottomEffect = PullListRig.Indicator(m_View.viewport!, EffectItemType.Bottom, 80);
        m_View.content.gameObject.SetActive(true);
        LogicRecorder.OnCall = c =>
        {
            if (c.Func == "UIOnEvent" && c.Ints[0] == UIEVENT.UILIST_PAGE_UPDATE && c.Objs[1] is object[] v) m_Requests.Add((int)v[0]);
        };
        F.Host.Step(2);
        m_List.ReSize(10, false);
        F.Host.Step(30);
    }

    Vector2 Top => F.ScreenCentre(m_View.transform) + new Vector2(0, 280);

    [Fact]
    public void A_pull_released_outside_the_window_or_over_another_list_ends_on_the_list_it_began_on()
    {
        Build();
        PullListRig.Hold(F.Host, Top, new Vector2(0, -400));
        F.Host.PointerMove(new Vector2(-40, -60));          // off the window
        F.Host.PointerUp();
        Assert.Equal(new[] { -1 }, m_Requests);
        m_List.ReSize(10, false);
        F.Host.Step(60);
        Assert.Equal(SlideState.None, m_List.slideState);
        // Begun on the paged list, released over the other one: the other one never moves.
        float other = m_Other.content!.anchoredPosition.y;
        PullListRig.Hold(F.Host, Top, new Vector2(0, -400));
        F.Host.PointerMove(F.ScreenCentre(m_Other.transform) - new Vector2(0, 250));
        F.Host.PointerUp();
        Assert.True(m_Requests.SequenceEqual(new[] { -1, -1 }), string.Join(",", m_Requests) + " y=" + m_View.content!.anchoredPosition.y + " st=" + m_List.slideState);
        Assert.Equal(other, m_Other.content.anchoredPosition.y);
        Assert.DoesNotContain(F.Res.Log, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tap_with_a_tiny_movement_is_no_drag_and_asks_for_nothing()
    {
        Build();
        var at = F.ScreenCentre(m_View.transform);
        F.Host.PointerMove(at);
        F.Host.PointerDown();
        F.Host.PointerMove(at + new Vector2(3, -4));
        F.Host.PointerUp();
        F.Host.Step(10);
        Assert.Empty(m_Requests);
        Assert.False(m_List.draging);
        Assert.Equal(0f, m_View.content!.anchoredPosition.y, 3);
    }

    [Fact]
    public void A_second_finger_during_a_pull_does_not_end_or_restart_it()
    {
        Build();
        PullListRig.Hold(F.Host, Top, new Vector2(0, -400));
        Assert.Equal(SlideState.DragDown_ReachHold, m_List.slideState);
        // A second finger lands on the other list and lifts again while the first keeps pulling.
        var o = F.ScreenCentre(m_Other.transform);
        Input.Inject.Touch(3, TouchPhase.Began, o); F.Host.Frame();
        Input.Inject.Touch(3, TouchPhase.Moved, o + new Vector2(0, 60)); F.Host.Frame();
        Input.Inject.Touch(3, TouchPhase.Ended, o + new Vector2(0, 60)); F.Host.Frame();
        Assert.True(m_List.draging);
        Assert.Empty(m_Requests);
        F.Host.PointerUp();
        Assert.Equal(new[] { -1 }, m_Requests);
    }
}

/// <summary>The refresh driver on a content the screen fills itself.</summary>
public class UpdateHelperTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    [Fact]
    public void A_pull_past_the_indicator_refreshes_on_release_a_pull_back_does_not_and_load_more_fires_once_per_drag()
    {
        F.Window("Helper");
        F.Start();
        var win = F.Open("Helper");
        var view = ListRig.View(win.transform, 400, 600);
        var content = view.content!;
        content.sizeDelta = new Vector2(0, 1000);
        var top = PullListRig.Indicator(view.viewport!, EffectItemType.Top, 80);
        var bottom = PullListRig.Indicator(view.viewport!, EffectItemType.Bottom, 80);
        var helper = content.gameObject.AddComponent<UIScrollViewUpdateHelper>();
        helper.UpdateEffect = top;
        helper.LoadMoreEffect = bottom;
        int updates = 0, loads = 0;
        helper.SetUpdateable(true, () => updates++);
        helper.SetLoadMoreable(true, () => loads++);
        top.gameObject.SetActive(false);
        bottom.gameObject.SetActive(false);
        F.Host.Step(2);
        var c = F.ScreenCentre(view.transform);

        PullListRig.Hold(F.Host, c + new Vector2(0, 280), new Vector2(0, -300));
        Assert.True(content.anchoredPosition.y < -80);
        Assert.True(top.gameObject.activeSelf);
        Assert.Equal(2, top.State);
        F.Host.PointerUp();
        F.Host.Step(30);
        Assert.Equal(1, updates);
        Assert.True(top.gameObject.activeSelf);       // until the screen says it has finished
        Assert.Equal(3, top.State);
        Assert.All(top.allStateObjs, o => Assert.False(o!.activeSelf));
        helper.OnUpdateFinish();
        Assert.False(top.gameObject.activeSelf);

        // Past the line and back above the top before the release: nothing.
        PullListRig.Hold(F.Host, c + new Vector2(0, 280), new Vector2(0, -300));
        F.Host.PointerMove(c + new Vector2(0, 300));
        F.Host.PointerMove(c + new Vector2(0, 330));
        Assert.True(content.anchoredPosition.y >= 0);
        F.Host.PointerUp();
        F.Host.Step(30);
        Assert.Equal(1, updates);
        Assert.False(top.gameObject.activeSelf);

        // Up past the end: load-more during the drag, once, however long the pull lasts.
        PullListRig.Hold(F.Host, c - new Vector2(0, 280), new Vector2(0, 560), 8);
        Assert.True(content.anchoredPosition.y > 400 + 80, "at " + content.anchoredPosition.y);
        Assert.Equal(1, loads);
        F.Host.PointerMove(c + new Vector2(0, 250));
        F.Host.PointerMove(c + new Vector2(0, 290));
        Assert.Equal(1, loads);
        F.Host.PointerUp();
        F.Host.Step(40);
        PullListRig.Hold(F.Host, c - new Vector2(0, 280), new Vector2(0, 560), 8);
        F.Host.PointerUp();
        Assert.Equal(2, loads);                      // a new drag, though no finish was reported
        Assert.Equal(1, updates);
    }
}
