using Platform;

/// <summary>The registry of the scene's cameras (keyed by the instance id of the camera's object).</summary>
public sealed class CameraManager : MonoBehaviour
{
    public static CameraManager? Inst { get; internal set; }

    /// <summary>Typed on the component until the engine's camera exists.</summary>
    public readonly Dictionary<int, Component> _cameras = new();

    protected override void Awake() => Inst = this;

    public void AddCamera(Component? camera)
    {
        if (camera is null || !camera) return;
        _cameras.TryAdd(camera.gameObject.GetInstanceID(), camera);
    }

    public void DefCamera(Component? camera)
    {
        if (camera is null || !camera) return;
        _cameras.Remove(camera.gameObject.GetInstanceID());
    }

    /// <summary>Deliberately empty: the web-view request calls it and relies on no effect.</summary>
    public void EnableAllCamera(bool isShow) { }
}
