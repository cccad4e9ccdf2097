using Platform;
using Platform.Tween;
using Platform.UI;

public enum EffectItemType { Top = 0, Bottom = 1 }

/// <summary>
/// The pull indicator above (refresh) or below (load more) a list: three state objects (tip, reach, update),
/// one shown at a time, sliding with the pull.
/// </summary>
public class UIUpdateEffectItem : MonoBehaviour
{
    public EffectItemType type;
    public GameObject? tipObj;
    public GameObject? reachPointObj;
    public GameObject? updateObj;
    [NonCloned] public readonly List<GameObject?> allStateObjs = new();
    [NonCloned] public readonly List<RectTransform?> allStateTrans = new();
    [NonCloned] public float slideMoveDistance;

    public int State { get; private set; } = -1;

    protected override void Awake()
    {
        allStateObjs.Clear();
        allStateTrans.Clear();
        foreach (var go in new[] { tipObj, reachPointObj, updateObj })
        {
            allStateObjs.Add(go);
            allStateTrans.Add(go is not null && go ? go.transform as RectTransform : null);
        }
        float h = transform is RectTransform rt ? rt.rect.height : 0;
        slideMoveDistance = h * 0.5f * (type == EffectItemType.Top ? -1 : 1);
        UpdateTipPos(0);
        RefreshState(-1);
    }

    public float Height => transform is RectTransform rt ? rt.rect.height : 0;

    /// <summary>Shows the state object whose index is <paramref name="state"/> (none outside 0..2); state 2 slides them home.</summary>
    public void RefreshState(int state)
    {
        State = state;
        for (int i = 0; i < allStateObjs.Count; i++)
        {
            var go = allStateObjs[i];
            if (go is not null && go && go.activeSelf != (i == state)) go.SetActive(i == state);
        }
        foreach (var rt in allStateTrans)
        {
            if (rt is null || !rt) continue;
            if (state == 2) rt.DOAnchorPos(Vector2.zero, 0.3f).SetEase(Ease.OutCirc);
            else rt.DOKill();
        }
    }

    /// <summary>Progress 0..1 while the tip shows, 1..2 while the reach object shows.</summary>
    public void UpdateTipPos(float posNormalized)
    {
        foreach (var rt in allStateTrans)
            if (rt is not null && rt) rt.anchoredPosition = new Vector2(0, slideMoveDistance * posNormalized);
    }
}

/// <summary>
/// Watches a scroll view's content while the user drags: a pull down past the refresh indicator fires
/// <see cref="OnUpdate"/> on release, a pull up past the end fires <see cref="OnLoadMore"/> during the drag.
/// </summary>
public class UIScrollViewUpdateHelper : MonoBehaviour
{
    public bool updateable;
    public bool loadMoreable;
    [NonCloned] public bool dragging;
    [NonCloned] public bool release;
    [NonCloned] public bool loadmoreExcute;
    public UIScrollView? _scrollView;
    [NonCloned] public RectTransform? tranRect;
    [NonCloned] public RectTransform? parentTranRect;
    public UIUpdateEffectItem? UpdateEffect;
    public UIUpdateEffectItem? LoadMoreEffect;
    public UnityEvent OnUpdate { get; } = new();
    public UnityEvent OnLoadMore { get; } = new();
    [NonCloned] Action<Vector2>? m_Begin, m_End;

    public void SetUpdateable(bool state, Action update)
    {
        updateable = state;
        if (state) OnUpdate.AddListener(update);
        else OnUpdate.RemoveListener(update);
    }

    public void SetLoadMoreable(bool state, Action loadMore)
    {
        loadMoreable = state;
        if (state) OnLoadMore.AddListener(loadMore);
        else OnLoadMore.RemoveListener(loadMore);
    }

    public void OnUpdateFinish() { if (UpdateEffect is not null && UpdateEffect) UpdateEffect.gameObject.SetActive(false); }
    public void OnLoadMoreFinish() { if (LoadMoreEffect is not null && LoadMoreEffect) LoadMoreEffect.gameObject.SetActive(false); }

    protected override void Start()
    {
        tranRect = transform as RectTransform;
        parentTranRect = transform.parent as RectTransform;
        if (_scrollView is null || !_scrollView) _scrollView = GetComponentInParent<UIScrollView>();
        if (_scrollView is null || !_scrollView) return;
        m_Begin = _ => dragging = true;
        m_End = _ => dragging = false;
        _scrollView.OnDragBegin.AddListener(m_Begin);
        _scrollView.OnDragEnd.AddListener(m_End);
    }

    protected override void OnDestroy()
    {
        if (_scrollView is null || !_scrollView) return;
        if (m_Begin is not null) _scrollView.OnDragBegin.RemoveListener(m_Begin);
        if (m_End is not null) _scrollView.OnDragEnd.RemoveListener(m_End);
    }

    static bool Showing(UIUpdateEffectItem? e) => e is not null && e && e.gameObject.activeSelf;
    static void Show(UIUpdateEffectItem? e, bool on) { if (e is not null && e && e.gameObject.activeSelf != on) e.gameObject.SetActive(on); }
    static float HeightOf(UIUpdateEffectItem? e) => e is not null && e ? e.Height : 0;

    protected override void Update()
    {
        if (_scrollView is null || !_scrollView || tranRect is null || !tranRect) return;
        float y = tranRect.anchoredPosition.y;
        float H = tranRect.rect.height - (parentTranRect is not null && parentTranRect ? parentTranRect.rect.height : 0);
        if (updateable)
        {
            if (!dragging) { ReleaseStep(); return; }
            if (y < -HeightOf(UpdateEffect))
            {
                Show(UpdateEffect, true);
                UpdateEffect?.RefreshState(2);
            }
            else if (y >= 0) Show(UpdateEffect, false);
        }
        else
        {
            if (!loadMoreable) return;
            if (!dragging) { ReleaseStep(); return; }
        }
        if (loadMoreable)
        {
            float b = HeightOf(LoadMoreEffect);
            float line = H > 0 ? H + b : b;
            if (y > line)
            {
                if (!loadmoreExcute)
                {
                    Show(LoadMoreEffect, true);
                    loadmoreExcute = true;
                    LoadMoreEffect?.RefreshState(3);
                    OnLoadMore.Invoke();
                }
            }
            else if (H > 0 ? y < H : y < b) Show(LoadMoreEffect, false);
        }
        release = false;
    }

    void ReleaseStep()
    {
        if (release) return;
        release = true;
        if (Showing(UpdateEffect))
        {
            OnUpdate.Invoke();
            UpdateEffect!.RefreshState(3);
        }
        loadmoreExcute = false;
    }
}
