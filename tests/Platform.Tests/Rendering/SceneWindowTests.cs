using Platform.Rendering;
using Xunit;
using static Platform.Tests.Rendering.SceneWindow;

namespace Platform.Tests.Rendering;

[Trait("Category", "Window")]
public class SceneWindowTests
{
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
}
