using Platform;
using Platform.UI;

using static Quillfen.Packer.TemplateParts;

namespace Quillfen.Packer;

/// <summary>
/// The hall's text window (design units of the 1080 × 1920 canvas): chat lines with emoji, a vertical
/// text, gradient and outline titles, a typewriter line, a marquee and a notice bar with a shine, two
/// countdowns, a rolling number, a wave-filled picture, a colour-cycling badge and a card turned by
/// dragging. The shine material, the emoji-atlas text material and the picture are in "ui_texts".
/// </summary>
public static class HallTextContent
{
    public const string Window = "HallTexts";
    public const int CloseID = 99, TypeWriterID = 7;

    static readonly Color Back = new(0.12f, 0.13f, 0.18f, 1f);
    static readonly Color Pane = new(0.20f, 0.22f, 0.30f, 1f);
    static readonly Color Light = new(0.95f, 0.95f, 0.98f, 1f);
    static readonly Color Cancel = new(0.75f, 0.24f, 0.24f, 1f);

    public static string TableRows(string table) =>
        table == "resmap_prefab" ? $"{Window}\tAssets/UI/Hall/{Window}.prefab.json\tui_hall_texts\n" : "";

    public static IEnumerable<BundleBuilder> Bundles()
    {
        yield return new BundleBuilder("ui_hall_texts").AddText($"Assets/UI/Hall/{Window}.prefab.json", TextsWindow().ToTemplateText());
    }

    static Action<ComponentNode> TextFields(string text, int size, Color color, TextAnchor anchor = TextAnchor.MiddleLeft) => c => c
        .Set("textID", text).Set("fontIndex", "").Set("fontSize", size).Set("color", color).Set("alignment", anchor)
        .Set("horizontalOverflow", HorizontalWrapMode.Overflow).Set("raycastTarget", false);

    static ObjectNode Label(string name, string text, int size, Color color, float x, float y, float w, float h, TextAnchor anchor = TextAnchor.MiddleLeft) =>
        Node(name, x, y, w, h).Add("UIText", TextFields(text, size, color, anchor));

    /// <summary>A chat line: the emoji text and, over it in the same space, the child that draws its emoji.</summary>
    static ObjectNode ChatLine(string name, string text, float y) =>
        Node(name, 0, y, 460, 60).Add("UIEmojiText", TextFields(text, 30, Light))
            .Child(new ObjectNode("Emoji").Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero))
                .Add("EmojiTextSprite", c => c.Set("EmojiAtlas", Ref.Asset("ui_emoji", "emoji", "SpriteAtlas")).Set("AnySpriteName", "emoji_0")
                    .Set("raycastTarget", false)));

    static ObjectNode TextsWindow()
    {
        var w = new ObjectNode(Window).Add<RectTransform>(Rect(Mid, Mid, Vector2.zero, new Vector2(1040, 1560)))
            .Add("ResModuleUtility")
            .Add<Image>(c => c.Set("color", Back))
            .Add("UISystem", c => c.Set("autoManageLevel", "POP").Set("uiState", "DESTROYONCLOSE"));
        w.Child(Label("Title", "文字 Texts", 56, Light, -120, 710, 700, 100, TextAnchor.MiddleCenter));
        w.Child(Node("Close", 400, 710, 200, 100)
            .Add<Image>(c => c.Set("color", Cancel))
            .Add("UIButton", c => c.Set("controlID", CloseID).Set("isScale", true).Set("soundPath", "click"))
            .Child(Label("Label", "Close", 40, Color.white, 0, 0, 200, 100, TextAnchor.MiddleCenter)));

        // Chat lines with emoji.
        var chat = Node("Chat", -255, 440, 490, 400).Add<Image>(c => c.Set("color", Pane));
        chat.Child(ChatLine("Line0", "小明: 早上好[笑脸][爱心]", 150));
        chat.Child(ChatLine("Line1", "小红: 今天[开心]去玩[酷]", 70));
        chat.Child(ChatLine("Line2", "<color=#ffcc33>系统</color>: [信封]有新消息", -10));
        chat.Child(ChatLine("Line3", "小刚: [哈哈] 不是表情 [大笑]", -90));
        chat.Child(Node("Atlas", 0, -160, 460, 60)
            .Add("UIEmojiText2", TextFields("图集: [笑][红唇][晕]", 30, Light))
            .Add<Image>(c => c.Set("enabled", false)));
        w.Child(chat);

        w.Child(Label("Vertical", "竖排文字", 40, new Color(1f, 0.85f, 0.5f, 1f), 420, 440, 80, 400).Add("VirticalText"));
        w.Child(Label("GradientTitle", "渐变 Gradient", 52, Color.white, 140, 560, 420, 80).Add("GradientColor"));
        w.Child(Label("OutlineTitle", "描边 Outline", 52, new Color(1f, 0.9f, 0.3f, 1f), 140, 460, 420, 80)
            .Add("OutLineEx", c => c.Set("type", "OutLine8").Set("effectColor", new Color(0.6f, 0.1f, 0.1f, 1f)).Set("effectDistance", new Vector2(2, 2))));
        w.Child(Label("TypeWriter", "一个字一个字地出现……", 34, Light, 140, 360, 420, 60)
            .Add("UITypeWriter", c => c.Set("playOnEnable", true).Set("charsPerSecond", 8).Set("delay", 0.5f).Set("controlID", TypeWriterID)));

        // Marquee and notice bar: frames that clip their moving texts.
        w.Child(Node("Marquee", 0, 150, 600, 60).Add<Image>(c => c.Set("color", Pane)).Add<RectMask2D>()
            .Add("UIMarqueeText", c => c.Set("text", Ref.To("Marquee/Text", "UIText")))
            .Child(Label("Text", "", 34, Light, 0, 0, 100, 60).Add<ContentSizeFitter>(f => f.Set("horizontalFit", ContentSizeFitter.FitMode.PreferredSize))));
        var noticeText = Label("Text", "", 34, Light, 0, 0, 100, 60)
            .Add<ContentSizeFitter>(f => f.Set("horizontalFit", ContentSizeFitter.FitMode.PreferredSize))
            .Add("FontExtendController");
        noticeText.Components[1].Set("material", Ref.Asset("ui_texts", "TextShine", "Material"));
        w.Child(Node("Notice", 0, 50, 700, 60).Add<Image>(c => c.Set("color", Pane)).Add<RectMask2D>()
            .Add("UICarouselText", c => c.Set("text", Ref.To("Notice/Text", "UIText")).Set("rithtText", Ref.To("Notice/Right", "RectTransform")))
            .Child(noticeText)
            .Child(Node("Right", 0, 0, 120, 60).Child(Label("tips_time", "12:30", 30, new Color(0.6f, 0.9f, 1f, 1f), 0, 0, 120, 60))));

        // Countdowns and the rolling number.
        w.Child(Node("CountDown", -330, -120, 260, 120).Add<Image>(c => c.Set("color", Pane))
            .Add("UITimeCountDown", c => c.Set("_Img", Ref.To("CountDown/Fill", "UIImage")).Set("_text", Ref.To("CountDown/Num", "UIText")))
            .Child(Node("Fill", 0, -45, 240, 16).Add("UIImage", c => c.Set("color", new Color(0.3f, 0.8f, 0.4f, 1f)).Set("type", Image.Type.Filled)
                .Set("fillMethod", Image.FillMethod.Horizontal)))
            .Child(Label("Num", "", 56, Light, 0, 10, 240, 80, TextAnchor.MiddleCenter)));
        w.Child(Node("MinuteCountDown", 0, -120, 260, 120).Add<Image>(c => c.Set("color", Pane))
            .Add("UITimeSecondCountDown", c => c.Set("_Img", Ref.To("MinuteCountDown/Fill", "UIImage")).Set("_text", Ref.To("MinuteCountDown/Num", "UIText")))
            .Child(Node("Fill", 0, -45, 240, 16).Add("UIImage", c => c.Set("color", new Color(0.9f, 0.6f, 0.2f, 1f)).Set("type", Image.Type.Filled)
                .Set("fillMethod", Image.FillMethod.Horizontal)))
            .Child(Label("Num", "", 44, Light, 0, 10, 240, 80, TextAnchor.MiddleCenter)));
        w.Child(Node("Roll", 330, -120, 260, 120).Add<Image>(c => c.Set("color", Pane))
            .Add("RandomRoll", c => c.Set("_resultText", Ref.To("Roll/Result", "UIText")))
            .Child(Label("Result", "", 64, new Color(1f, 0.85f, 0.3f, 1f), 0, 0, 240, 100, TextAnchor.MiddleCenter)));

        // Wave-filled picture, colour-cycling badge, card turned by dragging.
        w.Child(Node("Wave", -330, -420, 160, 160).Add<RawImage>()
            .Add("UIAmplitude", c => c.Set("CurRawImage", Ref.To("Wave", "RawImage")).Set("ShowTexture", Ref.Asset("ui_texts", "cup", "Texture2D"))
                .Set("HPrecent", 0.55f).Set("CurSwingPrecent", 0.05f).Set("CurSwingCycle", 0.08f).Set("CurXiangWei", 0.1f)
                .Set("outlineWidth", 3).Set("outlineColor", new Color32(255, 255, 255, 255)).Set("AnimTime", 2f)));
        w.Child(Node("Badge", 0, -420, 140, 140).Add("UIImage")
            .Add("UIColorGradient", c => c.Set("ColorBegin", new Color(0.9f, 0.2f, 0.3f, 1f)).Set("ColorEnd", new Color(0.2f, 0.5f, 1f, 1f))
                .Set("Speed", 2f).Set("isTwoWay", true)));
        w.Child(Node("DragArea", 330, -420, 300, 220).Add<Image>(c => c.Set("color", Pane))
            .Add("UIScrollObj", c => c.Set("Trs", Ref.To("DragArea/Card", "Transform")))
            .Child(Node("Card", 0, 0, 120, 180).Add<Image>(c => c.Set("color", new Color(0.95f, 0.8f, 0.4f, 1f)).Set("raycastTarget", false))));
        return w;
    }
}
