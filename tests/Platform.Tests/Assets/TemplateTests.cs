using Platform.Testing;
using Quillfen.Packer;
using Xunit;

namespace Platform.Tests.Assets;

public enum Mood { Calm, Angry }

[Serializable]
public sealed class Slot
{
    public string label = "";
    public int count;
}

/// <summary>A component with every kind of field a template sets.</summary>
public sealed class Panel : MonoBehaviour
{
    public static int Awakes;
    public int number;
    public float ratio;
    public string title = "";
    public bool flag;
    public Mood mood;
    public Vector2 size;
    public Vector3 offset;
    public Color tint;
    public Color32 tint32;
    public Rect area;
    public Quaternion turn;
    public List<int> numbers = new();
    public string[] words = Array.Empty<string>();
    public Slot? slot;
    public GameObject? target;
    public Transform? targetTransform;
    public Panel? other;
    public List<Transform> items = new();
    public Texture2D? picture;
    public Sprite? icon;
    public int Property { get; set; }

    protected override void Awake() => Awakes++;
}

public sealed class TemplateTests : IDisposable
{
    readonly string m_Dir = Tools.TempDir();
    readonly HeadlessHost m_Host = new();
    readonly List<string> m_Errors = new();

    public TemplateTests()
    {
        Panel.Awakes = 0;
        Application.logMessageReceived += (c, _, t) => { if (t is LogType.Error or LogType.Exception) m_Errors.Add(c); };
    }

    public void Dispose()
    {
        m_Host.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    static ObjectNode Window() => new ObjectNode("Window")
        .Add<Panel>(c => c
            .Set("number", 42).Set("ratio", 0.5f).Set("title", "你好").Set("flag", true).Set("mood", Mood.Angry)
            .Set("size", new Vector2(3, 4)).Set("offset", new Vector3(1, 2, 3)).Set("tint", new Color(1, 0, 0, 0.5f))
            .Set("tint32", new Color32(1, 2, 3, 4)).Set("area", new Rect(1, 2, 30, 40)).Set("turn", new Vector3(0, 90, 0))
            .Set("numbers", new[] { 1, 2, 3 }).Set("words", new[] { "a", "b" }).Set("slot", new Slot { label = "x", count = 2 })
            .Set("target", Ref.To("Body/Button")).Set("targetTransform", Ref.To("Body"))
            .Set("other", Ref.To("Body/Button", "Panel")).Set("items", new[] { Ref.To("Body"), Ref.To("Body/Button") })
            .Set("Property", 7))
        .Child("Body", b => b.At(10, 20)
            .Child("Button", x => x.Add<Panel>(c => c.Set("other", Ref.To("")))));

    [Fact]
    public void Template_with_inner_references_instantiated_twice_keeps_two_independent_graphs()
    {
        var template = Templates.FromJson(Window().ToTemplateText(), "ui/window.prefab.json")!;
        Assert.NotNull(template);
        Assert.Equal(0, Panel.Awakes);
        Assert.Empty(EngineObject.FindObjectsOfType<Panel>(includeInactive: true));

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        Assert.Equal("Window(Clone)", a.name);
        Assert.True(a.activeInHierarchy && b.activeInHierarchy);
        Assert.Equal(4, Panel.Awakes);

        foreach (var (copy, other) in new[] { (a, b), (b, a) })
        {
            var p = copy.GetComponent<Panel>()!;
            var button = copy.transform.Find("Body/Button")!.gameObject;
            Assert.Same(button, p.target);
            Assert.Same(copy.transform.Find("Body"), p.targetTransform);
            Assert.Same(button.GetComponent<Panel>(), p.other);
            Assert.Same(p, button.GetComponent<Panel>()!.other);
            Assert.Equal(new[] { copy.transform.Find("Body")!, button.transform }, p.items);
            Assert.NotSame(other.GetComponent<Panel>()!.items, p.items);
            Assert.NotSame(other.GetComponent<Panel>()!.slot, p.slot);
        }
        var pa = a.GetComponent<Panel>()!;
        Assert.Equal((42, 0.5f, "你好", true, Mood.Angry), (pa.number, pa.ratio, pa.title, pa.flag, pa.mood));
        Assert.Equal(new Vector2(3, 4), pa.size);
        Assert.Equal(new Vector3(1, 2, 3), pa.offset);
        Assert.Equal(new Color(1, 0, 0, 0.5f), pa.tint);
        Assert.Equal(new Color32(1, 2, 3, 4), pa.tint32);
        Assert.Equal(new Rect(1, 2, 30, 40), pa.area);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), pa.turn) < 0.01f);
        Assert.Equal(new[] { 1, 2, 3 }, pa.numbers);
        Assert.Equal(new[] { "a", "b" }, pa.words);
        Assert.Equal(("x", 2), (pa.slot!.label, pa.slot.count));
        Assert.Equal(7, pa.Property);
        Assert.Equal(new Vector3(10, 20, 0), a.transform.Find("Body")!.localPosition);

        // Changing one copy leaves the other and the template alone.
        pa.numbers.Add(4);
        EngineObject.DestroyImmediate(a.transform.Find("Body")!.gameObject);
        Assert.Equal(3, b.GetComponent<Panel>()!.numbers.Count);
        Assert.NotNull(b.transform.Find("Body/Button"));
        Assert.NotNull(template.transform.Find("Body/Button"));
    }

    [Fact]
    public void Inactive_template_root_gives_inactive_copies_and_scene_loads_keep_templates()
    {
        var t = Templates.FromJson(Window().Inactive().ToTemplateText(), "w.prefab.json")!;
        var copy = EngineObject.Instantiate(t);
        Assert.False(copy.activeSelf);
        Assert.Equal(0, Panel.Awakes);
        copy.SetActive(true);
        Assert.Equal(2, Panel.Awakes);
        SceneManager.RegisterBuilder("empty", _ => { });
        SceneManager.LoadSceneImmediate("empty");
        Assert.False(t.IsDestroyed);
        Assert.True(copy.IsDestroyed);
        Assert.Null(GameObject.Find("Window"));
    }

    public static TheoryData<string, string> BadTemplates => new()
    {
        { """{"name":"A","components":[{"type":"NoSuchComponent"}]}""", "unknown component type 'NoSuchComponent'" },
        { """{"name":"A","children":[{"name":"B","components":[{"type":"Platform.Tests.Assets.Panel","fields":{"nosuch":1}}]}]}""", "no field or property 'nosuch'" },
        { """{"name":"A","components":[{"type":"Panel","fields":{"mood":"Sleepy"}}]}""", "'Sleepy' is not a value of Mood" },
        { """{"name":"A","components":[{"type":"Panel","fields":{"size":[1]}}]}""", "2 numbers are expected" },
        { """{"name":"A","components":[{"type":"Panel","fields":{"target":{"ref":"Missing"}}}]}""", "nothing at 'Missing'" },
        { """{"name":"A","components":[{"type":"System.String"}]}""", "is not a component type" },
        { """{"name":"A", """, "" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Bad_templates_log_and_leave_nothing_behind(string json, string message)
    {
        int before = GameObject.AllObjects().Count();
        Assert.Null(Templates.FromJson(json, "bad.prefab.json"));
        Assert.Contains(m_Errors, e => e.Contains("bad.prefab.json") && e.Contains(message));
        Assert.Equal(before, GameObject.AllObjects().Count());
        Assert.Equal(0, Panel.Awakes);
    }

    [Fact]
    public void Templates_and_scenes_in_bundles_reference_assets_by_bundle_and_name()
    {
        string png = Path.Combine(m_Dir, "p.png");
        Tools.Run("convert", "-size", "2x2", "xc:rgb(9,8,7)", "PNG32:" + png);
        var shared = new BundleBuilder("tex_shared").AddFile("Assets/Tex/dot.png", png);
        var ui = new BundleBuilder("ui_main")
            .AddText("Assets/UI/Window.prefab.json", new ObjectNode("Window")
                .Add<Panel>(c => c.Set("picture", Ref.Asset("tex_shared", "dot")).Set("icon", Ref.Asset("tex_shared", "dot", "Sprite")))
                .ToTemplateText())
            .AddText("Assets/Scenes/Hall.scene.json", new SceneNode()
                .Root(new ObjectNode("Canvas").Child("Panel", p => p.Add<Panel>(c => c.Set("target", Ref.To("Camera")))))
                .Root(new ObjectNode("Camera").Add<Panel>(c => c.Set("target", Ref.To("Canvas/Panel"))))
                .ToSceneText());
        Assert.NotNull(AssetBundle.LoadFromMemory(shared.BuildArchive()));
        var bundle = AssetBundle.LoadFromMemory(ui.BuildArchive())!;
        Assert.Equal(new[] { "Assets/Scenes/Hall.scene.json" }, bundle.GetAllScenePaths());

        var template = bundle.LoadAsset<GameObject>("window")!;
        var copy = EngineObject.Instantiate(template);
        var p = copy.GetComponent<Panel>()!;
        var tex = AssetBundle.FindLoaded("tex_shared")!.LoadAsset<Texture2D>("dot")!;
        Assert.Same(tex, p.picture);
        Assert.Same(tex, p.icon!.texture);

        SceneManager.LoadScene("Hall");
        m_Host.Step();
        Assert.Equal("Hall", SceneManager.GetActiveScene().name);
        var panel = GameObject.Find("Canvas/Panel")!.GetComponent<Panel>()!;
        Assert.Same(GameObject.Find("Camera"), panel.target);
        Assert.Same(panel.gameObject, GameObject.Find("Camera")!.GetComponent<Panel>()!.target);
        Assert.Equal(3, Panel.Awakes);

        // Unloading with the objects destroys the template; the copies in the scene are scene objects.
        bundle.Unload(true);
        Assert.True(template.IsDestroyed);
    }
}
