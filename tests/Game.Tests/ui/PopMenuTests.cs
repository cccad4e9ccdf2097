using Newtonsoft.Json.Linq;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui;

/// <summary>The pop-up menu filled row by row by a logic, the drop-down's options and the raycast-only graphics.</summary>
public class PopMenuTests : IDisposable
{
    readonly UIFixture F = new();
    UISystem m_Win = null!;
    (int n, int show, int def) m_Answer = (8, 5, 6);

    public void Dispose() => F.Dispose();

    static JObject R(string path, string comp) => new() { ["ref"] = path, ["component"] = comp };

    static JObject With(JObject node, params JObject[] children)
    {
        foreach (var c in children) ((JArray)node["children"]!).Add(c);
        return node;
    }

    static JObject Stretch(string name, params JObject[] comps)
    {
        var list = new JArray(new JObject { ["type"] = "RectTransform", ["fields"] = UIFixture.Rect(new[] { 0f, 0f }, new[] { 1f, 1f }, new[] { 0f, 0f }, new[] { 0f, 0f }) });
        foreach (var c in comps) list.Add(c);
        return new JObject { ["name"] = name, ["components"] = list, ["children"] = new JArray() };
    }

    void Start()
    {
        F.Window("Pops", fill: root =>
        {
            var kids = (JArray)root["children"]!;
            var content = new JObject
            {
                ["name"] = "Content",
                ["components"] = new JArray(
                    new JObject { ["type"] = "RectTransform", ["fields"] = UIFixture.Rect(new[] { 0f, 1f }, new[] { 1f, 1f }, new[] { 0f, 0f }, new[] { 0f, 500f }) },
                    UIFixture.Comp("VerticalLayoutGroup", new JObject { ["spacing"] = 4, ["childControlHeight"] = false, ["childForceExpandHeight"] = false }),
                    UIFixture.Comp("UIPopMenuContent", new JObject
                    {
                        ["parent"] = R("Menu/Pop", "Transform"), ["viewItm"] = R("Menu/Pop/Scroll", "Transform"),
                        ["Item"] = R("Menu/Pop/Scroll/View/Content/Row", "Transform"), ["controlID"] = 15,
                    })),
                ["children"] = new JArray(UIFixture.Child("Row", 0, 0, 300, 50, UIFixture.Comp("Image"))),
            };
            var pop = With(UIFixture.Child("Pop", 0, -100, 300, 270),
                With(UIFixture.Child("Scroll", 0, 0, 300, 270, UIFixture.Comp("Image"), UIFixture.Comp("UIScrollView", new JObject
                    { ["content"] = R("Menu/Pop/Scroll/View/Content", "RectTransform"), ["viewport"] = R("Menu/Pop/Scroll/View", "RectTransform"), ["horizontal"] = false })),
                    With(Stretch("View", UIFixture.Comp("RectMask2D")), content)));
            pop["active"] = false;
            kids.Add(With(UIFixture.Child("Menu", 0, 400, 300, 80, UIFixture.Comp("UIPopMenu", new JObject
                {
                    ["DropDown"] = R("Menu/Pop", "Transform"), ["menuContent"] = R("Menu/Pop/Scroll/View/Content", "UIPopMenuContent"),
                    ["Arrow"] = R("Menu/Arrow", "Transform"), ["m_Text"] = R("Menu/Label", "Text"),
                })),
                UIFixture.Child("Arrow", 100, 0, 20, 20), UIFixture.Child("Label", 0, 0, 200, 80, UIFixture.Comp("Text")), pop));
            var poly = UIFixture.Child("Poly", 0, -400, 200, 200, UIFixture.Comp("UIPolygonRaycast"), UIFixture.Comp("PolygonCollider2D", new JObject
                { ["points"] = new JArray(new JArray(-100, -100), new JArray(100, -100), new JArray(-100, 100)) }), UIFixture.Comp("UIButton", new JObject { ["controlID"] = 77 }));
            kids.Add(poly);
            kids.Add(UIFixture.Child("Drop", 300, 0, 200, 60, UIFixture.Comp("Image"), UIFixture.Comp("UIDropdown", new JObject { ["captionText"] = R("Drop/Cap", "Text") })));
            ((JArray)kids.Last!["children"]!).Add(UIFixture.Child("Cap", 0, 0, 200, 60, UIFixture.Comp("Text")));
        });
        F.Start();
        LogicRecorder.OnCall = c =>
        {
            if (c.Func != "UIOnEvent") return;
            if (c.Ints[0] == UIEVENT.UIPOPMENU_ONINIT) ((UIPopMenuContent)((List<object?>)c.Objs[1]!)[0]!).ReSize(m_Answer.n, m_Answer.show, m_Answer.def);
            if (c.Ints[0] == UIEVENT.UIPOPMENU_ONINIT_ITEM)
            {
                var l = (List<object?>)c.Objs[1]!;
                ((Transform)l[2]!).name = "Row " + l[0];
            }
        };
        m_Win = F.Open("Pops");
        F.Host.Step();
        LogicRecorder.Calls.Clear();
    }

    T W<T>(string path) where T : class => m_Win.transform.Find(path)!.GetComponent<T>()!;
    // The scroll view reports its own events too; these tests read the menu's and the button's.
    static string[] Ev => LogicRecorder.Events.Where(e => e.Ints[0] is 150 or 151 or 10).Select(e => e.Ints[0] + ":" + e.Ints[1] + ":" + (e.Objs[1] is List<object?> l ? string.Join(",", l.Take(2)) : e.Objs[1]?.ToString())).ToArray();
    UIPopMenuContent Content => W<UIPopMenuContent>("Menu/Pop/Scroll/View/Content");
    RectTransform Panel => (RectTransform)m_Win.transform.Find("Menu/Pop")!;

    [Fact]
    public void Opening_asks_once_and_the_rows_are_built_over_frames_with_the_default_row_last_in_view()
    {
        Start();
        var menu = W<UIPopMenu>("Menu");
        var y0 = Panel.anchoredPosition.y;
        menu.OnBtnClick();
        Assert.True(Panel.gameObject.activeSelf);
        Assert.Equal(-1f, menu.Arrow!.localScale.y);
        Assert.Equal(10000f, Panel.anchoredPosition.x);          // parked while the rows are built
        menu.OnCloseClick();
        menu.OnBtnClick();
        F.Host.Step(3);
        Assert.True(Ev.Length < 9);                              // spread over frames
        Assert.True(F.Host.RunUntil(() => Panel.anchoredPosition.x != 10000f, 200));
        var ev = Ev;
        Assert.Equal("150:15:" + Content, ev[0]);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "151:15:" + i + ",6"), ev[1..]);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "Row " + i), Content.m_ShowList.Select(t => t.name));
        Assert.Equal(50f, Content.itemSize);
        Assert.Equal((4f + 50f) * 2f, ((RectTransform)Content.transform).anchoredPosition.y, 1);
        Assert.Equal(y0, Panel.anchoredPosition.y, 1);            // put back where it was
        Assert.Equal(0f, Panel.anchoredPosition.x, 1);

        // Reopening builds nothing; after ClearOptions the next opening asks again.
        LogicRecorder.Calls.Clear();
        menu.OnCloseClick();
        Assert.Equal(1f, menu.Arrow.localScale.y);
        menu.OnBtnClick();
        F.Host.Step(30);
        Assert.Empty(Ev);
        menu.OnCloseClick();
        menu.ClearOptions();
        m_Answer = (3, 5, 0);
        menu.OnBtnClick();
        Assert.True(F.Host.RunUntil(() => Panel.anchoredPosition.x != 10000f, 200));
        Assert.Equal(new[] { "150", "151", "151", "151" }, Ev.Select(e => e.Split(':')[0]));
        Assert.Equal(3, Content.m_ShowList.Count(t => t.gameObject.activeSelf));
        Assert.Equal(1f, W<UIScrollView>("Menu/Pop/Scroll").verticalNormalizedPosition, 2);
    }

    [Theory]
    [InlineData(0, 5, 0)]
    [InlineData(3, 5, 40)]
    [InlineData(3, 2, -4)]
    public void Empty_lists_and_default_rows_out_of_range_end_quietly_with_the_panel_back_in_place(int n, int show, int def)
    {
        Start();
        m_Answer = (n, show, def);
        W<UIPopMenu>("Menu").OnBtnClick();
        F.Host.Step(60);
        Assert.Equal(0f, Panel.anchoredPosition.x, 1);
        Assert.Equal(n, Ev.Count(e => e.StartsWith("151:", StringComparison.Ordinal)));
        Assert.DoesNotContain(F.Res.Log, l => l.Contains("Exception"));
        var y = ((RectTransform)Content.transform).anchoredPosition.y;
        Assert.InRange(y, -1f, (4f + 50f) * Math.Max(0, n - show) + 1f);
    }

    [Fact]
    public void A_polygon_graphic_catches_touches_inside_its_polygon_only_and_draws_nothing()
    {
        Start();
        var centre = F.ScreenCentre(m_Win.transform.Find("Poly")!);
        F.Tap(centre + new Vector2(60, 60));                     // inside the rectangle, outside the triangle
        Assert.DoesNotContain(Ev, e => e.StartsWith("10:77", StringComparison.Ordinal));
        F.Tap(centre + new Vector2(-50, -50));
        Assert.Contains(Ev, e => e.StartsWith("10:77", StringComparison.Ordinal));
        Assert.Empty(W<UIRaycast>("Poly").canvasRenderer.GetMesh().vertices);
    }

    [Fact]
    public void An_empty_icon_address_shows_the_default_sprite_and_removes_the_animated_picture()
    {
        Start();
        var menu = W<UIPopMenu>("Menu");
        var icon = new GameObject("Icon", typeof(RectTransform)).AddComponent<UIImage>();
        icon.transform.SetParent(menu.transform, false);
        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        menu.icon = icon; menu.defaultIcon = sprite;
        icon.gameObject.AddComponent<GifTextureContent>();
        icon.gameObject.AddComponent<GifPlayerTexture2D>();
        menu.SetIcon("");
        Assert.Null(icon.GetComponent<GifPlayerTexture2D>());
        Assert.Same(sprite, icon.sprite);
        menu.isCloseIconOnClose = true;
        menu.OnBtnClick();
        Assert.True(icon.gameObject.activeSelf);
        menu.OnCloseClick();
        Assert.False(icon.gameObject.activeSelf);
        menu.SetText("Pick one");
        Assert.Equal("Pick one", W<Text>("Menu/Label").text);
    }

    [Fact]
    public void The_drop_down_options_are_replaced_by_the_texts_in_order()
    {
        Start();
        var d = W<UIDropdown>("Drop");
        d.RushOption(new List<string> { "x" });
        d.value = 0;
        d.RushOption(new List<string> { "red", "green", "blue" });
        Assert.Equal(new[] { "red", "green", "blue" }, d.options.Select(o => o.text));
        Assert.Equal(0, d.value);
        Assert.Equal("red", d.captionText!.text);
        d.value = 2;
        Assert.Equal("blue", d.captionText.text);
    }
}
