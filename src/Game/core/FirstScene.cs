using Platform;
using Platform.EventSystems;
using Platform.UI;

/// <summary>
/// The first scene of the program, built in code: the object "UIRoot" with its layers, UI camera and
/// fixed panels (the quit panel among them), the start-up object with <see cref="Boot"/>,
/// <see cref="ILCodeHelper"/> and the update progress panel, and the QR encoder object.
/// </summary>
public static class FirstScene
{
    public const string SceneName = "Game";

    /// <summary>The UI layers, bottom first (the window manager needs at least six).</summary>
    public static readonly string[] LayerNames = { "Layer_Bg", "Layer_Main", "Layer_Window", "Layer_Pop", "Layer_Top", "Layer_Tips", "Layer_System" };

    /// <summary>Set before the first scene loads: run with the desktop host instead of guest mode.</summary>
    public static bool HostMode { get; set; }

    /// <summary>Extra objects added to the first scene by the program (the desktop host, tools).</summary>
    public static event Action<Scene>? Building;

    /// <summary>
    /// Called after UIRoot exists and before the start-up object is made, so objects of later subsystems
    /// (the audio object) are in place when start-up runs.
    /// </summary>
    public static event Action<Scene>? BuildingBeforeBoot;

    public static void Register() => SceneManager.RegisterBuilder(SceneName, Build);

    static void Build(Scene scene)
    {
        BuildUIRoot();
        // The audio object with its four channels and mixers; start-up initialises the mixers later.
        AudioManager.CreateAudioObject(Application.packagePath);
        BuildingBeforeBoot?.Invoke(scene);
        Building?.Invoke(scene);

        var qr = new GameObject(GameQRcode.EncoderObjectName);
        qr.AddComponent<QRCodeEncoder>();

        // Order matters: the entry holder and the progress panel exist before Boot wakes, because Boot
        // starts the start-up task inside its creation in guest mode.
        var boot = new GameObject("Boot") { };
        boot.SetActive(false);
        boot.AddComponent<ILCodeHelper>();
        var panel = BuildAssetsUpdate(UIRoot.instance!.m_LayerTrs[0]);
        var b = boot.AddComponent<Boot>();
        b._assetsUpdate = panel;
        boot.SetActive(true);
    }

    /// <summary>The design size the canvas scales from (portrait).</summary>
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);
    /// <summary>Sorting order of layer i is i times this; the fixed panels sit above every layer.</summary>
    public const int LayerOrderStep = 100;
    public const int SplashOrder = 29000;
    public const int QuitPanelOrder = 30000;
    public const int UILayer = 5;

    static void BuildUIRoot()
    {
        var go = new GameObject("UIRoot", typeof(RectTransform)) { layer = UILayer };
        go.SetActive(false);
        var root = go.AddComponent<UIRoot>();

        // The camera first, so the canvas knows it when it is enabled.
        var camGo = new GameObject("UICamera") { layer = UILayer };
        camGo.transform.SetParent(go.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = 1 << UILayer;
        cam.depth = 10;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 1000f;
        root.m_UICamera = cam;

        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 100f;
        camGo.transform.localPosition = new Vector3(0f, 0f, -canvas.planeDistance);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 0.5f;
        go.AddComponent<GraphicRaycaster>();

        // Entry 1: the background, under every layer.
        var bg = Stretch("Bg", go.transform);
        bg.gameObject.AddComponent<Image>().color = new Color(0.06f, 0.08f, 0.12f, 1f);

        for (int i = 0; i < LayerNames.Length; i++)
        {
            var layer = Stretch(LayerNames[i], go.transform);
            SortingCanvas(layer.gameObject, i * LayerOrderStep);
            root.m_LayerTrs.Add(layer);
        }

        var splash = Stretch("Splash", go.transform);
        SortingCanvas(splash.gameObject, SplashOrder);
        splash.gameObject.AddComponent<Image>().color = new Color(0.06f, 0.08f, 0.12f, 1f);
        Label("txt", splash, "Quillfen", 72, Color.white, TextAnchor.MiddleCenter);
        splash.gameObject.SetActive(false);

        var product = Stretch("QuillSplash", go.transform);
        SortingCanvas(product.gameObject, SplashOrder + 1);
        product.gameObject.AddComponent<Image>().color = new Color(0.96f, 0.94f, 0.90f, 1f);
        Label("txt", product, "Quillfen", 72, new Color(0.85f, 0.55f, 0.15f, 1f), TextAnchor.MiddleCenter);
        product.gameObject.SetActive(false);

        root.Objs.Add(null);
        root.Objs.Add(bg.gameObject);
        root.Objs.Add(splash.gameObject);
        root.Objs.Add(product.gameObject);
        root.Objs.Add(BuildQuitPanel(go.transform));

        // Pointer input for the canvas: the quit button and the logic's screens.
        var es = new GameObject("EventSystem");
        es.transform.SetParent(go.transform, false);
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        // The window manager parents windows under the layers above.
        go.AddComponent<UIManager>()._UIRoot = go.transform;
        go.SetActive(true);
    }

    /// <summary>A canvas that sorts on its own at a fixed order, with its own raycaster.</summary>
    static void SortingCanvas(GameObject go, int order)
    {
        var c = go.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
    }

    internal static RectTransform Stretch(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform)) { layer = UILayer };
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero; rt.anchoredPosition = Vector2.zero;
        return rt;
    }

    /// <summary>A rect anchored at a point of its parent (0..1 on each axis), centred there plus an offset.</summary>
    internal static RectTransform Place(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform)) { layer = UILayer };
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchor; rt.anchorMax = anchor;
        rt.sizeDelta = size; rt.anchoredPosition = offset;
        return rt;
    }

    static UIText Label(string name, Transform parent, string text, int size, Color color, TextAnchor align, RectTransform? rt = null)
    {
        rt ??= Stretch(name, parent);
        var go = rt.gameObject;
        // Inactive while set up, so the text widget wakes with its font choice already made.
        bool was = go.activeSelf;
        go.SetActive(false);
        var t = go.AddComponent<UIText>();
        t.fontIndex = ""; // the first scene has no module fonts: the engine's default font
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        go.SetActive(was);
        return t;
    }

    /// <summary>Entry 4: a dimmed screen with a message box and the quit button, hidden until "IosQuit".</summary>
    static GameObject BuildQuitPanel(Transform parent)
    {
        var panel = Stretch("IosQuit", parent);
        SortingCanvas(panel.gameObject, QuitPanelOrder);
        panel.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.6f); // blocks the screens beneath
        var box = Place("box", panel, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(900f, 520f));
        box.gameObject.AddComponent<Image>().color = new Color(0.16f, 0.18f, 0.24f, 1f);
        Label("txt", box, "资源更新失败，无法获取资源列表。\nThe resources could not be fetched.", 40, Color.white, TextAnchor.MiddleCenter,
            Place("txt", box, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(820f, 200f)));

        var btnRt = Place("IosQuitBtn", box, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(440f, 120f));
        var img = btnRt.gameObject.AddComponent<Image>();
        img.color = new Color(0.85f, 0.55f, 0.15f, 1f);
        var button = btnRt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var quit = btnRt.gameObject.AddComponent<IosQuitBtn>();
        button.onClick.AddListener(quit.OnBtnClick);
        Label("label", btnRt, "退出 Quit", 44, Color.white, TextAnchor.MiddleCenter);
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>
    /// The update progress panel, at the bottom of the lowest layer so the logic's first screen covers it:
    /// the progress text, the bar, the version and speed texts, and the error box with its child "txt".
    /// </summary>
    static AssetsUpdate BuildAssetsUpdate(Transform parent)
    {
        var go = Stretch("AssetsUpdate", parent).gameObject;
        var panel = go.AddComponent<AssetsUpdate>();
        var rt = go.transform;
        var bottom = new Vector2(0.5f, 0f);
        panel._hintText = Label("hintText", rt, "资源加载中", 40, Color.white, TextAnchor.MiddleCenter,
            Place("hintText", rt, bottom, new Vector2(0f, 300f), new Vector2(960f, 64f)));
        panel._slider = BuildSlider(rt, bottom);
        panel._hintVer = Label("hintVer", rt, "", 30, new Color(0.75f, 0.8f, 0.9f, 1f), TextAnchor.MiddleLeft,
            Place("hintVer", rt, bottom, new Vector2(-240f, 170f), new Vector2(480f, 48f)));
        panel._hintSpeed = Label("hintSpeed", rt, "", 30, new Color(0.75f, 0.8f, 0.9f, 1f), TextAnchor.MiddleRight,
            Place("hintSpeed", rt, bottom, new Vector2(240f, 170f), new Vector2(480f, 48f)));

        var err = Place("error", rt, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(900f, 300f));
        err.gameObject.AddComponent<Image>().color = new Color(0.45f, 0.12f, 0.12f, 0.95f);
        Label("txt", err, "", 38, Color.white, TextAnchor.MiddleCenter);
        panel._errorObj = err.gameObject;
        return panel;
    }

    static Slider BuildSlider(Transform parent, Vector2 anchor)
    {
        var rt = Place("slider", parent, anchor, new Vector2(0f, 230f), new Vector2(960f, 32f));
        var back = Stretch("Background", rt);
        back.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.24f, 0.32f, 1f);
        var area = Stretch("Fill Area", rt);
        var fill = Stretch("Fill", area);
        fill.gameObject.AddComponent<Image>().color = new Color(0.85f, 0.55f, 0.15f, 1f);
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.minValue = 0f; slider.maxValue = 1f;
        slider.interactable = false; // a progress bar, not a control
        slider.transition = Selectable.Transition.None;
        slider.SetValueWithoutNotify(0f);
        foreach (var g in rt.GetComponentsInChildren<Graphic>()) g.raycastTarget = false;
        return slider;
    }
}
