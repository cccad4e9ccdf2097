using System.Globalization;
using Platform.Testing;
using System.Text.RegularExpressions;
using Xunit;

namespace Game.Tests.resources.update;

/// <summary>`quillfen --host` updating from nginx: the update's progress on the desktop host's loading screen.</summary>
[Trait("Category", "Window")]
[Collection("update")]
public sealed class UpdateWindowTests : IDisposable
{
    readonly UpdateServer m_Server = new();
    readonly string m_Root = Path.Combine(Path.GetTempPath(), "qf-updwin-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        m_Server.Dispose();
        try { Directory.Delete(m_Root, true); } catch (Exception) { }
    }

    [Fact]
    public void The_loading_screen_shows_the_update_one_file_of_two_done()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display");
        var package = Path.Combine(m_Root, "package");
        foreach (var f in Directory.GetFiles(Repo.Package, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(package, Path.GetRelativePath(Repo.Package, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // the second file is large enough to be still on its way (4 KB/s) when the picture is taken
        var notice = new byte[400_000];
        File.WriteAllBytes(Path.Combine(m_Server.Files, "HallNotice.txt"), notice);
        var list = m_Server.ServedList();
        list = Regex.Replace(list, @"HallNotice\.txt\|[0-9a-f]+\|\d+\|", "HallNotice.txt|" + UpdateServer.Md5(notice) + "|" + notice.Length + "|");
        m_Server.SetFileList(list);
        m_Server.SetCdn("@HOST@/slow/");
        File.WriteAllText(Path.Combine(package, "app.txt"), m_Server.AppTxt(updateHost: "slow"));

        var shot = Path.Combine(m_Root, "shot.png");
        var data = Path.Combine(m_Root, "data");
        // The program's temporary cache goes with the test's folder.
        var (code, output) = ProgramProcess.Run(new[] { "--host", "--host-set", "env.userId=10086", "--package", package, "--data", data, "--frames", "420", "--screenshot", shot }, m_Root, seconds: 120);
        Assert.True(code == 0, output);

        var journal = File.ReadAllText(Path.Combine(data, "Log", "host-journal.log"));
        var progress = Regex.Matches(journal, "\"percent\":(\\d+)").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(new[] { 10, 12, 14, 15, 17, 21, 25, 25 }, progress[..8]);
        Assert.Equal(55, progress[^1]);     // Hall.dll.bytes done, HallNotice.txt on its way
        Assert.DoesNotContain("<Hall> DoInit", output);

        var img = Shot.Load(shot);
        (int r, int g, int b) Px(float x, float y) => img.Px((int)x, (int)y);
        float barX = img.Width * 0.15f, barW = img.Width * 0.7f, barY = img.Height * 0.62f + 9;
        var done = Px(barX + barW * 0.50f, barY);
        img.Check(done.g > 150 && done.g > done.r && done.g > done.b, "bar done " + done, ((int)(barX + barW * 0.50f), (int)barY));
        var rest = Px(barX + barW * 0.60f, barY);
        Assert.Equal((64, 69, 84), rest);
        File.Copy(shot, Path.Combine(Repo.Root, "build", "host-update-loading-screen.png"), true);
    }
}
