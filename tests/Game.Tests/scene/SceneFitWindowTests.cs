using Platform.Testing;
using Platform;
using Platform.Rendering;
using Xunit;
using static Platform.Testing.SceneWindow;

namespace Game.Tests.scene;

[Trait("Category", "Window")]
public class SceneFitWindowTests
{

    static Camera MainCam(Color bg)
    {
        var go = new GameObject("Main") { tag = "MainCamera" };
        go.SetActive(false);
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        cam.backgroundColor = bg;
        cam.clearFlags = CameraClearFlags.SolidColor;
        return cam;
    }

    /// <summary>
    /// The hall's 750 × 1334 design area: the width always fills the window; a tall window shows more than the
    /// design height (bars of background above and below), a wide one crops it.
    /// </summary>
    [Theory]
    [InlineData(200, 480, true)]
    [InlineData(480, 200, false)]
    public void A_camera_fitted_to_the_hall_design_shows_its_whole_width_and_letterboxes_only_taller_windows(int w, int h, bool bars)
    {
        using var win = new SceneWindow(w, h);
        var cam = MainCam(Color.blue);
        var fit = cam.gameObject.AddComponent<CameraAdjust>();
        cam.gameObject.SetActive(true);
        fit.SetHallSize();
        // The design area in world units: 5 high at the design size, so 5 × 750 / 1334 wide (half extents).
        float halfW = 5f * 750f / 1334f;
        var design = new GameObject("Design");
        design.transform.localScale = new Vector3(halfW * 2f, 10f, 1f);
        design.AddComponent<MeshFilter>().sharedMesh = Mesh.Quad();
        design.AddComponent<MeshRenderer>().sharedMaterial = SceneKit.Mat(SceneKit.Unlit, Color.red);
        var f = win.Capture($"fit-{w}x{h}");
        Near(new Color32(255, 0, 0, 255), f.At(1, h / 2), where: "left edge");
        Near(new Color32(255, 0, 0, 255), f.At(w - 2, h / 2), where: "right edge");
        var top = f.At(w / 2, h - 2);
        if (bars) Near(new Color32(0, 0, 255, 255), top, where: "bar above the design area");
        else Near(new Color32(255, 0, 0, 255), top, where: "cropped design area");
        Assert.Equal((750, 1334), (AppConst.designWidth, AppConst.designHeight));
        AppConst.designWidth = 750; AppConst.designHeight = 1334;
        CameraAdjust.mInstance = null;
    }

    [Fact]
    public void The_grab_texture_holds_the_scene_with_its_transparent_objects_for_shaders_drawn_later()
    {
        using var win = new SceneWindow(320, 240);
        var withGrab = new ScriptableRendererData();
        withGrab.rendererFeatures.Add(new GrabScreen());
        var plain = new ScriptableRendererData();
        var asset = new UniversalRenderPipelineAsset();
        asset.rendererDataList.Add(withGrab);
        asset.rendererDataList.Add(plain);
        GraphicsSettings.renderPipelineAsset = asset;
        var cam = MainCam(Color.blue);
        cam.cullingMask = 1;
        cam.gameObject.SetActive(true);
        SceneKit.Quad("Red", new Vector3(-2, 0, 0), 3, SceneKit.Mat(SceneKit.Unlit, Color.red));
        SceneKit.Quad("Glass", new Vector3(-1, 1, -1), 3, SceneKit.Mat(SceneKit.Transparent, new Color(1, 1, 1, 0.5f)));
        // A later camera on the plain renderer draws a lens that samples the grab at its own screen position.
        var lensCam = MainCam(Color.black);
        lensCam.gameObject.tag = "Untagged";
        lensCam.depth = 1;
        lensCam.clearFlags = CameraClearFlags.Depth;
        lensCam.cullingMask = 1 << 9;
        lensCam.gameObject.AddComponent<UniversalAdditionalCameraData>().SetRenderer(1);
        lensCam.gameObject.SetActive(true);
        SceneKit.Quad("Lens", new Vector3(0, 0, 0), 10, SceneKit.Mat(LensShader, Color.white), layer: 9).transform.localScale = new Vector3(14, 10, 1);
        var f = win.Capture("grab-lens");
        Near(new Color32(128, 0, 0, 255), f.At(88, 96), where: "lens over the grabbed red");
        Near(new Color32(0, 0, 128, 255), f.At(160, 20), where: "lens over the grabbed background");
        Near(new Color32(128, 64, 64, 255), f.At(124, 140), where: "lens over the grabbed glass and red");
        Near(new Color32(64, 64, 128, 255), f.At(165, 173), where: "lens over the grabbed glass and background");
        var grab = Shader.GetGlobalTexture("_GrabTex") as RenderTexture;
        Assert.NotNull(grab);
        // No fitter in the scene: the one the grab makes keeps the default design size.
        Assert.Equal((1080, 1920), (grab!.width, grab.height));
        CameraAdjust.mInstance = null;
    }

    const string LensShader = @"Shader ""Test/Lens""
Tags RenderType=Opaque Queue=Geometry
Pass
GLSL
#version 330
uniform sampler2D _GrabTex;
uniform vec4 _ScreenParams;
out vec4 finalColor;
void main() { vec4 behind = texture(_GrabTex, gl_FragCoord.xy / _ScreenParams.xy); finalColor = vec4(behind.rgb * 0.5, 1.0); }
ENDGLSL
";

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 153)]
    public void Fur_shells_are_drawn_the_configured_number_of_times(int shells, int red)
    {
        using var win = new SceneWindow(320, 240);
        var data = new ScriptableRendererData();
        data.rendererFeatures.Add(new RenderFeatureFur { m_nFurCount = shells });
        var asset = new UniversalRenderPipelineAsset();
        asset.rendererDataList.Add(data);
        GraphicsSettings.renderPipelineAsset = asset;
        MainCam(Color.black).gameObject.SetActive(true);
        var body = SceneKit.Quad("Body", Vector3.zero, 2, SceneKit.Mat(RenderPassTests.FurShader, Color.black));
        body.GetComponent<MeshFilter>()!.sharedMesh = Mesh.Quad();
        body.sharedMaterial!.SetColor("_FurColor", new Color(0.2f, 0f, 0f, 1f));
        body.sharedMaterial.SetFloat("_FurLength", 0.1f);
        var f = win.Capture($"fur-{shells}");
        Near(new Color32((byte)red, 0, 0, 255), f.At(160, 120), tol: 6, where: "shells added up");
    }
}
