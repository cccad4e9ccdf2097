using Platform;
using Platform.UI;

using static Quillfen.Packer.TemplateParts;

namespace Quillfen.Packer;

/// <summary>
/// The hall's list window (design units of the 1080 × 1920 canvas): a recycling list of ten thousand
/// entries, a recycling grid and a list of entries of different heights, each in its own scroll view;
/// the logic fills every entry through the lists' events.
/// </summary>
public static class HallListContent
{
    public const string Window = "HallLists";
    public const int LongID = 1, GridID = 2, VariedID = 3, TabsID = 98, CloseID = 99;
    public const float RowHeight = 90, RowSpace = 8;

    static readonly Color Back = new(0.93f, 0.94f, 0.97f, 1f);
    static readonly Color Pane = new(0.80f, 0.83f, 0.90f, 1f);
    static readonly Color RowColor = new(0.30f, 0.45f, 0.75f, 1f);
    static readonly Color CellColor = new(0.22f, 0.62f, 0.36f, 1f);
    static readonly Color VariedColor = new(0.75f, 0.45f, 0.20f, 1f);
    static readonly Color Dark = new(0.2f, 0.2f, 0.25f, 1f);
    static readonly Color Cancel = new(0.75f, 0.24f, 0.24f, 1f);

    public static string TableRows(string table) =>
        table == "resmap_prefab" ? $"{Window}\tAssets/UI/Hall/{Window}.prefab.json\tui_hall_lists\n" + HallListTabsContent.TableRows(table) : "";

    public static IEnumerable<BundleBuilder> Bundles()
    {
        yield return HallListTabsContent.AddTo(new BundleBuilder("ui_hall_lists").AddText($"Assets/UI/Hall/{Window}.prefab.json", ListsWindow().ToTemplateText()));
    }

    /// <summary>
    /// A vertical scroll view: the view takes the pointer, its viewport (pivoted at its top left, the frame
    /// the lists measure in) clips, and the content hangs from the viewport's top.
    /// </summary>
    static ObjectNode ScrollView(string name, int controlID, float x, float y, float w, float h, Action<ObjectNode> content)
    {
        var c = new ObjectNode("Content").Add<RectTransform>(Rect(TopLeft, Vector2.one, Vector2.zero, Vector2.zero, TopLeft));
        content(c);
        var viewport = new ObjectNode("Viewport").Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, TopLeft))
            .Add<RectMask2D>().Child(c);
        return Node(name, x, y, w, h)
            .Add<Image>(i => i.Set("color", Pane))
            .Add("UIScrollView", s => s.Set("controlID", controlID).Set("horizontal", false).Set("vertical", true)
                .Set("scrollSensitivity", 60f)
                .Set("viewport", Ref.To(name + "/Viewport", "RectTransform"))
                .Set("content", Ref.To(name + "/Viewport/Content", "RectTransform")))
            .Child(viewport);
    }

    static ObjectNode Item(string name, float w, float h, Color color, int fontSize) =>
        new ObjectNode(name).Add<RectTransform>(Rect(TopLeft, TopLeft, Vector2.zero, new Vector2(w, h)))
            .Add<Image>(i => i.Set("color", color))
            .Child(Label("Label", "", fontSize, Color.white, 0, 0, w, h));

    static ObjectNode ListsWindow()
    {
        var w = new ObjectNode(Window).Add<RectTransform>(Rect(Mid, Mid, Vector2.zero, new Vector2(1040, 1560)))
            .Add("ResModuleUtility")
            .Add<Image>(c => c.Set("color", Back))
            .Add("UISystem", c => c.Set("autoManageLevel", "POP").Set("uiState", "DESTROYONCLOSE"));
        w.Child(Label("Title", "列表 Lists", 56, Dark, -120, 710, 700, 100));
        w.Child(Node("Close", 400, 710, 200, 100)
            .Add<Image>(c => c.Set("color", Cancel))
            .Add("UIButton", c => c.Set("controlID", CloseID).Set("isScale", true).Set("soundPath", "click"))
            .Child(Label("Label", "Close", 40, Color.white, 0, 0, 200, 100)));
        w.Child(Node("Tabs", 170, 710, 200, 100)
            .Add<Image>(c => c.Set("color", RowColor))
            .Add("UIButton", c => c.Set("controlID", TabsID).Set("isScale", true).Set("soundPath", "click"))
            .Child(Label("Label", "Tabs", 40, Color.white, 0, 0, 200, 100)));

        // The templates stay out of the contents (a recycling content holds its copies and nothing else).
        var templates = new ObjectNode("Templates").Add<RectTransform>(Rect(Mid, Mid, Vector2.zero, Vector2.zero)).Inactive();
        templates.Child(Item("Row", 470, RowHeight, RowColor, 40));
        templates.Child(Item("Cell", 140, 110, CellColor, 34));
        var varied = new ObjectNode("Varied").Add<RectTransform>(Rect(TopLeft, TopLeft, Vector2.zero, new Vector2(470, 60)))
            .Add<VerticalLayoutGroup>(g => g.Set("childControlHeight", true).Set("childControlWidth", true)
                .Set("childForceExpandHeight", false).Set("childForceExpandWidth", true))
            .Add<ContentSizeFitter>(f => f.Set("verticalFit", ContentSizeFitter.FitMode.PreferredSize))
            .Child(new ObjectNode("Body").Add<RectTransform>(Rect(TopLeft, TopLeft, Vector2.zero, new Vector2(470, 60)))
                .Add<Image>(i => i.Set("color", VariedColor))
                .Add<LayoutElement>(e => e.Set("preferredHeight", 60f))
                .Child(new ObjectNode("Label").Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero))
                    .Add("UIText", c => c.Set("textID", "").Set("fontIndex", "").Set("fontSize", 34).Set("color", Color.white)
                        .Set("alignment", TextAnchor.MiddleCenter).Set("raycastTarget", false))));
        templates.Child(varied);
        w.Child(templates);

        w.Child(ScrollView("Long", LongID, -265, -40, 490, 1400, c => c
            .Add<VerticalLayoutGroup>(g => g.Set("spacing", RowSpace).Set("padding", Pad(10, 10, 10, 10))
                .Set("childControlHeight", false).Set("childControlWidth", false)
                .Set("childForceExpandHeight", false).Set("childForceExpandWidth", false))
            .Add<ContentSizeFitter>(f => f.Set("verticalFit", ContentSizeFitter.FitMode.PreferredSize))
            .Add("UIWrapContent", u => u.Set("_renderItems", new[] { Ref.To("Templates/Row", "RectTransform") }))));

        w.Child(ScrollView("Grid", GridID, 255, 320, 490, 680, c => c
            .Add<GridLayoutGroup>(g => g.Set("cellSize", new Vector2(140, 110)).Set("spacing", new Vector2(15, 12))
                .Set("padding", Pad(12, 0, 12, 12))
                .Set("constraint", GridLayoutGroup.Constraint.FixedColumnCount).Set("constraintCount", 3))
            .Add<ContentSizeFitter>(f => f.Set("verticalFit", ContentSizeFitter.FitMode.PreferredSize))
            .Add("UIWrapContent", u => u.Set("_renderItems", new[] { Ref.To("Templates/Cell", "RectTransform") }))));

        w.Child(ScrollView("VariedList", VariedID, 255, -400, 490, 680, c => c
            .Add<VerticalLayoutGroup>(g => g.Set("spacing", RowSpace).Set("padding", Pad(10, 10, 10, 10))
                .Set("childControlHeight", false).Set("childControlWidth", false)
                .Set("childForceExpandHeight", false).Set("childForceExpandWidth", false))
            .Add<ContentSizeFitter>(f => f.Set("verticalFit", ContentSizeFitter.FitMode.PreferredSize))
            .Add("UIListViewUN", u => u.Set("controlID", VariedID).Set("mModelLst", new[] { Ref.To("Templates/Varied", "Transform") }))));
        return w;
    }
}
