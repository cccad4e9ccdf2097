using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

public class RenderTests
{
    [Fact]
    public void Graphics_on_an_overlay_canvas_reach_the_backend_as_batches()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var canvas = UIKit.Canvas();
        UIKit.Image("A", canvas.transform, 10, 10, 50, 50, Color.red);
        UIKit.Image("B", canvas.transform, 100, 10, 50, 50, Color.blue);
        h.Step(2);
        var b = Assert.Single(h.Backend.Batches);
        Assert.Equal(8, b.Vertices);
        Assert.Equal(4, b.Triangles);
        Assert.Null(b.Scissor);
    }
}
