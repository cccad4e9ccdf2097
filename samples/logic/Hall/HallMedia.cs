using Platform;
using Platform.UI;
using Platform.Video;

namespace Hall;

/// <summary>
/// The hall's media screen: an SVGA gift with the player's avatar and name in its layers, an alpha video
/// of hearts over the hall, and the full-screen intro clip that comes out of black.
/// </summary>
public static class HallMedia
{
    public const string ButtonName = "MediaButton", ScreenName = "HallMediaScreen";
    public const string Gift = "media/gift.svga", Avatar = "media/avatar.png", Vap = "media/vap_hearts.mp4", VapJson = "media/vap_hearts.json";
    public const string IntroClip = "video_intro";

    public static SvgaComponent? GiftPlayer { get; private set; }
    public static PlayVap? Hearts { get; private set; }
    public static VideoManager? Clips { get; private set; }
    public static DownloadSpine? Hero { get; private set; }
    public const string HeroBase = "media/spine/hero";

    public static void Attach(RectTransform screen)
    {
        // Beside the pictures button along the bottom edge, clear of the log console's button.
        var (btn, _) = HallScreen.MakeButton(ButtonName, screen, new Vector2(0, -275), "Media");
        ((RectTransform)btn.transform).sizeDelta = new Vector2(300, 100);
        btn.onClick.AddListener(Show);
    }

    /// <summary>The media screen's dimmed backdrop over the hall; it takes the clicks meant for the hall's buttons.</summary>
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    public const string CloseName = "Close";

    /// <summary>Builds the media screen once over the hall's layer and starts all three.</summary>
    public static void Show()
    {
        var layer = UIRoot.instance?.m_LayerTrs is { Count: > 1 } layers ? layers[1] : null;
        if (layer is null) { Debugger.LogError("<Hall> 没有UI根节点，无法显示媒体"); return; }
        var screen = layer.Find(ScreenName) as RectTransform ?? BuildScreen(layer);
        screen.gameObject.SetActive(true);
        PlayGift(screen);
        PlayHearts(screen);
        ShowHero(screen);
        PlayIntro();
    }

    /// <summary>A full-screen backdrop with a close control at its top right, like the hall's windows.</summary>
    public static RectTransform BuildScreen(Transform layer)
    {
        var screen = HallScreen.Rect(ScreenName, layer, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        var back = screen.gameObject.AddComponent<Image>();
        back.color = Backdrop;
        var (close, _) = HallScreen.MakeButton(CloseName, screen, Vector2.zero, "×");
        var crt = (RectTransform)close.transform;
        crt.anchorMin = crt.anchorMax = new Vector2(1f, 1f);
        crt.anchoredPosition = new Vector2(-90, -230);
        crt.sizeDelta = new Vector2(120, 120);
        close.onClick.AddListener(Hide);
        return screen;
    }

    /// <summary>Closes the media screen: the gift, the hearts and the character go with it.</summary>
    public static void Hide()
    {
        var layer = UIRoot.instance?.m_LayerTrs is { Count: > 1 } layers ? layers[1] : null;
        if (layer?.Find(ScreenName) is { } screen) screen.gameObject.SetActive(false);
    }

    public static void PlayGift(RectTransform screen)
    {
        if (GiftPlayer is null || !GiftPlayer)
        {
            var top = new Vector2(0.5f, 1f);
            var go = HallScreen.Rect("Gift", screen, top, top, new Vector2(-200, -700), new Vector2(400, 300));
            GiftPlayer = go.gameObject.AddComponent<SvgaComponent>();
        }
        var avatar = FileUtil.GetDataFromFile(AppConst.packagePath + Avatar);
        if (avatar is not null) GiftPlayer.Player?.SetImage(avatar, "avatar");
        GiftPlayer.SetText("name", "Wren", "#FFFFFF", 24);
        GiftPlayer.PlaySvga(AppConst.packagePath + Gift, null, 0, null);
    }

    public static void PlayHearts(RectTransform screen)
    {
        if (Hearts is null || !Hearts)
        {
            var mid = new Vector2(0.5f, 0.5f);
            var go = HallScreen.Rect("Hearts", screen, mid, mid, new Vector2(0, 420), new Vector2(240, 240));
            var vap = go.gameObject.AddComponent<PlayVap>();
            var player = new GameObject("VapPlayer");
            player.transform.SetParent(go, false);
            vap.mVidoePlayer = player.AddComponent<VideoPlayer>();
            vap.mVidoePlayer.playOnAwake = false;
            var raw = HallScreen.Rect("VapImage", go, mid, mid, Vector2.zero, new Vector2(240, 240));
            vap.mRawImg = raw.gameObject.AddComponent<UIRawImage>();
            vap.mRawImg.raycastTarget = false;
            vap.m_Mat = new Material(Shader.Find("UI/Default")) { name = "VapMaterial" };
            vap.isLoop = true;
            Hearts = vap;
        }
        Hearts.Play("file://" + AppConst.packagePath + Vap, "file://" + AppConst.packagePath + VapJson);
    }

    /// <summary>The skeletal character: its three files are fetched from the package as a server would serve them.</summary>
    public static void ShowHero(RectTransform screen)
    {
        if (Hero is not null && Hero) return;
        var mid = new Vector2(0.5f, 0.5f);
        var go = HallScreen.Rect("Hero", screen, mid, mid, new Vector2(330, -560), new Vector2(10, 10));
        Hero = go.gameObject.AddComponent<DownloadSpine>();
        Hero.SetSpineUrl("file://" + AppConst.packagePath + HeroBase);
        go.gameObject.AddComponent<HeroSorting>();
    }

    /// <summary>
    /// Keeps the spawned character in its screen's layer: its sorting order is the layer canvas's order plus
    /// its own, as a sub-canvas's is, so windows on higher layers cover it and its screen does not.
    /// </summary>
    sealed class HeroSorting : MonoBehaviour
    {
        protected override void LateUpdate()
        {
            if (!DownloadSpine.SkeletonAniDic.TryGetValue("hero", out var sa) || !sa) return;
            var canvas = GetComponentInParent<Canvas>();
            int order = (canvas ? canvas!.sortingOrder : 0) + 5;
            if (sa.sortingOrder != order) sa.sortingOrder = order;
        }
    }

    /// <summary>The clip's player draws on the UI camera's near plane; its black mask lives on an overlay canvas in front.</summary>
    public static void PlayIntro()
    {
        if (Clips is null || !Clips)
        {
            var go = new GameObject("HallVideoManager", typeof(RectTransform));
            var canvas = go.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.ScreenSpaceOverlay;
            canvas.sortingOrder = 500;
            var mov = HallScreen.Rect("MovObj", go.transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
            mov.gameObject.AddComponent<UIRawImage>();
            var mask = HallScreen.Rect("Mask", go.transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
            var maskImg = mask.gameObject.AddComponent<UIImage>();
            maskImg.color = Color.black;
            maskImg.raycastTarget = false;
            mask.gameObject.SetActive(false);
            Clips = go.AddComponent<VideoManager>();
            Clips.MovObj = mov;
            Clips.m_MaskImg = maskImg;
        }
        Clips.Play(IntroClip, false);
    }
}
