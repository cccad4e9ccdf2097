namespace Platform;

/// <summary>Resolves exposed references of timeline clips to scene objects (the timeline's binding table).</summary>
public interface IExposedPropertyTable
{
    EngineObject? GetReferenceValue(string id, out bool idValid);
}

/// <summary>A clip's reference to a scene object, resolved through the timeline's binding table.</summary>
public struct ExposedReference<T> where T : EngineObject
{
    public string exposedName;
    public T? defaultValue;

    public readonly T? Resolve(IExposedPropertyTable? resolver)
    {
        if (resolver is not null && !string.IsNullOrEmpty(exposedName) && resolver.GetReferenceValue(exposedName, out bool ok) is T t && ok) return t;
        return defaultValue;
    }
}

/// <summary>Per-frame information a timeline hands its clip behaviours.</summary>
public struct FrameData
{
    public float deltaTime;
    public float weight;
}

/// <summary>The behaviour of a clip while the timeline plays it.</summary>
public abstract class PlayableBehaviour
{
    public virtual void OnBehaviourPlay(FrameData info) { }
    public virtual void OnBehaviourPause(FrameData info) { }
    /// <summary>Each frame the timeline processes while the clip is active; the binding of its track as player data.</summary>
    public virtual void ProcessFrame(FrameData info, object? playerData) { }
}

/// <summary>A clip asset of a timeline: it builds the behaviour that plays the clip.</summary>
public abstract class PlayableAsset : AssetObject
{
    public abstract PlayableBehaviour CreatePlayable(IExposedPropertyTable? resolver, GameObject owner);
}
