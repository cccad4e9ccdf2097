using Platform;
using Platform.Rendering;
using Platform.Testing;
using Xunit;

namespace Game.Tests.scene;

/// <summary>The grab and fur features on the headless host: what they draw, with which values, into what.</summary>
public sealed class RenderPassTests : IDisposable
{
    readonly HeadlessHost m_Host = new(width: 400, height: 300);

    public const string FurShader = @"Shader ""Test/Fur""
Tags RenderType=Opaque Queue=Geometry
Pass
GLSL
#version 330
uniform vec4 _Color;
out vec4 finalColor;
void main() { finalColor = _Color; }
ENDGLSL
Pass
Tags LightMode=UniversalFur
Blend Additive
ZWrite Off
GLSLVERTEX
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform float _FurCount;
uniform float _FurLength;
void main() { gl_Position = mvp * vec4(vertexPosition + vertexNormal * (_FurCount + 1.0) * _FurLength, 1.0); }
ENDGLSL
GLSL
#version 330
uniform vec4 _FurColor;
uniform float _FurCount;
out vec4 finalColor;
void main() { finalColor = _FurColor; }
ENDGLSL
";

    public void Dispose()
    {
        m_Host.Dispose();
        GraphicsSettings.renderPipelineAsset = null;
        CameraAdjust.mInstance = null;
        AppConst.designWidth = 750; AppConst.designHeight = 1334;
    }

    static (ScriptableRendererData data, UniversalRenderPipelineAsset asset) Pipeline(params ScriptableRendererFeature[] features)
    {
        var data = new ScriptableRendererData();
        data.rendererFeatures.AddRange(features);
        var asset = new UniversalRenderPipelineAsset();
        asset.rendererDataList.Add(data);
        GraphicsSettings.renderPipelineAsset = asset;
        return (data, asset);
    }

    static Camera MainCamera()
    {
        var go = new GameObject("Main") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        return cam;
    }

    static MeshRenderer Furry(string name, int layer, string shader)
    {
        var go = new GameObject(name) { layer = layer };
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.Sphere(name: name);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Parse(shader, "fur")) { name = name + "Mat" };
        return r;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_fur_pass_draws_the_fur_renderers_once_per_shell_with_a_rising_shell_index_and_returns_its_buffer(int shells)
    {
        Pipeline(new RenderFeatureFur { m_nFurCount = shells, m_LayerMask = 1 << 3 });
        MainCamera();
        Furry("Fox", 3, FurShader);
        Furry("Bald", 4, FurShader);
        m_Host.Step();
        var fur = m_Host.Backend.MeshDraws.Where(d => d.LightMode == "UniversalFur").ToList();
        Assert.Equal(shells, fur.Count);
        Assert.All(fur, d => Assert.Equal("Fox", d.Mesh));
        Assert.Equal(Enumerable.Range(0, shells).Select(i => (float)i), fur.Select(d => d.Floats["_FurCount"]));
        Assert.Equal(0, CommandBufferPool.CountOut);
        // The base pass is drawn once for each object by the camera itself.
        Assert.Equal(2, m_Host.Backend.MeshDraws.Count(d => d.LightMode == "" && d.Mesh != "FullScreenQuad"));
    }

    [Fact]
    public void The_fur_feature_builds_its_pass_once_at_its_event_and_with_its_queue_range()
    {
        var f = new RenderFeatureFur { m_nFurCount = 2, m_nMinQueue = 2500, m_nMaxQueue = 5000, m_Event = RenderPassEvent.BeforeRenderingTransparents };
        Pipeline(f);
        MainCamera();
        Furry("Fox", 0, FurShader);
        m_Host.Step(2);
        var pass = f.m_ScriptablePass!;
        Assert.Equal(RenderPassEvent.BeforeRenderingTransparents, pass.renderPassEvent);
        Assert.Equal((2500, 5000), (pass.m_Filter.renderQueueRange.lowerBound, pass.m_Filter.renderQueueRange.upperBound));
        m_Host.Step();
        Assert.Same(pass, f.m_ScriptablePass);
        // The geometry-queue fox is outside 2500..5000.
        Assert.DoesNotContain(m_Host.Backend.MeshDraws, d => d.LightMode == "UniversalFur");
    }

    [Fact]
    public void The_grab_texture_follows_the_design_size_whatever_the_screen_and_holds_the_camera_picture()
    {
        var grab = new GrabScreen();
        Pipeline(grab);
        var cam = MainCamera();
        var fit = cam.gameObject.AddComponent<CameraAdjust>();
        RenderTexture? seen = null;
        var probe = new Probe(() => seen = Shader.GetGlobalTexture("_GrabTex") as RenderTexture);
        ((ScriptableRendererData)GraphicsSettings.renderPipelineAsset!.rendererDataList[0]).rendererFeatures.Add(probe);

        fit.SetHallSize();
        m_Host.Step();
        Assert.NotNull(seen);
        Assert.Equal((750, 1334), (seen!.width, seen.height));
        Assert.Contains(m_Host.Backend.MeshDraws, d => d.Target == "_GrabTex" && d.Mesh == "FullScreenQuad");
        fit.SetQuillfenSize();
        m_Host.Step();
        Assert.Equal((1080, 2340), (seen!.width, seen.height));
        Assert.Equal(RenderPassEvent.AfterRenderingTransparents, grab.m_ScriptablePass!.renderPassEvent);
        Assert.Equal(0, CommandBufferPool.CountOut);
    }

    /// <summary>Runs after every other pass and looks at the frame's state.</summary>
    sealed class Probe(Action look) : ScriptableRendererFeature
    {
        sealed class P(Action look) : ScriptableRenderPass
        {
            public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData) => look();
        }
        P? m_Pass;
        public override void Create() => m_Pass = new P(look) { renderPassEvent = RenderPassEvent.AfterRendering };
        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData) => renderer.EnqueuePass(m_Pass!);
    }
}
