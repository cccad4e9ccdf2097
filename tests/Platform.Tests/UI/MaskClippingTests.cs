using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

/// <summary>Rect masks keep the graphics they clip: still frames walk nothing and allocate nothing.</summary>
public class MaskClippingTests
{
    static (HeadlessHost h, RectTransform mask, List<Image> images) MaskedList(int count)
    {
        var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        var mask = UIKit.At("mask", canvas.transform, 0, 0, 200, 100);
        mask.gameObject.AddComponent<RectMask2D>();
        var content = UIKit.At("content", mask, 0, 0, 200, 100);
        var images = new List<Image>();
        for (int i = 0; i < count; i++) images.Add(UIKit.Image("row" + i, content, 0, i * 20, 180, 18, Color.white));
        return (h, mask, images);
    }

    [Fact]
    public void A_still_masked_list_allocates_nothing_per_frame()
    {
        var (h, _, _) = MaskedList(40);
        using (h)
        {
            h.Step(5);
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(100);
            long per = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
            Assert.True(per == 0, per + " bytes allocated per still frame");
        }
    }

    [Fact]
    public void Graphics_follow_their_nearest_mask_as_they_move_appear_and_leave()
    {
        var (h, mask, images) = MaskedList(10);
        using (h)
        {
            h.Step(2);
            // Rows 5 and on lie below the 100 px mask: culled; the first ones are not.
            Assert.False(images[0].canvasRenderer.cull);
            Assert.True(images[6].canvasRenderer.cull);
            // Scrolling the content brings row 6 in and row 0 out, without the mask changing.
            var content = (RectTransform)images[0].transform.parent!;
            content.anchoredPosition -= new Vector2(0, 120);
            h.Step();
            Assert.True(images[0].canvasRenderer.cull);
            Assert.False(images[6].canvasRenderer.cull);
            // A row moved out of the mask's subtree is no longer culled by it.
            images[0].transform.SetParent(mask.parent!, false);
            h.Step();
            Assert.False(images[0].canvasRenderer.cull);
            // A row added later is clipped and culled at once.
            var late = UIKit.Image("late", content, 0, 400, 180, 18, Color.white);
            h.Step();
            Assert.True(late.canvasRenderer.cull);
            // A nested mask clips its rows to both rectangles.
            var inner = UIKit.At("inner", content, 0, -120, 100, 40);
            inner.gameObject.AddComponent<RectMask2D>();
            var row = UIKit.Image("inner-row", inner, 150, 0, 20, 20, Color.white);
            h.Step();
            Assert.True(row.canvasRenderer.cull);
        }
    }
}
