using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.scene;

/// <summary>Drag-to-turn and the tap trigger of a model, with the pointer injected on the headless host.</summary>
public sealed class RotateModelTests : IDisposable
{
    readonly HeadlessHost m_Host = new(width: 400, height: 400);
    readonly List<string> m_Log = new();

    public RotateModelTests() => Application.logMessageReceived += OnLog;
    void OnLog(string text, string stack, LogType type) => m_Log.Add(text);

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        m_Host.Dispose();
    }

    RotateModel Model()
    {
        var camGo = new GameObject("Cam");
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        var go = new GameObject("Model");
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 2, 2);
        var r = go.AddComponent<RotateModel>();
        r.collider = box; r.camera = cam;
        // No "Touch" parameter: the animator says so once for each trigger it is asked for.
        r.animator = go.AddComponent<Animator>();
        return r;
    }

    int TouchTriggers() => m_Log.Count(l => l.Contains("Parameter 'Touch'"));

    [Fact]
    public void A_drag_of_30_pixels_to_the_right_turns_the_model_by_minus_30_degrees()
    {
        var r = Model();
        m_Host.PointerMove(200, 200);
        m_Host.PointerDown();
        Assert.True(r.touched);
        m_Host.PointerMove(215, 200);
        m_Host.PointerMove(230, 200);
        Assert.Equal(330f, r.transform.eulerAngles.y, 2);
        m_Host.PointerUp();
        Assert.False(r.touched);
        Assert.Equal(0, TouchTriggers());
    }

    [Fact]
    public void A_quick_tap_at_the_same_pixel_fires_the_trigger_once_and_a_press_beside_the_model_does_nothing()
    {
        var r = Model();
        m_Host.PointerMove(200, 200);
        m_Host.PointerDown();
        m_Host.PointerUp();
        Assert.Equal(1, TouchTriggers());
        m_Host.PointerMove(390, 390);
        m_Host.PointerDown();
        Assert.False(r.touched);
        m_Host.PointerUp();
        Assert.Equal(1, TouchTriggers());
    }

    [Fact]
    public void A_slow_tap_fires_nothing()
    {
        var r = Model();
        m_Host.PointerMove(200, 200);
        m_Host.PointerDown();
        m_Host.Step(10);
        m_Host.PointerUp();
        Assert.Equal(0, TouchTriggers());
    }

    [Theory]
    [InlineData(0f, 0f, -10f, 0f, 0f, 1f, true, 9f)]
    [InlineData(0f, 3f, -10f, 0f, 0f, 1f, false, 0f)]
    [InlineData(0f, 0f, -10f, 0f, 0f, -1f, false, 0f)]
    public void Box_and_sphere_colliders_answer_rays_with_the_nearest_hit(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        var box = new GameObject("B").AddComponent<BoxCollider>();
        box.size = new Vector3(2, 2, 2);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hit, box.Raycast(ray, out var h, 100f));
        if (hit) { Assert.Equal(distance, h.distance, 3); Assert.Equal(new Vector3(0, 0, -1), h.normal); }
        var sphere = new GameObject("S").AddComponent<SphereCollider>();
        sphere.transform.localScale = new Vector3(2, 2, 2);
        Assert.Equal(hit, sphere.Raycast(ray, out h, 100f));
        if (hit) Assert.Equal(distance, h.distance, 3);
        Assert.False(box.Raycast(ray, out _, 5f));
    }
}
