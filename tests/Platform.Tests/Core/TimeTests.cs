using System.Collections;
using Platform.Testing;
using Xunit;

namespace Platform.Tests.Core;

public class TimeTests
{
    sealed class FixedCounter : MonoBehaviour
    {
        public int Count;
        public float LastDelta;
        protected override void FixedUpdate() { Count++; LastDelta = Time.deltaTime; }
    }

    // 1 real second in 50 frames of 0.02 s: the number of fixed steps follows the scaled time.
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 25)]
    [InlineData(1f, 50)]
    [InlineData(2f, 100)]
    public void Fixed_steps_follow_scaled_time(float scale, int expected)
    {
        using var h = new HeadlessHost(frameStep: 0.02);
        var c = new GameObject("f").AddComponent<FixedCounter>();
        h.Step(); // first frame: Start, no time has passed
        Time.timeScale = scale;
        int before = c.Count;
        h.Step(50);
        Assert.Equal(expected, c.Count - before);
        if (expected > 0) Assert.Equal(0.02f, c.LastDelta, 5);
        Assert.Equal(1f * scale, Time.time - 0.02f * 1, 3);
    }

    [Fact]
    public void Fixed_catch_up_is_capped_after_a_stall()
    {
        using var h = new HeadlessHost(frameStep: 0.02);
        var c = new GameObject("f").AddComponent<FixedCounter>();
        h.Step();
        int before = c.Count;
        h.Clock.Advance(5.0); // a five-second stall
        h.Step();
        Assert.InRange(c.Count - before, 1, EngineLoop.MaxFixedStepsPerFrame);
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 4);
        Assert.True(Time.unscaledDeltaTime > 5f);
    }

    [Fact]
    public void Unscaled_time_ignores_the_scale_and_realtime_moves_within_a_frame()
    {
        using var h = new HeadlessHost(frameStep: 0.1);
        Time.timeScale = 0.5f;
        h.Step(10);
        Assert.Equal(0.5f, Time.time, 3);
        Assert.Equal(1.0f, Time.unscaledTime, 3);
        Assert.Equal(0.05f, Time.deltaTime, 4);
        Assert.Equal(10, Time.frameCount);
        float r = Time.realtimeSinceStartup;
        h.Clock.Advance(0.25);
        Assert.Equal(r + 0.25f, Time.realtimeSinceStartup, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
    }

    [Fact]
    public void WaitForFixedUpdate_resumes_after_a_fixed_step()
    {
        using var h = new HeadlessHost(frameStep: 0.02);
        var c = new GameObject("f").AddComponent<FixedCounter>();
        h.Step();
        int seenAt = -1;
        IEnumerator R() { yield return new WaitForFixedUpdate(); seenAt = c.Count; }
        c.StartCoroutine(R());
        h.Step();
        Assert.True(seenAt >= 1);
    }
}

public class LoopAllocationTests
{
    sealed class Ticker : MonoBehaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
        protected override void LateUpdate() => Ticks++;
        protected override void FixedUpdate() => Ticks++;
    }

    [Fact]
    public void Steady_frames_allocate_nothing_in_the_loop()
    {
        using var h = new Platform.Testing.HeadlessHost(frameStep: 0.02);
        for (int i = 0; i < 1000; i++) new GameObject("t" + i).AddComponent<Ticker>();
        h.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
