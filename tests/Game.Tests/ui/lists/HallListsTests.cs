using System.Globalization;
using Game.Tests.core;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.lists;

/// <summary>The hall's list window on the real package: opened by its button, filled by the sample logic, scrolled by wheel and drag.</summary>
public class HallListsTests : IDisposable
{
    readonly CoreFixture m_F = new(realPackage: true, width: 540, height: 960);
    public void Dispose() => m_F.Dispose();

    const float RowPitch = 98, PadTop = 10;

    static Transform Win(string path) => UIManager.instance!._UIListByName["HallLists"].m_System!.transform.Find(path)!;

    /// <summary>The entries the long list shows, each checked to stand where it belongs; in order.</summary>
    static int[] LongShown()
    {
        var content = (RectTransform)Win("Long/Viewport/Content");
        var shown = new List<int>();
        foreach (Transform t in content)
        {
            if (!t.gameObject.activeSelf) continue;
            var text = t.Find("Label")!.GetComponent<UIText>()!.text;
            Assert.StartsWith("Entry ", text);
            int index = int.Parse(text[6..], CultureInfo.InvariantCulture);
            Assert.Equal(PadTop + index * RowPitch, ListRig.TopLeftIn((RectTransform)t, content).top, 1);
            shown.Add(index);
        }
        shown.Sort();
        Assert.Equal(Enumerable.Range(shown[0], shown.Count), shown);   // contiguous, no duplicate
        // The view is covered.
        float p = content.anchoredPosition.y, viewH = ((RectTransform)Win("Long/Viewport")).rect.height;
        Assert.True(PadTop + shown[0] * RowPitch <= MathF.Max(p, PadTop), $"first shown {shown[0]} at {p}");
        Assert.True(PadTop + (shown[^1] + 1) * RowPitch >= p + viewH, $"last shown {shown[^1]} at {p}");
        return shown.ToArray();
    }

    [Fact]
    public void The_list_window_fills_its_three_lists_through_the_logic_and_scrolls_by_wheel_and_drag()
    {
        var boot = m_F.StartFirstScene();
        Assert.True(m_F.RunToDoInit(boot));
        m_F.Host.Step(2);
        var ui = UIManager.instance!;
        bool Step(int n) { m_F.Host.Step(n); return true; }
        HallWindowsTests.Click(m_F.Host.Click, Step, GameObject.Find("HallScreen")!.transform.Find("Lists")!);
        Assert.True(m_F.Host.RunUntil(() => ui.IsUIOpen("HallLists"), 20), m_F.AllLog);
        m_F.Host.Step(3);

        Assert.Equal(0, LongShown()[0]);
        var longContent = (RectTransform)Win("Long/Viewport/Content");
        Assert.Equal(PadTop * 2 + 10000 * RowPitch - 8 + PadTop, longContent.rect.height, 0);    // the bottom padding counts twice
        var grid = Win("Grid/Viewport/Content");
        Assert.Equal("#0", grid.GetChild(0).Find("Label")!.GetComponent<UIText>()!.text);
        Assert.Equal("#4", grid.GetChild(4).Find("Label")!.GetComponent<UIText>()!.text);

        // The wheel over the long list.
        var at = HallWindowsTests.Centre(Win("Long"));
        m_F.Host.PointerMove(at);
        for (int i = 0; i < 20; i++) m_F.Host.Wheel(0, -3);
        m_F.Host.Step(30);
        Assert.True(longContent.anchoredPosition.y > 1000, "wheel scrolled to " + longContent.anchoredPosition.y);
        int afterWheel = LongShown()[0];
        Assert.True(afterWheel > 5);

        // A fling by drag.
        m_F.Host.Drag(at - new Vector2(0, 200), at + new Vector2(0, 200), 4);
        m_F.Host.Step(60);
        Assert.True(LongShown()[0] > afterWheel + 3);

        // The list of different heights builds one entry per frame; the ones in sight are real items.
        var varied = Win("VariedList/Viewport/Content").GetComponent<UIListViewUN>()!;
        Assert.True(m_F.Host.RunUntil(() => varied.mDealIndex == 60 && varied.mCurMono is null, 200));
        Assert.Equal(60, Win("VariedList/Viewport/Content").childCount);
        Assert.Contains(varied.mInfoLst, e => e.Trs!.GetComponent<LstItemMono>() is null);
        Assert.Equal("Item 0 · 70", varied.mInfoLst[0].Trs!.Find("Body/Label")!.GetComponent<UIText>()!.text);

        Assert.DoesNotContain(m_F.EngineLog, e => e.type == LogType.Exception);
        HallWindowsTests.Click(m_F.Host.Click, Step, Win("Close"));
        Assert.False(ui._UIListByName.ContainsKey("HallLists"));
    }
}
