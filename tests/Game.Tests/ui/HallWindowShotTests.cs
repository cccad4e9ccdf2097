using Game.Tests.core;
using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.ui;

/// <summary>The hall's windows in the real window under the display: the dialog stacked over the room list.</summary>
[Trait("Category", "Window")]
public class HallWindowShotTests
{
    [Fact]
    public void A_click_on_rooms_and_on_a_room_shows_the_dialog_with_its_countdown_over_the_list_window()
    {
        var run = new HallWindowRun("Quillfen hall windows", "quillfen-hallwin-");
        var host = run.Host;
        string dir = run.Dir;
        string shot = Path.Combine(dir, "hall-dialog.png"), settingsShot = Path.Combine(dir, "hall-settings.png");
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
        }
        finally { run.Dispose(); }
        try
        {
            // Kept for a look, whatever the checks say.
            Directory.CreateDirectory(Path.Combine(Repo.Root, "build"));
            File.Copy(shot, Path.Combine(Repo.Root, "build", "hall-dialog-over-list.png"), true);
            File.Copy(settingsShot, Path.Combine(Repo.Root, "build", "hall-settings.png"), true);
            var img = Shot.Load(shot);
            Assert.Equal((540, 960), (img.Width, img.Height));
            // Design units at half size, from the screen's centre (270, 480), y downwards in the picture.
            img.AssertNear(20, 900, new Color(0.10f, 0.16f, 0.28f, 1f), 14, "hall background");
            img.AssertNear(60, 200, new Color(0.95f, 0.93f, 0.88f, 1f), 14, "list panel");
            img.AssertNear(440, 275, new Color(0.30f, 0.45f, 0.75f, 1f), 14, "first room row");
            img.AssertNear(100, 360, new Color(0.16f, 0.18f, 0.24f, 1f), 14, "dialog over the list");
            img.AssertNear(120, 580, new Color(0.22f, 0.62f, 0.36f, 1f), 14, "OK button");
            img.AssertNear(455, 648, new Color(0.95f, 0.10f, 0.10f, 1f), 14, "red dot on the mail row");
            // The countdown's yellow digits in the middle of the dialog.
            int yellow = 0;
            for (int y = 475; y < 505; y++)
                for (int x = 180; x < 360; x++) { var p = img.Px(x, y); if (p.r > 200 && p.g > 160 && p.b < 120) yellow++; }
            img.Check(yellow > 80, "countdown digits " + yellow, (270, 490));

            var set = Shot.Load(settingsShot);
            set.AssertNear(60, 200, new Color(0.95f, 0.93f, 0.88f, 1f), 14, "the list under the panel");
            set.AssertNear(55, 300, new Color(0.86f, 0.90f, 0.96f, 1f), 14, "settings panel");
            set.AssertNear(100, 400, new Color(0.30f, 0.45f, 0.75f, 1f), 14, "sound button");
            Assert.False(Shot.Near(set.Px(100, 360), new Color(0.16f, 0.18f, 0.24f, 1f)), "the dialog is gone");
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
