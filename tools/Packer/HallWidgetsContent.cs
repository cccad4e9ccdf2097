using Platform;
using Platform.UI;

using static Quillfen.Packer.TemplateParts;

namespace Quillfen.Packer;

/// <summary>
/// The hall's widget window (design units of the 1080 × 1920 canvas, full screen): input fields in both
/// modes, a tab strip of toggles, a list with its scroll slider and a progress bar, a pop-up menu and a
/// drop-down, a draggable item with drop targets, a model view, a colour picker and, behind the panels, the
/// picture of a small 3D stage where a character walks to where the player taps.
/// </summary>
public static class HallWidgetsContent
{
    public const string Window = "HallWidgets";
    public const int EngineInputID = 1, NativeInputID = 2, TabID = 10, ScrollSliderID = 30, MenuID = 40, MenuRowID = 41,
        PopContentID = 42, DraggerID = 50, DropAID = 51, DropBID = 52, HueID = 60, CloseID = 99;

    static readonly Color Panel = new(0.93f, 0.94f, 0.97f, 0.92f);
    static readonly Color Field = new(1f, 1f, 1f, 1f);
    static readonly Color Dark = new(0.2f, 0.2f, 0.25f, 1f);
    static readonly Color Blue = new(0.30f, 0.45f, 0.75f, 1f);
    static readonly Color Green = new(0.22f, 0.62f, 0.36f, 1f);
    static readonly Color Orange = new(0.85f, 0.55f, 0.20f, 1f);
    static readonly Color Grey = new(0.70f, 0.72f, 0.78f, 1f);
    static readonly Color Cancel = new(0.75f, 0.24f, 0.24f, 1f);

    public static string TableRows(string table) =>
        table == "resmap_prefab" ? $"{Window}\tAssets/UI/Hall/{Window}.prefab.json\tui_hall_widgets\n" : "";

    public static IEnumerable<BundleBuilder> Bundles()
    {
        yield return new BundleBuilder("ui_hall_widgets").AddText($"Assets/UI/Hall/{Window}.prefab.json", WidgetsWindow().ToTemplateText());
    }

    static ObjectNode Box(string name, float x, float y, float w, float h, Color color) =>
        Node(name, x, y, w, h).Add<Image>(i => i.Set("color", color));

    static ObjectNode Button(string name, int id, float x, float y, float w, float h, Color color, string text, int size = 36) =>
        Box(name, x, y, w, h, color).Add("UIButton", c => c.Set("controlID", id)).Child(Label("Label", text, size, Color.white, 0, 0, w, h));

    static ObjectNode Input(string name, int id, int mode, float x, float y, string hint) =>
        Box(name, x, y, 480, 90, Field)
            .Add("UIInputField", c => c.Set("controlID", id).Set("InputType", mode).Set("enableValueChangeEvent", true).Set("characterLimit", 24)
                .Set("uiMod", Ref.To("", "UISystem"))
                .Set("textComponent", Ref.To("Panels/" + name + "/Text", "Text")).Set("placeholder", Ref.To("Panels/" + name + "/Placeholder", "Text")))
            .Child(Stretch("Text").Add("UIText", c => c.Set("textID", "").Set("fontIndex", "").Set("fontSize", 36).Set("color", Dark)
                .Set("alignment", TextAnchor.MiddleLeft).Set("raycastTarget", false)))
            .Child(Stretch("Placeholder").Add("UIText", c => c.Set("textID", hint).Set("fontIndex", "").Set("fontSize", 36).Set("color", Grey)
                .Set("alignment", TextAnchor.MiddleLeft).Set("raycastTarget", false)));

    static ObjectNode WidgetsWindow()
    {
        var w = Stretch(Window)
            .Add("ResModuleUtility")
            .Add("UISystem", c => c.Set("autoManageLevel", "POP").Set("uiState", "DESTROYONCLOSE"));
        // The stage's picture fills the screen behind the panels; the logic gives it its render texture.
        w.Child(Stretch("Stage").Add("UIRawImage", c => c.Set("raycastTarget", false)));
        var panels = Node("Panels", 0, 200, 1040, 1440).Add<Image>(i => i.Set("color", Panel));
        w.Child(panels);

        panels.Child(Label("Title", "控件 Widgets", 52, Dark, -160, 660, 600, 90));
        panels.Child(Button("Close", CloseID, 400, 660, 200, 90, Cancel, "Close"));
        panels.Child(Input("EngineInput", EngineInputID, 0, -260, 550, "Type here"));
        panels.Child(Input("NativeInput", NativeInputID, 1, 260, 550, "Host input"));
        panels.Child(Label("Echo", "", 32, Dark, 0, 465, 1000, 60));

        // Tabs from a template toggle, laid out in a row.
        panels.Child(Node("Tabs", 0, 380, 960, 90)
            .Add<ToggleGroup>()
            .Add<HorizontalLayoutGroup>(g => g.Set("spacing", 20f).Set("childControlWidth", false).Set("childControlHeight", false)
                .Set("childForceExpandWidth", false).Set("childForceExpandHeight", false).Set("childAlignment", TextAnchor.MiddleCenter))
            .Add("UITab", c => c.Set("template", Ref.To("Panels/Tabs/Tab", "Transform")))
            .Child(Box("Tab", 0, 0, 300, 90, Grey).Add("UIToggle", c => c.Set("controlID", TabID))
                .Child(Label("Label", "", 34, Dark, 0, 0, 300, 90))));

        // A list, its scroll slider and a progress bar that follows it.
        var content = new ObjectNode("Content").Add<RectTransform>(Rect(TopLeft, Vector2.one, Vector2.zero, new Vector2(0, 0), TopLeft))
            .Add<VerticalLayoutGroup>(g => g.Set("spacing", 6f).Set("childControlHeight", false).Set("childControlWidth", false)
                .Set("childForceExpandHeight", false).Set("childForceExpandWidth", false))
            .Add<ContentSizeFitter>(f => f.Set("verticalFit", ContentSizeFitter.FitMode.PreferredSize));
        for (int i = 0; i < 12; i++)
            content.Child(new ObjectNode("Row" + i).Add<RectTransform>(Rect(TopLeft, TopLeft, Vector2.zero, new Vector2(380, 60)))
                .Add<Image>(c => c.Set("color", i % 2 == 0 ? Blue : Green))
                .Child(Label("Label", "Row " + i, 30, Color.white, 0, 0, 380, 60)));
        panels.Child(Box("List", -300, 130, 400, 360, Grey)
            .Add("UIScrollView", s => s.Set("horizontal", false).Set("vertical", true)
                .Set("viewport", Ref.To("Panels/List/Viewport", "RectTransform")).Set("content", Ref.To("Panels/List/Viewport/Content", "RectTransform")))
            .Child(new ObjectNode("Viewport").Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, TopLeft)).Add<RectMask2D>().Child(content)));
        panels.Child(Box("ListSlider", -60, 130, 40, 360, Grey)
            .Add("UIScrollSlider", c => c.Set("controlID", ScrollSliderID).Set("uiMod", Ref.To("", "UISystem")).Set("direction", Slider.Direction.BottomToTop)
                .Set("scrollRect", Ref.To("Panels/List", "UIScrollView")).Set("handleRect", Ref.To("Panels/ListSlider/Area/Handle", "RectTransform")))
            .Child(Stretch("Area").Child(Node("Handle", 0, 0, 40, 50).Add<Image>(i => i.Set("color", Dark)))));
        panels.Child(Box("Progress", 250, 270, 400, 40, Grey)
            .Add("UIProgress", c => c.Set("progress", Ref.To("Panels/Progress/Fill", "Image")).Set("mode", "Scale"))
            .Child(new ObjectNode("Fill").Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, new Vector2(0, 0.5f)))
                .Add<Image>(i => i.Set("color", Orange).Set("raycastTarget", false))));   // at scale 0 it would catch every touch

        // The drop-down's options come from the logic; the pop-up menu's rows too, row by row.
        panels.Child(Box("Drop", 250, 30, 400, 80, Field)
            .Add("UIDropdown", c => c.Set("captionText", Ref.To("Panels/Drop/Caption", "Text")))
            .Child(Label("Caption", "", 34, Dark, 0, 0, 400, 80)));
        var rows = new ObjectNode("Content").Add<RectTransform>(Rect(TopLeft, Vector2.one, Vector2.zero, Vector2.zero, TopLeft))
            .Add<VerticalLayoutGroup>(g => g.Set("spacing", 4f).Set("childControlHeight", false).Set("childControlWidth", false)
                .Set("childForceExpandHeight", false).Set("childForceExpandWidth", false))
            .Add<ContentSizeFitter>(f => f.Set("verticalFit", ContentSizeFitter.FitMode.PreferredSize))
            .Add("UIPopMenuContent", c => c.Set("parent", Ref.To("Panels/Menu/Pop", "Transform")).Set("Item", Ref.To("Panels/Menu/Pop/Scroll/Viewport/Content/Row", "Transform"))
                .Set("controlID", PopContentID).Set("maxShowCnt", 4))
            .Child(new ObjectNode("Row").Add<RectTransform>(Rect(TopLeft, TopLeft, Vector2.zero, new Vector2(400, 60)))
                .Add<Image>(i => i.Set("color", Blue)).Add("UIButton", c => c.Set("controlID", MenuRowID))
                .Child(Label("Label", "", 30, Color.white, 0, 0, 400, 60)));
        panels.Child(Button("Menu", MenuID, 250, 150, 400, 90, Dark, "")
            .Add("UIPopMenu", c => c.Set("DropDown", Ref.To("Panels/Menu/Pop", "Transform")).Set("menuContent", Ref.To("Panels/Menu/Pop/Scroll/Viewport/Content", "UIPopMenuContent"))
                .Set("Arrow", Ref.To("Panels/Menu/Arrow", "Transform")).Set("m_Text", Ref.To("Panels/Menu/Label", "Text")))
            .Child(Box("Arrow", 170, 0, 30, 30, Orange))
            .Child(Node("Pop", 0, -200, 400, 260).Add<Image>(i => i.Set("color", Field)).Inactive()
                .Child(Stretch("Scroll").Add<Image>(i => i.Set("color", Field))
                    .Add("UIScrollView", s => s.Set("horizontal", false).Set("vertical", true)
                        .Set("viewport", Ref.To("Panels/Menu/Pop/Scroll/Viewport", "RectTransform")).Set("content", Ref.To("Panels/Menu/Pop/Scroll/Viewport/Content", "RectTransform")))
                    .Child(new ObjectNode("Viewport").Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, TopLeft)).Add<RectMask2D>().Child(rows)))));

        // Drag the item onto a target.
        panels.Child(Box("Item", -420, -200, 120, 120, Orange)
            .Add("UIDragger", c => c.Set("controlID", DraggerID).Set("dragObj", Ref.To("Panels/Ghost", "Transform")).Set("isAutoHideDrag", true)
                .Set("checkDropper", true).Set("dropperTag", "drop"))
            .Child(Label("Label", "Drag", 30, Color.white, 0, 0, 120, 120)));
        var a = Box("TargetA", -240, -200, 150, 150, Grey).Add("UIDropper", c => c.Set("controlID", DropAID)).Child(Label("Label", "A", 40, Dark, 0, 0, 150, 150));
        a.Tag = "drop";
        var b = Box("TargetB", -70, -200, 150, 150, Grey).Add("UIDropper", c => c.Set("controlID", DropBID)).Child(Label("Label", "B", 40, Dark, 0, 0, 150, 150));
        b.Tag = "drop";
        panels.Child(a).Child(b);
        // What follows the pointer; it takes no touches, so the targets under it are found.
        panels.Child(Node("Ghost", -420, -200, 100, 100).Add<Image>(i => i.Set("color", new Color(0.85f, 0.55f, 0.20f, 0.7f)).Set("raycastTarget", false)).Inactive());

        // The model view, turned by dragging.
        panels.Child(Node("Model", 300, -200, 300, 300).Add("UIRawImage").Add("UI3DShow", c => c.Set("w", 300).Set("h", 300).Set("rotateSpeed", 40f)));

        // The colour picker: the field with its cursor, the hue strip with its slider, and the swatch it tints.
        panels.Child(Node("Colors", -300, -520, 300, 300).Add("UIRawImage")
            .Add("ColorPanel", c => c.Set("ri", Ref.To("Panels/Colors", "UIRawImage")).Set("circleRect", Ref.To("Panels/Colors/Cursor", "RectTransform"))
                .Set("container", Ref.To("Panels/Colors", "RectTransform")))
            .Child(new ObjectNode("Cursor").Add<RectTransform>(Rect(Vector2.zero, Vector2.zero, new Vector2(299, 299), new Vector2(36, 36)))
                .Add<Image>(i => i.Set("color", Color.white)).Add("ColorCircle", c => c.Set("width", 300).Set("height", 300))));
        panels.Child(Node("Hue", -100, -520, 40, 300).Add("UIRawImage").Add("ColorRGB", c => c.Set("ri", Ref.To("Panels/Hue", "UIRawImage"))));
        panels.Child(Node("HueSlider", -40, -520, 50, 300).Add<Image>(i => i.Set("color", new Color(0, 0, 0, 0.01f)))
            .Add("UISlider", c => c.Set("controlID", HueID).Set("uiMod", Ref.To("", "UISystem")).Set("direction", Slider.Direction.TopToBottom)
                .Set("handleRect", Ref.To("Panels/HueSlider/Area/Handle", "RectTransform")))
            .Child(Stretch("Area").Child(Node("Handle", 0, 0, 50, 14).Add<Image>(i => i.Set("color", Dark)))));
        panels.Child(Box("Swatch", 150, -520, 240, 240, Color.white));
        return w;
    }

}
