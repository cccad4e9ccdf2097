using static Platform.Testing.Approx;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

/// <summary>Scroll rect motion against the documented formulas (frames of 1/60 s).</summary>
public class ScrollRectTests
{
    const float Dt = 1f / 60f;

    static float Rubber(float o, float view) => (1 - 1 / (MathF.Abs(o) * 0.55f / view + 1)) * view * MathF.Sign(o);

    // The documented critically damped spring, written out independently.
    static float SmoothDamp(float current, float target, ref float v, float T, float dt)
    {
        T = MathF.Max(0.0001f, T);
        float w = 2f / T, x = w * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float t = (v + w * change) * dt;
        v = (v - w * t) * e;
        float output = current - change + (change + t) * e;
        if (target - current > 0f == output > target) { output = target; v = 0; }
        return output;
    }

    sealed class Scene
    {
        public HeadlessHost H = null!;
        public ScrollRect Scroll = null!;
        public RectTransform Content = null!;
        public List<Vector2> Changes = new();
    }

    // A 100×100 view at the screen's bottom left; a 100-wide content of the given height hangs from its top.
    static Scene Make(HeadlessHost h, float contentHeight, ScrollRect.MovementType type = ScrollRect.MovementType.Elastic)
    {
        UIKit.EventSystem();
        var canvas = UIKit.Canvas();
        var view = UIKit.At("view", canvas.transform, 0, 0, 100, 100);
        view.gameObject.AddComponent<Image>();
        var content = UIKit.Rect("content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, new Vector2(0, contentHeight), new Vector2(0.5f, 1));
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content; sr.horizontal = false; sr.movementType = type;
        var s = new Scene { H = h, Scroll = sr, Content = content };
        sr.onValueChanged.AddListener(v => s.Changes.Add(v));
        h.Step(2);
        return s;
    }

    [Fact]
    public void Disabled_mid_drag_it_forgets_the_drag_and_moves_again_only_after_its_own_begin_drag()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var s = Make(h, 300);
        h.PointerMove(50, 50);
        h.PointerDown();
        h.PointerMove(50, 61);
        h.PointerMove(50, 81);
        Near(20f, s.Content.anchoredPosition.y, 1e-3f);
        Assert.NotEqual(Vector2.zero, s.Scroll.velocity);
        s.Scroll.enabled = false;
        Assert.Equal(Vector2.zero, s.Scroll.velocity);
        h.PointerMove(50, 91);
        s.Scroll.enabled = true;
        // The pointer goes on dragging: the re-enabled scroll rect is not dragging and stays where it was.
        h.PointerMove(50, 101);
        h.Step(10);
        Near(20f, s.Content.anchoredPosition.y, 1e-3f);
        // Its own begin-drag takes the pointer from here.
        var data = new Platform.EventSystems.PointerEventData(Platform.EventSystems.EventSystem.current) { position = new Vector2(50, 101), button = Platform.EventSystems.PointerEventData.InputButton.Left };
        s.Scroll.OnBeginDrag(data);
        h.PointerMove(50, 111);
        Near(30f, s.Content.anchoredPosition.y, 1e-3f);
        h.PointerUp();
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(30f)]
    [InlineData(80f)]
    public void Dragging_past_the_top_follows_the_rubber_band(float pull)
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var s = Make(h, 300);
        h.PointerMove(50, 50);
        h.PointerDown();
        h.PointerMove(50, 39);                 // 11 px: the drag begins here, the start cursor is taken here
        h.PointerMove(50, 39 - pull);
        // Content at the top: pulling down by d overshoots by d, shown as d's rubber delta.
        Near(-Rubber(pull, 100), s.Content.anchoredPosition.y, 1e-3f);
    }

    [Fact]
    public void Released_past_the_edge_it_springs_back_with_the_smooth_damp()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var s = Make(h, 300);
        h.PointerMove(50, 50);
        h.PointerDown();
        h.PointerMove(50, 39);
        h.PointerMove(50, 9);
        float p = s.Content.anchoredPosition.y, v = s.Scroll.velocity.y;
        Assert.True(p < 0);
        Input.Inject.MouseUp();
        for (int frame = 0; frame < 40; frame++)
        {
            h.Step();
            // offset = view top − content top = −p, so the target is p + offset = 0
            p = SmoothDamp(p, 0, ref v, 0.1f, Dt);
            if (MathF.Abs(v) < 1) v = 0;
            Near(p, s.Content.anchoredPosition.y, 2e-3f);
        }
        Assert.True(MathF.Abs(s.Content.anchoredPosition.y) < 0.05f);
    }

    [Fact]
    public void A_flick_inside_the_content_coasts_with_inertia_and_decelerates()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var s = Make(h, 1000);
        s.Scroll.verticalNormalizedPosition = 0.5f;
        h.Step();
        Near(450, s.Content.anchoredPosition.y);           // 0.5 of the 900 hidden
        h.PointerMove(50, 20);
        h.PointerDown();
        h.PointerMove(50, 31);
        h.PointerMove(50, 51);
        h.PointerMove(50, 71);
        float p = s.Content.anchoredPosition.y, v = s.Scroll.velocity.y;
        Assert.True(v > 100, "velocity " + v);
        Input.Inject.MouseUp();
        for (int frame = 0; frame < 30; frame++)
        {
            h.Step();
            v *= MathF.Pow(0.135f, Dt);
            if (MathF.Abs(v) < 1) v = 0;
            p += v * Dt;
            Near(p, s.Content.anchoredPosition.y, 0.01f);
            Near(v, s.Scroll.velocity.y, 0.01f);
        }
    }

    [Theory]
    // content height, anchored y, expected vertical normalized position
    [InlineData(300f, 0f, 1f)]
    [InlineData(300f, 200f, 0f)]
    [InlineData(300f, 50f, 0.75f)]
    [InlineData(80f, 0f, 0f)]      // smaller than the view: grown around its pivot (top), view min = content min
    [InlineData(80f, 10f, 0f)]
    [InlineData(80f, -10f, 1f)]    // pulled below: view min > content min
    public void Normalized_position_follows_the_formula(float height, float y, float expected)
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var s = Make(h, height, ScrollRect.MovementType.Unrestricted);
        s.Content.anchoredPosition = new Vector2(0, y);
        Near(expected, s.Scroll.verticalNormalizedPosition);
    }

    [Fact]
    public void Setting_the_normalized_position_moves_the_content_and_zeroes_the_velocity()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var s = Make(h, 500);
        s.Scroll.velocity = new Vector2(0, 300);
        s.Scroll.verticalNormalizedPosition = 0.25f;
        Near(300, s.Content.anchoredPosition.y);           // 400 hidden, 0.25 from the bottom
        Assert.Equal(0f, s.Scroll.velocity.y);
        s.Scroll.normalizedPosition = new Vector2(0, 1);
        Near(0, s.Content.anchoredPosition.y);
    }

    [Fact]
    public void Value_changes_fire_at_most_once_per_frame_and_only_after_a_change()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var s = Make(h, 500);
        s.Changes.Clear();
        h.Step(3);
        Assert.Empty(s.Changes);
        s.Scroll.verticalNormalizedPosition = 0.5f;
        s.Scroll.verticalNormalizedPosition = 0.4f;
        s.Scroll.verticalNormalizedPosition = 0.3f;
        h.Step();
        Assert.Single(s.Changes);
        Near(0.3f, s.Changes[0].y);
        h.Step(2);
        Assert.Single(s.Changes);
    }

    [Fact]
    public void The_wheel_scrolls_inverted_times_sensitivity_and_clamped_movement_stops_at_the_edge()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var s = Make(h, 300, ScrollRect.MovementType.Clamped);
        s.Scroll.scrollSensitivity = 30;
        h.PointerMove(50, 50);
        h.Wheel(0, -2);
        Near(60, s.Content.anchoredPosition.y);
        h.Wheel(0, -10);
        Near(200, s.Content.anchoredPosition.y);           // clamped at the bottom edge
        h.Wheel(3, 0);                // vertical-only: a horizontal wheel moves y
        Near(200, s.Content.anchoredPosition.y);
        h.Wheel(-3, 0);
        Near(110, s.Content.anchoredPosition.y);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void A_wheel_past_the_edge_springs_back_three_times_slower_in_its_own_frame_then_at_the_elasticity(float elasticity)
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var s = Make(h, 300);
        s.Scroll.scrollSensitivity = 30;
        s.Scroll.elasticity = elasticity;
        h.PointerMove(50, 50);
        h.Wheel(0, 2);                                      // 60 past the top
        float p = -60, v = 0;
        p = SmoothDamp(p, 0, ref v, 3 * elasticity, Dt);
        if (MathF.Abs(v) < 1) v = 0;
        Near(p, s.Content.anchoredPosition.y, 2e-3f);
        for (int frame = 0; frame < 30; frame++)
        {
            h.Step();
            p = SmoothDamp(p, 0, ref v, elasticity, Dt);
            if (MathF.Abs(v) < 1) v = 0;
            Near(p, s.Content.anchoredPosition.y, 2e-3f);
        }
    }
}
