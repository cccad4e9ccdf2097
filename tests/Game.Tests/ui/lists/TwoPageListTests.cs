using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.lists;

/// <summary>The two-page updateable list: pages in both directions, at most two held, requests by pulls.</summary>
public class TwoPageListTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    UIScrollView m_View = null!;
    UIUpdateableListView m_List = null!;
    readonly Dictionary<Transform, (int page, int entry)> m_Filled = new();
    readonly List<object[]> m_Requests = new();
    RectTransform Content => m_View.content!;
    Vector2 Centre => F.ScreenCentre(m_View.transform);

    void Build(bool bounds = true)
    {
        F.Window("Two");
        F.Start();
        var win = F.Open("Two");
        m_View = ListRig.View(win.transform, 400, 600);
        ListRig.Stack(Content, true, 0, new RectOffset());
        var template = ListRig.Template(win.transform, "Entry", 380, 50, Color.white).gameObject;
        Content.gameObject.SetActive(false);
        m_List = Content.gameObject.AddComponent<UIUpdateableListView>();
        m_List.Item = template;
        m_List.topEffect = PullListRig.Indicator(m_View.viewport!, EffectItemType.Top, 80);
        m_List.bottomEffect = PullListRig.Indicator(m_View.viewport!, EffectItemType.Bottom, 80);
        Content.gameObject.SetActive(true);
        LogicRecorder.OnCall = c =>
        {
            if (c.Func != "UIOnEvent" || c.Objs[1] is not object[] v) return;
            if (c.Ints[0] == UIEVENT.UILIST_PAGE_ONINIT_ITEM) m_Filled[(Transform)v[2]] = ((int)v[0], (int)v[1]);
            if (c.Ints[0] == UIEVENT.UILIST_PAGE_UPDATE) m_Requests.Add(v);
        };
        F.Host.Step(2);
        if (bounds)
        {
            m_List.ResetContentInViewList(8, true, false);
            F.Host.Step(2);
        }
    }

    /// <summary>The shown items from the top, as (page, entry).</summary>
    (int, int)[] Shown => Content.Cast<Transform>().Where(t => t.gameObject.activeSelf && m_Filled.ContainsKey(t)).Select(t => m_Filled[t]).ToArray();

    static (int, int)[] Page(int p, int n = 8) => Enumerable.Range(0, n).Select(i => (p, i)).ToArray();

    [Fact]
    public void A_third_page_pushes_the_page_at_the_other_end_back_into_the_pool()
    {
        Build();
        Assert.Equal(Page(0), Shown);
        for (int p = 1; p <= 4; p++) m_List.AddPage(8, p, true, false);
        Assert.Equal((3, 4), (m_List.GetHeadPageIndex(), m_List.GetTailPageIndex()));
        Assert.Equal(Page(3).Concat(Page(4)), Shown);
        m_List.AddPage(8, 5, true, false);
        Assert.Equal(Page(4).Concat(Page(5)), Shown);
        Assert.Equal(16, m_List.m_ShowList.Count);
        m_List.AddPage(8, 3, true, false);
        Assert.Equal(Page(3).Concat(Page(4)), Shown);
        Assert.Equal(new[] { 3, 4 }, m_List.mPageLst.Select(p => p.pageIndex));
        Assert.True(m_List.m_PoolList.All(t => !t.gameObject.activeSelf));
        // A page that does not join the held ones is logged and added all the same.
        m_List.AddPage(8, 9, true, false);
        Assert.True(F.Res.Logged("自动填充的页码=9 与之前列表的页码=[3,4]不匹配"));
        Assert.Equal(new[] { 4, 9 }, m_List.mPageLst.Select(p => p.pageIndex));
        // An empty page changes nothing and logs nothing.
        int logs = F.Res.Log.Count;
        m_List.AddPage(0, 2, true, false);
        Assert.Equal(logs, F.Res.Log.Count);
        Assert.Equal(new[] { 4, 9 }, m_List.mPageLst.Select(p => p.pageIndex));
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(0, -1)]
    public void Pulling_down_past_the_reach_line_asks_for_the_page_before_the_head(int head, int asked)
    {
        Build();
        for (int p = 1; p <= head + 1; p++) m_List.AddPage(8, p, true, false);
        Assert.Equal(head, m_List.GetHeadPageIndex());
        F.Host.Step(30);
        PullListRig.Hold(F.Host, Centre + new Vector2(0, 280), new Vector2(0, -400));
        F.Host.PointerUp();
        Assert.Single(m_Requests);
        Assert.Equal(new object[] { asked }, m_Requests[0]);
        F.Host.Step(30);
        Assert.Equal(SlideState.DragDown_Update, m_List.slideState);
        Assert.Equal(-80, Content.anchoredPosition.y, 1);
    }

    [Fact]
    public void Pulling_up_past_the_end_asks_for_the_page_after_the_tail_at_once_and_once_per_drag()
    {
        Build();
        m_List.AddPage(8, 1, true, false);
        F.Host.Step(30);
        PullListRig.Hold(F.Host, Centre - new Vector2(0, 280), new Vector2(0, 560), 8);
        Assert.Single(m_Requests);
        Assert.Equal(new object[] { 2 }, m_Requests[0]);
        F.Host.PointerMove(Centre + new Vector2(0, 200));
        F.Host.PointerMove(Centre + new Vector2(0, 290));
        F.Host.PointerUp();
        Assert.Single(m_Requests);
        m_List.AddPage(8, 2, true, true);
        Assert.Equal(Page(1).Concat(Page(2)), Shown);
        Assert.True(m_List.itemNoMore is null);
    }

    [Fact]
    public void Before_the_first_bounds_every_threshold_is_zero_so_any_pull_down_counts_as_reach()
    {
        Build(bounds: false);
        Assert.Equal((0f, 0f, 0f, 0f), (m_List.topTipPos, m_List.topReachPos, m_List.bottomTipPos, m_List.bottomReachPos));
        PullListRig.Hold(F.Host, Centre + new Vector2(0, 280), new Vector2(0, -30));
        Assert.True(m_List.draging);
        Assert.Equal(SlideState.DragDown_ReachHold, m_List.slideState);
        F.Host.PointerUp();
        Assert.Empty(m_Requests);                        // no page is held: nothing to ask for
        Assert.Equal(SlideState.DragDown_ReachHold, m_List.slideState);
    }

    [Fact]
    public void More_promised_with_a_content_that_does_not_fill_the_view_is_logged_and_shows_no_marker()
    {
        Build(bounds: false);
        var nm = ListRig.Rect("NoMore", Content, new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(380, 40), new Vector2(0.5f, 0.5f));
        m_List.itemNoMore = nm.gameObject;
        m_List.ResetContentInViewList(4, false, true);
        Assert.True(F.Res.Logged("小于视窗"));
        Assert.False(nm.gameObject.activeSelf);
        m_List.ResetContentInViewList(20, false, true);
        Assert.True(nm.gameObject.activeSelf);
        Assert.Equal("NoMore", Content.GetChild(Content.childCount - 1).name);
    }
}
