using Platform;
using Platform.EventSystems;
using Platform.UI;
using Xunit;

namespace Game.Tests.core;

/// <summary>The first scene's UI on the toolkit: the UI root, its layers and panels, the update panel and the text widget.</summary>
public class FirstSceneUITests : IDisposable
{
    readonly CoreFixture m_F = new(realPackage: true, width: 540, height: 960);
    public void Dispose() => m_F.Dispose();

    static Vector2 ScreenCentre(RectTransform rt)
    {
        var cam = UIRoot.instance!.GetUICamera();
        return RectTransformUtility.WorldToScreenPoint(cam, rt.TransformPoint(rt.rect.center));
    }

    void Click(Vector2 at) => m_F.Host.Click(at.x, at.y);

    [Fact]
    public void The_root_canvas_is_drawn_through_its_camera_with_stretched_layers_sorted_bottom_first_and_stays_put()
    {
        m_F.StartFirstScene();
        m_F.Host.Step(3);
        var root = UIRoot.instance!;
        var canvas = root.GetComponent<Canvas>()!;
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.renderMode);
        Assert.Same(root.GetUICamera(), canvas.worldCamera);
        Assert.Same(root.transform.Find("UICamera")!.GetComponent<Camera>(), root.m_UICamera);
        Assert.NotNull(root.GetComponent<CanvasScaler>());
        Assert.NotNull(root.GetComponent<GraphicRaycaster>());
        Assert.Equal(0.5f, canvas.scaleFactor, 3); // 540 × 960 against 1080 × 1920

        var canvasRect = ((RectTransform)root.transform).rect;
        Assert.Equal(new Vector2(1080, 1920), canvasRect.size);
        int last = int.MinValue;
        foreach (var t in root.m_LayerTrs)
        {
            var rt = Assert.IsType<RectTransform>(t);
            Assert.Equal(canvasRect.size, rt.rect.size);
            var lc = rt.GetComponent<Canvas>()!;
            Assert.True(lc.overrideSorting);
            Assert.True(lc.sortingOrder > last);
            last = lc.sortingOrder;
            Assert.NotNull(rt.GetComponent<GraphicRaycaster>());
        }
        Assert.True(root.Objs[4]!.GetComponent<Canvas>()!.sortingOrder > last); // the quit panel covers every layer

        // The canvas sits in front of its own child camera; frames do not move the pair.
        var before = root.transform.position;
        m_F.Host.Step(30);
        Assert.Equal(before, root.transform.position);
        var cam = root.m_UICamera!;
        Assert.Equal(canvas.planeDistance, Vector3.Distance(cam.transform.position, root.transform.position), 2);
        Assert.NotNull(EventSystem.current);
    }

    [Fact]
    public void The_quit_button_is_clicked_through_the_event_system_only_while_its_panel_shows()
    {
        m_F.StartFirstScene();
        m_F.Host.Step(3);
        string? sent = null;
        HostCalls.Exit = s => sent = s;
        var root = UIRoot.instance!;
        var btn = (RectTransform)root.Objs[4]!.GetComponentInChildren<IosQuitBtn>(true)!.transform;
        Assert.NotNull(btn.GetComponent<Button>());
        var at = ScreenCentre(btn);
        Assert.InRange(at.x, 0, 540); Assert.InRange(at.y, 0, 960);

        Click(at);
        Assert.Null(sent);
        AMessageEvent.DoMessageStr(MessageIds.StartupFailure, "IosQuit");
        m_F.Host.Step();
        Click(at);
        Assert.Equal(IosQuitBtn.ExitRequest, sent);
    }

    [Fact]
    public void The_update_panel_drives_its_slider_texts_and_error_box()
    {
        var boot = m_F.StartFirstScene();
        m_F.Host.Step(2);
        var p = boot._assetsUpdate!;
        Assert.True(p.transform.IsChildOf(UIRoot.instance!.m_LayerTrs[0]));
        Assert.False(p._slider!.gameObject.activeSelf);
        Assert.False(p._hintVer!.gameObject.activeSelf);
        Assert.False(p._errorObj!.activeSelf);
        Assert.True(p._hintText!.gameObject.activeSelf);

        p.UpdateProgress("下载中", "1.2 MB/s", "v7", 0.25f);
        Assert.True(p._slider.gameObject.activeSelf && p._hintSpeed!.gameObject.activeSelf && p._hintVer.gameObject.activeSelf);
        Assert.Equal(0.25f, p._slider.value);
        Assert.Equal(0.25f, p._slider.fillRect!.anchorMax.x, 4);
        Assert.Equal(("下载中", "1.2 MB/s", "v7"), (p._hintText.text, p._hintSpeed.text, p._hintVer.text));

        p.SetErrorText("网络错误");
        m_F.Host.Step();
        Assert.True(p._errorObj.activeSelf);
        Assert.Equal("网络错误", p._errorObj.transform.Find("txt")!.GetComponent<UIText>()!.text);

        p.UpdateDone();
        Assert.False(p._slider.gameObject.activeSelf || p._hintVer.gameObject.activeSelf || p._errorObj.activeSelf);
    }

    [Fact]
    public void The_hall_draws_its_first_screen_on_the_main_layer_and_its_button_records_clicks()
    {
        var boot = m_F.StartFirstScene();
        Assert.True(m_F.RunToDoInit(boot));
        m_F.Host.Step(2);
        var screen = GameObject.Find("HallScreen")!;
        Assert.True(screen.transform.IsChildOf(UIRoot.instance!.m_LayerTrs[1]));
        var texts = screen.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        Assert.Contains("Quillfen Hall", texts);
        Assert.Contains("欢迎来到 Quillfen", texts);
        var enter = screen.GetComponentsInChildren<Button>().Single(b => b.name == "EnterRoom");
        Click(ScreenCentre((RectTransform)enter.transform));
        Click(ScreenCentre((RectTransform)enter.transform));
        Assert.Contains("Rooms are coming (2)", screen.GetComponentsInChildren<Text>().Select(t => t.text));
        Assert.Contains("<Hall> Enter a room clicked 2", m_F.AllLog);
    }
}

public class UITextTests : IDisposable
{
    readonly CoreFixture m_F = new();
    public UITextTests() => Debugger.UseLog = true;
    public void Dispose() => m_F.Dispose();

    static UIText Make(string name, Action<UIText>? setup = null, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        go.SetActive(false);
        var t = go.AddComponent<UIText>();
        setup?.Invoke(t);
        go.SetActive(true);
        return t;
    }

    [Fact]
    public void The_text_id_shows_at_creation_and_the_engine_font_stays_without_a_module_font()
    {
        var t = Make("t", x => { x.textID = "你好 {0}"; x.fontIndex = ""; });
        Assert.Equal("你好 {0}", t.text);
        m_F.Host.Step();
        Assert.Same(Font.defaultFont, t.font);
        Assert.DoesNotContain("ResModuleUtility", m_F.AllLog);
        Assert.IsAssignableFrom<Text>(t);
    }

    [Fact]
    public void A_font_index_without_a_resource_utility_is_logged_and_the_font_kept()
    {
        var t = Make("lonely");
        m_F.Host.Step();
        Assert.Contains("<UIText> 缺少资源管理器ResModuleUtility, 名称：lonely", m_F.AllLog);
        Assert.Same(Font.defaultFont, t.font);
    }

    [Fact]
    public void Grey_scales_the_colour_by_the_factor_and_puts_the_default_material_back()
    {
        var holder = new GameObject("window");
        holder.AddComponent<ResModuleUtility>();
        var t = Make("t", x => { x.fontIndex = ""; x._colorByGrayFactor = 0.5f; x.color = new Color(1f, 0.8f, 0.6f, 1f); }, holder.transform);
        t.isGray = true;
        t.isGray = true; // unchanged: nothing more
        Assert.Equal(new Color(0.5f, 0.4f, 0.3f, 1f), t.color);
        Assert.Equal(UIText.GrayMaterialName, t.material.name);
        t.isGray = false;
        Assert.Equal(1f, t.color.r, 4); Assert.Equal(0.8f, t.color.g, 4); Assert.Equal(0.6f, t.color.b, 4);
        Assert.Same(t.defaultMaterial, t.material);
    }

    [Theory]
    [InlineData("short", 100f, ContentSizeFitter.FitMode.Unconstrained, -1f)]
    [InlineData("a rather long line of text that will not fit into the cap", 100f, ContentSizeFitter.FitMode.PreferredSize, 100f)]
    public void A_capped_text_wraps_beyond_its_width(string text, float cap, ContentSizeFitter.FitMode vertical, float preferred)
    {
        var t = Make("t", x => { x.fontIndex = ""; x.isControl = true; x.controlWidth = cap; x.fontSize = 20; });
        t.gameObject.AddComponent<ContentSizeFitter>();
        var le = t.gameObject.AddComponent<LayoutElement>();
        t.SetText(text);
        Assert.Equal(preferred, le.preferredWidth);
        var f = t.GetComponent<ContentSizeFitter>()!;
        Assert.Equal(ContentSizeFitter.FitMode.PreferredSize, f.horizontalFit);
        Assert.Equal(vertical, f.verticalFit);
    }
}

public class UISortingTests
{
    /// <summary>Stands in for a window: answers "ReUpdateSorting" with its parent canvas's order, as windows do.</summary>
    sealed class WindowStandIn : MonoBehaviour
    {
        public void ReUpdateSorting() => UpdateSorting();
        public void UpdateSorting()
        {
            var c = transform.parent ? transform.parent!.GetComponent<Canvas>() : null;
            if (c) BroadcastMessage("SetSortGroup", c!.sortingOrder, SendMessageOptions.DontRequireReceiver);
        }
    }

    static RectTransform Rect(string name, Transform? parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    [Fact]
    public void A_sub_canvas_sorts_at_its_base_order_above_the_window_layer_also_when_enabled_later()
    {
        using var f = new CoreFixture();
        var layer = Rect("layer", null);
        var lc = layer.gameObject.AddComponent<Canvas>();
        lc.sortingOrder = 30;
        var window = Rect("window", layer);
        var stand = window.gameObject.AddComponent<WindowStandIn>();
        var sub = Rect("sub", window);
        var sc = sub.gameObject.AddComponent<Canvas>();
        sc.overrideSorting = true;
        sub.gameObject.AddComponent<UISort>().baseOrder = 5;
        stand.UpdateSorting();
        Assert.Equal(35, sc.sortingOrder);
        sc.sortingOrder = 0;
        sub.gameObject.SetActive(false);
        sub.gameObject.SetActive(true);
        Assert.Equal(35, sc.sortingOrder);
    }

    [Fact]
    public void A_sort_order_component_adds_an_overriding_canvas_at_its_absolute_order_and_a_raycaster()
    {
        using var f = new CoreFixture();
        var rt = Rect("top", null);
        rt.gameObject.AddComponent<UISortOrder>();
        f.Host.Step();
        var c = rt.GetComponent<Canvas>()!;
        Assert.True(c.overrideSorting);
        Assert.Equal(100, c.sortingOrder);
        Assert.NotNull(rt.GetComponent<GraphicRaycaster>());
    }

    [Fact]
    public void The_material_switch_leaves_ignored_graphics_alone()
    {
        using var f = new CoreFixture();
        var root = Rect("root", null);
        root.gameObject.SetActive(false);
        var a = Rect("a", root).gameObject.AddComponent<Image>();
        var b = Rect("b", root).gameObject.AddComponent<Image>();
        var hidden = Rect("hidden", root).gameObject;
        hidden.AddComponent<Image>();
        hidden.SetActive(false); // not collected
        var sw = root.gameObject.AddComponent<UISwitchMat>();
        sw.toMat = Material.grayUIMaterial;
        sw.ignoreGraphics.Add(b);
        root.gameObject.SetActive(true);
        Assert.Equal(2, sw.graphics.Length);
        sw.SwitchMaterial(true);
        Assert.Same(Material.grayUIMaterial, a.material);
        Assert.Same(b.defaultMaterial, b.material);
        sw.SwitchMaterial(false);
        Assert.Same(a.defaultMaterial, a.material);
    }

    [Theory]
    [InlineData(2400, 1080, 117)]
    [InlineData(1920, 1080, 0)]
    public void Wide_screens_inset_the_anchored_root_left_and_right(int w, int h, int d)
    {
        using var f = new CoreFixture(width: w, height: h);
        var parent = Rect("canvas", null);
        parent.sizeDelta = new Vector2(w, h);
        var rt = Rect("root", parent);
        rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one; rt.sizeDelta = Vector2.zero;
        rt.gameObject.AddComponent<UIRootAncher>();
        Assert.Equal(new Vector2(d, 0), rt.offsetMin);
        Assert.Equal(new Vector2(-d, 0), rt.offsetMax);
    }
}
