using static Platform.Testing.Approx;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

public class RectTransformTests
{
    static RectTransform Parent()
    {
        var p = (RectTransform)new GameObject("Parent", typeof(RectTransform)).transform;
        p.sizeDelta = new Vector2(400, 300);
        return p;
    }

    // Parent: 400 × 300 centred on its pivot, so its rect is (−200, −150, 400, 300).
    [Theory]
    //           anchorMin      anchorMax      pivot        anchoredPos  sizeDelta      rect x, y, w, h            local position
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, -50f, -25f, 100f, 50f, 10f, 20f)]     // point anchor, centred
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, -190f, -145f, 380f, 290f, 0f, 0f)]             // full stretch with margins
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 5f, -5f, 50f, 40f, 0f, -40f, 50f, 40f, -195f, 145f)]                  // top left corner
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, -40f, 30f, -180f, 0f, 360f, 30f, 0f, -140f)]               // bottom strip
    [InlineData(0.25f, 0.25f, 0.75f, 0.75f, 0f, 0f, 1f, 2f, 0f, 0f, 0f, 0f, 200f, 150f, -99f, -73f)]           // inner quarter, pivot bottom left
    public void Rect_and_position_follow_anchors_pivot_and_offsets(float a0x, float a0y, float a1x, float a1y, float px, float py,
        float apx, float apy, float sdx, float sdy, float rx, float ry, float rw, float rh, float lpx, float lpy)
    {
        using var h = new HeadlessHost();
        var parent = Parent();
        var child = (RectTransform)new GameObject("Child", typeof(RectTransform)).transform;
        child.SetParent(parent, false);
        child.anchorMin = new Vector2(a0x, a0y); child.anchorMax = new Vector2(a1x, a1y);
        child.pivot = new Vector2(px, py);
        child.sizeDelta = new Vector2(sdx, sdy);
        child.anchoredPosition = new Vector2(apx, apy);
        var r = child.rect;
        Near(rx, r.x); Near(ry, r.y); Near(rw, r.width); Near(rh, r.height);
        Near(lpx, child.localPosition.x); Near(lpy, child.localPosition.y);
        // offsetMin = ap − sd × p, offsetMax = ap + sd × (1 − p)
        Near(apx - sdx * px, child.offsetMin.x); Near(apy - sdy * py, child.offsetMin.y);
        Near(apx + sdx * (1 - px), child.offsetMax.x); Near(apy + sdy * (1 - py), child.offsetMax.y);
    }

    // The edges set through offsetMin and offsetMax land where asked, whatever the pivot.
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.2f, 0.7f)]
    [InlineData(1f, 0f)]
    public void Offset_setters_move_only_their_own_edges_for_any_pivot(float px, float py)
    {
        using var h = new HeadlessHost();
        var parent = Parent();
        // anchors (0.1, 0.2)–(0.6, 0.9) of the 400 × 300 parent: x −160…40, y −90…120 in the parent's space
        var child = UIKit.Rect("c", parent, new Vector2(0.1f, 0.2f), new Vector2(0.6f, 0.9f), new Vector2(7, -3), new Vector2(20, 30), new Vector2(px, py));
        var max = child.offsetMax;
        child.offsetMin = new Vector2(10, 20);
        Near(10, child.offsetMin.x); Near(20, child.offsetMin.y);
        Near(max.x, child.offsetMax.x); Near(max.y, child.offsetMax.y);
        child.offsetMax = new Vector2(-5, -15);
        Near(-5, child.offsetMax.x); Near(-15, child.offsetMax.y);
        Near(10, child.offsetMin.x); Near(20, child.offsetMin.y);
        var r = child.rect;
        Near(-150, child.localPosition.x + r.xMin); Near(35, child.localPosition.x + r.xMax);
        Near(-70, child.localPosition.y + r.yMin); Near(105, child.localPosition.y + r.yMax);
    }

    [Fact]
    public void World_corners_go_bottom_left_top_left_top_right_bottom_right_through_scale_and_position()
    {
        using var h = new HeadlessHost();
        var parent = Parent();
        parent.localPosition = new Vector3(100, 50, 0);
        parent.localScale = new Vector3(2, 2, 1);
        var child = UIKit.Rect("c", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(100, 50));
        var c = new Vector3[4];
        child.GetWorldCorners(c);
        Assert.Equal(new Vector3(20, 40, 0), c[0]);
        Assert.Equal(new Vector3(20, 140, 0), c[1]);
        Assert.Equal(new Vector3(220, 140, 0), c[2]);
        Assert.Equal(new Vector3(220, 40, 0), c[3]);
        child.GetLocalCorners(c);
        Assert.Equal(new Vector3(-50, -25, 0), c[0]);
        Assert.Equal(new Vector3(50, 25, 0), c[2]);
    }

    [Fact]
    public void Size_and_edge_helpers_set_anchors_size_delta_and_anchored_position()
    {
        using var h = new HeadlessHost();
        var parent = Parent();
        var stretch = UIKit.Rect("s", parent, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        stretch.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(-300f, stretch.sizeDelta.x);
        Assert.Equal(100f, stretch.rect.width);

        var e = UIKit.Rect("e", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(10, 10));
        e.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 10, 80);
        e.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 5, 30);
        Assert.Equal(new Vector2(0, 1), e.anchorMin);
        Assert.Equal(new Vector2(0, 1), e.anchorMax);
        Assert.Equal(new Vector2(80, 30), e.sizeDelta);
        Assert.Equal(new Vector2(50, -20), e.anchoredPosition);     // 10 + 80 × 0.5, −5 − 30 × 0.5
        Near(-190, e.localPosition.x + e.rect.xMin);                // 10 in from the parent's left (−200)
        Near(145, e.localPosition.y + e.rect.yMax);                 // 5 down from the parent's top (150)

        e.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 4, 20);
        Assert.Equal(new Vector2(-14, -20), e.anchoredPosition);    // −4 − 20 × 0.5
    }

    [Fact]
    public void A_parent_resize_keeps_anchored_positions_and_a_pivot_change_shifts_the_rect()
    {
        using var h = new HeadlessHost();
        var parent = Parent();
        var point = UIKit.Rect("p", parent, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -10), new Vector2(20, 20));
        var stretch = UIKit.Rect("s", parent, Vector2.zero, Vector2.one, Vector2.zero, new Vector2(-20, -10));
        Assert.Equal(new Vector3(190, 140, 0), point.localPosition);
        parent.sizeDelta = new Vector2(200, 100);
        Assert.Equal(new Vector2(-10, -10), point.anchoredPosition);
        Assert.Equal(new Vector3(90, 40, 0), point.localPosition);
        Assert.Equal(new Vector2(180, 90), stretch.rect.size);

        point.pivot = Vector2.zero;
        Assert.Equal(new Vector2(-10, -10), point.anchoredPosition);
        Assert.Equal(new Rect(0, 0, 20, 20), point.rect);

        // Setting localPosition re-derives the anchored position.
        point.localPosition = new Vector3(50, 30, 0);
        Assert.Equal(new Vector2(-50, -20), point.anchoredPosition);
    }

    static RectTransform TopLeftCell()
    {
        var cell = (RectTransform)new GameObject("Cell", typeof(RectTransform)).transform;
        cell.anchorMin = cell.anchorMax = new Vector2(0, 1);
        cell.pivot = new Vector2(0, 1);
        cell.sizeDelta = new Vector2(50, 20);
        cell.anchoredPosition = new Vector2(10, -10);
        return cell;
    }

    [Theory]
    [InlineData("instantiate")]
    [InlineData("setparent")]
    public void Parenting_without_keeping_the_world_position_keeps_anchors_pivot_anchored_position_and_size(string how)
    {
        using var h = new HeadlessHost();
        var parent = Parent();
        var template = TopLeftCell();
        var cell = how == "instantiate"
            ? ((GameObject)EngineObject.Instantiate(template.gameObject, parent)).GetComponent<RectTransform>()!
            : template;
        if (how == "setparent") cell.SetParent(parent, false);
        Assert.Same(parent, cell.parent);
        Assert.Equal(new Vector2(10, -10), cell.anchoredPosition);
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)), (cell.anchorMin, cell.anchorMax, cell.pivot));
        Assert.Equal(new Vector2(50, 20), cell.sizeDelta);
        Assert.Equal(new Vector3(-190, 140, 0), cell.localPosition);   // the parent's top-left corner plus (10, -10)
    }

    [Fact]
    public void Parenting_that_keeps_the_world_position_re_derives_the_anchored_position()
    {
        using var h = new HeadlessHost();
        var parent = Parent();
        parent.localPosition = new Vector3(100, 0, 0);
        var cell = TopLeftCell();
        cell.SetParent(parent, true);
        Assert.Equal(new Vector3(-90, -10, 0), cell.localPosition);
        Assert.Equal(new Vector2(110, -160), cell.anchoredPosition);   // from the top-left corner (-200, 150)
    }

    [Fact]
    public void Moving_a_graphic_never_rebuilds_its_mesh_but_resizing_does()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        var img = UIKit.Image("img", canvas.transform, 10, 10, 50, 50, Color.red);
        h.Step(2);
        int builds = img.rebuildCount, version = img.canvasRenderer.meshVersion;
        for (int i = 0; i < 5; i++) { img.rectTransform.anchoredPosition += new Vector2(7, 3); img.transform.localScale = new Vector3(1 + i, 1, 1); img.transform.Rotate(0, 0, 10); h.Step(); }
        Assert.Equal(builds, img.rebuildCount);
        Assert.Equal(version, img.canvasRenderer.meshVersion);
        img.rectTransform.sizeDelta = new Vector2(60, 60);
        h.Step();
        Assert.Equal(builds + 1, img.rebuildCount);
    }

    [Fact]
    public void Screen_point_helpers_work_for_overlay_and_camera_canvases()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var overlay = UIKit.Canvas("Overlay");
        var a = UIKit.At("a", overlay.transform, 10, 10, 50, 50);
        h.Step();
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(a, new Vector2(35, 35), null, out var lp));
        Assert.Equal(new Vector2(25, 25), lp);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(a, new Vector2(35, 35), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(a, new Vector2(70, 35), null));

        // One world unit per pixel at any plane.
        var cc = UIKit.CameraCanvas(out var cam);
        var b = UIKit.At("b", cc.transform, 100, 100, 40, 40);
        h.Step();
        Assert.Equal(new Vector3(0, 0, 40), cc.transform.position);
        var centre = b.TransformPoint(b.rect.center);
        var sp = RectTransformUtility.WorldToScreenPoint(cam, centre);
        Near(120, sp.x); Near(120, sp.y);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(b, new Vector2(105, 135), cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(b, new Vector2(95, 135), cam));
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(b, new Vector2(120, 120), cam, out var wp));
        Near(centre.x, wp.x); Near(centre.y, wp.y); Near(40, wp.z);
    }
}
