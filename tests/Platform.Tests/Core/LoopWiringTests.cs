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
}
