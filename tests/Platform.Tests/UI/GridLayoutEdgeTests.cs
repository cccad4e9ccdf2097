using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

/// <summary>A grid whose children are all inactive (a recycling list before it fills, or emptied) lays out like any other.</summary>
public class GridLayoutEdgeTests
{
    [Theory]
    [InlineData(GridLayoutGroup.Axis.Horizontal)]
    [InlineData(GridLayoutGroup.Axis.Vertical)]
    public void A_grid_without_active_children_rebuilds_without_an_error_and_keeps_only_its_padding(GridLayoutGroup.Axis start)
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        var box = UIKit.At("box", canvas.transform, 0, 0, 330, 200);
        var g = box.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.startAxis = start;
        g.padding = new RectOffset(0, 0, 7, 5);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        UIKit.At("hidden", box, 0, 0, 10, 10).gameObject.SetActive(false);
        var errors = new List<string>();
        void Log(string c, string s, LogType t) { if (t is LogType.Error or LogType.Exception) errors.Add(c); }
        Application.logMessageReceived += Log;
        try
        {
            Assert.Null(Record.Exception(() => LayoutRebuilder.ForceRebuildLayoutImmediate(box)));
            LayoutRebuilder.MarkLayoutForRebuild(box);
            h.Step();
        }
        finally { Application.logMessageReceived -= Log; }
        Assert.Empty(errors);
        Assert.Equal(12f, LayoutUtility.GetPreferredHeight(box), 3);     // the padding alone
    }
}
