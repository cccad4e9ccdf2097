using Platform.Testing;
using Xunit;

namespace Platform.Tests.Animation;

/// <summary>The legacy clip player and the state animator, on the manual clock (a quarter second per frame).</summary>
public sealed class AnimationPlayerTests : IDisposable
{
    readonly HeadlessHost m_Host = new(0.25);

    public void Dispose() => m_Host.Dispose();

    [Theory]
    [InlineData(WrapMode.Once, false)]
    [InlineData(WrapMode.Default, false)]
    [InlineData(WrapMode.Loop, true)]
    [InlineData(WrapMode.ClampForever, true)]
    public void A_clip_stops_when_its_length_has_run_out_unless_it_loops_or_clamps(WrapMode mode, bool stillPlaying)
    {
        var a = new GameObject("a").AddComponent<Platform.Animation>();
        a.playAutomatically = false;
        a.AddClip(new AnimationClip("flip", 1f, mode), "flip");
        Assert.False(a.Play("missing"));
        Assert.True(a.Play("flip"));
        Assert.True(a.IsPlaying("flip"));
        m_Host.Step(3);
        Assert.True(a.isPlaying);
        m_Host.Step(2);
        Assert.Equal(stillPlaying, a.isPlaying);
    }

    [Fact]
    public void A_disabled_player_holds_its_clip_time()
    {
        var a = new GameObject("a").AddComponent<Platform.Animation>();
        a.AddClip(new AnimationClip("flip", 0.5f), "flip");
        a.Play("flip");
        a.enabled = false;
        m_Host.Step(8);
        Assert.True(a.isPlaying);
        a.enabled = true;
        m_Host.Step(2);
        Assert.False(a.isPlaying);
    }

    static RuntimeAnimatorController Controller() => new RuntimeAnimatorController()
        .AddState(new AnimatorState("idle", 1f, loop: true))
        .AddState(new AnimatorState("jump", 0.5f, next: "idle"))
        .AddParameter("open", AnimatorControllerParameterType.Bool, 1f)
        .AddParameter("n", AnimatorControllerParameterType.Int);

    [Fact]
    public void The_animator_plays_a_state_moves_on_when_it_ends_and_starts_over_when_enabled()
    {
        var go = new GameObject("actor");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = Controller();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.True(anim.GetBool("open"));
        anim.Play("jump");
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("jump") && info.IsName("Base Layer.jump"));
        Assert.Equal(Animator.StringToHash("jump"), info.shortNameHash);
        m_Host.Step(2);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));

        anim.SetInteger("n", 3);
        anim.SetBool("open", false);
        anim.Play(Animator.StringToHash("jump"));
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(0, anim.GetInteger("n"));
        Assert.True(anim.GetBool("open"));
    }

    [Theory]
    [InlineData("lapai", 84088445)]
    [InlineData("ready", 680887727)]
    [InlineData("Base Layer.ready", -1378235859)]
    public void State_hashes_are_the_crc32_of_the_name(string name, int hash) => Assert.Equal(hash, Animator.StringToHash(name));
}
