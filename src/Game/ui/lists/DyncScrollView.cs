using System.Collections;
using Platform;
using Platform.UI;

public enum ItemLayoutType { Vertical = 1, Horizontal = 2, VerticalThenHorizontal = 4, HorizontalThenVertical = 5 }

/// <summary>Indexes into <see cref="DyncScrollView.criticalItemIndex"/>.</summary>
public static class CriticalItemType
{
    public const byte UpToHide = 0;
    public const byte DownToHide = 1;
    public const byte UpToShow = 2;
    public const byte DownToShow = 3;
}

/// <summary>The bookkeeping of one entry of <see cref="DyncScrollView"/>.</summary>
public class ScrollItemWithRect
{
    public RectTransform? item;
    /// <summary>The entry's place in content coordinates: x from the left edge, y the lower edge (y ≤ 0, growing upward).</summary>
    public Rect rect;
    public bool rectDirty = true;
    public bool contentDirty = true;
}

/// <summary>
/// A scroll view over a list of any length whose entries have their own sizes: one record per entry with its
/// rectangle, computed lazily; real items only for the entries overlapping the view, and four critical indexes
/// so that each scroll step touches only the items at the edges of the shown range.
/// </summary>
public class DyncScrollView : ScrollRect
{
    public const int flagScrollDirection = 1;

    public Vector2 defaultItemSize;
    public RectTransform? itemTemplate;
    public ItemLayoutType layoutType = ItemLayoutType.Vertical;
    [NonCloned] public readonly int[] criticalItemIndex = new int[4];
    [NonCloned] Action<int, RectTransform>? updateFunc;
    [NonCloned] Func<int, Vector2>? itemSizeFunc;
    [NonCloned] Func<int>? itemCountFunc;
    [NonCloned] Func<int, RectTransform>? itemGetFunc;
    [NonCloned] Action<int, RectTransform>? itemRecycleFunc;
    [NonCloned] public readonly List<ScrollItemWithRect> managedItems = new();
    [NonCloned] public Rect refRect;
    [NonCloned] public SimpleObjPool<RectTransform>? itemPool;
    [NonCloned] public int dataCount;
    [NonCloned] public bool initialized;
    [NonCloned] public int willUpdateData;
    [NonCloned] Vector3 _outContentPos = new(-100000, 0, 0);
    [NonCloned] readonly List<(RectTransform item, int index)> m_ToPlace = new();
    [NonCloned] bool m_UpdateOnEnable;
    static readonly WaitForEndOfFrame s_EndOfFrame = new();

    bool Vertical => ((int)layoutType & flagScrollDirection) != 0;

    // ---- callbacks ----

    public virtual void SetUpdateFunc(Action<int, RectTransform>? func) => updateFunc = func;
    public virtual void SetItemSizeFunc(Func<int, Vector2>? func) => itemSizeFunc = func;
    public virtual void SetItemCountFunc(Func<int>? func) => itemCountFunc = func;

    public void SetItemGetAndRecycleFunc(Func<int, RectTransform>? getFunc, Action<int, RectTransform>? recycleFunc)
    {
        if (getFunc is not null && recycleFunc is not null) { itemGetFunc = getFunc; itemRecycleFunc = recycleFunc; }
        else { itemGetFunc = null; itemRecycleFunc = null; }
    }

    public void ResetAllDelegates()
    {
        SetUpdateFunc(null);
        SetItemSizeFunc(null);
        SetItemCountFunc(null);
        itemGetFunc = null;
        itemRecycleFunc = null;
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        base.Awake();
        // Without get and recycle callbacks the items are copies of the template, kept in a pool.
        if (itemTemplate is not null && itemTemplate)
        {
            var tpl = itemTemplate;
            itemPool = new SimpleObjPool<RectTransform>(256, it => { if (it) it.gameObject.SetActive(false); },
                () => (RectTransform)Instantiate(tpl, content is { } c && c ? c : transform, false),
                it => { if (it) Destroy(it.gameObject); });
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_UpdateOnEnable = true;
        StartCoroutine(EndOfFrameLoop());
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        initialized = false;
        m_ToPlace.Clear();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        itemPool?.Purge();
    }

    /// <summary>One routine for the view's end-of-frame work: the update left pending while disabled, and placing new items.</summary>
    IEnumerator EndOfFrameLoop()
    {
        while (true)
        {
            yield return s_EndOfFrame;
            if (m_UpdateOnEnable)
            {
                m_UpdateOnEnable = false;
                if (willUpdateData != 0) InternalUpdateData();
            }
            if (m_ToPlace.Count == 0) continue;
            for (int k = 0; k < m_ToPlace.Count; k++)
            {
                var (item, i) = m_ToPlace[k];
                if (item is null || !item || i >= managedItems.Count || managedItems[i].item != item) continue;
                SetPosForItemAtIndex2(item, i);
            }
            m_ToPlace.Clear();
        }
    }

    // ---- data ----

    public void UpdateData(bool immediately = false)
    {
        willUpdateData |= 3;
        InternalUpdateData();
    }

    public void ForceUpdateData()
    {
        initialized = false;
        InternalUpdateData();
    }

    void InternalUpdateData()
    {
        if (!IsActive() || !isActiveAndEnabled)
        {
            willUpdateData |= 3;
            return;
        }
        if (!initialized) InitScrollView();
        CheckDataCountChange();
        ResetCriticalItems();
        willUpdateData = 0;
    }

    void InitScrollView()
    {
        bool v = Vertical;
        vertical = v;
        horizontal = !v;
        initialized = true;
        var c = content!;
        c.pivot = c.anchorMin = c.anchorMax = new Vector2(0, 1);
        c.anchoredPosition = Vector2.zero;
        UpdateRefRect();
    }

    readonly Vector3[] m_Corners = new Vector3[4];

    void UpdateRefRect()
    {
        if (!CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
        var c = content!;
        viewRect.GetWorldCorners(m_Corners);
        var c0 = c.InverseTransformPoint(m_Corners[0]);
        var c1 = c.InverseTransformPoint(m_Corners[2]);
        var ap = c.anchoredPosition;
        refRect = new Rect(c0.x - ap.x, c0.y - ap.y, c1.x - c0.x, c1.y - c0.y);
    }

    public virtual void CheckDataCountChange()
    {
        int N = Math.Max(0, itemCountFunc?.Invoke() ?? 0), M = managedItems.Count;
        bool sizes = (willUpdateData & 2) != 0;
        if (N == M)
        {
            if (sizes) foreach (var r in managedItems) r.rectDirty = true;
        }
        else if (N > M)
        {
            if (sizes) foreach (var r in managedItems) r.rectDirty = true;
            while (managedItems.Count < N) managedItems.Add(new ScrollItemWithRect());
        }
        else
        {
            for (int i = 0; i < N; i++) if (sizes) managedItems[i].rectDirty = true;
            if (N > 0) managedItems[N - 1].rectDirty = true;
            for (int i = N; i < M; i++)
            {
                var r = managedItems[i];
                r.rectDirty = true;
                if (r.item is not null) { RecycleOldItem(r.item, i); r.item = null; }
            }
        }
        dataCount = N;
    }

    // ---- rectangles ----

    /// <summary>An entry's size; a size that is not a finite non-negative number counts as 0.</summary>
    Vector2 SizeOf(int j)
    {
        var s = itemSizeFunc is not null && j >= 0 && j < dataCount ? itemSizeFunc(j) : defaultItemSize;
        return new Vector2(Clean(s.x), Clean(s.y));
    }

    static float Clean(float v) => float.IsFinite(v) && v > 0 ? v : 0;

    public Vector2 GetItemSize(int index) =>
        index >= 0 && index < dataCount && itemSizeFunc is not null ? itemSizeFunc(index) : defaultItemSize;

    void EnsureItemRect(int index)
    {
        if (index < 0 || index >= managedItems.Count || !managedItems[index].rectDirty) return;
        var first = managedItems[0];
        if (first.rectDirty)
        {
            var s0 = SizeOf(0);
            first.rect = new Rect(0, -s0.y, s0.x, s0.y);
            first.rectDirty = false;
        }
        int k = index;
        while (k > 0 && managedItems[k].rectDirty) k--;
        var P = GetLeftTop(managedItems[k].rect);
        var s = managedItems[k].rect.size;
        P = MovePos(P, s);
        for (int j = k + 1; j <= index; j++)
        {
            s = SizeOf(j);
            var r = managedItems[j];
            r.rect = new Rect(P.x, P.y - s.y, s.x, s.y);
            r.rectDirty = false;
            P = MovePos(P, s);
        }
        SetContentSize(P, s);
    }

    void SetContentSize(Vector2 P, Vector2 s)
    {
        var c = content;
        if (c is null || !c) return;
        Vector2 size = layoutType switch
        {
            ItemLayoutType.HorizontalThenVertical => new Vector2(refRect.width, MathF.Abs(P.y) + (P.x != 0 ? s.y : 0)),
            // Symmetric with the rows: the last column counts only while it is unfinished.
            ItemLayoutType.VerticalThenHorizontal => new Vector2(MathF.Abs(P.x) + (P.y != 0 ? s.x : 0), refRect.height),
            _ => new Vector2(MathF.Abs(P.x), MathF.Abs(P.y)),
        };
        if (c.sizeDelta != size) c.sizeDelta = size;
    }

    Vector2 MovePos(Vector2 P, Vector2 s)
    {
        switch (layoutType)
        {
            case ItemLayoutType.Vertical: P.y -= s.y; break;
            case ItemLayoutType.Horizontal: P.x += s.x; break;
            case ItemLayoutType.VerticalThenHorizontal:
                P.y -= s.y;
                if (P.y - s.y < -refRect.height) { P.y = 0; P.x += s.x; }
                break;
            case ItemLayoutType.HorizontalThenVertical:
                P.x += s.x;
                if (P.x + s.x > refRect.width) { P.x = 0; P.y -= s.y; }
                break;
        }
        return P;
    }

    public Rect GetItemCurRectInfo(int index) => index >= 0 && index < managedItems.Count ? managedItems[index].rect : default;

    public static Vector2 GetLeftTop(Rect rect) => new(rect.x, rect.y + rect.height);

    public static Rect CreateWithLeftTopAndSize(Vector2 leftTop, Vector2 size) => new(leftTop.x, leftTop.y - size.y, size.x, size.y);

    public bool IsRectContains(Rect outRect, Rect inRect, bool bothDimensions = false)
    {
        bool x = inRect.xMin >= outRect.xMin && inRect.xMax <= outRect.xMax;
        bool y = inRect.yMin >= outRect.yMin && inRect.yMax <= outRect.yMax;
        if (bothDimensions) return x && y;
        return Vertical ? y : x;
    }

    bool ShouldItemSeenAtIndex(int i)
    {
        if (i < 0 || i >= dataCount || i >= managedItems.Count) return false;
        EnsureItemRect(i);
        var r = managedItems[i].rect;
        var ap = content!.anchoredPosition;
        float vx = refRect.x - ap.x, vy = refRect.y - ap.y;
        return Overlaps(r.x, r.width, vx, refRect.width) && Overlaps(r.y, r.height, vy, refRect.height);
    }

    /// <summary>Strict overlap; an entry of no extent counts when it lies within the range, so the shown run never breaks at it.</summary>
    static bool Overlaps(float a, float len, float b, float blen) =>
        len > 0 ? a < b + blen && a + len > b : a >= b && a <= b + blen;

    // ---- critical items ----

    public int GetBottomIndex() => criticalItemIndex[CriticalItemType.DownToShow];

    public ScrollItemWithRect? GetCriticalItem(int type)
    {
        if (type < 0 || type > 3) return null;
        int i = criticalItemIndex[type];
        return i >= 0 && i < dataCount && i < managedItems.Count ? managedItems[i] : null;
    }

    void ResetCriticalItems()
    {
        int first = -1, last = -1;
        for (int i = 0; i < dataCount; i++)
        {
            bool seen = ShouldItemSeenAtIndex(i);
            var r = managedItems[i];
            if (seen)
            {
                if (r.item is not null) SetDataForItemAtIndex(r.item, i);
                else ShowNew(i);
                if (first < 0) first = i;
                last = i;
            }
            else if (r.item is not null) { RecycleOldItem(r.item, i); r.item = null; }
        }
        criticalItemIndex[CriticalItemType.UpToHide] = first;
        criticalItemIndex[CriticalItemType.DownToHide] = last;
        criticalItemIndex[CriticalItemType.UpToShow] = Math.Max(first - 1, 0);
        criticalItemIndex[CriticalItemType.DownToShow] = Math.Min(last + 1, dataCount - 1);
    }

    void ShowNew(int i)
    {
        var item = GetNewItem(i);
        if (item is null) return;
        managedItems[i].item = item;
        OnGetItemForDataIndex(item, i);
    }

    public void UpdateCriticalItemsForce() => UpdateCriticalItems();

    void UpdateCriticalItems()
    {
        // Each pass stops at its first success; a pass with one runs another. Bounded as a guard against a
        // callback that keeps changing the data under the walk.
        for (int guard = 0; guard <= 4 * managedItems.Count + 8; guard++)
        {
            if (dataCount <= 0) return;
            if (CheckAndHideItem(CriticalItemType.UpToHide)) continue;
            if (CheckAndHideItem(CriticalItemType.DownToHide)) continue;
            if (CheckAndShowItem(CriticalItemType.UpToShow)) continue;
            if (CheckAndShowItem(CriticalItemType.DownToShow)) continue;
            return;
        }
    }

    int Clamp(int v) => Math.Clamp(v, 0, Math.Max(0, dataCount - 1));

    bool CheckAndHideItem(byte t)
    {
        int i = criticalItemIndex[t];
        if (i < 0 || i >= dataCount || i >= managedItems.Count || managedItems[i].item is null || ShouldItemSeenAtIndex(i)) return false;
        var r = managedItems[i];
        RecycleOldItem(r.item!, i);
        r.item = null;
        int up = criticalItemIndex[CriticalItemType.UpToHide], down = criticalItemIndex[CriticalItemType.DownToHide];
        if (t == CriticalItemType.UpToHide)
        {
            criticalItemIndex[CriticalItemType.UpToShow] = Math.Max(criticalItemIndex[CriticalItemType.UpToShow], i);
            up++;
            criticalItemIndex[t] = Clamp(up);
        }
        else
        {
            criticalItemIndex[CriticalItemType.DownToShow] = Math.Min(criticalItemIndex[CriticalItemType.DownToShow], i);
            down--;
            criticalItemIndex[t] = Clamp(down);
        }
        // Whether anything is left shown is judged before the clamp: at either end of the list the clamp would
        // keep the range looking non-empty and the full reset would never run.
        if (down >= up) return true;
        ResetCriticalItems();
        return false;
    }

    bool CheckAndShowItem(byte t)
    {
        int i = criticalItemIndex[t];
        if (i < 0 || i >= dataCount || i >= managedItems.Count || managedItems[i].item is not null || !ShouldItemSeenAtIndex(i)) return false;
        ShowNew(i);
        if (t == CriticalItemType.UpToShow)
        {
            criticalItemIndex[CriticalItemType.UpToHide] = Math.Min(criticalItemIndex[CriticalItemType.UpToHide], i);
            criticalItemIndex[t] = Clamp(criticalItemIndex[t] - 1);
        }
        else
        {
            criticalItemIndex[CriticalItemType.DownToHide] = Math.Max(criticalItemIndex[CriticalItemType.DownToHide], i);
            criticalItemIndex[t] = Clamp(criticalItemIndex[t] + 1);
        }
        if (criticalItemIndex[CriticalItemType.UpToShow] < criticalItemIndex[CriticalItemType.DownToShow]) return true;
        ResetCriticalItems();
        return false;
    }

    // ---- items ----

    RectTransform? GetNewItem(int i)
    {
        if (itemGetFunc is not null)
        {
            managedItems[i].contentDirty = true;
            return itemGetFunc(i);
        }
        if (itemPool is null) return null;
        // A pooled item shows another entry now: it must be filled again.
        managedItems[i].contentDirty = true;
        var it = itemPool.Get();
        if (it) it.gameObject.SetActive(true);
        return it;
    }

    void RecycleOldItem(RectTransform item, int i)
    {
        if (itemRecycleFunc is not null) itemRecycleFunc(i, item);
        else itemPool?.Recycle(item);
    }

    void OnGetItemForDataIndex(RectTransform item, int i)
    {
        SetDataForItemAtIndex(item, i);
        if (!item) return;
        item.SetParent(content, false);
        item.localPosition = _outContentPos;
    }

    void SetDataForItemAtIndex(RectTransform item, int i)
    {
        var r = managedItems[i];
        if (updateFunc is not null && r.contentDirty)
        {
            r.contentDirty = false;
            updateFunc(i, item);
        }
        m_ToPlace.Add((item, i));
    }

    public void SetPosForItemAtIndex2(RectTransform item, int index)
    {
        if (item is null || !item || index < 0 || index >= managedItems.Count) return;
        EnsureItemRect(index);
        var rect = managedItems[index].rect;
        item.localPosition = new Vector3(rect.x, rect.y, 0);
        item.sizeDelta = new Vector2(rect.width, rect.height);
    }

    public RectTransform? ChangeTrf(int index)
    {
        if (index < 0 || index >= managedItems.Count)
        {
            Debugger.LogError("ChangeTrf error:" + index + ",managedItems count=" + managedItems.Count);
            return null;
        }
        var item = GetNewItem(index);
        if (item is null) return null;
        item.SetParent(content, false);
        var r = managedItems[index];
        r.item = item;
        item.localScale = Vector3.one;
        item.localPosition = new Vector3(r.rect.x, r.rect.y, 0);
        item.sizeDelta = new Vector2(r.rect.width, r.rect.height);
        item.gameObject.SetActive(true);
        return item;
    }

    public void RemoveIndex(int index)
    {
        if (index < 0 || index >= managedItems.Count) return;
        var r = managedItems[index];
        if (r.item is not null) RecycleOldItem(r.item, index);
        managedItems.RemoveAt(index);
        // The records after it stand one place earlier now: their rectangles must follow.
        for (int i = index; i < managedItems.Count; i++) managedItems[i].rectDirty = true;
    }

    // ---- the control's setters ----

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        base.SetContentAnchoredPosition(position);
        if (willUpdateData == 0 && initialized) UpdateCriticalItems();
    }

    protected override void SetNormalizedPosition(float value, int axis)
    {
        base.SetNormalizedPosition(value, axis);
        if (willUpdateData == 0 && initialized) ResetCriticalItems();
    }
}
