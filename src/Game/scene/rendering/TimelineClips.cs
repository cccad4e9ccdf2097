using Platform;

/// <summary>Timeline clip that sets the playback speed of an animator while it plays.</summary>
public sealed class AnimatorSpeedControlAsset : PlayableAsset
{
    public ExposedReference<Animator> animator;
    public float speed = 1f;

    public override PlayableBehaviour CreatePlayable(IExposedPropertyTable? resolver, GameObject owner)
        => new AnimatorSpeedControlBehaviour { animator = animator.Resolve(resolver), speed = speed };
}

public sealed class AnimatorSpeedControlBehaviour : PlayableBehaviour
{
    public Animator? animator;
    public float speed = 1f;

    // The speed stays when the clip ends.
    public override void ProcessFrame(FrameData info, object? playerData)
    {
        if (animator is not null && animator) animator.speed = speed;
    }
}

/// <summary>Timeline clip that sets the engine's global time scale while it plays.</summary>
public sealed class TimeScaleControlAsset : PlayableAsset
{
    public float scale = 1f;

    public override PlayableBehaviour CreatePlayable(IExposedPropertyTable? resolver, GameObject owner)
        => new TimeScaleControlBehaviour { scale = scale };
}

public sealed class TimeScaleControlBehaviour : PlayableBehaviour
{
    public float scale = 1f;

    // A negative or NaN scale is refused by the engine; it is kept out rather than thrown every frame.
    public override void ProcessFrame(FrameData info, object? playerData)
    {
        if (scale >= 0f) Time.timeScale = scale;
    }
}
