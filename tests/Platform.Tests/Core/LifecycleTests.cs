using Platform.Testing;
using Xunit;

namespace Platform.Tests.Core;

public class LifecycleTests
{
    sealed class Recorder : MonoBehaviour
    {
        public static readonly List<string> Log = new();
        public string Tag = "";
        protected override void Awake() => Log.Add(Tag + ":Awake");
        protected override void OnEnable() => Log.Add(Tag + ":OnEnable");
        protected override void Start() => Log.Add(Tag + ":Start");
        protected override void Update() => Log.Add(Tag + ":Update");
        protected override void LateUpdate() => Log.Add(Tag + ":LateUpdate");
        protected override void OnDisable() => Log.Add(Tag + ":OnDisable");
        protected override void OnDestroy() => Log.Add(Tag + ":OnDestroy");
    }

    sealed class Plain : MonoBehaviour { }

    public static IEnumerable<object[]> Cases() => new[]
    {
        // add to an active object: Awake and OnEnable at once, Start before the first Update
        new object[] { "add-active", (Action<HeadlessHost>)(h =>
        {
            var go = new GameObject("a");
            go.AddComponent<Recorder>();
            h.Step();
        }), new[] { ":Awake", ":OnEnable", ":Start", ":Update", ":LateUpdate" } },
        // add to an inactive object: nothing until it is activated
        new object[] { "add-inactive-then-activate", (Action<HeadlessHost>)(h =>
        {
            var go = new GameObject("a");
            go.SetActive(false);
            go.AddComponent<Recorder>();
            h.Step();
            Recorder.Log.Add("--");
            go.SetActive(true);
        }), new[] { "--", ":Awake", ":OnEnable" } },
        // deactivate and reactivate: OnDisable then OnEnable, no second Awake or Start
        new object[] { "deactivate-reactivate", (Action<HeadlessHost>)(h =>
        {
            var go = new GameObject("a");
            go.AddComponent<Recorder>();
            h.Step();
            Recorder.Log.Clear();
            go.SetActive(false);
            h.Step();
            go.SetActive(true);
            h.Step();
        }), new[] { ":OnDisable", ":OnEnable", ":Update", ":LateUpdate" } },
        // destroy: the object lives through the next frame's updates, then OnDisable and OnDestroy at its end
        new object[] { "destroy-end-of-frame", (Action<HeadlessHost>)(h =>
        {
            var go = new GameObject("a");
            go.AddComponent<Recorder>();
            h.Step();
            Recorder.Log.Clear();
            EngineObject.Destroy(go);
            Recorder.Log.Add(go ? "alive" : "gone");
            h.Step();
            Recorder.Log.Add(go ? "alive" : "gone");
        }), new[] { "alive", ":Update", ":LateUpdate", ":OnDisable", ":OnDestroy", "gone" } },
        // destroy an object that never became active: no callbacks at all
        new object[] { "destroy-never-active", (Action<HeadlessHost>)(h =>
        {
            var go = new GameObject("a");
            go.SetActive(false);
            go.AddComponent<Recorder>();
            EngineObject.DestroyImmediate(go);
        }), Array.Empty<string>() },
        // disabled component: no Start or Update until enabled
        new object[] { "disabled-component", (Action<HeadlessHost>)(h =>
        {
            var go = new GameObject("a");
            var r = go.AddComponent<Recorder>();
            r.enabled = false;
            h.Step();
            Recorder.Log.Add("--");
            r.enabled = true;
            h.Step();
        }), new[] { ":Awake", ":OnEnable", ":OnDisable", "--", ":OnEnable", ":Start", ":Update", ":LateUpdate" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Callback_order(string name, Action<HeadlessHost> script, string[] expected)
    {
        _ = name;
        using var h = new HeadlessHost();
        Recorder.Log.Clear();
        script(h);
        Assert.Equal(expected, Recorder.Log);
    }

    [Fact]
    public void Parent_activation_runs_parent_then_children_and_destroy_takes_children()
    {
        using var h = new HeadlessHost();
        Recorder.Log.Clear();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var p = parent.AddComponent<Recorder>(); p.Tag = "p";
        var c = child.AddComponent<Recorder>(); c.Tag = "c";
        parent.SetActive(true);
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "c:Awake", "c:OnEnable" }, Recorder.Log);
        Assert.True(child.activeInHierarchy);

        Recorder.Log.Clear();
        EngineObject.DestroyImmediate(parent);
        Assert.True(child.IsDestroyed);
        Assert.Contains("c:OnDestroy", Recorder.Log);
        Assert.Contains("p:OnDestroy", Recorder.Log);
    }

    [Fact]
    public void Find_and_FindObjectsOfType_see_only_active_objects_in_creation_order()
    {
        using var h = new HeadlessHost();
        var a = new GameObject("x").AddComponent<Plain>();
        var b = new GameObject("x").AddComponent<Plain>();
        var hidden = new GameObject("hidden");
        hidden.AddComponent<Plain>();
        hidden.SetActive(false);

        Assert.Same(a.gameObject, GameObject.Find("x"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Equal(new[] { a, b }, EngineObject.FindObjectsOfType<Plain>());
        Assert.Equal(3, EngineObject.FindObjectsOfType<Plain>(true).Length);
        Assert.True(a.GetInstanceID() < b.GetInstanceID());
    }

    [Fact]
    public void Instantiate_copies_the_graph_and_remaps_inner_references()
    {
        using var h = new HeadlessHost();
        var root = new GameObject("tpl");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var link = root.AddComponent<Link>();
        link.Target = child;
        link.Numbers = new List<int> { 1, 2 };
        link.Outside = new GameObject("outside");

        var copy = EngineObject.Instantiate(root);
        var copyLink = copy.GetComponent<Link>()!;
        Assert.Equal("tpl(Clone)", copy.name);
        Assert.NotSame(child, copyLink.Target);
        Assert.Same(copy.transform.GetChild(0).gameObject, copyLink.Target);
        Assert.Equal(new Vector3(1, 2, 3), copyLink.Target!.transform.localPosition);
        Assert.NotSame(link.Numbers, copyLink.Numbers);
        Assert.Same(link.Outside, copyLink.Outside);
        Assert.Equal(1, copyLink.AwakeCount);
    }

    sealed class Link : MonoBehaviour
    {
        public GameObject? Target;
        public GameObject? Outside;
        public List<int> Numbers = new();
        [NonSerialized] public int AwakeCount; // runtime state: not copied by Instantiate
        protected override void Awake() => AwakeCount++;
    }
}
