/*
 * Checks how canvases turn into backend batches, by building a scene with UIKit, stepping a
 * HeadlessHost and reading Backend.Batches. Between them the tests cover what joins graphics into
 * one batch, what splits or culls them, and the order in which canvases are drawn. The batches
 * describe the latest step, so a scene has to be stepped again after a change before it is
 * checked.
 */
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

public class RenderTests
{
    [Fact]
    public void Graphics_on_an_overlay_canvas_reach_the_backend_as_batches()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        UIKit.Image("A", canvas.transform, 10, 10, 50, 50, Color.red);
        UIKit.Image("B", canvas.transform, 100, 10, 50, 50, Color.blue);
        h.Step(2);
        var b = Assert.Single(h.Backend.Batches);
        // Each plain image is a quad of 4 vertices and 2 triangles. Both have no sprite and no
        // clip, so they join in one batch.
        Assert.Equal(8, b.Vertices);
        Assert.Equal(4, b.Triangles);
        Assert.Null(b.Scissor);
    }

    [Fact]
    public void Neighbours_share_a_batch_until_the_texture_or_the_clip_changes()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        var atlas = UIKit.SolidTexture(8, 8, new Color32(255, 255, 255, 255), "atlas");
        var sprite = Sprite.Create(atlas, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        // 9 images, then a text, ten times: 20 runs of one texture each.
        for (int i = 0; i < 100; i++)
        {
            var rt = UIKit.At("g" + i, canvas.transform, i % 10 * 40, i / 10 * 30, 30, 20);
            // The last image of each row of ten is a text, so a row makes two runs, atlas then
            // font, and ten rows make 20 draw calls.
            if (i % 10 == 9) { var t = rt.gameObject.AddComponent<Text>(); t.text = "t" + i; }
            else rt.gameObject.AddComponent<Image>().sprite = sprite;
        }
        h.Step(2);
        Assert.Equal(20, h.Backend.DrawCalls);
        Assert.Equal(new[] { "atlas", "DejaVuSans Font Texture" }, h.Backend.Batches.Take(2).Select(b => b.Texture));

        // A rect mask puts its children in a scissored batch of their own; children outside it are culled.
        var mask = UIKit.At("mask", canvas.transform, 0, 300, 100, 50);
        mask.gameObject.AddComponent<RectMask2D>();
        UIKit.Image("in", mask, 10, 10, 20, 20, Color.white);
        UIKit.Image("in2", mask, 40, 10, 20, 20, Color.white);
        // Starts at x 200 in a mask 100 wide, so it lies wholly outside and is the one culled
        // graphic counted below.
        UIKit.Image("out", mask, 200, 10, 20, 20, Color.white);
        h.Step();
        // The mask object has no graphic of its own, so it adds just one batch: the two visible
        // children, 2 × 4 = 8 vertices.
        Assert.Equal(21, h.Backend.DrawCalls);
        var last = h.Backend.Batches[^1];
        Assert.Equal(new Rect(0, 300, 100, 50), last.Scissor);
        Assert.Equal(8, last.Vertices);
        Assert.Equal(1, Platform.Rendering.UIRenderer.LastFrameCulled);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_with_nested_overrides_among_them()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        // Created in the opposite order to their sorting orders, so creation order alone would not
        // give the expected result.
        var a = UIKit.Canvas("A", 5);
        var b = UIKit.Canvas("B", -1);
        UIKit.Image("a", a.transform, 0, 0, 10, 10, Color.white);
        UIKit.Image("b", b.transform, 0, 0, 10, 10, Color.white);
        var nested = UIKit.At("N", b.transform, 0, 0, 10, 10);
        var nc = nested.gameObject.AddComponent<Canvas>();
        // N sits under B, which draws first at -1, but its own order of 10 puts it after A at 5.
        nc.overrideSorting = true; nc.sortingOrder = 10;
        UIKit.Image("n", nested, 0, 0, 10, 10, Color.white);
        h.Step(2);
        Assert.Equal(new[] { "B", "A", "N" }, h.Backend.Batches.Select(x => x.Canvas));
        Assert.Equal(new[] { -1, 5, 10 }, h.Backend.Batches.Select(x => x.SortingOrder));
    }
}
