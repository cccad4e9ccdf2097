using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>A page held by <see cref="UIUpdateableListView"/>.</summary>
public class PageInList
{
    public int pageIndex;
    public List<Transform> childLst = new();
}

/// <summary>
/// The paged pull-to-refresh list for feeds paged both ways: at most two pages are held; a pull down asks
/// for the page before the first held one, a pull up for the page after the last, and a third page pushes
/// the one at the other end back into the pool.
/// </summary>
public class UIUpdateableListView : UIPullListBase
{
    public const int pageCountInShow = 2;
    [NonCloned] public readonly List<PageInList> mPageLst = new();

    public int GetHeadPageIndex() => mPageLst.Count > 0 ? mPageLst[0].pageIndex : 0;
    public int GetTailPageIndex() => mPageLst.Count > 0 ? mPageLst[^1].pageIndex : 0;

    public void ResetPageList() => mPageLst.Clear();

    public void AddPageBeforeList(PageInList page)
    {
        mPageLst.Insert(0, page);
        if (mPageLst.Count > pageCountInShow) mPageLst.RemoveAt(mPageLst.Count - 1);
    }

    public void AddPageAfterList(PageInList page)
    {
        mPageLst.Add(page);
        if (mPageLst.Count > pageCountInShow) mPageLst.RemoveAt(0);
    }

    public void RemoveChild2Pool(PageInList P) => ReturnToPool(P.childLst);

    public override void Clear()
    {
        PoolAllShown();
        mPageLst.Clear();
    }

    /// <summary>Rebuilds the list as page 0 with <paramref name="contentLength"/> entries; waits while the user drags.</summary>
    public void ResetContentInViewList(int contentLength, bool enableLoadMore, bool hasMore) =>
        WhenNotDragging(() =>
        {
            PoolAllShown();
            mPageLst.Clear();
            var page = new PageInList { pageIndex = 0 };
            page.childLst.AddRange(BuildEntries(0, Math.Max(0, contentLength)));
            mPageLst.Add(page);
            dragUpable = enableLoadMore;
            UpdateNoMoreState(hasMore);
            UpdateBounds();
        });

    /// <summary>Adds page <paramref name="pageIndex"/> next to the held ones.</summary>
    public void AddPage(int contentLength, int pageIndex, bool enableLoadMore, bool hasMore)
    {
        if (contentLength <= 0 || IsDestroyed) return;
        int head = GetHeadPageIndex(), tail = GetTailPageIndex();
        if (pageIndex != head - 1 && pageIndex != tail + 1)
            Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "自动填充的页码={0} 与之前列表的页码=[{1},{2}]不匹配", pageIndex, head, tail));
        if (pageIndex < 0 || mPageLst.Count == 0) return;
        int T = tail;
        bool before = pageIndex < T;
        var page = new PageInList { pageIndex = pageIndex };
        page.childLst.AddRange(BuildEntries(pageIndex, contentLength, before ? (item, i) => item.SetSiblingIndex(i) : null));
        if (before) mPageLst.Insert(0, page);
        else mPageLst.Add(page);
        if (mPageLst.Count > pageCountInShow)
        {
            var leaving = before ? mPageLst[^1] : mPageLst[0];
            RemoveChild2Pool(leaving);
            mPageLst.Remove(leaving);
            leaving.childLst.Clear();
        }
        dragUpable = enableLoadMore;
        UpdateNoMoreState(hasMore);
        UpdateBounds();
    }

    public void UpdateNoMoreState(bool state)
    {
        slideState = SlideState.None;
        LayoutNow();
        if (state && ContentHeight <= ViewHeight)
        {
            var c = rectTran is not null && rectTran ? rectTran.rect.size : Vector2.zero;
            var v = rectTranParent is not null && rectTranParent ? rectTranParent.rect.size : Vector2.zero;
            Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "容器大小{0},{1}小于视窗 {2},{3}，不显示没有更多提示", c.y, c, v.y, v));
            state = false;
        }
        if (itemNoMore is not null && itemNoMore)
        {
            if (itemNoMore.activeSelf != state) itemNoMore.SetActive(state);
            itemNoMore.transform.SetAsLastSibling();
        }
        UpdateBounds();
    }

    /// <summary>The layout pass at once: fitter, layout, thresholds, and the pull state back to none.</summary>
    public void UpdateBounds()
    {
        LayoutNow();
        ComputeThresholds();
        slideState = SlideState.None;
    }

    protected override bool RequestWhilePullingUp()
    {
        Raise(UIEVENT.UILIST_PAGE_UPDATE, new object[] { GetTailPageIndex() + 1 });
        return true;
    }

    protected override bool RequestOnReleaseDown()
    {
        if (mPageLst.Count == 0) return false;
        Raise(UIEVENT.UILIST_PAGE_UPDATE, new object[] { GetHeadPageIndex() - 1 });
        return true;
    }

    protected override bool RequestOnReleaseUp()
    {
        if (mPageLst.Count == 0) return false;
        Raise(UIEVENT.UILIST_PAGE_UPDATE, new object[] { GetTailPageIndex() + 1 });
        return true;
    }
}
