using Platform;
using Platform.Testing;
using Platform.Tween;
using Xunit;

namespace Game.Tests.scene;

/// <summary>The game-time stopwatch, the tween shortcuts and the movers, on a manual clock of 0.1 s frames.</summary>
public class MotionTests : IDisposable
{
    readonly HeadlessHost m_Host = new(frameStep: 0.1);
    public void Dispose() => m_Host.Dispose();

    void RunTo(float t) => Assert.True(m_Host.RunUntil(() => Time.time >= t - 1e-4f, 1000));

    [Fact]
    public void Pass_restarts_its_interval_and_PassOnce_stays_true_until_restarted_and_both_are_false_while_stopped()
    {
        RunTo(10f);
        var pass = new GTime();
        var once = new GTime();
        RunTo(10.4f);
        Assert.False(pass.Pass(0.5f));
        Assert.False(once.PassOnce(0.5f));
        RunTo(10.5f);
        Assert.True(pass.Pass(0.5f));
        Assert.True(once.PassOnce(0.5f));
        RunTo(10.9f);
        Assert.False(pass.Pass(0.5f));
        Assert.True(once.PassOnce(0.5f));
        RunTo(11.0f);
        Assert.True(pass.Pass(0.5f));
        pass.Stop(); once.Stop();
        RunTo(12f);
        Assert.False(pass.Pass(0.5f));
        Assert.False(once.PassOnce(0.5f));
        once.Start();
        Assert.False(once.PassOnce(0.5f));
    }

    [Theory]
    [InlineData(0f, 5f, 0f)]
    [InlineData(0f, -5f, 180f)]
    [InlineData(5f, 0f, 270f)]
    [InlineData(-5f, 0f, 90f)]
    [InlineData(0f, 0f, 180f)]
    public void DoMove_turns_the_up_axis_towards_the_target(float x, float y, float z)
    {
        var m = new GameObject("Mover").AddComponent<TrialMove2Pos>();
        m.DoMove(new Vector3(x, y, 9f));
        Assert.Equal(z, m.transform.eulerAngles.z, 2);
        Assert.Equal(0f, m.TPos.z);
        Assert.True(m.isMove);
    }

    [Fact]
    public void A_mover_lands_exactly_on_its_target_in_the_frame_that_would_pass_it_and_then_stops()
    {
        var m = new GameObject("Mover").AddComponent<TrialMove2Pos>();
        m.Speed = 2f; // 0.2 units a frame
        m.DoMove(new Vector3(0.5f, 0f, 0f));
        m_Host.Step(2);
        Assert.Equal(0.4f, m.transform.position.x, 4);
        m_Host.Step();
        Assert.Equal(0.5f, m.transform.position.x);
        Assert.True(m.isMove);
        m_Host.Step();
        Assert.False(m.isMove);
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.2f, true)]
    public void A_follower_starts_only_beyond_its_follow_distance(float away, bool moves)
    {
        var target = new GameObject("Target");
        target.transform.position = new Vector3(away, 0, 0);
        var f = new GameObject("Follower").AddComponent<TrialMove2Obj>();
        f.Obj = target.transform;
        m_Host.Step(3);
        Assert.Equal(moves, f.transform.position.x > 0f);
    }

    [Fact]
    public void Shortcuts_return_running_tweens_that_reach_their_values_and_a_killed_tween_stops_where_it_is()
    {
        var t = new GameObject("T").transform;
        var move = TweenUtils.DOLocalMove(t, new Vector3(10, 0, 0), 1f, Ease.Linear);
        Assert.True(move.IsActive() && move.IsPlaying());
        m_Host.Step(5);
        TweenUtils.KillTween(move);
        float at = t.localPosition.x;
        Assert.InRange(at, 3f, 7f);
        m_Host.Step(10);
        Assert.Equal(at, t.localPosition.x);
        Assert.False(move.IsActive());

        var scale = TweenUtils.DOScale(t, new Vector3(2, 2, 2), 0.5f, Ease.Linear);
        var rot = TweenUtils.DOLocalRoataion(t, new Vector3(0, 0, 90), 0.5f, Ease.Linear);
        var world = TweenUtils.DOMove(t, new Vector3(0, 3, 0), 0.5f, Ease.Linear);
        Assert.True(scale.IsPlaying() && rot.IsPlaying() && world.IsPlaying());
        m_Host.Step(8);
        Assert.Equal(2f, t.localScale.x, 3);
        Assert.Equal(90f, t.localEulerAngles.z, 2);
        Assert.Equal(3f, t.position.y, 3);
        Assert.False(scale.IsActive()); // removed on completion
    }

    [Fact]
    public void A_spinner_turns_half_a_turn_per_second_per_speed_unit_and_a_watcher_records_moves_on_its_axes()
    {
        var s = new GameObject("Spin").AddComponent<TrsRotate>();
        s.Speed = 1f;
        m_Host.Step(5);
        Assert.Equal(90f, s.jd, 2);
        var w = new GameObject("Watch").AddComponent<PosTrigger>();
        w.transform.localPosition = new Vector3(0, 0, 4);
        m_Host.Step();
        Assert.Equal(Vector3.zero, w._lastPos); // z is not watched
        w.transform.localPosition = new Vector3(1, 0, 4);
        m_Host.Step();
        Assert.Equal(new Vector3(1, 0, 4), w._lastPos);
    }
}
