using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.lists;

/// <summary>
/// The recycling wrap content on the headless host: the logic fills each item through event 53; at many
/// scroll positions every entry in sight is shown once, by an item standing where that entry belongs.
/// </summary>
public class WrapContentTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    const float ViewH = 600, ItemH = 80, Space = 10, Pitch = ItemH + Space, Top = 20, Left = 5;

    UIScrollView m_View = null!;
    UIWrapContent m_Wrap = null!;
    /// <summary>What the logic last filled each item with.</summary>
    readonly Dictionary<Transform, int> m_Filled = new();
    readonly List<int> m_Asked = new();
    int m_Columns = 1;

    RectTransform Content => m_View.content!;

    float m_Top = Top;

    void Build(int dataNum, int columns = 1, float viewH = ViewH, int templates = 1, Action<RectTransform>? before = null)
    {
        m_Columns = columns;
        F.Window("Wrap");
        F.Start();
        var win = F.Open("Wrap");
        m_View = ListRig.View(win.transform, 400, viewH);
        m_View.controlID = 3;
        if (columns == 1) ListRig.Stack(Content, true, Space, new RectOffset((int)Left, 0, (int)Top, 0));
        else
        {
            var g = Content.gameObject.AddComponent<GridLayoutGroup>();
            g.cellSize = new Vector2(120, ItemH);
            g.spacing = new Vector2(10, Space);
            g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            g.constraintCount = columns;
            g.padding = new RectOffset((int)Left, 0, (int)Top, 0);
            ListRig.Fit(Content, true);
        }
        var items = Enumerable.Range(0, templates).Select(i => ListRig.Template(win.transform, "Row" + i, 380, ItemH, Color.white)).ToArray();
        before?.Invoke(Content);
        m_Wrap = Content.gameObject.AddComponent<UIWrapContent>();
        m_Wrap._renderItems = items;
        LogicRecorder.OnCall = c =>
        {
            if (c.Func != "UIOnEvent" || c.Ints[0] != UIEVENT.WRAPCONTENT_ONITEMUPDATE) return;
            var v = (object[])c.Objs[1]!;
            m_Filled[(Transform)v[1]] = (int)v[0];
            m_Asked.Add((int)v[0]);
        };
        m_Wrap.SetDataNum(dataNum, 77, false, false);
        Assert.True(F.Host.RunUntil(() => InitDone.Length > 0, 10), "no init done");
    }

    static int[] InitDone => LogicRecorder.Events.Where(e => e.Ints[0] == UIEVENT.WRAPCONTENT_ONINITDONE).Select(e => (int)e.Objs[1]!).ToArray();

    int Rows(float viewH) => (int)MathF.Ceiling((viewH + Space) / Pitch) + 2;

    /// <summary>Scrolls to content position <paramref name="y"/> and lets one frame run.</summary>
    void ScrollTo(float y)
    {
        m_View.SetContentPos(new Vector2(Content.anchoredPosition.x, y));
        F.Host.Step();
    }

    /// <summary>Every entry in sight has exactly one active item, which the logic filled with that entry and which stands where it belongs.</summary>
    void AssertShownAsBelongs(int dataNum)
    {
        var shown = new Dictionary<int, RectTransform>();
        for (int i = 0; i < Content.childCount; i++)
        {
            var item = (RectTransform)Content.GetChild(i);
            if (!item.gameObject.activeSelf) continue;
            Assert.True(m_Filled.TryGetValue(item, out int index), "an active item the logic never filled");
            Assert.InRange(index, 0, dataNum - 1);
            Assert.False(shown.ContainsKey(index), "entry " + index + " shown twice");
            shown[index] = item;
            var (top, left) = ListRig.TopLeftIn(item, Content);
            Assert.Equal(m_Top + index / m_Columns * Pitch, top, 2);
            if (m_Columns > 1) Assert.Equal(Left + index % m_Columns * 130, left, 2);
        }
        float p = Content.anchoredPosition.y, viewH = m_View.viewport!.rect.height;
        for (int index = 0; index < dataNum; index++)
        {
            float top = m_Top + index / m_Columns * Pitch;
            bool inSight = top < p + viewH && top + ItemH > p;
            if (inSight) Assert.True(shown.ContainsKey(index), $"entry {index} in sight at {p} but not shown");
        }
    }

    [Fact]
    public void Ten_thousand_entries_keep_only_the_rows_that_cover_the_view_and_every_position_shows_the_right_entries()
    {
        Build(10000);
        int rows = Rows(ViewH);
        Assert.Equal(rows, Content.childCount);
        Assert.Equal(Enumerable.Range(0, rows), m_Asked);
        Assert.Equal(new[] { 77 }, InitDone);
        var first = LogicRecorder.Events.First(e => e.Ints[0] == UIEVENT.WRAPCONTENT_ONITEMUPDATE);
        Assert.Equal(("Wrap", 3), ((string)first.Objs[0]!, first.Ints[1]));
        Assert.Equal(77, ((object[])first.Objs[1]!)[2]);
        // The content keeps the length of all entries.
        Assert.Equal(Top + Pitch * 10000 - Space, Content.rect.height, 0);
        AssertShownAsBelongs(10000);

        var rng = new Random(18);
        float max = Content.rect.height - ViewH;
        var positions = new List<float> { 45, 89, 90, 91, 500, 1234.5f, 90 * 40, 3, 0, max, max - 1, max / 2, 17 };
        for (int i = 0; i < 30; i++) positions.Add((float)rng.NextDouble() * max);
        foreach (var y in positions)
        {
            ScrollTo(y);
            AssertShownAsBelongs(10000);
            Assert.Equal(rows, Content.childCount);
        }
    }

    [Fact]
    public void Dragging_and_the_wheel_recycle_rows_and_refill_them_as_entries_come_into_sight()
    {
        Build(10000);
        m_View.scrollSensitivity = 50;
        var at = F.ScreenCentre(m_View.transform);
        F.Host.Drag(at - new Vector2(0, 250), at + new Vector2(0, 250), 5);
        F.Host.Step(30);                 // coasting
        AssertShownAsBelongs(10000);
        Assert.True(Content.anchoredPosition.y > 400);
        F.Host.PointerMove(at);
        for (int i = 0; i < 10; i++) F.Host.Wheel(0, -3);
        AssertShownAsBelongs(10000);
        for (int i = 0; i < 40; i++) F.Host.Wheel(0, 5);
        F.Host.Step(60);
        Assert.Equal(0f, Content.anchoredPosition.y, 1);
        AssertShownAsBelongs(10000);
        Assert.All(m_Asked, i => Assert.InRange(i, 0, 9999));
    }

    [Fact]
    public void Scrolling_back_a_notch_at_a_time_puts_each_recycled_row_above_the_first_one()
    {
        Build(10000);
        m_View.scrollSensitivity = 50;
        F.Host.PointerMove(F.ScreenCentre(m_View.transform));
        for (int i = 0; i < 12; i++) F.Host.Wheel(0, -3);
        F.Host.Step(10);
        Assert.True(Content.anchoredPosition.y > 1000);
        // When the logic fills a row brought to the front, the row already stands above every other one
        // (the layout pass comes later in the frame; the logic may read the row's place in its handler).
        var fill = LogicRecorder.OnCall;
        int broughtToFront = 0;
        LogicRecorder.OnCall = c =>
        {
            fill?.Invoke(c);
            if (c.Func != "UIOnEvent" || c.Ints[0] != UIEVENT.WRAPCONTENT_ONITEMUPDATE) return;
            var row = (Transform)((object[])c.Objs[1]!)[1];
            var others = Enumerable.Range(0, Content.childCount).Select(Content.GetChild).Where(t => t != row).ToList();
            Assert.True(others.All(t => t.localPosition.y < row.localPosition.y), "a row brought to the front stands below another row");
            broughtToFront++;
        };
        // Each notch back moves less than a row, so rows come to the front one at a time.
        while (Content.anchoredPosition.y > 0)
        {
            F.Host.Wheel(0, 1);
            AssertShownAsBelongs(10000);
        }
        Assert.True(broughtToFront > 10, "rows brought to the front: " + broughtToFront);
    }

    [Fact]
    public void A_grid_fills_rows_of_three_and_a_partly_filled_last_row_shows_only_its_filled_cells()
    {
        Build(16, columns: 3, viewH: 250);      // five rows of copies: 15 cells
        Assert.Equal(15, Content.childCount);
        AssertShownAsBelongs(16);
        ScrollTo(Content.rect.height - 250);
        AssertShownAsBelongs(16);
        var active = Enumerable.Range(0, Content.childCount).Select(Content.GetChild).Where(t => t.gameObject.activeSelf).Select(t => m_Filled[t]).OrderBy(i => i).ToArray();
        Assert.Equal(Enumerable.Range(3, 13), active);      // rows 1 to 5; of the last row only entry 15
        Assert.Equal(2, Content.Cast<Transform>().Count(t => !t.gameObject.activeSelf));
        ScrollTo(0);
        AssertShownAsBelongs(16);
    }

    [Fact]
    public void Fewer_entries_than_slots_make_only_as_many_copies_and_scrolling_exchanges_nothing()
    {
        Build(3);
        Assert.Equal(3, Content.childCount);
        Assert.Equal(new[] { 0, 1, 2 }, m_Asked);
        ScrollTo(100);
        Assert.Equal(new[] { 0, 1, 2 }, m_Asked);
    }

    [Fact]
    public void No_entries_show_no_item_and_the_init_done_event_still_arrives()
    {
        Build(0);
        Assert.Empty(m_Asked);
        Assert.Equal(0, Content.childCount);
        Assert.Equal(new[] { 77 }, InitDone);
    }

    [Fact]
    public void Templates_are_copied_in_turn_and_named_after_their_slot()
    {
        Build(100, templates: 2);
        var names = Enumerable.Range(0, 6).Select(i => Content.GetChild(i).name).ToArray();
        Assert.Equal(new[] { "Row0(Clone)_0", "Row1(Clone)_1", "Row0(Clone)_2", "Row1(Clone)_3", "Row0(Clone)_4", "Row1(Clone)_5" }, names);
    }

    [Theory]
    // count lowered while scrolled far down, with and without a refill asked for; set to zero
    [InlineData(100, false)]
    [InlineData(100, true)]
    [InlineData(5000, false)]
    [InlineData(0, false)]
    [InlineData(7, false)]
    public void A_count_lowered_while_scrolling_never_leaves_a_stale_item_and_never_asks_for_a_missing_entry(int newCount, bool updateItem)
    {
        Build(10000);
        var at = F.ScreenCentre(m_View.transform);
        ScrollTo(90 * 3000);
        AssertShownAsBelongs(10000);
        // In the middle of a drag.
        F.Host.PointerMove(at);
        F.Host.PointerDown();
        F.Host.PointerMove(at + new Vector2(0, 20));
        F.Host.PointerMove(at + new Vector2(0, 60));
        m_Asked.Clear();
        LogicRecorder.Calls.Clear();
        m_Wrap.SetDataNum(newCount, 78, false, updateItem);
        Assert.All(m_Asked, i => Assert.InRange(i, 0, newCount - 1));
        F.Host.PointerMove(at + new Vector2(0, 100));
        F.Host.PointerUp();
        Assert.True(F.Host.RunUntil(() => m_View.velocity == Vector2.zero && InitDone.Length > 0, 300));
        F.Host.Step(30);
        Assert.All(m_Asked, i => Assert.InRange(i, 0, newCount - 1));
        AssertShownAsBelongs(newCount);
        Assert.Equal(new[] { 78 }, InitDone);
        // Back to the start and growing again.
        ScrollTo(0);
        AssertShownAsBelongs(newCount);
        m_Wrap.SetDataNum(10000, 79, true, true);
        F.Host.Step();
        AssertShownAsBelongs(10000);
    }

    [Fact]
    public void Without_a_refill_a_lowered_count_hides_the_copies_past_it_and_a_raised_one_fills_them_again()
    {
        Build(10000);
        m_Wrap.SetDataNum(4, 1, false, false);    // at the start: copies 4 to 8 lose their entries
        F.Host.Step();
        AssertShownAsBelongs(4);
        Assert.Equal(4, Content.Cast<Transform>().Count(t => t.gameObject.activeSelf));
        m_Wrap.SetDataNum(10000, 1, false, false);
        F.Host.Step();
        AssertShownAsBelongs(10000);
        ScrollTo(5000);
        AssertShownAsBelongs(10000);
    }

    [Fact]
    public void A_destroyed_wrap_content_sends_no_init_done()
    {
        Build(50);
        LogicRecorder.Calls.Clear();
        m_Wrap.SetDataNum(40, 5, false, true);
        UnityEngineDestroy(m_Wrap);
        F.Host.Step(3);
        Assert.Empty(InitDone);
    }

    [Fact]
    public void Pulling_the_list_down_past_its_start_keeps_the_first_entries_and_they_stay_after_it_springs_back()
    {
        Build(10000);
        var at = F.ScreenCentre(m_View.transform);
        F.Host.PointerMove(at);
        F.Host.PointerDown();
        for (int i = 1; i <= 8; i++)
        {
            F.Host.PointerMove(at - new Vector2(0, 60 * i));
            Assert.True(Content.anchoredPosition.y <= 0);
            AssertShownAsBelongs(10000);
            Assert.Equal(m_View.content!.childCount, Content.Cast<Transform>().Count(t => t.gameObject.activeSelf));
            Assert.Contains(0, Content.Cast<Transform>().Where(t => t.gameObject.activeSelf).Select(t => m_Filled[t]));
        }
        Assert.True(Content.anchoredPosition.y < -150, "pulled to " + Content.anchoredPosition.y);
        F.Host.PointerUp();
        F.Host.Step(120);
        Assert.InRange(Content.anchoredPosition.y, -0.5f, 0f);
        F.Host.Step();
        AssertShownAsBelongs(10000);
        Assert.Equal(Enumerable.Range(0, Rows(ViewH)), Content.Cast<Transform>().Select(t => m_Filled[t]));
    }

    [Fact]
    public void A_set_position_moves_the_rows_either_way_whatever_direction_the_last_notification_had()
    {
        Build(10000);
        ScrollTo(90 * 500);
        AssertShownAsBelongs(10000);
        // Two jumps in one frame: the net move is back toward the start although the first went on.
        m_View.SetContentPos(new Vector2(0, 90 * 900));
        m_View.SetContentPos(new Vector2(0, 90 * 200));
        F.Host.Step();
        AssertShownAsBelongs(10000);
        m_View.verticalNormalizedPosition = 0.25f;
        F.Host.Step();
        AssertShownAsBelongs(10000);
    }

    [Fact]
    public void Another_child_of_the_content_is_never_taken_for_a_slot()
    {
        // An inactive marker the screen keeps first in the content.
        Build(10000, before: c => ListRig.Rect("Marker", c, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(10, 10), Vector2.zero).gameObject.SetActive(false));
        Assert.Equal("Marker", Content.GetChild(0).name);
        Assert.False(m_Filled.ContainsKey(Content.GetChild(0)));
        AssertShownAsBelongs(10000);
        foreach (var y in new[] { 95f, 500, 4000, 1234, 30, 0, 90 * 2000 })
        {
            ScrollTo(y);
            AssertShownAsBelongs(10000);
            Assert.False(Content.GetChild(0).gameObject.activeSelf);
        }
        m_Wrap.SetDataNum(10000, 2, false, true);
        F.Host.Step();
        AssertShownAsBelongs(10000);
    }

    [Fact]
    public void A_padding_changed_by_the_logic_is_taken_up_by_the_next_layout_reread()
    {
        Build(10000);
        ScrollTo(90 * 50);
        ((LayoutGroup)Content.GetComponent<VerticalLayoutGroup>()!).padding = new RectOffset((int)Left, 0, 50, 0);
        m_Wrap.ForceUpdateConstraintCount();
        m_Top = 50;
        Assert.Equal(50, m_Wrap.InitPadding!.top);
        ScrollTo(0);
        AssertShownAsBelongs(10000);
        ScrollTo(90 * 70);
        AssertShownAsBelongs(10000);
        Assert.Equal(50 + Pitch * 10000 - Space, Content.rect.height, 0);
        // Re-read again without a change: the padding the list wrote itself is not mistaken for a new one.
        m_Wrap.ForceUpdateConstraintCount();
        Assert.Equal(50, m_Wrap.InitPadding!.top);
        ScrollTo(90 * 30);
        AssertShownAsBelongs(10000);
    }

    static void UnityEngineDestroy(EngineObject o) => EngineObject.DestroyImmediate(o);
}
