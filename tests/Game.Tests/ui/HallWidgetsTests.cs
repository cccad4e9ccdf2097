using Game.Tests.core;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui;

/// <summary>The hall's widget window on the real package: opened by its button, every widget used through the pointer and answered by the sample logic.</summary>
public class HallWidgetsTests : IDisposable
{
    readonly CoreFixture m_F = new(realPackage: true, width: 540, height: 960);
    public void Dispose() => m_F.Dispose();

    static Transform Win(string path) => UIManager.instance!._UIListByName["HallWidgets"].m_System!.transform.Find(path)!;
    static Vector2 At(string path) => HallWindowsTests.Centre(Win(path));
    bool Step(int n) { m_F.Host.Step(n); return true; }
    /// <summary>The logic's last answer, on the window's echo line.</summary>
    static string Echo => Win("Panels/Echo").GetComponent<UIText>()!.text;

    static string Hits(Vector2 p)
    {
        var ed = new Platform.EventSystems.PointerEventData(Platform.EventSystems.EventSystem.current!) { position = p };
        var list = new List<Platform.EventSystems.RaycastResult>();
        Platform.EventSystems.EventSystem.current!.RaycastAll(ed, list);
        return string.Join(",", list.Select(r => r.gameObject!.name));
    }

    void Open()
    {
        var boot = m_F.StartFirstScene();
        Assert.True(m_F.RunToDoInit(boot));
        m_F.Host.Step(2);
        HallWindowsTests.Click(m_F.Host.Click, Step, GameObject.Find("HallScreen")!.transform.Find("Widgets")!);
        Assert.True(m_F.Host.RunUntil(() => UIManager.instance!.IsUIOpen("HallWidgets"), 20), m_F.AllLog);
        m_F.Host.Step(3);
    }

    [Fact]
    public void Every_widget_of_the_window_reaches_the_logic_and_is_answered()
    {
        Open();
        // Tabs built by the logic, the drop-down's options replaced, the progress empty.
        var tabs = Win("Panels/Tabs").GetComponent<UITab>()!;
        Assert.Equal(new[] { "Alpha", "Beta", "Gamma" }, tabs._toggleList.Select(t => t.transform.Find("Label")!.GetComponent<UIText>()!.text));
        Assert.Equal("Red", Win("Panels/Drop").GetComponent<UIDropdown>()!.captionText!.text);
        HallWindowsTests.Click(m_F.Host.Click, Step, tabs._toggleList[2].transform);
        Assert.True("tab Gamma" == Echo, Echo + " | under the tab: " + Hits(HallWindowsTests.Centre(tabs._toggleList[2].transform)));
        Assert.True(tabs._toggleList[2].isOn);
        Assert.False(tabs._toggleList[0].isOn);

        // Typing into the engine field.
        HallWindowsTests.Click(m_F.Host.Click, Step, Win("Panels/EngineInput"));
        m_F.Host.Type("hi");
        m_F.Host.Key(KeyCode.Return);
        Assert.Equal("input 1 61: hi", Echo);

        // The scroll slider moves the list and the progress follows.
        var handle = At("Panels/ListSlider/Area/Handle");
        m_F.Host.Drag(handle, handle - new Vector2(0, 120), 4);
        m_F.Host.Step(2);
        Assert.True(Win("Panels/Progress").GetComponent<UIProgress>()!.progress!.rectTransform.localScale.x > 0.3f);
        Assert.StartsWith("list at ", Echo);

        // The pop-up menu: rows filled over frames, a row picked.
        HallWindowsTests.Click(m_F.Host.Click, Step, Win("Panels/Menu"));
        Assert.True(m_F.Host.RunUntil(() => ((RectTransform)Win("Panels/Menu/Pop")).anchoredPosition.x < 1000 && Win("Panels/Menu/Pop/Scroll/Viewport/Content").GetComponent<UIPopMenuContent>()!.m_ShowList.Count == 8, 200));
        m_F.Host.Step(2);
        var row = Win("Panels/Menu/Pop/Scroll/Viewport/Content").GetComponent<UIPopMenuContent>()!.m_ShowList[1];
        HallWindowsTests.Click(m_F.Host.Click, Step, row);
        Assert.Equal("menu option 1", Echo);
        Assert.Equal("Option 1", Win("Panels/Menu/Label").GetComponent<Text>()!.text);
        Assert.False(Win("Panels/Menu/Pop").gameObject.activeSelf);

        // Drag and drop.
        var from = At("Panels/Item");
        m_F.Host.Drag(from, At("Panels/TargetB"), 6);
        Assert.Equal("dropped on B", Echo);
        Assert.True(Win("Panels/TargetB").GetComponent<Image>()!.color.g > 0.6f);

        // The model view turns by a drag, a still tap calls back.
        Assert.NotNull(GameObject.Find("StageCamera"));           // built with the window
        var show = Win("Panels/Model").GetComponent<UI3DShow>()!;
        Assert.Same(show.m_Rt, show.m_Cam!.targetTexture);
        var before = show.roleTrs!.rotation;
        var mv = At("Panels/Model");
        m_F.Host.Drag(mv, mv + new Vector2(100, 0), 4);
        Assert.NotEqual(before, show.roleTrs.rotation);
        HallWindowsTests.Click(m_F.Host.Click, Step, Win("Panels/Model"));
        Assert.Equal("model tapped", Echo);

        // The colour picker tints the swatch with the colour under its cursor.
        var swatch = Win("Panels/Swatch").GetComponent<Image>()!;
        var field = At("Panels/Colors");
        m_F.Host.Click(field.x - 40, field.y + 40);   // left half, upper half: a light, reddish grey
        m_F.Host.Step(1);
        var c = swatch.color;
        var cursor = (RectTransform)Win("Panels/Colors/Cursor");
        Assert.True(c.r > 0.5f && c.g > 0.3f && c.r > c.g && Math.Abs(c.g - c.b) < 0.01f, "swatch " + c + " cursor at " + cursor.anchoredPosition);
        // A hue from the strip recolours the field: green at a third of the way down.
        var hue = At("Panels/HueSlider");
        m_F.Host.Click(hue.x, hue.y - 25);             // two thirds down the strip, where it is green
        m_F.Host.Step(1);
        c = swatch.color;
        Assert.True(c.g >= c.r && c.g >= c.b, "swatch after hue " + c);

        // Tapping the stage band sends the walker there.
        var walker = GameObject.Find("Walker")!.GetComponent<TrialMove2Pos>()!;
        m_F.Host.Click(400, 100);                      // screen y from the bottom: the band below the panels
        Assert.True(walker.isMove);
        Assert.True(m_F.Host.RunUntil(() => !walker.isMove, 300));
        Assert.Equal(1000f + (400 - 270) / 50f, walker.transform.position.x, 1);

        Assert.DoesNotContain(m_F.EngineLog, e => e.type == LogType.Exception);
        HallWindowsTests.Click(m_F.Host.Click, Step, Win("Panels/Close"));
        Assert.False(UIManager.instance!._UIListByName.ContainsKey("HallWidgets"));
        Assert.Null(GameObject.Find("HallWidgetsWorld") is { } g && !g.IsDestroyed ? g : null);
    }
}
