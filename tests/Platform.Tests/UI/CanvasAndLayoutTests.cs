using static Platform.Testing.Approx;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

public class CanvasAndLayoutTests
{
    // scale = 2 ^ lerp(log2(w / refW), log2(h / refH), match)
    [Theory]
    [InlineData(1080, 1920, 0f, 1.5f)]
    [InlineData(720, 1280, 0.5f, 1f)]
    [InlineData(1440, 1280, 0f, 2f)]
    [InlineData(1440, 1280, 1f, 1f)]
    [InlineData(1440, 1280, 0.5f, 1.4142135f)]
    [InlineData(360, 1280, 0.25f, 0.5946036f)]
    public void Scale_with_screen_size_blends_width_and_height_in_log_space(int w, int hgt, float match, float expected)
    {
        using var h = new HeadlessHost(width: w, height: hgt);
        var canvas = UIKit.Canvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(720, 1280);
        scaler.matchWidthOrHeight = match;
        h.Step();
        Near(expected, canvas.scaleFactor, 1e-4f);
        var rt = (RectTransform)canvas.transform;
        Near(w / expected, rt.rect.width, 0.01f);
        Near(hgt / expected, rt.rect.height, 0.01f);
        Assert.Equal(new Vector3(w / 2f, hgt / 2f, 0), rt.localPosition);
        Near(expected, rt.localScale.x, 1e-4f);
    }

    static RectTransform Container(Transform canvas, float w, float h)
    {
        var rt = UIKit.Rect("Container", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(w, h));
        return rt;
    }

    static RectTransform Item(Transform parent, float pw, float ph)
    {
        var rt = UIKit.Rect("Item", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(10, 10));
        var le = rt.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = pw; le.preferredHeight = ph;
        return rt;
    }

    // Left and top edges of a child, measured from its parent's top left corner.
    static (float x, float y) TopLeft(RectTransform child)
    {
        var p = (RectTransform)child.parent!;
        return (child.localPosition.x + child.rect.xMin - p.rect.xMin, p.rect.yMax - (child.localPosition.y + child.rect.yMax));
    }

    [Theory]
    // alignment, force expand width, expected x of the three items, expected widths
    [InlineData(TextAnchor.UpperLeft, false, 10f, 64f, 128f, 50f, 60f, 70f)]
    [InlineData(TextAnchor.MiddleCenter, false, 56f, 110f, 174f, 50f, 60f, 70f)]
    [InlineData(TextAnchor.UpperRight, false, 102f, 156f, 220f, 50f, 60f, 70f)]
    [InlineData(TextAnchor.UpperLeft, true, 10f, 94.66667f, 189.33333f, 80.66667f, 90.66667f, 100.66667f)]
    public void Horizontal_group_sums_preferred_widths_with_padding_spacing_and_alignment(TextAnchor align, bool expand, float x0, float x1, float x2, float w0, float w1, float w2)
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        var box = Container(canvas.transform, 300, 100);
        var g = box.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 5, 5);
        g.spacing = 4;
        g.childAlignment = align;
        g.childControlWidth = true; g.childControlHeight = false;
        g.childForceExpandWidth = expand; g.childForceExpandHeight = false;
        var items = new[] { Item(box, 50, 20), Item(box, 60, 20), Item(box, 70, 20) };
        h.Step();
        var xs = new[] { x0, x1, x2 }; var ws = new[] { w0, w1, w2 };
        for (int i = 0; i < 3; i++)
        {
            Near(xs[i], TopLeft(items[i]).x, 0.01f);
            Near(ws[i], items[i].rect.width, 0.01f);
        }
        Near(208, LayoutUtility.GetPreferredWidth(box));
    }

    [Fact]
    public void Vertical_group_with_a_content_size_fitter_grows_to_its_children()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        var box = Container(canvas.transform, 200, 10);
        box.pivot = new Vector2(0.5f, 1f);
        var g = box.gameObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(0, 0, 5, 5); g.spacing = 10;
        g.childControlHeight = true; g.childForceExpandHeight = false;
        var fit = box.gameObject.AddComponent<ContentSizeFitter>();
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Item(box, 0, 30); var b = Item(box, 0, 40);
        h.Step();
        Near(90, box.rect.height);
        Near(5, TopLeft(a).y); Near(45, TopLeft(b).y);
        Near(200, a.rect.width);   // force-expanded and controlled across
        // Adding a child re-lays out once in the next frame.
        Item(box, 0, 20);
        h.Step();
        Near(120, box.rect.height);
    }

    [Fact]
    public void Grid_places_fixed_cells_row_by_row()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        var box = Container(canvas.transform, 330, 200);
        var g = box.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50); g.spacing = new Vector2(10, 10);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount; g.constraintCount = 3;
        var items = Enumerable.Range(0, 5).Select(_ => Item(box, 0, 0)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        var expected = new[] { (0f, 0f), (110f, 0f), (220f, 0f), (0f, 60f), (110f, 60f) };
        for (int i = 0; i < 5; i++)
        {
            var (x, y) = TopLeft(items[i]);
            Near(expected[i].Item1, x); Near(expected[i].Item2, y);
            Assert.Equal(new Vector2(100, 50), items[i].rect.size);
        }
        Near(110, LayoutUtility.GetPreferredHeight(box));
    }
}
