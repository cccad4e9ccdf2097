using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.scene;

/// <summary>The camera effects' sizes, clocks and switches on the headless host.</summary>
public sealed class CameraEffectsTests : IDisposable
{
    readonly HeadlessHost m_Host = new(width: 1080, height: 2340);
    readonly List<string> m_Log = new();

    public CameraEffectsTests()
    {
        Application.logMessageReceived += OnLog;
    }

    void OnLog(string text, string stack, LogType type) => m_Log.Add(text);

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        m_Host.Dispose();
        AppConst.screenWidth = Screen.width; AppConst.screenHeight = Screen.height;
    }

    static Camera MainCam()
    {
        var go = new GameObject("Main") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        return cam;
    }

    [Fact]
    public void A_quarter_size_glow_of_a_tall_camera_has_a_270_by_585_picture_and_two_67_by_146_pictures_per_level()
    {
        var g = SampleShaders.AddGlow(MainCam());
        m_Host.Step();
        Assert.Equal((270, 585), (g.targetTex!.width, g.targetTex.height));
        Assert.Equal((270, 585), (g.temporary1!.width, g.temporary2!.height));
        Assert.Equal(4, g._downSamArray.Length);
        Assert.All(g._downSamArray, t => Assert.Equal((67, 146), (t!.width, t.height)));
        Assert.Equal(16, g.targetTex.depth);
        Assert.False(g.transform.Find("GlowCamera")!.GetComponent<Camera>()!.enabled);
    }

    [Fact]
    public void The_glow_passes_draw_with_the_inner_quarter_the_outer_strength_falling_by_level_and_the_boost()
    {
        var g = SampleShaders.AddGlow(MainCam());
        g.innerStrength = 0.8f;
        g.outerStrength = 2f;
        g.boostStrength = 3f;
        m_Host.Step();
        float[] Strengths(string shader) => m_Host.Backend.MeshDraws.Where(d => d.Shader == "Quillfen/" + shader)
            .Select(d => d.Floats["_Strength"]).ToArray();
        Assert.All(Strengths("GlowDownsample"), v => Assert.Equal(0.2f, v, 5));
        // Two levels, the coarser first: outerStrength / (1 + i x 0.5) for level i.
        Assert.Equal(new[] { 2f / 1.5f, 2f }, Strengths("GlowComposeMax"));
        Assert.Equal(new[] { 3f }, Strengths("GlowCompose"));
    }

    [Fact]
    public void The_glow_pictures_are_released_when_it_is_switched_off_and_rebuilt_at_the_new_size_when_the_screen_changes()
    {
        var g = SampleShaders.AddGlow(MainCam());
        m_Host.Step();
        var first = g.targetTex;
        g.enabled = false;
        Assert.Null(g.targetTex);
        Assert.Empty(g._downSamArray);
        g.enabled = true;
        m_Host.Step();
        Assert.NotNull(g.targetTex);
        Screen.SetSize(720, 1280);
        m_Host.Step();
        Assert.Equal((180, 320), (g.targetTex!.width, g.targetTex.height));
        // Frames at one size do not pile up pictures: the pool stays small.
        m_Host.Step(40);
        Assert.True(RenderTexture.FreeTemporaryCount < 12, "free temporaries: " + RenderTexture.FreeTemporaryCount);
        EngineObject.DestroyImmediate(g);
        Assert.Null(g.targetTex);
    }

    [Fact]
    public void A_glow_without_its_materials_passes_the_picture_through_switches_off_and_logs_once()
    {
        var cam = MainCam();
        var rt = new RenderTexture(40, 20, 0) { name = "out" };
        cam.targetTexture = rt;
        cam.backgroundColor = Color.green;
        cam.clearFlags = CameraClearFlags.SolidColor;
        var g = cam.gameObject.AddComponent<Glow>();
        m_Host.Step(5);
        Assert.False(g.enabled);
        Assert.Single(m_Log, l => l.Contains("Glow") && l.Contains("missing"));
        Assert.Equal((Color32)Color.green, rt.GetPixelData()[0]);
    }

    [Fact]
    public void The_focus_blur_without_a_material_passes_the_picture_through_and_with_one_draws_both_passes_at_an_eighth()
    {
        var cam = MainCam();
        var rt = new RenderTexture(64, 48, 0) { name = "out" };
        cam.targetTexture = rt;
        cam.backgroundColor = Color.red;
        cam.clearFlags = CameraClearFlags.SolidColor;
        var fb = cam.gameObject.AddComponent<CameraCotroller_FocusBlur>();
        m_Host.Step();
        Assert.Equal((Color32)Color.red, rt.GetPixelData()[10]);
        fb.mat = SampleShaders.Mat("FocusBlur");
        fb._center = new Vector2(0.25f, 0.75f);
        m_Host.Step();
        var draws = m_Host.Backend.MeshDraws.Where(d => d.Shader == "Quillfen/FocusBlur").ToList();
        Assert.Equal(2, draws.Count);
        Assert.Equal("out", draws[1].Target);
        Assert.Equal(new Vector4(0.25f, 0.75f, 0, 0), fb.mat.GetVector("_BlurCenter"));
        Assert.Equal((8, 6), (fb.mat.GetTexture("_BlurTex")!.width, fb.mat.GetTexture("_BlurTex")!.height));
    }

    [Fact]
    public void The_radial_blur_starts_once_ramps_in_holds_fades_out_and_stops()
    {
        var cam = MainCam();
        var centre = new GameObject("Centre");
        var rb = centre.AddComponent<RadialBlur>();
        rb._material = SampleShaders.Mat("RadialBlur");
        rb._time = 0.2f;
        rb._isPlay = true;
        m_Host.Step(2);
        var fx = cam.GetComponent<FX_CameraBlur>()!;
        Assert.NotNull(fx);
        Assert.Single(cam.GetComponents<FX_CameraBlur>());
        Assert.True(fx._isStart);
        Assert.Equal(2, fx._downLerp);
        Assert.Equal(1f, rb._material.GetFloat("_TimeChage"));
        // Ramp: the factor reaches the target within the ramp time.
        m_Host.Step(6);
        Assert.Equal(0.05f, fx._refFactor, 4);
        Assert.False(fx._isEnd);
        // After the phase clock, the fade-out: 0.5 s.
        Assert.True(m_Host.RunUntil(() => fx._isEnd, 60));
        Assert.True(fx._isStart);
        Assert.True(m_Host.RunUntil(() => !fx._isStart, 60));
        Assert.Equal(0f, fx._refFactor);
    }

    [Fact]
    public void Clearing_the_radial_blur_switch_stops_it_at_once_without_a_fade_out()
    {
        var cam = MainCam();
        var rb = new GameObject("Centre").AddComponent<RadialBlur>();
        rb._material = SampleShaders.Mat("RadialBlur");
        rb._time = 5f;
        rb._isPlay = true;
        m_Host.Step(3);
        var fx = cam.GetComponent<FX_CameraBlur>()!;
        Assert.True(fx._isStart);
        rb._isPlay = false;
        m_Host.Step();
        Assert.False(fx._isStart);
        Assert.False(fx._isEnd);
    }

    [Fact]
    public void The_blur_works_at_the_source_size_shifted_by_the_downsampling()
    {
        var cam = MainCam();
        var fx = cam.gameObject.AddComponent<FX_CameraBlur>();
        fx.Init(SampleShaders.Mat("RadialBlur"), cam.gameObject);
        fx.StartAnim(true, 0.05f, 0.5f, 2, 1f);
        m_Host.Step();
        var blur = m_Host.Backend.MeshDraws.First(d => d.Shader == "Quillfen/RadialBlur");
        Assert.Equal("TempBuffer", blur.Target);
        var tex = fx._mat!.GetTexture("_BlurTex")!;
        Assert.Equal((270, 585), (tex.width, tex.height));
    }

    [Fact]
    public void The_blur_centre_is_the_objects_screen_point_over_the_render_size()
    {
        var cam = MainCam();
        cam.orthographicSize = 5;
        AppConst.screenWidth = 1080; AppConst.screenHeight = 2340;
        var p = FX_CameraBlur.WorldToScreenPer(cam, new Vector3(0, 0, 0));
        Assert.Equal(0.5f, p.x, 4);
        Assert.Equal(0.5f, p.y, 4);
    }

    [Fact]
    public void The_sampler_copies_the_picture_every_tenth_of_a_second_of_game_time()
    {
        var cam = MainCam();
        var s = cam.gameObject.AddComponent<SampleCameraFilter>();
        m_Host.Step(3);
        Assert.Null(s.rt);
        m_Host.Step(5);
        Assert.NotNull(s.rt);
        Assert.Equal((1080, 2340), (s.rt!.width, s.rt.height));
        EngineObject.DestroyImmediate(s);
        Assert.Null(s.rt);
    }

    [Fact]
    public void The_capture_writes_a_named_png_under_the_data_folder_through_a_temporary_file()
    {
        var cam = MainCam();
        var c = cam.gameObject.AddComponent<Cam2Texture>();
        c.Width = 32; c.Hight = 16;
        m_Host.Step();
        Debugger.UseLog = true;
        try { c.Capture(); } finally { Debugger.UseLog = false; }
        Assert.NotNull(c.LastFile);
        Assert.Matches("^temp_[a-z0-9]{10}\\.png$", Path.GetFileName(c.LastFile!));
        Assert.Equal(Path.Combine(Application.persistentDataPath, "Png"), Path.GetDirectoryName(c.LastFile));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(c.LastFile)!, "*.tmp"));
        var png = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(c.LastFile!));
        Assert.Equal((32, 16), (png.Width, png.Height));
        Assert.Contains(m_Log, l => l.Contains("Save OK......temp_"));
        Assert.Null(cam.targetTexture);
    }

    [Fact]
    public void The_outline_ids_resolve_once()
    {
        OutLineSystem.ShaderPropertyID.initialized = false;
        OutLineSystem.ShaderPropertyID.Initialize();
        int id = OutLineSystem.ShaderPropertyID._HighlightingOffsetUnits;
        OutLineSystem.ShaderPropertyID._HighlightingOffsetUnits = -5;
        OutLineSystem.ShaderPropertyID.Initialize();
        Assert.Equal(-5, OutLineSystem.ShaderPropertyID._HighlightingOffsetUnits);
        Assert.Equal(Shader.PropertyToID("_HighlightingOffsetUnits"), id);
        Assert.Equal(Shader.PropertyToID("_MainTex"), OutLineSystem.ShaderPropertyID._MainTex);
    }
}
