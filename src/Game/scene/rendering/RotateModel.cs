using Platform;

/// <summary>Drag to turn a model about y (one degree per pixel); a short tap on it fires the animator trigger "Touch".</summary>
public sealed class RotateModel : MonoBehaviour
{
    public Collider? collider;
    public Camera? camera;
    public Animator? animator;
    public bool touched;
    public float touchTime;
    public float touchedScreenPosX;
    public float angleY;

    protected override void Update()
    {
        var pointer = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            if (camera is not null && camera && collider is not null && collider
                && collider.Raycast(camera.ScreenPointToRay(pointer), out _, 100f))
            {
                touched = true;
                touchTime = Time.time;
                touchedScreenPosX = pointer.x;
                angleY = transform.eulerAngles.y;
                Debug.Log("Hit TouchCount:" + Input.touchCount);
            }
        }
        else if (Input.GetMouseButtonUp(0))
        {
            if (touched && Time.time - touchTime < 0.1f && MathF.Abs(pointer.x - touchedScreenPosX) < 1f && animator is not null && animator)
                animator.SetTrigger("Touch");
            touched = false;
        }
        else if (Input.GetMouseButton(0) && touched)
        {
            var e = transform.eulerAngles;
            transform.eulerAngles = new Vector3(e.x, angleY - (pointer.x - touchedScreenPosX), e.z);
        }
    }
}
