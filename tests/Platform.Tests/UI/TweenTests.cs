using static Platform.Testing.Approx;
using Platform.Testing;
using Platform.Tween;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

/// <summary>Tweens on a loop stepping 0.1 s per frame.</summary>
public class TweenTests
{
    static (HeadlessHost h, RectTransform rt) Setup()
    {
        var h = new HeadlessHost(frameStep: 0.1);
        var rt = (RectTransform)new GameObject("t", typeof(RectTransform)).transform;
        return (h, rt);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    public void An_anchored_move_follows_its_ease(Ease ease, float progressAtHalf)
    {
        var (h, rt) = Setup();
        using var _ = h;
        bool done = false;
        rt.DOAnchorPos(new Vector2(100, 0), 1f).SetEase(ease).OnComplete(() => done = true);
        h.Step(5);
        Near(100 * progressAtHalf, rt.anchoredPosition.x, 0.01f);
        Assert.False(done);
        h.Step(5);
        Near(100, rt.anchoredPosition.x);
        Assert.True(done);
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }

    [Fact]
    public void Eases_are_found_by_name()
    {
        Assert.Equal(Ease.OutBounce, EaseCurves.Parse("outBounce"));
        Assert.Equal(Ease.InOutSine, EaseCurves.Parse("InOutSine"));
        Assert.Equal(Ease.OutQuad, EaseCurves.Parse("no such ease"));
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            if (e == Ease.Unset) continue;
            Near(0f, EaseCurves.Evaluate(e, 0f));
            Near(1f, EaseCurves.Evaluate(e, 1f));
        }
    }

    [Fact]
    public void Delays_loops_and_step_callbacks()
    {
        var (h, rt) = Setup();
        using var _ = h;
        int steps = 0, completes = 0;
        rt.DOAnchorPosX(10, 1f).SetEase(Ease.Linear).SetDelay(0.3f).SetLoops(2, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        h.Step(3);
        Near(0, rt.anchoredPosition.x);
        h.Step(5);                                  // 0.5 s into the first loop
        Near(5, rt.anchoredPosition.x);
        h.Step(10);                                 // 0.5 s into the way back
        Near(5, rt.anchoredPosition.x);
        Assert.Equal(1, steps);
        h.Step(5);
        Near(0, rt.anchoredPosition.x);
        Assert.Equal(2, steps);
        Assert.Equal(1, completes);

        var b = (RectTransform)new GameObject("b", typeof(RectTransform)).transform;
        b.DOAnchorPosX(10, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        h.Step(25);
        Near(25, b.anchoredPosition.x);
        h.Step(10);
        Near(30, b.anchoredPosition.x);
        var c = (RectTransform)new GameObject("c", typeof(RectTransform)).transform;
        c.DOAnchorPosX(10, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        h.Step(13);
        Near(3, c.anchoredPosition.x, 0.01f);
        Assert.True(DOTween.IsTweening(c));
    }

    [Fact]
    public void Relative_and_from_values()
    {
        var (h, rt) = Setup();
        using var _ = h;
        rt.anchoredPosition = new Vector2(50, 0);
        rt.DOAnchorPosX(20, 1f).SetRelative().SetEase(Ease.Linear);
        h.Step(10);
        Near(70, rt.anchoredPosition.x);
        var s = new GameObject("s").transform;
        s.localScale = new Vector3(2, 2, 2);
        s.DOScale(0f, 1f).From().SetEase(Ease.Linear);
        h.Step(5);
        Near(1f, s.localScale.x);
        h.Step(5);
        Near(2f, s.localScale.x);
    }

    [Fact]
    public void A_sequence_appends_joins_waits_and_calls_back_in_order()
    {
        var (h, a) = Setup();
        using var _ = h;
        var b = (RectTransform)new GameObject("b", typeof(RectTransform)).transform;
        var c = (RectTransform)new GameObject("c", typeof(RectTransform)).transform;
        var log = new List<string>();
        DOTween.Sequence()
            .Append(a.DOAnchorPosX(10, 1f).SetEase(Ease.Linear))
            .Join(b.DOAnchorPosX(20, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("cb@" + c.anchoredPosition.x))
            .Append(c.DOAnchorPosX(30, 1f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
        h.Step(3);
        Near(3, a.anchoredPosition.x); Near(12, b.anchoredPosition.x); Near(0, c.anchoredPosition.x);
        h.Step(9);                                   // 1.2 s
        Near(10, a.anchoredPosition.x); Near(20, b.anchoredPosition.x); Near(0, c.anchoredPosition.x);
        Assert.Empty(log);
        h.Step(8);                                   // 2.0 s
        Assert.Equal(new[] { "cb@0" }, log);
        Near(15, c.anchoredPosition.x);
        h.Step(5);
        Near(30, c.anchoredPosition.x);
        Assert.Equal(new[] { "cb@0", "done" }, log);
    }

    [Fact]
    public void Kill_pause_restart_and_unscaled_time()
    {
        var (h, rt) = Setup();
        using var _ = h;
        var t = rt.DOAnchorPosX(10, 1f).SetEase(Ease.Linear);
        h.Step(2);
        t.Pause(); h.Step(3);
        Near(2, rt.anchoredPosition.x);
        t.Play(); h.Step(1);
        Near(3, rt.anchoredPosition.x);
        t.Restart(); h.Step(1);
        Near(1, rt.anchoredPosition.x);
        Assert.Equal(1, DOTween.Kill(rt));
        h.Step(3);
        Near(1, rt.anchoredPosition.x);

        bool completed = false;
        rt.DOAnchorPosX(50, 1f).OnComplete(() => completed = true);
        h.Step();
        DOTween.Kill(rt, complete: true);
        Near(50, rt.anchoredPosition.x);
        Assert.True(completed);

        Time.timeScale = 0f;
        var scaled = new GameObject("scaled").transform;
        var unscaled = new GameObject("unscaled").transform;
        scaled.DOLocalMoveX(10, 1f).SetEase(Ease.Linear);
        unscaled.DOLocalMoveX(10, 1f).SetEase(Ease.Linear).SetUpdate(true);
        h.Step(5);
        Time.timeScale = 1f;
        Near(0, scaled.localPosition.x);
        Near(5, unscaled.localPosition.x);
    }

    [Fact]
    public void Graphic_colour_fade_punch_and_a_destroyed_target()
    {
        var (h, _) = Setup();
        using var __ = h;
        var canvas = UIKit.Canvas();
        var img = UIKit.Image("img", canvas.transform, 0, 0, 10, 10, Color.white);
        img.DOColor(Color.black, 1f).SetEase(Ease.Linear);
        h.Step(5);
        Near(0.5f, img.color.r); Near(1f, img.color.a);
        img.DOFade(0f, 1f).SetEase(Ease.Linear);
        h.Step(10);
        Near(0f, img.color.a);
        var p = img.transform.DOPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 1f, 4);
        h.Step(3);
        Assert.NotEqual(1f, img.transform.localScale.x);
        h.Step(8);
        Near(1f, img.transform.localScale.x);

        var victim = new GameObject("victim").transform;
        int updates = 0;
        victim.DOLocalMoveX(10, 1f).OnUpdate(() => updates++);
        h.Step(2);
        EngineObject.Destroy(victim.gameObject);   // takes effect at the end of the next frame
        h.Step(3);
        Assert.Equal(3, updates);
        Assert.False(DOTween.IsTweening(victim));
        _ = p;
    }
}
