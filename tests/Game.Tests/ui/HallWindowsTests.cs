using Game.Tests.core;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui;

/// <summary>The sample hall as a real user of the window manager, on the real package, driven by clicks.</summary>
public class HallWindowsTests : IDisposable
{
    readonly CoreFixture m_F = new(realPackage: true, width: 540, height: 960);
    public void Dispose() => m_F.Dispose();

    static Type HallUI => ModuleRuntime.FindType(ModuleRuntime.FindModule("Hall")!, "Hall.HallUI")!;
    static List<string> Answers => (List<string>)HallUI.GetField("Answers")!.GetValue(null)!;

    internal static Vector2 Centre(Transform t)
    {
        var rt = (RectTransform)t;
        return RectTransformUtility.WorldToScreenPoint(UIRoot.instance!.GetUICamera(), rt.TransformPoint(rt.rect.center));
    }

    /// <summary>A click at the centre of <paramref name="t"/> through the host's pointer, then the debounce of the next click.</summary>
    internal static void Click(Action<float, float> click, Func<int, bool> step, Transform t)
    {
        var at = Centre(t);
        click(at.x, at.y);
        step(6);
    }

    static Transform Win(string name, string path = "") =>
        path == "" ? UIManager.instance!._UIListByName[name].m_System!.transform : UIManager.instance!._UIListByName[name].m_System!.transform.Find(path)!;

    [Fact]
    public void The_hall_opens_the_list_stacks_the_dialog_over_it_answers_its_buttons_and_clears_the_red_dot()
    {
        var boot = m_F.StartFirstScene();
        Assert.True(m_F.RunToDoInit(boot));
        m_F.Host.Step(2);
        Answers.Clear();
        bool Step(int n) { m_F.Host.Step(n); return true; }
        var ui = UIManager.instance!;
        Assert.Equal("Guest mode", GameObject.Find("HallScreen")!.transform.Find("Guest")!.GetComponent<Text>()!.text);

        Click(m_F.Host.Click, Step, GameObject.Find("HallScreen")!.transform.Find("TitleBar/Rooms")!);
        Assert.True(m_F.Host.RunUntil(() => ui.IsUIOpen("HallList"), 20));
        m_F.Host.Step();
        Assert.Equal("icon_room", Win("HallList", "Room1/Icon").GetComponent<UIImage>()!.sprite!.name);
        Assert.True(Win("HallList", "Mail/Red").gameObject.activeSelf);      // a new mail
        Assert.Equal("font_hall", Win("HallList", "Close/Label").GetComponent<UIText>()!.font!.name);

        Click(m_F.Host.Click, Step, Win("HallList", "Room1"));
        Assert.True(m_F.Host.RunUntil(() => ui.IsUIOpen("HallDialog"), 20));
        Assert.Equal(new[] { "HallList", "HallDialog" }, ui._UIStackList.Select(w => w.uiName));
        var layers = UIRoot.instance!.m_LayerTrs;
        Assert.Equal((1, 2), (layers.IndexOf(Win("HallList").parent!), layers.IndexOf(Win("HallDialog").parent!)));
        Assert.Equal("进入房间 2 ?", Win("HallDialog", "Message").GetComponent<UIText>()!.text);
        Assert.Equal("00:00:10", Win("HallDialog", "Countdown").GetComponent<UIText>()!.text);

        Click(m_F.Host.Click, Step, Win("HallDialog", "Ok"));
        Assert.False(ui._UIListByName.ContainsKey("HallDialog"));
        Assert.True(ui.IsUIOpen("HallList"));
        Assert.Equal(new[] { "open HallList", "open HallDialog", "enter room 2", "close HallDialog" }, Answers);

        Click(m_F.Host.Click, Step, Win("HallList", "Mail"));
        Assert.True(m_F.Host.RunUntil(() => ui.IsUIOpen("HallSettings"), 20));
        Assert.Equal(layers.Count - 5, layers.IndexOf(Win("HallSettings").parent!)); // the first fixed level
        Assert.Equal("Guest mode", Win("HallSettings", "Mode").GetComponent<UIText>()!.text);
        Click(m_F.Host.Click, Step, Win("HallSettings", "ReadMail"));
        Assert.False(Win("HallList", "Mail/Red").gameObject.activeSelf);
        Click(m_F.Host.Click, Step, Win("HallSettings", "Sound"));
        Assert.True(Win("HallSettings", "Sound").GetComponent<UIButton>()!.IsGray);

        Click(m_F.Host.Click, Step, Win("HallSettings", "Close"));
        Assert.False(ui._UIListByName.ContainsKey("HallSettings"));

        // The dialog's countdown closes it when the logic hears it ran out.
        Click(m_F.Host.Click, Step, Win("HallList", "Room3"));
        Assert.True(m_F.Host.RunUntil(() => ui.IsUIOpen("HallDialog"), 20));
        Assert.True(m_F.Host.RunUntil(() => !ui._UIListByName.ContainsKey("HallDialog"), 60 * 12));
        Assert.Equal("close HallDialog", Answers[^1]);

        Click(m_F.Host.Click, Step, Win("HallList", "Close"));
        Assert.False(ui.IsUIOpen("HallList"));
        Assert.True(ui._UIListByName.ContainsKey("HallList")); // a normal window stays cached
    }
}
