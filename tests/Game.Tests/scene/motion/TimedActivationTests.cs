using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.scene.motion;

/// <summary>The timed components on the manual clock, a quarter second per frame.</summary>
public sealed class TimedActivationTests : IDisposable
{
    readonly HeadlessHost m_Host = new(0.25);

    public void Dispose() => m_Host.Dispose();

    static GameObject Inactive(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    /// <summary>An object carrying the clip and an AnimationDelay set up while inactive, then switched on.</summary>
    static (GameObject go, AnimationDelay delay, Animation anim, GameObject done) Delayed(float firstDelay, Transform? parent = null)
    {
        var go = Inactive("card");
        var anim = go.AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(new AnimationClip("KaPaiFanZhuan", 0.5f), "KaPaiFanZhuan");
        var d = go.AddComponent<AnimationDelay>();
        d.FirstDelayTime = firstDelay;
        d.m_Parent = parent;
        var done = Inactive("done");
        d.m_ActiveObj = done.transform;
        go.SetActive(true);
        return (go, d, anim, done);
    }

    float StartTimeOf(AnimationDelay d)
    {
        float t0 = Time.time;
        m_Host.RunUntil(() => d.m_is_DelayOK, "the clip starts", 100);
        return Time.time - t0;
    }

    [Fact]
    public void The_first_delay_applies_after_the_first_enable_and_again_after_later_ones()
    {
        var (go, d, anim, done) = Delayed(2f);
        Assert.False(anim.enabled);
        Assert.Equal(2f, StartTimeOf(d), 0.3f);
        Assert.True(anim.isPlaying);
        Assert.False(done.activeSelf);
        m_Host.RunUntil(d.IsPlayOK, "the clip ends", 20);
        Assert.True(done.activeSelf);

        go.SetActive(false);
        go.SetActive(true);
        Assert.False(d.IsPlayOK());
        Assert.Equal(0f, d.FirstDelayTime);
        Assert.Equal(2f, d.m_DTimeInter);
        Assert.Equal(2f, StartTimeOf(d), 0.3f);
    }

    [Fact]
    public void With_a_parent_the_clip_waits_for_the_parents_clip_whatever_the_delay()
    {
        var parent = Delayed(3f);
        var child = Delayed(0f, parent.go.transform);
        m_Host.Step(13);  // 3.25 s: the parent's clip plays, the child waits although its delay is 0
        Assert.True(parent.delay.m_is_OnPlay);
        Assert.False(child.delay.m_is_DelayOK);
        m_Host.RunUntil(parent.delay.IsPlayOK, "the parent's clip ends", 40);
        m_Host.RunUntil(() => child.delay.m_is_DelayOK, "the child's clip starts", 4);

        var lone = Delayed(0f, new GameObject("no delay here").transform);
        m_Host.Step(40);
        Assert.False(lone.delay.m_is_DelayOK);
    }

    [Fact]
    public void Playing_quick_starts_the_clip_on_the_next_frame()
    {
        var (_, d, anim, _) = Delayed(5f);
        m_Host.Step(2);
        d.SetPlayQuick(true);
        m_Host.Step();
        Assert.True(d.m_is_DelayOK);
        Assert.True(anim.IsPlaying("KaPaiFanZhuan"));
    }

    [Fact]
    public void Self_timers_hide_destroy_and_show_after_their_times()
    {
        var hide = new GameObject("hide").AddComponent<AutoHide>();
        var destroy = new GameObject("destroy").AddComponent<AutoDestroy>();
        m_Host.Step(3);
        Assert.True(destroy.gameObject.activeSelf);
        m_Host.Step();
        Assert.False(destroy);  // 1 s
        m_Host.Step(7);
        Assert.True(hide.gameObject.activeSelf);
        m_Host.Step();
        Assert.False(hide.gameObject.activeSelf);  // 3 s

        var next = Inactive("next");
        var show = new GameObject("show").AddComponent<AutoShowNext>();
        show.Next = next.transform;
        m_Host.Step(12);
        Assert.False(next.activeSelf);  // never without isOver
        show.isOver = true;
        m_Host.Step(3);
        Assert.False(next.activeSelf);
        m_Host.Step();
        Assert.True(next.activeSelf);
        next.SetActive(false);
        m_Host.Step(4);
        Assert.True(next.activeSelf);  // again every DelayTime while isOver stays set
    }

    [Fact]
    public void A_delayed_object_is_off_after_each_enable_until_its_time_is_up()
    {
        var attach = new GameObject("attach");
        var holder = Inactive("holder");
        var d = holder.AddComponent<DelayObject>();
        d.DyTime = 0.5f;
        d.m_AttachObj = attach.transform;
        holder.SetActive(true);
        Assert.False(attach.activeSelf);
        m_Host.Step();
        Assert.False(attach.activeSelf);
        m_Host.Step();
        Assert.True(attach.activeSelf);
        holder.SetActive(false);
        Assert.False(attach.activeSelf);
    }

    [Fact]
    public void One_child_is_shown_at_a_time()
    {
        var kids = Enumerable.Range(0, 3).Select(i => new GameObject("kid" + i).transform).ToArray();
        var single = new GameObject("single").AddComponent<SingleActive>();
        single.Childs = kids;
        single.SetActChild(kids[1]);
        Assert.Equal(new[] { false, true, false }, kids.Select(k => k.gameObject.activeSelf));
        single.SetActChild(null);
        Assert.All(kids, k => Assert.False(k.gameObject.activeSelf));
    }
}
