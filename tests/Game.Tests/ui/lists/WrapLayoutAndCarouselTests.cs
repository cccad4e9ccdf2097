using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.lists;

/// <summary>The wrapping layout groups, the arc carousel and the ellipse carousel.</summary>
public class WrapLayoutAndCarouselTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    Transform m_Win = null!;

    void Open()
    {
        F.Window("Wrap");
        F.Start();
        m_Win = F.Open("Wrap").transform;
    }

    RectTransform Group<T>(RectOffset pad, float spacing, float spaceY, params (float w, float h)[] children) where T : HorizontalLayoutGroup
    {
        var rt = ListRig.Rect("Tags", m_Win, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(500, 100), new Vector2(0, 1));
        rt.gameObject.SetActive(false);
        var g = rt.gameObject.AddComponent<T>();
        g.padding = pad;
        g.spacing = spacing;
        g.childControlWidth = g.childControlHeight = false;
        g.childForceExpandWidth = g.childForceExpandHeight = false;
        if (g is CustomHorizontalLayoutGroup c) c.spaceY = spaceY;
        if (g is CustomHorizontalLayoutGroup2 c2) c2.spaceY = spaceY;
        int i = 0;
        foreach (var (w, h) in children)
        {
            var ch = ListRig.Rect("Tag" + i++, rt, new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(w, h), new Vector2(0, 1));
            var le = ch.gameObject.AddComponent<LayoutElement>();
            le.preferredWidth = w;
            le.preferredHeight = h;
        }
        rt.gameObject.SetActive(true);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        return rt;
    }

    Vector2[] Positions(RectTransform rt) => rt.Cast<RectTransform>().Select(c => c.anchoredPosition).ToArray();

    [Fact]
    public void Three_tags_of_a_hundred_fit_a_row_of_four_hundred_and_the_fourth_wraps()
    {
        Open();
        var rt = Group<CustomHorizontalLayoutGroup>(new RectOffset(), 10, 5, (100, 30), (100, 30), (100, 30), (100, 30));
        // Upper-left alignment: pivot (0, 1), so y is −row top − h.
        Assert.Equal(new[] { new Vector2(0, -30), new Vector2(110, -30), new Vector2(220, -30), new Vector2(0, -65) }, Positions(rt));
        Assert.Equal(65f, rt.rect.height, 3);
        Assert.Equal(320f, rt.rect.width, 3);              // wrapped: the widest right edge
        var g = rt.GetComponent<CustomHorizontalLayoutGroup>()!;
        Assert.Equal(330f, g.pw, 3);                       // the spacing after the widest row counts
        Assert.Equal(65f, g.ph, 3);
        Assert.Equal(330f, g.preferredWidth, 3);
    }

    [Fact]
    public void A_wide_second_tag_wraps_and_the_group_takes_its_width()
    {
        Open();
        var rt = Group<CustomHorizontalLayoutGroup>(new RectOffset(), 10, 0, (50, 20), (350, 20));
        Assert.Equal(new Vector2(0, -40), Positions(rt)[1]);
        Assert.Equal(350f, rt.rect.width, 3);
    }

    [Fact]
    public void No_child_leaves_the_paddings_and_one_too_wide_child_starts_a_second_row()
    {
        Open();
        var empty = Group<CustomHorizontalLayoutGroup>(new RectOffset(7, 9, 11, 13), 10, 4);
        Assert.Equal(24f, empty.rect.height, 3);
        Assert.Equal(500f, empty.rect.width, 3);
        Assert.Equal(16f, empty.GetComponent<CustomHorizontalLayoutGroup>()!.pw, 3);
        var wide = Group<CustomHorizontalLayoutGroup>(new RectOffset(5, 5, 10, 0), 0, 6, (450, 30));
        Assert.Equal(new Vector2(5, -16 - 30), Positions(wide)[0]);
    }

    [Fact]
    public void The_second_group_places_by_each_childs_own_pivot()
    {
        Open();
        var rt = Group<CustomHorizontalLayoutGroup2>(new RectOffset(), 10, 5, (100, 30), (100, 30), (100, 30), (100, 30));
        // Child pivot (0, 1): y = −row top − h × 1.
        Assert.Equal(new[] { new Vector2(0, -30), new Vector2(110, -30), new Vector2(220, -30), new Vector2(0, -65) }, Positions(rt));
        Assert.Equal(65f, rt.rect.height, 3);
        var tl = UIExtends.GetTopLeftPosition(rt.GetChild(3).GetComponent<RectTransform>()!);
        Assert.Equal(new Vector2(0, -65), tl);
    }

    [Fact]
    public void The_ellipse_places_four_children_by_depth_and_a_turn_right_brings_child_three_to_the_front()
    {
        Open();
        var holder = ListRig.Rect("Ellipse", m_Win, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        holder.gameObject.SetActive(false);
        var kids = Enumerable.Range(0, 4).Select(i => (Transform)ListRig.Rect("C" + i, holder, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(50, 50), new Vector2(0.5f, 0.5f))).ToArray();
        var e = holder.gameObject.AddComponent<UIEllipseMove>();
        e.childs = kids;
        holder.gameObject.SetActive(true);
        F.Host.Step(2);
        var pos = kids.Select(k => ((RectTransform)k).anchoredPosition).ToArray();
        Assert.Equal(0f, pos[0].x, 2); Assert.Equal(-300f, pos[0].y, 2);
        Assert.Equal(500f, pos[1].x, 2); Assert.Equal(0f, pos[1].y, 2);
        Assert.Equal(0f, pos[2].x, 2); Assert.Equal(300f, pos[2].y, 2);
        Assert.Equal(-500f, pos[3].x, 2);
        Assert.Equal(new[] { 1f, 0.75f, 0.5f, 0.75f }, kids.Select(k => MathF.Round(k.localScale.x, 3)));
        Assert.Equal(3, kids[0].GetSiblingIndex());
        var fronts = LogicRecorder.Events.Where(c => c.Ints[0] == UIEVENT.UIELLIPSE_INDEX_CHANGE).Select(c => c.Ints[1]).ToList();
        Assert.Equal(new[] { 0 }, fronts);
        e.DoRight();
        int frames = 0;
        while (e.isMove && frames < 200) { F.Host.Frame(); frames++; }
        Assert.InRange(frames, 53, 55);                     // 0.9 s at 100° per second
        fronts = LogicRecorder.Events.Where(c => c.Ints[0] == UIEVENT.UIELLIPSE_INDEX_CHANGE).Select(c => c.Ints[1]).ToList();
        Assert.Equal(new[] { 0, 3 }, fronts);
        Assert.Equal(0f, ((RectTransform)kids[3]).anchoredPosition.x, 1);
        Assert.Equal(-300f, ((RectTransform)kids[3]).anchoredPosition.y, 1);
        // A step that overshoots the slot (1000° per second: 16.7° a frame) is cut to end exactly on it.
        e.rateSpeed = 1000;
        e.DoLeft();
        frames = 0;
        while (e.isMove && frames < 50) { F.Host.Frame(); frames++; }
        Assert.Equal(6, frames);
        Assert.True(e.rateSpeed < 0);
        Assert.Equal(-300f, ((RectTransform)kids[0]).anchoredPosition.y, 1);
    }

    [Fact]
    public void The_arc_lifts_the_centre_item_sinks_and_shrinks_the_outer_ones_and_reports_the_centre()
    {
        Open();
        var view = ListRig.View(m_Win, 400, 200, vertical: false, name: "Arc");
        view.controlID = 44;
        var g = view.content!.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = g.childControlHeight = false;
        g.childForceExpandWidth = g.childForceExpandHeight = false;
        g.padding = new RectOffset(150, 150, 0, 0);
        ListRig.Fit(view.content, false);
        for (int i = 0; i < 5; i++)
        {
            var holder = ListRig.Rect("Item" + i, view.content, new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(100, 100), new Vector2(0.5f, 0.5f));
            ListRig.Rect("Visual", holder, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(80, 80), new Vector2(0.5f, 0.5f)).gameObject.AddComponent<Image>();
        }
        view.gameObject.SetActive(false);
        var arc = view.gameObject.AddComponent<ArcContent>();
        arc.scrollView = view;
        view.gameObject.SetActive(true);
        F.Host.Step(2);
        arc.ResetItems();
        // Item 0 stands at the view's centre (padding 150 + half of 100 = 200 of 400).
        var v0 = view.content.GetChild(0).GetChild(0);
        Assert.Equal(20f, v0.localPosition.y, 2);
        Assert.Equal(1f, v0.localScale.x, 3);
        Assert.Equal(0f, v0.localPosition.x, 3);
        // Item 2 is 200 from the centre: c = 0.5.
        var v2 = view.content.GetChild(2).GetChild(0);
        Assert.Equal(-90f, v2.localPosition.y, 2);
        Assert.Equal(0.5f, v2.localScale.x, 3);
        Assert.Equal(27.5f, v2.localPosition.x, 2);
        var focus = LogicRecorder.Events.Where(c => c.Ints[0] == UIEVENT.ARCCONTENT_FOCUSON).ToArray();
        Assert.Equal(2, focus.Length);                      // two adjustments
        Assert.All(focus, c => Assert.Equal((44, 0), (c.Ints[1], (int)c.Objs[1]!)));
        // Scrolled by one item: item 1 is in front.
        LogicRecorder.Calls.Clear();
        view.SetContentPos(new Vector2(-100, 0));
        F.Host.Step();
        Assert.Equal(new[] { 1 }, LogicRecorder.Events.Where(c => c.Ints[0] == UIEVENT.ARCCONTENT_FOCUSON).Select(c => (int)c.Objs[1]!).Distinct());
    }
}
