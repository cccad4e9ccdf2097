using Game.Tests.core;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.lists;

/// <summary>The hall's list tabs on the real package: a pager whose vertical lists hand sideways drags to it, filled and answered by the sample logic.</summary>
public class HallListTabsTests : IDisposable
{
    readonly CoreFixture m_F = new(realPackage: true, width: 540, height: 960);
    public void Dispose() => m_F.Dispose();

    static Type Tabs => ModuleRuntime.FindType(ModuleRuntime.FindModule("Hall")!, "Hall.HallListTabs")!;
    static List<string> Log => (List<string>)Tabs.GetField("Log")!.GetValue(null)!;
    static int Static(string name) => (int)Tabs.GetField(name)!.GetValue(null)!;

    static Transform Win(string path) => UIManager.instance!._UIListByName["HallListTabs"].m_System!.transform.Find(path)!;
    const string Pages = "Pager/Viewport/Content/";

    bool Step(int n) { m_F.Host.Step(n); return true; }

    void OpenTabs()
    {
        var boot = m_F.StartFirstScene();
        Assert.True(m_F.RunToDoInit(boot));
        m_F.Host.Step(2);
        var ui = UIManager.instance!;
        HallWindowsTests.Click(m_F.Host.Click, Step, GameObject.Find("HallScreen")!.transform.Find("Lists")!);
        Assert.True(m_F.Host.RunUntil(() => ui.IsUIOpen("HallLists"), 20), m_F.AllLog);
        m_F.Host.Step(3);
        HallWindowsTests.Click(m_F.Host.Click, Step, UIManager.instance!._UIListByName["HallLists"].m_System!.transform.Find("Tabs")!);
        Assert.True(m_F.Host.RunUntil(() => ui.IsUIOpen("HallListTabs"), 20), m_F.AllLog);
        m_F.Host.Step(3);
    }

    float LastPull;
    PageMgr Pager => Win("Pager").GetComponent<PageMgr>()!;

    void Swipe(Transform over, float dx)
    {
        var at = HallWindowsTests.Centre(over);
        m_F.Host.PointerMove(at);
        m_F.Host.PointerDown();
        for (int i = 1; i <= 3; i++) m_F.Host.PointerMove(at + new Vector2(dx * i / 3, 2 * i));
        m_F.Host.PointerUp();
        m_F.Host.Step(40);
    }

    /// <summary>A vertical pull by <paramref name="dy"/> screen pixels over <paramref name="over"/>, held for a few frames, then released.</summary>
    void Pull(Transform over, float dy, int hold = 3)
    {
        var at = HallWindowsTests.Centre(over) - new Vector2(0, dy / 2);
        m_F.Host.PointerMove(at);
        m_F.Host.PointerDown();
        for (int i = 1; i <= 6; i++) m_F.Host.PointerMove(at + new Vector2(0, dy * i / 6));
        LastPull = ((RectTransform)over.GetComponent<ScrollRect>()!.content!).anchoredPosition.y;
        m_F.Host.Step(hold);
        m_F.Host.PointerUp();
    }

    [Fact]
    public void The_feed_shows_its_entries_and_a_sideways_swipe_on_a_list_turns_the_pager_page()
    {
        OpenTabs();
        Assert.Equal(5, Pager.pageLst.Count);
        var feed = Win(Pages + "FeedSlot/Feed").GetComponent<DyncScrollView>()!;
        Assert.Equal(5000, feed.dataCount);
        var shown = feed.managedItems.Select((r, i) => (r, i)).Where(x => x.r.item is not null).ToArray();
        Assert.NotEmpty(shown);
        Assert.Equal(0, shown[0].i);
        foreach (var (r, i) in shown)
        {
            Assert.Equal("Feed " + i + " · " + (90 + i * 53 % 7 * 30), r.item!.Find("Label")!.GetComponent<UIText>()!.text);
            Assert.Equal(new Vector3(r.rect.x, r.rect.y, 0), r.item.localPosition);
        }
        // A vertical fling scrolls the feed; the pager stays.
        Pull(Win(Pages + "FeedSlot/Feed"), 300, 0);
        m_F.Host.Step(40);
        Assert.True(feed.content!.anchoredPosition.y > 100);
        Assert.Equal(0f, Win("Pager").GetComponent<UIScrollView>()!.horizontalNormalizedPosition, 3);
        // Sideways: handed to the pager, which turns to the next page and says so.
        Swipe(Win(Pages + "FeedSlot/Feed"), -200);
        Assert.Equal(1, Static("PagerPage"));
        Assert.Equal(0.25f, Win("Pager").GetComponent<UIScrollView>()!.horizontalNormalizedPosition, 3);
        // A tab jumps straight to its page.
        HallWindowsTests.Click(m_F.Host.Click, Step, Win("Tab4"));
        Assert.True(m_F.Host.RunUntil(() => Static("PagerPage") == 4, 120));
        Assert.DoesNotContain(m_F.EngineLog, e => e.type == LogType.Exception);
    }

    [Fact]
    public void The_paged_list_refreshes_loads_pages_times_out_and_ends_on_an_empty_page()
    {
        OpenTabs();
        HallWindowsTests.Click(m_F.Host.Click, Step, Win("Tab1"));
        m_F.Host.Step(30);
        var list = Win(Pages + "PagedSlot/Paged/Viewport/Content").GetComponent<UIListViewPage>()!;
        Assert.Equal(10, list.m_ShowList.Count);
        Assert.Equal("Page 0 · 3", list.m_ShowList[3].Find("Label")!.GetComponent<UIText>()!.text);
        var page = Win(Pages + "PagedSlot/Paged");
        // Pull down: the refresh is asked for and answered after the delay.
        Pull(page, -500);
        Assert.Contains("paged -1", Log);
        Assert.Equal(SlideState.DragDown_Update, list.slideState);
        m_F.Host.Step(60);
        Assert.Contains("paged answer -1", Log);
        m_F.Host.Step(30);
        Assert.Equal(SlideState.None, list.slideState);
        // Pages 1 and 2 come; the first ask for page 3 is never answered and times out; the second comes back
        // empty and ends the list.
        foreach (var (p, ask) in new[] { (1, 1), (2, 1), (3, 1), (3, 2) })
        {
            var sv = page.GetComponent<UIScrollView>()!;
            sv.verticalNormalizedPosition = 0;
            m_F.Host.Step(2);
            Pull(page, 500);
            Assert.True(m_F.Host.RunUntil(() => Log.Count(l => l == "paged " + p) == ask, 60), "page " + p + " not asked: " + string.Join(",", Log));
            m_F.Host.Step(p == 3 && ask == 1 ? 200 : 70);
        }
        Assert.Contains("paged answer 2", Log);
        Assert.Single(Log, "paged answer 3");
        Assert.Contains(m_F.EngineLog, e => e.text.Contains("刷新请求超时"));
        Assert.False(list.dragUpable);
        Assert.True(list.itemNoMore!.activeSelf);
        Assert.Equal(30, list.m_ShowList.Count);
    }

    [Fact]
    public void The_recycling_list_fails_first_retries_from_its_overlay_and_the_two_page_list_pages_both_ways()
    {
        OpenTabs();
        HallWindowsTests.Click(m_F.Host.Click, Step, Win("Tab3"));
        m_F.Host.Step(60);
        var rec = Win(Pages + "RecyclingSlot/Recycling").GetComponent<UIUpdateableScrollingList>()!;
        Assert.True(Win(Pages + "RecyclingSlot/Recycling/Failed").gameObject.activeSelf);
        HallWindowsTests.Click(m_F.Host.Click, Step, Win(Pages + "RecyclingSlot/Recycling/Failed/Retry"));
        Assert.Contains("recycling retry", Log);
        m_F.Host.Step(60);
        Assert.False(Win(Pages + "RecyclingSlot/Recycling/Failed").gameObject.activeSelf);
        Assert.Equal(39, rec.maxContentIndex);
        Assert.Equal("Box 0", rec.GetHeadItem()!.item.Find("Label")!.GetComponent<UIText>()!.text);

        HallWindowsTests.Click(m_F.Host.Click, Step, Win("Tab2"));
        m_F.Host.Step(30);
        var two = Win(Pages + "TwoPageSlot/TwoPage/Viewport/Content").GetComponent<UIUpdateableListView>()!;
        var page = Win(Pages + "TwoPageSlot/TwoPage");
        void Up()
        {
            page.GetComponent<UIScrollView>()!.verticalNormalizedPosition = 0;
            m_F.Host.Step(2);
            Pull(page, 500);
            m_F.Host.Step(70);
        }
        Up();
        Assert.Equal(new[] { 0, 1 }, two.mPageLst.Select(p => p.pageIndex));
        Up();
        Assert.Equal(new[] { 1, 2 }, two.mPageLst.Select(p => p.pageIndex));
        // Down from the top of [1, 2]: page 0 comes back before them and page 2 goes to the pool.
        page.GetComponent<UIScrollView>()!.verticalNormalizedPosition = 1;
        m_F.Host.Step(2);
        Pull(page, -500);
        m_F.Host.Step(70);
        Assert.Equal(new[] { "two 1", "two 2", "two 0" }, Log.Where(l => l.StartsWith("two ", StringComparison.Ordinal) && !l.Contains("answer")));
        Assert.Equal(new[] { 0, 1 }, two.mPageLst.Select(p => p.pageIndex));
        Assert.Equal("Two 0 · 0", two.m_ShowList.OrderBy(t => t.GetSiblingIndex()).First(t => t.gameObject.activeSelf).Find("Label")!.GetComponent<UIText>()!.text);
    }

    [Fact]
    public void The_more_page_wraps_its_tags_tells_the_arc_front_and_the_banner_turns_by_itself()
    {
        OpenTabs();
        HallWindowsTests.Click(m_F.Host.Click, Step, Win("Tab4"));
        m_F.Host.Step(60);
        var tags = (RectTransform)Win(Pages + "MoreSlot/More/Tags");
        Assert.True(tags.rect.height > 150, "the tags wrapped into rows: " + tags.rect.height);
        Assert.True(tags.Cast<RectTransform>().Max(t => t.anchoredPosition.x + t.rect.width) <= 960 + 0.5f);
        Assert.Equal(0, Static("ArcFront"));
        var arc = Win(Pages + "MoreSlot/More/Arc").GetComponent<UIScrollView>()!;
        arc.SetContentPos(new Vector2(-200 * 2, 0));
        m_F.Host.Step(2);
        Assert.Equal(2, Static("ArcFront"));
        Assert.Equal("In front: 3", Win(Pages + "MoreSlot/More/Front").GetComponent<UIText>()!.text);
        Assert.Equal(0, Static("BannerPage"));
        m_F.Host.Step(60 * 3 + 5);
        Assert.Equal(1, Static("BannerPage"));
        Assert.Equal("Banner page 2", Win(Pages + "MoreSlot/More/BannerPage").GetComponent<UIText>()!.text);
        // Closing the window with answers still pending: they are dropped.
        HallWindowsTests.Click(m_F.Host.Click, Step, Win("Close"));
        m_F.Host.Step(60);
        Assert.DoesNotContain(m_F.EngineLog, e => e.type == LogType.Exception);
    }
}
