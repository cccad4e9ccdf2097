using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Hall;

/// <summary>
/// A small 3D stage on the hall screen: a furry, character-lit stand-in, a glowing lantern and a glass pane,
/// drawn by the stage camera into a picture shown on a panel that the hall's "Stage" button opens (a tap
/// closes it; the cameras draw only while it is open). The camera carries the glow, the focus blur and
/// (through the lantern) the radial blur; G, F and R switch them. "QUILLFEN_STAGE_FX" (a comma list of glow,
/// focus, radial, none) opens the panel at start with those effects.
/// </summary>
public sealed class HallStage : MonoBehaviour
{
    public const string ObjectName = "HallStage";
    public const string Bundle = "scene_fx";
    const int StageLayer = 8;
    const int GlassLayer = 9;

    public Camera? StageCamera { get; private set; }
    public Glow? GlowFx { get; private set; }
    public CameraCotroller_FocusBlur? FocusFx { get; private set; }
    public RadialBlur? RadialFx { get; private set; }
    public RenderTexture? Picture { get; private set; }
    Transform? m_Lantern;
    GameObject? m_Panel;
    readonly List<Camera> m_Cameras = new();

    /// <summary>Opens or closes the stage panel; its cameras draw only while it is open.</summary>
    public void Show(bool show)
    {
        if (m_Panel is not null) m_Panel.SetActive(show);
        foreach (var c in m_Cameras) if (c) c.enabled = show;
    }

    public bool IsShown => m_Panel is not null && m_Panel.activeSelf;

    static readonly string[] Shaders =
    {
        "Unlit", "Glowing", "GlowOnly", "GlowDownsample", "GlowBlur", "GlowComposeMax", "GlowCompose",
        "FocusBlur", "RadialBlur", "Grab", "CharacterLit", "Fur", "Dissolve",
    };

    /// <summary>Builds the stage under the hall screen; without the scene bundle the hall goes on without it.</summary>
    public static HallStage? Attach(RectTransform screen)
    {
        var rm = ResourceManager.instance;
        if (rm is null) return null;
        foreach (var s in Shaders)
            if (rm.LoadAsset<Shader>(Bundle, s, "Hall") is null)
            {
                Debug.LogWarning("<Hall> scene shader " + s + " is missing: no stage");
                return null;
            }
        Material? Mat(string n) => rm.LoadAsset<Material>(Bundle, n, "Hall");

        // Renderer 0 (the UI's) draws plainly; renderer 1 (the scene's) grabs the picture and draws fur.
        if (GraphicsSettings.renderPipelineAsset is null)
        {
            var scene = new ScriptableRendererData();
            scene.rendererFeatures.Add(new GrabScreen());
            scene.rendererFeatures.Add(new RenderFeatureFur { m_nFurCount = 10, m_LayerMask = 1 << StageLayer });
            var asset = new UniversalRenderPipelineAsset();
            asset.rendererDataList.Add(new ScriptableRendererData());
            asset.rendererDataList.Add(scene);
            GraphicsSettings.renderPipelineAsset = asset;
        }

        var go = new GameObject(ObjectName);
        var stage = go.AddComponent<HallStage>();
        stage.Picture = new RenderTexture(900, 600, 24) { name = "HallStagePicture" };

        var camGo = new GameObject("StageCamera") { tag = "MainCamera", layer = StageLayer };
        camGo.transform.SetParent(go.transform, false);
        camGo.transform.localPosition = new Vector3(0, 1.4f, -6f);
        camGo.transform.localRotation = Quaternion.Euler(8f, 0, 0);
        camGo.SetActive(false);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.cullingMask = 1 << StageLayer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.05f, 0.07f, 0.12f, 1f);
        cam.targetTexture = stage.Picture;
        cam.depth = -5;
        camGo.AddComponent<UniversalAdditionalCameraData>();
        camGo.AddComponent<SceneCamChangeRenderType>();
        var glow = camGo.AddComponent<Glow>();
        glow.blurMaterial = Mat("GlowBlur"); glow.composeMaterial = Mat("GlowCompose");
        glow.composeMaxMaterial = Mat("GlowComposeMax"); glow.downsampleMaterial = Mat("GlowDownsample");
        glow.glowOnly = Shader.Find("Quillfen/GlowOnly");
        glow.outerStrength = 1.5f;
        var focus = camGo.AddComponent<CameraCotroller_FocusBlur>();
        focus.mat = Mat("FocusBlur");
        focus._center = new Vector2(0.4f, 0.5f);
        focus._blurStrength = 1.2f;
        camGo.SetActive(true);
        stage.StageCamera = cam; stage.GlowFx = glow; stage.FocusFx = focus;
        stage.m_Cameras.Add(cam);

        var light = new GameObject("CharacterLight");
        light.transform.SetParent(go.transform, false);
        light.SetActive(false);
        var lac = light.AddComponent<LightAddtiveComponent>();
        lac.CharacterMainLightColor = new Color(1f, 0.95f, 0.85f, 1f);
        lac.CharacterEnvLightTint = new Color(0.55f, 0.6f, 0.75f, 1f);
        lac.CharacterRimColor = new Color(0.9f, 0.6f, 0.3f, 1f);
        light.SetActive(true);

        Part(go.transform, "Floor", Mesh.Cube("Floor"), Mat("Floor"), new Vector3(0, -0.05f, 1), new Vector3(9, 0.1f, 6));
        Part(go.transform, "Body", Mesh.Sphere(name: "Body"), Mat("FurCoat"), new Vector3(-1.1f, 0.9f, 0.5f), new Vector3(1.6f, 1.8f, 1.6f));
        Part(go.transform, "Head", Mesh.Sphere(name: "Head"), Mat("Character"), new Vector3(-1.1f, 2.2f, 0.5f), new Vector3(0.9f, 0.9f, 0.9f));
        var lantern = Part(go.transform, "Lantern", Mesh.Cube("Lantern"), Mat("Lantern"), new Vector3(1.4f, 1.1f, 0.3f), new Vector3(0.7f, 0.9f, 0.7f));
        // The glass samples the stage camera's grab, so a later camera draws it: drawn by the stage camera it
        // would see its own last picture in the grab.
        var glass = Part(go.transform, "Glass", Mesh.Quad("Glass"), Mat("Glass"), new Vector3(0.6f, 1.2f, -1.2f), new Vector3(1.2f, 1.6f, 1f));
        glass.gameObject.layer = GlassLayer;
        var glassCamGo = new GameObject("GlassCamera") { layer = GlassLayer };
        glassCamGo.transform.SetParent(camGo.transform, false);
        var glassCam = glassCamGo.AddComponent<Camera>();
        glassCam.fieldOfView = cam.fieldOfView;
        glassCam.cullingMask = 1 << GlassLayer;
        glassCam.clearFlags = CameraClearFlags.Depth;
        glassCam.targetTexture = stage.Picture;
        glassCam.depth = cam.depth + 1;
        glassCamGo.AddComponent<UniversalAdditionalCameraData>().SetRenderer(0);
        stage.m_Cameras.Add(glassCam);
        stage.m_Lantern = lantern.transform;
        var radial = lantern.gameObject.AddComponent<RadialBlur>();
        radial._material = Mat("RadialBlur");
        radial._time = 3600f;
        radial._lerpFactor = 0.8f;
        stage.RadialFx = radial;

        // The panel on the window layer: the picture in the middle, a tap anywhere closes it.
        var layer = UIRoot.instance is { } root && root.m_LayerTrs.Count > 2 ? root.m_LayerTrs[2] : screen;
        var panelGo = new GameObject("StagePanel", typeof(RectTransform));
        var panel = panelGo.GetComponent<RectTransform>()!;
        panel.SetParent(layer, false);
        panel.anchorMin = Vector2.zero; panel.anchorMax = Vector2.one; panel.sizeDelta = Vector2.zero;
        panelGo.AddComponent<Image>().color = new Color(0.03f, 0.04f, 0.07f, 0.92f);
        panelGo.AddComponent<Button>().onClick.AddListener(() => stage.Show(false));
        var view = new GameObject("StageView", typeof(RectTransform));
        var rt = view.GetComponent<RectTransform>()!;
        rt.SetParent(panel, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(1000, 666);
        var img = view.AddComponent<RawImage>();
        img.texture = stage.Picture;
        img.raycastTarget = false;
        stage.m_Panel = panelGo;

        var (btn, _) = HallScreen.MakeButton("Stage", screen, new Vector2(340, -275), "3D stage");
        ((RectTransform)btn.transform).sizeDelta = new Vector2(300, 100);
        btn.onClick.AddListener(() => stage.Show(true));

        var fx = Environment.GetEnvironmentVariable("QUILLFEN_STAGE_FX");
        stage.Apply(fx ?? "glow");
        stage.Show(fx is not null);
        return stage;
    }

    static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material? mat, Vector3 pos, Vector3 scale)
    {
        var go = new GameObject(name) { layer = StageLayer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        return r;
    }

    /// <summary>Switches the effects named in a comma list on and the others off.</summary>
    public void Apply(string list)
    {
        var on = new HashSet<string>(list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries), StringComparer.OrdinalIgnoreCase);
        if (GlowFx is not null) GlowFx.enabled = on.Contains("glow");
        if (FocusFx is not null) FocusFx.enabled = on.Contains("focus");
        if (RadialFx is not null) RadialFx._isPlay = on.Contains("radial");
    }

    protected override void Update()
    {
        if (m_Lantern is not null && IsShown) m_Lantern.localRotation = Quaternion.Euler(0, Time.time * 40f, 0);
        if (!IsShown) return;
        if (Input.GetKeyDown(KeyCode.G) && GlowFx is not null) GlowFx.enabled = !GlowFx.enabled;
        if (Input.GetKeyDown(KeyCode.F) && FocusFx is not null) FocusFx.enabled = !FocusFx.enabled;
        if (Input.GetKeyDown(KeyCode.R) && RadialFx is not null) RadialFx._isPlay = !RadialFx._isPlay;
    }

    protected override void OnDestroy()
    {
        if (StageCamera is not null && StageCamera) StageCamera.targetTexture = null;
        if (Picture is not null) { Picture.Release(); Destroy(Picture); }
        if (m_Panel is not null) Destroy(m_Panel);
    }
}
