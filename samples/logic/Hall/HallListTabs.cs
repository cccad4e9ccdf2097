using Platform;
using Platform.UI;

namespace Hall;

/// <summary>
/// The hall's list tabs: a pager of five pages. The feed's 5,000 entries of different heights come through
/// the virtual scroll view's callbacks; the paged lists' pages are "loaded" after a delay (a refresh, next
/// pages, one request left unanswered so it times out, and an empty last page); the recycling list's first
/// load fails and its retry succeeds; the arc carousel and the banner report what is in front.
/// </summary>
public static class HallListTabs
{
    public const string Window = "HallListTabs";
    public const int PagerID = 10, FeedID = 11, PagedID = 12, TwoPageID = 13, RecyclingID = 14, ArcID = 15, BannerID = 16, TabID0 = 20, CloseID = 99;
    public const int FeedEntries = 5000, PageSize = 10, RecyclingEntries = 40;
    public const float LoadDelay = 0.8f;

    static readonly Color[] FeedColors = { new(0.55f, 0.35f, 0.70f, 1f), new(0.45f, 0.28f, 0.60f, 1f) };

    /// <summary>What the window told the logic and what it answered, for tests and the overlay.</summary>
    public static readonly List<string> Log = new();
    public static int ArcFront = -1, BannerPage = -1, PagerPage = -1;
    static int s_RecyclingCount;

    /// <summary>The height of feed entry <paramref name="index"/>: seven sizes in turn.</summary>
    public static float FeedHeight(int index) => 90 + index * 53 % 7 * 30;

    static Transform? Find(string path) => HallScreen.FindInWindow(Window, path);

    const string Pages = "Pager/Viewport/Content/";

    public static void Open() => HallScreen.OpenWindow(Window);

    public static bool OnEntry(string func)
    {
        var ints = ILParams.ms_IntParamList;
        var objs = ILParams.ms_SysParamList;
        if (objs.Count == 0 || objs[0] as string != Window) return false;
        switch (func)
        {
            case "UIOnShow": OnShow(); break;
            case "UIOnEvent" when ints.Count >= 2: OnEvent(ints[0], ints[1], objs.Count > 1 ? objs[1] : null); break;
        }
        return true;
    }

    /// <summary>Runs <paramref name="act"/> after the load delay, only while the window is still open.</summary>
    static void Later(Action act)
    {
        if (TimerManager.Instance is not { } tm) { act(); return; }
        tm.CreateTimer(TimerType.LOCAL, false, LoadDelay, () =>
        {
            if (Find("Pager") is null) { Log.Add("late answer dropped"); return; }
            act();
        });
    }

    static void OnShow()
    {
        Log.Clear();
        s_Page3Asks = 0;
        ArcFront = BannerPage = PagerPage = -1;
        if (Find("Pager")?.GetComponent<PageMgr>() is { } mgr)
        {
            var content = Find("Pager/Viewport/Content")!;
            for (int i = 0; i < content.childCount; i++) mgr.AddChild(i, content.GetChild(i).gameObject);
        }
        if (Find(Pages + "FeedSlot/Feed")?.GetComponent<DyncScrollView>() is { } feed)
        {
            feed.SetItemCountFunc(() => FeedEntries);
            feed.SetItemSizeFunc(i => new Vector2(960, FeedHeight(i)));
            feed.SetUpdateFunc(FillFeed);
            feed.UpdateData(true);
        }
        Find(Pages + "PagedSlot/Paged/Viewport/Content")?.GetComponent<UIListViewPage>()?.ReSize(PageSize, false);
        Find(Pages + "TwoPageSlot/TwoPage/Viewport/Content")?.GetComponent<UIUpdateableListView>()?.ResetContentInViewList(PageSize, true, false);
        if (Find(Pages + "RecyclingSlot/Recycling")?.GetComponent<UIUpdateableScrollingList>() is { } rec)
        {
            rec.UpdateLoadingState(true);
            Later(() => { rec.UpdatePage(false, 0, false, false, false); Log.Add("recycling failed"); });
        }
        Find(Pages + "MoreSlot/More/Arc")?.GetComponent<ArcContent>()?.ResetItems();
    }

    static void FillFeed(int index, RectTransform item)
    {
        if (item.GetComponent<Image>() is { } img) img.color = FeedColors[index % 2];
        item.Find("Label")?.GetComponent<UIText>()?.SetBase("Feed " + index + " · " + FeedHeight(index));
    }

    static void Label(Transform item, string text) => item.Find("Label")?.GetComponent<UIText>()?.SetBase(text);

    static void OnEvent(int id, int control, object? value)
    {
        switch (id)
        {
            case UIEVENT.UILIST_PAGE_ONINIT_ITEM when value is object[] { Length: >= 3 } v && v[2] is Transform item:
                Label(item, (control == PagedID ? "Page " : "Two ") + v[0] + " · " + v[1]);
                break;
            case UIEVENT.UILIST_PAGE_UPDATE when value is object[] { Length: >= 1 } v:
                OnPageRequest(control, (int)v[0]);
                break;
            case UIEVENT.UI_UPDATE_LIST_ONINIT_ITEM when value is object[] { Length: >= 2 } v && v[1] is Transform box:
                Label(box, "Box " + v[0]);
                break;
            case UIEVENT.UI_UPDATE_LIST_DRAG_DOWN:
                Log.Add("recycling reload");
                Later(() => Recycling()?.ResetContentInViewList(true, s_RecyclingCount = RecyclingEntries, true, false, true));
                break;
            case UIEVENT.UI_UPDATE_LIST_DRAG_UP:
                Log.Add("recycling more");
                Later(() => Recycling()?.UpdatePage(true, s_RecyclingCount += 20, s_RecyclingCount < 100, s_RecyclingCount >= 100, true));
                break;
            case UIEVENT.UI_UPDATE_LIST_RELOAD:
                Log.Add("recycling retry");
                Later(() => Recycling()?.ResetContentInViewList(true, s_RecyclingCount = RecyclingEntries, true, false, true));
                break;
            case UIEVENT.ARCCONTENT_FOCUSON when value is int front:
                if (front != ArcFront) { ArcFront = front; Find(Pages + "MoreSlot/More/Front")?.GetComponent<UIText>()?.SetBase("In front: " + (front + 1)); }
                break;
            case UIEVENT.UI_PAGE_UPDATE_INDEX when control == BannerID && value is object[] { Length: >= 1 } v:
                BannerPage = (int)v[0];
                Find(Pages + "MoreSlot/More/BannerPage")?.GetComponent<UIText>()?.SetBase("Banner page " + (BannerPage + 1));
                break;
            case UIEVENT.UI_PAGE_UPDATE_INDEX when control == PagerID && value is object[] { Length: >= 1 } v:
                PagerPage = (int)v[0];
                Log.Add("tab " + PagerPage);
                break;
            case UIEVENT.UIBUTTON_CLICK when control >= TabID0 && control < TabID0 + 5:
                Find("Pager")?.GetComponent<PageMgr>()?.Page2Index(control - TabID0, false);
                break;
            case UIEVENT.UIBUTTON_CLICK when control == CloseID:
                UIManager.instance?.Close(Window, true);
                break;
        }
    }

    static UIUpdateableScrollingList? Recycling() => Find(Pages + "RecyclingSlot/Recycling")?.GetComponent<UIUpdateableScrollingList>();

    static int s_Page3Asks;

    /// <summary>
    /// The paged lists' requests: a refresh and pages 1 and 2 are answered after the delay; the first request
    /// for page 3 is never answered (the list times out) and the next one comes back empty, which ends the list.
    /// The two-page list answers a request before page 0 with a fresh start and pages 1 to 9 with full pages.
    /// </summary>
    static void OnPageRequest(int control, int page)
    {
        Log.Add((control == PagedID ? "paged " : "two ") + page);
        if (control == PagedID)
        {
            if (page == 3 && s_Page3Asks++ == 0) return;
            Later(() =>
            {
                var list = Find(Pages + "PagedSlot/Paged/Viewport/Content")?.GetComponent<UIListViewPage>();
                if (list is null) return;
                if (page < 0) list.ReSize(PageSize, true);
                else list.AddPage(page >= 3 ? 0 : PageSize, page);
                Log.Add("paged answer " + page);
            });
        }
        else if (control == TwoPageID)
        {
            if (page > 9) return;
            Later(() =>
            {
                var list = Find(Pages + "TwoPageSlot/TwoPage/Viewport/Content")?.GetComponent<UIUpdateableListView>();
                if (list is null) return;
                if (page < 0) list.ResetContentInViewList(PageSize, true, false);
                else list.AddPage(PageSize, page, page < 9, page >= 9);
                Log.Add("two answer " + page);
            });
        }
    }
}
