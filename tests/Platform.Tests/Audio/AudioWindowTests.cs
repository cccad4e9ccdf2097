using Platform.Testing;
using Xunit;

namespace Platform.Tests.Audio;

[Trait("Category", "Window")]
public class AudioWindowTests
{
    [Fact]
    public void With_a_window_the_mixer_takes_the_device_when_ready_and_otherwise_a_null_sink_on_the_loop_clock()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (make test starts Xvfb)");
        using var host = new WindowHost("audio", 320, 240);
        var clip = AudioClip.Create("tone", 48000 * 3, 1, 48000, false);
        var src = new GameObject("src").AddComponent<AudioSource>();
        src.clip = clip;
        src.Play();
        host.Step(30);
        Assert.True(src.isPlaying);
        if (AudioSystem.Sink is NullAudioSink)
        {
            // no sound device (as on CI): time follows the loop's clock exactly
            Assert.InRange(src.time, 0.499f, 0.501f);
        }
        else
        {
            Assert.IsType<RaylibAudioSink>(AudioSystem.Sink);
            Assert.True(src.time > 0f);
        }
    }
}
