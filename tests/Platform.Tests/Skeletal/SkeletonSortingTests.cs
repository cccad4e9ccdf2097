using Platform.Skeletal;
using Platform.Testing;
using Platform.Tests.UI;
using Platform.UI;
using Xunit;

namespace Platform.Tests.Skeletal;

/// <summary>Skeletons drawn by a camera sort among that camera's canvases by sorting layer and order.</summary>
public class SkeletonSortingTests
{
    const string AtlasText = "page.png\nsize: 4,4\nr\n  xy: 0, 0\n  size: 4, 4\n";
    const string SkeletonJson = "{\"bones\":[{\"name\":\"root\"}],\"slots\":[{\"name\":\"s\",\"bone\":\"root\",\"attachment\":\"r\"}]," +
                                "\"skins\":[{\"name\":\"default\",\"attachments\":{\"s\":{\"r\":{\"width\":40,\"height\":40}}}}]}";

    static SkeletonAnimation Skeleton(int layer, int order)
    {
        var page = UIKit.SolidTexture(4, 4, new Color32(255, 0, 0, 255), "skeleton page");
        var atlas = SpineAtlasAsset.CreateRuntimeInstance(new TextAsset(AtlasText) { name = "a" }, new[] { page }, new Material(Shader.Find("UI/Default")), true);
        var data = SkeletonDataAsset.CreateRuntimeInstance(new TextAsset(SkeletonJson) { name = "k" }, atlas, true, 1f);
        var sa = SkeletonAnimation.NewSkeletonAnimationGameObject(data);
        sa.gameObject.layer = layer;
        sa.sortingOrder = order;
        return sa;
    }

    static Canvas CameraCanvas(string name, Camera cam, int order)
    {
        var c = UIKit.Canvas(name);
        c.renderMode = RenderMode.ScreenSpaceCamera;
        c.worldCamera = cam;
        c.planeDistance = 50;
        c.sortingOrder = order;
        UIKit.Image("img", c.transform, 0, 0, 100, 100, Color.white).sprite =
            Sprite.Create(UIKit.SolidTexture(4, 4, new Color32(0, 0, 255, 255), name + " picture"), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        return c;
    }

    [Theory]
    [InlineData(50, new[] { "skeleton page", "Main picture", "Window picture", "Overlay picture" })]
    [InlineData(150, new[] { "Main picture", "skeleton page", "Window picture", "Overlay picture" })]
    [InlineData(100, new[] { "Main picture", "skeleton page", "Window picture", "Overlay picture" })]
    [InlineData(250, new[] { "Main picture", "Window picture", "skeleton page", "Overlay picture" })]
    public void A_skeleton_draws_between_the_canvases_of_its_camera_by_sorting_order(int order, string[] expected)
    {
        using var h = new HeadlessHost(width: 360, height: 360);
        var camGo = new GameObject("UICamera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true; cam.orthographicSize = 180; cam.cullingMask = 1 << 5;
        camGo.transform.position = new Vector3(0, 0, -10);
        CameraCanvas("Main", cam, 100);
        CameraCanvas("Window", cam, 200);
        var overlay = UIKit.Canvas("Overlay");
        overlay.sortingOrder = -10;  // overlays draw over camera canvases whatever their order
        UIKit.Image("img", overlay.transform, 0, 0, 50, 50, Color.white).sprite =
            Sprite.Create(UIKit.SolidTexture(4, 4, new Color32(0, 255, 0, 255), "Overlay picture"), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        Skeleton(5, order);
        h.Step(2);
        Assert.Equal(expected, h.Backend.Batches.Select(b => b.Texture).ToArray());
    }
}
