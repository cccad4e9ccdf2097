using Picture = Platform.Testing.Shot;
using Game.Tests.core;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.lists;

/// <summary>The hall's list tabs in the real window under the display: each tab at rest, a pull with its indicator, the feed after a fling.</summary>
[Trait("Category", "Window")]
public class HallListTabsShotTests
{
    /// <summary>Pixels of colour <paramref name="c"/> in a box of the picture (every second row and column).</summary>
    static int Count(Picture img, Color c, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2) if (Picture.Near(img.Px(x, y), c)) n++;
        return n;
    }

    static readonly Color Feed0 = new(0.55f, 0.35f, 0.70f, 1f), Feed1 = new(0.45f, 0.28f, 0.60f, 1f);
    static readonly Color Entry = new(0.20f, 0.55f, 0.60f, 1f), Tab = new(0.30f, 0.45f, 0.75f, 1f);
    static readonly Color Tip = new(0.95f, 0.75f, 0.20f, 1f), Reach = new(0.25f, 0.70f, 0.30f, 1f);
    static readonly Color Failed = new(0.95f, 0.80f, 0.80f, 1f);
    static readonly Color Banner0 = new(0.85f, 0.35f, 0.35f, 1f), Banner1 = new(0.35f, 0.65f, 0.40f, 1f), Banner2 = new(0.35f, 0.45f, 0.85f, 1f);

    // The pager in the picture (half of the design units): x 20 to 520, y 200 to 840.
    const int X0 = 22, X1 = 518, Y0 = 202, Y1 = 838;

    [Fact]
    public void Each_tab_at_rest_a_pull_with_its_indicator_and_the_feed_after_a_fling()
    {
        using var run = new HallWindowRun("Quillfen hall list tabs", "quillfen-halllisttabs-");
        var host = run.Host;
        string dir = run.Dir;
        var shots = new Dictionary<string, string>();
        string Shot(string name) { var p = Path.Combine(dir, name + ".png"); Assert.NotNull(host.CaptureFrame(p)); shots[name] = p; return p; }
        float feedAfterFling = 0;
        try
        {
            run.StartHall();
            var ui = UIManager.instance!;
            run.ClickOn(GameObject.Find("HallScreen")!.transform.Find("Lists")!);
            for (int i = 0; i < 20 && !ui.IsUIOpen("HallLists"); i++) host.Frame();
            run.Step(3);
            run.ClickOn(ui._UIListByName["HallLists"].m_System!.transform.Find("Tabs")!);
            for (int i = 0; i < 20 && !ui.IsUIOpen("HallListTabs"); i++) host.Frame();
            var win = ui._UIListByName["HallListTabs"].m_System!.transform;
            run.Step(60);
            Shot("feed");
            // A fling on the feed.
            var feed = win.Find("Pager/Viewport/Content/FeedSlot/Feed")!;
            var at = HallWindowsTests.Centre(feed);
            Input.Inject.MouseMove(at.x, at.y - 200); host.Frame();
            Input.Inject.MouseDown(); host.Frame();
            for (int i = 1; i <= 4; i++) { Input.Inject.MouseMove(at.x, at.y - 200 + 100 * i); host.Frame(); }
            Input.Inject.MouseUp(); host.Frame();
            var sv = feed.GetComponent<DyncScrollView>()!;
            for (int i = 0; i < 600 && sv.velocity != Vector2.zero; i++) host.Frame();
            run.Step(2);
            feedAfterFling = sv.content!.anchoredPosition.y;
            Shot("feed-fling");

            string[] tabs = { "paged", "two", "recycling", "more" };
            for (int t = 0; t < tabs.Length; t++)
            {
                run.ClickOn(win.Find("Tab" + (t + 1))!);
                run.Step(90);
                Shot(tabs[t]);
            }
            // Mid-pull on the paged list: held down past the reach line, the indicator shows.
            run.ClickOn(win.Find("Tab1")!);
            run.Step(60);
            var paged = win.Find("Pager/Viewport/Content/PagedSlot/Paged")!;
            at = HallWindowsTests.Centre(paged);
            Input.Inject.MouseMove(at.x, at.y + 150); host.Frame();
            Input.Inject.MouseDown(); host.Frame();
            for (int i = 1; i <= 6; i++) { Input.Inject.MouseMove(at.x, at.y + 150 - 60 * i); host.Frame(); }
            run.Step(2);
            Shot("paged-pull");
            Input.Inject.MouseUp(); host.Frame();
            run.Step(10);
        }
        finally { run.CloseWindow(); }
        Directory.CreateDirectory(Path.Combine(Repo.Root, "build"));
        foreach (var (name, path) in shots) File.Copy(path, Path.Combine(Repo.Root, "build", "hall-listtabs-" + name + ".png"), true);
        var img = shots.ToDictionary(s => s.Key, s => Picture.Load(s.Value));
        // The feed at rest: entry 0 (90 high: 45 px) in the first colour at the top, entry 1 in the second under it.
        img["feed"].Check(Picture.Near(img["feed"].Px(100, Y0 + 20), Feed0), "feed entry 0 " + img["feed"].Px(100, Y0 + 20));
        img["feed"].Check(Picture.Near(img["feed"].Px(100, Y0 + 45 + 10), Feed1), "feed entry 1 " + img["feed"].Px(100, Y0 + 55));
        // After the fling the feed stands elsewhere and is still covered with entries.
        Assert.True(feedAfterFling > 1000, "fling carried the feed to " + feedAfterFling);
        int feedPixels = Count(img["feed-fling"], Feed0, X0, Y0, X1, Y1) + Count(img["feed-fling"], Feed1, X0, Y0, X1, Y1);
        img["feed-fling"].Check(feedPixels > 0.8 * ((X1 - X0) / 2) * ((Y1 - Y0) / 2) * 0.9, "feed pixels after the fling: " + feedPixels);
        // The paged and two-page lists show their entries; the recycling list its failed overlay; the last tab
        // its tags and the banner's first slide.
        img["paged"].Check(Count(img["paged"], Entry, X0, Y0, X1, Y1) > 20000, "paged entries");
        img["two"].Check(Count(img["two"], Entry, X0, Y0, X1, Y1) > 20000, "two-page entries");
        img["recycling"].Check(Count(img["recycling"], Failed, X0, Y0, X1, Y1) > 20000, "failed overlay");
        img["more"].Check(Count(img["more"], Tab, X0, Y0, X1, Y0 + 150) > 300, "tags");
        int banner = Count(img["more"], Banner0, X0, Y0, X1, Y1) + Count(img["more"], Banner1, X0, Y0, X1, Y1) + Count(img["more"], Banner2, X0, Y0, X1, Y1);
        img["more"].Check(banner > 5000, "banner slide pixels " + banner);
        // Mid-pull: the refresh indicator is in view above the pulled-down entries.
        int ind = Count(img["paged-pull"], Tip, X0, Y0, X1, Y0 + 160) + Count(img["paged-pull"], Reach, X0, Y0, X1, Y0 + 160);
        img["paged-pull"].Check(ind > 1000, "indicator pixels " + ind);
    }
}
