using static Platform.Testing.Approx;
using Platform.Testing;
using Xunit;

namespace Platform.Tests.Core;

public class SceneAndMessageTests
{
    sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> Got = new();
        void OnHello(string text) => Got.Add(name + ":" + text);
        void Ping() => Got.Add(name + ":ping");
    }

    [Fact]
    public void LoadScene_single_keeps_persistent_objects_only()
    {
        using var h = new HeadlessHost();
        SceneManager.RegisterBuilder("First", _ => { new GameObject("keep"); new GameObject("drop"); });
        SceneManager.RegisterBuilder("Second", _ => new GameObject("fresh"));
        SceneManager.LoadSceneImmediate("First");
        var keep = GameObject.Find("keep")!;
        var child = new GameObject("keepChild");
        child.transform.SetParent(keep.transform);
        EngineObject.DontDestroyOnLoad(child); // moves the whole root
        var drop = GameObject.Find("drop")!;

        SceneManager.LoadScene("Second");
        Assert.Equal("First", SceneManager.GetActiveScene().name); // loads take effect next frame
        h.Step();
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.True(keep);
        Assert.True(child);
        Assert.False(drop);
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Equal("DontDestroyOnLoad", keep.scene.name);
    }

    [Fact]
    public void Unknown_scene_is_an_error_not_a_crash()
    {
        using var h = new HeadlessHost();
        var errors = new List<string>();
        Application.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var op = SceneManager.LoadSceneAsync("Nowhere");
        Assert.True(op.isDone);
        Assert.Single(errors);
    }

    [Fact]
    public void SendMessage_upwards_and_broadcast_reach_the_right_receivers()
    {
        using var h = new HeadlessHost();
        var root = new GameObject("root"); var r = root.AddComponent<Receiver>();
        var mid = new GameObject("mid"); mid.transform.SetParent(root.transform); var m = mid.AddComponent<Receiver>();
        var leaf = new GameObject("leaf"); leaf.transform.SetParent(mid.transform); var l = leaf.AddComponent<Receiver>();
        var off = new GameObject("off"); off.transform.SetParent(root.transform); var o = off.AddComponent<Receiver>(); off.SetActive(false);

        mid.SendMessage("OnHello", "a");
        Assert.Equal(new[] { "mid:a" }, m.Got);
        leaf.SendMessageUpwards("Ping");
        Assert.Equal(new[] { "root:ping" }, r.Got);
        Assert.Equal(new[] { "mid:a", "mid:ping" }, m.Got);
        root.BroadcastMessage("OnHello", "b");
        Assert.Equal("leaf:b", l.Got[^1]);
        Assert.Empty(o.Got); // inactive objects do not receive broadcasts

        // A disabled component still receives messages; only inactive objects are skipped.
        l.enabled = false;
        root.BroadcastMessage("OnHello", "c");
        Assert.Equal("leaf:c", l.Got[^1]);

        var errors = 0;
        Application.logMessageReceived += (_, _, t) => { if (t == LogType.Error) errors++; };
        root.SendMessage("Missing");
        root.SendMessage("Missing", null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(1, errors);
    }

    [Fact]
    public void Texts_sent_from_another_thread_arrive_on_the_main_thread_in_the_next_frame()
    {
        using var h = new HeadlessHost();
        var r = new GameObject("Listener").AddComponent<Receiver>();
        int thread = -1;
        var t = new Thread(() => ObjectMessageQueue.Send("Listener", "OnHello", "x"));
        t.Start(); t.Join();
        Assert.Empty(r.Got);
        SynchronizationContext.Current!.Post(_ => thread = Environment.CurrentManagedThreadId, null);
        h.Step();
        Assert.Equal(new[] { "Listener:x" }, r.Got);
        Assert.Equal(MainThread.ManagedThreadId, thread);
    }

    [Fact]
    public void Log_entries_from_worker_threads_reach_the_main_event_next_frame()
    {
        using var h = new HeadlessHost();
        var seen = new List<(string, int)>();
        Application.logMessageReceived += (m, _, _) => seen.Add((m, Environment.CurrentManagedThreadId));
        var t = new Thread(() => Debug.LogWarning("from worker"));
        t.Start(); t.Join();
        Assert.Empty(seen);
        h.Step();
        Assert.Equal(("from worker", MainThread.ManagedThreadId), seen.Single());
    }

    [Fact]
    public void Transform_keeps_world_position_when_reparented()
    {
        using var h = new HeadlessHost();
        var a = new GameObject("a");
        a.transform.position = new Vector3(10, 0, 0);
        a.transform.localScale = new Vector3(2, 2, 2);
        a.transform.rotation = Quaternion.Euler(0, 0, 90);
        var b = new GameObject("b");
        b.transform.position = new Vector3(10, 5, 0);
        b.transform.SetParent(a.transform, true);
        Near(new Vector3(10, 5, 0), b.transform.position, 1e-4f);
        Near(new Vector3(2.5f, 0f, 0f), b.transform.localPosition, 1e-4f);
        Near(new Vector3(10, 5, 0), a.transform.TransformPoint(b.transform.localPosition), 1e-4f);
        b.transform.SetParent(null, false);
        Near(new Vector3(2.5f, 0f, 0f), b.transform.position, 1e-4f);
        var e = Quaternion.Euler(30, 60, 10).eulerAngles;
        Assert.Equal(30f, e.x, 3); Assert.Equal(60f, e.y, 3); Assert.Equal(10f, e.z, 3);
    }
}
