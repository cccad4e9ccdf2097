using Platform;

/// <summary>Moves its object in a straight line (x and y) towards a point, turned to face it.</summary>
public sealed class TrialMove2Pos : MonoBehaviour
{
    public Vector3 TPos;
    public float Speed = 1f;
    public bool isMove;

    /// <summary>Aims at <paramref name="V"/>: the up axis turns towards it about z.</summary>
    public void DoMove(Vector3 V)
    {
        var p = transform.position;
        TPos = new Vector3(V.x, V.y, p.z);
        var d = (p - TPos).normalized;
        float a = Vector3.Angle(d, Vector3.up);
        transform.eulerAngles = new Vector3(0f, 0f, d.x < 0 ? 180f + a : 180f - a);
        isMove = true;
    }

    protected override void Update()
    {
        if (!isMove) return;
        var p = transform.position;
        var delta = TPos - p;
        if (Mathf.Abs(delta.x) <= 0.0001f && Mathf.Abs(delta.y) < 0.0001f)
        {
            isMove = false;
            return;
        }
        var dir = Motion.Direction(new Vector2(delta.x, delta.y));
        float dt = Time.deltaTime;
        float x = Motion.StepAxis(p.x, TPos.x, dir.x * Speed * dt, out _);
        float y = Motion.StepAxis(p.y, TPos.y, dir.y * Speed * dt, out _);
        transform.position = new Vector3(x, y, p.z);
    }
}

/// <summary>Follows another object once it is farther than <see cref="FollowDis"/> on either axis.</summary>
public sealed class TrialMove2Obj : MonoBehaviour
{
    public Transform? Obj;
    public float FollowDis = 0.1f;
    public float Speed = 1f;
    public bool isMove;

    protected override void Update()
    {
        if (Obj is null || !Obj) return;
        var p = transform.position;
        var t = Obj.position;
        var delta = new Vector2(t.x - p.x, t.y - p.y);
        var dir = Motion.Direction(delta);
        if (isMove)
        {
            float dt = Time.deltaTime;
            float x = Motion.StepAxis(p.x, t.x, dir.x * Speed * dt, out bool sx);
            float y = Motion.StepAxis(p.y, t.y, dir.y * Speed * dt, out bool sy);
            transform.position = new Vector3(x, y, p.z);
            if (sx && sy) isMove = false;
        }
        else if (Mathf.Abs(delta.x) > FollowDis || Mathf.Abs(delta.y) > FollowDis) isMove = true;
    }
}

static class Motion
{
    public static Vector2 Direction(Vector2 delta) => delta.magnitude <= 0.00001f ? Vector2.zero : delta.normalized;

    /// <summary>One axis of a step: snapped onto the target when the step would reach or pass it.</summary>
    public static float StepAxis(float at, float target, float step, out bool snapped)
    {
        snapped = Mathf.Abs(target - at) <= Mathf.Abs(step);
        return snapped ? target : at + step;
    }
}

/// <summary>Spins about z at <see cref="Speed"/> half turns a second.</summary>
public sealed class TrsRotate : MonoBehaviour
{
    public float Speed;
    public float jd;

    protected override void Update()
    {
        jd += Time.deltaTime * Speed * 180f;
        transform.localEulerAngles = new Vector3(0f, 0f, jd);
    }
}

/// <summary>Scrolls a material's main texture by a fixed offset every frame.</summary>
public sealed class UVAnimation : MonoBehaviour
{
    public float X;
    public float Y;
    public Material? mat;

    protected override void Update()
    {
        if (mat is null) return;
        mat.mainTextureOffset += new Vector2(X, Y);
    }
}

/// <summary>Watches chosen axes of its local position and records the last one seen.</summary>
public sealed class PosTrigger : MonoBehaviour
{
    public string functionName = "";
    public bool x = true;
    public bool y = true;
    public bool z;
    public Vector3 _lastPos;

    public void SetFunction(string funcName)
    {
        if (funcName != functionName) functionName = funcName;
    }

    protected override void Update()
    {
        var p = transform.localPosition;
        bool moved = (x && !Mathf.Approximately(p.x, _lastPos.x)) || (y && !Mathf.Approximately(p.y, _lastPos.y))
            || (z && !Mathf.Approximately(p.z, _lastPos.z));
        if (moved) _lastPos = p;
    }
}
