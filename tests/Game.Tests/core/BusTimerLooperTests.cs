/*
 * Checks three pieces of runtime plumbing: the static message bus, the timer manager and the
 * update looper. The tests put callbacks in, have them append to a list, drive time or posts by
 * hand and compare the list in order, so most assertions are about sequence as much as about
 * content. xUnit builds a new instance of the class for each test, which makes the constructor and
 * Dispose a set-up and clean-up pair around it. Bus tests post directly, timer tests call the
 * manager's Step themselves, and looper tests go through the fixture's host.
 */
using Platform;
using Xunit;
using XJGame;

namespace Game.Tests.core;

/// <summary>
/// AMessageEvent is called through static methods, so its listeners would outlive a test; statics
/// are reset on both sides, and neither an earlier nor a later test sees these registrations.
/// </summary>
public class MessageBusTests : IDisposable
{
    readonly List<string> m_Calls = new();
    public MessageBusTests() => CoreFixture.ResetStatics();
    public void Dispose() => CoreFixture.ResetStatics();

    /// <summary>
    /// Two instances give delegates with the same method but different targets, which lets a test
    /// tell listeners A and B apart by delegate equality.
    /// </summary>
    sealed class Listener
    {
        readonly List<string> m_Calls; readonly string m_Name;
        public Listener(List<string> calls, string name) { m_Calls = calls; m_Name = name; }
        public void On(string s) => m_Calls.Add(m_Name + ":" + s);
    }

    [Fact]
    public void Registering_twice_keeps_one_entry_and_registering_again_moves_it_to_the_end()
    {
        var a = new Listener(m_Calls, "A"); var b = new Listener(m_Calls, "B");
        // Every mention of a.On creates a new delegate object, equal to the last by target and
        // method. The single "A:x" below therefore needs the bus to compare by equality, not by
        // reference.
        AMessageEvent.AddMessageListenerStr(1, a.On);
        AMessageEvent.AddMessageListenerStr(1, a.On);
        AMessageEvent.DoMessageStr(1, "x");
        Assert.Equal(new[] { "A:x" }, m_Calls);
        m_Calls.Clear();
        AMessageEvent.AddMessageListenerStr(1, b.On);
        // The order before this call is A, B. Registering A again drops its old place and appends
        // it, giving B, A.
        AMessageEvent.AddMessageListenerStr(1, a.On);
        AMessageEvent.DoMessageStr(1, "y");
        Assert.Equal(new[] { "B:y", "A:y" }, m_Calls);
    }

    [Fact]
    public void Changes_made_during_a_post_count_from_the_next_post()
    {
        Action<string>? self = null;
        // The listener removes itself and adds another while post "1" is running. The new one must
        // stay silent for "1" and be the only one to hear "2". The variable is declared before the
        // lambda because the lambda refers to itself.
        self = s => { m_Calls.Add("self:" + s); AMessageEvent.DelMessageListenerStr(2, self!); AMessageEvent.AddMessageListenerStr(2, n => m_Calls.Add("new:" + n)); };
        AMessageEvent.AddMessageListenerStr(2, self);
        AMessageEvent.DoMessageStr(2, "1");
        AMessageEvent.DoMessageStr(2, "2");
        Assert.Equal(new[] { "self:1", "new:2" }, m_Calls);
    }

    [Fact]
    public void Changes_made_during_a_post_of_an_object_count_from_the_next_post()
    {
        Action<object>? self = null;
        Action<object> later = o => m_Calls.Add("later:" + o);
        // Here self also removes later, which stands behind it in the same post. The expected
        // "later:1" shows that a post delivers to the listeners registered when it began, even one
        // removed before its turn.
        self = o => { m_Calls.Add("self:" + o); AMessageEvent.DelMessageListenerObj(2, self!); AMessageEvent.DelMessageListenerObj(2, later); AMessageEvent.AddMessageListenerObj(2, n => m_Calls.Add("new:" + n)); };
        AMessageEvent.AddMessageListenerObj(2, self);
        AMessageEvent.AddMessageListenerObj(2, later);
        AMessageEvent.DoMessageObj(2, 1);
        AMessageEvent.DoMessageObj(2, 2);
        Assert.Equal(new[] { "self:1", "later:1", "new:2" }, m_Calls);
    }

    [Fact]
    public void Null_is_not_delivered_the_empty_text_is_and_the_two_tables_are_apart()
    {
        AMessageEvent.AddMessageListenerStr(MessageIds.StartupFailure, s => m_Calls.Add("80081:" + s));
        AMessageEvent.AddMessageListenerStr(MessageIds.QuitButton, s => m_Calls.Add("q:" + s));
        // The same id is used in the text and the object table; the results "q:" and "obj:5" show
        // that a post in one does not reach the other.
        AMessageEvent.AddMessageListenerObj(MessageIds.QuitButton, o => m_Calls.Add("obj:" + o));
        AMessageEvent.DoMessageStr(MessageIds.StartupFailure, null);
        AMessageEvent.DoMessageStr(MessageIds.QuitButton, "");
        AMessageEvent.DoMessageObj(MessageIds.QuitButton, 5);
        // An id without listeners must pass quietly.
        AMessageEvent.DoMessageStr(12345, "nobody");
        Assert.Equal(new[] { "q:", "obj:5" }, m_Calls);
    }

    [Fact]
    public void A_throwing_listener_ends_the_post_and_reaches_the_poster()
    {
        // The thrower is registered first, so the empty list afterwards proves that the second
        // listener was not reached.
        AMessageEvent.AddMessageListenerStr(3, _ => throw new InvalidOperationException("boom"));
        AMessageEvent.AddMessageListenerStr(3, s => m_Calls.Add(s));
        Assert.Throws<InvalidOperationException>(() => AMessageEvent.DoMessageStr(3, "x"));
        Assert.Empty(m_Calls);
        // Removing from an id that has no listeners must not throw; getting past this call is the
        // check.
        AMessageEvent.DelMessageListenerStr(999, s => { });
    }
}

public class TimerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture is in place when the
    /// constructor creates the GameObject.
    /// </summary>
    readonly CoreFixture m_F = new();
    readonly TimerManager m_Timers;
    public TimerTests() => m_Timers = new GameObject("timers").AddComponent<TimerManager>();
    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// Advances by n × 0.02 s without the host, so firing times can be worked out exactly: 3 steps
    /// are 0.06 s.
    /// </summary>
    void Steps(int n) { for (int i = 0; i < n; i++) m_Timers.Step(0.02f, 0.02f); }

    [Fact]
    public void A_one_shot_local_timer_of_50_ms_fires_at_the_third_step_and_is_removed()
    {
        int fired = 0;
        var t = m_Timers.CreateTimer(TimerType.LOCAL, false, 0.05f, () => fired++);
        // Two steps make 0.04 s, short of 0.05; the third makes 0.06 and fires.
        Steps(2);
        Assert.Equal(0, fired);
        Steps(1);
        Assert.Equal(1, fired);
        Assert.True(t.mb_isDead);
        Assert.Empty(m_Timers.m_TimerList);
    }

    [Fact]
    public void A_repeating_timer_counts_its_next_period_from_the_firing_step()
    {
        var fires = new List<float>();
        m_Timers.CreateTimer(TimerType.LOCAL, true, 0.05f, () => fires.Add(TimerManager.msf_TimerTimeScaled));
        // Fires at 0.06, so the next is due at 0.11 and met at step 6 (0.12), then due at 0.17 and
        // met at step 9 (0.18). Counting from the due time instead would fire near 0.10 and 0.16,
        // which the assertions below reject.
        Steps(9);
        Assert.Equal(3, fires.Count);
        Assert.Equal(0.06f, fires[0], 3);
        Assert.Equal(0.12f, fires[1], 3);
        Assert.Equal(0.18f, fires[2], 3);
    }

    [Fact]
    public void Removal_during_a_tick_keeps_the_pass_consistent()
    {
        var ticked = new List<string>();
        GmTimer? a = null, b = null;
        // A period of 0 is due at every step. The action reads a only when it ticks, after the
        // assignment has been made.
        a = m_Timers.CreateTimer(TimerType.LOCAL, true, 0f, () => { ticked.Add("a"); m_Timers.RemoveTimer(a); });
        b = m_Timers.CreateTimer(TimerType.LOCAL, true, 0f, () => ticked.Add("b"));
        Steps(1);
        Assert.Equal(new[] { "a", "b" }, ticked); // the next timer still ticks in the same pass

        ticked.Clear();
        // The list is now b, c, d. When c at index 1 removes b, c moves to 0 and d to 1, while the
        // pass goes on to index 2. On the following step c's repeated removal of b finds nothing
        // and shifts nothing, so both tick.
        var c = m_Timers.CreateTimer(TimerType.LOCAL, true, 0f, () => { ticked.Add("c"); m_Timers.RemoveTimer(b); });
        var d = m_Timers.CreateTimer(TimerType.LOCAL, true, 0f, () => ticked.Add("d"));
        Steps(1);
        Assert.Equal(new[] { "b", "c" }, ticked); // d shifted under the index and waits for the next step
        ticked.Clear();
        Steps(1);
        Assert.Equal(new[] { "c", "d" }, ticked);

        // A one-shot timer that removes an earlier timer is itself removed, and no live timer is lost.
        var e = m_Timers.CreateTimer(TimerType.LOCAL, false, 0f, () => m_Timers.RemoveTimer(c));
        // The list is c, d, e. Removing c moves e from index 2 to 1 during its own tick, so
        // dropping e by the index at which it was reached would miss it.
        Steps(1);
        Assert.DoesNotContain(e, m_Timers.m_TimerList);
        Assert.Contains(d, m_Timers.m_TimerList);
    }

    [Fact]
    public void Server_time_pulls_the_real_clock_and_stamps_make_timers()
    {
        // With no server time set, the stamp of 3000 ms is taken from zero and gives 3 s.
        var (t0, i0) = m_Timers.CreateTimerByTimeStamp(false, 3000, null);
        Assert.Equal(3f, i0, 3);
        TimerManager.SetServerTime(1_000_000);
        // The second server time is 5000 ms after the first, and the timer clock ends at 5 s: the
        // difference moves the clock, not the absolute value.
        TimerManager.SetServerTime(1_005_000);
        Assert.Equal(5f, TimerManager.msf_TimerTime, 3);
        Assert.Equal(1_005_000, TimerManager.ServerTime);
        // The stamp lies 1000 ms before the server time, so the interval is negative, yet the time
        // left is reported as 0.
        var (t1, i1) = m_Timers.CreateTimerByTimeStamp(false, 1_004_000, null);
        Assert.True(i1 < 0);
        Assert.Equal(0f, t1.GetLeaveTimee());
        Steps(1);
        Assert.DoesNotContain(t1, m_Timers.m_TimerList); // no action: dead at its due time
    }

    [Fact]
    public void A_failure_that_repeats_is_reported_once()
    {
        var reports = new List<string>();
        // Joins action, page, parent page and last channel with bars; the trailing bar in the
        // expected text means that the last one is null or empty.
        DaDianSystem.Queued += e => reports.Add(((AnalyticsEventDetail)e.event_detail!).action + "|" + e.page_name + "|" + e.parent_page + "|" + e.last_channel_name);
        var t = m_Timers.CreateTimer(TimerType.LOCAL, true, 0f, () => throw new InvalidOperationException("same"));
        // The action throws on all three steps, but one report is expected and the timer stays in
        // the list.
        Steps(3);
        Assert.Equal(new[] { "计时器异常|quill_error|quill_error|" }, reports);
        Assert.Contains(t, m_Timers.m_TimerList);
    }
}

public class GameLooperTests : IDisposable
{
    readonly CoreFixture m_F = new();
    readonly GameLooper m_L;
    readonly List<string> m_Ran = new();
    public GameLooperTests() => m_L = new GameObject("looper").AddComponent<GameLooper>();
    public void Dispose() => m_F.Dispose();

    [Fact]
    public void Removals_wait_for_the_next_pass_and_register_cancels_a_pending_removal()
    {
        Action? self = null;
        self = () => { m_Ran.Add("self"); m_L.RemoveUpdate(self); };
        Action a = () => m_Ran.Add("a");
        m_L.RegisterUpdate(self);
        m_L.RegisterUpdate(a);
        m_L.RegisterUpdate(a);
        // Step one runs self and a, step two only a. So self's removal was applied before the
        // second pass, and registering a twice left one entry.
        m_F.Host.Step(2);
        Assert.Equal(new[] { "self", "a", "a" }, m_Ran);

        m_Ran.Clear();
        m_L.RemoveUpdate(a);
        // The action is still in the list when it is registered again, so this withdraws the
        // removal and it runs once.
        m_L.RegisterUpdate(a);
        m_F.Host.Step();
        Assert.Equal(new[] { "a" }, m_Ran);
    }

    [Fact]
    public void Late_step_duplicates_run_twice_and_a_thrower_does_not_stop_the_pass()
    {
        Debugger.UseLog = true;
        Action b = () => m_Ran.Add("b");
        // Registered first, so both runs of b happen after the exception, which ends up in the
        // engine log. Unlike the update list, the late list keeps duplicates.
        m_L.RegisterLateUpdate(() => throw new InvalidOperationException("x"));
        m_L.RegisterLateUpdate(b);
        m_L.RegisterLateUpdate(b);
        m_F.Host.Step();
        Assert.Equal(new[] { "b", "b" }, m_Ran);
        Assert.Contains(m_F.EngineLog, e => e.type == LogType.Exception);
    }

    [Fact]
    public void A_removal_asked_while_the_list_is_empty_takes_the_action_before_it_runs()
    {
        Action c = () => m_Ran.Add("c");
        // The request outlives a step with an empty list, and the later registration does not
        // cancel it, unlike above where the action was still listed. It is dropped before its
        // first run.
        m_L.RemoveUpdate(c);
        m_F.Host.Step();
        m_L.RegisterUpdate(c);
        m_F.Host.Step(2);
        Assert.Empty(m_Ran);
    }

    [Fact]
    public void Clear_without_a_component_does_nothing()
    {
        // Clear is static, so it must cope with a null Inst. The looper still runs actions
        // registered afterwards; only "at least once" is asserted, not a number of fixed steps.
        GameLooper.Inst = null;
        GameLooper.Clear();
        m_L.RegisterFixedUpdate(() => m_Ran.Add("f"));
        m_F.Host.Step(3);
        Assert.NotEmpty(m_Ran);
    }
}
