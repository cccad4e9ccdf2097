using System.Globalization;
using Newtonsoft.Json.Linq;
using Platform;
using Platform.EventSystems;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui;

/// <summary>Receives the drags a sensor hands on (tests).</summary>
public sealed class DragProbe : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Got = new();
    public void OnBeginDrag(PointerEventData e) => Got.Add("begin");
    public void OnDrag(PointerEventData e) => Got.Add("drag");
    public void OnEndDrag(PointerEventData e) => Got.Add("end");
}

/// <summary>The dragger with drop targets, the drag sensors and the content scaler in a window, driven by touches.</summary>
public class DragDropTests : IDisposable
{
    readonly UIFixture F = new();
    UISystem m_Win = null!;
    readonly List<string> m_Ev = new();

    public void Dispose() => F.Dispose();

    static JObject R(string path, string comp) => new() { ["ref"] = path, ["component"] = comp };

    void Start()
    {
        F.Window("Drags", fill: root =>
        {
            var kids = (JArray)root["children"]!;
            kids.Add(UIFixture.Child("Drag", -200, 400, 100, 100, UIFixture.Comp("Image"), UIFixture.Comp("UIDragger", new JObject
                { ["controlID"] = 80, ["dragObj"] = R("Item", "Transform"), ["checkDropper"] = true, ["dropperTag"] = "drop", ["isAutoHideDrag"] = true })));
            var item = UIFixture.Child("Item", -200, 400, 60, 60, UIFixture.Comp("Image", new JObject { ["raycastTarget"] = false }));
            item["active"] = false;
            kids.Add(item);
            var a = UIFixture.Child("DropA", 200, 400, 150, 150, UIFixture.Comp("Image"), UIFixture.Comp("UIDropper", new JObject { ["controlID"] = 5 }));
            a["tag"] = "drop";
            kids.Add(a);
            kids.Add(UIFixture.Child("DropB", 200, 100, 150, 150, UIFixture.Comp("Image"), UIFixture.Comp("UIDropper", new JObject { ["controlID"] = 6 })));
            kids.Add(UIFixture.Child("Sensor", 0, -300, 400, 300, UIFixture.Comp("Image"), UIFixture.Comp("UIDragSensor", new JObject
                { ["controlID"] = 90, ["enableOnDragEvent"] = true, ["dragThreshold"] = 12, ["horDragger"] = R("Hor", "Game.Tests.ui.DragProbe"), ["vicDragger"] = R("Vic", "Game.Tests.ui.DragProbe") })));
            kids.Add(UIFixture.Child("Hor", 0, 0, 1, 1, UIFixture.Comp("Game.Tests.ui.DragProbe")));
            kids.Add(UIFixture.Child("Vic", 0, 0, 1, 1, UIFixture.Comp("Game.Tests.ui.DragProbe")));
            kids.Add(UIFixture.Child("Lone", 0, 0, 1, 1));
            kids.Add(UIFixture.Child("Scaler", 0, 0, 10, 10, UIFixture.Comp("UIContentScaler", new JObject { ["content"] = R("Scaler/Content", "RectTransform") })));
            ((JArray)kids.Last!["children"]!).Add(UIFixture.Child("Content", 0, 0, 10, 10));
        });
        F.Start();
        // The dragger refills one list for every event: keep what each event carried.
        LogicRecorder.OnCall = c =>
        {
            if (c.Func != "UIOnEvent") return;
            var v = c.Objs[1];
            m_Ev.Add(c.Ints[0] + ":" + c.Ints[1] + ":" + (v is List<object?> l ? l[0] + "," + l[1] + "," + Fmt(l[7]) : Fmt(v)));
        };
        m_Win = F.Open("Drags");
        F.Host.Step();
        m_Ev.Clear();
    }

    static string Fmt(object? v) => v switch
    {
        null => "null",
        float f => f.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture),
        Vector2 p => "(" + p.x.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " " + p.y.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + ")",
        _ => v.ToString()!,
    };

    Transform T(string path) => m_Win.transform.Find(path)!;
    T2 W<T2>(string path) where T2 : class => T(path).GetComponent<T2>()!;
    Vector2 At(string path) => F.ScreenCentre(T(path));

    void Path(params Vector2[] points)
    {
        F.Down(points[0]);
        foreach (var p in points.Skip(1)) F.Host.PointerMove(p);
        F.Up(points[^1]);
    }

    [Fact]
    public void Passing_over_a_tagged_target_enters_and_leaves_once_each_and_releasing_on_it_drops()
    {
        Start();
        var from = At("Drag"); var a = At("DropA"); var b = At("DropB");
        Path(from, from + new Vector2(30, 0), a, a + new Vector2(10, 0), b, a, a + new Vector2(5, 5));
        Assert.Equal(new[] { "82:80:0,0,0", "83:80:1,5,0", "84:80:1,5,0", "83:80:1,5,0", "81:5:80", "82:80:-1,5,0" }, m_Ev);
        Assert.False(T("Item").gameObject.activeSelf);                 // shown only while dragging
    }

    [Fact]
    public void Releasing_outside_every_target_reports_no_drop_and_a_drag_object_destroyed_midway_is_no_fault()
    {
        Start();
        var from = At("Drag");
        Path(from, from + new Vector2(0, -40), from + new Vector2(0, -80));
        Assert.Equal(new[] { "82:80:0,0,0", "82:80:-1,0,0" }, m_Ev);
        m_Ev.Clear();
        F.Down(from);
        F.Host.PointerMove(from + new Vector2(40, 0));
        Assert.True(T("Item").gameObject.activeSelf);
        EngineObject.Destroy(T("Item").gameObject);
        F.Host.PointerMove(from + new Vector2(80, 0));
        F.Up(from + new Vector2(90, 0));
        Assert.Equal(new[] { "82:80:0,0,0", "82:80:-1,0,0" }, m_Ev);
        Assert.DoesNotContain(F.Res.Log, l => l.Contains("Exception"));
    }

    [Fact]
    public void Follow_mode_keeps_the_object_within_the_limit_and_reports_reaching_it()
    {
        Start();
        var d = W<UIDragger>("Drag");
        d.moveLimit = new Vector2(100, 50);
        d.checkDropper = false;
        var from = At("Drag");
        F.Down(from);
        F.Host.PointerMove(from + new Vector2(30, 20));
        Assert.Equal(from + new Vector2(30, 20), (Vector2)T("Item").position);
        F.Host.PointerMove(from + new Vector2(-300, 300));
        Assert.Equal(from + new Vector2(-100, 50), (Vector2)T("Item").position);
        F.Up(from + new Vector2(-300, 300));
        Assert.Equal(new[] { "82:80:0,0,0", "82:80:1,0,0", "82:80:-1,0,0" }, m_Ev);  // the limit reached on both axes
    }

    [Fact]
    public void A_radius_holds_the_object_at_that_distance_in_the_pointers_direction()
    {
        Start();
        var d = W<UIDragger>("Drag");
        d.radius = 50;
        d.dragEventOn = true;
        d.checkDropper = false;
        var from = At("Drag");
        F.Down(from);
        F.Host.PointerMove(from + new Vector2(30, 0));
        F.Host.PointerMove(from + new Vector2(120, 160));              // 200 away
        var p = (Vector2)T("Item").position;
        Assert.Equal(50f, (p - from).magnitude, 2);
        Assert.Equal(0.6f, (p - from).normalized.x, 3);
        F.Up(from + new Vector2(120, 160));
        Assert.Equal(new[] { "82:80:0,0,0", "82:80:1,0,30", "82:80:1,0,50", "82:80:-1,0,50" }, m_Ev);
    }

    [Fact]
    public void The_offset_mode_moves_by_the_scaled_offset_and_normalisation_takes_its_size()
    {
        Start();
        var d = W<UIDragger>("Drag");
        d.navigation = Navigation.offset; d.scale = 2f; d.normalization = true; d.checkDropper = false;
        var start = T("Item").position;
        var from = At("Drag");
        F.Down(from);
        F.Host.PointerMove(from + new Vector2(-20, 0));
        F.Host.PointerMove(from + new Vector2(-30, 10));
        Assert.Equal((Vector2)start + new Vector2(20, 20), (Vector2)T("Item").position);   // from where the drag began, (-10, 10) away
        F.Up(from);
    }

    [Theory]
    [InlineData(0f, -16f, 2, "Vic")]
    [InlineData(16f, -6f, 1, "Hor")]
    public void A_sensor_classifies_the_drag_by_its_first_movement_and_hands_it_on(float dx, float dy, int type, string target)
    {
        Start();
        var at = At("Sensor");
        Path(at, at + new Vector2(dx, dy), at + new Vector2(dx * 2, dy * 2));
        // The event system drags in the frame the drag begins, then once per move.
        Assert.Equal(new[] { "110:90:" + type, $"111:90:({dx:0} {dy:0})", $"111:90:({dx:0} {dy:0})", "112:90:null" }, m_Ev);
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, W<DragProbe>(target).Got);
        Assert.Empty(W<DragProbe>(target == "Hor" ? "Vic" : "Hor").Got);
    }

    [Fact]
    public void A_sensor_ignores_a_start_below_its_threshold_or_with_two_fingers_but_still_reports_the_end()
    {
        Start();
        var at = At("Sensor");
        Path(at, at + new Vector2(0, -11), at + new Vector2(0, -60));
        Assert.Equal(new[] { "111:90:(0 -11)", "111:90:(0 -49)", "112:90:null" }, m_Ev);
        Assert.Empty(W<DragProbe>("Vic").Got);
        m_Ev.Clear();
        Input.Inject.Touch(7, TouchPhase.Began, new Vector2(5, 5));
        F.Host.Step();
        Input.Inject.Touch(7, TouchPhase.Stationary, new Vector2(5, 5));
        Path(at, at + new Vector2(0, -40), at + new Vector2(0, -80));
        Assert.DoesNotContain(m_Ev, e => e.StartsWith("110:", StringComparison.Ordinal));
        Input.Inject.Touch(7, TouchPhase.Ended, new Vector2(5, 5));
        F.Host.Step();
    }

    [Fact]
    public void A_sensor_without_a_module_is_logged_and_destroyed()
    {
        Start();
        var go = new GameObject("Orphan", typeof(RectTransform));
        go.AddComponent<UIDragSensor>();
        F.Host.Step(2);
        Assert.True(go.IsDestroyed);
        Assert.True(F.Res.Logged("Can't Find UIMod:Orphan"));
    }

    [Fact]
    public void The_content_scaler_zooms_within_its_range_and_moves_the_content()
    {
        Start();
        var s = W<UIContentScaler>("Scaler");
        s.Zoom(-1f);
        Assert.Equal(0.4f, s.scale, 4);
        Assert.Equal(0.4f, s.content!.localScale.y, 4);
        s.Zoom(5f);
        Assert.Equal(1f, s.scale, 4);
        s.Move(new Vector2(10, -5));
        Assert.Equal(new Vector2(10, -5), s.content.anchoredPosition);
        Assert.False(W<UIDragger>("Drag").IsOutRect(new Vector2(5, 60), new Vector2(10, 50)));
        Assert.True(W<UIDragger>("Drag").IsOutRect(new Vector2(-10, 60), new Vector2(10, 50)));
    }
}
