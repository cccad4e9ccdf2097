using static Platform.Testing.Approx;
using Platform.Testing;
using Xunit;

namespace Platform.Tests.Physics;

/// <summary>Scene-wide ray queries against boxes and spheres, and the 2D polygon point test.</summary>
public class PhysicsTests
{
    static BoxCollider Box(string name, Vector3 at, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    static SphereCollider Sphere(string name, Vector3 at, float r, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var s = go.AddComponent<SphereCollider>();
        s.radius = r;
        return s;
    }

    static readonly Ray Forward = new(new Vector3(0, 0, -10), Vector3.forward);

    [Fact]
    public void The_nearest_hit_wins_with_its_point_normal_distance_collider_and_tagged_object()
    {
        using var h = new HeadlessHost();
        var far = Box("Far", new Vector3(0, 0, 5), Vector3.one);
        var near = Sphere("Near", new Vector3(0, 0, 0), 1f);
        near.gameObject.tag = "charBox";
        Assert.True(Platform.Physics.Raycast(Forward, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Same(near.transform, hit.transform);
        Assert.Equal("charBox", hit.collider!.gameObject.tag);
        Near(new Vector3(0, 0, -1), hit.point);
        Near(new Vector3(0, 0, -1), hit.normal);
        Near(9f, hit.distance);

        // The same scene, the sphere added later: order does not matter, distance does.
        near.enabled = false;
        Assert.True(Platform.Physics.Raycast(Forward, out hit));
        Assert.Same(far, hit.collider);
        Near(14.5f, hit.distance);
        Near(new Vector3(0, 0, -1), hit.normal);

        var all = Platform.Physics.RaycastAll(Forward);
        Assert.Single(all);
        near.enabled = true;
        all = Platform.Physics.RaycastAll(Forward);
        Assert.Equal(new[] { "Far", "Near" }, all.Select(a => a.collider!.name).OrderBy(n => n));
    }

    [Theory]
    [InlineData(8.9f, false)]
    [InlineData(9.0f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void The_distance_limit_is_inclusive(float max, bool hits)
    {
        using var h = new HeadlessHost();
        Sphere("S", Vector3.zero, 1f);
        Assert.Equal(hits, Platform.Physics.Raycast(Forward, out _, max));
    }

    [Fact]
    public void Layer_masks_inactive_objects_destroyed_and_disabled_colliders_are_left_out()
    {
        using var h = new HeadlessHost();
        var ignore = Box("Ignore", new Vector3(0, 0, -5), Vector3.one, layer: 2);
        var eight = Box("Eight", new Vector3(0, 0, -3), Vector3.one, layer: 8);
        var zero = Box("Zero", new Vector3(0, 0, 0), Vector3.one);
        Platform.Physics.Raycast(Forward, out var hit);
        Assert.Same(eight, hit.collider);              // the default mask leaves out "Ignore Raycast"
        Platform.Physics.Raycast(Forward, out hit, 100f, Platform.Physics.AllLayers);
        Assert.Same(ignore, hit.collider);
        Platform.Physics.Raycast(Forward, out hit, 100f, 1 << 0);
        Assert.Same(zero, hit.collider);
        Assert.False(Platform.Physics.Raycast(Forward, out _, 100f, 1 << 9));

        eight.gameObject.SetActive(false);
        Platform.Physics.Raycast(Forward, out hit);
        Assert.Same(zero, hit.collider);
        eight.gameObject.SetActive(true);
        Platform.Physics.Raycast(Forward, out hit);
        Assert.Same(eight, hit.collider);
        EngineObject.DestroyImmediate(eight.gameObject);
        Platform.Physics.Raycast(Forward, out hit);
        Assert.Same(zero, hit.collider);
        Assert.Equal(2, Platform.Physics.RaycastAll(Forward, 100f, Platform.Physics.AllLayers).Length);
    }

    [Fact]
    public void A_ray_starting_inside_a_shape_does_not_hit_it_but_hits_what_lies_beyond()
    {
        using var h = new HeadlessHost();
        Box("Room", Vector3.zero, new Vector3(4, 4, 4));
        Sphere("Ball", Vector3.zero, 1f);
        var beyond = Box("Beyond", new Vector3(0, 0, 6), Vector3.one);
        var ray = new Ray(Vector3.zero, Vector3.forward);
        Assert.True(Platform.Physics.Raycast(ray, out var hit));
        Assert.Same(beyond, hit.collider);
        Near(5.5f, hit.distance);
        Assert.Single(Platform.Physics.RaycastAll(ray));
    }

    [Fact]
    public void Scaled_and_rotated_boxes_are_hit_in_world_units()
    {
        using var h = new HeadlessHost();
        var b = Box("B", new Vector3(0, 0, 0), Vector3.one);
        b.transform.localScale = new Vector3(1, 1, 4);
        b.transform.rotation = Quaternion.Euler(0, 90, 0); // the long side now lies along x
        Assert.True(Platform.Physics.Raycast(new Ray(new Vector3(-10, 0, 0), Vector3.right), out var hit));
        Near(8f, hit.distance);
        Near(new Vector3(-2, 0, 0), hit.point);
        Near(new Vector3(-1, 0, 0), hit.normal);
        Assert.True(Platform.Physics.Raycast(Forward, out hit));
        Near(9.5f, hit.distance);
    }

    [Fact]
    public void Moving_a_collider_its_parent_or_its_shape_between_queries_is_seen_by_the_next_query()
    {
        using var h = new HeadlessHost();
        var parent = new GameObject("P").transform;
        var b = Box("B", Vector3.zero, Vector3.one);
        b.transform.SetParent(parent, true);
        Assert.True(Platform.Physics.Raycast(Forward, out var hit));
        Near(9.5f, hit.distance);
        b.transform.localPosition = new Vector3(0, 0, 2);
        Assert.True(Platform.Physics.Raycast(Forward, out hit));
        Near(11.5f, hit.distance);
        parent.position = new Vector3(0, 0, -3);
        Assert.True(Platform.Physics.Raycast(Forward, out hit));
        Near(8.5f, hit.distance);
        b.size = new Vector3(1, 1, 5);
        Assert.True(Platform.Physics.Raycast(Forward, out hit));
        Near(6.5f, hit.distance);
        parent.position = new Vector3(10, 0, 0);
        Assert.False(Platform.Physics.Raycast(Forward, out _));
        var s = Sphere("S", new Vector3(0, 0, 0), 0.5f);
        Assert.True(Platform.Physics.Raycast(Forward, out hit));
        s.radius = 2f;
        Assert.True(Platform.Physics.Raycast(Forward, out hit));
        Near(8f, hit.distance);
    }

    [Fact]
    public void A_camera_ray_through_the_screen_centre_hits_what_the_camera_looks_at()
    {
        using var h = new HeadlessHost(width: 800, height: 600);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var s = Sphere("S", new Vector3(0, 0, 0), 1f);
        Assert.True(Platform.Physics.Raycast(cam.ScreenPointToRay(new Vector3(400, 300, 0)), out var hit, 200.1f));
        Assert.Same(s, hit.collider);
        Assert.False(Platform.Physics.Raycast(cam.ScreenPointToRay(new Vector3(5, 5, 0)), out _, 200.1f));
    }

    [Theory]
    [InlineData(-0.5f, -0.5f, true)]
    [InlineData(0.5f, -0.6f, true)]
    [InlineData(0f, 0f, true)]        // on the long edge
    [InlineData(0.9f, 0.8f, false)]   // inside the bounding box, outside the triangle
    [InlineData(1f, -1f, true)]       // a corner counts
    [InlineData(-1.1f, 0f, false)]
    public void A_polygon_collider_tests_world_points_through_its_transform_and_offset(float x, float y, bool inside)
    {
        using var h = new HeadlessHost();
        var go = new GameObject("P");
        var poly = go.AddComponent<PolygonCollider2D>();
        poly.points = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1) };
        poly.offset = new Vector2(0.5f, 0.5f);
        // Offset (0.5, 0.5), scaled by 2, moved to (10, 20): the triangle (9, 19) (13, 19) (9, 23).
        go.transform.localScale = new Vector3(2, 2, 1);
        go.transform.position = new Vector3(10, 20, 3);
        var world = new Vector2(10 + (x + 0.5f) * 2, 20 + (y + 0.5f) * 2);
        Assert.Equal(inside, poly.OverlapPoint(world));
        poly.enabled = false;
        Assert.False(poly.OverlapPoint(world));
    }
}
