using GameCode.Scripts.Manager;
using Platform;
using Platform.UI;

namespace Hall;

/// <summary>
/// The hall's pictures screen: avatars (JPEG, PNG), an animated GIF and a thumbnail of a large picture,
/// all named by address and shown through the shell's images by URL.
/// </summary>
public static class HallPictures
{
    public const string ObjectName = "HallPictures";
    /// <summary>Preference key of the pictures' base address; the package's own folder when unset.</summary>
    public const string BaseKey = "HallPicturesBase";
    public static readonly string[] Names = { "avatar.jpg", "avatar.png", "spinner.gif", "banner.jpg" };
    static readonly Color Panel = new(0.93f, 0.93f, 0.96f, 1f);

    public static string BaseAddress
    {
        get
        {
            var b = PlayerPrefs.GetString(BaseKey, "");
            return b.Length > 0 ? b : Application.streamingAssetsPath + "/pictures/";
        }
    }

    /// <summary>Adds the "Pictures" button to the hall screen.</summary>
    public static void AddButton(RectTransform screen)
    {
        // Bottom left, clear of the hall's own buttons and panels.
        var (btn, _) = HallScreen.MakeButton("Pictures", screen, new Vector2(-340, -275), "Pictures");
        ((RectTransform)btn.transform).sizeDelta = new Vector2(300, 100);
        btn.onClick.AddListener(() => Open(UIRoot.instance!.m_LayerTrs[2]));
    }

    public static GameObject? Open(Transform layer)
    {
        var existing = layer.Find(ObjectName);
        if (existing) return existing!.gameObject;
        var load = HttpLoad.inst;
        if (load is null)
        {
            Debugger.LogError("<Hall> no HttpLoad: pictures cannot load");
            return null;
        }
        var panel = HallScreen.Rect(ObjectName, layer, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        panel.gameObject.AddComponent<Image>().color = Panel;
        var closeBtn = panel.gameObject.AddComponent<Button>();
        closeBtn.onClick.AddListener(() => EngineObject.Destroy(panel.gameObject));
        var top = new Vector2(0.5f, 1f);
        for (int i = 0; i < Names.Length; i++)
        {
            var pos = new Vector2(i % 2 == 0 ? -250 : 250, -380 - (i / 2) * 560);
            var rt = HallScreen.Rect("Pic_" + Names[i], panel, top, top, pos, new Vector2(400, 400));
            var image = rt.gameObject.AddComponent<UIImage>();
            image.raycastTarget = false;
            if (i == 3) rt.gameObject.AddComponent<GifTextureContent>().isThumbnail = true;
            load.LoadImage(BaseAddress + Names[i], image);
        }
        return panel.gameObject;
    }
}
