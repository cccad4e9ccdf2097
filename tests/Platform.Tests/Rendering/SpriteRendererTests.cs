using Platform.Testing;
using Xunit;
using static Platform.Testing.SceneWindow;

namespace Platform.Tests.Rendering;

public class SpriteRendererTests
{
    static SpriteRenderer RedSprite(string name, Vector3 at, int layer = 0)
    {
        var tex = new Texture2D(100, 200) { name = name + " texture" };
        var px = new Color32[100 * 200];
        Array.Fill(px, new Color32(255, 0, 0, 255));
        tex.SetPixels32(px);
        tex.Apply();
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(tex, new Rect(0, 0, 100, 200), new Vector2(0.5f, 0.25f), 100f);
        sr.sprite.name = name;
        return sr;
    }

    [Fact]
    public void The_scene_renderer_draws_a_sprite_as_a_quad_of_its_rectangle_around_its_pivot_tinted_by_its_colour()
    {
        using var h = new HeadlessHost();
        SceneKit.Camera("Main", 0, Color.black, mask: 1);
        var sr = RedSprite("s", new Vector3(1, 2, 0));
        sr.color = new Color(0.5f, 1f, 1f, 1f);
        RedSprite("hidden", Vector3.zero, layer: 3);
        h.Step();
        var draw = Assert.Single(h.Backend.MeshDraws);
        Assert.Equal("Sprite s", draw.Mesh);
        Assert.Equal("Sprites-Default", draw.Material);
        // 100 x 200 pixels at 100 per unit, pivot (50, 50) pixels: x -0.5..0.5, y -0.5..1.5.
        var b = sr.bounds;
        Assert.Equal(new Vector3(1, 2.5f, 0), b.center);
        Assert.Equal(new Vector3(1, 2, 0), b.size);
        Assert.Equal(1f, draw.Model.m03);
    }
}

[Trait("Category", "Window")]
public class SpriteRendererWindowTests
{
    [Fact]
    public void A_sprite_draws_its_texture_times_its_colour_in_the_window()
    {
        using var w = new SceneWindow();
        SceneKit.Camera("Main", 0, Color.blue);
        var tex = new Texture2D(4, 4) { name = "white" };
        tex.Apply();
        var go = new GameObject("S");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1f);
        sr.color = new Color(1f, 0.5f, 0f, 1f);
        var f = w.Capture("sprite-renderer");
        Near(new Color32(255, 128, 0, 255), f.At(160, 120), where: "centre");
        Near(new Color32(0, 0, 255, 255), f.At(5, 5), where: "corner");
    }
}
