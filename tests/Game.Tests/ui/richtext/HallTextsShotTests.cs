using Platform.Testing;
using System.Globalization;
using Game.Tests.core;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.richtext;

/// <summary>The hall's text window in the real window under the display, opened by its button.</summary>
[Trait("Category", "Window")]
public class HallTextsShotTests
{
    [Fact]
    public void The_texts_window_shows_emoji_effects_moving_texts_and_counters()
    {
        using var run = new HallWindowRun("Quillfen hall texts", "quillfen-halltexts-");
        var host = run.Host;
        string shot1 = Path.Combine(run.Dir, "texts-1.png"), shot2 = Path.Combine(run.Dir, "texts-2.png");
        var log = new LogRecorder();
        try
        {
            run.StartHall();
            // Start-up writes its own lines at error level; only what the window does counts here.
            log.Clear();
            var ui = UIManager.instance!;
            run.ClickOn(GameObject.Find("HallScreen")!.transform.Find("Texts")!);
            for (int i = 0; i < 20 && !ui.IsUIOpen("HallTexts"); i++) host.Frame();
            Assert.True(ui.IsUIOpen("HallTexts"));
            var win = ui._UIListByName["HallTexts"].m_System!.transform;
            run.Step(30);
            Assert.NotNull(host.CaptureFrame(shot1));
            run.Step(60);
            Assert.NotNull(host.CaptureFrame(shot2));

            int Emoji(string line) => win.Find("Chat/" + line + "/Emoji")!.GetComponent<EmojiTextSprite>()!.canvasRenderer.vertexCount / 4;
            Assert.Equal(new[] { 2, 2, 1, 1 }, new[] { Emoji("Line0"), Emoji("Line1"), Emoji("Line2"), Emoji("Line3") });
            Assert.True(win.Find("Chat/Atlas")!.GetComponent<UIEmojiText2>()!.material.shader.hasPasses);
            Assert.True(win.Find("Notice/Text")!.GetComponent<Text>()!.material.shader.hasPasses);
            Assert.True(win.Find("Marquee")!.GetComponent<UIMarqueeText>()!.cloneTextRectTrans is not null);
            var count = win.Find("CountDown/Num")!.GetComponent<UIText>()!.text;
            Assert.InRange(int.Parse(count, CultureInfo.InvariantCulture), 7, 9);
            Assert.Equal("6", win.Find("Roll/Result")!.GetComponent<Text>()!.text);
            Assert.Empty(log.Texts(LogType.Error, LogType.Exception));

            var a = Shot.Load(shot1);
            // Between the two frames the moving parts moved: the marquee band differs.
            int differ = a.Differing(Shot.Load(shot2), 0, 0, a.Width, a.Height);
            a.Check(differ > 500, "pixels that changed: " + differ);
            Directory.CreateDirectory(Path.Combine(Repo.Root, "build"));
            File.Copy(shot1, Path.Combine(Repo.Root, "build", "hall-texts-1.png"), true);
            File.Copy(shot2, Path.Combine(Repo.Root, "build", "hall-texts-2.png"), true);
        }
        finally
        {
            log.Dispose();
            run.CloseWindow();
        }
    }
}
