using Platform;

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
        BuildingBeforeBoot?.Invoke(scene);
        Building?.Invoke(scene);

        var qr = new GameObject(GameQRcode.EncoderObjectName);
        qr.AddComponent<QRCodeEncoder>();

        // Order matters: the entry holder and the progress panel exist before Boot wakes, because Boot
        // starts the start-up task inside its creation in guest mode.
        var boot = new GameObject("Boot") { };
        boot.SetActive(false);
        boot.AddComponent<ILCodeHelper>();
        var panel = BuildAssetsUpdate(boot.transform);
        var b = boot.AddComponent<Boot>();
        b._assetsUpdate = panel;
        boot.SetActive(true);
    }

    static void BuildUIRoot()
    {
        var go = new GameObject("UIRoot");
        go.SetActive(false);
        var root = go.AddComponent<UIRoot>();
        foreach (var name in LayerNames)
        {
            var layer = new GameObject(name);
            layer.transform.SetParent(go.transform, false);
            root.m_LayerTrs.Add(layer.transform);
        }
        var cam = new GameObject("UICamera");
        cam.transform.SetParent(go.transform, false);

        root.Objs.Add(null);
        root.Objs.Add(Panel(go, "Bg", true));
        root.Objs.Add(Panel(go, "Splash", false));
        root.Objs.Add(Panel(go, "QuillSplash", false));
        var quit = Panel(go, "IosQuit", false);
        var btn = new GameObject("IosQuitBtn");
        btn.transform.SetParent(quit.transform, false);
        btn.AddComponent<IosQuitBtn>();
        root.Objs.Add(quit);
        go.SetActive(true);
    }

    static GameObject Panel(GameObject root, string name, bool active)
    {
        var p = new GameObject(name);
        p.transform.SetParent(root.transform, false);
        p.SetActive(active);
        return p;
    }

    static AssetsUpdate BuildAssetsUpdate(Transform parent)
    {
        var go = new GameObject("AssetsUpdate");
        go.transform.SetParent(parent, false);
        var panel = go.AddComponent<AssetsUpdate>();
        UIText Text(string name)
        {
            var t = new GameObject(name);
            t.transform.SetParent(go.transform, false);
            return t.AddComponent<UIText>();
        }
        panel._hintText = Text("hintText");
        panel._hintVer = Text("hintVer");
        panel._hintSpeed = Text("hintSpeed");
        var slider = new GameObject("slider");
        slider.transform.SetParent(go.transform, false);
        panel._slider = slider;
        var err = new GameObject("error");
        err.transform.SetParent(go.transform, false);
        var txt = new GameObject("txt");
        txt.transform.SetParent(err.transform, false);
        txt.AddComponent<UIText>();
        panel._errorObj = err;
        return panel;
    }
}
