using Platform.Testing;
using Xunit;

namespace Platform.Tests.Core;

public class LoopWiringTests
{
    [Fact]
    public void The_headless_backend_gives_the_mixer_a_null_sink()
    {
        using var h = new HeadlessHost();
        h.Step();
        Assert.IsType<NullAudioSink>(AudioSystem.Sink);
    }

    [Fact]
    public void The_manual_clock_moves_only_when_the_host_advances_it()
    {
        using var h = new HeadlessHost(frameStep: 0.25);
        h.Loop.RunFrame();
        Assert.Equal(0f, Time.unscaledTime);
        h.Step(2);
        Assert.Equal(0.5f, Time.unscaledTime);
        Assert.Equal(0.5, h.Clock.Now);
    }

    [Fact]
    public void Run_stops_after_the_frame_limit_and_shuts_the_loop_down()
    {
        using var h = new HeadlessHost();
        bool quitting = false;
        Application.quitting += () => quitting = true;
        Assert.Equal(0, h.Loop.Run(3));
        Assert.Equal(3, Time.frameCount);
        Assert.True(quitting);
    }

    [Fact]
    public void The_subsystems_joined_the_loop_at_their_points_of_the_frame_and_of_the_reset()
    {
        Assert.Equal(new (LoopPhase, int, string)[]
        {
            (LoopPhase.Input, 0, "ui.event-system"),
            (LoopPhase.Update, 0, "audio"),
            (LoopPhase.Tweens, 0, "tweens"),
            (LoopPhase.Tweens, 0, "ui.crossfade"),
            (LoopPhase.Canvas, 0, "ui.canvas-update"),
            (LoopPhase.Render, -100, "scene.render"),
            (LoopPhase.Render, 0, "ui.render"),
        }, EngineLoop.SystemKeys());
        Assert.Equal(new (ResetPoint, int, string)[]
        {
            (ResetPoint.AfterScenes, 0, "assets"),
            (ResetPoint.AfterScenes, 1, "modules"),
            (ResetPoint.AfterCore, 0, "video.decoders"),
            (ResetPoint.AfterCore, 1, "video.players"),
            (ResetPoint.AfterCore, 2, "skeletal"),
        }, EngineLoop.ResetKeys());
    }

    [Fact]
    public void Systems_run_by_phase_then_order_then_key_and_a_key_added_again_replaces_its_step()
    {
        var ran = new List<string>();
        string[] keys = { "t.b", "t.a-2", "t.a.1", "t.z", "t.moved" };
        try
        {
            using var h = new HeadlessHost();
            EngineLoop.AddSystem(LoopPhase.EndOfFrame, "t.z", () => ran.Add("z"), order: -1);
            EngineLoop.AddSystem(LoopPhase.EndOfFrame, "t.b", () => ran.Add("b"));
            // Ordinal: '-' (0x2D) sorts before '.' (0x2E) whatever the machine's language.
            EngineLoop.AddSystem(LoopPhase.EndOfFrame, "t.a.1", () => ran.Add("a.1"));
            EngineLoop.AddSystem(LoopPhase.EndOfFrame, "t.a-2", () => ran.Add("a-2"));
            EngineLoop.AddSystem(LoopPhase.EndOfFrame, "t.moved", () => ran.Add("old"));
            EngineLoop.AddSystem(LoopPhase.Update, "t.moved", () => ran.Add("moved"));
            h.Loop.RunFrame();
            Assert.Equal(new[] { "moved", "z", "a-2", "a.1", "b" }, ran);

            EngineLoop.RemoveSystem("t.b");
            ran.Clear();
            h.Loop.RunFrame();
            Assert.Equal(new[] { "moved", "z", "a-2", "a.1" }, ran);
        }
        finally
        {
            foreach (var k in keys) EngineLoop.RemoveSystem(k);
        }
    }
}
