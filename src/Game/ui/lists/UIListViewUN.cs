using System.Collections;
using Platform;
using Platform.UI;

/// <summary>One entry of <see cref="UIListViewUN"/>, created and added by the logic.</summary>
public class LstItem
{
    public int Index;
    public int ModelIndex;
    public Vector2 Size;
    public Transform? Trs;
}

/// <summary>On every built item of <see cref="UIListViewUN"/>: rebuilds the item's layout and reports when it can be measured.</summary>
public class LstItemMono : MonoBehaviour
{
    public int Index;
    [NonCloned] public LayoutGroup? mGroup;
    [NonCloned] public bool mIsOk;
    [NonCloned] public Coroutine? mCoro;

    protected override void Awake() => mGroup = GetComponent<LayoutGroup>();

    protected override void Start() => mCoro = StartCoroutine(Rebuild());

    public virtual void DoRebuild() { }

    public bool IsOK() => mIsOk;

    public void UpdateRebuild()
    {
        if (mCoro is not null) StopCoroutine(mCoro);
        mCoro = gameObject.activeInHierarchy ? StartCoroutine(Rebuild()) : null;
    }

    IEnumerator Rebuild()
    {
        DoRebuild();
        if (mGroup is not null && mGroup && transform is RectTransform rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        yield return new WaitForEndOfFrame();
        mIsOk = true;
    }

    /// <summary>The item's measured height: its layout group's preferred height, or its rect's height without a group.</summary>
    public float MeasuredHeight =>
        mGroup is not null && mGroup ? mGroup.preferredHeight : transform is RectTransform rt ? rt.rect.height : 0;
}

/// <summary>
/// A list of entries of different heights: builds one entry per frame, measures it, and keeps only the
/// entries in sight as real items; the others stand as empty placeholders of their measured size and are
/// built again (event 201) when they scroll into sight.
/// </summary>
public class UIListViewUN : MonoBehaviour
{
    public const float EntryWidth = 100f;

    public int controlID;
    [NonCloned] UIMod? m_UIMod;
    [NonCloned] ScrollRect? _scrollRect;
    [NonCloned] public List<LstItem> mInfoLst = new();
    public Transform[] mModelLst = Array.Empty<Transform>();
    [NonCloned] public int mDealIndex;
    [NonCloned] public List<RectTransform> mEmptyTrsPool = new();
    [NonCloned] public List<int> mNeedUpdateLst = new();
    [NonCloned] public LstItemMono? mCurMono;
    [NonCloned] public LstItemMono? mCurUpdateMono;
    /// <summary>The fresh copy measured in place of a placeholder; it never joins the list.</summary>
    [NonCloned] LstItemMono? m_MeasureCopy;
    [NonCloned] Action<Vector2>? m_OnScroll;

    protected override void Awake()
    {
        m_UIMod = GetComponentInParent<UISystem>(true);
        _scrollRect = GetComponentInParent<ScrollRect>(true);
        if (_scrollRect is not null && _scrollRect)
        {
            if (_scrollRect.content is { } c && c) c.pivot = new Vector2(0, 1);
            m_OnScroll = _ => UpdateInsight();
            _scrollRect.onValueChanged.AddListener(m_OnScroll);
        }
    }

    protected override void OnDestroy()
    {
        if (_scrollRect is not null && _scrollRect && m_OnScroll is not null) _scrollRect.onValueChanged.RemoveListener(m_OnScroll);
        // The entry being built or measured waits at the scene's root, and pooled placeholders are detached:
        // they go with the list.
        if (mCurMono is not null && mCurMono && mCurMono.transform.parent is null) Destroy(mCurMono.gameObject);
        if (m_MeasureCopy is not null && m_MeasureCopy) Destroy(m_MeasureCopy.gameObject);
        foreach (var p in mEmptyTrsPool) if (p) Destroy(p.gameObject);
        mEmptyTrsPool.Clear();
        mCurMono = mCurUpdateMono = m_MeasureCopy = null;
    }

    bool CanRaise => this && m_UIMod is not null && m_UIMod;

    void Raise(int id, int index, Transform item)
    {
        if (CanRaise) m_UIMod!.OnEvent(id, controlID, new object[] { index, item });
    }

    Transform? Content => _scrollRect is not null && _scrollRect && _scrollRect.content is { } c && c ? c : transform;

    public void AddItem(LstItem? I)
    {
        if (I is null) return;
        mInfoLst.Add(I);
    }

    public void ResetOneItem(int Index)
    {
        mNeedUpdateLst.Remove(Index);
        mNeedUpdateLst.Add(Index);
    }

    public void Clear() { }

    public RectTransform PopTrs()
    {
        while (mEmptyTrsPool.Count > 0)
        {
            var p = mEmptyTrsPool[0];
            mEmptyTrsPool.RemoveAt(0);
            if (!p) continue;
            p.gameObject.SetActive(true);
            return p;
        }
        return (RectTransform)new GameObject("Empty", typeof(RectTransform)).transform;
    }

    public void PushTrs(RectTransform t)
    {
        t.gameObject.SetActive(false);
        mEmptyTrsPool.Add(t);
    }

    public bool IsInSight(LstItem I)
    {
        if (I.Trs is not RectTransform t || !t || _scrollRect is null || !_scrollRect) return false;
        float C = ((RectTransform)transform).anchoredPosition.y, Y = t.anchoredPosition.y, h = I.Size.y;
        float V = ((RectTransform)_scrollRect.transform).rect.height;
        return !(C + Y + h / 2 < -V || C + Y - h / 2 > 0);
    }

    static bool IsBuilt(Transform t) => t.GetComponent<LstItemMono>() is not null;

    protected override void Update()
    {
        OnAdd();
        OnChange();
    }

    void OnAdd()
    {
        if (mCurMono is null && mDealIndex < mInfoLst.Count) { OnUpdateIndex(); return; }
        if (mCurMono is null) return;
        if (!mCurMono) { mCurMono = null; return; }   // the logic destroyed the item it was filling
        if (!mCurMono.mIsOk) return;
        int index = mCurMono.Index;
        var entry = index >= 0 && index < mInfoLst.Count ? mInfoLst[index] : null;
        var item = mCurMono.transform;
        mCurMono = null;
        if (entry is null) { Destroy(item.gameObject); return; }
        entry.Size = new Vector2(EntryWidth, item.GetComponent<LstItemMono>()!.MeasuredHeight);
        item.SetParent(Content, false);
        item.localScale = Vector3.one;
        item.localPosition = Vector3.zero;
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)transform);
        if (!IsInSight(entry))
        {
            ToPlaceholder(entry, (RectTransform)item);
            Debug.Log("不可见=" + index);
        }
        else Debug.Log("可见=" + index);
    }

    public void OnUpdateIndex()
    {
        Debug.Log("OnUpdateIndex=" + mDealIndex);
        var entry = mInfoLst[mDealIndex];
        mDealIndex++;
        var copy = MakeCopy(entry);
        if (copy is null) return;
        entry.Trs = copy;
        Raise(UIEVENT.UILISTUN_ONINIT_ITEM, entry.Index, copy);
        if (!this || !copy) return;
        var mono = copy.GetComponent<LstItemMono>() ?? copy.gameObject.AddComponent<LstItemMono>();
        mono.Index = entry.Index;
        mCurMono = mono;
    }

    Transform? MakeCopy(LstItem entry)
    {
        if (entry.ModelIndex < 0 || entry.ModelIndex >= mModelLst.Length || mModelLst[entry.ModelIndex] is not { } model || !model)
        {
            Debugger.LogError("<UIListViewUN> 无效的模板: " + entry.ModelIndex);
            return null;
        }
        var copy = Instantiate(model);
        copy.gameObject.SetActive(true);
        return copy;
    }

    /// <summary>An empty rect of the entry's size takes the built item's place; the item is destroyed.</summary>
    void ToPlaceholder(LstItem entry, RectTransform item)
    {
        var p = PopTrs();
        var parent = item.parent;
        p.SetParent(parent, false);
        p.anchorMin = item.anchorMin; p.anchorMax = item.anchorMax; p.pivot = item.pivot;
        p.anchoredPosition3D = new Vector3(item.anchoredPosition.x, item.anchoredPosition.y, 0);
        p.localScale = Vector3.one;
        p.sizeDelta = entry.Size;
        if (parent is not null) p.SetSiblingIndex(item.GetSiblingIndex());
        entry.Trs = p;
        item.SetParent(null, false);
        Destroy(item.gameObject);
    }

    void OnChange()
    {
        if (mCurUpdateMono is null)
        {
            if (mNeedUpdateLst.Count == 0) return;
            int index = mNeedUpdateLst[0];
            mNeedUpdateLst.RemoveAt(0);
            if (index < 0 || index >= mInfoLst.Count) return;
            var entry = mInfoLst[index];
            if (entry.Trs is null || !entry.Trs || entry.Trs.parent != Content) { mNeedUpdateLst.Add(index); return; }   // still being built
            if (entry.Trs.GetComponent<LstItemMono>() is { } built)
            {
                built.UpdateRebuild();
                mCurUpdateMono = built;
            }
            else
            {
                // A placeholder is measured on a fresh copy that the logic fills; the copy never joins the list.
                var copy = MakeCopy(entry);
                if (copy is null) return;
                Raise(UIEVENT.UILISTUN_ONREFRESH_ITEM, entry.Index, copy);
                if (!this || !copy) return;
                m_MeasureCopy = copy.GetComponent<LstItemMono>() ?? copy.gameObject.AddComponent<LstItemMono>();
                mCurUpdateMono = m_MeasureCopy;
            }
            mCurUpdateMono.Index = entry.Index;
            return;
        }
        if (!mCurUpdateMono) { mCurUpdateMono = m_MeasureCopy = null; return; }
        if (!mCurUpdateMono.mIsOk) return;
        var e = mCurUpdateMono.Index >= 0 && mCurUpdateMono.Index < mInfoLst.Count ? mInfoLst[mCurUpdateMono.Index] : null;
        if (e is not null)
        {
            e.Size = new Vector2(EntryWidth, mCurUpdateMono.MeasuredHeight);
            if (e.Trs is RectTransform placeholder && placeholder && !IsBuilt(placeholder)) placeholder.sizeDelta = e.Size;
        }
        if (m_MeasureCopy is not null && m_MeasureCopy) Destroy(m_MeasureCopy.gameObject);
        m_MeasureCopy = null;
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)transform);
        mCurUpdateMono = null;
    }

    public void UpdateInsight()
    {
        var content = Content;
        for (int i = 0; i < mInfoLst.Count; i++)
        {
            var entry = mInfoLst[i];
            // Entries still being built wait at the scene's root and are placed when measured.
            if (entry.Trs is not RectTransform t || !t || t.parent != content) continue;
            bool built = IsBuilt(t);
            bool inSight = IsInSight(entry);
            if (inSight && !built)
            {
                var copy = MakeCopy(entry);
                if (copy is not RectTransform rt) continue;
                rt.SetParent(t.parent, false);
                rt.anchoredPosition3D = new Vector3(t.anchoredPosition.x, t.anchoredPosition.y, 0);
                rt.localScale = Vector3.one;
                rt.SetSiblingIndex(Math.Min(entry.Index, t.parent!.childCount - 1));
                entry.Trs = rt;
                var mono = rt.GetComponent<LstItemMono>() ?? rt.gameObject.AddComponent<LstItemMono>();
                mono.Index = entry.Index;
                // Until the logic has filled it the copy has the template's size: give it the measured
                // height at once so the entries below do not jump for a frame.
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, entry.Size.y);
                t.SetParent(null, false);
                PushTrs(t);
                Raise(UIEVENT.UILISTUN_ONREFRESH_ITEM, entry.Index, rt);
                if (!this) return;
                if (rt && mono.mGroup is not null && mono.mGroup) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
            }
            else if (!inSight && built)
            {
                ToPlaceholder(entry, t);
            }
        }
    }
}
