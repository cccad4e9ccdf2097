using Game.Tests.core;
using Platform;
using Platform.UI;
using Platform.Testing;
using Xunit;

namespace Game.Tests.ui.lists;

/// <summary>The hall's list window in the real window under the display: the long list at its start, after a fling and at its end.</summary>
[Trait("Category", "Window")]
public class HallListsShotTests
{
    static readonly Color Row0 = new(0.30f, 0.45f, 0.75f, 1f), Row1 = new(0.24f, 0.36f, 0.62f, 1f), Pane = new(0.80f, 0.83f, 0.90f, 1f);
    static readonly Color Cell = new(0.22f, 0.62f, 0.36f, 1f), Varied = new(0.75f, 0.45f, 0.20f, 1f);

    // The long list's view in the picture (design units at half size): x 15 to 260, y 150 to 850.
    const int ViewTop = 150, ViewBottom = 850, SampleX = 30;

    /// <summary>
    /// Down the long list's view, each pixel row shows the colour of the entry that belongs there at content
    /// position <paramref name="p"/> (design units): rows 90 high every 98 from 10 below the top, alternating colours.
    /// </summary>
    static void AssertRowsAt(Shot img, float p, string what)
    {
        int checkedRows = 0;
        for (int y = ViewTop + 3; y < ViewBottom - 3; y += 3)
        {
            float t = (y + 0.5f - ViewTop) * 2 + p - 10;
            int k = (int)MathF.Floor(t / 98);
            float within = t - k * 98;
            if (within < 4 || within > 86 && within < 94 || within > 96) continue;     // too near an edge
            var expected = k < 0 || k >= 10000 || within >= 90 ? Pane : k % 2 == 0 ? Row0 : Row1;
            img.AssertNear(SampleX, y, expected, 14, $"{what}: y {y} (entry {k}, {within:0.#} in)");
            checkedRows++;
        }
        Assert.True(checkedRows > 150);
    }

    /// <summary>White label pixels in the row of entry <paramref name="k"/>.</summary>
    static int LabelPixels(Shot img, float p, int k)
    {
        int top = (int)(ViewTop + (10 + 98 * k - p) / 2), n = 0;
        for (int y = Math.Max(top, ViewTop); y < Math.Min(top + 45, ViewBottom); y++)
            for (int x = 20; x < 255; x++) { var c = img.Px(x, y); if (c.r > 200 && c.g > 200 && c.b > 200) n++; }
        return n;
    }

    [Fact]
    public void The_long_list_shows_its_entries_where_they_belong_at_the_start_after_a_fling_and_at_the_end()
    {
        using var run = new HallWindowRun("Quillfen hall lists", "quillfen-halllists-");
        var host = run.Host;
        string dir = run.Dir;
        string[] shots = { Path.Combine(dir, "start.png"), Path.Combine(dir, "fling.png"), Path.Combine(dir, "end.png") };
        var positions = new float[3];
        try
        {
            run.StartHall();
            var ui = UIManager.instance!;
            run.ClickOn(GameObject.Find("HallScreen")!.transform.Find("Lists")!);
            for (int i = 0; i < 20 && !ui.IsUIOpen("HallLists"); i++) host.Frame();
            var win = ui._UIListByName["HallLists"].m_System!.transform;
            var view = win.Find("Long")!.GetComponent<UIScrollView>()!;
            run.Step(90);                                   // the list of different heights builds one entry a frame
            positions[0] = view.content!.anchoredPosition.y;
            Assert.NotNull(host.CaptureFrame(shots[0]));

            // A fling: a quick drag upward, then the list coasts to a stop.
            var at = HallWindowsTests.Centre(win.Find("Long")!);
            Input.Inject.MouseMove(at.x, at.y - 150); host.Frame();
            Input.Inject.MouseDown(); host.Frame();
            for (int i = 1; i <= 4; i++) { Input.Inject.MouseMove(at.x, at.y - 150 + 75 * i); host.Frame(); }
            Input.Inject.MouseUp(); host.Frame();
            for (int i = 0; i < 600 && view.velocity != Vector2.zero; i++) host.Frame();
            run.Step(2);
            positions[1] = view.content.anchoredPosition.y;
            Assert.NotNull(host.CaptureFrame(shots[1]));

            view.verticalNormalizedPosition = 0;
            run.Step(3);
            positions[2] = view.content.anchoredPosition.y;
            Assert.NotNull(host.CaptureFrame(shots[2]));
        }
        finally { run.CloseWindow(); }
        Directory.CreateDirectory(Path.Combine(Repo.Root, "build"));
        string[] keep = { "hall-lists-start.png", "hall-lists-fling.png", "hall-lists-end.png" };
        for (int i = 0; i < 3; i++) File.Copy(shots[i], Path.Combine(Repo.Root, "build", keep[i]), true);
        var imgs = shots.Select(Shot.Load).ToArray();
        Assert.Equal((540, 960), (imgs[0].Width, imgs[0].Height));
        Assert.Equal(0f, positions[0]);
        Assert.True(positions[1] > 2000, "the fling carried the list to " + positions[1]);
        Assert.True(positions[2] > 978600, "the end at " + positions[2]);
        string[] names = { "start", "after the fling", "at the end" };
        for (int i = 0; i < 3; i++) AssertRowsAt(imgs[i], positions[i], names[i]);
        // Each row carries its label ("Entry N" in white).
        Assert.True(LabelPixels(imgs[0], positions[0], 0) > 40, "label of entry 0");
        Assert.True(LabelPixels(imgs[2], positions[2], 9999) > 40, "label of entry 9999");
        // The grid's first cell and the first entry of the list of different heights.
        imgs[0].AssertNear(300, 170, Cell, 14, "grid cell");
        imgs[0].AssertNear(300, 530, Varied, 14, "varied entry");
    }
}
