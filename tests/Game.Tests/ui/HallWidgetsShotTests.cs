using Platform.Testing;
using Game.Tests.core;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui;

/// <summary>The hall's widget window in the real window under the display: as it opens, and after the player used it.</summary>
[Trait("Category", "Window")]
public class HallWidgetsShotTests
{
    // A screen point (y from the bottom) of a picture whose rows run from the top.
    static (int r, int g, int b) Px(Shot img, Vector2 screen) => img.Px((int)screen.x, img.Height - 1 - (int)screen.y);

    static readonly Color Grey = new(0.70f, 0.72f, 0.78f, 1f), Green = new(0.22f, 0.62f, 0.36f, 1f), TabOn = new(0.55f, 0.68f, 0.92f, 1f);

    [Fact]
    public void The_widget_window_draws_its_widgets_and_shows_what_the_player_did()
    {
        using var run = new HallWindowRun("Quillfen hall widgets", "quillfen-hallwidgets-");
        var host = run.Host;
        string dir = run.Dir;
        string[] shots = { Path.Combine(dir, "open.png"), Path.Combine(dir, "used.png") };
        var at = new Dictionary<string, Vector2>();
        Vector3 walkerBefore = default, walkerAfter = default;
        try
        {
            run.StartHall();
            var ui = UIManager.instance!;
            run.ClickOn(GameObject.Find("HallScreen")!.transform.Find("Widgets")!);
            for (int i = 0; i < 20 && !ui.IsUIOpen("HallWidgets"); i++) host.Frame();
            var win = ui._UIListByName["HallWidgets"].m_System!.transform;
            foreach (var n in new[] { "Panels/TargetB", "Panels/Swatch", "Panels/Model", "Panels/Colors", "Panels/Item" })
                at[n] = HallWindowsTests.Centre(win.Find(n)!);
            var tabs = win.Find("Panels/Tabs")!.GetComponent<UITab>()!;
            run.Step(5);
            at["Tab0"] = HallWindowsTests.Centre(tabs._toggleList[0].transform);
            at["Tab2"] = HallWindowsTests.Centre(tabs._toggleList[2].transform);
            var walker = GameObject.Find("Walker")!.transform;
            walkerBefore = walker.position;
            at["Walker"] = new Vector2(270 + (walkerBefore.x - 1000) * 50, 480 + walkerBefore.y * 50);
            Assert.NotNull(host.CaptureFrame(shots[0]));

            run.ClickOn(tabs._toggleList[2].transform);
            var from = at["Panels/Item"]; var to = at["Panels/TargetB"];
            Input.Inject.MouseMove(from.x, from.y); host.Frame();
            Input.Inject.MouseDown(); host.Frame();
            for (int i = 1; i <= 6; i++) { var p = Vector2.Lerp(from, to, i / 6f); Input.Inject.MouseMove(p.x, p.y); host.Frame(); }
            Input.Inject.MouseUp(); host.Frame();
            run.Click(at["Panels/Colors"].x - 50, at["Panels/Colors"].y + 50);
            run.Click(60, 100);                                            // the stage band, to the left
            run.Step(120);
            walkerAfter = walker.position;
            Assert.NotNull(host.CaptureFrame(shots[1]));
        }
        finally { run.CloseWindow(); }
        Directory.CreateDirectory(Path.Combine(Repo.Root, "build"));
        File.Copy(shots[0], Path.Combine(Repo.Root, "build", "hall-widgets-open.png"), true);
        File.Copy(shots[1], Path.Combine(Repo.Root, "build", "hall-widgets-used.png"), true);
        var imgs = shots.Select(Shot.Load).ToArray();
        var (open, used) = (imgs[0], imgs[1]);
        Assert.Equal((540, 960), (open.Width, open.Height));
        // As it opens: the first tab on, the targets grey, the swatch white.
        open.Check(Shot.Near(Px(open, at["Tab0"] + new Vector2(-60, 15)), TabOn), "tab 0 " + Px(open, at["Tab0"] + new Vector2(-60, 15)));
        open.Check(Shot.Near(Px(open, at["Tab2"] + new Vector2(-60, 15)), Grey), "tab 2 " + Px(open, at["Tab2"] + new Vector2(-60, 15)));
        open.Check(Shot.Near(Px(open, at["Panels/TargetB"] + new Vector2(25, 25)), Grey), "target B " + Px(open, at["Panels/TargetB"] + new Vector2(25, 25)));
        open.Check(Shot.Near(Px(open, at["Panels/Swatch"]), Color.white), "swatch " + Px(open, at["Panels/Swatch"]));
        // The colour field: white at its top left, black along its bottom, red along its right.
        var field = at["Panels/Colors"];
        open.Check(Shot.Near(Px(open, field + new Vector2(-70, 70)), new Color(0.967f, 0.935f, 0.935f), 8), "field top left " + Px(open, field + new Vector2(-70, 70)));
        open.Check(Shot.Near(Px(open, field + new Vector2(0, -73)), Color.black, 20), "field bottom " + Px(open, field + new Vector2(0, -73)));
        var right = Px(open, field + new Vector2(72, 40));          // below the cursor, which starts at the top right
        open.Check(right.r > 150 && right.g < 40 && right.b < 40, "field right " + right);
        // The model view draws its camera's picture (its background colour around the model).
        var mv = Px(open, at["Panels/Model"] + new Vector2(-70, -70));
        open.Check(Shot.Near(mv, new Color(0.16f, 0.18f, 0.24f), 16), "model view corner " + mv);
        // After use: the third tab on, the first off, target B green, the swatch tinted from the field.
        used.Check(Shot.Near(Px(used, at["Tab2"] + new Vector2(-60, 15)), TabOn), "tab 2 after " + Px(used, at["Tab2"] + new Vector2(-60, 15)));
        used.Check(Shot.Near(Px(used, at["Tab0"] + new Vector2(-60, 15)), Grey), "tab 0 after " + Px(used, at["Tab0"] + new Vector2(-60, 15)));
        used.Check(Shot.Near(Px(used, at["Panels/TargetB"] + new Vector2(25, 25)), Green), "target B after " + Px(used, at["Panels/TargetB"] + new Vector2(25, 25)));
        var sw = Px(used, at["Panels/Swatch"]);
        used.Check(sw.r > 120 && sw.r < 250 && sw.g < sw.r && Math.Abs(sw.g - sw.b) <= 3, "swatch after " + sw);
        // The walker went left on the stage, and the picture shows it there and not where it stood.
        Assert.True(walkerAfter.x < walkerBefore.x - 3, $"walker {walkerBefore} -> {walkerAfter}");
        var stood = Px(used, at["Walker"]);
        var now = Px(used, new Vector2(270 + (walkerAfter.x - 1000) * 50, 480 + walkerAfter.y * 50));
        var ground = Px(used, new Vector2(480, 40));                     // the stage far from both places
        static int Diff((int r, int g, int b) a, (int r, int g, int b) b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
        used.Check(Diff(ground, stood) < 20, $"where the walker stood {stood}, the stage {ground}");
        used.Check(Diff(ground, now) > 60, $"where the walker is {now}, the stage {ground}");
        open.Check(Diff(ground, Px(open, at["Walker"])) > 60, "the walker at the start " + Px(open, at["Walker"]));
    }
}
