using System.Collections;
using Platform;
using Platform.EventSystems;
using Platform.UI;

/// <summary>
/// An auto-sliding banner over a horizontal scroll rect with one content child per page and one toggle dot
/// per page: eases to the current page, turns every few seconds and wraps to the first, follows drags, and
/// reports every page it shows (event 160, through the dots).
/// </summary>
public class BannerWidget : MonoBehaviour, IBeginDragHandler, IEndDragHandler
{
    [NonCloned] public ToggleGroup? toggleGroup;
    [NonCloned] public Toggle[] toggleArray = Array.Empty<Toggle>();
    [NonCloned] public ScrollRect? rect;
    [NonCloned] public float startDragPosX;
    [NonCloned] public float rectContentTargetPosition;
    public float speed = 4;
    public float minDragOffset = 0.06f;
    public float autoDragTime = 3;
    [NonCloned] public readonly List<float> posList = new();
    [NonCloned] public bool isDrag;
    [NonCloned] public float startTime;
    [NonCloned] public int curIndex;
    [NonCloned] public bool isInit;
    [NonCloned] Action? action;

    protected override void Start()
    {
        toggleGroup = GetComponentInChildren<ToggleGroup>(true);
        toggleArray = toggleGroup is not null && toggleGroup ? toggleGroup.GetComponentsInChildren<Toggle>(true) : Array.Empty<Toggle>();
        rect = GetComponent<ScrollRect>();
        if (rect is null || !rect || rect.content is not { } content || !content) return;
        int n = content.childCount;
        if (n != toggleArray.Length || n == 0) return;
        float w = ((RectTransform)transform).rect.width;
        content.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w * n);
        posList.Clear();
        for (int i = 0; i < n; i++) posList.Add(n == 1 ? 0 : i / (float)(n - 1));
        for (int i = 0; i < toggleArray.Length; i++)
        {
            var view = toggleArray[i].gameObject.GetComponent<BannerToggleView>() ?? toggleArray[i].gameObject.AddComponent<BannerToggleView>();
            view.Init(i, MoveToPage);
        }
        isInit = true;
        MoveToPage(0);
        StartCoroutine(AutoTurn());
    }

    public void MoveToPage(int targetIndex)
    {
        if (targetIndex < 0 || targetIndex >= toggleArray.Length || targetIndex >= posList.Count) return;
        isDrag = false;
        startTime = 0;
        curIndex = targetIndex;
        rectContentTargetPosition = posList[targetIndex];
        toggleArray[targetIndex].isOn = true;
    }

    public void MovePre() => MoveToPage(curIndex - 1);
    public void MoveNext() => MoveToPage(curIndex + 1);
    public void SetDragAction(Action a) => action = a;
    public void SetSliderTime(float time) => autoDragTime = time;

    protected override void Update()
    {
        if (!isInit || isDrag || rect is null || !rect) return;
        startTime += Time.deltaTime;
        float p = rect.horizontalNormalizedPosition;
        rect.horizontalNormalizedPosition = p + Math.Clamp(startTime * speed, 0, 1) * (rectContentTargetPosition - p);
    }

    IEnumerator AutoTurn()
    {
        while (true)
        {
            yield return new WaitForSeconds(autoDragTime);
            if (curIndex < toggleArray.Length - 1) MoveToPage(curIndex + 1);
            else
            {
                AllDotsOff();
                MoveToPage(0);
            }
        }
    }

    void AllDotsOff()
    {
        foreach (var t in toggleArray) if (t) t.isOn = false;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isInit || rect is null || !rect) return;
        isDrag = true;
        StopAllCoroutines();
        startDragPosX = rect.horizontalNormalizedPosition;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isInit || rect is null || !rect) return;
        action?.Invoke();
        AllDotsOff();
        float p = rect.horizontalNormalizedPosition;
        if (MathF.Abs(p - startDragPosX) < minDragOffset) MoveToPage(curIndex);
        else if (p >= startDragPosX) MoveToPage(curIndex + 1);
        else MoveToPage(curIndex - 1);
        if (gameObject.activeInHierarchy) StartCoroutine(AutoTurn());
    }
}

/// <summary>A banner dot: the page indicator and a button for its page.</summary>
public class BannerToggleView : MonoBehaviour
{
    [NonCloned] int m_Index;
    [NonCloned] Action<int>? m_Action;
    [NonCloned] Toggle? m_Toggle;

    public void Init(int index, Action<int> action)
    {
        m_Index = index;
        m_Action = action;
        if (m_Toggle is null)
        {
            m_Toggle = GetComponent<Toggle>();
            if (m_Toggle is not null && m_Toggle) m_Toggle.onValueChanged.AddListener(OnValue);
        }
    }

    void OnValue(bool on)
    {
        if (!on) return;
        m_Action?.Invoke(m_Index);
        var mod = GetComponentInParent<UIMod>();
        var sv = GetComponentInParent<UIScrollView>();
        if (mod is not null && mod && sv is not null && sv) mod.OnEvent(UIEVENT.UI_PAGE_UPDATE_INDEX, sv.controlID, new object[] { m_Index });
    }
}
