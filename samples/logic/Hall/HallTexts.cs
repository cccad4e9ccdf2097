using Platform;
using Platform.UI;

namespace Hall;

/// <summary>
/// The hall's text window: emoji chat lines, effects on titles, moving texts, countdowns, a rolling
/// number and small animated widgets. The logic starts what needs starting when the window shows.
/// </summary>
public static class HallTexts
{
    public const string Window = "HallTexts";
    public const int CloseID = 99;

    public static void AddButton(RectTransform screen) =>
        HallScreen.AddWindowButton(screen, "Texts", new Vector2(-400, -904), 160, Window);

    static Transform? Find(string path) => HallScreen.FindInWindow(Window, path);

    static T? W<T>(string path) where T : Component => Find(path)?.GetComponent<T>();

    /// <summary>Handles the text window's entries; false for any other window.</summary>
    public static bool OnEntry(string func)
    {
        var ints = ILParams.ms_IntParamList;
        var objs = ILParams.ms_SysParamList;
        if (objs.Count == 0 || objs[0] as string != Window) return false;
        switch (func)
        {
            case "UIOnShow": OnShow(); break;
            case "UIOnEvent" when ints.Count >= 2 && ints[0] == UIEVENT.UIBUTTON_CLICK && ints[1] == CloseID:
                UIManager.instance?.Close(Window, true);
                break;
        }
        return true;
    }

    static void OnShow()
    {
        if (W<GradientColor>("GradientTitle") is { } g)
        {
            var gr = new Gradient();
            gr.SetKeys(new[] { new GradientColorKey(new Color(1f, 0.3f, 0.3f, 1f), 0f), new GradientColorKey(new Color(1f, 0.9f, 0.2f, 1f), 0.5f), new GradientColorKey(new Color(0.3f, 0.6f, 1f, 1f), 1f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
            g.gradient = gr;
            g.GetComponent<Graphic>()?.SetVerticesDirty();
        }
        // The two text programs of the window's bundle: the notice's shine and the atlas text's emoji.
        var rm = ResourceManager.instance;
        rm?.LoadAsset<Shader>("ui_texts", "TextShine", Window);
        var atlasShader = rm?.LoadAsset<Shader>("ui_texts", "EmojiAtlasText", Window);
        if (atlasShader is not null && W<UIEmojiText2>("Chat/Atlas") is { } e2 && W<EmojiTextSprite>("Chat/Line0/Emoji") is { EmojiAtlas: { } atlas })
        {
            var m = new Material(atlasShader);
            m.SetTexture("_EmojiTex", atlas.texture);
            e2.material = m;
        }
        W<UIMarqueeText>("Marquee")?.SetTextStr("跑马灯: 欢迎来到 Quillfen 派对游戏大厅，今晚八点有抽奖活动！");
        if (W<UICarouselText>("Notice") is { } notice)
        {
            notice.SetTextStr("公告: 新版本上线，房间内的礼物特效全面升级，快来体验吧！");
            notice.PlayHighLightEffect();
        }
        W<UITimeCountDown>("CountDown")?.SetTimer(10f, null, null, false);
        W<UITimeSecondCountDown>("MinuteCountDown")?.SetTimer(75f, "", null, null);
        W<RandomRoll>("Roll")?.StartRoll(6);
        W<UIAmplitude>("Wave")?.DrawBoDongAnim();
    }
}
