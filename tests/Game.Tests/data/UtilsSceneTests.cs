using Platform;
using Platform.EventSystems;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Game.Tests.Data;

/// <summary>Null-tolerant activation, component replacement, hierarchy, layer, UI and geometry helpers on the engine.</summary>
public sealed class UtilsSceneTests : IDisposable
{
    readonly HeadlessHost m_Host = new();
    public void Dispose()
    {
        Application.platform = RuntimePlatform.LinuxPlayer;
        m_Host.Dispose();
    }

    sealed class Marker : MonoBehaviour { }

    static GameObject WithChildren(string name, int n)
    {
        var go = new GameObject(name);
        for (int i = 0; i < n; i++) new GameObject(name + i).transform.SetParent(go.transform, false);
        return go;
    }

    [Fact]
    public void Activation_tolerates_absent_objects_and_touches_only_direct_children()
    {
        Utils.SafeActive((GameObject?)null, true);
        Utils.SafeActive((Component?)null, true);
        Utils.SafeActiveMul(null, true);
        Utils.SetActiveAllChild(null, true);

        var root = WithChildren("root", 2);
        var grand = new GameObject("grand");
        grand.transform.SetParent(root.transform.GetChild(0), false);
        Utils.SetActiveAllChild(root.transform, false);
        Assert.True(root.activeSelf);
        Assert.False(root.transform.GetChild(0).gameObject.activeSelf);
        Assert.False(root.transform.GetChild(1).gameObject.activeSelf);
        Assert.True(grand.activeSelf);

        var a = new GameObject("a");
        var b = new GameObject("b");
        Utils.SafeActiveMul(new List<GameObject> { a, null!, b }, false);
        Assert.False(a.activeSelf);
        Assert.False(b.activeSelf);
        Utils.SafeActive(a.transform, true);
        Assert.True(a.activeSelf);
        EngineObject.DestroyImmediate(b);
        Utils.SafeActive(b, true);      // destroyed: nothing
    }

    [Fact]
    public void Add_replaces_every_component_of_the_kind_at_the_end_of_the_frame()
    {
        var go = new GameObject("host");
        go.AddComponent<Marker>();
        go.AddComponent<Marker>();
        var added = Utils.Add<Marker>(go);
        Assert.NotNull(added);
        m_Host.Step();
        Assert.Same(added, Assert.Single(go.GetComponents<Marker>()));
        Assert.Null(Utils.Add<Marker>((GameObject?)null));

        Utils.Del<Marker>(go.transform);
        m_Host.Step();
        Assert.Empty(go.GetComponents<Marker>());
    }

    [Fact]
    public void AddComponent_reuses_an_existing_one_or_adds_by_type_or_by_name()
    {
        var go = new GameObject("host");
        var first = Utils.AddComponent(go, typeof(Marker));
        Assert.Same(first, Utils.AddComponent(go, typeof(Marker)));
        Assert.Null(Utils.AddComponent(null, typeof(Marker)));

        var byName = Utils.AddComponent(go, "Platform", "Light");
        Assert.IsType<Light>(byName);
        Assert.Null(Utils.AddComponent(go, "Platform", "NoSuchType"));
        Assert.Null(Utils.AddComponent(go, "Platform", "Vector3"));     // not a component
    }

    [Fact]
    public void ClearChild_destroys_the_children_at_once_and_ClearSelf_the_object()
    {
        var root = WithChildren("root", 3);
        var kids = Enumerable.Range(0, 3).Select(i => root.transform.GetChild(i).gameObject).ToArray();
        Utils.ClearChild(root.transform);
        Assert.Equal(0, root.transform.childCount);
        Assert.All(kids, k => Assert.False(k));
        Utils.ClearSelf(root.transform);
        Assert.False(root);
        Utils.ClearChild(null);
        Utils.ClearSelf(null);
    }

    [Fact]
    public void ChangeLayer_reaches_every_descendant()
    {
        var root = WithChildren("root", 2);
        var grand = new GameObject("grand");
        grand.transform.SetParent(root.transform.GetChild(1), false);
        Utils.ChangeLayer(root.transform, 5);
        Assert.Equal(5, root.layer);
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal(5, root.transform.GetChild(i).gameObject.layer));
        Assert.Equal(5, grand.layer);
    }

    [Theory]
    [InlineData(400, 200, 200, 200, 200, 100)]
    [InlineData(100, 400, 200, 200, 50, 200)]
    [InlineData(100, 50, 200, 200, 100, 50)]
    [InlineData(800, 800, 200, 100, 100, 100)]
    public void Pictures_fit_the_maximum_size_keeping_their_ratio(float w, float h, float mw, float mh, float ew, float eh)
    {
        Utils.SetImageMaxSize(w, h, mw, mh, out var cw, out var ch);
        Assert.Equal(ew, cw, 3);
        Assert.Equal(eh, ch, 3);
    }

    [Fact]
    public void Voice_vectors_are_reordered_z_x_y() => Assert.Equal(new[] { 3f, 1f, 2f }, Utils.FormatAgoraVec3(new Vector3(1, 2, 3)));

    [Fact]
    public void Camera_sort_mode_and_layout_and_projection_queries()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        Utils.TransparencySortMode(cam, 2);
        Assert.Equal(Platform.TransparencySortMode.Orthographic, cam.transparencySortMode);

        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var rt = (RectTransform)new GameObject("box", typeof(RectTransform)).transform;
        rt.SetParent(canvas.transform, false);
        var le = rt.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = 123;
        le.preferredHeight = 45;
        Assert.Equal(123f, Utils.GetPreferredSize(rt, 0));
        Assert.Equal(45f, Utils.GetPreferredSize(rt, 1));

        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(10, 20), null, out var expected);
        Assert.Equal(expected, Utils.ScreenPointToLocalPointInRectangle(rt, new Vector2(10, 20), null));
    }

    [Fact]
    public void Character_widths_come_from_the_text_font_at_its_size()
    {
        var text = new GameObject("t", typeof(RectTransform)).AddComponent<Text>();
        text.font = Font.defaultFont;
        text.fontSize = 40;
        int w = Utils.GetCharacterWidth(text, "W"), i = Utils.GetCharacterWidth(text, "iW");
        Assert.True(w > i && i > 0, $"W {w}, i {i}");
        Assert.Equal(Utils.GetCharacterWidth(text, "."), Utils.GetCharacterWidth(text, null));
        text.fontSize = 20;
        Assert.True(Utils.GetCharacterWidth(text, "W") < w);
    }

    [Fact]
    public void The_pointer_test_finds_an_element_by_name_under_the_mouse_or_the_first_touch()
    {
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        es.gameObject.AddComponent<StandaloneInputModule>();
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var rt = (RectTransform)new GameObject("Target", typeof(RectTransform)).transform;
        rt.SetParent(canvas.transform, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(100, 100);
        rt.sizeDelta = new Vector2(100, 100);
        rt.gameObject.AddComponent<Image>();
        m_Host.Step();

        m_Host.PointerMove(150, 150);
        Assert.True(Utils.IsPointerOverUIObject("Target"));
        Assert.False(Utils.IsPointerOverUIObject("Other"));
        m_Host.PointerMove(10, 10);
        Assert.False(Utils.IsPointerOverUIObject("Target"));

        // on a phone the first touch counts, not the mouse and not the second touch
        Application.platform = RuntimePlatform.Android;
        Input.Inject.Touch(0, TouchPhase.Began, new Vector2(150, 150));
        Input.Inject.Touch(1, TouchPhase.Began, new Vector2(10, 10));
        m_Host.Step();
        Assert.Equal(2, Input.touchCount);
        Assert.True(Utils.IsPointerOverUIObject("Target"));
    }
}
