using Platform;

/// <summary>The touch component start-up adds: reads the touches that began each frame; no visible effect.</summary>
public sealed class ClickEffect : MonoBehaviour
{
    public bool isShow = true;
    readonly List<Vector2> m_Began = new();

    /// <summary>Positions of the touches that began in the last frame.</summary>
    public IReadOnlyList<Vector2> BeganThisFrame => m_Began;

    protected override void Update()
    {
        m_Began.Clear();
        if (!isShow) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == TouchPhase.Began) m_Began.Add(t.position);
        }
    }

    public Vector3 TransPosition(Vector3 pos) => Vector3.zero;
}
