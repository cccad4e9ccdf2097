using Game.Tests.core;
using Game.Tests.Resources;
using Newtonsoft.Json.Linq;
using Platform;
using Platform.EventSystems;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui;

/// <summary>
/// A headless engine with the UI stack of the shell over real bundle files: a resource manager whose
/// window templates a test writes, a UI root with ten layers, the timer service, the event system, the
/// window manager, and a logic entry that records every call with its ILParams.
/// </summary>
sealed class UIFixture : IDisposable
{
    public const int Layers = 10;
    public readonly ResFixture Res;
    public UIManager UI = null!;
    public UIRoot Root = null!;
    public readonly List<string> Templates = new();
    readonly Dictionary<string, string> m_Templates = new();
    /// <summary>Further assets of the test bundle "ui_test": (table, name, file name) and the bytes.</summary>
    readonly List<(string table, string name, string file, byte[] bytes)> m_Assets = new();

    public void Asset(string table, string name, string file, byte[] bytes) => m_Assets.Add((table, name, file, bytes));

    public Platform.Testing.HeadlessHost Host => Res.Host;

    public UIFixture()
    {
        CoreFixture.ResetStatics();
        Res = new ResFixture();
        LogicRecorder.Calls.Clear();
        LogicRecorder.OnCall = null;
    }

    /// <summary>A window template named <paramref name="name"/> with a UISystem and what <paramref name="fill"/> adds.</summary>
    public void Window(string name, string level = "POP", string state = "DESTROYONCLOSE", string? uiName = null, Action<JObject>? fill = null)
    {
        var sys = new JObject { ["autoManageLevel"] = level, ["uiState"] = state };
        if (uiName is not null) sys["uiName"] = uiName;
        var root = new JObject
        {
            ["name"] = name,
            ["components"] = new JArray(
                new JObject { ["type"] = "RectTransform", ["fields"] = Rect(new[] { 0f, 0f }, new[] { 1f, 1f }, new[] { 0f, 0f }, new[] { 0f, 0f }) },
                new JObject { ["type"] = "ResModuleUtility" },
                new JObject { ["type"] = "Image", ["fields"] = new JObject { ["color"] = new JArray(0, 0, 0, 0.01f) } },
                new JObject { ["type"] = "UISystem", ["fields"] = sys }),
            ["children"] = new JArray(),
        };
        fill?.Invoke(root);
        m_Templates[name] = root.ToString();
    }

    public static JObject Rect(float[] aMin, float[] aMax, float[] pos, float[] size) => new()
    {
        ["anchorMin"] = new JArray(aMin), ["anchorMax"] = new JArray(aMax),
        ["anchoredPosition"] = new JArray(pos), ["sizeDelta"] = new JArray(size),
    };

    /// <summary>A child object at the centre of its parent with a component list.</summary>
    public static JObject Child(string name, float x, float y, float w, float h, params JObject[] components)
    {
        var list = new JArray(new JObject { ["type"] = "RectTransform", ["fields"] = Rect(new[] { 0.5f, 0.5f }, new[] { 0.5f, 0.5f }, new[] { x, y }, new[] { w, h }) });
        foreach (var c in components) list.Add(c);
        return new JObject { ["name"] = name, ["components"] = list, ["children"] = new JArray() };
    }

    public static JObject Comp(string type, JObject? fields = null) =>
        fields is null ? new JObject { ["type"] = type } : new JObject { ["type"] = type, ["fields"] = fields };

    /// <summary>Writes the bundle and the tables, then builds the scene: resource manager, UI root, timers, events, manager, logic.</summary>
    public void Start(Action<ResFixture>? more = null)
    {
        foreach (var name in m_Templates.Keys) Res.Row("resmap_prefab", name, "Assets/UI/Test/" + name + ".prefab.json", "ui_test");
        var files = m_Templates.ToDictionary(t => "Assets/UI/Test/" + t.Key + ".prefab.json", t => System.Text.Encoding.UTF8.GetBytes(t.Value));
        foreach (var a in m_Assets)
        {
            Res.Row(a.table, a.name, "Assets/UI/Test/" + a.file, "ui_test");
            files["Assets/UI/Test/" + a.file] = a.bytes;
        }
        Res.Bundle("ui_test", files);
        more?.Invoke(Res);
        Debugger.UseLog = true;
        Res.Start();

        new GameObject("Timers").AddComponent<TimerManager>();
        var il = new GameObject("Logic").AddComponent<ILCodeHelper>();
        il.m_Methord = ModuleRuntime.BindStatic(typeof(LogicRecorder), nameof(LogicRecorder.DoFunc));

        var go = new GameObject("UIRoot", typeof(RectTransform));
        go.SetActive(false);
        Root = go.AddComponent<UIRoot>();
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        go.AddComponent<GraphicRaycaster>();
        for (int i = 0; i < Layers; i++)
        {
            var layer = FirstScene.Stretch("Layer" + i, go.transform);
            var c = layer.gameObject.AddComponent<Canvas>();
            c.overrideSorting = true;
            c.sortingOrder = i * 10;
            layer.gameObject.AddComponent<GraphicRaycaster>();
            Root.m_LayerTrs.Add(layer);
        }
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        UI = go.AddComponent<UIManager>();
        UI._UIRoot = go.transform;
        go.SetActive(true);
        Host.Step();
    }

    public UISystem Open(string name, Action<UISystem>? act = null, Transform? trs = null, string tp = "")
    {
        UI.Open(name, act, trs, tp);
        Assert.True(Host.RunUntil(() => UI._UIListByName.TryGetValue(name, out var d) && d.m_System && d.m_System!._isOpen, 20), "window " + name + " did not open: " + string.Join("\n", Res.Log));
        return UI._UIListByName[name].m_System!;
    }

    public string[] StackNames => UI._UIStackList.Select(w => w.uiName).ToArray();
    public string[] PopNames => UI._OnShowPopList.Select(w => w.uiName).ToArray();
    public int LayerOf(UISystem w) => Root.m_LayerTrs.IndexOf(w.transform.parent!);

    // ---- pointer input through the real event system ----

    public Vector2 ScreenCentre(Transform t)
    {
        var rt = (RectTransform)t;
        return RectTransformUtility.WorldToScreenPoint(null, rt.TransformPoint(rt.rect.center));
    }

    public void Down(Vector2 at) { Host.PointerMove(at); Host.PointerDown(); }
    public void Up(Vector2 at) { Host.PointerMove(at); Host.PointerUp(); }
    public void Tap(Vector2 at) => Host.Click(at.x, at.y);

    public void Dispose()
    {
        Res.Dispose();
        CoreFixture.ResetStatics();
    }
}

/// <summary>The logic entry of the tests: every call with a copy of its ILParams.</summary>
static class LogicRecorder
{
    public sealed record Call(string Func, int[] Ints, object?[] Objs)
    {
        public override string ToString() => Func + "(" + string.Join(",", Ints) + "|" + string.Join(",", Objs.Select(o => o?.ToString() ?? "null")) + ")";
    }

    public static readonly List<Call> Calls = new();
    /// <summary>What the logic does on a call (open or close windows from inside a notification, for example).</summary>
    public static Action<Call>? OnCall;

    public static void DoFunc()
    {
        var c = new Call(ILParams.msz_FuncName, ILParams.ms_IntParamList.ToArray(), ILParams.ms_SysParamList.ToArray());
        if (c.Func is "OnUpdate" or "OnFixedUpdate" or "OnLateUpdate") return;
        Calls.Add(c);
        OnCall?.Invoke(c);
    }

    /// <summary>The window notifications, as "Show B", "Hide A 0", "Destroy B".</summary>
    public static string[] Windows => Calls.Where(c => c.Func is "UIOnShow" or "UIOnHide" or "UIOnDestroy").Select(c => c.Func switch
    {
        "UIOnShow" => "Show " + c.Objs[0],
        "UIOnHide" => "Hide " + c.Objs[0] + " " + c.Ints[0],
        _ => "Destroy " + c.Objs[0],
    }).ToArray();

    public static Call[] Events => Calls.Where(c => c.Func == "UIOnEvent").ToArray();
}
