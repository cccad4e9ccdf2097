using Platform;
using Platform.EventSystems;
using Platform.UI;

public enum Navigation { follow = 0, offset = 1 }

/// <summary>
/// Moves an element (or a separate drag object) with the pointer, within limits, and reports the drop
/// targets passed over and dropped on. World positions are screen points through the pressing camera at
/// depth 0 (the overlay: the screen point itself).
/// </summary>
public class UIDragger : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UIMod? uiMod;
    public int controlID;
    public Navigation navigation = Navigation.follow;
    public float scale = 1f;
    public bool normalization;
    public Vector2 moveLimit;
    public float radius;
    public Vector2 offset;
    public Transform? dragObj;
    public bool isAutoHideDrag;
    public bool dragEventOn;
    public bool checkDropper;
    public string dropperTag = "";
    public bool canDrag = true;
    public bool isDragValid;
    public Vector3 _dragObjStartPos, _startPos, rootPos;
    public Vector2 _startScreenPos;
    public List<object?> value = NewValue();
    public GameObject? _lastGo;
    public UIDropper? _lastDropper;

    Camera? m_Cam;

    static List<object?> NewValue() => new() { 0, 0, Vector3.zero, Vector3.zero, Vector3.zero, Vector2.zero, Vector2.zero, 0f };

    bool HasModule => uiMod is not null && uiMod;
    bool HasDragObj => dragObj is not null && dragObj;

    protected override void Awake() => value = NewValue();

    protected override void Start()
    {
        value = NewValue();
        if (!HasModule) uiMod = GetComponentInParent<UIMod>();
    }

    void Raise(int id)
    {
        if (IsDestroyed || !HasModule) return;
        uiMod!.OnEvent(id, controlID, value);
    }

    Vector3 World(Vector2 screen) => m_Cam is not null && m_Cam ? m_Cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f)) : new Vector3(screen.x, screen.y, 0f);

    Vector3 Screen(Vector3 world)
    {
        if (m_Cam is not null && m_Cam) return m_Cam.WorldToScreenPoint(world);
        return world;
    }

    Vector3 ScreenToWorldWithDepth(Vector3 s) => m_Cam is not null && m_Cam ? m_Cam.ScreenToWorldPoint(s) : s;

    void Refresh(PointerEventData e, bool startScreen)
    {
        value[2] = rootPos;
        value[3] = _startPos;
        value[4] = World(e.position);
        value[5] = e.position;
        if (startScreen) value[6] = _startScreenPos;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!canDrag) return;
        m_Cam = eventData.pressEventCamera;
        _startScreenPos = eventData.position;
        _startPos = World(eventData.position);
        _dragObjStartPos = HasDragObj ? dragObj!.position : transform.position;
        if (isAutoHideDrag && HasDragObj) dragObj!.gameObject.SetActive(true);
        rootPos = Screen(transform.position);
        value[0] = 0; value[1] = 0;
        Refresh(eventData, true);
        Raise(UIEVENT.UIDRAG);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!canDrag) return;
        value[0] = 1;
        var w = World(eventData.position);
        float a = w.x, b = w.y, d, c;
        bool limited = moveLimit.sqrMagnitude >= 1e-10f;
        float lx = MathF.Abs(moveLimit.x), ly = MathF.Abs(moveLimit.y);
        // How far the movement is from its limit, per axis: from the dragger in follow mode, from the start otherwise.
        float ox, oy;
        if (navigation == Navigation.follow)
        {
            var me = transform.position;
            d = limited ? Math.Clamp(a, me.x - lx, me.x + lx) : a;
            c = limited ? Math.Clamp(b, me.y - ly, me.y + ly) : b;
            ox = d - me.x; oy = c - me.y;
        }
        else
        {
            // Offset mode moves by the offset from the drag start, limited or not.
            d = limited ? Math.Clamp(a - _startPos.x, -lx, lx) : a - _startPos.x;
            c = limited ? Math.Clamp(b - _startPos.y, -ly, ly) : b - _startPos.y;
            ox = d; oy = c;
        }
        Vector3 p = navigation == Navigation.follow
            ? new Vector3(d + offset.x, c + offset.y, _dragObjStartPos.z)
            : new Vector3(_dragObjStartPos.x + (normalization ? MathF.Abs(d) : d) * scale, _dragObjStartPos.y + (normalization ? MathF.Abs(c) : c) * scale, _dragObjStartPos.z);
        var v = Vector3.zero;
        if (radius > 0f)
        {
            var r = ScreenToWorldWithDepth(rootPos);
            v = new Vector3(p.x - r.x, p.y - r.y, 0f);
            if (v.magnitude > radius)
            {
                v = v.magnitude <= 0.00001f ? Vector3.zero : v.normalized * radius;
                p = new Vector3(r.x + v.x, r.y + v.y, p.z);
            }
        }
        if (HasDragObj) dragObj!.position = p;
        if (dragEventOn)
        {
            value[1] = 0;
            Refresh(eventData, true);
            value[7] = v.magnitude;
            Raise(UIEVENT.UIDRAG);
        }
        if (checkDropper) CheckDropper(eventData);
        if (limited && MathF.Abs(ox) >= lx && MathF.Abs(oy) >= ly)
        {
            Refresh(eventData, true);
            Raise(UIEVENT.UIDRAG);
        }
    }

    void CheckDropper(PointerEventData eventData)
    {
        var g = eventData.pointerCurrentRaycast.gameObject;
        if (g is not null && !g) g = null;
        if (_lastGo is not null && !ReferenceEquals(g, _lastGo))
        {
            value[1] = _lastDropper is not null && _lastDropper ? _lastDropper.controlID : 0;
            Raise(UIEVENT.UIDRAG_EXIT);
            _lastGo = null; _lastDropper = null;
        }
        if (g is not null && !ReferenceEquals(g, _lastGo) && g.CompareTag(dropperTag) && g.GetComponent<UIDropper>() is { } dropper)
        {
            _lastGo = g; _lastDropper = dropper;
            value[1] = dropper.controlID;
            Raise(UIEVENT.UIDRAG_ENTER);
        }
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!canDrag) return;
        if (isAutoHideDrag && HasDragObj) dragObj!.gameObject.SetActive(false);
        value[0] = -1; value[1] = 0;
        Refresh(eventData, false);
        var g = eventData.pointerCurrentRaycast.gameObject;
        if (g is not null && g && g.GetComponent<UIDropper>() is { } dropper)
        {
            value[1] = dropper.controlID;
            dropper.OnDrop(this);
        }
        Raise(UIEVENT.UIDRAG);
        _lastGo = null; _lastDropper = null;
    }

    public bool IsOutRect(Vector2 point, Vector2 RectPoint) => MathF.Abs(point.x) >= MathF.Abs(RectPoint.x) && MathF.Abs(point.y) >= MathF.Abs(RectPoint.y);
}

/// <summary>A drop target of <see cref="UIDragger"/>.</summary>
public class UIDropper : MonoBehaviour
{
    public int controlID;

    public void OnDrop(UIDragger dragger)
    {
        if (dragger is null || !dragger || dragger.uiMod is null || !dragger.uiMod) return;
        dragger.uiMod.OnEvent(UIEVENT.UIDROP, controlID, dragger.controlID);
    }
}

/// <summary>Classifies a drag as horizontal or vertical and hands it on to one of two other drag handlers.</summary>
public class UIDragSensor : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public int controlID;
    public UIMod? uiMod;
    public bool enableOnDragEvent;
    public float dragThreshold = 1f;
    public UIBehaviour? vicDragger;
    public UIBehaviour? horDragger;
    public bool isDragValid;
    public IBeginDragHandler? vicBegin, horBegin;
    public IDragHandler? vicDrag, horDrag;
    public IEndDragHandler? vicEnd, horEnd;
    public int _dragType;

    bool HasModule => uiMod is not null && uiMod;

    protected override void Start()
    {
        if (!HasModule) uiMod = GetComponentInParent<UIMod>();
        if (!HasModule)
        {
            Debugger.LogError("Can't Find UIMod:" + name);
            EngineObject.Destroy(gameObject);
            return;
        }
        vicBegin = vicDragger as IBeginDragHandler; vicDrag = vicDragger as IDragHandler; vicEnd = vicDragger as IEndDragHandler;
        horBegin = horDragger as IBeginDragHandler; horDrag = horDragger as IDragHandler; horEnd = horDragger as IEndDragHandler;
    }

    protected void Raise(int id, object? v)
    {
        if (IsDestroyed || !HasModule) return;
        uiMod!.OnEvent(id, controlID, v);
    }

    static bool Alive(object? o) => o is not EngineObject e || e;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (Input.touchCount > 1) return;
        var m = eventData.delta;
        if (m.magnitude < dragThreshold) { _dragType = 0; return; }
        _dragType = MathF.Abs(m.x) > MathF.Abs(m.y) ? 1 : 2;
        Raise(UIEVENT.DRAGSENSOR_BEGIN, _dragType);
        var h = _dragType == 1 ? horBegin : vicBegin;
        if (h is not null && Alive(h)) h.OnBeginDrag(eventData);
    }

    protected virtual object OnDragValue(PointerEventData eventData) => eventData.delta;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (enableOnDragEvent) Raise(UIEVENT.DRAGSENSOR_ON, OnDragValue(eventData));
        var h = _dragType == 1 ? horDrag : _dragType == 2 ? vicDrag : null;
        if (h is not null && Alive(h)) h.OnDrag(eventData);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        Raise(UIEVENT.DRAGSENSOR_END, null);
        var h = _dragType == 1 ? horEnd : _dragType == 2 ? vicEnd : null;
        if (h is not null && Alive(h)) h.OnEndDrag(eventData);
        _dragType = 0;
    }
}

/// <summary>As <see cref="UIDragSensor"/>, reporting the pointer's screen position with each drag step.</summary>
public class UIDragSensorByPos : UIDragSensor
{
    protected override object OnDragValue(PointerEventData eventData) => eventData.position;
}

/// <summary>Zooms and moves a content rectangle on request.</summary>
public class UIContentScaler : MonoBehaviour
{
    public UIMod? uiMod;
    public RectTransform? content;
    public RectTransform? viewPort;
    public UIScrollView? scrollView;
    public Vector2 scaleRange = new(0.4f, 1f);
    public float scaleSpeed = 2f;
    public float scale = 1f;

    protected override void Start()
    {
        if (content is not null && content) scale = content.localScale.x;
    }

    public void Zoom(float scaleDelta)
    {
        scale = Mathf.Clamp(scale + scaleDelta, scaleRange.x, scaleRange.y);
        if (content is not null && content) content.localScale = new Vector3(scale, scale, scale);
    }

    public void Move(Vector2 moveDelta)
    {
        if (content is null || !content) return;
        content.anchoredPosition += moveDelta;
    }
}
