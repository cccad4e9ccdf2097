/*
 * Steps small UI scenes through a HeadlessHost and compares the batches that reach its backend.
 * The theory runs every named change through one path: Build makes the scene, Frame records it,
 * Apply alters it, and Frame records it again before and after UIRenderer.ForgetCaches. The
 * remaining tests pin single situations by vertex position, by raycast hits, by bytes allocated,
 * or by UIRenderer's static counters, which are read right after a step. KeepBatchStreams has to
 * be on before the steps whose vertices a test reads, because Frame and the position checks
 * dereference Stream.
 */
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

/// <summary>
/// The UI renderer keeps each canvas's draw order and written vertices between frames. Whatever changes,
/// the frame drawn from what was kept must be the frame drawn from scratch, and the change must show.
/// </summary>
public class RenderCacheTests
{
    /// <summary>
    /// Handles into one built scene, so that Apply can reach any object by field. Build fills them
    /// all before returning, which is what the null! initialisers rely on.
    /// </summary>
    sealed class Scene
    {
        public Canvas canvas = null!, nested = null!;
        public RectTransform group = null!, mask = null!, stencil = null!;
        public Image a = null!, b = null!, c = null!, m1 = null!, m2 = null!, s1 = null!, n1 = null!;
        public CanvasGroup canvasGroup = null!;
        public Texture2D atlas = null!;
    }

    // With masks, the main canvas decides its batches every frame; without, it rewrites only what reported.
    static Scene Build(bool masks)
    {
        var s = new Scene();
        s.canvas = UIKit.Canvas("Main");
        // Nothing shows this texture at first. Only the "sprite" change puts it on an image, so
        // that batch gets a new texture name.
        s.atlas = UIKit.SolidTexture(4, 4, new Color32(200, 200, 200, 255), "atlas");
        s.group = UIKit.At("group", s.canvas.transform, 0, 0, 300, 100);
        s.canvasGroup = s.group.gameObject.AddComponent<CanvasGroup>();
        s.a = UIKit.Image("a", s.group, 10, 10, 40, 30, Color.red);
        s.b = UIKit.Image("b", s.group, 60, 10, 40, 30, Color.green);
        s.c = UIKit.Image("c", s.group, 110, 10, 40, 30, Color.blue);
        s.mask = UIKit.At("mask", s.canvas.transform, 0, 150, 100, 50);
        if (masks) s.mask.gameObject.AddComponent<RectMask2D>();
        s.m1 = UIKit.Image("m1", s.mask, 10, 10, 20, 20, Color.white);
        // Sticks out of the mask on purpose: it spans x 90 to 110 in a mask 100 wide, so clipping
        // matters to it, and so does leaving the mask.
        s.m2 = UIKit.Image("m2", s.mask, 90, 10, 20, 20, Color.yellow);
        s.stencil = UIKit.At("stencil", s.canvas.transform, 200, 150, 80, 80);
        s.stencil.gameObject.AddComponent<Image>();
        if (masks) s.stencil.gameObject.AddComponent<Mask>();
        // Reaches from 40 to 100 inside an 80 by 80 parent, so 20 units on two sides lie outside
        // the stencil.
        s.s1 = UIKit.Image("s1", s.stencil, 40, 40, 60, 60, Color.cyan);
        var n = UIKit.At("N", s.canvas.transform, 300, 250, 60, 60);
        s.nested = n.gameObject.AddComponent<Canvas>();
        // Overriding gives the nested canvas a sorting order of its own. Frame prints that order,
        // so changing it shows even where no vertex moves.
        s.nested.overrideSorting = true; s.nested.sortingOrder = 3;
        s.n1 = UIKit.Image("n1", n, 0, 0, 30, 30, Color.magenta);
        return s;
    }

    // What reached the backend in the last frame: per batch its canvas, texture, material, scissor and streams.
    static List<string> Frame(HeadlessHost h) => h.Backend.Batches.Select(r =>
        $"{r.Canvas}/{r.SortingOrder} {r.Texture} {r.Material} {r.Scissor} {r.Vertices}v {r.Triangles}t: "
        + string.Join(" ", r.Stream!.Select(v => $"({v.position.x},{v.position.y} {v.uv0.x},{v.uv0.y} {v.color.r},{v.color.g},{v.color.b},{v.color.a})"))).ToList();

    /// <summary>
    /// Each name must have a case in Apply and must alter what Frame prints both with and without
    /// masks, since Changes adds it once for each.
    /// </summary>
    static readonly string[] s_Changes =
    {
        "move", "move the parent", "scale the canvas", "recolour", "tint through the renderer", "group alpha",
        "sibling order", "reparent", "disable a graphic", "deactivate an object", "re-enable", "material",
        "sprite", "move the rect mask", "nested canvas stops overriding", "nested canvas order", "destroy now",
        "destroy at the frame's end", "add", "resize", "deactivate a group", "transparent and culled",
        "clipped by hand", "same colour", "tint the nested canvas",
    };
    /// <summary>
    /// These run with masks only. The first two fetch a component that Build adds only then, and
    /// the third needs a mask to be exempt from.
    /// </summary>
    static readonly string[] s_MaskChanges = { "disable the rect mask", "hide the mask graphic", "not maskable" };

    /// <summary>
    /// Public and static because xUnit's MemberData requires it. The 25 general changes run twice
    /// and the 3 mask changes once, which gives 53 cases.
    /// </summary>
    public static TheoryData<string, bool> Changes
    {
        get
        {
            var d = new TheoryData<string, bool>();
            foreach (var c in s_Changes) { d.Add(c, true); d.Add(c, false); }
            foreach (var c in s_MaskChanges) d.Add(c, true);
            return d;
        }
    }

    /// <summary>
    /// Makes one change to a settled scene without stepping, so the caller decides which frame
    /// first sees it. A case that leaves the picture as it was fails the theory's NotEqual check.
    /// </summary>
    static void Apply(string change, Scene s)
    {
        switch (change)
        {
            case "move": ((RectTransform)s.b.transform).anchoredPosition += new Vector2(7, 3); break;
            // The images' own anchored positions stay the same here; they are drawn 11 higher only
            // because their parent moved.
            case "move the parent": s.group.anchoredPosition += new Vector2(0, 11); break;
            case "scale the canvas": s.canvas.scaleFactor = 1.5f; break;
            case "recolour": s.b.color = new Color(0.5f, 0.25f, 1f, 0.75f); break;
            // Goes past the Graphic and sets the colour on its renderer, a different route from
            // "recolour", which sets Graphic.color.
            case "tint through the renderer": s.c.canvasRenderer.SetColor(new Color(1f, 1f, 1f, 0.5f)); break;
            case "group alpha": s.canvasGroup.alpha = 0.4f; break;
            // Draw order goes from a, b, c to c, a, b. No quad moves or overlaps another, so only
            // the order of vertices in the stream tells.
            case "sibling order": s.c.transform.SetAsFirstSibling(); break;
            // With false the local offset is kept: (10, 10) now counts from the mask at (0, 150)
            // instead of the group at (0, 0), so the image lands at (10, 160).
            case "reparent": s.a.transform.SetParent(s.mask, false); break;
            case "disable a graphic": s.b.enabled = false; break;
            case "deactivate an object": s.m1.gameObject.SetActive(false); break;
            // Turning it off and on within one frame leaves nothing to see, so the sibling move is
            // what makes the frame differ: a, b, c becomes a, c, b.
            case "re-enable": s.b.enabled = false; s.b.enabled = true; s.b.transform.SetAsLastSibling(); break;
            case "material": s.c.material = new Material(Shader.Find("UI/Grayscale")); break;
            case "sprite": s.a.sprite = Sprite.Create(s.atlas, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)); break;
            case "move the rect mask": s.mask.anchoredPosition += new Vector2(30, 0); break;
            case "disable the rect mask": s.mask.GetComponent<RectMask2D>()!.enabled = false; break;
            case "hide the mask graphic": s.stencil.GetComponent<Mask>()!.showMaskGraphic = false; break;
            case "not maskable": s.m2.maskable = false; break;
            case "nested canvas stops overriding": s.nested.overrideSorting = false; break;
            case "nested canvas order": s.nested.sortingOrder = -5; break;
            case "destroy now": EngineObject.DestroyImmediate(s.a.gameObject); break;
            case "destroy at the frame's end": EngineObject.Destroy(s.a.gameObject); break;
            case "add": UIKit.Image("late", s.group, 200, 40, 20, 20, Color.gray); break;
            case "resize": ((RectTransform)s.c.transform).sizeDelta = new Vector2(5, 50); break;
            case "deactivate a group": s.group.gameObject.SetActive(false); break;
            case "transparent and culled": s.b.canvasRenderer.cullTransparentMesh = true; s.b.canvasRenderer.SetAlpha(0f); break;
            case "clipped by hand": s.b.canvasRenderer.EnableRectClipping(new Rect(0, 0, 70, 20)); break;
            // Set again to what it is, then a neighbour moves: only the move shows.
            case "same colour": s.a.canvasRenderer.SetColor(s.a.canvasRenderer.GetColor()); ((RectTransform)s.c.transform).anchoredPosition += Vector2.one; break;
            // Touches nothing on the main canvas, so the nested one has to pick up the change by
            // itself.
            case "tint the nested canvas": s.n1.canvasRenderer.SetColor(new Color(0.2f, 0.4f, 0.6f, 0.8f)); break;
            // A name listed without a case stops here and is named in the error, instead of
            // failing later as a change that did not show.
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_draws_the_frame_a_fresh_build_draws(string change, bool masks)
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        h.Backend.KeepBatchStreams = true;
        var s = Build(masks);
        // Lets the scene settle, so that the frame recorded next is one drawn from kept state.
        h.Step(3);
        // Without masks both canvases only rewrite what changed; with them the main one decides every frame.
        Assert.Equal(masks ? 1 : 2, UIRenderer.LastFramePatched);
        var before = Frame(h);
        Apply(change, s);
        h.Step();
        // A destroy takes effect after the frame it was asked in.
        if (change == "destroy at the frame's end") h.Step();
        // Taken before the caches are dropped: this is the frame under test. Nothing in the scene
        // changes between here and the fresh frame, so a difference can only come from what was
        // kept.
        var kept = Frame(h);
        UIRenderer.ForgetCaches();
        h.Step();
        var fresh = Frame(h);
        // Guards the comparison below: if the change did nothing, kept and fresh would match
        // without proving anything. A change the cache missed would leave kept equal to before and
        // fail the next line.
        Assert.NotEqual(before, fresh);
        Assert.Equal(fresh, kept);
    }

    [Fact]
    public void Only_the_graphics_that_changed_are_written_again()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        h.Backend.KeepBatchStreams = true;
        var canvas = UIKit.Canvas();
        var images = new List<Image>();
        // Ten columns 40 apart and ten rows 30 apart end at x 390 and y 290, inside the 480 by 360
        // screen, so nothing is culled and the written count is exactly the image count.
        for (int i = 0; i < 100; i++) images.Add(UIKit.Image("i" + i, canvas.transform, i % 10 * 40, i / 10 * 30, 30, 20, Color.white));
        h.Step();
        Assert.Equal(100, UIRenderer.LastFrameWritten);
        h.Step();
        Assert.Equal(0, UIRenderer.LastFrameWritten);

        // Two moves and a tint: three written; the moved quad is drawn where it went.
        ((RectTransform)images[5].transform).anchoredPosition = new Vector2(401, 7);
        ((RectTransform)images[70].transform).anchoredPosition += new Vector2(0, 2);
        images[90].canvasRenderer.SetColor(new Color(1f, 0f, 0f, 1f));
        h.Step();
        Assert.Equal(3, UIRenderer.LastFrameWritten);
        // All images share one batch in sibling order with four vertices each, so image i starts
        // at vertex 4i; image 5 has 20 to 23. Its corners follow from its position and its 30 by
        // 20 size: 401 + 30 = 431 and 7 + 20 = 27.
        var quad = Assert.Single(h.Backend.Batches).Stream!.Skip(5 * 4).Take(4).Select(v => (v.position.x, v.position.y)).ToArray();
        Assert.Equal(new[] { (401f, 7f), (401f, 27f), (431f, 27f), (431f, 7f) }, quad);
        Assert.Equal(new Color32(255, 0, 0, 255), h.Backend.Batches[0].Stream![90 * 4].color);

        // A new order writes everything once, then nothing again.
        images[0].transform.SetAsLastSibling();
        h.Step();
        // Moving the first image to the end shifts the other 99 down by one place, so no quad is
        // where it was and all 100 are written.
        Assert.Equal(100, UIRenderer.LastFrameWritten);
        // The last place, from vertex 396, now holds image 0 at x 0. Before the reorder it held
        // image 99 at x 360.
        Assert.Equal(images[0].rectTransform.anchoredPosition.x, h.Backend.Batches[0].Stream![99 * 4].position.x);
        h.Step();
        Assert.Equal(0, UIRenderer.LastFrameWritten);
    }

    [Fact]
    public void A_culled_graphic_that_comes_back_is_written_again()
    {
        // Culled, its place in the batch goes to its neighbour; back in, unchanged, it must not trust what is there.
        using var h = new HeadlessHost(width: 480, height: 360);
        h.Backend.KeepBatchStreams = true;
        var canvas = UIKit.Canvas();
        var first = UIKit.Image("first", canvas.transform, 150, 10, 20, 20, Color.red);
        UIKit.Image("second", canvas.transform, 10, 10, 20, 20, Color.blue);
        h.Step(2);
        var before = Frame(h);
        // A clip rect far from the image leaves nothing of it to draw, while its mesh, position
        // and colour stay as they were.
        first.canvasRenderer.EnableRectClipping(new Rect(1000, 1000, 10, 10));
        h.Step();
        // Only the second image's quad is left, and it now sits at the start of the stream, where
        // the first image's was.
        Assert.Equal(4, Assert.Single(h.Backend.Batches).Vertices);
        Assert.Equal(1, UIRenderer.LastFrameCulled);
        first.canvasRenderer.DisableRectClipping();
        h.Step();
        Assert.Equal(before, Frame(h));
        // Had the old place been trusted, this vertex would still have the neighbour's x of 10.
        Assert.Equal(150f, h.Backend.Batches[0].Stream![0].position.x);
    }

    [Fact]
    public void A_graphic_emptied_and_filled_again_comes_back_in_its_place()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        h.Backend.KeepBatchStreams = true;
        // Without masks the canvas rewrites only what reported, which is the path this test needs.
        var s = Build(masks: false);
        h.Step(3);
        var before = Frame(h);
        var rt = (RectTransform)s.b.transform;
        // A negative width gives the image no mesh at all, which the vertex count below confirms.
        // The object stays active and enabled throughout.
        rt.sizeDelta = new Vector2(-1, 30);
        h.Step();
        Assert.Equal(0, s.b.canvasRenderer.vertexCount);
        // Exactly the size Build gave it, so the whole earlier frame must return, with b between a
        // and c again.
        rt.sizeDelta = new Vector2(40, 30);
        h.Step();
        Assert.Equal(before, Frame(h));
    }

    [Fact]
    public void A_camera_canvas_draws_its_graphics_where_a_fresh_build_does()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        h.Backend.KeepBatchStreams = true;
        var cc = UIKit.CameraCanvas(out var cam);
        var a = UIKit.Image("a", cc.transform, 100, 100, 40, 40, Color.red);
        UIKit.Image("b", cc.transform, 200, 100, 40, 40, Color.blue);
        h.Step(2);
        // One world unit per pixel: the quad sits where it would on an overlay.
        Assert.Equal(100f, h.Backend.Batches[0].Stream![0].position.x, 3);
        // The camera moves and the canvas follows it: nothing moves on the screen.
        var before = Frame(h);
        // Only the camera is touched; the graphics themselves have nothing to report.
        cam.transform.position = new Vector3(30, 0, -10);
        h.Step();
        Assert.Equal(before, Frame(h));
        ((RectTransform)a.transform).anchoredPosition += new Vector2(5, 0);
        h.Step();
        var kept = Frame(h);
        UIRenderer.ForgetCaches();
        h.Step();
        Assert.Equal(Frame(h), kept);
        // Back to an overlay: drawn as a fresh overlay frame would be.
        cc.renderMode = RenderMode.ScreenSpaceOverlay;
        h.Step();
        kept = Frame(h);
        UIRenderer.ForgetCaches();
        h.Step();
        Assert.Equal(Frame(h), kept);
    }

    [Fact]
    public void A_graphic_moved_to_another_canvas_reports_its_changes_there()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        h.Backend.KeepBatchStreams = true;
        var a = UIKit.Canvas("A");
        var b = UIKit.Canvas("B", 1);
        UIKit.Image("b0", b.transform, 0, 0, 10, 10, Color.white);
        var g = UIKit.Image("g", a.transform, 10, 10, 20, 20, Color.red);
        h.Step(2);
        // Moved while its canvas draws nothing, then taken in by another canvas.
        a.enabled = false;
        h.Step();
        ((RectTransform)g.transform).anchoredPosition += new Vector2(1, 0);
        g.transform.SetParent(b.transform, false);
        // B takes g in as its last child, after b0. With A disabled, B is the only canvas left to
        // patch, hence the count of 1.
        h.Step(2);
        Assert.Equal(1, UIRenderer.LastFramePatched);
        ((RectTransform)g.transform).anchoredPosition = new Vector2(100, 50);
        h.Step();
        // b0 owns vertices 0 to 3, so vertex 4 is g's first corner. It reaches x 100 only if g
        // reports to B and no longer to A.
        Assert.Equal(100f, Assert.Single(h.Backend.Batches).Stream![4].position.x);
    }

    [Fact]
    public void A_copy_of_a_graphic_that_just_changed_reports_its_own_changes()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        h.Backend.KeepBatchStreams = true;
        var canvas = UIKit.Canvas();
        var original = UIKit.Image("original", canvas.transform, 10, 10, 20, 20, Color.red);
        h.Step(2);
        // Copied between its change and the next frame, while its canvas has it listed.
        ((RectTransform)original.transform).anchoredPosition += new Vector2(1, 0);
        // The copy becomes a later sibling than the original, so its quad starts at vertex 4,
        // which the last check reads.
        var copy = EngineObject.Instantiate(original, canvas.transform);
        h.Step(2);
        Assert.Equal(1, UIRenderer.LastFramePatched);
        ((RectTransform)copy.transform).anchoredPosition = new Vector2(200, 100);
        h.Step();
        Assert.Equal(200f, Assert.Single(h.Backend.Batches).Stream![4].position.x);
    }

    [Fact]
    public void A_copied_canvas_draws_its_own_graphics_and_its_raycaster_hits_them()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        h.Backend.KeepBatchStreams = true;
        UIKit.EventSystem();
        var canvas = UIKit.Canvas("A");
        UIKit.Image("a", canvas.transform, 10, 10, 20, 20, Color.red);
        h.Step(2);
        // The result is dropped: the call makes sure the canvas has already been raycast once when
        // it is copied.
        HitsAt(20, 20);
        // Without a parent the copy is a second root canvas, with its own batch and its own
        // raycaster.
        var copy = EngineObject.Instantiate(canvas.gameObject);
        var image = copy.GetComponentInChildren<Image>()!;
        ((RectTransform)image.transform).anchoredPosition = new Vector2(100, 10);
        h.Step(2);
        var kept = Frame(h);
        UIRenderer.ForgetCaches();
        h.Step();
        Assert.Equal(Frame(h), kept);
        // Sorted, so the check does not depend on which canvas draws first. It also demands
        // exactly two batches, one starting at each image's x.
        Assert.Equal(new[] { 10f, 100f }, h.Backend.Batches.Select(b => b.Stream![0].position.x).OrderBy(x => x));
        // Only the copied root is renamed by Instantiate, so both images are called "a" and the
        // points tell them apart: the copy spans x 100 to 120, the original 10 to 30. A copied
        // raycaster still testing the original's graphics would miss here and hit twice at (20,
        // 20).
        Assert.Equal(new[] { "a" }, HitsAt(110, 20));
        Assert.Equal(new[] { "a" }, HitsAt(20, 20));
    }

    /// <summary>
    /// Names of the objects under a screen point, in the order RaycastAll leaves them. The caller
    /// must have created an EventSystem, because current is dereferenced.
    /// </summary>
    static List<string> HitsAt(float x, float y)
    {
        var es = Platform.EventSystems.EventSystem.current!;
        var data = new Platform.EventSystems.PointerEventData(es) { position = new Vector2(x, y) };
        var results = new List<Platform.EventSystems.RaycastResult>();
        es.RaycastAll(data, results);
        return results.Select(r => r.gameObject!.name).ToList();
    }

    [Fact]
    public void Frames_with_moving_graphics_allocate_nothing()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        var images = new List<Image>();
        for (int i = 0; i < 200; i++) images.Add(UIKit.Image("i" + i, canvas.transform, i % 20 * 20, i / 20 * 20, 16, 16, Color.white));
        // Moves every twentieth image, 10 of the 200, all from the first column. Their x is f % 7,
        // so it differs between successive frames and the moves are real changes.
        void Move(int f) { for (int i = 0; i < 200; i += 20) ((RectTransform)images[i].transform).anchoredPosition = new Vector2(i % 20 * 20 + f % 7, i / 20 * 20); }
        // Warm-up: one-time allocations, such as buffers growing to size, happen before counting
        // starts.
        for (int f = 0; f < 5; f++) { Move(f); h.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++) { Move(f); h.Step(); }
        // The counter covers the calling thread only. The division is an integer one, so per is
        // whole bytes averaged over the 100 frames.
        long per = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Assert.True(per == 0, per + " bytes allocated per frame");
    }

    [Fact]
    public void Frames_that_recolour_graphics_with_an_outline_allocate_nothing()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        var images = new List<Image>();
        for (int i = 0; i < 20; i++)
        {
            var img = UIKit.Image("i" + i, canvas.transform, i * 20, 0, 16, 16, Color.white);
            img.gameObject.AddComponent<Outline>();
            images.Add(img);
        }
        // A new colour rebuilds each mesh, through its outline.
        void Recolour(int f) { foreach (var img in images) img.color = new Color(f % 2, 0.5f, 0.5f, 1f); }
        // Red is f % 2, so successive values of f switch it between 0 and 1. These first frames
        // are the warm-up and are not counted.
        for (int f = 0; f < 5; f++) { Recolour(f); h.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 50; f++) { Recolour(f); h.Step(); }
        long per = (GC.GetAllocatedBytesForCurrentThread() - before) / 50;
        Assert.True(per == 0, per + " bytes allocated per frame");
    }
}
