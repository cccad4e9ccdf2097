using Platform.EventSystems;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

public class GraphicMeshTests
{
    static (UIVertex[] v, int[] i) Mesh(Graphic g) => g.canvasRenderer.GetMesh();

    static float Area((UIVertex[] v, int[] i) m)
    {
        float a = 0;
        for (int k = 0; k < m.i.Length; k += 3)
        {
            var p0 = m.v[m.i[k]].position; var p1 = m.v[m.i[k + 1]].position; var p2 = m.v[m.i[k + 2]].position;
            a += MathF.Abs((p1.x - p0.x) * (p2.y - p0.y) - (p2.x - p0.x) * (p1.y - p0.y)) / 2;
        }
        return a;
    }

    static Sprite Bordered(out Texture2D tex)
    {
        tex = UIKit.SolidTexture(40, 20, new Color32(255, 255, 255, 255), "s");
        return Sprite.Create(tex, new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(4, 2, 6, 8));
    }

    [Fact]
    public void Simple_sliced_and_preserved_aspect_meshes()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        var sprite = Bordered(out _);
        var img = UIKit.Image("i", canvas.transform, 0, 0, 100, 50, Color.white);
        img.sprite = sprite;
        h.Step();
        var m = Mesh(img);
        Assert.Equal(4, m.v.Length);
        Assert.Equal(new Vector3(0, 0, 0), m.v[0].position);      // bottom left, top left, top right, bottom right
        Assert.Equal(new Vector3(0, 50, 0), m.v[1].position);
        Assert.Equal(new Vector3(100, 50, 0), m.v[2].position);
        Assert.Equal(new Vector4(1, 1, 0, 0), m.v[2].uv0);

        img.type = Image.Type.Sliced;
        h.Step();
        m = Mesh(img);
        Assert.Equal(36, m.v.Length);
        // Column edges at 0, 4, 100 − 6, 100 and rows at 0, 2, 50 − 8, 50; inner UVs at the border pixels.
        var xs = m.v.Select(v => v.position.x).Distinct().OrderBy(x => x).ToArray();
        var ys = m.v.Select(v => v.position.y).Distinct().OrderBy(y => y).ToArray();
        Assert.Equal(new[] { 0f, 4f, 94f, 100f }, xs);
        Assert.Equal(new[] { 0f, 2f, 42f, 50f }, ys);
        Assert.Contains(m.v, v => v.uv0.x == 4f / 40 && v.uv0.y == 2f / 20);
        img.fillCenter = false;
        h.Step();
        Assert.Equal(32, Mesh(img).v.Length);

        img.type = Image.Type.Simple;
        img.preserveAspect = true;
        img.rectTransform.sizeDelta = new Vector2(100, 100);
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        h.Step();
        m = Mesh(img);
        Assert.Equal(new Vector3(-50, -25, 0), m.v[0].position);  // a 40:20 sprite placed by the pivot in a square
        Assert.Equal(new Vector3(50, 25, 0), m.v[2].position);

        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 20), img.rectTransform.sizeDelta);
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.3f, 0.3f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.25f, 0.25f)]
    // From the top, clockwise, 216°: the fan runs top centre, two right corners, then (−29.06, −40) on the bottom edge.
    [InlineData(Image.FillMethod.Radial360, 2, 0.6f, 0.590818f)]
    [InlineData(Image.FillMethod.Radial180, 0, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0, 1f, 1f)]
    public void Filled_images_cover_their_fill_amount(Image.FillMethod method, int origin, float amount, float coveredFraction)
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        var img = UIKit.Image("i", canvas.transform, 0, 0, 80, 80, Color.white);
        img.sprite = Sprite.Create(UIKit.SolidTexture(8, 8, new Color32(255, 255, 255, 255)), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        img.type = Image.Type.Filled;
        img.fillMethod = method; img.fillOrigin = origin; img.fillAmount = amount;
        h.Step();
        // Radial fills sweep an angle; on a square the covered area equals the fraction only at symmetric amounts.
        Assert.Equal(6400 * coveredFraction, Area(Mesh(img)), 1);
        img.fillAmount = 0;
        h.Step();
        Assert.Empty(Mesh(img).v);
    }

    sealed class Nudge : BaseMeshEffect
    {
        public float dx;
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = new UIVertex();
            for (int i = 0; i < vh.currentVertCount; i++) { vh.PopulateUIVertex(ref v, i); v.position.x = v.position.x * 2 + dx; vh.SetUIVertex(v, i); }
        }
    }

    [Fact]
    public void Mesh_modifiers_run_in_component_order_and_outline_adds_four_copies()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        var img = UIKit.Image("i", canvas.transform, 0, 0, 10, 10, Color.white);
        img.gameObject.AddComponent<Nudge>().dx = 1;    // x × 2 + 1
        img.gameObject.AddComponent<Nudge>().dx = 3;    // then × 2 + 3
        h.Step();
        Assert.Equal(45f, Mesh(img).v[2].position.x);  // right edge: (10 × 2 + 1) × 2 + 3
        foreach (var n in img.GetComponents<Nudge>()) n.enabled = false;
        var o = img.gameObject.AddComponent<Outline>();
        o.effectColor = Color.black; o.effectDistance = new Vector2(2, -2);
        h.Step();
        var m = Mesh(img);
        Assert.Equal(30, m.v.Length);                   // a triangle list: 6 per copy, 5 copies
        Assert.Equal(new Color32(0, 0, 0, 255), m.v[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), m.v[^1].color);   // the original is drawn last, on top
    }

    [Fact]
    public void Raw_images_use_their_uv_rect_and_cross_fades_change_only_the_renderer_colour()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        var raw = UIKit.Add<RawImage>(UIKit.At("r", canvas.transform, 0, 0, 20, 20));
        raw.texture = UIKit.SolidTexture(4, 4, new Color32(1, 2, 3, 255), "raw");
        raw.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        h.Step();
        var m = Mesh(raw);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0, 0), m.v[0].uv0);
        Assert.Equal(new Vector4(0.75f, 1f, 0, 0), m.v[2].uv0);
        Assert.Equal("raw", h.Backend.Batches.Single().Texture);
        int builds = raw.rebuildCount;
        raw.CrossFadeAlpha(0f, 0.1f, true);
        h.Step(10);
        Assert.Equal(0f, raw.canvasRenderer.GetAlpha());
        Assert.Equal(builds, raw.rebuildCount);
    }

    [Fact]
    public void Canvas_groups_turn_off_interaction_and_scrollbars_follow_scroll_rects()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        UIKit.EventSystem(); h.Step();
        var canvas = UIKit.Canvas();
        var b = UIKit.Image("b", canvas.transform, 0, 0, 50, 50, Color.white).gameObject.AddComponent<Button>();
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Assert.False(b.IsInteractable());
        group.interactable = true;
        Assert.True(b.IsInteractable());

        var view = UIKit.At("view", canvas.transform, 100, 0, 100, 100);
        var content = UIKit.Rect("content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, new Vector2(0, 400), new Vector2(0.5f, 1));
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content; sr.horizontal = false;
        var track = UIKit.At("track", canvas.transform, 200, 0, 10, 100);
        var handle = UIKit.Rect("handle", track, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle; bar.direction = Scrollbar.Direction.BottomToTop;
        sr.verticalScrollbar = bar;
        h.Step(2);
        Assert.Equal(0.25f, bar.size, 3);               // 100 of 400 visible
        Assert.Equal(1f, bar.value, 3);
        bar.value = 0f;                                 // moving the bar scrolls the content to the bottom
        Assert.Equal(300f, content.anchoredPosition.y, 2);
        Assert.Equal(new Vector2(0, 0), handle.anchorMin);
        Assert.Equal(new Vector2(1, 0.25f), handle.anchorMax);
    }
}
