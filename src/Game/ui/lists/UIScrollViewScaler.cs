using Platform;

/// <summary>Zooms a scroll view's content with a two-finger pinch, keeping the scale between its limits.</summary>
public class UIScrollViewScaler : MonoBehaviour
{
    public UIScrollView? scrollView;
    public float scaleFactor = 1f;
    public float _zoomLower = 0f;
    public float _zoomUpper = 2f;
    bool _isMove;
    Vector2 _OldPosition1, _OldPosition2;
    int _finger1 = -1, _finger2 = -1;
    Vector2 _contantPos;
    float _mouseScrollValue;

    public bool IsMoving => _isMove;

    protected override void Start()
    {
        if (scrollView is null || !scrollView) scrollView = GetComponent<UIScrollView>();
    }

    protected override void Update() => TouchPad();

    /// <summary>One pinch step: the change of the two touches' distance since the last step zooms the content.</summary>
    public void TouchPad()
    {
        int count = Input.touchCount;
        if (count == 2)
        {
            var t1 = Input.GetTouch(0);
            var t2 = Input.GetTouch(1);
            // A pair other than the recorded one (a finger lifted and another, or the same, put down) starts a
            // new pinch: measuring against the old pair would jump the scale.
            if (!_isMove || t1.fingerId != _finger1 || t2.fingerId != _finger2 || t1.phase == TouchPhase.Began || t2.phase == TouchPhase.Began)
            {
                _OldPosition1 = t1.position;
                _OldPosition2 = t2.position;
                _finger1 = t1.fingerId;
                _finger2 = t2.fingerId;
            }
            if (t1.phase != TouchPhase.Moved && t2.phase != TouchPhase.Moved)
            {
                _isMove = false;
                return;
            }
            _isMove = true;
            if (scrollView is not null && scrollView) scrollView.enabled = false;
            float d1 = Vector2.Distance(t1.position, t2.position);
            float d0 = Vector2.Distance(_OldPosition1, _OldPosition2);
            ScaleScrollView(d1 - d0);
            _OldPosition1 = t1.position;
            _OldPosition2 = t2.position;
            return;
        }
        // One touch, or three and more, change nothing; lifting every finger gives scrolling back.
        if (count == 0 && scrollView is not null && scrollView && !scrollView.enabled) scrollView.enabled = true;
    }

    public void MouseOpration()
    {
        float w = Input.GetAxis("Mouse ScrollWheel") * 100;
        if (scrollView?.content is { } c && c) _contantPos = c.localPosition;
        ScaleScrollView(w != 0 ? w * 200 : 0);
        _mouseScrollValue = w;
    }

    public void ScaleScrollView(float value)
    {
        if (scrollView?.content is not { } c || !c) return;
        c.localPosition = new Vector3(_contantPos.x, _contantPos.y, 0);
        var s = c.localScale;
        float step = scaleFactor * value;
        s = new Vector3(s.x + step, s.y + step, s.z + step);
        if (s.x > _zoomUpper) s = new Vector3(_zoomUpper, _zoomUpper, _zoomUpper);
        else if (s.x < _zoomLower) s = new Vector3(_zoomLower, _zoomLower, _zoomLower);
        // A content whose axes were scaled unevenly must not leave the limits on its other axes either.
        else s = new Vector3(s.x, MathF.Min(MathF.Max(s.y, _zoomLower), _zoomUpper), MathF.Min(MathF.Max(s.z, _zoomLower), _zoomUpper));
        c.localScale = s;
    }
}
