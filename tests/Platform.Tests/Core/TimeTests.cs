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

    [Theory]
    [InlineData(1.0, 16)]   // capped at 1/3 s of game time: 16 steps, the rest carried to the next frame
    [InlineData(0.2, 10)]
    [InlineData(5.0, 16)]
    public void After_a_stall_the_frame_runs_every_step_its_capped_time_holds(double stall, int steps)
    {
        using var h = new HeadlessHost(frameStep: 0.02);
        var c = new GameObject("f").AddComponent<FixedCounter>();
        h.Step();
        int before = c.Count;
        h.Clock.Advance(stall - 0.02);
        h.Step();
        Assert.Equal(steps, c.Count - before);
        Assert.Equal(Math.Min(stall, 1.0 / 3.0), Time.deltaTime, 4);
        h.Step(100);
        // Fixed time keeps up with game time: never more than one step behind.
        Assert.InRange(Time.timeAsDouble - Time.fixedTimeAsDouble, -1e-6, Time.fixedDeltaTime);
    }

    [Fact]
    public void An_hour_of_60_fps_frames_is_an_hour_of_game_time()
    {
        using var h = new HeadlessHost(frameStep: 1.0 / 60.0);
        h.Step(60 * 3600);
        Assert.Equal(3600f, Time.time, 0.01f);
        Assert.Equal(3600f, Time.unscaledTime, 0.01f);
        Assert.InRange(Time.timeAsDouble - Time.fixedTimeAsDouble, -1e-6, Time.fixedDeltaTime);
    }

    [Fact]
    public void WaitForSeconds_at_half_speed_resumes_on_the_frame_its_scaled_time_is_reached()
    {
        using var h = new HeadlessHost(frameStep: 1.0 / 60.0);
        var host = new GameObject("c").AddComponent<FixedCounter>();
        h.Step(60 * 200);   // late in a session, where a float clock has lost its fine digits
        Time.timeScale = 0.5f;
        int startFrame = Time.frameCount, resumedAt = -1;
        IEnumerator R() { yield return new WaitForSeconds(0.5f); resumedAt = Time.frameCount; }
        host.StartCoroutine(R());
        Assert.True(h.RunUntil(() => resumedAt >= 0, 200));
        Assert.Equal(60, resumedAt - startFrame);   // 0.5 s of game time at 1/120 s a frame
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

    // The frame wait sleeps most of the way and spins the end: it never wakes before the frame is due.
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.0001)]
    [InlineData(0.0004)]
    [InlineData(0.003)]
    [InlineData(0.03)]
    public void The_real_clock_never_wakes_before_the_due_time(double ahead)
    {
        var c = new RealClock();
        for (int i = 0; i < 5; i++)
        {
            double due = c.Now + ahead;
            c.SleepUntil(due);
            Assert.True(c.Now >= due, $"woke {(due - c.Now) * 1e6:0} us early");
        }
    }
}
