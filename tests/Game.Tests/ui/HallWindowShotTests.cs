using Game.Tests.core;
using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.ui;

/// <summary>The hall's windows in the real window under the display: the dialog stacked over the room list.</summary>
[Trait("Category", "Window")]
public class HallWindowShotTests
{
    static (int r, int g, int b) Px(StbImageSharp.ImageResult img, int x, int y)
    {
        int o = (y * img.Width + x) * 4;
        return (img.Data[o], img.Data[o + 1], img.Data[o + 2]);
    }

    static Color Dim(Color c, int backdrops)
    {
        float k = MathF.Pow(0.4f, backdrops);
        return new Color(c.r * k, c.g * k, c.b * k, 1f);
    }

    static bool Near((int r, int g, int b) p, Color c) =>
        Math.Abs(p.r - c.r * 255) <= 14 && Math.Abs(p.g - c.g * 255) <= 14 && Math.Abs(p.b - c.b * 255) <= 14;

    [Fact]
    public void A_click_on_rooms_and_on_a_room_shows_the_dialog_with_its_countdown_over_the_list_window()
    {
        var run = new HallWindowRun("Quillfen hall windows", "quillfen-hallwin-");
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
        finally { run.Dispose(); }
        try
        {
            // Kept for a look, whatever the checks say.
            Directory.CreateDirectory(Path.Combine(Repo.Root, "build"));
            File.Copy(shot, Path.Combine(Repo.Root, "build", "hall-dialog-over-list.png"), true);
            File.Copy(settingsShot, Path.Combine(Repo.Root, "build", "hall-settings.png"), true);
            File.Copy(greyShot, Path.Combine(Repo.Root, "build", "hall-settings-grey.png"), true);
            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((540, 960), (img.Width, img.Height));
            // Design units at half size, from the screen's centre (270, 480), y downwards in the picture.
            // Each window's backdrop leaves 40 % of what lies under it: the hall under two windows, the list under the dialog.
            Assert.True(Near(Px(img, 20, 900), Dim(new Color(0.10f, 0.16f, 0.28f, 1f), 2)), "hall background " + Px(img, 20, 900));
            Assert.True(Near(Px(img, 60, 200), Dim(new Color(0.95f, 0.93f, 0.88f, 1f), 1)), "list panel " + Px(img, 60, 200));
            Assert.True(Near(Px(img, 440, 275), Dim(new Color(0.30f, 0.45f, 0.75f, 1f), 1)), "first room row " + Px(img, 440, 275));
            Assert.True(Near(Px(img, 100, 360), new Color(0.16f, 0.18f, 0.24f, 1f)), "dialog over the list " + Px(img, 100, 360));
            Assert.True(Near(Px(img, 120, 580), new Color(0.22f, 0.62f, 0.36f, 1f)), "OK button " + Px(img, 120, 580));
            Assert.True(Near(Px(img, 455, 648), Dim(new Color(0.95f, 0.10f, 0.10f, 1f), 1)), "red dot on the mail row " + Px(img, 455, 648));
            // The countdown's yellow digits in the middle of the dialog.
            int yellow = 0;
            for (int y = 475; y < 505; y++)
                for (int x = 180; x < 360; x++) { var p = Px(img, x, y); if (p.r > 200 && p.g > 160 && p.b < 120) yellow++; }
            Assert.True(yellow > 80, "countdown digits " + yellow);

            var set = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(settingsShot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.True(Near(Px(set, 60, 200), Dim(new Color(0.95f, 0.93f, 0.88f, 1f), 1)), "the list under the panel " + Px(set, 60, 200));
            Assert.True(Near(Px(set, 55, 300), new Color(0.86f, 0.90f, 0.96f, 1f)), "settings panel " + Px(set, 55, 300));
            Assert.True(Near(Px(set, 100, 400), new Color(0.30f, 0.45f, 0.75f, 1f)), "sound button " + Px(set, 100, 400));
            Assert.False(Near(Px(set, 100, 360), new Color(0.16f, 0.18f, 0.24f, 1f)), "the dialog is gone");
            var grey = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(greyShot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var off = Px(grey, 100, 400);
            Assert.True(Math.Abs(off.r - off.g) < 12 && Math.Abs(off.g - off.b) < 12 && !Near(off, new Color(0.30f, 0.45f, 0.75f, 1f)), "sound button greyed " + off);
            Assert.True(Near(Px(grey, 100, 480), new Color(0.30f, 0.45f, 0.75f, 1f)), "the hold button keeps its colour " + Px(grey, 100, 480));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
