using Platform;
using Platform.UI;

/// <summary>Moves a UI element to a reset position on short screens (height / width at most <see cref="m_Respect"/>).</summary>
public sealed class UIRepos : MonoBehaviour
{
    public float m_Respect = 1.778f;
    public Vector2 m_ResetPos = Vector2.zero;
    public bool UseX;
    public bool UseY = true;
    public RectTransform? rec;

    protected override void Awake()
    {
        rec = GetComponent<RectTransform>();
        if (rec is null || Screen.width <= 0) return;
        if ((float)Screen.height / Screen.width > m_Respect) return;
        var p = rec.anchoredPosition;
        rec.anchoredPosition = new Vector2(UseX ? m_ResetPos.x : p.x, UseY ? m_ResetPos.y : p.y);
    }
}

/// <summary>Pins the element to the bottom edge of its parent when the screen has a negative vertical offset.</summary>
public sealed class AdapterHeight : MonoBehaviour
{
    protected override void Start()
    {
        if (AppConst.offsetY >= 0f) return;
        if (GetComponent<RectTransform>() is not { } rt) return;
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, 0f, rt.rect.height);
    }
}

/// <summary>Holds transforms at fixed world positions, index by index.</summary>
public sealed class UpdataPosition : MonoBehaviour
{
    public Transform?[] posFixed = Array.Empty<Transform?>();
    public Vector3[] posFixVector = Array.Empty<Vector3>();

    protected override void Awake() => Apply();
    protected override void Update() => Apply();

    void Apply()
    {
        if (posFixed is null || posFixVector is null) return;
        int n = Math.Min(posFixed.Length, posFixVector.Length);
        for (int i = 0; i < n; i++)
            if (posFixed[i] is { } t && t) t.position = posFixVector[i];
    }
}

/// <summary>Places a UI element over a world object, seen through the scene's main camera.</summary>
public sealed class WorldPostionToUI : MonoBehaviour
{
    public Camera? _camera;
    public Camera? _mainCamera;
    public Transform? _targetTrans;
    public RectTransform? _parentRect;
    public float m_PosH;
    public Vector2 offset = new(0, 2);
    public bool _isPlay = true;

    protected override void Start() => Setup();

    void Setup()
    {
        _mainCamera = Camera.main;
        _parentRect = transform.parent as RectTransform;
        if (_camera is null || !_camera) _camera = UIRoot.instance is { } root && root ? root.m_UICamera : null;
    }

    public void Play(Transform target)
    {
        Setup();
        _targetTrans = target;
        _isPlay = true;
        Place();
    }

    public void Play() => _isPlay = true;
    public void Stop() => _isPlay = false;

    protected override void Update() { if (_isPlay) Place(); }

    void Place()
    {
        if (_targetTrans is null || !_targetTrans || _mainCamera is null || !_mainCamera || _parentRect is null) return;
        var p = _targetTrans.position + Vector3.up * m_PosH;
        var s = _mainCamera.WorldToScreenPoint(p);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(_parentRect, new Vector2(s.x, s.y), _camera, out var l);
        transform.localPosition = new Vector3(l.x, l.y + offset.y, 0f);
    }
}
