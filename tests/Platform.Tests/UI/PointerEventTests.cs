using Platform.EventSystems;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

public class PointerEventTests
{
    sealed class Recorder : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public List<string> Log = null!;
        void Add(string e) => Log.Add(name + ":" + e);
        public void OnPointerEnter(PointerEventData d) => Add("enter");
        public void OnPointerExit(PointerEventData d) => Add("exit");
        public void OnPointerDown(PointerEventData d) => Add("down");
        public void OnPointerUp(PointerEventData d) => Add("up");
        public void OnPointerClick(PointerEventData d) => Add("click");
        public void OnInitializePotentialDrag(PointerEventData d) => Add("init");
        public void OnBeginDrag(PointerEventData d) => Add("begin");
        public void OnDrag(PointerEventData d) => Add("drag");
        public void OnEndDrag(PointerEventData d) => Add("end");
        public void OnDrop(PointerEventData d) => Add("drop");
    }

    sealed class Clicker : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Log = null!;
        public void OnPointerDown(PointerEventData d) => Log.Add(name + ":down");
        public void OnPointerUp(PointerEventData d) => Log.Add(name + ":up");
        public void OnPointerClick(PointerEventData d) => Log.Add(name + ":click");
    }

    sealed class Dragger : MonoBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log = null!;
        public void OnInitializePotentialDrag(PointerEventData d) => Log.Add(name + ":init");
        public void OnBeginDrag(PointerEventData d) => Log.Add(name + ":begin");
        public void OnDrag(PointerEventData d) => Log.Add(name + ":drag");
        public void OnEndDrag(PointerEventData d) => Log.Add(name + ":end");
    }


    [Fact]
    public void A_press_and_release_bubbles_to_the_first_handler_up_the_hierarchy_and_clicks()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        UIKit.EventSystem();
        h.Step();   // the input module activates on its first frame
        var canvas = UIKit.Canvas();
        var log = new List<string>();
        var panelRt = UIKit.At("panel", canvas.transform, 0, 0, 200, 200);
        panelRt.gameObject.AddComponent<Recorder>().Log = log;
        UIKit.Image("child", panelRt, 20, 20, 50, 50, Color.white);   // the raycast hit, no handlers of its own
        h.PointerMove(40, 40); h.PointerDown(); h.PointerUp();
        Assert.Equal(new[] { "panel:enter", "panel:down", "panel:init", "panel:up", "panel:click" }, log);
        log.Clear();
        h.PointerMove(300, 300);
        Assert.Equal(new[] { "panel:exit" }, log);
    }

    [Fact]
    public void A_drag_begins_only_past_the_threshold_and_ends_with_drop_and_end_drag()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        UIKit.EventSystem();
        h.Step();   // the input module activates on its first frame
        var canvas = UIKit.Canvas();
        var log = new List<string>();
        var img = UIKit.Image("item", canvas.transform, 0, 0, 200, 200, Color.white);
        img.gameObject.AddComponent<Recorder>().Log = log;
        h.PointerMove(50, 50); h.PointerDown();
        h.PointerMove(55, 50);                         // 5 px: under the 10 px threshold
        Assert.DoesNotContain("item:begin", log);
        h.PointerMove(56, 58);                         // 10 px exactly: the drag begins
        Assert.Contains("item:begin", log);
        h.PointerMove(80, 60);
        h.PointerUp();
        // The drag target is also the press target, so the press survives and still clicks.
        Assert.Equal(new[] { "item:enter", "item:down", "item:init", "item:begin", "item:drag", "item:drag", "item:up", "item:click", "item:drop", "item:end" }, log);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_cancels_the_childs_click()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        UIKit.EventSystem();
        h.Step();   // the input module activates on its first frame
        var canvas = UIKit.Canvas();
        var log = new List<string>();
        var dragRt = UIKit.At("list", canvas.transform, 0, 0, 300, 300);
        dragRt.gameObject.AddComponent<Dragger>().Log = log;
        var btn = UIKit.Image("cell", dragRt, 10, 10, 100, 100, Color.white);
        btn.gameObject.AddComponent<Clicker>().Log = log;
        h.PointerMove(50, 50); h.PointerDown(); h.PointerMove(50, 80); h.PointerUp();
        Assert.Equal(new[] { "cell:down", "list:init", "list:begin", "cell:up", "list:drag", "list:end" }, log);

        log.Clear();
        h.PointerMove(50, 50); h.PointerDown(); h.PointerMove(52, 53); h.PointerUp();     // a small wobble stays a click
        Assert.Equal(new[] { "cell:down", "list:init", "cell:up", "cell:click" }, log);
    }

    [Fact]
    public void Button_clicks_inside_a_scroll_rect_but_not_when_the_press_becomes_a_scroll()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        UIKit.EventSystem();
        h.Step();   // the input module activates on its first frame
        var canvas = UIKit.Canvas();
        var view = UIKit.At("view", canvas.transform, 0, 0, 200, 200);
        view.gameObject.AddComponent<Image>();
        var content = UIKit.Rect("content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, new Vector2(0, 600), new Vector2(0.5f, 1));
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content; sr.horizontal = false;
        var brt = UIKit.Rect("button", content, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -100), new Vector2(200, 100), Vector2.zero);
        brt.gameObject.AddComponent<Image>();
        var b = brt.gameObject.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        h.PointerMove(100, 150); h.PointerDown(); h.PointerUp();
        Assert.Equal(1, clicks);
        h.PointerMove(100, 150); h.PointerDown(); h.PointerMove(100, 180); h.PointerMove(100, 190); h.PointerUp();
        Assert.Equal(1, clicks);
        Assert.True(content.anchoredPosition.y > 0);
        b.interactable = false;
        h.PointerMove(100, 150); h.PointerDown(); h.PointerUp();
        Assert.Equal(1, clicks);
    }

    static List<string> HitsAt(float x, float y)
    {
        var es = EventSystem.current!;
        var data = new PointerEventData(es) { position = new Vector2(x, y) };
        var results = new List<RaycastResult>();
        es.RaycastAll(data, results);
        return results.Select(r => r.gameObject!.name).ToList();
    }

    [Fact]
    public void Raycasts_follow_changes_of_order_activity_and_parents()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        UIKit.EventSystem();
        h.Step();
        var root = UIKit.Canvas("Root", 0);
        var a = UIKit.Image("A", root.transform, 0, 0, 100, 100, Color.white);
        var b = UIKit.Image("B", root.transform, 0, 0, 100, 100, Color.white);
        var box = UIKit.At("Box", root.transform, 200, 0, 100, 100);
        h.Step();
        Assert.Equal(new[] { "B", "A" }, HitsAt(50, 50));
        b.transform.SetAsFirstSibling();
        Assert.Equal(new[] { "A", "B" }, HitsAt(50, 50));
        a.gameObject.SetActive(false);
        Assert.Equal(new[] { "B" }, HitsAt(50, 50));
        a.gameObject.SetActive(true);
        a.transform.SetParent(box, false);
        Assert.Equal(new[] { "B" }, HitsAt(50, 50));
        Assert.Equal(new[] { "A" }, HitsAt(250, 50));
        b.enabled = false;
        Assert.Empty(HitsAt(50, 50));
    }

    [Fact]
    public void Raycasts_order_by_canvas_sorting_then_draw_depth_across_nested_canvases()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        UIKit.EventSystem();
        h.Step();   // the input module activates on its first frame
        var root = UIKit.Canvas("Root", 0);
        UIKit.Image("A", root.transform, 0, 0, 100, 100, Color.white);
        var over = UIKit.At("Over", root.transform, 0, 0, 100, 100);
        var oc = over.gameObject.AddComponent<Canvas>(); oc.overrideSorting = true; oc.sortingOrder = 10;
        over.gameObject.AddComponent<GraphicRaycaster>();
        UIKit.Image("B", over, 0, 0, 100, 100, Color.white);
        var inline = UIKit.At("Inline", root.transform, 0, 0, 100, 100);
        inline.gameObject.AddComponent<Canvas>();               // nested, no override: sorted with its root
        inline.gameObject.AddComponent<GraphicRaycaster>();
        UIKit.Image("D", inline, 0, 0, 100, 100, Color.white);
        UIKit.Image("E", root.transform, 0, 0, 100, 100, Color.white);   // later sibling: over D
        var other = UIKit.Canvas("Other", 5);
        UIKit.Image("C", other.transform, 0, 0, 100, 100, Color.white);
        var noTarget = UIKit.Image("F", other.transform, 0, 0, 100, 100, Color.white);
        noTarget.raycastTarget = false;
        h.Step();
        Assert.Equal(new[] { "B", "C", "E", "D", "A" }, HitsAt(50, 50));

        // A canvas group that stops raycasts hides its subtree; a rect mask hides hits outside it.
        var group = over.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.Equal(new[] { "C", "E", "D", "A" }, HitsAt(50, 50));
        var clipped = UIKit.At("Clip", other.transform, 0, 0, 20, 20);
        clipped.gameObject.AddComponent<RectMask2D>();
        UIKit.Image("G", clipped, 0, 0, 100, 100, Color.white);
        Assert.Equal("C", HitsAt(50, 50)[0]);
        Assert.Equal("G", HitsAt(10, 10)[0]);
    }

    [Fact]
    public void Pressing_a_selectable_selects_it_and_pressing_elsewhere_deselects()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var es = UIKit.EventSystem();
        h.Step();
        var canvas = UIKit.Canvas();
        var b = UIKit.Image("b", canvas.transform, 0, 0, 100, 100, Color.white).gameObject.AddComponent<Button>();
        UIKit.Image("bg", canvas.transform, 200, 0, 100, 100, Color.white);
        h.PointerMove(50, 50); h.PointerDown(); h.PointerUp();
        Assert.Same(b.gameObject, es.currentSelectedGameObject);
        h.PointerMove(250, 50); h.PointerDown(); h.PointerUp();
        Assert.Null(es.currentSelectedGameObject);
    }

    [Theory]
    [InlineData(false, 0)]     // press on a, slide 6 px onto its sibling b (under the drag threshold), release on b
    [InlineData(true, 1)]      // the same wobble that stays on a clicks a
    public void A_button_clicks_only_when_released_over_the_object_it_was_pressed_on(bool stayOnA, int aClicks)
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        UIKit.EventSystem();
        h.Step();   // the input module activates on its first frame
        var canvas = UIKit.Canvas();
        int a = 0, b = 0;
        UIKit.Image("a", canvas.transform, 0, 0, 100, 100, Color.white).gameObject.AddComponent<Button>().onClick.AddListener(() => a++);
        UIKit.Image("b", canvas.transform, 100, 0, 100, 100, Color.white).gameObject.AddComponent<Button>().onClick.AddListener(() => b++);
        h.PointerMove(97, 50);
        h.PointerDown();
        h.PointerMove(stayOnA ? 91 : 103, 50);
        h.PointerUp();
        Assert.Equal((aClicks, 0), (a, b));
    }
}
