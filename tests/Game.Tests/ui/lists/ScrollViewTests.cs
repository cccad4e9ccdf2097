using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.lists;

/// <summary>The scroll view on the headless host: drags and their events, inertia, elastic ends, snapping, the fit clamp and pinch zoom.</summary>
public class ScrollViewTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    // 20 items of 400 × 100, 10 apart, padding 20 above and below: content 2230 high in a 600-high view.
    const int Items = 20;
    const float ItemH = 100, Space = 10, Pad = 20, ViewH = 600;

    UIScrollView m_View = null!;
    RectTransform m_Marker = null!;

    UIScrollView Build(bool snap, int items = Items, bool inertia = true)
    {
        F.Window("Lst");
        F.Start();
        var win = F.Open("Lst");
        m_View = ListRig.View(win.transform, 400, ViewH);
        m_View.controlID = 7;
        m_View.dragEventOn = true;
        m_View.inertia = inertia;
        ListRig.Stack(m_View.content!, true, Space, new RectOffset(0, 0, (int)Pad, (int)Pad));
        for (int i = 0; i < items; i++)
        {
            var item = ListRig.Rect("Item" + i, m_View.content!, new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(400, ItemH), new Vector2(0.5f, 0.5f));
            item.gameObject.AddComponent<Image>().color = i % 2 == 0 ? Color.white : Color.gray;
        }
        if (snap)
        {
            // The marker: a 400 × 100 band across the middle of the view.
            m_Marker = ListRig.Rect("Marker", m_View.viewport!, new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, -ViewH / 2), new Vector2(400, 100), new Vector2(0.5f, 0.5f));
            m_View.alignTo = ItemAlignTo.Target;
            m_View.alignTarget = m_Marker;
        }
        F.Host.Step(2);
        return m_View;
    }

    float P => m_View.content!.anchoredPosition.y;
    Vector2 Centre => F.ScreenCentre(m_View.transform);

    static int[] Drags => LogicRecorder.Events.Where(e => e.Ints[0] == UIEVENT.UISCROLLVIEW_DRAG).Select(e => (int)e.Objs[1]!).ToArray();
    static int[] Aligned => LogicRecorder.Events.Where(e => e.Ints[0] == UIEVENT.UISCROLLVIEW_ALIGNTOFINISH).Select(e => (int)e.Objs[1]!).ToArray();

    /// <summary>The item whose centre is nearest the marker's centre, by geometry.</summary>
    int ItemUnderMarker()
    {
        float marker = m_Marker.TransformPoint(m_Marker.rect.center).y;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < m_View.content!.childCount; i++)
        {
            var rt = (RectTransform)m_View.content.GetChild(i);
            float d = MathF.Abs(rt.TransformPoint(rt.rect.center).y - marker);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    float MarkerOffsetOf(int item)
    {
        var rt = (RectTransform)m_View.content!.GetChild(item);
        return rt.TransformPoint(rt.rect.center).y - m_Marker.TransformPoint(m_Marker.rect.center).y;
    }

    [Fact]
    public void A_drag_reports_its_begin_its_positions_and_its_end_to_the_window_with_the_control_id()
    {
        Build(snap: false);
        LogicRecorder.Calls.Clear();
        F.Host.Drag(Centre, Centre + new Vector2(0, 200), 5);
        var events = LogicRecorder.Events;
        Assert.All(events, e => Assert.Equal(("Lst", 7), ((string)e.Objs[0]!, e.Ints[1])));
        Assert.Equal(new[] { 0, 2 }, Drags);
        var first = Array.FindIndex(events, e => e.Ints[0] == UIEVENT.UISCROLLVIEW_DRAG);
        var values = events.Where(e => e.Ints[0] == UIEVENT.UISCROLLVIEW_ONVALUECHANGE).Select(e => (Vector2)e.Objs[1]!).ToArray();
        Assert.True(values.Length >= 3, "value changes: " + values.Length);
        // Dragging up scrolls toward the end: the vertical position falls from 1.
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second.y <= p.First.y + 1e-6f));
        Assert.InRange(values[^1].y, 0f, 0.99f);
        Assert.Equal(UIEVENT.UISCROLLVIEW_DRAG, events[first].Ints[0]);
    }

    [Fact]
    public void A_drag_with_another_button_moves_nothing_and_raises_nothing()
    {
        Build(snap: false);
        LogicRecorder.Calls.Clear();
        float before = P;
        F.Host.PointerMove(Centre);
        F.Host.PointerDown(1);
        for (int i = 1; i <= 5; i++) F.Host.PointerMove(Centre + new Vector2(0, 40 * i));
        F.Host.PointerUp(1);
        Assert.Equal(before, P);
        Assert.Empty(Drags);
    }

    [Fact]
    public void A_fling_coasts_on_after_the_release_slowing_down_every_frame()
    {
        Build(snap: false);
        F.Host.Drag(Centre - new Vector2(0, 200), Centre + new Vector2(0, 100), 3);
        float v0 = m_View.velocity.y, p0 = P;
        Assert.True(v0 > 500, "velocity " + v0);
        float last = p0, lastV = v0;
        for (int i = 0; i < 20; i++)
        {
            F.Host.Step();
            Assert.True(P > last, "still coasting at frame " + i);
            Assert.True(m_View.velocity.y < lastV);
            last = P; lastV = m_View.velocity.y;
        }
    }

    [Fact]
    public void Pulled_past_the_start_the_content_stretches_and_springs_back_after_the_release()
    {
        Build(snap: false);
        F.Host.PointerMove(Centre);
        F.Host.PointerDown();
        for (int i = 1; i <= 5; i++) F.Host.PointerMove(Centre - new Vector2(0, 40 * i));
        float pulled = P;
        Assert.InRange(pulled, -200f + 1, -1f);          // rubber band: less than the pointer's 190 past the start
        F.Host.PointerUp();
        Assert.True(F.Host.RunUntil(() => MathF.Abs(P) < 0.01f, 120), "springs back, at " + P);
    }

    [Fact]
    public void The_first_frame_aligns_item_zero_without_animation_and_reports_it()
    {
        Build(snap: true);
        Assert.Equal(new[] { 0 }, Aligned);
        Assert.Equal(0f, MarkerOffsetOf(0), 2);
        var e = m_View.ItemAlignEdges!;
        // n = trunc((2230 + 10 − 40) / 110 + 0.5) + 2 = 22 edges after the start.
        Assert.Equal(23, e.Length);
        Assert.Equal(new[] { 0f, -20f, -125f, -235f }, e.Take(4));
        Assert.Equal(new[] { -2105f, -2210f, -2230f }, e[^3..]);
        Assert.Equal(ScrollRect.MovementType.Unrestricted, m_View.movementType);
    }

    [Theory]
    [InlineData(130f)]
    [InlineData(250f)]
    [InlineData(410f)]
    public void Released_without_speed_it_snaps_the_item_under_the_marker_and_reports_it(float drag)
    {
        Build(snap: true, inertia: false);
        LogicRecorder.Calls.Clear();
        F.Host.PointerMove(Centre);
        F.Host.PointerDown();
        for (int i = 1; i <= 5; i++) F.Host.PointerMove(Centre + new Vector2(0, (drag + 10) * i / 5));
        int expected = ItemUnderMarker();
        F.Host.PointerUp();
        Assert.True(F.Host.RunUntil(() => Aligned.Length > 0, 200), "no snap");
        Assert.Equal(new[] { expected }, Aligned);
        Assert.Equal(0f, MarkerOffsetOf(expected), 1);
        Assert.False(m_View.IsClosing);
    }

    [Fact]
    public void Released_with_speed_it_snaps_the_item_under_the_marker_where_the_inertia_would_stop_animating_from_the_release()
    {
        Build(snap: true);
        LogicRecorder.Calls.Clear();
        F.Host.PointerMove(Centre - new Vector2(0, 200));
        F.Host.PointerDown();
        for (int i = 1; i <= 3; i++) F.Host.PointerMove(Centre - new Vector2(0, 200) + new Vector2(0, 100 * i));
        int atRelease = ItemUnderMarker();
        float released = P;
        F.Host.PointerUp();
        // The closing animation starts where the drag left the content, not at the target.
        Assert.True(MathF.Abs(P - released) < MathF.Abs(m_View.TargetPos - released));
        Assert.True(F.Host.RunUntil(() => Aligned.Length > 0, 300), "no snap");
        int k = Aligned.Single();
        Assert.True(k >= atRelease + 2, $"inertia carried from {atRelease} to {k}");
        Assert.Equal(0f, MarkerOffsetOf(k), 1);
    }

    [Fact]
    public void An_alignment_request_beyond_the_last_item_aligns_the_last_one_and_reports_its_index()
    {
        Build(snap: true);
        LogicRecorder.Calls.Clear();
        m_View.SetAlignItemIndex(50, false);
        F.Host.Step();
        Assert.Equal(new[] { Items - 1 }, Aligned);
        Assert.Equal(0f, MarkerOffsetOf(Items - 1), 1);
        m_View.SetAlignItemIndex(Items - 1, false);   // the same request again does nothing
        F.Host.Step(2);
        Assert.Single(Aligned);
        m_View.SetAlignItemIndex(3, true);
        Assert.True(F.Host.RunUntil(() => Aligned.Length == 2, 200));
        Assert.Equal(3, Aligned[1]);
        Assert.Equal(0f, MarkerOffsetOf(3), 1);
    }

    [Fact]
    public void A_one_item_content_has_four_edges_and_every_release_aligns_item_zero()
    {
        Build(snap: true, items: 1);
        Assert.Equal(4, m_View.ItemAlignEdges!.Length);
        for (int i = 0; i < 7; i++) Assert.Equal(0, m_View.CacuItemIndex(i));
        LogicRecorder.Calls.Clear();
        F.Host.Drag(Centre, Centre + new Vector2(0, 150), 5);
        Assert.True(F.Host.RunUntil(() => Aligned.Length > 0, 300));
        Assert.Equal(new[] { 0 }, Aligned);
    }

    [Fact]
    public void The_force_clamp_keeps_a_drag_between_the_first_and_the_last_items_aligned_positions()
    {
        Build(snap: true);
        m_View.SetForceClamp(true);
        float first = m_View.GetTargetPosByTarget(0), last = m_View.GetTargetPosByTarget(m_View.ItemAlignEdges!.Length - 1);
        F.Host.PointerMove(Centre);
        F.Host.PointerDown();
        for (int i = 1; i <= 5; i++) F.Host.PointerMove(Centre - new Vector2(0, 60 * i));
        Assert.Equal(first, P, 2);                       // could not be pulled before item 0's aligned position
        for (int i = 1; i <= 20; i++) F.Host.PointerMove(Centre + new Vector2(0, 200 * i));
        Assert.Equal(last, P, 2);
        F.Host.PointerUp();
    }

    [Fact]
    public void With_the_fit_clamp_a_content_shorter_than_the_view_is_not_pulled_away()
    {
        Build(snap: false, items: 3);
        m_View.constractDragOnFit = true;
        F.Host.PointerMove(Centre);
        F.Host.PointerDown();
        for (int i = 1; i <= 5; i++) F.Host.PointerMove(Centre - new Vector2(0, 40 * i));
        Assert.Equal(0f, P, 3);
        F.Host.PointerUp();
        Assert.Equal(ScrollRect.MovementType.Elastic, m_View.movementType);   // put back after each step
        Assert.False(m_View.IsCanDrag());
    }

    [Fact]
    public void With_snapping_the_first_edge_computation_turns_the_fit_clamp_off()
    {
        F.Window("Lst");
        F.Start();
        var win = F.Open("Lst");
        var view = ListRig.View(win.transform, 400, ViewH);
        view.constractDragOnFit = true;
        ListRig.Stack(view.content!, true, Space, new RectOffset());
        ListRig.Rect("Item", view.content!, new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(400, ItemH), new Vector2(0.5f, 0.5f));
        view.alignTo = ItemAlignTo.Target;
        view.alignTarget = ListRig.Rect("Marker", view.viewport!, new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, -300), new Vector2(400, 100), new Vector2(0.5f, 0.5f));
        F.Host.Step(2);
        Assert.False(view.constractDragOnFit);
        Assert.Equal(ScrollRect.MovementType.Unrestricted, view.movementType);
    }

    /// <summary>A subclass that reads the movement type from inside the control's own steps.</summary>
    sealed class ReadingView : UIScrollView
    {
        public readonly List<MovementType> Seen = new();
        protected override void SetContentAnchoredPosition(Vector2 position)
        {
            Seen.Add(movementType);
            base.SetContentAnchoredPosition(position);
        }
    }

    [Fact]
    public void The_fit_clamp_never_shows_in_the_public_movement_type_even_to_a_subclass_inside_a_step()
    {
        F.Window("Lst");
        F.Start();
        var win = F.Open("Lst");
        var view = ListRig.View<ReadingView>(win.transform, 400, ViewH);
        ListRig.Stack(view.content!, true, Space, new RectOffset());
        ListRig.Rect("Item", view.content!, new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(400, ItemH), new Vector2(0.5f, 0.5f));
        view.constractDragOnFit = true;
        F.Host.Step(2);
        var at = F.ScreenCentre(view.transform);
        F.Host.PointerMove(at);
        F.Host.PointerDown();
        for (int i = 1; i <= 5; i++) F.Host.PointerMove(at - new Vector2(0, 40 * i));
        F.Host.PointerUp();
        F.Host.Step(5);
        Assert.NotEmpty(view.Seen);
        Assert.All(view.Seen, m => Assert.Equal(ScrollRect.MovementType.Elastic, m));
        Assert.Equal(0f, view.content!.anchoredPosition.y, 3);   // and the clamp still held
    }
}
