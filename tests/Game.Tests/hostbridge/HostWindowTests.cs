using System.Globalization;
using System.Text.RegularExpressions;
using Game.Tests.core;
using Platform.Testing;
using Xunit;

namespace Game.Tests.hostbridge;

/// <summary>`quillfen --host` in the real window: the desktop host's loading screen, then the first screen.</summary>
[Trait("Category", "Window")]
public class HostWindowTests
{
    [Fact]
    public void The_loading_screen_shows_start_up_progress_until_the_logic_hides_it()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display");
        string data = Path.Combine(Path.GetTempPath(), "quillfen-host-" + Guid.NewGuid().ToString("N"));
        string waiting = Path.Combine(data + "-a.png"), first = Path.Combine(data + "-b.png");
        try
        {
            // The host holds its environment reply back: the shell waits at 10 % behind the loading screen.
            var (code, output) = ProgramRunTests.Run(data + "-wait", "--host", "--host-set", "replyDelayMs=60000", "--frames", "40", "--screenshot", waiting);
            Assert.True(code == 0, output);
            var img = Shot.Load(waiting);
            Assert.Equal((20, 23, 36), img.Px(5, 5));
            var done = img.Px(90, 604);
            img.Check(done.g > 150 && done.g > done.r && done.g > done.b, "bar done " + done, (90, 604));
            Assert.Equal((64, 69, 84), img.Px(300, 604));
            Assert.DoesNotContain("<Hall> DoInit", output);

            // With the reply, start-up runs to the logic, which ends the loading screen: the first screen shows.
            (code, output) = ProgramRunTests.Run(data, "--host", "--host-set", "env.userId=10086", "--frames", "300", "--screenshot", first);
            Assert.True(code == 0, output);
            Assert.Contains("<Hall> DoInit", output);
            var journal = File.ReadAllText(Path.Combine(data, "Log", "host-journal.log"));
            var progress = Regex.Matches(journal, "\"percent\":(\\d+)").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(new[] { 10, 12, 14, 87, 90, 100 }, progress);
            Assert.True(journal.IndexOf("{\"type\":11,", StringComparison.Ordinal) > journal.IndexOf("\"percent\":100", StringComparison.Ordinal));
            img = Shot.Load(first);
            var bar = img.Px(5, 5);
            img.Check(bar.r > 180 && bar.g is > 100 and < 180 && bar.b < 80, "title bar " + bar, (5, 5));
            File.Copy(waiting, Path.Combine(Repo.Root, "build", "host-loading-screen.png"), true);
            File.Copy(first, Path.Combine(Repo.Root, "build", "host-first-screen.png"), true);
        }
        finally
        {
            foreach (var d in new[] { data, data + "-wait" }) if (Directory.Exists(d)) Directory.Delete(d, true);
            foreach (var f in new[] { waiting, first }) if (File.Exists(f)) File.Delete(f);
        }
    }
}
