using System.Collections;
using Platform.Testing;
using Xunit;

namespace Platform.Tests.Core;

public class CoroutineTests
{
    sealed class Host : MonoBehaviour { }

    sealed class Op : AsyncOperation { public void Finish() => SetDone(); }

    static IEnumerator Record(List<string> log, object? wait, string label)
    {
        log.Add(label + ":start@" + Time.frameCount);
        yield return wait;
        log.Add(label + ":resume@" + Time.frameCount);
    }

    // Frames of 0.25 s are exact in binary, so the frame that reaches the resume time lands on it exactly.
    // The real-time wait counts from the yield, not from the first frame that looks at it.
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.75f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0.75f, true)]
    public void Timed_waits_resume_in_the_frame_that_reaches_their_time(float seconds, bool realtime)
    {
        using var h = new HeadlessHost(frameStep: 0.25);
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        h.Step(); // frame 1, time 0.25
        object wait = realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        host.StartCoroutine(Record(log, wait, "secs"));
        h.Step((int)(seconds / 0.25f));
        Assert.Equal(new[] { "secs:start@1", "secs:resume@" + (1 + (int)(seconds / 0.25f)) }, log);
    }

    [Fact]
    public void Waits_resume_at_the_right_frame()
    {
        using var h = new HeadlessHost(frameStep: 0.1);
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        h.Step(); // frame 1
        var op = new Op();
        bool flag = false;
        host.StartCoroutine(Record(log, null, "null"));
        host.StartCoroutine(Record(log, new WaitForSeconds(0.15f), "secs"));
        host.StartCoroutine(Record(log, new WaitUntil(() => flag), "until"));
        host.StartCoroutine(Record(log, op, "async"));
        host.StartCoroutine(Record(log, new WaitForEndOfFrame(), "eof"));
        Assert.Equal(new[] { "null:start@1", "secs:start@1", "until:start@1", "async:start@1", "eof:start@1" }, log);

        log.Clear();
        h.Step(); // frame 2, time 0.2
        Assert.Equal(new[] { "null:resume@2", "eof:resume@2" }, log);
        log.Clear();
        h.Step(); // frame 3, time 0.3
        Assert.Equal(new[] { "secs:resume@3" }, log);
        log.Clear();
        flag = true;
        op.Finish();
        h.Step();
        Assert.Equal(new[] { "until:resume@4", "async:resume@4" }, log);
    }

    [Fact]
    public void Nested_routines_run_inline_and_waiting_on_a_coroutine_resumes_after_it()
    {
        using var h = new HeadlessHost();
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        IEnumerator Outer() { log.Add("outer1"); yield return Inner(); log.Add("outer2"); }
        IEnumerator Waiter(Coroutine c) { yield return c; log.Add("waiter"); }

        var outer = host.StartCoroutine(Outer());
        host.StartCoroutine(Waiter(outer));
        Assert.Equal(new[] { "outer1", "inner1" }, log);
        h.Step();
        // the waiter resumes in the frame the awaited routine ends
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2", "waiter" }, log);
    }

    [Fact]
    public void Stop_stop_all_and_deactivation_end_routines()
    {
        using var h = new HeadlessHost();
        var host = new GameObject("h").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }

        var c = host.StartCoroutine(Tick());
        h.Step(2);
        host.StopCoroutine(c);
        int at = ticks;
        h.Step(2);
        Assert.Equal(at, ticks);

        host.StartCoroutine(Tick());
        host.StartCoroutine(Tick());
        host.StopAllCoroutines();
        at = ticks;
        h.Step(2);
        Assert.Equal(at, ticks);

        host.StartCoroutine(Tick());
        host.gameObject.SetActive(false);
        at = ticks;
        h.Step(2);
        host.gameObject.SetActive(true);
        h.Step(2);
        Assert.Equal(at, ticks);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        using var h = new HeadlessHost();
        var errors = new List<string>();
        Application.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var host = new GameObject("h").AddComponent<Host>();
        host.gameObject.SetActive(false);
        bool ran = false;
        IEnumerator R() { ran = true; yield break; }
        var c = host.StartCoroutine(R());
        Assert.False(ran);
        Assert.True(c.IsDone);
        Assert.Single(errors);
    }

    [Fact]
    public void An_exception_inside_a_routine_is_logged_and_ends_only_that_routine()
    {
        using var h = new HeadlessHost();
        var host = new GameObject("h").AddComponent<Host>();
        int exceptions = 0;
        Application.logMessageReceived += (_, _, t) => { if (t == LogType.Exception) exceptions++; };
        int good = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Good() { while (true) { good++; yield return null; } }
        host.StartCoroutine(Bad());
        host.StartCoroutine(Good());
        h.Step(3);
        Assert.Equal(1, exceptions);
        Assert.Equal(4, good);
    }
}
