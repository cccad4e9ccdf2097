using Platform;
using Platform.EventSystems;
using Platform.UI;

public enum ItemAlignTo { None = 0, Target = 1 }

/// <summary>
/// The scroll view beneath the shell's containers: reports drags and position changes to its module,
/// can keep a content that fits from bouncing, and can snap an item of the content's layout group to the
/// centre of a marker rect after a drag, choosing the item from where the release inertia would stop.
/// </summary>
public class UIScrollView : ScrollRect
{
    public class Vector2Event : UnityEvent<Vector2> { }

    public UIMod? uiMod;
    public int controlID;
    public bool dragEventOn;
    public Vector2Event OnDragBegin { get; set; } = new();
    public Vector2Event OnDragEnd { get; set; } = new();
    public bool constractDragOnFit;
    public ItemAlignTo alignTo = ItemAlignTo.None;
    public RectTransform? alignTarget;

    // The snapping state: subclasses read and extend it through the steps below, all virtual.
    protected LayoutGroup? _contentLayout;
    protected float _space;
    protected Vector2 _paddingSize;
    protected float _itemSize;
    protected float[]? _itemAlignEdges;
    protected float _alignToPos;
    protected float _lastSize;
    protected ItemAlignTo _lastAlignTo = ItemAlignTo.None;
    protected int _alignItemIndex;
    protected int _itemIndex;
    protected float _targetPos;
    protected bool _isClosing;
    protected bool _hasClosingAnim;
    public Vector2 closingVelocity;
    protected bool _forceClamp;
    protected bool _isDragging;
    protected bool _cacuTarget;
    protected bool _startAlign = true;
    bool _fitClampStep;
    bool _positionSet;
    readonly Action<Vector2> m_OnValue;

    public UIScrollView() { m_OnValue = OnValueChange; }

    /// <summary>The edge table: item k lies between entries k + 1 and k + 2.</summary>
    public float[]? ItemAlignEdges => _itemAlignEdges;
    public int AlignItemIndex => _alignItemIndex;
    public bool IsClosing => _isClosing;
    public float TargetPos => _targetPos;
    public float AlignToPos => _alignToPos;

    public bool IsDragging => _isDragging;
    public bool ForceClampOn => _forceClamp;

    /// <summary>
    /// True while the notification being delivered follows a position set by code (<see cref="SetContentPos"/>
    /// or a normalized-position setter) rather than the view's own drag, wheel or motion: such a jump has no
    /// direction of travel.
    /// </summary>
    public bool PositionWasSet => _positionSet;

    protected bool Horizontal => horizontal;
    protected int Axis => horizontal ? 0 : 1;

    protected override void Awake() => onValueChanged.AddListener(m_OnValue);

    protected override void OnDestroy() => onValueChanged.RemoveListener(m_OnValue);

    protected override void Start()
    {
        if (uiMod is null || !uiMod) uiMod = GetComponentInParent<UIMod>();
        if (content is not null && content) _contentLayout = content.GetComponent<LayoutGroup>();
        if (_contentLayout is not null && _contentLayout) InitLayoutData();
    }

    bool HasModule => uiMod is not null && uiMod;

    void OnValueChange(Vector2 pos)
    {
        if (dragEventOn && HasModule) uiMod!.OnEvent(UIEVENT.UISCROLLVIEW_ONVALUECHANGE, controlID, pos);
    }

    public virtual void InitLayoutData()
    {
        if (_contentLayout is null || !_contentLayout) return;
        if (!horizontal && !vertical) return;
        var wrap = content!.GetComponent<UIWrapContent>();
        if (wrap is not null && wrap.InitPadding is { } p)
        {
            _paddingSize = horizontal ? new Vector2(p.left, p.right) : new Vector2(p.top, p.bottom);
            _space = wrap.Space;
            return;
        }
        var pad = _contentLayout.padding;
        switch (_contentLayout)
        {
            case HorizontalOrVerticalLayoutGroup hv:
                _space = hv.spacing;
                break;
            case GridLayoutGroup g:
                _space = horizontal ? g.spacing.x : g.spacing.y;
                break;
            default: return;
        }
        _paddingSize = horizontal ? new Vector2(pad.left, pad.right) : new Vector2(pad.top, pad.bottom);
    }

    // ---- fit clamp ----

    bool ContentFits()
    {
        if (content is null || !content) return false;
        var c = content.rect.size;
        var v = viewRect.rect.size;
        return horizontal && c.x <= v.x || vertical && c.y <= v.y;
    }

    /// <summary>Clamped movement for the drag and per-frame steps while the content fits; the public setting stays as it is.</summary>
    protected override MovementType EffectiveMovementType => _fitClampStep ? MovementType.Clamped : movementType;

    /// <summary>Decided once before the control's own step, as the fit cannot change within it.</summary>
    protected bool BeginFitClamp() => _fitClampStep = constractDragOnFit && ContentFits();

    protected void EndFitClamp() => _fitClampStep = false;

    // ---- edges ----

    public virtual bool CanAlignTo() =>
        _contentLayout is not null && _contentLayout && _contentLayout.transform.childCount > 0 && alignTo != ItemAlignTo.None;

    float ContentExtent() => content is null || !content ? 0 : horizontal ? content.rect.width : vertical ? content.rect.height : 0;

    public virtual bool NeedReCaculateEdges()
    {
        float size = ContentExtent();
        bool need = MathF.Abs(size - _lastSize) > 10 || alignTo != _lastAlignTo;
        _lastSize = size;
        _lastAlignTo = alignTo;
        return need;
    }

    public virtual void ReCaculateEdges()
    {
        if (alignTo != ItemAlignTo.Target || alignTarget is null || !alignTarget) return;
        movementType = MovementType.Unrestricted;
        constractDragOnFit = false;
        ReCaculateTargetEdges();
    }

    public static Vector3 GetCenterPos(Vector3 currPos, Vector2 pivot, Vector2 size) =>
        new(currPos.x + (0.5f - pivot.x) * size.x, currPos.y + (0.5f - pivot.y) * size.y, currPos.z);

    public virtual void ReCaculateTargetEdges()
    {
        if (alignTarget is null || !alignTarget || content is null || !content) return;
        var local = viewRect.InverseTransformPoint(alignTarget.position);
        var centre = GetCenterPos(local, alignTarget.pivot, alignTarget.rect.size);
        _alignToPos = Horizontal ? centre.x : centre.y;
        switch (_contentLayout)
        {
            case HorizontalOrVerticalLayoutGroup:
                if (_contentLayout.transform.childCount > 0 && _contentLayout.transform.GetChild(0) is RectTransform first)
                    _itemSize = Horizontal ? first.rect.width : first.rect.height;
                break;
            case GridLayoutGroup g:
                _itemSize = Horizontal ? g.cellSize.x : g.cellSize.y;
                break;
        }
        float L = ContentExtent(), A = _paddingSize.x, B = _paddingSize.y, S = _space, I = _itemSize;
        int n = (int)((L + S - A - B) / (S + I) + 0.5f) + 2;
        CaculateAlignEdges(n, I);
    }

    public virtual void CaculateAlignEdges(int itemNum, float interval)
    {
        var e = new float[itemNum + 1];
        _itemAlignEdges = e;
        if (alignTo != ItemAlignTo.Target) return;
        int n = itemNum;
        float L = ContentExtent(), A = _paddingSize.x, B = _paddingSize.y, S = _space, I = interval;
        float sign = Horizontal ? 1 : -1;
        for (int j = 0; j <= n; j++)
        {
            if (j == n) e[j] = sign * L;
            else if (j == n - 1) e[j] = sign * (L - B);
            else if (j == n - 2) e[j] = sign * (L - B - I - 0.5f * S);
            else if (j == 2) e[j] = e[1] + sign * (I + 0.5f * S);
            else if (j == 1) e[j] = sign * A;
            else if (j == 0) e[j] = 0;
            else e[j] = e[j - 1] + sign * (I + S);
        }
    }

    public virtual float GetTargetPosByTarget(int i)
    {
        var e = _itemAlignEdges;
        if (e is null || e.Length < 3) return _alignToPos;
        if (i < 0) i = 0;
        int n = e.Length - 1;
        float S = _space, c;
        bool any = horizontal || vertical;
        if (i <= 2) c = !any ? 0 : Horizontal ? (e[2] + e[1] - 0.5f * S) / 2 : (e[2] + e[1] + 0.5f * S) / 2;
        else if (i >= n - 1) c = !any ? 0 : Horizontal ? e[n - 1] - (e[n - 1] - e[n - 2] - 0.5f * S) / 2 : e[n - 1] - (e[n - 1] - e[n - 2] + 0.5f * S) / 2;
        else c = (e[i] + e[i - 1]) / 2;
        return _alignToPos - c;
    }

    public virtual int CacuItemIndex(int i)
    {
        int n = (_itemAlignEdges?.Length ?? 1) - 1;
        return i < 2 ? 0 : Math.Min(i, n - 1) - 2;
    }

    public virtual void CaculateTargetPos()
    {
        var e = _itemAlignEdges;
        if (e is null || alignTo != ItemAlignTo.Target || content is null || !content) return;
        var ap = content.anchoredPosition;
        int last = e.Length - 1;
        for (int i = 0; i <= last; i++)
        {
            bool stop = false;
            if (horizontal)
            {
                float p = ap.x + e[i];
                stop = _alignToPos <= p || i == last && _alignToPos >= p;
            }
            if (!stop && vertical)
            {
                float p = ap.y + e[i];
                stop = _alignToPos >= p || i == last && _alignToPos <= p;
            }
            if (!stop) continue;
            _itemIndex = CacuItemIndex(i);
            _targetPos = GetTargetPosByTarget(i);
            _isClosing = true;
            _hasClosingAnim = true;
            return;
        }
    }

    public virtual void AlignFinish()
    {
        velocity = Vector2.zero;
        _isClosing = false;
        _alignItemIndex = _itemIndex;
        if (HasModule) uiMod!.OnEvent(UIEVENT.UISCROLLVIEW_ALIGNTOFINISH, controlID, _alignItemIndex);
    }

    public virtual void ForceClamp()
    {
        var e = _itemAlignEdges;
        if (e is null || content is null || !content) return;
        float first = GetTargetPosByTarget(0), last = GetTargetPosByTarget(e.Length - 1);
        var ap = content.anchoredPosition;
        if (Horizontal) ap.x = Math.Clamp(ap.x, MathF.Min(last, first), MathF.Max(last, first));
        else ap.y = Math.Clamp(ap.y, MathF.Min(first, last), MathF.Max(first, last));
        SetContentAnchoredPosition(ap);
    }

    // ---- operations ----

    public virtual void SetAlignItemIndex(int index, bool hasAnim)
    {
        if (index == _alignItemIndex && hasAnim == _hasClosingAnim) return;
        _alignItemIndex = index;
        _hasClosingAnim = hasAnim;
        _startAlign = true;
    }

    public virtual void SetForceClamp(bool flag)
    {
        if (alignTo == ItemAlignTo.Target) _forceClamp = flag;
    }

    public void SetContentPos(Vector2 pos)
    {
        _positionSet = true;
        SetContentAnchoredPosition(pos);
    }

    protected override void SetNormalizedPosition(float value, int axis)
    {
        _positionSet = true;
        base.SetNormalizedPosition(value, axis);
    }

    public virtual bool IsCanDrag()
    {
        if (content is null || !content) return false;
        if (horizontal) return content.rect.width > viewRect.rect.width;
        if (vertical) return content.rect.height > viewRect.rect.height;
        return false;
    }

    // ---- frame step ----

    protected override void LateUpdate()
    {
        BeginFitClamp();
        try { base.LateUpdate(); }
        finally
        {
            EndFitClamp();
            _positionSet = false;   // the notification of a set position, if any, has been delivered
        }
        AlignStep();
    }

    /// <summary>The snapping part of the frame step, after the control's own step.</summary>
    protected virtual void AlignStep()
    {
        if (CanAlignTo())
        {
            if (NeedReCaculateEdges()) ReCaculateEdges();
            if (_isDragging && _forceClamp) ForceClamp();
            if (_startAlign)
            {
                _isClosing = true;
                _startAlign = false;
                if (alignTo == ItemAlignTo.Target)
                {
                    int b = _alignItemIndex + 2;
                    _itemIndex = CacuItemIndex(b);
                    _targetPos = GetTargetPosByTarget(b);
                }
            }
            if (!_isDragging && _cacuTarget) Release();
        }
        if (_isClosing && alignTo == ItemAlignTo.Target && content is not null && content) Closing();
    }

    protected virtual void Closing()
    {
        int axis = Axis;
        var ap = content!.anchoredPosition;
        float p = ap[axis];
        if (_hasClosingAnim)
        {
            float v = closingVelocity[axis];
            p = Mathf.SmoothDamp(p, _targetPos, ref v, elasticity, Mathf.Infinity, Time.unscaledDeltaTime);
            if (MathF.Abs(v) < 1)
            {
                v = 0;
                AlignFinish();
                p = _targetPos;
            }
            closingVelocity[axis] = v;
        }
        else
        {
            AlignFinish();
            p = _targetPos;
        }
        ap[axis] = p;
        SetContentAnchoredPosition(ap);
        if (_forceClamp) ForceClamp();
    }

    /// <summary>The steps of the inertia projection are bounded: a rate at or above 1, or no frame time, projects nothing.</summary>
    const int MaxProjectionSteps = 100000;

    protected virtual void Release()
    {
        _cacuTarget = false;
        if (velocity.sqrMagnitude < 1e-10f)
        {
            CaculateTargetPos();
            closingVelocity = new Vector2(0.001f, 0.001f);
            return;
        }
        float dt = Time.unscaledDeltaTime;
        int axis = Axis;
        var start = content!.anchoredPosition;
        if (dt > 0 && decelerationRate < 1 && decelerationRate >= 0)
        {
            float v = velocity[axis];
            var p = start;
            float factor = MathF.Pow(decelerationRate, dt);
            for (int k = 0; k < MaxProjectionSteps; k++)
            {
                v *= factor;
                if (MathF.Abs(v) < 1) break;
                p[axis] += dt * v;
            }
            SetContentAnchoredPosition(p);
        }
        CaculateTargetPos();
        closingVelocity = velocity;
        StopMovement();
        SetContentAnchoredPosition(start);
    }

    // ---- drag ----

    public override void OnBeginDrag(PointerEventData eventData)
    {
        _isDragging = true;
        base.OnBeginDrag(eventData);
        if (CanAlignTo())
        {
            _cacuTarget = true;
            _isClosing = false;
        }
        if (eventData.button == PointerEventData.InputButton.Left && IsActive() && HasModule)
        {
            uiMod!.OnEvent(UIEVENT.UISCROLLVIEW_DRAG, controlID, 0);
            OnDragBegin.Invoke(eventData.delta);
        }
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _)) return;
        BeginFitClamp();
        try { base.OnDrag(eventData); }
        finally { EndFitClamp(); }
        if (_forceClamp) ForceClamp();
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        _isDragging = false;
        base.OnEndDrag(eventData);
        if (eventData.button == PointerEventData.InputButton.Left && HasModule)
        {
            uiMod!.OnEvent(UIEVENT.UISCROLLVIEW_DRAG, controlID, 2);
            OnDragEnd.Invoke(eventData.delta);
        }
    }
}
