using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

[Trait("Category", "Window")]
public class WindowUIProgramTests
{
    sealed class SecondUV : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = new UIVertex();
            for (int i = 0; i < vh.currentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                v.uv1 = new Vector4(0.5f, 0f, 0f, 0f);
                v.normal = new Vector3(0f, 1f, 0f);
                vh.SetUIVertex(v, i);
            }
        }
    }

    const string Program = @"Shader ""Test/Streams""
Pass
GLSL
#version 330
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragColor;
uniform vec4 _Tint;
uniform float _Blue;
out vec4 finalColor;
void main() { finalColor = vec4(fragTexCoord2.x * _Tint.x, fragNormal.y * _Tint.y, _Blue, 1.0) * fragColor; }
ENDGLSL
";

    [Fact]
    public void A_materials_own_program_draws_from_the_second_texture_coordinate_the_normal_and_its_properties()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display");
        var shot = Path.Combine(Path.GetTempPath(), "quillfen-uiprog-" + Guid.NewGuid().ToString("N") + ".png");
        var host = new WindowHost("ui program test", 200, 100, new Color(0f, 0f, 0f, 1f));
        try
        {
            host.Loop.Start();
            var mat = new Material(Shader.Parse(Program, "streams"));
            mat.SetVector("_Tint", new Vector4(1f, 0.5f, 0f, 0f));
            mat.SetFloat("_Blue", 0.25f);
            var canvas = UIKit.Canvas();
            var custom = UIKit.Image("Custom", canvas.transform, 10, 10, 80, 80, Color.white);
            custom.material = mat;
            custom.gameObject.AddComponent<SecondUV>();
            UIKit.Image("Plain", canvas.transform, 110, 10, 80, 80, Color.red);
            host.Step(3);
            Assert.Equal(shot, host.CaptureFrame(shot));
            var png = Shot.Load(shot);
            png.AssertAt(50, 50, new Color32(128, 128, 64, 255), 2, "the custom program's tint and second texture coordinates");
            png.AssertAt(150, 50, new Color32(255, 0, 0, 255), 0, "the plain image");
            png.AssertAt(100, 50, new Color32(0, 0, 0, 255), 0, "between the images");
            // A new property value shows in the next frame.
            mat.SetFloat("_Blue", 1f);
            host.Step(1);
            host.CaptureFrame(shot);
            Shot.Load(shot).AssertAt(50, 50, new Color32(128, 128, 255, 255), 2, "the new property value");
        }
        finally
        {
            host.Dispose();
            File.Delete(shot);
        }
    }
}
