using Platform;
using Platform.UI;

/// <summary>
/// Bends the items of a horizontal scroll view along a parabola as they scroll: items near the centre rise and
/// keep their size, items further out sink, shrink and move apart; an item at the centre is reported (event 57).
/// Each content child is a holder whose first child is the visual that is moved and scaled.
/// </summary>
public class ArcContent : MonoBehaviour
{
    public UIScrollView? scrollView;
    public float arc = -400;
    public float spaceFactor = 55;
    public float scaleFactor = 1;
    public float yFactor = 20;
    [NonCloned] public float _scrollViewWidth;
    [NonCloned] public readonly List<RectTransform> _itemList = new();
    [NonCloned] Action<Vector2>? m_OnValue;

    protected override void Awake()
    {
        if (scrollView is not null && scrollView) _scrollViewWidth = ((RectTransform)scrollView.transform).rect.width;
    }

    public void ResetItems()
    {
        if (scrollView is null || !scrollView || scrollView.content is not { } content || !content) return;
        if (_scrollViewWidth <= 0) _scrollViewWidth = ((RectTransform)scrollView.transform).rect.width;
        _itemList.Clear();
        foreach (Transform t in content) if (t is RectTransform rt) _itemList.Add(rt);
        // Each call registers once more, as the logic may rely on; removal happens when the component goes.
        m_OnValue = OnValueChanged;
        scrollView.onValueChanged.AddListener(m_OnValue);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Adjust();
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Adjust();
    }

    protected override void OnDestroy()
    {
        if (scrollView is null || !scrollView || m_OnValue is null) return;
        while (scrollView.onValueChanged.GetListenerCount() > 0 && Remove()) { }
    }

    bool Remove()
    {
        int before = scrollView!.onValueChanged.GetListenerCount();
        scrollView.onValueChanged.RemoveListener(m_OnValue!);
        return scrollView.onValueChanged.GetListenerCount() < before;
    }

    public void OnValueChanged(Vector2 delta) => Adjust();

    public void Adjust()
    {
        if (scrollView is null || !scrollView || _itemList.Count == 0 || _scrollViewWidth == 0) return;
        var svt = scrollView.transform;
        var parent = svt.parent;
        for (int i = 0; i < _itemList.Count; i++)
        {
            var item = _itemList[i];
            if (item is null || !item || item.childCount == 0) continue;
            var v = item.GetChild(0);
            // The item's place in the scroll view's parent space, against the view's own local position.
            var p = parent is not null ? parent.InverseTransformPoint(item.position) : item.position;
            float c = (p.x - svt.localPosition.x) / _scrollViewWidth;
            float d = MathF.Abs(c);
            if (d <= 0.01f && scrollView.uiMod is { } mod && mod) mod.OnEvent(UIEVENT.ARCCONTENT_FOCUSON, scrollView.controlID, i);
            float y = arc * c * c + (1 - d) * yFactor;
            float s = 1 - d * scaleFactor;
            v.localScale = new Vector3(s, s, 1);
            float g = d >= 0.1f ? (1 - d) * spaceFactor : 0;
            v.localPosition = new Vector3(c > 0 ? g : -g, y, 0);
        }
    }
}

/// <summary>
/// Places a fixed set of children on an ellipse, scales them by depth, draws the front one last, and turns by
/// one slot on buttons, a scroll direction or a timer; after each turn the front child is reported (event 125).
/// </summary>
public class UIEllipseMove : MonoBehaviour
{
    public float Lr = 500;
    public float Sr = 300;
    public float rateSpeed = 100;
    public float heightScallMax = 1;
    public float heightScallMin = 0.5f;
    public float angle = 270;
    public bool isAutoMove;
    public float AutoTimeInter = 5;
    public UIButton? btnLeft, btnRight;
    public Transform[]? childs;
    [NonCloned] public float _Dangle;
    [NonCloned] public bool isMove;
    [NonCloned] public float aMtimer;
    [NonCloned] public float dAngle;
    [NonCloned] public int curIndex;
    public UIMod? uiMod;
    [NonCloned] public readonly List<Transform> m_List = new();

    protected override void Start()
    {
        if (uiMod is null || !uiMod) uiMod = GetComponentInParent<UIMod>();
        aMtimer = 0;
        dAngle = 0;
        ResetPos(false);
        if (btnLeft is not null && btnLeft) btnLeft.onClick.AddListener(DoLeft);
        if (btnRight is not null && btnRight) btnRight.onClick.AddListener(DoRight);
    }

    public int FindCurIndex(Transform tr)
    {
        if (childs is null) return 0;
        int i = Array.IndexOf(childs, tr);
        return i < 0 ? 0 : i;
    }

    public void ResetPos(bool bMove)
    {
        if (childs is null || childs.Length == 0) return;
        m_List.Clear();
        _Dangle = 360f / childs.Length;
        foreach (var child in childs)
        {
            if (child is null || !child) { angle += _Dangle; continue; }
            m_List.Add(child);
            float th = angle * MathF.PI / 180f;
            var pos = new Vector2(Lr * MathF.Cos(th), Sr * MathF.Sin(th));
            if (child is RectTransform rt) rt.anchoredPosition = pos;
            else child.localPosition = new Vector3(pos.x, pos.y, child.localPosition.z);
            float t = Sr != 0 ? MathF.Min(MathF.Abs(pos.y / Sr - 1) * 0.5f, 1) : 1;
            float s = heightScallMin + (heightScallMax - heightScallMin) * t;
            child.localScale = new Vector3(s, s, 1);
            angle += _Dangle;
        }
        m_List.Sort((a, b) => b.position.y.CompareTo(a.position.y));
        for (int i = 0; i < m_List.Count; i++) m_List[i].SetSiblingIndex(i);
        if (bMove || m_List.Count == 0) return;
        curIndex = FindCurIndex(m_List[^1]);
        if (uiMod is not null && uiMod) uiMod.OnEvent(UIEVENT.UIELLIPSE_INDEX_CHANGE, curIndex, 0);
    }

    void StartTurn(bool negative)
    {
        isMove = true;
        angle %= 360;
        if (negative ? rateSpeed > 0 : rateSpeed < 0) rateSpeed = -rateSpeed;
    }

    public void DoLeft() => StartTurn(true);
    public void DoRight() => StartTurn(false);
    public void OnScroll(Vector2 V) => StartTurn(V.x < 0);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (isAutoMove && !isMove)
        {
            aMtimer += dt;
            if (aMtimer > AutoTimeInter) { isMove = true; aMtimer = 0; }
        }
        if (!isMove || _Dangle <= 0) return;
        angle %= 360;
        float s = rateSpeed * dt;
        dAngle += s;
        if (MathF.Abs(dAngle) >= _Dangle)
        {
            float over = MathF.Abs(dAngle) - _Dangle;
            s = MathF.Sign(s) * (MathF.Abs(s) - over);
            dAngle = 0;
            isMove = false;
        }
        angle += s;
        ResetPos(isMove);
    }
}
