using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json.Linq;
using Platform;
using Platform.EventSystems;
using Platform.Testing;
using Platform.UI;

namespace Quillfen.Bench;

/// <summary>
/// The window manager on real bundle files: opening a window of 200 widgets from its template to its
/// first drawn frame and closing it again, and one frame with 20 windows open and nothing changing
/// (the goal is no allocation by the windows; <see cref="IdleFrameWithoutWindows"/> is the loop's own
/// cost in the same run).
/// </summary>
[MemoryDiagnoser]
public class WindowBenchmarks
{
    HeadlessHost m_Host = null!;
    UIManager m_UI = null!;
    string m_Package = "";

    [GlobalSetup(Target = nameof(OpenAndCloseWindowOf200Widgets))]
    public void SetupBig() => Setup(new Dictionary<string, JObject> { ["Big"] = Window("Big", 200, "DESTROYONCLOSE") });

    [GlobalSetup(Target = nameof(IdleFrameWith20Windows))]
    public void SetupIdle()
    {
        var t = new Dictionary<string, JObject>();
        for (int i = 0; i < 20; i++) t["W" + i] = Window("W" + i, 20, "NORMAL");
        Setup(t);
        foreach (var n in t.Keys) m_UI.Open(n);
        m_Host.Step(30);
        if (m_UI._UIStackList.Count != 20) throw new InvalidOperationException("windows did not open: " + m_UI._UIStackList.Count);
        m_Host.Step(60);
    }

    [GlobalSetup(Target = nameof(IdleFrameWithWidgetsWindow))]
    public void SetupWidgets()
    {
        Setup(new Dictionary<string, JObject> { ["HallWidgets"] = JObject.Parse(WidgetsTemplate()) });
        m_UI.Open("HallWidgets");
        m_Host.Step(30);
        if (!m_UI.IsUIOpen("HallWidgets")) throw new InvalidOperationException("the widget window did not open");
        var w = m_UI._UIListByName["HallWidgets"].m_System!.transform;
        var tab = w.Find("Panels/Tabs")!.GetComponent<UITab>()!;
        tab.SetItemCountFunc(() => 3);
        tab.ReInitTab(0);
        w.Find("Panels/Drop")!.GetComponent<UIDropdown>()!.RushOption(new List<string> { "Red", "Green", "Blue" });
        m_Host.Step(60);
    }

    /// <summary>The hall's widget window as the packer built it (make build).</summary>
    static string WidgetsTemplate()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string p = Path.Combine(dir.FullName, "build", "package", "assetbundle", "ui_hall_widgets");
            if (!File.Exists(p)) continue;
            var bytes = File.ReadAllBytes(p);
            int start = 0;
            while (start + 4 <= bytes.Length && !(bytes[start] == 'P' && bytes[start + 1] == 'K' && bytes[start + 2] == 3 && bytes[start + 3] == 4)) start++;
            using var zip = new ZipArchive(new MemoryStream(bytes, start, bytes.Length - start), ZipArchiveMode.Read);
            using var r = new StreamReader(zip.GetEntry("Assets/UI/Hall/HallWidgets.prefab.json")!.Open());
            return r.ReadToEnd();
        }
        throw new FileNotFoundException("build/package/assetbundle/ui_hall_widgets: run make build first");
    }

    [GlobalSetup(Target = nameof(IdleFrameWithoutWindows))]
    public void SetupEmpty() => Setup(new Dictionary<string, JObject>());

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        ResourceManager.ResetStatics();
        ResourcesConfig.Reset();
        UIManager.ResetStatics();
    }

    [Benchmark]
    public void OpenAndCloseWindowOf200Widgets()
    {
        m_UI.Open("Big");
        m_Host.Step(); // loaded, placed, shown and drawn in this frame
        if (!m_UI.IsUIOpen("Big")) throw new InvalidOperationException("the window did not open in one frame");
        m_UI.Close("Big", true);
        m_Host.Step();
    }

    [Benchmark]
    public void IdleFrameWith20Windows() => m_Host.Step();

    /// <summary>The widget window open and still (goal: no allocation).</summary>
    [Benchmark]
    public void IdleFrameWithWidgetsWindow() => m_Host.Step();

    [Benchmark(Baseline = true)]
    public void IdleFrameWithoutWindows() => m_Host.Step();

    // ---- the scene and the package ----

    void Setup(Dictionary<string, JObject> templates)
    {
        ResourceManager.ResetStatics();
        ResourcesConfig.Reset();
        UIManager.ResetStatics();
        m_Host = new HeadlessHost(width: 540, height: 960);
        Debug.consoleOutput = false;
        m_Package = Path.Combine(m_Host.DataFolder, "package", "assetbundle") + "/";
        Directory.CreateDirectory(m_Package);
        ResourcesConfig.packageABPath = m_Package;
        ResourcesConfig.resourcesPath = Path.Combine(m_Host.DataFolder, "persistent", "Resources") + "/";

        var files = templates.ToDictionary(t => "Assets/UI/" + t.Key + ".prefab.json", t => Utf8(t.Value.ToString()));
        File.WriteAllBytes(m_Package + "ui_bench", Bundle("ui_bench", files));
        var prefab = "name\tpath\tbundle\r\n" + string.Concat(templates.Keys.Select(k => k + "\tAssets/UI/" + k + ".prefab.json\tui_bench\r\n"));
        var tables = new Dictionary<string, string>
        {
            ["localizationResConfig"] = "key\tcn\ten\r\n", ["resmap_sprite"] = "name\tpath\tbundle\r\n",
            ["resmap_prefab"] = prefab, ["resmap_obj"] = "name\tpath\tbundle\r\n", ["resmap_scene"] = "name\tpath\tbundle\r\n",
        };
        File.WriteAllBytes(m_Package + "data_data", Bundle("data_data",
            tables.ToDictionary(t => t.Key + ".txt", t => Utf8(ResNameTable.Descramble(t.Value, ResourcesConfig.TableKey)))));
        var manifest = new JObject { ["bundles"] = new JObject { ["ui_bench"] = new JObject { ["hash"] = "0123456789abcdef0123456789abcdef", ["dependencies"] = new JArray() } } };
        File.WriteAllBytes(m_Package + "assetbundle", Bundle("assetbundle",
            new Dictionary<string, byte[]> { ["AssetBundleManifest.manifest"] = Utf8(manifest.ToString()) }));

        new GameObject("Boot").AddComponent<ResourceManager>().OnInit();
        new GameObject("Timers").AddComponent<TimerManager>();
        var go = new GameObject("UIRoot", typeof(RectTransform));
        go.SetActive(false);
        var root = go.AddComponent<UIRoot>();
        go.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        go.AddComponent<GraphicRaycaster>();
        for (int i = 0; i < 7; i++)
        {
            var layer = new GameObject("Layer" + i, typeof(RectTransform));
            var rt = (RectTransform)layer.transform;
            rt.SetParent(go.transform, false);
            rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one; rt.sizeDelta = Vector2.zero;
            var c = layer.AddComponent<Canvas>();
            c.overrideSorting = true; c.sortingOrder = i * 100;
            layer.AddComponent<GraphicRaycaster>();
            root.m_LayerTrs.Add(rt);
        }
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        m_UI = go.AddComponent<UIManager>();
        m_UI._UIRoot = go.transform;
        go.SetActive(true);
        m_Host.Step(2);
    }

    static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    static JObject RectFields(float x, float y, float w, float h) => new()
    {
        ["anchorMin"] = new JArray(0.5f, 0.5f), ["anchorMax"] = new JArray(0.5f, 0.5f),
        ["anchoredPosition"] = new JArray(x, y), ["sizeDelta"] = new JArray(w, h),
    };

    /// <summary>A window of <paramref name="widgets"/> widgets: a third texts, a third images, a third buttons with a label.</summary>
    static JObject Window(string name, int widgets, string state)
    {
        var children = new JArray();
        for (int i = 0; i < widgets; i++)
        {
            float x = i % 10 * 50 - 225, y = i / 10 * 40 - 400;
            var comps = new JArray(new JObject { ["type"] = "RectTransform", ["fields"] = RectFields(x, y, 46, 36) });
            var kids = new JArray();
            switch (i % 3)
            {
                case 0: comps.Add(new JObject { ["type"] = "UIText", ["fields"] = new JObject { ["textID"] = "文本 " + i, ["fontIndex"] = "", ["fontSize"] = 14 } }); break;
                case 1: comps.Add(new JObject { ["type"] = "UIImage", ["fields"] = new JObject { ["color"] = new JArray(0.3f, 0.5f, 0.8f, 1f) } }); break;
                default:
                    comps.Add(new JObject { ["type"] = "Image" });
                    comps.Add(new JObject { ["type"] = "UIButton", ["fields"] = new JObject { ["controlID"] = i, ["isScale"] = true } });
                    kids.Add(new JObject
                    {
                        ["name"] = "Label",
                        ["components"] = new JArray(new JObject { ["type"] = "RectTransform", ["fields"] = RectFields(0, 0, 46, 36) },
                            new JObject { ["type"] = "UIText", ["fields"] = new JObject { ["textID"] = "B" + i, ["fontIndex"] = "", ["fontSize"] = 14 } }),
                    });
                    break;
            }
            children.Add(new JObject { ["name"] = "w" + i, ["components"] = comps, ["children"] = kids });
        }
        return new JObject
        {
            ["name"] = name,
            ["components"] = new JArray(
                new JObject { ["type"] = "RectTransform", ["fields"] = RectFields(0, 0, 520, 900) },
                new JObject { ["type"] = "ResModuleUtility" },
                new JObject { ["type"] = "Image", ["fields"] = new JObject { ["color"] = new JArray(0.9f, 0.9f, 0.9f, 1f) } },
                new JObject { ["type"] = "UISystem", ["fields"] = new JObject { ["autoManageLevel"] = "POP", ["uiState"] = state } }),
            ["children"] = children,
        };
    }

    static byte[] Bundle(string name, IDictionary<string, byte[]> files)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            void Put(string p, byte[] b) { using var s = zip.CreateEntry(p).Open(); s.Write(b); }
            Put(AssetBundleFormat.MetaEntry, Utf8(new JObject { ["name"] = name }.ToString()));
            foreach (var (p, b) in files) Put(p, b);
        }
        if (!AssetBundleFormat.HasPrefix(name)) return ms.ToArray();
        return AssetBundleFormat.Prefix.ToArray().Concat(ms.ToArray()).ToArray();
    }
}
