using Platform.Testing;
using Platform.Rendering;
using Xunit;
using static Platform.Testing.SceneWindow;

namespace Platform.Tests.Rendering;

[Trait("Category", "Window")]
public class SceneWindowTests
{
    [Fact]
    public void A_still_scene_of_two_cameras_and_opaque_and_transparent_quads_allocates_nothing_per_frame()
    {
        using var w = new SceneWindow();
        SceneKit.Camera("Main", 0, Color.blue);
        SceneKit.Camera("Second", 1, Color.black, clear: CameraClearFlags.Depth);
        SceneKit.Quad("Opaque", new Vector3(-2, 0, 0), 2, SceneKit.Mat(SceneKit.Unlit, Color.red));
        SceneKit.Quad("Glass", new Vector3(2, 0, 1), 2, SceneKit.Mat(SceneKit.Transparent, Color.green));
        SceneKit.Quad("Glass2", new Vector3(2, 0, 2), 2, SceneKit.Mat(SceneKit.Transparent, Color.white));
        w.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(30);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 30;
        Assert.True(Platform.Rendering.SceneRenderer.LastFrameDraws >= 6, "every quad drawn by both cameras");
        Assert.Equal(0, perFrame);
    }

    [Fact]
    public void An_orthographic_camera_clears_to_its_background_and_draws_an_opaque_quad()
    {
        using var w = new SceneWindow();
        SceneKit.Camera("Main", 0, Color.blue);
        SceneKit.Quad("Red", Vector3.zero, 4, SceneKit.Mat(SceneKit.Unlit, Color.red));
        var f = w.Capture("ortho-quad");
        Near(new Color32(255, 0, 0, 255), f.At(160, 120), where: "centre");
        Near(new Color32(0, 0, 255, 255), f.At(5, 5), where: "corner");
    }

    [Fact]
    public void Draws_that_share_a_material_take_each_renderer_s_property_block_and_every_change_of_the_material()
    {
        using var w = new SceneWindow();
        SceneKit.Camera("Main", 0, Color.black);
        var shared = SceneKit.Mat(SceneKit.Unlit, Color.red);
        SceneKit.Quad("A", new Vector3(-3, 0, 0), 2, shared);
        var b = SceneKit.Quad("B", new Vector3(0, 0, 0), 2, shared);
        SceneKit.Quad("C", new Vector3(3, 0, 0), 2, shared);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.green);
        b.SetPropertyBlock(block);
        var f = w.Capture("shared-material");
        // 10 world units over 240 px: x = ±3 is 72 px from the centre.
        Near(new Color32(255, 0, 0, 255), f.At(160 - 72, 120), where: "A: the material's colour");
        Near(new Color32(0, 255, 0, 255), f.At(160, 120), where: "B: its block's colour");
        Near(new Color32(255, 0, 0, 255), f.At(160 + 72, 120), where: "C: the material's colour again after B");
        shared.SetColor("_Color", Color.blue);
        block.SetColor("_Color", Color.white);
        b.SetPropertyBlock(block);
        f = w.Capture();
        Near(new Color32(0, 0, 255, 255), f.At(160 - 72, 120), where: "A after the material changed");
        Near(new Color32(255, 255, 255, 255), f.At(160, 120), where: "B after its block changed");
    }
}

[Trait("Category", "Window")]
public class SceneCameraWindowTests
{
    const string Invert = @"Shader ""Test/Invert""
Pass
ZTest Always
ZWrite Off
GLSL
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
out vec4 finalColor;
void main() { vec4 c = texture(_MainTex, fragTexCoord); finalColor = vec4(1.0 - c.rgb, 1.0); }
ENDGLSL
Pass
ZTest Always
ZWrite Off
GLSL
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _Gain;
out vec4 finalColor;
void main() { vec4 c = texture(_MainTex, fragTexCoord); finalColor = vec4(c.rgb * _Gain, 1.0); }
ENDGLSL
";

    const string Replacement = @"Shader ""Test/Replace""
SubShader
Tags RenderType=Opaque
Pass
GLSL
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0, 1.0, 0.0, 1.0); }
ENDGLSL
";

    sealed class InvertEffect : MonoBehaviour
    {
        public Material? mat;
        public int pass;
        void OnRenderImage(RenderTexture src, RenderTexture dst) => Graphics.Blit(src, dst, mat, pass);
    }

    [Fact]
    public void Cameras_draw_by_depth_with_their_culling_masks_and_a_depth_only_clear_keeps_the_picture_below()
    {
        using var w = new SceneWindow();
        // Created first but drawn last: depth 1 over depth 0.
        var top = SceneKit.Camera("Top", 1, Color.black, mask: 1 << 9, clear: CameraClearFlags.Depth);
        SceneKit.Camera("Bottom", 0, Color.blue, mask: 1 << 8);
        SceneKit.Quad("Red", new Vector3(-2, 0, 0), 2, SceneKit.Mat(SceneKit.Unlit, Color.red), layer: 8);
        SceneKit.Quad("Green", new Vector3(2, 0, 0), 2, SceneKit.Mat(SceneKit.Unlit, Color.green), layer: 9);
        var f = w.Capture("depth-order");
        // 10 world units over 240 px: x = ±2 is 48 px from the centre.
        Near(new Color32(255, 0, 0, 255), f.At(160 - 48, 120), where: "red on the bottom camera");
        Near(new Color32(0, 255, 0, 255), f.At(160 + 48, 120), where: "green on the top camera");
        Near(new Color32(0, 0, 255, 255), f.At(160, 200), where: "the bottom camera's background");
        top.cullingMask = 1 << 8 | 1 << 9;
        top.clearFlags = CameraClearFlags.SolidColor;
        top.rect = new Rect(0.5f, 0, 0.5f, 1);
        f = w.Capture();
        Near(new Color32(0, 0, 0, 255), f.At(300, 200), where: "the top camera's viewport clears its own half");
        Near(new Color32(0, 0, 255, 255), f.At(20, 200), where: "the other half keeps the bottom camera");
    }

    [Fact]
    public void Opaque_objects_draw_front_to_back_with_depth_and_transparent_ones_blend_over_them_afterwards()
    {
        using var w = new SceneWindow();
        SceneKit.Camera("Main", 0, Color.black);
        // The transparent quad is nearer than the red one but drawn after it; the far green quad is hidden by depth.
        SceneKit.Quad("Glass", new Vector3(0, 0, -1), 6, SceneKit.Mat(SceneKit.Transparent, new Color(1, 1, 1, 0.5f)));
        SceneKit.Quad("Red", new Vector3(0, 0, 0), 4, SceneKit.Mat(SceneKit.Unlit, Color.red));
        SceneKit.Quad("Far", new Vector3(0, 0, 2), 8, SceneKit.Mat(SceneKit.Unlit, Color.green));
        var f = w.Capture("queues");
        Near(new Color32(255, 128, 128, 255), f.At(160, 120), where: "glass over red");
        Near(new Color32(128, 255, 128, 255), f.At(160 - 120 + 60, 120), where: "glass over the far quad");
        Near(new Color32(0, 255, 0, 255), f.At(160 - 90, 120), where: "far quad outside the glass");
    }

    [Fact]
    public void A_camera_draws_into_its_target_texture_which_reads_back_and_draws_as_a_texture()
    {
        using var w = new SceneWindow();
        var rt = new RenderTexture(64, 32, 24) { name = "target" };
        var off = SceneKit.Camera("Off", -1, Color.green, mask: 1 << 8);
        off.targetTexture = rt;
        SceneKit.Quad("Red", Vector3.zero, 4, SceneKit.Mat(SceneKit.Unlit, Color.red), layer: 8);
        SceneKit.Camera("Main", 0, Color.black, mask: 1 << 10);
        var textured = new Material(Shader.Find("Test/Textured")) { mainTexture = rt };
        SceneKit.Quad("Screen", new Vector3(0, 0, 0), 10, textured, layer: 10);
        var f = w.Capture("target");
        Near(new Color32(255, 0, 0, 255), f.At(160, 120), where: "the target's red quad drawn through the texture");
        Near(new Color32(0, 255, 0, 255), f.At(160 - 100, 120), where: "the target's background");
        // Drawn and shown on the GPU alone: the CPU copy is made by the first read.
        Assert.False(rt.HasCpuCopy, "a target that was never read has a CPU copy");

        var read = new Texture2D(64, 32);
        RenderTexture.active = rt;
        read.ReadPixels(new Rect(0, 0, 64, 32), 0, 0);
        RenderTexture.active = null;
        Assert.True(rt.HasCpuCopy);
        Near(new Color32(255, 0, 0, 255), read.GetPixel(32, 16), where: "read back centre");
        Near(new Color32(0, 255, 0, 255), read.GetPixel(2, 2), where: "read back corner");
    }

    [Fact]
    public void The_image_callback_blits_the_camera_picture_through_a_material_pass_to_the_window()
    {
        using var w = new SceneWindow();
        var cam = SceneKit.Camera("Main", 0, Color.blue);
        SceneKit.Quad("Red", Vector3.zero, 4, SceneKit.Mat(SceneKit.Unlit, Color.red));
        var fx = cam.gameObject.AddComponent<InvertEffect>();
        fx.mat = new Material(Shader.Parse(Invert, "invert"));
        var f = w.Capture("invert");
        Near(new Color32(0, 255, 255, 255), f.At(160, 120), where: "red inverted");
        Near(new Color32(255, 255, 0, 255), f.At(5, 5), where: "blue inverted");
        fx.pass = 1;
        fx.mat.SetFloat("_Gain", 0.5f);
        f = w.Capture();
        Near(new Color32(128, 0, 0, 255), f.At(160, 120), where: "second pass halves");
        fx.enabled = false;
        f = w.Capture();
        Near(new Color32(255, 0, 0, 255), f.At(160, 120), where: "without the effect");
    }

    [Theory]
    [InlineData(RenderTextureFormat.DefaultHDR, 191)]
    [InlineData(RenderTextureFormat.ARGBHalf, 191)]
    [InlineData(RenderTextureFormat.Default, 64)]
    public void A_half_float_target_keeps_values_above_one_that_an_eight_bit_target_clips(RenderTextureFormat format, int expectedRed)
    {
        using var w = new SceneWindow();
        var rt = new RenderTexture(64, 32, 24, format) { name = "hdr" };
        var off = SceneKit.Camera("Off", -1, Color.black, mask: 1 << 8);
        off.targetTexture = rt;
        SceneKit.Quad("Glow", Vector3.zero, 20, SceneKit.Mat(SceneKit.Unlit, new Color(3f, 0f, 0f, 1f)), layer: 8);
        SceneKit.Camera("Main", 0, Color.black, mask: 1 << 10);
        // The second pass of the test shader scales the picture: 3.0 x 0.25 = 0.75; clipped at 1, 0.25.
        var scaled = new Material(Shader.Parse(Invert, "scale")) { mainTexture = rt };
        scaled.SetFloat("_Gain", 0.25f);
        var screen = new GameObject("Screen") { layer = 10 };
        screen.AddComponent<MeshFilter>().sharedMesh = Mesh.Quad("screen");
        screen.transform.localScale = new Vector3(20, 20, 1);
        var r = screen.AddComponent<MeshRenderer>();
        r.sharedMaterial = scaled;
        var f = w.Capture("hdr-" + format);
        Assert.InRange((int)f.At(160, 120).r, expectedRed - 12, expectedRed + 12);
    }

    [Fact]
    public void A_replacement_shader_draws_only_objects_whose_tag_it_has_and_a_copied_camera_sees_the_same_view()
    {
        using var w = new SceneWindow();
        var main = SceneKit.Camera("Main", 0, Color.blue);
        main.transform.position = new Vector3(1, 0, -10);
        SceneKit.Quad("Opaque", new Vector3(-2, 0, 0), 2, SceneKit.Mat(SceneKit.Unlit, Color.red));
        SceneKit.Quad("Glass", new Vector3(2, 0, 0), 2, SceneKit.Mat(SceneKit.Transparent, Color.green));
        var rt = new RenderTexture(320, 240, 16) { name = "copy" };
        var copy = new GameObject("Copy").AddComponent<Camera>();
        copy.enabled = false;
        copy.CopyFrom(main);
        Assert.Equal(main.transform.position, copy.transform.position);
        copy.targetTexture = rt;
        copy.backgroundColor = Color.black;
        copy.RenderWithShader(Shader.Parse(Replacement, "replace"), "RenderType");
        var read = new Texture2D(320, 240);
        RenderTexture.active = rt;
        read.ReadPixels(new Rect(0, 0, 320, 240), 0, 0);
        RenderTexture.active = null;
        // Camera at x = 1: the opaque quad at x = −2 is 72 px left of the centre.
        Near(new Color32(255, 255, 0, 255), read.GetPixel(160 - 72, 120), where: "opaque drawn by the replacement");
        Near(new Color32(0, 0, 0, 255), read.GetPixel(160 + 24, 120), where: "transparent has no matching sub-shader");
    }
}
