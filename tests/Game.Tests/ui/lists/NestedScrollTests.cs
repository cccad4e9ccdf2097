using System.Globalization;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.lists;

/// <summary>The snapping page view, the nested scroll arbitration and the hand-off by content position, under real drags.</summary>
public class NestedScrollTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    UIScrollView m_Outer = null!;
    PageView m_Pages = null!;
    ScrollRect m_Inner = null!;
    ChildScrollView m_Child = null!;
    readonly List<string> m_Calls = new();

    /// <summary>A 400-wide pager of three pages; inside page 0 an inner strip (horizontal, 1200 wide) or list (vertical, 1200 high).</summary>
    void Build(bool innerHorizontal, int slideType, int page = 0)
    {
        F.Window("Nested");
        F.Start();
        var win = F.Open("Nested");
        m_Outer = ListRig.View(win.transform, 400, 600, vertical: false, name: "Outer");
        m_Outer.content!.sizeDelta = new Vector2(1200, 0);
        m_Outer.inertia = false;
        m_Outer.movementType = ScrollRect.MovementType.Clamped;
        m_Pages = m_Outer.gameObject.AddComponent<PageView>();
        m_Pages.sensitivity = 1;
        m_Pages.SetPageCount(3);
        m_Pages.OnPageChanged = p => m_Calls.Add("changed " + p);
        m_Pages.OnPageChangeFinished = p => m_Calls.Add("finished " + p);
        var holder = ListRig.Rect("Holder", m_Outer.content, new Vector2(0, 0), new Vector2(0, 1), new Vector2(200 + 400 * page, 0), new Vector2(400, 0), new Vector2(0.5f, 0.5f));
        var view = ListRig.Rect("Inner", holder, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, 600), new Vector2(0.5f, 0.5f));
        view.gameObject.AddComponent<Image>().color = Color.white;
        var content = innerHorizontal
            ? ListRig.Rect("Content", view, new Vector2(0, 0), new Vector2(0, 1), Vector2.zero, new Vector2(1200, 0), new Vector2(0, 1))
            : ListRig.Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, new Vector2(0, 1200), new Vector2(0, 1));
        m_Inner = view.gameObject.AddComponent<ScrollRect>();
        m_Inner.content = content;
        m_Inner.horizontal = innerHorizontal;
        m_Inner.vertical = !innerHorizontal;
        m_Inner.inertia = false;
        m_Inner.movementType = ScrollRect.MovementType.Clamped;
        m_Child = view.gameObject.AddComponent<ChildScrollView>();
        m_Child.slideType = slideType;
        m_Child.pageView = m_Pages;
        F.Host.Step(2);
        Assert.Same(m_Outer, m_Child.anotherScrollRect);
    }

    Vector2 Centre => F.ScreenCentre(m_Outer.transform);
    float OuterH => m_Outer.horizontalNormalizedPosition;
    Vector2 InnerPos => m_Inner.content!.anchoredPosition;

    /// <summary>Press, pass the threshold along <paramref name="dir"/>, then <paramref name="steps"/> moves of <paramref name="dir"/>; held.</summary>
    void Gesture(Vector2 dir, int steps = 5)
    {
        F.Host.PointerMove(Centre);
        F.Host.PointerDown();
        var p = Centre + dir.normalized * 12;
        F.Host.PointerMove(p);
        for (int i = 0; i < steps; i++) { p += dir; F.Host.PointerMove(p); }
    }

    [Fact]
    public void A_release_picks_the_page_nearest_the_amplified_drag_and_eases_there_in_one_second()
    {
        Build(innerHorizontal: false, slideType: 0);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, m_Pages.posList);
        m_Pages.SetPageCount(4);
        Assert.Equal(new[] { 0f, 1 / 3f, 2 / 3f, 1f }, m_Pages.posList);
        m_Outer.horizontalNormalizedPosition = 0.4f;
        m_Pages.OnBeginDrag(new Platform.EventSystems.PointerEventData(Platform.EventSystems.EventSystem.current));
        m_Outer.horizontalNormalizedPosition = 0.5f;
        m_Pages.OnEndDrag(new Platform.EventSystems.PointerEventData(Platform.EventSystems.EventSystem.current));
        Assert.Equal(new[] { "changed 2" }, m_Calls);
        Assert.True(F.Res.Logged("pageview index===========:2"));
        F.Host.Step(58);
        Assert.Single(m_Calls);
        F.Host.Step(4);
        Assert.Equal(new[] { "changed 2", "finished 2" }, m_Calls);
        Assert.Equal(2 / 3f, OuterH, 3);
        m_Pages.PageTo(7);
        Assert.True(F.Res.Logged("页码不存在"));
        Assert.Equal(2, m_Pages.currentPageIndex);
        // After a drag's easing the clock is past its end: the next PageTo arrives on the next frame.
        m_Pages.PageTo(0);
        F.Host.Step();
        Assert.Equal(0f, OuterH, 3);
        Assert.Equal("finished 0", m_Calls[^1]);
    }

    [Theory]
    // drag direction (x, y) per step; inner moves; outer moves
    [InlineData(0f, 30f, true, false)]        // vertical
    [InlineData(17f, 30f, true, false)]       // 30° from vertical
    [InlineData(-30f, 17f, false, true)]      // 60° from vertical: horizontal
    [InlineData(-30f, 0f, false, true)]       // horizontal
    public void In_angle_mode_the_drags_angle_picks_the_scroll_rect_that_moves(float dx, float dy, bool innerMoves, bool outerMoves)
    {
        Build(innerHorizontal: false, slideType: 0);
        var inner0 = InnerPos;
        Gesture(new Vector2(dx, dy));
        Assert.Equal(innerMoves, InnerPos.y != inner0.y);
        Assert.Equal(outerMoves, OuterH > 0.001f);
        Assert.Equal(innerMoves, m_Inner.enabled);
        Assert.Equal(outerMoves, m_Outer.enabled);
        F.Host.PointerUp();
        Assert.True(m_Inner.enabled && m_Outer.enabled);
        Assert.True(F.Res.Logged("Child Scroll View onEndDrag:"));
    }

    [Fact]
    public void A_drag_that_turns_from_vertical_to_horizontal_moves_the_outer_from_where_the_turn_happened()
    {
        Build(innerHorizontal: false, slideType: 0);
        Gesture(new Vector2(0, 30), 3);
        float y = InnerPos.y;
        Assert.True(y > 0);
        Assert.Equal(0f, OuterH, 3);
        // Now sideways: the outer takes over from this point (its own begin-drag), the inner stays.
        var at = Centre + new Vector2(0, 12 + 90);
        for (int i = 1; i <= 4; i++) F.Host.PointerMove(at + new Vector2(-40 * i, 0));
        Assert.Equal(y, InnerPos.y, 3);
        Assert.Equal(120f / 800f, OuterH, 2);      // 3 of the 4 moves after the begin: 120 of 800 hidden
        F.Host.PointerUp();
    }

    [Fact]
    public void In_edge_mode_a_strip_at_its_left_end_hands_a_right_swipe_to_the_pager_and_freezes_on_a_vertical_drag()
    {
        Build(innerHorizontal: true, slideType: 1, page: 1);
        m_Outer.horizontalNormalizedPosition = 0.5f;
        F.Host.Step();
        m_Calls.Clear();
        var inner0 = InnerPos;
        Gesture(new Vector2(30, 0));
        Assert.Equal(inner0.x, InnerPos.x, 3);          // the strip stays at its end
        Assert.True(OuterH < 0.5f, "pager at " + OuterH);
        Assert.True(SlideType.LeftSlideState == m_Child._currentSlideType, $"{m_Child._currentSlideType} swipe={m_Child.swipeDistance} h={m_Inner.horizontalNormalizedPosition}");
        F.Host.PointerUp();
        Assert.Equal(SlideType.NoState, m_Child._currentSlideType);
        Assert.Equal(new[] { "changed 0" }, m_Calls);

        F.Host.Step(70);
        m_Outer.horizontalNormalizedPosition = 0.5f;      // back over the strip
        F.Host.Step();
        Gesture(new Vector2(0, 30));
        Assert.Equal(SlideType.VerticalSlide, m_Child._currentSlideType);
        Assert.False(m_Inner.enabled || m_Outer.enabled);
        F.Host.PointerUp();
        Assert.True(m_Inner.enabled && m_Outer.enabled);
    }

    [Fact]
    public void In_edge_mode_a_strip_exactly_at_its_right_end_moves_itself_on_every_drag()
    {
        Build(innerHorizontal: true, slideType: 1);
        m_Inner.horizontalNormalizedPosition = 1;
        F.Host.Step();
        Gesture(new Vector2(30, 0), 3);                 // to the right: back into the strip
        Assert.Equal(SlideType.SlideState, m_Child._currentSlideType);
        Assert.True(m_Inner.horizontalNormalizedPosition < 1);
        Assert.False(m_Outer.enabled);
        F.Host.PointerUp();
    }
}

/// <summary>Two vertically nested scroll rects handing a drag to each other by the world height of their contents.</summary>
public class ContentPositionHandOffTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    ScrollRect m_Outer = null!, m_Inner = null!;
    ScrollerContentChild m_InnerHand = null!;
    ScrollerContentPosChild m_OuterHand = null!;
    UIImage m_Blocker = null!;

    void Build()
    {
        F.Window("Hand");
        F.Start();
        var win = F.Open("Hand");
        var outer = ListRig.View(win.transform, 400, 600, vertical: true, name: "Outer");
        outer.content!.sizeDelta = new Vector2(0, 1500);
        outer.inertia = false;
        outer.movementType = ScrollRect.MovementType.Unrestricted;   // contents stay where a test puts them
        m_Outer = outer;
        var innerRt = ListRig.Rect("Inner", outer.content, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -600), new Vector2(400, 500), new Vector2(0.5f, 0.5f));
        innerRt.gameObject.AddComponent<Image>().color = Color.white;
        var ic = ListRig.Rect("Content", innerRt, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, new Vector2(0, 2000), new Vector2(0, 1));
        m_Inner = innerRt.gameObject.AddComponent<ScrollRect>();
        m_Inner.content = ic;
        m_Inner.horizontal = false;
        m_Inner.inertia = false;
        m_Inner.movementType = ScrollRect.MovementType.Unrestricted;
        var blocker = ListRig.Rect("Blocker", win.transform, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(10, 10), Vector2.zero);
        m_Blocker = blocker.gameObject.AddComponent<UIImage>();
        m_InnerHand = innerRt.gameObject.AddComponent<ScrollerContentChild>();
        m_InnerHand.anotherScrollRect = m_Outer;
        m_InnerHand.viewport = m_Blocker;
        m_OuterHand = outer.gameObject.AddComponent<ScrollerContentPosChild>();
        m_OuterHand.anotherScrollRect = m_Inner;
        m_OuterHand.viewport = m_Blocker;
        F.Host.Step(2);
    }

    /// <summary>Places the inner content's world height by moving the inner content.</summary>
    void InnerWorldY(float y)
    {
        var c = m_Inner.content!;
        c.position = new Vector3(c.position.x, y, c.position.z);
    }

    [Fact]
    public void Above_the_line_the_inner_list_scrolls_below_it_the_next_drag_event_hands_over_to_the_outer()
    {
        Build();
        InnerWorldY(40);
        F.Host.Step();
        var at = F.ScreenCentre(m_Inner.transform);
        F.Host.PointerMove(at);
        F.Host.PointerDown();
        F.Host.PointerMove(at + new Vector2(0, -12));
        F.Host.PointerMove(at + new Vector2(0, -12 - 20));
        Assert.Equal(20f, m_Inner.content!.position.y, 1);       // the inner list scrolls
        Assert.True(m_Blocker.raycastTarget);
        Assert.True(m_Inner.enabled);
        Assert.False(m_Outer.enabled);
        Assert.False(m_InnerHand.dragging);
        // The drag takes the inner content below the line: this event hands the drag to the outer one.
        F.Host.PointerMove(at + new Vector2(0, -12 - 35));
        Assert.True(m_InnerHand.dragging);
        Assert.True(m_Outer.enabled);
        Assert.False(m_Blocker.raycastTarget);
        float outerY = m_Outer.content!.anchoredPosition.y, innerY = m_Inner.content.position.y;
        F.Host.PointerMove(at + new Vector2(0, -12 - 75));
        Assert.Equal(outerY - 40, m_Outer.content.anchoredPosition.y, 1);   // it follows from where it took over
        Assert.Equal(innerY, m_Inner.content.position.y - (m_Outer.content.anchoredPosition.y - outerY), 1);   // the inner one only rides along
        F.Host.PointerUp();
        Assert.False(m_InnerHand.dragging);             // the next gesture decides again
        Assert.True(m_Inner.enabled && m_Outer.enabled);
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(11f, false)]
    public void The_outer_takes_a_drag_below_its_line_and_hands_it_to_the_inner_above(float outerWorldY, bool outerTakes)
    {
        Build();
        var oc = m_Outer.content!;
        oc.position = new Vector3(oc.position.x, outerWorldY, oc.position.z);
        F.Host.Step();
        // Press on the outer where the inner list is not: the outer is the drag's target.
        var at = F.ScreenCentre(m_Outer.transform) + new Vector2(0, 250);
        F.Host.PointerMove(at);
        F.Host.PointerDown();
        F.Host.PointerMove(at + new Vector2(0, 12));
        Assert.True(F.Res.Logged(outerWorldY.ToString(CultureInfo.InvariantCulture)), string.Join("\n", F.Res.Log.TakeLast(3)));
        Assert.Equal(outerTakes, m_Outer.enabled);
        Assert.Equal(!outerTakes, m_OuterHand.dragging);
        float innerY = m_Inner.content!.anchoredPosition.y, outerY = oc.anchoredPosition.y;
        F.Host.PointerMove(at + new Vector2(0, 40));
        F.Host.PointerMove(at + new Vector2(0, 60));
        if (outerTakes)
        {
            // The outer list scrolls until its content rises past the line; then the inner one takes the drag.
            Assert.True(oc.anchoredPosition.y > outerY);
            Assert.True(oc.position.y >= 10);
            Assert.True(m_OuterHand.dragging);
            Assert.False(m_Outer.enabled);
        }
        else
        {
            Assert.True(m_Inner.enabled);
            Assert.True(m_Blocker.raycastTarget);
            Assert.Equal(innerY + 48, m_Inner.content.anchoredPosition.y, 1);   // the inner list follows the handed drag
            Assert.Equal(outerY, oc.anchoredPosition.y, 1);
        }
        F.Host.PointerUp();
    }
}
