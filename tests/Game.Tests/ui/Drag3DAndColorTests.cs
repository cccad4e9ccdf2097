using Newtonsoft.Json.Linq;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui;

/// <summary>3D drag over a scene surface, the model view and the colour picker, in a window driven by touches.</summary>
public class Drag3DAndColorTests : IDisposable
{
    readonly UIFixture F = new();
    UISystem m_Win = null!;
    readonly List<string> m_Ev = new();
    Camera m_Cam = null!;
    BoxCollider m_Surface = null!;

    public void Dispose() => F.Dispose();

    static JObject R(string path, string comp) => new() { ["ref"] = path, ["component"] = comp };

    void Start()
    {
        F.Window("Picks", fill: root =>
        {
            var kids = (JArray)root["children"]!;
            kids.Add(UIFixture.Child("Pad", 0, 0, 700, 1200, UIFixture.Comp("Image"), UIFixture.Comp("DragComp", new JObject { ["uiMod"] = R("", "UISystem"), ["controlID"] = 92, ["canDrag"] = true })));
            kids.Add(UIFixture.Child("Show", 0, 300, 200, 200, UIFixture.Comp("UIRawImage"), UIFixture.Comp("UI3DShow", new JObject { ["w"] = 64, ["h"] = 32 })));
            kids.Add(UIFixture.Child("Rgb", -300, 0, 20, 301, UIFixture.Comp("UIRawImage"), UIFixture.Comp("ColorRGB", new JObject { ["ri"] = R("Rgb", "UIRawImage") })));
            kids.Add(UIFixture.Child("Field", 0, -300, 100, 50, UIFixture.Comp("UIRawImage"), UIFixture.Comp("ColorPanel", new JObject { ["ri"] = R("Field", "UIRawImage") })));
            var area = new JObject
            {
                ["name"] = "Area",
                ["components"] = new JArray(new JObject { ["type"] = "RectTransform", ["fields"] = UIFixture.Rect(new[] { 0.5f, 0.5f }, new[] { 0.5f, 0.5f }, new[] { 0f, -400f }, new[] { 256f, 256f }) }),
                ["children"] = new JArray(new JObject
                {
                    ["name"] = "Cursor",
                    ["components"] = new JArray(
                        new JObject { ["type"] = "RectTransform", ["fields"] = UIFixture.Rect(new[] { 0f, 0f }, new[] { 0f, 0f }, new[] { 10f, 10f }, new[] { 20f, 20f }) },
                        UIFixture.Comp("Image"), UIFixture.Comp("ColorCircle")),
                    ["children"] = new JArray(),
                }),
            };
            kids.Add(area);
        });
        F.Start();
        LogicRecorder.OnCall = c =>
        {
            if (c.Func != "UIOnEvent") return;
            var v = c.Objs[1];
            m_Ev.Add(c.Ints[0] + ":" + c.Ints[1] + ":" + (v is List<object?> l ? l[0] + "," + (l[2]?.ToString() ?? "none") : v));
        };
        // An orthographic camera over the stage: 64 screen pixels per world unit, the screen centre at the origin.
        m_Cam = new GameObject("StageCam").AddComponent<Camera>();
        m_Cam.orthographic = true;
        m_Cam.orthographicSize = 10;
        m_Cam.transform.position = new Vector3(0, 0, -10);
        m_Surface = new GameObject("Surface").AddComponent<BoxCollider>();
        m_Surface.size = new Vector3(100, 100, 0.1f);
        m_Surface.gameObject.tag = "charBox";
        m_Win = F.Open("Picks");
        F.Host.Step();
        m_Ev.Clear();
    }

    Transform T(string path) => m_Win.transform.Find(path)!;
    T2 W<T2>(string path) where T2 : class => T(path).GetComponent<T2>()!;
    static Vector2 S(float wx, float wy) => new(360 + wx * 64, 640 + wy * 64);

    void Path(params Vector2[] points)
    {
        F.Down(points[0]);
        foreach (var p in points.Skip(1)) F.Host.PointerMove(p);
        F.Up(points[^1]);
    }

    [Fact]
    public void Dragging_over_overlapping_zones_reports_the_first_on_zone_then_leaving_and_the_release_outside()
    {
        Start();
        var dc = W<DragComp>("Pad");
        var item = new GameObject("Item").transform;
        item.position = new Vector3(0, 0, 3);
        dc.InitObj(item, new Vector3(0.5f, 0, 0), m_Cam, null);
        dc.AddBounds(new Bounds(new Vector3(2, 0, 0), new Vector3(2, 2, 2)), 3);
        dc.AddBounds(new Bounds(new Vector3(3, 0, 0), new Vector3(2, 2, 2)), 5);
        F.Down(S(0, 0));
        F.Host.PointerMove(S(0.5f, 0));
        F.Host.PointerMove(S(2.5f, 0));
        Assert.Equal(3f, item.position.x, 2);                  // the hit point plus the offset, z kept
        Assert.Equal(3f, item.position.z, 3);
        dc.AddInvalid(3);
        F.Host.PointerMove(S(2.6f, 0));
        F.Host.PointerMove(S(6f, 0));
        F.Up(S(6f, 0));
        Assert.Equal(new[] { "93:92:0", "92:92:0,none", "94:92:1,3", "94:92:1,5", "95:92:1,5", "93:92:1", "92:92:2,-999" }, m_Ev);
        Assert.Equal(-999, dc._lastPos);
        dc.ClearInvalid();
        Assert.Equal(3, dc.CheckBounds(new Vector3(2.5f, 0, 40)));
        dc.RemoveBounds(new Bounds(new Vector3(2, 0, 0), new Vector3(2, 2, 2)));
        Assert.Equal(5, dc.CheckBounds(new Vector3(2.5f, 0, 0)));
    }

    [Fact]
    public void A_ray_landing_on_an_untagged_collider_puts_the_object_at_its_offset_and_a_tap_reports_press_and_click()
    {
        Start();
        m_Surface.gameObject.tag = "Untagged";
        var dc = W<DragComp>("Pad");
        var item = new GameObject("Item").transform;
        dc.InitObj(item, new Vector3(0.5f, -1, 0), m_Cam, null);
        Path(S(0, 0), S(1, 1), S(2, 2));
        Assert.Equal(new Vector3(0.5f, -1, 0), item.position);
        m_Ev.Clear();
        F.Tap(S(1, 1));
        Assert.Equal(new[] { "93:92:0", "93:92:1", "91:92:0" }, m_Ev);
        dc.canDrag = false;
        m_Ev.Clear();
        Path(S(0, 0), S(1, 1), S(2, 2));
        Assert.Equal(new[] { "93:92:0", "93:92:1", "91:92:0" }, m_Ev);   // released over itself: the engine still clicks
    }

    [Fact]
    public void The_model_view_renders_into_its_raw_image_turns_with_drags_and_only_a_still_tap_clicks()
    {
        Start();
        var show = W<UI3DShow>("Show");
        var cam = new GameObject("ModelCam").AddComponent<Camera>();
        var model = new GameObject("Model").transform;
        show.m_Cam = cam; show.roleTrs = model;
        int clicks = 0;
        show.clickEvent = () => clicks++;
        show.SendMessage("Start");   // started again with its camera set: the first texture is released and taken again
        var rt = show.m_Rt!;
        Assert.Same(rt, cam.targetTexture);
        Assert.Same(rt, W<UIRawImage>("Show").texture);
        Assert.Equal((64, 32, RenderTextureFormat.DefaultHDR), (rt.width, rt.height, rt.format));
        var at = F.ScreenCentre(T("Show"));
        F.Tap(at);
        Assert.Equal(1, clicks);
        Path(at, at + new Vector2(30, 0), at + new Vector2(60, 0));
        Assert.Equal(1, clicks);
        Assert.NotEqual(0f, model.eulerAngles.y);
        show.ResetRotate();
        Assert.Equal(180f, model.localEulerAngles.y, 2);
        EngineObject.Destroy(show.gameObject);
        F.Host.Step();
        Assert.Null(cam.targetTexture);
    }

    [Fact]
    public void A_model_turns_against_the_scrolling_direction_by_a_tenth_of_a_degree_per_unit()
    {
        Start();
        var go = new GameObject("Turner");
        var content = (RectTransform)new GameObject("C", typeof(RectTransform)).transform;
        var m = go.AddComponent<ModelRoateByScroll>();
        m.m_O = content; m.m_Model = new GameObject("M").transform;
        content.anchoredPosition = new Vector2(-50, 0);
        m.OnScroll(Vector2.zero);
        Assert.Equal(5f, m.m_Model.localEulerAngles.y, 3);
        content.anchoredPosition = new Vector2(-20, 0);
        m.OnScroll(Vector2.zero);
        Assert.Equal(2f, m.m_Model.localEulerAngles.y, 3);
    }

    [Fact]
    public void The_hue_strip_and_the_field_hold_the_colours_of_their_formulas()
    {
        Start();
        var rgb = W<ColorRGB>("Rgb");
        var tex = rgb.tex2d!;
        Assert.Equal("texture_color_rgb", tex.name);
        Assert.Equal((20, 301), (tex.width, tex.height));
        static void Near(Color e, Color a) { Assert.Equal(e.r, a.r, 2); Assert.Equal(e.g, a.g, 2); Assert.Equal(e.b, a.b, 2); }
        Near(new Color(1, 0, 0), tex.GetPixel(0, 0));
        Near(new Color(0, 1, 0), tex.GetPixel(5, 100));
        Near(new Color(0, 0, 1), tex.GetPixel(0, 200));
        Near(new Color(1, 0, 0), tex.GetPixel(0, 300));
        Near(new Color(0.5f, 0.5f, 0), tex.GetPixel(0, 50));
        Near(new Color(1, 0, 0), rgb.GetColorBySliderValue(1f));
        Near(new Color(0, 0.5f, 0.5f), rgb.GetColorBySliderValue(0.5f));   // row 150
        Assert.Same(tex, W<UIRawImage>("Rgb").texture);

        var field = W<ColorPanel>("Field");
        Assert.Equal((100, 50), (field.texPixelWidth, field.texPixelHeight));
        Near(new Color(0, 0, 0), field.GetColorByPosition(new Vector2(70.9f, 0.5f)));
        Near(new Color(49f / 50, 49f / 50, 49f / 50), field.GetColorByPosition(new Vector2(0, 49)));
        Near(new Color(0.98f, 0.98f * 0.5f, 0.98f * 0.5f), field.GetColorByPosition(new Vector2(50, 49)));
        field.SetColorPanel(new Color(0, 0, 1, 1));
        Near(new Color(0.98f * 0.5f, 0.98f * 0.5f, 0.98f), field.GetColorByPosition(new Vector2(50, 49)));
    }

    [Fact]
    public void The_cursor_dragged_past_its_area_stops_at_the_last_pixel_and_reports_where_it_stands()
    {
        Start();
        var circle = W<ColorCircle>("Area/Cursor");
        var got = new List<(Vector2 pos, bool change)>();
        RetureTextuePosition h = (p, c) => got.Add((p, c));
        circle.getPos += h;
        var at = F.ScreenCentre(T("Area/Cursor"));
        Path(at, at + new Vector2(100, 100), at + new Vector2(400, 500));
        Assert.Equal(new Vector2(255, 255), circle.rt!.anchoredPosition);
        Assert.Equal((new Vector2(255, 255), true), got[^1]);
        circle.setShowColor(false);
        Assert.Equal((new Vector2(255, 255), false), got[^1]);
        int n = got.Count;
        circle.getPos -= h;
        circle.setShowColor(true);
        Assert.Equal(n, got.Count);
    }
}
