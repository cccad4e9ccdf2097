using Game.Tests.core;
using Platform;
using Platform.Testing;
using Xunit;
using static Platform.Testing.LoopbackHttpServer;

namespace Game.Tests.ui;

/// <summary>The hall's pictures screen in the real window, its pictures served by a loopback HTTP server.</summary>
[Trait("Category", "Window")]
public class HallPicturesWindowTests
{
    [Fact]
    public void The_pictures_screen_shows_avatars_a_thumbnail_and_a_gif_that_changes_only_where_it_is()
    {
        var files = Directory.GetFiles(Path.Combine(Repo.Root, "samples", "package", "files", "pictures"))
            .ToDictionary(f => "/pics/" + Path.GetFileName(f), File.ReadAllBytes);
        using var server = new LoopbackHttpServer((r, s) => files.TryGetValue(r.Path, out var b) ? ServeFile(r, s, b) : Write(s, 404, Array.Empty<(string, string)>()));
        FilePathName.ResetForTests();
        using var run = new HallWindowRun("Quillfen pictures", "quillfen-pics-");
        var host = run.Host;
        string dir = run.Dir;
        string shot1 = Path.Combine(dir, "pictures-1.png"), shot2 = Path.Combine(dir, "pictures-2.png");
        PlayerPrefs.SetString("HallPicturesBase", server.Base + "pics/");
        GifPlayerTexture2D? player = null;
        try
        {
            run.StartHall();
            run.ClickOn(GameObject.Find("HallScreen")!.transform.Find("Pictures")!);
            var panel = GameObject.Find("HallPictures");
            Assert.NotNull(panel);
            player = panel!.transform.Find("Pic_spinner.gif")!.GetComponent<GifPlayerTexture2D>();
            var deadline = System.Diagnostics.Stopwatch.StartNew();
            bool Loaded() => player!.IsLoadingComplete && files.Keys.All(k => server.All.Any(r => r.Path == k && r.Method == "GET"))
                             && panel.transform.Find("Pic_banner.jpg")!.GetComponent<UIImage>()!.sprite is not null;
            while (!Loaded() && deadline.Elapsed < TimeSpan.FromSeconds(30)) host.Frame();
            Assert.True(Loaded(), "pictures loaded");
            host.Frame();
            Assert.NotNull(host.CaptureFrame(shot1));
            run.Step(27); // 0.45 s: a few frames of the 10 fps GIF later
            Assert.NotNull(host.CaptureFrame(shot2));
            var thumb = panel.transform.Find("Pic_banner.jpg")!.GetComponent<UIImage>()!.sprite!.texture!;
            Assert.Equal((270, 135), (thumb.width, thumb.height));
        }
        finally
        {
            run.CloseWindow();
            FilePathName.ResetForTests();
        }
        Directory.CreateDirectory(Path.Combine(Repo.Root, "build"));
        File.Copy(shot1, Path.Combine(Repo.Root, "build", "hall-pictures-1.png"), true);
        File.Copy(shot2, Path.Combine(Repo.Root, "build", "hall-pictures-2.png"), true);
        var a = Shot.Load(shot1);
        var b = Shot.Load(shot2);
        // The GIF's rectangle: design (-250, -940) from the top centre, 400 x 400, at half size.
        int gx0 = 270 - 125 - 100, gx1 = 270 - 125 + 100, gy0 = 470 - 100, gy1 = 470 + 100;
        int inside = 0, outside = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                int o = (y * a.Width + x) * 4;
                bool same = a.Data[o] == b.Data[o] && a.Data[o + 1] == b.Data[o + 1] && a.Data[o + 2] == b.Data[o + 2];
                bool inGif = x >= gx0 && x < gx1 && y >= gy0 && y < gy1;
                if (!same && inGif) inside++;
                if (!same && !inGif) outside++;
            }
        b.Check(inside > 200, "changed pixels inside the GIF " + inside, (270 - 125, 470));
        Assert.Equal(0, outside);
        // The JPEG avatar's gold centre at the top left picture.
        var c = a.Px(145, 190);
        a.Check(c.r > 200 && c.g > 150 && c.b < 100, "avatar centre " + c, (145, 190));
    }
}
