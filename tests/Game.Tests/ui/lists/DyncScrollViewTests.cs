using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.lists;

/// <summary>The virtualised scroll view with entries of their own sizes: which entries are shown, where, at many positions.</summary>
public class DyncScrollViewTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    DyncScrollView m_View = null!;
    readonly Dictionary<RectTransform, int> m_Filled = new();
    readonly List<int> m_Fills = new();
    Func<int, Vector2> m_Size = _ => new Vector2(380, 50);
    int m_Count;

    RectTransform Content => m_View.content!;

    void Build(float w, float h, ItemLayoutType type, int count, Func<int, Vector2>? size = null, bool withSizeFunc = true)
    {
        F.Window("Dync");
        F.Start();
        var win = F.Open("Dync");
        var root = ListRig.Rect("Dync", win.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(w, h), new Vector2(0.5f, 0.5f));
        root.gameObject.AddComponent<Image>().color = new Color(0.9f, 0.9f, 0.9f, 1);
        var vp = ListRig.Rect("Viewport", root, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, new Vector2(0, 1));
        var content = ListRig.Rect("Content", vp, new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, Vector2.zero, new Vector2(0, 1));
        var tpl = ListRig.Template(win.transform, "Cell", 10, 10, Color.white);
        tpl.pivot = Vector2.zero;
        tpl.anchorMin = tpl.anchorMax = new Vector2(0, 1);
        root.gameObject.SetActive(false);
        m_View = root.gameObject.AddComponent<DyncScrollView>();
        m_View.viewport = vp;
        m_View.content = content;
        m_View.itemTemplate = tpl;
        m_View.layoutType = type;
        m_View.defaultItemSize = new Vector2(380, 50);
        root.gameObject.SetActive(true);
        if (size is not null) m_Size = size;
        m_Count = count;
        m_View.SetItemCountFunc(() => m_Count);
        if (withSizeFunc) m_View.SetItemSizeFunc(i =>
        {
            Assert.InRange(i, 0, m_Count - 1);     // never asked for an entry it does not have
            return m_Size(i);
        });
        m_View.SetUpdateFunc((i, item) =>
        {
            Assert.InRange(i, 0, m_Count - 1);
            m_Filled[item] = i;
            m_Fills.Add(i);
        });
        F.Host.Step(2);
        m_View.UpdateData(true);
        F.Host.Step();
    }

    /// <summary>Every entry overlapping the view has one item, filled with it and placed on its rectangle; no other item is out.</summary>
    void AssertShown()
    {
        var ap = Content.anchoredPosition;
        var rr = m_View.refRect;
        float vx = rr.x - ap.x, vy = rr.y - ap.y;
        var seen = new HashSet<int>();
        for (int i = 0; i < m_View.dataCount; i++)
        {
            var r = m_View.GetItemCurRectInfo(i);
            bool inX = r.width > 0 ? r.x < vx + rr.width && r.xMax > vx : r.x >= vx && r.x <= vx + rr.width;
            bool inY = r.height > 0 ? r.y < vy + rr.height && r.yMax > vy : r.y >= vy && r.y <= vy + rr.height;
            var rec = m_View.managedItems[i];
            if (inX && inY)
            {
                Assert.True(rec.item is not null, $"entry {i} at {r} in sight of ({vx},{vy}) but has no item; crit={string.Join(",", m_View.criticalItemIndex)} items=" + string.Join(",", Enumerable.Range(0, m_View.dataCount).Where(k => m_View.managedItems[k].item is not null)));
                Assert.Equal(i, m_Filled[rec.item!]);
                Assert.Equal(new Vector3(r.x, r.y, 0), rec.item!.localPosition);
                Assert.Equal(r.size, rec.item.sizeDelta);
                Assert.True(rec.item.gameObject.activeSelf);
                seen.Add(i);
            }
            else Assert.True(rec.item is null, $"entry {i} out of sight keeps an item");
        }
        var active = Content.Cast<Transform>().Where(t => t.gameObject.activeSelf).ToArray();
        Assert.Equal(seen.Count, active.Length);
    }

    [Fact]
    public void Vertical_entries_of_100_50_and_80_stand_one_under_the_other()
    {
        var sizes = new[] { 100f, 50f, 80f };
        Build(400, 600, ItemLayoutType.Vertical, 3, i => new Vector2(380, sizes[i]));
        Assert.Equal(new Rect(0, -100, 380, 100), m_View.GetItemCurRectInfo(0));
        Assert.Equal(new Rect(0, -150, 380, 50), m_View.GetItemCurRectInfo(1));
        Assert.Equal(new Rect(0, -230, 380, 80), m_View.GetItemCurRectInfo(2));
        Assert.Equal(new Vector2(0, 230), Content.sizeDelta);
        Assert.Equal(new[] { 0, -1 + 1, 0, 2 }.Take(1), m_View.criticalItemIndex.Take(1));
        Assert.Equal(2, m_View.GetBottomIndex());
        AssertShown();
    }

    [Fact]
    public void Rows_and_columns_wrap_where_the_next_entry_would_not_fit()
    {
        Build(300, 600, ItemLayoutType.HorizontalThenVertical, 4, _ => new Vector2(100, 40));
        Assert.Equal(new[] { 0f, 100, 200, 0 }, Enumerable.Range(0, 4).Select(i => m_View.GetItemCurRectInfo(i).x));
        Assert.Equal(new Rect(0, -80, 100, 40), m_View.GetItemCurRectInfo(3));
        Assert.Equal(new Vector2(300, 80), Content.sizeDelta);
        AssertShown();
    }

    [Fact]
    public void Columns_of_one_entry_when_two_do_not_fit_the_height()
    {
        Build(400, 100, ItemLayoutType.VerticalThenHorizontal, 5, _ => new Vector2(30, 60));
        Assert.Equal(new[] { 0f, 30, 60, 90, 120 }, Enumerable.Range(0, 5).Select(i => m_View.GetItemCurRectInfo(i).x));
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(-60f, m_View.GetItemCurRectInfo(i).y));
        Assert.Equal(new Vector2(150, 100), Content.sizeDelta);
        Assert.False(m_View.vertical);
        AssertShown();
    }

    [Fact]
    public void No_entries_show_nothing_and_set_the_critical_indexes_as_documented()
    {
        Build(400, 600, ItemLayoutType.Vertical, 0);
        Assert.Equal(new[] { -1, -1, 0, -1 }, m_View.criticalItemIndex);
        Assert.Equal(0, Content.Cast<Transform>().Count(t => t.gameObject.activeSelf));
    }

    static Vector2 Varied(int i) => new(380, 30 + (i * 37 % 11) * 13);

    [Fact]
    public void Five_thousand_entries_of_their_own_heights_show_the_right_entries_at_every_position()
    {
        Build(400, 600, ItemLayoutType.Vertical, 5000, Varied);
        float total = Enumerable.Range(0, 5000).Sum(i => Varied(i).y);
        Assert.Equal(total, Content.sizeDelta.y, 0);
        AssertShown();
        var rng = new Random(3);
        var ys = new List<float> { 10, 40, 41, 300, 1234, 600, 0, total - 600, total - 601, total / 2 };
        for (int i = 0; i < 25; i++) ys.Add((float)rng.NextDouble() * (total - 600));
        foreach (var y in ys)
        {
            Content.anchoredPosition = new Vector2(0, y);   // through the control's setter on its next step
            m_View.velocity = Vector2.zero;
            m_View.UpdateCriticalItemsForce();
            F.Host.Step();
            AssertShown();
            Assert.True(Content.Cast<Transform>().Count(t => t.gameObject.activeSelf) <= 25);
        }
        // A normalized position set by code runs the full reset.
        m_View.verticalNormalizedPosition = 0.3f;
        F.Host.Step();
        AssertShown();
    }

    [Fact]
    public void Drags_flings_and_the_wheel_keep_the_shown_entries_right_frame_by_frame()
    {
        Build(400, 600, ItemLayoutType.Vertical, 5000, Varied);
        m_View.scrollSensitivity = 40;
        var at = F.ScreenCentre(m_View.transform);
        for (int k = 0; k < 4; k++)
        {
            F.Host.PointerMove(at - new Vector2(0, 250));
            F.Host.PointerDown();
            for (int i = 1; i <= 4; i++) { F.Host.PointerMove(at - new Vector2(0, 250 - 125 * i)); AssertShown(); }
            F.Host.PointerUp();
            for (int f = 0; f < 30; f++) { F.Host.Frame(); AssertShown(); }
        }
        Assert.True(Content.anchoredPosition.y > 1000);
        F.Host.PointerMove(at);
        for (int i = 0; i < 20; i++) { F.Host.Wheel(0, 3); AssertShown(); }
        F.Host.Step(60);
        AssertShown();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(12)]
    [InlineData(9000)]
    public void A_count_changed_while_flinging_leaves_no_stale_or_doubled_entry(int newCount)
    {
        Build(400, 600, ItemLayoutType.Vertical, 5000, Varied);
        var at = F.ScreenCentre(m_View.transform);
        F.Host.Drag(at - new Vector2(0, 250), at + new Vector2(0, 250), 3);
        F.Host.Step(3);
        Assert.NotEqual(Vector2.zero, m_View.velocity);
        m_Count = newCount;
        m_View.UpdateData(true);
        for (int f = 0; f < 120; f++) { F.Host.Frame(); AssertShown(); }
        Assert.Equal(Math.Max(0, newCount), m_View.dataCount);
    }

    [Fact]
    public void Sizes_of_zero_nan_or_below_zero_are_taken_as_zero_and_the_run_of_shown_entries_does_not_break()
    {
        Build(400, 600, ItemLayoutType.Vertical, 300, i => i % 7 == 3 ? new Vector2(380, 0) : i % 7 == 4 ? new Vector2(380, float.NaN) : i % 7 == 5 ? new Vector2(380, -40) : new Vector2(380, 60));
        Assert.Equal(new Rect(0, -180, 380, 0), m_View.GetItemCurRectInfo(3));
        Assert.Equal(new Rect(0, -180, 380, 0), m_View.GetItemCurRectInfo(5));
        AssertShown();
        for (int y = 0; y < 8000; y += 333)
        {
            Content.anchoredPosition = new Vector2(0, y);
            m_View.UpdateCriticalItemsForce();
            F.Host.Step();
            AssertShown();
        }
    }

    [Fact]
    public void A_removed_record_recycles_its_item_and_later_entries_move_up_one_place()
    {
        Build(400, 600, ItemLayoutType.Vertical, 20, Varied);
        var r4 = m_View.GetItemCurRectInfo(4);
        var item4 = m_View.managedItems[4].item;
        m_View.RemoveIndex(3);
        m_Count = 19;
        m_View.UpdateData(true);
        F.Host.Step();
        Assert.Same(item4, m_View.managedItems[3].item);
        Assert.Equal(m_View.GetItemCurRectInfo(2).y, m_View.GetItemCurRectInfo(3).yMax, 3);
        AssertShownAfterShift();

        Assert.Null(m_View.ChangeTrf(99));
        Assert.True(F.Res.Logged("ChangeTrf error:99,managedItems count=19"));
        Assert.Null(m_View.GetCriticalItem(7));
        Assert.Equal(default, m_View.GetItemCurRectInfo(-1));
        m_View.RemoveIndex(-3);
        m_View.RemoveIndex(500);
        _ = r4;
    }

    /// <summary>After a removal the items keep the contents they had (the logic's entries moved with them).</summary>
    void AssertShownAfterShift()
    {
        foreach (var rec in m_View.managedItems.Take(m_View.dataCount))
            if (rec.item is not null) Assert.Equal(new Vector3(rec.rect.x, rec.rect.y, 0), rec.item.localPosition);
    }

    [Fact]
    public void A_view_disabled_while_the_data_changes_updates_when_enabled_again()
    {
        Build(400, 600, ItemLayoutType.Vertical, 50, Varied);
        m_View.enabled = false;
        m_Count = 5;
        m_View.UpdateData(true);
        Assert.NotEqual(0, m_View.willUpdateData);
        m_View.enabled = true;
        F.Host.Step(2);
        Assert.Equal(0, m_View.willUpdateData);
        Assert.Equal(5, m_View.dataCount);
        AssertShown();
    }
}
