using Game.Tests.core;
using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.ui;

/// <summary>The hall's windows in the real window under the display: the dialog stacked over the room list.</summary>
[Trait("Category", "Window")]
public class HallWindowShotTests
{
    static Color Dim(Color c, int backdrops)
    {
        float k = MathF.Pow(0.4f, backdrops);
        return new Color(c.r * k, c.g * k, c.b * k, 1f);
    }

    [Fact]
    public void A_click_on_rooms_and_on_a_room_shows_the_dialog_with_its_countdown_over_the_list_window()
    {
        using var run = new HallWindowRun("Quillfen hall windows", "quillfen-hallwin-");
        var host = run.Host;
        string dir = run.Dir;
        string shot = Path.Combine(dir, "hall-dialog.png"), settingsShot = Path.Combine(dir, "hall-settings.png"), greyShot = Path.Combine(dir, "hall-settings-grey.png");
        try
        {
            run.StartHall();
            var ui = UIManager.instance!;
            run.ClickOn(GameObject.Find("HallScreen")!.transform.Find("TitleBar/Rooms")!);
            for (int i = 0; i < 20 && !ui.IsUIOpen("HallList"); i++) host.Frame();
            run.Step(2);
            run.ClickOn(ui._UIListByName["HallList"].m_System!.transform.Find("Room1")!);
            for (int i = 0; i < 20 && !ui.IsUIOpen("HallDialog"); i++) host.Frame();
            run.Step(10);
            Assert.NotNull(host.CaptureFrame(shot));

            // The dialog's OK answers and closes it; the mail row opens the settings panel at the first fixed level.
            run.ClickOn(ui._UIListByName["HallDialog"].m_System!.transform.Find("Ok")!);
            run.ClickOn(ui._UIListByName["HallList"].m_System!.transform.Find("Mail")!);
            for (int i = 0; i < 20 && !ui.IsUIOpen("HallSettings"); i++) host.Frame();
            run.Step(10);
            Assert.NotNull(host.CaptureFrame(settingsShot));
            // Sound off: the button shows its grey state.
            run.ClickOn(ui._UIListByName["HallSettings"].m_System!.transform.Find("Sound")!);
            run.Step(10);
            Assert.NotNull(host.CaptureFrame(greyShot));
        }
        finally { run.CloseWindow(); }
        // Kept for a look, whatever the checks say.
        Directory.CreateDirectory(Path.Combine(Repo.Root, "build"));
        File.Copy(shot, Path.Combine(Repo.Root, "build", "hall-dialog-over-list.png"), true);
        File.Copy(settingsShot, Path.Combine(Repo.Root, "build", "hall-settings.png"), true);
        File.Copy(greyShot, Path.Combine(Repo.Root, "build", "hall-settings-grey.png"), true);
        var img = Shot.Load(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));
        // Design units at half size, from the screen's centre (270, 480), y downwards in the picture.
        // Each window's backdrop leaves 40 % of what lies under it: the hall under two windows, the list under the dialog.
        Assert.True(Shot.Near(img.Px(20, 900), Dim(new Color(0.10f, 0.16f, 0.28f, 1f), 2)), "hall background " + img.Px(20, 900));
        Assert.True(Shot.Near(img.Px(60, 200), Dim(new Color(0.95f, 0.93f, 0.88f, 1f), 1)), "list panel " + img.Px(60, 200));
        Assert.True(Shot.Near(img.Px(440, 275), Dim(new Color(0.30f, 0.45f, 0.75f, 1f), 1)), "first room row " + img.Px(440, 275));
        Assert.True(Shot.Near(img.Px(100, 360), new Color(0.16f, 0.18f, 0.24f, 1f)), "dialog over the list " + img.Px(100, 360));
        Assert.True(Shot.Near(img.Px(120, 580), new Color(0.22f, 0.62f, 0.36f, 1f)), "OK button " + img.Px(120, 580));
        Assert.True(Shot.Near(img.Px(455, 648), Dim(new Color(0.95f, 0.10f, 0.10f, 1f), 1)), "red dot on the mail row " + img.Px(455, 648));
        // The countdown's yellow digits in the middle of the dialog.
        int yellow = 0;
        for (int y = 475; y < 505; y++)
            for (int x = 180; x < 360; x++) { var p = img.Px(x, y); if (p.r > 200 && p.g > 160 && p.b < 120) yellow++; }
        Assert.True(yellow > 80, "countdown digits " + yellow);

        var set = Shot.Load(settingsShot);
        Assert.True(Shot.Near(set.Px(60, 200), Dim(new Color(0.95f, 0.93f, 0.88f, 1f), 1)), "the list under the panel " + set.Px(60, 200));
        Assert.True(Shot.Near(set.Px(55, 300), new Color(0.86f, 0.90f, 0.96f, 1f)), "settings panel " + set.Px(55, 300));
        Assert.True(Shot.Near(set.Px(100, 400), new Color(0.30f, 0.45f, 0.75f, 1f)), "sound button " + set.Px(100, 400));
        Assert.False(Shot.Near(set.Px(100, 360), new Color(0.16f, 0.18f, 0.24f, 1f)), "the dialog is gone");
        var grey = Shot.Load(greyShot);
        var off = grey.Px(100, 400);
        Assert.True(Math.Abs(off.r - off.g) < 12 && Math.Abs(off.g - off.b) < 12 && !Shot.Near(off, new Color(0.30f, 0.45f, 0.75f, 1f)), "sound button greyed " + off);
        Assert.True(Shot.Near(grey.Px(100, 480), new Color(0.30f, 0.45f, 0.75f, 1f)), "the hold button keeps its colour " + grey.Px(100, 480));
    }
}
