using Platform;

/// <summary>The registry of the scene's cameras (keyed by the instance id of the camera's object).</summary>
public sealed class CameraManager : MonoBehaviour
{
    public static CameraManager? Inst { get; internal set; }

    public readonly Dictionary<int, Camera> _cameras = new();

    protected override void Awake() => Inst = this;

    public void AddCamera(Camera? camera)
    {
        if (camera is null || !camera) return;
        _cameras.TryAdd(camera.gameObject.GetInstanceID(), camera);
    }

    public void DefCamera(Camera? camera)
    {
        if (camera is null || !camera) return;
        _cameras.Remove(camera.gameObject.GetInstanceID());
    }

    /// <summary>Deliberately empty: the web-view request calls it and relies on no effect.</summary>
    public void EnableAllCamera(bool isShow) { }
}

/// <summary>Registers the camera of its object with the registry while it lives.</summary>
public sealed class CameraBehaviour : MonoBehaviour
{
    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        if (cam is not null && CameraManager.Inst is { } m && m) m.AddCamera(cam);
    }

    protected override void OnDestroy()
    {
        var cam = GetComponent<Camera>();
        if (cam is not null && CameraManager.Inst is { } m && m) m.DefCamera(cam);
    }
}
