using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.lists;

/// <summary>The frame-spread list views: one copy per entry filled a frame at a time, and the list of different heights.</summary>
public class ListViewTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    UIScrollView m_View = null!;
    UISystem m_Win = null!;
    RectTransform Content => m_View.content!;
    /// <summary>Each event 120, 200 or 201 with the frame it came in and the list's world x at that moment.</summary>
    readonly List<(int id, int index, Transform item, int frame, float x)> m_Fills = new();

    void Open()
    {
        F.Window("Lists");
        F.Start();
        m_Win = F.Open("Lists");
        m_View = ListRig.View(m_Win.transform, 400, 600);
        LogicRecorder.OnCall = c =>
        {
            if (c.Func != "UIOnEvent" || c.Ints[0] is not (UIEVENT.UILIST_ONINIT_ITEM or UIEVENT.UILISTUN_ONINIT_ITEM or UIEVENT.UILISTUN_ONREFRESH_ITEM)) return;
            var v = (object[])c.Objs[1]!;
            m_Fills.Add((c.Ints[0], (int)v[0], (Transform)v[1], Time.frameCount, Content.position.x));
            OnFill?.Invoke(c.Ints[0], (int)v[0], (Transform)v[1]);
        };
    }

    Action<int, int, Transform>? OnFill;

    // ---- UIListView ----

    UIListView List()
    {
        Open();
        ListRig.Stack(Content, true, 10, new RectOffset());
        var item = ListRig.Template(m_Win.transform, "Entry", 380, 60, Color.white);
        item.gameObject.SetActive(true);
        // Set up inactive, as a template would be: the list wakes with its fields in place.
        Content.gameObject.SetActive(false);
        var list = Content.gameObject.AddComponent<UIListView>();
        list.controlID = 12;
        list.Item = item;
        Content.gameObject.SetActive(true);
        return list;
    }

    int[] Indexes(int id = UIEVENT.UILIST_ONINIT_ITEM) => m_Fills.Where(f => f.id == id).Select(f => f.index).ToArray();

    [Fact]
    public void A_list_that_fits_its_first_batch_is_filled_at_once_parked_and_back_in_place_in_the_same_call()
    {
        var list = List();
        Assert.False(list.Item!.gameObject.activeSelf);
        float x = Content.position.x;
        list.ReSize(5, 5, false, true);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Indexes());
        Assert.All(m_Fills, f => Assert.Equal(UIListView.ParkX, f.x));
        Assert.Equal(x, Content.position.x);
        Assert.False(list.waitingOk);
        var ev = LogicRecorder.Events.First(e => e.Ints[0] == UIEVENT.UILIST_ONINIT_ITEM);
        Assert.Equal(("Lists", 12), ((string)ev.Objs[0]!, ev.Ints[1]));
        Assert.Equal(5, list.m_ShowList.Count);
        Assert.All(list.m_ShowList, t => Assert.Same(Content, t.parent));
    }

    [Fact]
    public void The_rest_is_filled_one_entry_per_frame_repositioning_after_each_and_the_list_returns_after_the_last()
    {
        var list = List();
        float x = Content.position.x;
        list.ReSize(10, 3, true, true);
        Assert.Equal(new[] { 0, 1, 2 }, Indexes());
        int start = Time.frameCount;
        Assert.True(F.Host.RunUntil(() => Indexes().Length == 10, 30));
        var late = m_Fills.Skip(3).ToArray();
        Assert.Equal(Enumerable.Range(3, 7), late.Select(f => f.index));
        Assert.Equal(late.Length, late.Select(f => f.frame).Distinct().Count());       // one per frame
        Assert.All(late, f => Assert.Equal(UIListView.ParkX, f.x));
        F.Host.Step(3);
        Assert.Equal(x, Content.position.x);
        Assert.Equal(1f, list.GetScrollPosNormalized(), 3);
        // Every copy stands where its entry belongs: 70 apart from the top.
        for (int i = 0; i < 10; i++) Assert.Equal(i * 70f, ListRig.TopLeftIn((RectTransform)list.m_ShowList[i], Content).top, 2);
    }

    [Fact]
    public void A_list_waiting_without_a_reposition_stays_parked_after_its_last_entry()
    {
        var list = List();
        list.ReSize(10, 0, false, true);
        Assert.Empty(Indexes());
        Assert.True(F.Host.RunUntil(() => Indexes().Length == 10, 30));
        F.Host.Step(3);
        Assert.Equal(UIListView.ParkX, Content.position.x);
    }

    [Fact]
    public void An_empty_resize_raises_nothing_and_pools_every_copy_and_a_second_resize_serves_the_first_ones_queue_first()
    {
        var list = List();
        list.ReSize(4, 4, false, false);
        list.ReSize(0, 0, false, false);
        Assert.Equal(4, Indexes().Length);
        Assert.Empty(list.m_ShowList);
        Assert.Equal(4, list.m_PoolList.Count);
        Assert.All(list.m_PoolList, t => Assert.False(t.gameObject.activeSelf));
        m_Fills.Clear();
        list.ReSize(6, 2, false, false);     // 2 now, 2..5 queued
        list.ReSize(3, 1, false, false);     // 0 now, then the queue: 2..5, then 1..2
        Assert.True(F.Host.RunUntil(() => list.willShowLst.Count == 0, 30));
        F.Host.Step();
        Assert.Equal(new[] { 0, 1, 0, 2, 3, 4, 5, 1, 2 }, Indexes());
        Assert.True(list.m_PoolList.Count + list.m_ShowList.Count <= 7);    // copies are reused
    }

    [Fact]
    public void A_list_destroyed_while_it_fills_stops_and_nothing_arrives_after_the_destruction()
    {
        var list = List();
        list.ReSize(20, 2, true, true);
        F.Host.Step(3);
        int before = Indexes().Length;
        EngineObject.Destroy(m_View.gameObject);
        F.Host.Step(10);
        Assert.InRange(Indexes().Length, before, before + 1);
        int after = Indexes().Length;
        F.Host.Step(10);
        Assert.Equal(after, Indexes().Length);
    }

    [Fact]
    public void A_list_the_logic_destroys_from_inside_a_fill_raises_no_further_event()
    {
        var list = List();
        OnFill = (_, index, _) => { if (index == 1) EngineObject.DestroyImmediate(list); };
        list.ReSize(5, 5, false, false);
        Assert.Equal(new[] { 0, 1 }, Indexes());
        F.Host.Step(5);
        Assert.Equal(new[] { 0, 1 }, Indexes());
    }

    [Fact]
    public void An_update_of_a_shown_entry_refills_its_copy_and_a_new_index_takes_a_new_copy()
    {
        var list = List();
        list.ReSize(3, 3, false, false);
        var second = list.m_ShowList[1];
        m_Fills.Clear();
        list.UpdateInfo(1, false);
        list.UpdateInfo(7, false);
        list.UpdateInfo(-1, false);
        F.Host.Step(4);
        Assert.Equal(new[] { 1, 7 }, Indexes());
        Assert.Same(second, m_Fills[0].item);
        Assert.Equal(4, list.m_ShowList.Count);
    }

    // ---- UIListViewUN ----

    const float UnSpace = 10;
    static float HeightOf(int index) => 50 + index % 4 * 40;

    UIListViewUN UnList(int entries)
    {
        Open();
        ListRig.Stack(Content, true, UnSpace, new RectOffset());
        // The template: a vertical group at its root sized by a fitter around one body whose height the logic sets.
        var model = ListRig.Rect("Model", m_Win.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(380, 10), new Vector2(0.5f, 0.5f));
        var g = model.gameObject.AddComponent<VerticalLayoutGroup>();
        g.childControlHeight = true; g.childControlWidth = false; g.childForceExpandHeight = false;
        ListRig.Fit(model, true);
        var body = ListRig.Rect("Body", model, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(380, 10), new Vector2(0.5f, 0.5f));
        body.gameObject.AddComponent<Image>().color = Color.white;
        body.gameObject.AddComponent<LayoutElement>();
        model.gameObject.SetActive(false);
        var list = Content.gameObject.AddComponent<UIListViewUN>();
        list.controlID = 20;
        list.mModelLst = new Transform[] { model };
        OnFill = (id, index, item) => { if (id != UIEVENT.UILIST_ONINIT_ITEM) item.Find("Body")!.GetComponent<LayoutElement>()!.preferredHeight = HeightOf(index); };
        for (int i = 0; i < entries; i++) list.AddItem(new LstItem { Index = i, ModelIndex = 0 });
        list.AddItem(null);
        return list;
    }

    static float TopOf(int index)
    {
        float top = 0;
        for (int i = 0; i < index; i++) top += HeightOf(i) + UnSpace;
        return top;
    }

    void AssertEntriesStandInOrder(UIListViewUN list, int built)
    {
        for (int i = 0; i < built; i++)
        {
            var e = list.mInfoLst[i];
            Assert.Equal(new Vector2(100, HeightOf(i)), e.Size);
            var rt = (RectTransform)e.Trs!;
            Assert.Same(Content, rt.parent);
            Assert.Equal(i, rt.GetSiblingIndex());
            Assert.Equal(HeightOf(i), rt.rect.height, 2);
            Assert.Equal(TopOf(i), ListRig.TopLeftIn(rt, Content).top, 2);
            bool real = rt.GetComponent<LstItemMono>() is not null;
            Assert.Equal(list.IsInSight(e), real);
        }
    }

    [Fact]
    public void Entries_are_built_one_per_frame_measured_and_those_out_of_sight_become_placeholders_of_their_height()
    {
        var list = UnList(30);
        Assert.True(F.Host.RunUntil(() => list.mDealIndex == 30 && list.mCurMono is null, 200));
        var built = m_Fills.Where(f => f.id == UIEVENT.UILISTUN_ONINIT_ITEM).ToArray();
        Assert.Equal(Enumerable.Range(0, 30), built.Select(f => f.index));
        Assert.Equal(30, built.Select(f => f.frame).Distinct().Count());
        Assert.True(built.Zip(built.Skip(1)).All(p => p.Second.frame - p.First.frame >= 2), "a new entry starts only once the last is measured");
        var ev = LogicRecorder.Events.First(e => e.Ints[0] == UIEVENT.UILISTUN_ONINIT_ITEM);
        Assert.Equal(("Lists", 20), ((string)ev.Objs[0]!, ev.Ints[1]));
        F.Host.Step();
        AssertEntriesStandInOrder(list, 30);
        Assert.Contains(list.mInfoLst, e => e.Trs!.GetComponent<LstItemMono>() is null);
        Assert.True(F.Res.Logged("OnUpdateIndex=0"));
        Assert.True(F.Res.Logged("可见=0"));
        Assert.True(F.Res.Logged("不可见=29"));
        Assert.Equal(1, list.mModelLst[0].parent == m_Win.transform ? 1 : 0);
    }

    [Fact]
    public void Scrolling_swaps_placeholders_in_sight_for_new_items_and_items_out_of_sight_back_for_placeholders()
    {
        var list = UnList(30);
        Assert.True(F.Host.RunUntil(() => list.mDealIndex == 30 && list.mCurMono is null, 200));
        F.Host.Step();
        m_Fills.Clear();
        var pooled = list.mEmptyTrsPool.Count;
        m_View.SetContentPos(new Vector2(0, TopOf(20)));
        F.Host.Step(2);
        var refreshed = Indexes(UIEVENT.UILISTUN_ONREFRESH_ITEM);
        Assert.NotEmpty(refreshed);
        Assert.Contains(20, refreshed);
        Assert.All(refreshed, i => Assert.True(list.IsInSight(list.mInfoLst[i])));
        AssertEntriesStandInOrder(list, 30);
        Assert.True(list.mEmptyTrsPool.Count >= pooled);
        Assert.All(list.mEmptyTrsPool, p => Assert.False(p.gameObject.activeSelf));
        // And back: the first entries are built again, the others return to placeholders.
        m_Fills.Clear();
        m_View.SetContentPos(Vector2.zero);
        F.Host.Step(2);
        Assert.Contains(0, Indexes(UIEVENT.UILISTUN_ONREFRESH_ITEM));
        AssertEntriesStandInOrder(list, 30);
    }

    [Fact]
    public void A_re_measured_entry_keeps_a_real_item_or_a_placeholder_of_its_new_height()
    {
        var list = UnList(12);
        Assert.True(F.Host.RunUntil(() => list.mDealIndex == 12 && list.mCurMono is null, 100));
        F.Host.Step();
        OnFill = (id, index, item) => item.Find("Body")!.GetComponent<LayoutElement>()!.preferredHeight = 77;
        // Entry 0 is in sight (a real item), entry 11 is a placeholder.
        Assert.NotNull(list.mInfoLst[0].Trs!.GetComponent<LstItemMono>());
        Assert.Null(list.mInfoLst[11].Trs!.GetComponent<LstItemMono>());
        list.mInfoLst[0].Trs!.Find("Body")!.GetComponent<LayoutElement>()!.preferredHeight = 77;
        list.ResetOneItem(11);
        list.ResetOneItem(0);
        list.ResetOneItem(11);
        Assert.Equal(new[] { 0, 11 }, list.mNeedUpdateLst);
        Assert.True(F.Host.RunUntil(() => list.mNeedUpdateLst.Count == 0 && list.mCurUpdateMono is null, 30));
        F.Host.Step();
        Assert.Equal(77, list.mInfoLst[0].Size.y);
        Assert.Equal(77, list.mInfoLst[11].Size.y);
        Assert.NotNull(list.mInfoLst[0].Trs!.GetComponent<LstItemMono>());
        Assert.Equal(77, ((RectTransform)list.mInfoLst[11].Trs!).rect.height, 2);
        Assert.Equal(77, ((RectTransform)list.mInfoLst[0].Trs!).rect.height, 2);
        Assert.Equal(12, Content.childCount);
    }

    [Fact]
    public void A_list_of_different_heights_destroyed_while_it_builds_stops_and_leaves_nothing_behind()
    {
        var list = UnList(30);
        F.Host.Step(4);
        Assert.True(F.Host.RunUntil(() => list.mCurMono is not null, 5));
        int before = Indexes(UIEVENT.UILISTUN_ONINIT_ITEM).Length;
        Assert.InRange(before, 1, 5);
        var building = list.mCurMono!;
        EngineObject.Destroy(m_View.gameObject);
        F.Host.Step(10);
        Assert.Equal(before, Indexes(UIEVENT.UILISTUN_ONINIT_ITEM).Length);
        Assert.False(building);       // the entry it was building at the scene's root went with it
    }
}
