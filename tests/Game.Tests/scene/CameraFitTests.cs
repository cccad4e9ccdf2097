using Platform;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Game.Tests.scene;

/// <summary>Screen fit values, the camera registry and the small placement components on the headless host.</summary>
public sealed class CameraFitTests : IDisposable
{
    HeadlessHost m_Host = new(width: 1080, height: 2340);

    public void Dispose()
    {
        m_Host.Dispose();
        AdvCamRect.m_ScreenWP = 1f;
        AppConst.designWidth = 750; AppConst.designHeight = 1334;
        UIRoot.instance = null;
        CameraAdjust.mInstance = null;
    }

    void Resize(int w, int h) { m_Host.Dispose(); m_Host = new HeadlessHost(width: w, height: h); }

    static Camera Cam(bool ortho, float sizeOrFov)
    {
        var go = new GameObject("Cam");
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        if (ortho) cam.orthographicSize = sizeOrFov; else cam.fieldOfView = sizeOrFov;
        return cam;
    }

    [Theory]
    [InlineData(1080, 2340, 1080, 1920, 5f, 6.09375f)]
    [InlineData(1080, 1920, 1080, 1920, 5f, 5f)]
    [InlineData(2340, 1080, 750, 1334, 5f, 5f * (1080f / 1334f) / (2340f / 750f))]
    public void An_orthographic_camera_is_fitted_from_the_screen_and_the_design_size(int sw, int sh, int dw, int dh, float size, float expected)
    {
        Resize(sw, sh);
        var cam = Cam(true, size);
        var fit = cam.gameObject.AddComponent<CameraAdjust>();
        fit.designWidth = dw; fit.designHeight = dh;
        cam.gameObject.SetActive(true);
        Assert.Equal(expected, cam.orthographicSize, 4);
        Assert.Equal(size, fit.size);
        Assert.NotNull(cam.GetComponent<AdvCamRect>());
        Assert.Equal((dw, dh), (fit.orgWidth, fit.orgHight));
    }

    [Fact]
    public void A_perspective_camera_keeps_its_field_of_view_at_the_design_size_and_widens_on_taller_screens()
    {
        Resize(1080, 1920);
        var cam = Cam(false, 60f);
        var fit = cam.gameObject.AddComponent<CameraAdjust>();
        cam.gameObject.SetActive(true);
        Assert.Equal(60f, cam.fieldOfView, 3);
        Assert.Equal(10f * MathF.Tan(30f * Mathf.Deg2Rad), fit.size, 4);
        Screen.SetSize(1080, 2340);
        m_Host.Step();
        float expected = 2f * 57.29578f * MathF.Atan((2340f / 1920f) * fit.size / 10f);
        Assert.Equal(expected, cam.fieldOfView, 3);
    }

    [Fact]
    public void The_size_switches_publish_the_design_size_and_set_the_ui_scaler_only_when_a_ui_root_exists()
    {
        var cam = Cam(true, 5f);
        var fit = cam.gameObject.AddComponent<CameraAdjust>();
        cam.gameObject.SetActive(true);
        fit.ResetSize();
        Assert.Equal((1080, 1920), (AppConst.designWidth, AppConst.designHeight));
        Assert.Equal(6.09375f, cam.orthographicSize, 4);

        var rootGo = new GameObject("UIRoot", typeof(RectTransform));
        var scaler = rootGo.AddComponent<CanvasScaler>();
        UIRoot.instance = rootGo.AddComponent<UIRoot>();
        fit.SetHallSize();
        Assert.Equal((750, 1334), (AppConst.designWidth, AppConst.designHeight));
        Assert.Equal(new Vector2(750, 1334), scaler.referenceResolution);
        Assert.Equal(5f * (2340f / 1334f) / (1080f / 750f), cam.orthographicSize, 4);
        fit.SetQuillfenSize();
        Assert.Equal((1080, 2340), (fit.designWidth, fit.designHeight));
        Assert.Equal(new Vector2(1080, 2340), scaler.referenceResolution);
        Assert.Equal(5f, cam.orthographicSize, 4);
    }

    [Fact]
    public void The_screen_width_fraction_narrows_the_width_the_fit_counts()
    {
        AdvCamRect.m_ScreenWP = 0.5f;
        Assert.Equal(2f * 5f, CameraAdjust.FittedValue(true, 5f, 1080, 1920, 1080, 1920), 4);
    }

    [Fact]
    public void The_registry_keeps_one_entry_per_camera_object_and_camera_behaviours_register_while_they_live()
    {
        var mgr = new GameObject("Mgr").AddComponent<CameraManager>();
        Assert.Same(mgr, CameraManager.Inst);
        var cam = new GameObject("C").AddComponent<Camera>();
        mgr.AddCamera(cam); mgr.AddCamera(cam);
        Assert.Single(mgr._cameras);
        var other = new GameObject("D").AddComponent<Camera>();
        mgr.DefCamera(other);
        Assert.Single(mgr._cameras);
        mgr.DefCamera(cam);
        Assert.Empty(mgr._cameras);

        var beh = cam.gameObject.AddComponent<CameraBehaviour>();
        m_Host.Step();
        Assert.Same(cam, mgr._cameras[cam.gameObject.GetInstanceID()]);
        EngineObject.Destroy(beh);
        m_Host.Step();
        Assert.Empty(mgr._cameras);
        mgr.EnableAllCamera(false);
    }

    [Theory]
    [InlineData(1080, 1920, true)]
    [InlineData(1080, 2340, false)]
    public void Repos_moves_an_element_only_on_short_screens(int w, int h, bool moved)
    {
        Resize(w, h);
        var go = new GameObject("E", typeof(RectTransform));
        go.SetActive(false);
        var rt = go.GetComponent<RectTransform>()!;
        rt.anchoredPosition = new Vector2(7, 9);
        var r = go.AddComponent<UIRepos>();
        r.m_ResetPos = new Vector2(100, 200);
        go.SetActive(true);
        Assert.Equal(moved ? new Vector2(7, 200) : new Vector2(7, 9), rt.anchoredPosition);
    }

    [Fact]
    public void UpdataPosition_moves_only_the_transforms_that_have_a_position()
    {
        var ts = Enumerable.Range(0, 3).Select(i => new GameObject("T" + i).transform).ToArray();
        var go = new GameObject("U");
        go.SetActive(false);
        var u = go.AddComponent<UpdataPosition>();
        u.posFixed = ts;
        u.posFixVector = new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) };
        go.SetActive(true);
        Assert.Equal(new Vector3(1, 2, 3), ts[0].position);
        Assert.Equal(new Vector3(4, 5, 6), ts[1].position);
        Assert.Equal(Vector3.zero, ts[2].position);
    }

    [Fact]
    public void The_render_type_components_select_their_renderer_index_on_their_camera()
    {
        var go = new GameObject("S");
        go.SetActive(false);
        go.AddComponent<Camera>();
        var data = go.AddComponent<Platform.Rendering.UniversalAdditionalCameraData>();
        go.AddComponent<SceneCamChangeRenderType>();
        go.SetActive(true);
        Assert.Equal(1, data.rendererIndex);
        SceneCamChangeRenderType.SetCamRenderIndex(0);
        Assert.Equal(0, data.rendererIndex);
    }

    [Fact]
    public void The_fps_readout_has_two_decimals_for_the_rate_and_one_for_the_frame_time()
        => Assert.Equal("FPS:59.94 16.7ms", ShowFPS.Format(59.9401f, 16.683f));
}
