using Platform;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Game.Tests.scene.motion;

/// <summary>The frame and colour animations on the manual clock, 1/64 s per frame.</summary>
public sealed class FrameAnimationTests : IDisposable
{
    const float Step = 1f / 64f;
    readonly HeadlessHost m_Host = new(Step);

    public FrameAnimationTests() => Time.fixedDeltaTime = Step;

    public void Dispose() => m_Host.Dispose();

    static Sprite[] Sprites(int n) => Enumerable.Range(0, n)
        .Select(i => Sprite.Create(new Texture2D(2, 2) { name = "s" + i }, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f)))
        .ToArray();

    static T OnImage<T>(Action<T> setUp) where T : MonoBehaviour
    {
        var go = new GameObject("img");
        go.SetActive(false);
        go.AddComponent<UIImage>();
        var c = go.AddComponent<T>();
        setUp(c);
        go.SetActive(true);
        return c;
    }

    List<Sprite?> Shown(Image img, int frames)
    {
        var seen = new List<Sprite?>();
        for (int i = 0; i < frames; i++)
        {
            m_Host.Frame();
            if (seen.Count == 0 || !ReferenceEquals(seen[^1], img.sprite)) seen.Add(img.sprite);
        }
        return seen;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Image_frames_stop_on_the_last_sprite_once_or_return_to_the_first(bool once)
    {
        var sprites = Sprites(4);
        var f = OnImage<ImageFrames>(c => { c.m_Sps = sprites; c.m_Fps = 16; c.isOnce = once; });
        var img = f.GetComponent<Image>()!;
        var seen = Shown(img, 64 * 2);
        if (once) Assert.Equal(new Sprite?[] { null, sprites[1], sprites[2], sprites[3] }, seen);
        else Assert.Equal(new Sprite?[] { null, sprites[1], sprites[2], sprites[3], sprites[0], sprites[1] }, seen.Take(6));
    }

    [Fact]
    public void Writing_fps_0_pauses_and_8_resumes_at_eight_frames_a_second()
    {
        var sprites = Sprites(16);
        var f = OnImage<ImageFrames>(c => { c.m_Sps = sprites; c.m_Fps = 16; });
        m_Host.Step(8);
        f.fps = 0;
        int at = f.m_Index;
        m_Host.Step(64);
        Assert.Equal(at, f.m_Index);
        Assert.Equal(16, f.fps);
        f.SetFps(8);
        Assert.Equal(0.125f, f.m_TimeInter);
        m_Host.Step(64);
        Assert.InRange((f.m_Index - at + 16) % 16, 7, 9);  // one second at 8 frames a second
        f.Replay();
        Assert.Equal((0, 0f, false), (f.m_Index, f.m_Dtime, f.m_isPause));
    }

    [Fact]
    public void Image_frames_without_sprites_show_nothing()
    {
        var f = OnImage<ImageFrames>(c => c.m_Sps = Array.Empty<Sprite?>());
        m_Host.Step(64);
        Assert.Null(f.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void A_timed_frame_animation_shows_its_last_frame_and_stops_in_the_first_frame_after_its_duration()
    {
        var sprites = Sprites(5);
        var f = OnImage<UIImageFrame>(c => { c.Frames = sprites; c.Fps = 15; c.Duration = 1f; });
        var img = f.GetComponent<Image>()!;
        m_Host.RunUntil(() => !f.enabled, "the animation stops", 200);
        Assert.InRange(Time.time, 1f, 1f + 2 * Step);
        Assert.Same(sprites[^1], img.sprite);
        Assert.Equal(0f, f._totalTime);
    }

    [Fact]
    public void An_endless_frame_animation_starts_on_frame_0_and_wraps()
    {
        var sprites = Sprites(3);
        var f = OnImage<UIImageFrame>(c => { c.Frames = sprites; c.Fps = 16; });
        var img = f.GetComponent<Image>()!;
        Assert.Same(sprites[0], img.sprite);
        var seen = Shown(img, 64);
        Assert.Equal(new Sprite?[] { sprites[0], sprites[1], sprites[2], sprites[0] }, seen.Take(4));
        Assert.True(f.enabled);
    }

    [Fact]
    public void Breathing_swings_the_colour_there_and_back()
    {
        var img = new GameObject("breath").AddComponent<Image>();
        var b = img.gameObject.AddComponent<UIBreathingEffect>();
        b.uiElement = img;
        b.startColor = new Color(0, 0, 0, 1);
        b.endColor = new Color(1, 1, 1, 1);
        m_Host.Step(33);  // half-way there
        Assert.Equal(0.5f, img.color.r, 0.05f);
        m_Host.Step(64);  // half-way back
        Assert.Equal(0.5f, img.color.r, 0.06f);
        float before = img.color.r;
        m_Host.Step(8);
        Assert.True(img.color.r < before, "on the way back the colour falls");
    }

    [Fact]
    public void An_alpha_fade_waits_for_its_delay_then_runs_once_over_its_duration()
    {
        var f = OnImage<UIAlphaAct>(c => { c.DelayTime = 0.5f; c.DurTime = 1f; c.alphaBegin = 0f; c.alphaEnd = 1f; });
        var img = f.GetComponent<Image>()!;
        img.color = new Color(1, 1, 1, 0.3f);
        m_Host.Step(30);
        Assert.Equal(0.3f, img.color.a);
        m_Host.Step(34);  // 1 s: half-way through the fade
        Assert.Equal(0.5f, img.color.a, 0.05f);
        m_Host.Step(64);
        Assert.Equal(1f, img.color.a);
        Assert.Equal(img.material.color.r, img.color.r);
    }

    [Fact]
    public void The_value_watcher_follows_its_slider()
    {
        var go = new GameObject("slider");
        var s = go.AddComponent<Slider>();
        s.value = 0.25f;
        var w = go.AddComponent<ValueChange>();
        m_Host.Step();
        Assert.Equal(0.25f, w.vl);
        s.value = 0.75f;
        m_Host.Step();
        Assert.Equal(0.75f, w.vl);
    }

    static RuntimeAnimatorController Controller() => new RuntimeAnimatorController()
        .AddState(new AnimatorState("ready", 1f, loop: true))
        .AddState(new AnimatorState("lapai", 1f, next: "ready"))
        .AddParameter("open", AnimatorControllerParameterType.Bool)
        .AddParameter("count", AnimatorControllerParameterType.Int)
        .AddParameter("speed", AnimatorControllerParameterType.Float);

    [Fact]
    public void The_random_animation_never_plays_before_its_shortest_interval_and_restores_its_effect_when_ready()
    {
        RandPlayAnimatiton.s_Random = new Random(7);
        var go = new GameObject("actor");
        go.SetActive(false);
        go.AddComponent<Animator>().runtimeAnimatorController = Controller();
        var r = go.AddComponent<RandPlayAnimatiton>();
        var e0 = new GameObject("e0");
        var e1 = new GameObject("e1");
        r.Effect0 = e0.transform;
        r.Effect1 = e1.transform;
        go.SetActive(true);
        Assert.False(e1.activeSelf);
        Assert.InRange(r.mDtimeInter, 5f, 10f);
        m_Host.Step(5 * 64 - 2);
        Assert.False(r.isLapai);
        Assert.True(e0.activeSelf);
        m_Host.RunUntil(() => r.isLapai, "the animation plays", 5 * 64 + 4);
        Assert.True(go.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("lapai"));
        Assert.False(e0.activeSelf);
        Assert.True(e1.activeSelf);
        m_Host.RunUntil(() => !r.isLapai, "back to ready", 70);
        Assert.True(e0.activeSelf);
    }

    [Theory]
    [InlineData(AnimatorRecover.ParamType.BOOL)]
    [InlineData(AnimatorRecover.ParamType.INT)]
    [InlineData(AnimatorRecover.ParamType.FLOAT)]
    [InlineData(AnimatorRecover.ParamType.Trigger)]
    public void The_saved_animator_value_survives_disable_and_enable(AnimatorRecover.ParamType type)
    {
        var go = new GameObject("actor");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = Controller();
        var rec = go.AddComponent<AnimatorRecover>();
        rec.paramType = type;
        rec.paramName = type switch { AnimatorRecover.ParamType.BOOL => "open", AnimatorRecover.ParamType.INT => "count", _ => "speed" };
        m_Host.Step();
        anim.SetBool("open", true);
        anim.SetInteger("count", 4);
        anim.SetFloat("speed", 2.5f);
        anim.Play("lapai");
        go.SetActive(false);
        go.SetActive(true);
        // Enabling the animator alone resets it; the recover component put back only its own value.
        switch (type)
        {
            case AnimatorRecover.ParamType.BOOL: Assert.True(anim.GetBool("open")); Assert.Equal(0, anim.GetInteger("count")); break;
            case AnimatorRecover.ParamType.INT: Assert.Equal(4, anim.GetInteger("count")); Assert.False(anim.GetBool("open")); break;
            case AnimatorRecover.ParamType.FLOAT: Assert.Equal(2.5f, anim.GetFloat("speed")); break;
            case AnimatorRecover.ParamType.Trigger: Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("lapai")); break;
        }
        if (type != AnimatorRecover.ParamType.Trigger) Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("ready"));
    }
}
