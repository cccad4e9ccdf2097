using static Platform.Testing.Approx;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

/// <summary>Clamped movement: the content is corrected back into the view at once, by drag, by wheel and in the frame step.</summary>
public class ScrollRectClampedTests
{
    // A 100×100 view at the screen's bottom left; a 100-wide content of the given height hangs from its top.
    static (ScrollRect scroll, RectTransform content) Make(HeadlessHost h, float contentHeight)
    {
        UIKit.EventSystem();
        var canvas = UIKit.Canvas();
        var view = UIKit.At("view", canvas.transform, 0, 0, 100, 100);
        view.gameObject.AddComponent<Image>();
        var content = UIKit.Rect("content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, new Vector2(0, contentHeight), new Vector2(0.5f, 1));
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content; sr.horizontal = false; sr.movementType = ScrollRect.MovementType.Clamped;
        h.Step(2);
        return (sr, content);
    }

    [Theory]
    [InlineData(20f, 0f)]       // pulled down past the top: held at the top, no rubber band
    [InlineData(-400f, 200f)]   // pushed up past the bottom: held at the bottom edge
    [InlineData(-60f, 60f)]     // inside the content: follows the pointer exactly
    public void A_clamped_drag_keeps_the_content_inside_the_view_and_follows_the_pointer_elsewhere(float pointerDy, float expected)
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var (_, content) = Make(h, 300);
        h.PointerMove(50, 50);
        h.PointerDown();
        h.PointerMove(50, 39);                 // 11 px: the drag begins here
        h.PointerMove(50, 39 - pointerDy);
        Near(expected, content.anchoredPosition.y, 1e-3f);
        h.PointerUp();
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            Assert.InRange(content.anchoredPosition.y, -1e-3f, 200 + 1e-3f);   // coasting stays inside too
        }
    }

    [Fact]
    public void A_content_that_shrinks_below_the_scrolled_position_is_corrected_in_the_next_frame_without_a_spring()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var (scroll, content) = Make(h, 300);
        scroll.verticalNormalizedPosition = 0;     // at the bottom: y = 200
        h.Step();
        Near(200, content.anchoredPosition.y);
        content.sizeDelta = new Vector2(0, 150);   // now only 50 can be hidden
        h.Step();
        Near(50, content.anchoredPosition.y, 1e-3f);
        Assert.Equal(0f, scroll.velocity.y);
        content.sizeDelta = new Vector2(0, 60);    // smaller than the view: back to the top
        h.Step();
        Near(0, content.anchoredPosition.y, 1e-3f);
    }

    [Fact]
    public void A_clamped_fling_stops_at_the_edge_instead_of_overshooting()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var (scroll, content) = Make(h, 300);
        h.PointerMove(50, 10);
        h.PointerDown();
        h.PointerMove(50, 21);
        h.PointerMove(50, 61);
        h.PointerMove(50, 101);
        Assert.True(scroll.velocity.y > 100);
        h.PointerUp();
        for (int i = 0; i < 120; i++)
        {
            h.Step();
            Assert.InRange(content.anchoredPosition.y, -1e-3f, 200 + 1e-3f);
        }
        Near(200, content.anchoredPosition.y, 1e-3f);
    }
}
