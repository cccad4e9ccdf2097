using Platform;
using Platform.Tween;

/// <summary>On a camera: a released pointer sends the driven mover to the scene point under it.</summary>
public sealed class Click2Move : MonoBehaviour
{
    public const float RayLength = 200.1f;

    public TrialMove2Pos? Obj;
    public Camera? m_Cam;

    protected override void Awake() => m_Cam = GetComponent<Camera>();

    protected override void Update()
    {
        if (!Input.GetMouseButtonUp(0)) return;
        if (m_Cam is null || !m_Cam) m_Cam = GetComponent<Camera>();
        if (m_Cam is null || !m_Cam) return;
        var s = Input.mousePosition;
        var ray = m_Cam.ScreenPointToRay(new Vector3(s.x, s.y, 0f));
        if (!Physics.Raycast(ray, out var hit, RayLength)) return;
        if (Obj is not null && Obj) Obj.DoMove(hit.point);
    }
}

/// <summary>Plays the object's tween animation when enabled and has it rebuilt when disabled.</summary>
public sealed class TweenAnimCtl : MonoBehaviour
{
    protected override void OnEnable() => GetComponent<DOTweenAnimation>()?.DOPlay();

    protected override void OnDisable() => GetComponent<DOTweenAnimation>()?.RewindThenRecreateTween();
}
