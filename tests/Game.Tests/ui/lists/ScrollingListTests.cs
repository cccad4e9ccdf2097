using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.lists;

/// <summary>The recycling pull-to-refresh list with its own drag, inertia and alignment, under real pointer input.</summary>
public class ScrollingListTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    const float H = 500, ItemH = 100;
    UIUpdateableScrollingList m_List = null!;
    RectTransform m_Rect = null!;
    readonly Dictionary<Transform, int> m_Filled = new();
    readonly List<int> m_Events = new();
    GameObject m_Loading = null!, m_Empty = null!, m_Failed = null!;

    Vector2 Centre => F.ScreenCentre(m_Rect);

    void Build(float space = 0, int entries = 100, bool load = true)
    {
        F.Window("Scrolling");
        F.Start();
        var win = F.Open("Scrolling");
        m_Rect = ListRig.Rect("List", win.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, H), new Vector2(0.5f, 0.5f));
        m_Rect.gameObject.AddComponent<Image>().color = new Color(0.9f, 0.9f, 0.9f, 1);
        m_Rect.gameObject.SetActive(false);
        var tpl = ListRig.Template(win.transform, "Box", 380, ItemH, Color.white);
        m_List = m_Rect.gameObject.AddComponent<UIUpdateableScrollingList>();
        m_List.item = tpl.gameObject;
        m_List.itemSpace = space;
        m_List.controlID = 12;
        m_List.topEffect = PullListRig.Indicator(m_Rect, EffectItemType.Top, 80);
        m_List.bottomEffect = PullListRig.Indicator(m_Rect, EffectItemType.Bottom, 80);
        GameObject Overlay(string n)
        {
            var o = ListRig.Rect(n, m_Rect, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, new Vector2(0.5f, 0.5f)).gameObject;
            o.SetActive(false);
            return o;
        }
        m_Loading = Overlay("Loading");
        m_Empty = Overlay("Empty");
        m_Failed = Overlay("Failed");
        var btn = ListRig.Rect("Retry", m_Failed.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 80), new Vector2(0.5f, 0.5f));
        btn.gameObject.AddComponent<Image>();
        btn.gameObject.AddComponent<Button>();
        m_List.loadingEffect = m_Loading;
        m_List.emptyEffect = m_Empty;
        m_List.loadFailedEffect = m_Failed;
        m_Rect.gameObject.SetActive(true);
        LogicRecorder.OnCall = c =>
        {
            if (c.Func != "UIOnEvent" || c.Objs[1] is not object[] v) return;
            int id = c.Ints[0];
            if (id == UIEVENT.UI_UPDATE_LIST_ONINIT_ITEM) m_Filled[(Transform)v[1]] = (int)v[0];
            else if (id is UIEVENT.UI_UPDATE_LIST_DRAG_DOWN or UIEVENT.UI_UPDATE_LIST_DRAG_UP or UIEVENT.UI_UPDATE_LIST_RELOAD) m_Events.Add(id);
        };
        F.Host.Step(2);
        if (load)
        {
            m_List.ResetContentInViewList(true, entries, true, false, true);
            F.Host.Step();
        }
    }

    float Pitch => m_List.itemSpace + ItemH;

    /// <summary>Every box showing an entry is filled with it and stands where that entry belongs; every entry in sight is shown once.</summary>
    void AssertBoxes()
    {
        var head = m_List.GetHeadItem()!;
        float top = head.item.anchoredPosition.y + Pitch * head.index;    // where entry 0 stands
        var shown = new HashSet<int>();
        foreach (var b in m_List.itemList)
        {
            Assert.InRange(b.item.anchoredPosition.y - (top - Pitch * b.index), -0.05f, 0.05f);
            bool inContent = b.index >= 0 && b.index <= m_List.maxContentIndex;
            Assert.Equal(inContent, b.item.gameObject.activeSelf);
            if (!inContent) continue;
            Assert.Equal(b.index, m_Filled[b.item]);
            Assert.True(shown.Add(b.index), "entry " + b.index + " twice");
        }
        for (int i = 0; i <= m_List.maxContentIndex; i++)
        {
            float y = top - Pitch * i;
            if (MathF.Abs(y) < H / 2 + ItemH / 2 - 0.5f) Assert.True(shown.Contains(i), $"entry {i} at {y} in sight, not shown");
        }
    }

    void Flick(Vector2 from, Vector2 by, int steps)
    {
        F.Host.PointerMove(from);
        F.Host.PointerDown();
        for (int i = 1; i <= steps; i++) F.Host.PointerMove(from + by * (i / (float)steps));
        Input.Inject.MouseMove(from.x + by.x, from.y + by.y * (1 + 1f / steps));
        Input.Inject.MouseUp();
        F.Host.Frame();
    }

    [Fact]
    public void The_boxes_cover_the_rect_plus_one_and_start_at_the_top()
    {
        Build();
        Assert.Equal(7, m_List.itemList.Count);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => H / 2 - i * ItemH - ItemH / 2), m_List.itemList.Select(b => b.item.anchoredPosition.y));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "item_" + i), m_List.itemList.Select(b => b.item.name));
        AssertBoxes();
    }

    [Fact]
    public void Drags_and_flings_wrap_boxes_with_the_right_entries_at_every_position_and_settle_in_range()
    {
        Build(space: 10, entries: 1000);
        var rng = new Random(5);
        for (int k = 0; k < 12; k++)
        {
            float dy = rng.Next(-300, 300);
            if (k % 3 == 2) Flick(Centre - new Vector2(0, 100), new Vector2(0, dy), 3);
            else PullListRig.Hold(F.Host, Centre - new Vector2(0, 100), new Vector2(0, dy), 4);
            AssertBoxes();
            F.Host.PointerUp();
            for (int f = 0; f < 40; f++) { F.Host.Frame(); AssertBoxes(); }
        }
        F.Host.Step(200);
        Assert.True(m_List.IsMovementEnded());
        AssertBoxes();
        var head = m_List.GetHeadItem()!;
        float top = head.item.anchoredPosition.y + Pitch * head.index;
        Assert.True(top >= m_List.firstItemAlignPos - 1, "settled past the top at " + top);
    }

    [Fact]
    public void A_release_decays_its_speed_by_the_second_and_aligning_halves_the_offset_each_frame()
    {
        Build(entries: 1000);
        // Released at 50 units per frame (a fling) well inside the content.
        Flick(Centre - new Vector2(0, 150), new Vector2(0, 150), 3);
        Assert.True(m_List.releasing, $"v={m_List.lastVelocity} al={m_List.aligning} st={m_List.slideState} in={m_List.LastInput}");
        float v0 = m_List.lastVelocity;
        F.Host.Frame();
        Assert.Equal(v0 * MathF.Pow(0.135f, 1 / 60f), m_List.lastVelocity, 3);
        Assert.True(F.Host.RunUntil(() => !m_List.releasing, 2000));
        Assert.True(MathF.Abs(m_List.lastVelocity) < 1 / 0.9f, "v=" + m_List.lastVelocity + " v0=" + v0);
        F.Host.Step(60);
        Assert.True(m_List.IsMovementEnded());
        AssertBoxes();
        // Pulled far down and released without speed: half of what remains per frame, at most 200.
        m_List.ResetContentInViewList(true, 1000, true, false, false);
        F.Host.Step();
        PullListRig.Hold(F.Host, Centre - new Vector2(0, 200), new Vector2(0, -1000), 4);
        float Off() => m_List.firstItemAlignPos - (m_List.GetHeadItem()!.item.anchoredPosition.y + Pitch * m_List.GetHeadItem()!.index);
        Assert.True(Off() > 0);
        F.Host.PointerUp();
        var offs = new List<float>();
        for (int i = 0; i < 30; i++) { offs.Add(Off()); F.Host.Frame(); }
        for (int i = 1; i < offs.Count; i++)
        {
            if (offs[i - 1] < 1) { Assert.Equal(offs[i - 1], offs[i], 3); continue; }
            float step = MathF.Min(offs[i - 1] / 2, 200);
            Assert.Equal(offs[i - 1] - step, offs[i], 2);
        }
        Assert.InRange(offs[^1], 0, 1);
    }

    [Fact]
    public void A_drag_further_out_of_range_moves_three_tenths_and_back_inward_the_full_step()
    {
        Build(entries: 1000);
        m_List.dragDownable = false;
        var at = Centre;
        PullListRig.Hold(F.Host, at, new Vector2(0, -40), 2);   // out past the top
        float Top() => m_List.GetHeadItem()!.item.anchoredPosition.y + Pitch * m_List.GetHeadItem()!.index;
        float before = Top();
        Assert.True(before < m_List.firstItemAlignPos);
        F.Host.PointerMove(at + new Vector2(0, -12 - 40 - 10));
        Assert.Equal(before - 3, Top(), 3);
        F.Host.PointerMove(at + new Vector2(0, -12 - 40));
        Assert.Equal(before + 7, Top(), 3);
        F.Host.PointerUp();
    }

    [Fact]
    public void A_drag_that_starts_sideways_never_moves_the_list()
    {
        Build(entries: 1000);
        var ys = m_List.itemList.Select(b => b.item.anchoredPosition.y).ToArray();
        F.Host.PointerMove(Centre);
        F.Host.PointerDown();
        F.Host.PointerMove(Centre + new Vector2(15, 0));     // the drag begins here
        F.Host.PointerMove(Centre + new Vector2(40, 3));     // first move after it: sideways
        for (int i = 1; i <= 5; i++) F.Host.PointerMove(Centre + new Vector2(40, 3 + 60 * i));
        F.Host.PointerUp();
        F.Host.Step(30);
        Assert.Equal(ys, m_List.itemList.Select(b => b.item.anchoredPosition.y));
    }

    [Fact]
    public void Pulling_down_past_the_reach_line_asks_for_a_reload_and_the_answer_settles_the_list()
    {
        Build(entries: 30);
        PullListRig.Hold(F.Host, Centre + new Vector2(0, 150), new Vector2(0, -400), 6);
        Assert.Equal(SlideState.DragDown_ReachHold, m_List.slideState);
        Assert.Empty(m_Events);
        F.Host.PointerUp();
        Assert.Equal(new[] { UIEVENT.UI_UPDATE_LIST_DRAG_DOWN }, m_Events);
        F.Host.Step(40);
        float top = m_List.GetHeadItem()!.item.anchoredPosition.y + Pitch * m_List.GetHeadItem()!.index;
        Assert.InRange(top - m_List.dragDownAlignPos, -1, 1);
        Assert.True(m_List.topEffect!.gameObject.activeSelf);
        m_List.UpdatePage(true, 30, true, false, true);
        F.Host.Step(40);
        top = m_List.GetHeadItem()!.item.anchoredPosition.y + Pitch * m_List.GetHeadItem()!.index;
        Assert.InRange(top - m_List.firstItemAlignPos, -1, 1);
        Assert.False(m_List.topEffect!.gameObject.activeSelf);
        AssertBoxes();
    }

    [Theory]
    [InlineData(5, false)]      // fewer than box count − 1: never asks
    [InlineData(6, true)]
    [InlineData(40, true)]
    public void Pulling_up_past_the_end_asks_for_more_once_per_drag_when_the_content_is_long_enough(int entries, bool asks)
    {
        Build(entries: entries);
        var from = Centre - new Vector2(0, 200);
        for (int k = 0; k < 12 && !m_Events.Contains(UIEVENT.UI_UPDATE_LIST_DRAG_UP); k++)
        {
            F.Host.PointerMove(from);
            F.Host.PointerDown();
            for (int i = 1; i <= 8; i++) F.Host.PointerMove(from + new Vector2(0, 50 * i));
            if (k < 11 && !m_Events.Contains(UIEVENT.UI_UPDATE_LIST_DRAG_UP)) { F.Host.PointerUp(); continue; }
            for (int i = 0; i < 5; i++) F.Host.PointerMove(from + new Vector2(0, 400 + 20 * i));
            F.Host.PointerUp();
        }
        Assert.Equal(asks ? 1 : 0, m_Events.Count(e => e == UIEVENT.UI_UPDATE_LIST_DRAG_UP));
        F.Host.Step(30);
        if (asks)
        {
            Assert.Equal(SlideState.DragUp_Update, m_List.slideState);
            m_List.UpdatePage(true, entries + 20, true, true, true);
            F.Host.Step(60);
            AssertBoxes();
            Assert.True(m_List.itemNoMore is null);
        }
    }

    [Fact]
    public void A_failed_load_before_any_success_shows_the_failed_overlay_whose_button_asks_to_reload()
    {
        Build(load: false);
        m_List.UpdateLoadingState(true);
        F.Host.Step();
        Assert.True(m_Loading.activeSelf);
        m_List.UpdatePage(false, 0, true, false, true);
        F.Host.Step();
        Assert.True(m_Failed.activeSelf);
        Assert.False(m_Loading.activeSelf);
        Assert.False(m_List.dragDownable || m_List.dragUpable);
        F.Tap(F.ScreenCentre(m_Failed.transform));
        Assert.Equal(new[] { UIEVENT.UI_UPDATE_LIST_RELOAD }, m_Events);
        F.Host.Step();
        Assert.Equal(EDataLoadingState.Loading, m_List.curLoadingState);
        Assert.False(m_Failed.activeSelf);
        // No answer: after 3 s the load has failed.
        F.Host.Step(190);
        Assert.True(F.Res.Logged("刷新请求超时"));
        Assert.Equal(EDataLoadingState.LoadFailed, m_List.curLoadingState);
        // A success, then a failure, which changes nothing.
        m_List.ResetContentInViewList(true, 20, true, false, true);
        F.Host.Step();
        Assert.False(m_Failed.activeSelf);
        m_List.UpdatePage(false, 0, true, false, true);
        F.Host.Step();
        Assert.False(m_Failed.activeSelf);
        Assert.Equal(19, m_List.maxContentIndex);
        // An empty answer shows the empty overlay and no box.
        m_List.ResetContentInViewList(true, 0, true, false, true);
        F.Host.Step();
        Assert.True(m_Empty.activeSelf);
        Assert.All(m_List.itemList, b => Assert.False(b.item.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    [InlineData(3)]
    [InlineData(500)]
    public void A_count_changed_while_flinging_or_pulling_leaves_no_stale_box_and_settles_in_range(int newCount)
    {
        Build(entries: 1000);
        for (int i = 0; i < 4; i++) { Flick(Centre - new Vector2(0, 150), new Vector2(0, 200), 2); F.Host.Step(5); }
        Assert.True(m_List.GetHeadItem()!.index > 5);
        m_List.UpdatePage(true, newCount, true, false, true);
        for (int f = 0; f < 600 && !m_List.IsMovementEnded(); f++) { F.Host.Frame(); AssertBoxes(); }
        Assert.True(m_List.IsMovementEnded());
        // Pulled again after the change.
        PullListRig.Hold(F.Host, Centre, new Vector2(0, -150), 3);
        AssertBoxes();
        F.Host.PointerUp();
        F.Host.Step(120);
        AssertBoxes();
    }

    [Fact]
    public void A_count_shrunk_while_the_list_rests_far_down_brings_the_last_entries_back_into_view()
    {
        Build(entries: 1000);
        for (int i = 0; i < 3; i++) { Flick(Centre - new Vector2(0, 150), new Vector2(0, 200), 2); F.Host.Step(5); }
        Assert.True(F.Host.RunUntil(m_List.IsMovementEnded, 2000));
        Assert.True(m_List.GetHeadItem()!.index > 20);
        m_List.UpdatePage(true, 12, true, false, true);
        F.Host.Step(120);
        AssertBoxes();
        Assert.True(m_List.itemList.Count(b => b.item.gameObject.activeSelf) >= 5, "the view is left blank");
    }

    [Fact]
    public void A_change_of_the_list_height_rebuilds_the_boxes_and_a_missing_template_is_logged()
    {
        Build(entries: 50);
        m_Rect.sizeDelta = new Vector2(400, 300);
        F.Host.Step(2);
        Assert.True(F.Res.Logged("容器尺寸变化"));
        Assert.Equal(5, m_List.itemList.Count);
        m_List.ResetContentInViewList(true, 50, true, false, true);
        F.Host.Step();
        Assert.Equal(5, m_Rect.Cast<Transform>().Count(t => t.name.StartsWith("item_", StringComparison.Ordinal)));

        var rt = ListRig.Rect("Bare", m_Rect.parent!, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, 300), new Vector2(0.5f, 0.5f));
        rt.gameObject.AddComponent<UIUpdateableScrollingList>();
        F.Host.Step(2);
        Assert.True(F.Res.Logged("Bare 元素未设定!"));
    }
}
