using System.Globalization;
using Platform;
using Platform.UI;

using static Quillfen.Packer.TemplateParts;

namespace Quillfen.Packer;

/// <summary>
/// The hall's list tabs window (design units of the 1080 × 1920 canvas): a pager of five pages whose
/// vertical lists hand sideways drags to it — a 5,000-entry feed of different heights, a paged
/// pull-to-refresh list, the two-page list, the recycling pull-to-refresh list with its overlays, and a page
/// with a wrapping tag cloud, an arc carousel and a banner with dots.
/// </summary>
public static class HallListTabsContent
{
    public const string Window = "HallListTabs";
    public const int PagerID = 10, FeedID = 11, PagedID = 12, TwoPageID = 13, RecyclingID = 14, ArcID = 15, BannerID = 16;
    public const int TabID0 = 20, CloseID = 99;
    public const float PageW = 1000, PageH = 1280;

    static readonly Color Back = new(0.93f, 0.94f, 0.97f, 1f);
    static readonly Color Pane = new(0.80f, 0.83f, 0.90f, 1f);
    static readonly Color Dark = new(0.2f, 0.2f, 0.25f, 1f);
    static readonly Color Tab = new(0.30f, 0.45f, 0.75f, 1f);
    static readonly Color Cancel = new(0.75f, 0.24f, 0.24f, 1f);
    static readonly Color Feed = new(0.55f, 0.35f, 0.70f, 1f);
    static readonly Color Entry = new(0.20f, 0.55f, 0.60f, 1f);
    static readonly Color Tip = new(0.95f, 0.75f, 0.20f, 1f), Reach = new(0.25f, 0.70f, 0.30f, 1f), Update = new(0.20f, 0.40f, 0.95f, 1f);
    static readonly Color NoMore = new(0.55f, 0.55f, 0.60f, 1f);
    static readonly Color Loading = new(0.95f, 0.95f, 0.98f, 0.92f), Failed = new(0.95f, 0.80f, 0.80f, 0.95f), Empty = new(0.85f, 0.90f, 0.85f, 0.95f);

    /// <summary>The window travels in the list window's bundle.</summary>
    public static string TableRows(string table) =>
        table == "resmap_prefab" ? $"{Window}\tAssets/UI/Hall/{Window}.prefab.json\tui_hall_lists\n" : "";

    public static BundleBuilder AddTo(BundleBuilder b) => b.AddText($"Assets/UI/Hall/{Window}.prefab.json", TabsWindow().ToTemplateText());

    static ObjectNode Button(string name, int id, string text, Color color, float x, float y, float w, float h) =>
        Node(name, x, y, w, h).Add<Image>(c => c.Set("color", color))
            .Add("UIButton", c => c.Set("controlID", id).Set("isScale", false).Set("soundPath", "click"))
            .Child(Label("Label", text, 34, Color.white, 0, 0, w, h));

    /// <summary>
    /// A page of the pager: a holder of one page's size, placed by the pager's layout, and in it the page itself
    /// filling it (the page's hand-off keeps the page at x 0 inside its holder).
    /// </summary>
    static ObjectNode Page(string name) => Stretch(name);

    static ObjectNode Holder(ObjectNode page) =>
        new ObjectNode(page.Name + "Slot").Add<RectTransform>(Rect(TopLeft, TopLeft, Vector2.zero, new Vector2(PageW, PageH)))
            .Add<LayoutElement>(e => e.Set("preferredWidth", PageW).Set("preferredHeight", PageH))
            .Child(page);

    /// <summary>A pull indicator of height 100 at the viewport's top or bottom with its tip, reach and update states.</summary>
    static ObjectNode Indicator(string path, bool top)
    {
        string name = top ? "TopEffect" : "BottomEffect";
        var a = new Vector2(0, top ? 1 : 0);
        var b = new Vector2(1, top ? 1 : 0);
        var n = new ObjectNode(name).Add<RectTransform>(Rect(a, b, Vector2.zero, new Vector2(0, 100), new Vector2(0.5f, top ? 1 : 0)))
            .Add("UIUpdateEffectItem", c => c.Set("type", top ? "Top" : "Bottom")
                .Set("tipObj", Ref.To(path + "/" + name + "/Tip"))
                .Set("reachPointObj", Ref.To(path + "/" + name + "/Reach"))
                .Set("updateObj", Ref.To(path + "/" + name + "/Update")));
        foreach (var (s, color, text) in new[] { ("Tip", Tip, top ? "Pull to refresh" : "Pull for more"), ("Reach", Reach, "Release"), ("Update", Update, "Loading…") })
            n.Child(Stretch(s).Add<Image>(i => i.Set("color", color)).Child(Label("Label", text, 32, Color.white, 0, 0, 600, 80)));
        return n;
    }

    /// <summary>A vertical scroll view page whose content a paged list fills; indicators above and below, a no-more marker.</summary>
    static ObjectNode PagedPage(string name, int id, string listType)
    {
        var content = new ObjectNode("Content").Add<RectTransform>(Rect(TopLeft, Vector2.one, Vector2.zero, Vector2.zero, TopLeft))
            .Add<VerticalLayoutGroup>(g => g.Set("spacing", 8f).Set("padding", Pad(20, 20, 12, 12))
                .Set("childControlHeight", false).Set("childControlWidth", false)
                .Set("childForceExpandHeight", false).Set("childForceExpandWidth", false))
            .Add<ContentSizeFitter>(f => f.Set("verticalFit", ContentSizeFitter.FitMode.PreferredSize))
            .Add(listType, l => l.Set("Item", Ref.To("Templates/Entry")).Set("controlID", id)
                .Set("topEffect", Ref.To($"Pager/Viewport/Content/{name}Slot/{name}/Viewport/TopEffect", "UIUpdateEffectItem"))
                .Set("bottomEffect", Ref.To($"Pager/Viewport/Content/{name}Slot/{name}/Viewport/BottomEffect", "UIUpdateEffectItem"))
                .Set("itemNoMore", Ref.To($"Pager/Viewport/Content/{name}Slot/{name}/Viewport/Content/NoMore")))
            .Child(new ObjectNode("NoMore").Add<RectTransform>(Rect(TopLeft, TopLeft, Vector2.zero, new Vector2(960, 70)))
                .Add<Image>(i => i.Set("color", NoMore)).Child(Label("Label", "No more", 32, Color.white, 0, 0, 960, 70)).Inactive());
        string path = "Pager/Viewport/Content/" + name + "Slot/" + name;
        var viewport = new ObjectNode("Viewport").Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, TopLeft))
            .Add<RectMask2D>()
            .Child(Indicator(path + "/Viewport", true)).Child(Indicator(path + "/Viewport", false))
            .Child(content);
        return Page(name).Add<Image>(i => i.Set("color", Pane))
            .Add("UIScrollView", s => s.Set("controlID", id).Set("horizontal", false).Set("vertical", true).Set("scrollSensitivity", 60f)
                .Set("viewport", Ref.To(path + "/Viewport", "RectTransform"))
                .Set("content", Ref.To(path + "/Viewport/Content", "RectTransform")))
            .Add("PageChild")
            .Child(viewport);
    }

    static ObjectNode FeedPage()
    {
        const string path = "Pager/Viewport/Content/FeedSlot/Feed";
        var viewport = new ObjectNode("Viewport").Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, TopLeft))
            .Add<RectMask2D>()
            .Child(new ObjectNode("Content").Add<RectTransform>(Rect(TopLeft, TopLeft, Vector2.zero, Vector2.zero, TopLeft)));
        return Page("Feed").Add<Image>(i => i.Set("color", Pane))
            .Add("DyncScrollView", s => s.Set("layoutType", "Vertical").Set("defaultItemSize", new Vector2(960, 100)).Set("scrollSensitivity", 60f)
                .Set("itemTemplate", Ref.To("Templates/FeedItem", "RectTransform"))
                .Set("viewport", Ref.To(path + "/Viewport", "RectTransform"))
                .Set("content", Ref.To(path + "/Viewport/Content", "RectTransform")))
            .Add("PageChild")
            .Child(viewport);
    }

    static ObjectNode RecyclingPage()
    {
        const string path = "Pager/Viewport/Content/RecyclingSlot/Recycling";
        ObjectNode Overlay(string name, Color color, string text) =>
            Stretch(name).Add<Image>(i => i.Set("color", color)).Child(Label("Label", text, 40, Dark, 0, 120, 800, 100)).Inactive();
        var failed = Overlay("Failed", Failed, "Loading failed");
        failed.Child(Button("Retry", 0, "Retry", Cancel, 0, -40, 300, 100));
        return Page("Recycling").Add<Image>(i => i.Set("color", Pane)).Add<RectMask2D>()
            .Add("UIUpdateableScrollingList", l => l.Set("controlID", RecyclingID).Set("itemSpace", 10f)
                .Set("item", Ref.To("Templates/Box"))
                .Set("topEffect", Ref.To(path + "/TopEffect", "UIUpdateEffectItem"))
                .Set("bottomEffect", Ref.To(path + "/BottomEffect", "UIUpdateEffectItem"))
                .Set("loadingEffect", Ref.To(path + "/Loading"))
                .Set("emptyEffect", Ref.To(path + "/Empty"))
                .Set("loadFailedEffect", Ref.To(path + "/Failed")))
            .Add("PageChild")
            .Child(Indicator(path, true)).Child(Indicator(path, false))
            .Child(Overlay("Loading", Loading, "Loading…")).Child(Overlay("Empty", Empty, "Nothing here")).Child(failed);
    }

    public static readonly string[] Tags = { "friends", "music", "party", "gifts", "rooms", "voice", "games", "night", "news", "chat", "stars", "live", "quiz", "karaoke", "dance", "talk" };

    static ObjectNode MorePage()
    {
        const string path = "Pager/Viewport/Content/MoreSlot/More";
        var page = Page("More").Add<Image>(i => i.Set("color", Back)).Add("PageChild");
        // The tag cloud: wrapping rows of tags of their own widths.
        var cloud = new ObjectNode("Tags").Add<RectTransform>(Rect(TopLeft, TopLeft, new Vector2(20, -20), new Vector2(960, 100), TopLeft))
            .Add("CustomHorizontalLayoutGroup", g => g.Set("maxWidth", 960f).Set("spaceY", 12f).Set("spacing", 12f)
                .Set("padding", Pad(0, 0, 0, 0)).Set("childControlWidth", false).Set("childControlHeight", false)
                .Set("childForceExpandWidth", false).Set("childForceExpandHeight", false));
        for (int i = 0; i < Tags.Length; i++)
        {
            float w = 60 + Tags[i].Length * 22;
            cloud.Child(new ObjectNode("Tag" + i).Add<RectTransform>(Rect(TopLeft, TopLeft, Vector2.zero, new Vector2(w, 70), TopLeft))
                .Add<Image>(c => c.Set("color", i % 3 == 0 ? Tab : i % 3 == 1 ? Entry : Feed))
                .Add<LayoutElement>(e => e.Set("preferredWidth", w).Set("preferredHeight", 70f))
                .Child(Label("Label", Tags[i], 32, Color.white, 0, 0, w, 70)));
        }
        page.Child(cloud);
        // The arc carousel: a horizontal strip of twelve holders bent around the centre.
        var arcContent = new ObjectNode("Content").Add<RectTransform>(Rect(Vector2.zero, new Vector2(0, 1), Vector2.zero, Vector2.zero, TopLeft))
            .Add<HorizontalLayoutGroup>(g => g.Set("spacing", 20f).Set("padding", Pad(400, 400, 40, 0))
                .Set("childControlHeight", false).Set("childControlWidth", false)
                .Set("childForceExpandHeight", false).Set("childForceExpandWidth", false))
            .Add<ContentSizeFitter>(f => f.Set("horizontalFit", ContentSizeFitter.FitMode.PreferredSize));
        for (int i = 0; i < 12; i++)
            arcContent.Child(new ObjectNode("Item" + i).Add<RectTransform>(Rect(TopLeft, TopLeft, Vector2.zero, new Vector2(180, 180)))
                .Child(Node("Visual", 0, 0, 160, 160).Add<Image>(c => c.Set("color", i % 2 == 0 ? Feed : Entry))
                    .Child(Label("Label", (i + 1).ToString(CultureInfo.InvariantCulture), 48, Color.white, 0, 0, 160, 160))));
        page.Child(Node("Arc", 0, -60, 1000, 320).Add<Image>(i => i.Set("color", Pane))
            .Add("UIScrollView", s => s.Set("controlID", ArcID).Set("horizontal", true).Set("vertical", false).Set("dragEventOn", false)
                .Set("viewport", Ref.To(path + "/Arc/Viewport", "RectTransform"))
                .Set("content", Ref.To(path + "/Arc/Viewport/Content", "RectTransform")))
            .Add("ArcContent", a => a.Set("scrollView", Ref.To(path + "/Arc", "UIScrollView")))
            .Child(new ObjectNode("Viewport").Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, TopLeft)).Add<RectMask2D>().Child(arcContent)));
        page.Child(Label("Front", "", 36, Dark, 0, -260, 800, 60));
        // The banner: three pages and their dots.
        var bannerContent = new ObjectNode("Content").Add<RectTransform>(Rect(Vector2.zero, new Vector2(0, 1), Vector2.zero, new Vector2(2700, 0), TopLeft))
            .Add<HorizontalLayoutGroup>(g => g.Set("childControlHeight", true).Set("childControlWidth", true)
                .Set("childForceExpandHeight", true).Set("childForceExpandWidth", true));
        Color[] bannerColors = { new(0.85f, 0.35f, 0.35f, 1f), new(0.35f, 0.65f, 0.40f, 1f), new(0.35f, 0.45f, 0.85f, 1f) };
        for (int i = 0; i < 3; i++)
            bannerContent.Child(new ObjectNode("Slide" + i).Add<RectTransform>(Rect(TopLeft, TopLeft, Vector2.zero, new Vector2(900, 300)))
                .Add<Image>(c => c.Set("color", bannerColors[i])).Child(Label("Label", "Banner " + (i + 1), 56, Color.white, 0, 0, 600, 120)));
        var dots = Node("Dots", 0, -130, 200, 30).Add<ToggleGroup>(g => g.Set("allowSwitchOff", true));
        for (int i = 0; i < 3; i++)
            dots.Child(Node("Dot" + i, -60 + 60 * i, 0, 30, 30).Add<Image>(c => c.Set("color", Color.white))
                .Add<Toggle>(t => t.Set("isOn", false).Set("group", Ref.To(path + "/Banner/Dots", "ToggleGroup"))
                    .Set("graphic", Ref.To(path + "/Banner/Dots/Dot" + i + "/On", "Image")))
                .Child(Node("On", 0, 0, 20, 20).Add<Image>(c => c.Set("color", Dark))));
        page.Child(Node("Banner", 0, -420, 900, 300)
            .Add<Image>(i => i.Set("color", Pane))
            .Add("UIScrollView", s => s.Set("controlID", BannerID).Set("horizontal", true).Set("vertical", false).Set("inertia", false)
                .Set("viewport", Ref.To(path + "/Banner/Viewport", "RectTransform"))
                .Set("content", Ref.To(path + "/Banner/Viewport/Content", "RectTransform")))
            .Add("BannerWidget")
            .Child(new ObjectNode("Viewport").Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, TopLeft)).Add<RectMask2D>().Child(bannerContent))
            .Child(dots));
        page.Child(Label("BannerPage", "", 36, Dark, 0, -600, 800, 60));
        return page;
    }

    static ObjectNode Item(string name, float w, float h, Color color) =>
        new ObjectNode(name).Add<RectTransform>(Rect(TopLeft, TopLeft, Vector2.zero, new Vector2(w, h), new Vector2(0, 0)))
            .Add<Image>(i => i.Set("color", color))
            .Child(new ObjectNode("Label").Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero))
                .Add("UIText", c => c.Set("textID", "").Set("fontIndex", "").Set("fontSize", 34).Set("color", Color.white)
                    .Set("alignment", TextAnchor.MiddleCenter).Set("raycastTarget", false)));

    static ObjectNode TabsWindow()
    {
        var w = new ObjectNode(Window).Add<RectTransform>(Rect(Mid, Mid, Vector2.zero, new Vector2(1040, 1560)))
            .Add("ResModuleUtility")
            .Add<Image>(c => c.Set("color", Back))
            .Add("UISystem", c => c.Set("autoManageLevel", "POP").Set("uiState", "DESTROYONCLOSE"));
        w.Child(Label("Title", "列表 Tabs", 56, Dark, -120, 710, 700, 100));
        w.Child(Button("Close", CloseID, "Close", Cancel, 400, 710, 200, 100));
        string[] tabs = { "Feed", "Paged", "Two", "Recycle", "More" };
        for (int i = 0; i < tabs.Length; i++) w.Child(Button("Tab" + i, TabID0 + i, tabs[i], Tab, -416 + 208 * i, 600, 196, 90));

        var templates = new ObjectNode("Templates").Add<RectTransform>(Rect(Mid, Mid, Vector2.zero, Vector2.zero)).Inactive();
        templates.Child(Item("FeedItem", 960, 100, Feed));
        templates.Child(Item("Entry", 960, 110, Entry));
        templates.Child(new ObjectNode("Box").Add<RectTransform>(Rect(Mid, Mid, Vector2.zero, new Vector2(960, 120)))
            .Add<Image>(i => i.Set("color", Tab))
            .Child(new ObjectNode("Label").Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero))
                .Add("UIText", c => c.Set("textID", "").Set("fontIndex", "").Set("fontSize", 36).Set("color", Color.white)
                    .Set("alignment", TextAnchor.MiddleCenter).Set("raycastTarget", false))));
        w.Child(templates);

        var content = new ObjectNode("Content").Add<RectTransform>(Rect(Vector2.zero, new Vector2(0, 1), Vector2.zero, Vector2.zero, TopLeft))
            .Add<HorizontalLayoutGroup>(g => g.Set("childControlHeight", false).Set("childControlWidth", false)
                .Set("childForceExpandHeight", false).Set("childForceExpandWidth", false))
            .Add<ContentSizeFitter>(f => f.Set("horizontalFit", ContentSizeFitter.FitMode.PreferredSize))
            .Child(Holder(FeedPage()))
            .Child(Holder(PagedPage("Paged", PagedID, "UIListViewPage")))
            .Child(Holder(PagedPage("TwoPage", TwoPageID, "UIUpdateableListView")))
            .Child(Holder(RecyclingPage()))
            .Child(Holder(MorePage()));
        w.Child(Node("Pager", 0, -80, PageW, PageH)
            .Add<Image>(i => i.Set("color", Pane))
            .Add("UIScrollView", s => s.Set("controlID", PagerID).Set("horizontal", true).Set("vertical", false).Set("inertia", false)
                .Set("movementType", "Clamped")
                .Set("viewport", Ref.To("Pager/Viewport", "RectTransform"))
                .Set("content", Ref.To("Pager/Viewport/Content", "RectTransform")))
            .Add("PageMgr")
            .Child(new ObjectNode("Viewport").Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, TopLeft)).Add<RectMask2D>().Child(content)));
        return w;
    }
}
