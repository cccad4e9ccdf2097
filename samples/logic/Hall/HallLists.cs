using Platform;
using Platform.UI;

namespace Hall;

/// <summary>
/// The hall's list window: ten thousand entries in a recycling list, a recycling grid and a list of
/// entries of different heights. The lists ask for every entry through "UIOnEvent" and the entry is
/// filled here, during the call.
/// </summary>
public static class HallLists
{
    public const string Window = "HallLists";
    public const int Entries = 10000, GridEntries = 300, VariedEntries = 60;
    public const int LongID = 1, GridID = 2, VariedID = 3, TabsID = 98, CloseID = 99;

    static readonly Color[] RowColors = { new(0.30f, 0.45f, 0.75f, 1f), new(0.24f, 0.36f, 0.62f, 1f) };
    static readonly Color[] CellColors = { new(0.22f, 0.62f, 0.36f, 1f), new(0.16f, 0.50f, 0.28f, 1f) };

    /// <summary>How many times each list asked for an entry, by control id (for tests and the overlay).</summary>
    public static readonly Dictionary<int, int> Fills = new();

    /// <summary>The height of a varied entry: five sizes in turn.</summary>
    public static float VariedHeight(int index) => 70 + index * 37 % 5 * 35;

    public static void AddButton(RectTransform screen) =>
        // At the bottom, between the pictures button and the log button.
        HallScreen.AddWindowButton(screen, "Lists", new Vector2(60, -904), 200, Window);

    static Transform? Find(string path) => HallScreen.FindInWindow(Window, path);

    /// <summary>Handles the entries of the list window; false for any other window.</summary>
    public static bool OnEntry(string func)
    {
        if (HallListTabs.OnEntry(func)) return true;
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

    static void OnShow()
    {
        Fills.Clear();
        Find("Long/Viewport/Content")?.GetComponent<UIWrapContent>()?.SetDataNum(Entries, LongID, false, false);
        Find("Grid/Viewport/Content")?.GetComponent<UIWrapContent>()?.SetDataNum(GridEntries, GridID, false, false);
        if (Find("VariedList/Viewport/Content")?.GetComponent<UIListViewUN>() is { } varied)
            for (int i = 0; i < VariedEntries; i++) varied.AddItem(new LstItem { Index = i, ModelIndex = 0 });
    }

    static void OnEvent(int id, int control, object? value)
    {
        switch (id)
        {
            case UIEVENT.WRAPCONTENT_ONITEMUPDATE when value is object[] { Length: >= 2 } v && v[1] is Transform item:
                Fill(control, (int)v[0], item);
                break;
            case UIEVENT.UILISTUN_ONINIT_ITEM or UIEVENT.UILISTUN_ONREFRESH_ITEM when value is object[] { Length: >= 2 } v && v[1] is Transform item:
                FillVaried((int)v[0], item);
                break;
            case UIEVENT.UIBUTTON_CLICK when control == CloseID:
                UIManager.instance?.Close(Window, true);
                break;
            case UIEVENT.UIBUTTON_CLICK when control == TabsID:
                HallListTabs.Open();
                break;
        }
    }

    static void Count(int control) => Fills[control] = Fills.GetValueOrDefault(control) + 1;

    static void Fill(int control, int index, Transform item)
    {
        Count(control);
        bool grid = control == GridID;
        if (item.GetComponent<Image>() is { } img) img.color = (grid ? CellColors : RowColors)[index % 2];
        item.Find("Label")?.GetComponent<UIText>()?.SetBase(grid ? "#" + index : "Entry " + index);
    }

    static void FillVaried(int index, Transform item)
    {
        Count(VariedID);
        var body = item.Find("Body");
        if (body?.GetComponent<LayoutElement>() is { } le) le.preferredHeight = VariedHeight(index);
        body?.Find("Label")?.GetComponent<UIText>()?.SetBase("Item " + index + " · " + VariedHeight(index));
    }
}
