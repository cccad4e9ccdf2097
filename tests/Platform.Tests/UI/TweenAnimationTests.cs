using static Platform.Testing.Approx;
using Platform.Testing;
using Platform.Tween;
using Xunit;

namespace Platform.Tests.UI;

/// <summary>The tween animation component described on a template, on a loop stepping 0.1 s per frame.</summary>
public class TweenAnimationTests
{
    const string Json = """
    {"name":"Mover","components":[
      {"type":"DOTweenAnimation","fields":{"animationType":"LocalMove","endValueV3":[10,0,0],"duration":1,
        "delay":0.5,"easeType":"Linear","loops":2,"loopType":"Yoyo","autoPlay":AUTO}}]}
    """;

    static (HeadlessHost h, GameObject go, DOTweenAnimation a) Make(bool autoPlay)
    {
        var h = new HeadlessHost(frameStep: 0.1);
        var tpl = Templates.FromJson(Json.Replace("AUTO", autoPlay ? "true" : "false"), "mover.prefab")!;
        var go = (GameObject)EngineObject.Instantiate(tpl);
        return (h, go, go.GetComponent<DOTweenAnimation>()!);
    }

    [Fact]
    public void A_template_tween_waits_its_delay_then_runs_its_loops_with_its_ease_and_is_gone_when_done()
    {
        var (h, go, a) = Make(autoPlay: true);
        using var _ = h;
        Assert.NotNull(a.tween);
        h.Step(5);                                     // the delay
        Near(0f, go.transform.localPosition.x);
        h.Step(5);
        Near(5f, go.transform.localPosition.x, 0.05f); // linear, half way
        h.Step(5);
        Near(10f, go.transform.localPosition.x, 0.05f);
        h.Step(5);                                     // yoyo: half way back
        Near(5f, go.transform.localPosition.x, 0.05f);
        h.Step(6);
        Near(0f, go.transform.localPosition.x, 0.01f);
        Assert.False(a.tween!.IsActive());             // auto-killed
    }

    [Fact]
    public void Without_auto_play_the_tween_waits_for_play_restart_replays_and_rebuilding_rewinds_and_holds()
    {
        var (h, go, a) = Make(autoPlay: false);
        using var _ = h;
        h.Step(20);
        Near(0f, go.transform.localPosition.x);
        a.DOPlay();
        h.Step(10);
        Near(5f, go.transform.localPosition.x, 0.05f);
        a.DORestart();
        h.Step(1);
        Near(0f, go.transform.localPosition.x, 0.01f);  // back at the start, waiting the delay again
        h.Step(9);
        Near(5f, go.transform.localPosition.x, 0.05f);
        a.RewindThenRecreateTween();
        Near(0f, go.transform.localPosition.x, 0.01f);
        h.Step(20);
        Near(0f, go.transform.localPosition.x, 0.01f);  // rebuilt paused
        Assert.False(a.tween!.IsPlaying());
        a.DOPlay();
        h.Step(10);
        Near(5f, go.transform.localPosition.x, 0.05f);
    }

    [Fact]
    public void A_killed_tween_is_rebuilt_by_play_and_destroying_the_object_kills_it()
    {
        var (h, go, a) = Make(autoPlay: true);
        using var _ = h;
        a.DOKill();
        Assert.Null(a.tween);
        a.DOPlay();
        Assert.True(a.tween!.IsPlaying());
        var t = a.tween;
        EngineObject.Destroy(go);
        h.Step(2);
        Assert.False(t.IsActive());
    }
}
