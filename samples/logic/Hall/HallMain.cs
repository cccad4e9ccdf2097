using Platform;
using Platform.UI;

namespace Hall;

/// <summary>The sample hall: what the logic does once the shell has entered it.</summary>
public static class HallMain
{
    public static bool Initialised { get; private set; }

    public static void OnInit()
    {
        Initialised = true;
        Debugger.Log("<Hall> DoInit: " + Common.CommonInfo.Describe());
        Debugger.Log("<Hall> edition: " + HallEdition.Name);
        EndLoadingScreen();
        HallUI.Init();
        ShowFirstScreen();
        HallConfig.ShowPanel();
    }

    /// <summary>
    /// The logic, not the shell, ends the host's loading screen after "DoInit". This is the call point of
    /// the host bridge's HideLoading; until the bridge is wired the shell's hook only logs it.
    /// </summary>
    static void EndLoadingScreen() => HostCalls.HideLoading?.Invoke();

    /// <summary>Written to the console only: the shell closes its log files before this entry.</summary>
    public static void OnQuit(int updates, int fixedSteps) =>
        Debug.Log("<Hall> OnApplicationQuit after " + updates + " OnUpdate and " + fixedSteps + " OnFixedUpdate");

    static void ShowFirstScreen()
    {
        if (GameObject.Find(HallScreen.ObjectName)) return;
        var root = UIRoot.instance;
        if (root is null || root.m_LayerTrs.Count < 2)
        {
            Debugger.LogError("<Hall> 没有UI根节点，无法显示大厅");
            return;
        }
        HallScreen.Build(root.m_LayerTrs[1]);
    }
}

/// <summary>
/// The sample hall's first screen on the main UI layer: a title bar, a welcome line, the guest and
/// version lines and the "Enter a room" button, which counts and logs its clicks.
/// </summary>
public sealed class HallScreen : MonoBehaviour
{
    public const string ObjectName = "HallScreen";
    public const string Welcome = "欢迎来到 Quillfen";
    public static readonly Color Background = new(0.10f, 0.16f, 0.28f, 1f);
    public static readonly Color TitleBar = new(0.85f, 0.55f, 0.15f, 1f);
    public static readonly Color ButtonColor = new(0.22f, 0.62f, 0.36f, 1f);

    public int Clicks { get; private set; }
    public Button? EnterButton { get; private set; }
    public Text? EnterLabel { get; private set; }
    public Button? SignInButton { get; private set; }

    public static HallScreen Build(Transform layer)
    {
        var screen = Rect(ObjectName, layer, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        screen.gameObject.AddComponent<Image>().color = Background;
        var hs = screen.gameObject.AddComponent<HallScreen>();

        // Design units of the 1080 × 1920 canvas.
        var bar = Rect("TitleBar", screen, new Vector2(0, 1), Vector2.one, new Vector2(0, -72), new Vector2(0, 144));
        bar.gameObject.AddComponent<Image>().color = TitleBar;
        Label("Title", bar, Vector2.zero, Vector2.one, new Vector2(48, 0), new Vector2(-96, 0), "Quillfen Hall", 64, Color.white, TextAnchor.MiddleLeft);

        var top = new Vector2(0.5f, 1f);
        Label("Welcome", screen, top, top, new Vector2(0, -260), new Vector2(980, 90), Welcome, 60, Color.white, TextAnchor.MiddleCenter);
        Label("Guest", screen, top, top, new Vector2(0, -380), new Vector2(980, 60), HallUI.ModeText, 40, new Color(0.8f, 0.85f, 0.95f, 1f), TextAnchor.MiddleCenter);
        Label("Version", screen, top, top, new Vector2(0, -450), new Vector2(980, 60),
            "Resource version " + AppConst.ms_resVer + "  Qf " + AppConst.QfVersion + HallEdition.Label, 36, new Color(0.8f, 0.85f, 0.95f, 1f), TextAnchor.MiddleCenter);

        var (btn, label) = MakeButton("EnterRoom", screen, new Vector2(0, 300), "Enter a room");
        hs.EnterLabel = label;
        hs.EnterButton = btn;
        btn.onClick.AddListener(hs.OnEnterRoom);
        // The sample window comes through the resource manager and goes on the window layer.
        var (signIn, _) = MakeButton("SignIn", screen, new Vector2(0, 140), "Sign in");
        hs.SignInButton = signIn;
        signIn.onClick.AddListener(() => HallWindows.OpenLogin(UIRoot.instance!.m_LayerTrs[2]));
        HallUI.AddHallButtons(screen);
        HallPictures.AddButton(screen);
        HallLists.AddButton(screen);
        HallTexts.AddButton(screen);
        HallWidgets.AddButton(screen);
        HallGameServer.Attach(screen);
        HallStage.Attach(screen);
        HallMedia.Attach(screen);
        return hs;
    }

    /// <summary>Opens a window by name through the window manager.</summary>
    internal static void OpenWindow(string window)
    {
        if (UIManager.instance is { } ui) ui.Open(window);
        else Debugger.LogError("<Hall> 没有窗口管理器: " + window);
    }

    /// <summary>A button of the bottom row that opens <paramref name="window"/>.</summary>
    internal static void AddWindowButton(RectTransform screen, string name, Vector2 position, float width, string window)
    {
        var (btn, _) = MakeButton(name, screen, position, name);
        ((RectTransform)btn.transform).sizeDelta = new Vector2(width, 80);
        btn.onClick.AddListener(() => OpenWindow(window));
    }

    /// <summary>A part of an open window, by its path under the window's root; null when the window is not loaded.</summary>
    internal static Transform? FindInWindow(string window, string path) =>
        UIManager.instance is { } ui && ui._UIListByName.TryGetValue(window, out var d) && d.m_System ? d.m_System!.transform.Find(path) : null;

    internal static (Button, Text) MakeButton(string name, RectTransform parent, Vector2 position, string text)
    {
        var mid = new Vector2(0.5f, 0.5f);
        var btnRt = Rect(name, parent, mid, mid, position, new Vector2(640, 128));
        var img = btnRt.gameObject.AddComponent<Image>();
        img.color = Color.white;
        var btn = btnRt.gameObject.AddComponent<Button>();
        btn.targetGraphic = img;
        var colors = ColorBlock.defaultColorBlock;
        colors.normalColor = ButtonColor;
        colors.highlightedColor = ButtonColor;
        colors.selectedColor = ButtonColor;
        colors.pressedColor = new Color(0.16f, 0.46f, 0.27f, 1f);
        colors.fadeDuration = 0f;
        btn.colors = colors;
        var label = Label("Label", btnRt, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, text, 48, Color.white, TextAnchor.MiddleCenter);
        return (btn, label);
    }

    public void OnEnterRoom()
    {
        Clicks++;
        Debugger.Log("<Hall> Enter a room clicked " + Clicks);
        if (EnterLabel) EnterLabel!.text = "Rooms are coming (" + Clicks + ")";
    }

    internal static RectTransform Rect(string name, Transform parent, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform)) { layer = parent.gameObject.layer };
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = aMin; rt.anchorMax = aMax;
        rt.sizeDelta = size; rt.anchoredPosition = pos;
        return rt;
    }

    static Text Label(string name, Transform parent, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size, string text, int fontSize, Color color, TextAnchor align)
    {
        var t = Rect(name, parent, aMin, aMax, pos, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        return t;
    }
}
