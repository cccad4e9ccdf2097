using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.scene;

/// <summary>The animator-speed and time-scale clips: their behaviours and the binding of the animator.</summary>
public sealed class TimelineClipTests : IDisposable
{
    readonly HeadlessHost m_Host = new();

    public void Dispose() { Time.timeScale = 1f; m_Host.Dispose(); }

    sealed class Bindings(Dictionary<string, EngineObject> map) : IExposedPropertyTable
    {
        public EngineObject? GetReferenceValue(string id, out bool idValid) { idValid = map.TryGetValue(id, out var o); return o; }
    }

    [Fact]
    public void The_speed_clip_sets_the_bound_animators_speed_each_frame_and_leaves_it_after()
    {
        var go = new GameObject("Actor");
        var animator = go.AddComponent<Animator>();
        var clip = new AnimatorSpeedControlAsset { speed = 2.5f, animator = new ExposedReference<Animator> { exposedName = "actor" } };
        var b = (AnimatorSpeedControlBehaviour)clip.CreatePlayable(new Bindings(new() { ["actor"] = animator }), go);
        Assert.Same(animator, b.animator);
        b.ProcessFrame(default, null);
        Assert.Equal(2.5f, animator.speed);
        b.OnBehaviourPause(default);
        Assert.Equal(2.5f, animator.speed);
        var unbound = (AnimatorSpeedControlBehaviour)clip.CreatePlayable(new Bindings(new()), go);
        Assert.Null(unbound.animator);
        unbound.ProcessFrame(default, null);
    }

    [Fact]
    public void The_time_scale_clip_sets_the_global_time_scale()
    {
        var clip = new TimeScaleControlAsset { scale = 0.25f };
        var b = clip.CreatePlayable(null, new GameObject("Director"));
        b.ProcessFrame(default, null);
        Assert.Equal(0.25f, Time.timeScale);
        new TimeScaleControlBehaviour { scale = -1f }.ProcessFrame(default, null);
        Assert.Equal(0.25f, Time.timeScale);
    }
}
