using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.lists;

/// <summary>The page manager with nested vertical pages, and the banner carousel, on the manual clock.</summary>
public class PagerTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    UIScrollView m_Pager = null!;
    PageMgr m_Mgr = null!;
    readonly List<UIScrollView> m_Pages = new();
    readonly List<(int, GameObject)> m_Shown = new();

    float H => m_Pager.horizontalNormalizedPosition;
    Vector2 Centre => F.ScreenCentre(m_Pager.transform);

    void Build(int pages)
    {
        F.Window("Pager");
        F.Start();
        var win = F.Open("Pager");
        m_Pager = ListRig.View(win.transform, 400, 600, vertical: false, name: "Pager");
        m_Pager.controlID = 21;
        m_Pager.movementType = ScrollRect.MovementType.Clamped;
        m_Pager.inertia = false;
        ListRig.Stack(m_Pager.content!, false, 0, new RectOffset());
        m_Mgr = m_Pager.gameObject.AddComponent<PageMgr>();
        for (int i = 0; i < pages; i++)
        {
            // A holder placed by the pager's layout; the page fills it (the hand-off keeps a page at x 0 in its holder).
            var slot = ListRig.Rect("Slot" + i, m_Pager.content!, new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(400, 600), new Vector2(0.5f, 0.5f));
            var page = ListRig.View(slot, 400, 600, vertical: true, name: "Page" + i);
            page.content!.sizeDelta = new Vector2(0, 3000);
            page.content.gameObject.AddComponent<Image>().color = i % 2 == 0 ? Color.white : Color.gray;
            page.gameObject.AddComponent<PageChild>();
            m_Pages.Add(page);
        }
        for (int i = 0; i < pages; i++) m_Mgr.AddChild(99, m_Pages[i].transform.parent!.gameObject);
        LogicRecorder.OnCall = c =>
        {
            if (c.Func == "UIOnEvent" && c.Ints[0] == UIEVENT.UI_PAGE_UPDATE_INDEX && c.Objs[1] is object[] v)
            {
                Assert.Equal(21, c.Ints[1]);
                m_Shown.Add(((int)v[0], (GameObject)v[1]));
            }
        };
        F.Host.Step(3);
    }

    [Fact]
    public void A_move_runs_at_the_page_speed_and_reports_the_page_it_reaches()
    {
        Build(5);
        Assert.Equal(1f, m_Mgr.speed);
        m_Mgr.Page2Index(1, true);
        F.Host.Step(3);
        Assert.Equal(0.25f, H, 3);
        Assert.Equal(new[] { 1 }, m_Shown.Select(s => s.Item1));
        Assert.Equal(1f, m_Mgr.speed);
        m_Mgr.Page2Index(2, false);
        int frames = 0;
        while (m_Shown.Count < 2 && frames < 100) { F.Host.Frame(); frames++; }
        Assert.InRange(frames, 14, 17);         // 0.25 at 1 per second
        Assert.Equal((2, m_Pages[2].transform.parent!.gameObject), m_Shown[1]);
        Assert.Equal(0.5f, H, 3);
        m_Mgr.Page2Index(9, true);              // clamped to the last page, at speed 100
        F.Host.Step(2);
        Assert.Equal((4, m_Pages[4].transform.parent!.gameObject), m_Shown[^1]);
        Assert.Equal(1f, m_Mgr.speed);
    }

    [Theory]
    [InlineData(0.625f, 2)]
    [InlineData(0.63f, 3)]
    [InlineData(0.1f, 0)]
    [InlineData(1f, 4)]
    public void A_snap_goes_to_the_nearest_page_with_a_half_rounding_down(float at, int page)
    {
        Build(5);
        m_Pager.horizontalNormalizedPosition = at;
        m_Mgr.isDirty = true;
        F.Host.Step(60);
        Assert.Equal(page, m_Mgr.curIndex);
        Assert.Equal(page / 4f, H, 3);
        Assert.Equal(page, m_Shown[^1].Item1);
    }

    [Fact]
    public void A_pager_without_pages_moves_nowhere_and_raises_nothing()
    {
        Build(0);
        m_Mgr.Page2Index(3, true);
        m_Mgr.isDirty = true;
        F.Host.Step(10);
        Assert.Empty(m_Shown);
    }

    [Theory]
    // finger direction, frames per step (quick or slow), expected page
    [InlineData(-1, 1, 3)]      // quick to the left: next page
    [InlineData(1, 1, 1)]       // quick to the right: previous page
    [InlineData(-1, 8, 2)]      // slow and short: snaps back to the nearest
    public void A_horizontal_drag_on_a_page_is_handed_to_the_pager(int dir, int hold, int expected)
    {
        Build(5);
        m_Mgr.Page2Index(2, true);
        F.Host.Step(3);
        m_Shown.Clear();
        var page = m_Pages[2];
        float y0 = page.content!.anchoredPosition.y;
        F.Host.PointerMove(Centre);
        F.Host.PointerDown();
        for (int i = 1; i <= 4; i++)
        {
            F.Host.PointerMove(Centre + new Vector2(dir * 15 * i, 2 * i));
            for (int k = 1; k < hold; k++) F.Host.Frame();
        }
        Assert.False(page.enabled);                          // the page's own scroll rect is off while handed over
        Assert.True(dir > 0 ? H < 0.49f : H > 0.51f, "pager followed the finger: " + H);
        F.Host.PointerUp();
        Assert.True(page.enabled);
        F.Host.Step(60);
        Assert.Equal(expected, m_Shown[^1].Item1);
        Assert.Equal(expected / 4f, H, 3);
        Assert.Equal(y0, page.content.anchoredPosition.y, 3);     // the page did not scroll
        Assert.Equal(0f, ((RectTransform)page.transform).anchoredPosition.x);   // and stands in its holder
    }

    [Fact]
    public void A_second_finger_on_the_page_during_a_handed_drag_is_ignored()
    {
        Build(5);
        m_Mgr.Page2Index(2, true);
        F.Host.Step(3);
        m_Shown.Clear();
        var child = m_Pages[2].GetComponent<PageChild>()!;
        F.Host.PointerMove(Centre);
        F.Host.PointerDown();
        F.Host.PointerMove(Centre + new Vector2(-15, 1));
        F.Host.PointerMove(Centre + new Vector2(-30, 2));
        int id = child.curDragId;
        Assert.NotEqual(PageChild.NoDrag, id);
        // Another finger lands on the page, drags the other way and lifts.
        var t = Centre + new Vector2(0, -150);
        Input.Inject.Touch(4, TouchPhase.Began, t); F.Host.Frame();
        for (int i = 1; i <= 3; i++) { Input.Inject.Touch(4, TouchPhase.Moved, t + new Vector2(40 * i, 0)); F.Host.Frame(); }
        Input.Inject.Touch(4, TouchPhase.Ended, t + new Vector2(120, 0)); F.Host.Frame();
        Assert.Equal(id, child.curDragId);
        Assert.True(child.dragging);
        F.Host.PointerMove(Centre + new Vector2(-45, 3));
        F.Host.PointerUp();
        F.Host.Step(60);
        Assert.Equal(3, m_Shown[^1].Item1);          // the first finger's quick swipe to the left
        Assert.Equal(PageChild.NoDrag, child.curDragId);
    }

    [Fact]
    public void A_vertical_drag_scrolls_the_page_and_leaves_the_pager()
    {
        Build(3);
        m_Mgr.Page2Index(1, true);
        F.Host.Step(3);
        m_Shown.Clear();
        var page = m_Pages[1];
        F.Host.PointerMove(Centre);
        F.Host.PointerDown();
        for (int i = 1; i <= 5; i++) F.Host.PointerMove(Centre + new Vector2(3 * i, 40 * i));
        Assert.True(page.content!.anchoredPosition.y > 100);
        F.Host.PointerUp();
        F.Host.Step(30);
        Assert.Equal(0.5f, H, 3);
        Assert.Empty(m_Shown);
        Assert.Equal(0f, page.content.anchoredPosition.x);
    }
}

public class BannerTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    UIScrollView m_View = null!;
    BannerWidget m_Banner = null!;
    Toggle[] m_Dots = null!;
    readonly List<int> m_Pages = new();
    float H => m_View.horizontalNormalizedPosition;

    void Build(int pages, int dots)
    {
        F.Window("Banner");
        F.Start();
        var win = F.Open("Banner");
        m_View = ListRig.View(win.transform, 600, 300, vertical: false, name: "Banner");
        m_View.controlID = 31;
        var content = m_View.content!;
        var g = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = g.childControlHeight = true;
        g.childForceExpandWidth = g.childForceExpandHeight = true;
        for (int i = 0; i < pages; i++)
            ListRig.Rect("Page" + i, content, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(600, 300), new Vector2(0.5f, 0.5f)).gameObject.AddComponent<Image>().color = new Color(i * 0.3f, 0.5f, 1 - i * 0.3f, 1);
        var dotsRow = ListRig.Rect("Dots", m_View.transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(200, 20), new Vector2(0.5f, 0.5f));
        var group = dotsRow.gameObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = true;
        m_Dots = new Toggle[dots];
        for (int i = 0; i < dots; i++)
        {
            var d = ListRig.Rect("Dot" + i, dotsRow, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-60 + 40 * i, 0), new Vector2(20, 20), new Vector2(0.5f, 0.5f));
            d.gameObject.AddComponent<Image>();
            var t = d.gameObject.AddComponent<Toggle>();
            t.isOn = false;
            t.group = group;
            m_Dots[i] = t;
        }
        m_Banner = m_View.gameObject.AddComponent<BannerWidget>();
        LogicRecorder.OnCall = c =>
        {
            if (c.Func == "UIOnEvent" && c.Ints[0] == UIEVENT.UI_PAGE_UPDATE_INDEX && c.Objs[1] is object[] v)
            {
                Assert.Equal(31, c.Ints[1]);
                Assert.Single(v);
                m_Pages.Add((int)v[0]);
            }
        };
        F.Host.Step(2);
    }

    [Fact]
    public void Three_pages_turn_every_three_seconds_and_wrap_each_turn_reporting_its_page()
    {
        Build(3, 3);
        Assert.True(m_Banner.isInit);
        Assert.Equal(1800, m_View.content!.rect.width, 1);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, m_Banner.posList);
        Assert.Equal(new[] { 0 }, m_Pages);
        F.Host.Step(60 * 3 + 2);
        Assert.Equal(new[] { 0, 1 }, m_Pages);
        F.Host.Step(20);                          // eased in a quarter of a second
        Assert.Equal(0.5f, H, 2);
        F.Host.Step(60 * 3);
        F.Host.Step(60 * 3);
        Assert.Equal(new[] { 0, 1, 2, 0 }, m_Pages);
        F.Host.Step(20);
        Assert.Equal(0f, H, 2);
        Assert.True(m_Dots[0].isOn);
        Assert.False(m_Dots[1].isOn || m_Dots[2].isOn);
    }

    [Fact]
    public void A_short_drag_returns_to_its_page_a_long_one_turns_and_past_the_end_waits_for_the_wrap()
    {
        Build(3, 3);
        var c = F.ScreenCentre(m_View.transform);
        int drags = 0;
        m_Banner.SetDragAction(() => drags++);
        // 0.05 of the position: 60 px of the 1200 hidden.
        F.Host.Drag(c, c - new Vector2(72, 0), 4);
        Assert.Equal(1, drags);
        Assert.Equal(new[] { 0, 0 }, m_Pages);
        F.Host.Step(30);
        Assert.Equal(0f, H, 2);
        F.Host.Drag(c, c - new Vector2(300, 0), 4);
        Assert.Equal(new[] { 0, 0, 1 }, m_Pages);
        F.Host.Step(30);
        Assert.Equal(0.5f, H, 2);
        // The timer restarted at the drag's end.
        F.Host.Step(60 * 3 + 2);
        Assert.Equal(new[] { 0, 0, 1, 2 }, m_Pages);
        F.Host.Step(30);
        // Past the last page: no dot on, the scroll rect settles by itself, the wrap comes with the timer.
        F.Host.Drag(c, c - new Vector2(300, 0), 4);
        Assert.True(m_Banner.isDrag);
        Assert.All(m_Dots, d => Assert.False(d.isOn));
        F.Host.Step(60 * 3 + 2);
        Assert.Equal(0, m_Pages[^1]);
        Assert.True(m_Dots[0].isOn);
    }

    [Fact]
    public void Tapping_a_dot_moves_to_its_page_without_restarting_the_timer()
    {
        Build(3, 3);
        F.Host.Step(60);
        F.Tap(F.ScreenCentre(m_Dots[2].transform));
        Assert.Equal(new[] { 0, 2 }, m_Pages);
        F.Host.Step(30);
        Assert.Equal(1f, H, 2);
        F.Host.Step(60 * 2 - 30 + 4);             // the first timer's three seconds: the wrap
        Assert.Equal(new[] { 0, 2, 0 }, m_Pages);
    }

    [Fact]
    public void More_pages_than_dots_leave_the_banner_still()
    {
        Build(4, 3);
        Assert.False(m_Banner.isInit);
        var c = F.ScreenCentre(m_View.transform);
        F.Host.Step(60 * 4);
        F.Host.Drag(c, c - new Vector2(300, 0), 4);
        F.Host.Step(60);
        Assert.Empty(m_Pages);
    }
}
