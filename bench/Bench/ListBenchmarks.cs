using BenchmarkDotNet.Attributes;
using Platform;
using Platform.EventSystems;
using Platform.Testing;
using Platform.UI;

namespace Quillfen.Bench;

/// <summary>
/// The recycling list of 10,000 entries in a 1,400-high view, flung at 3,000 units a second (rows are
/// recycled and the logic refills them through event 53, colouring the row), against the same window
/// standing still in the same run (the goal: within 2×, and no allocation beyond the events' payloads).
/// </summary>
[MemoryDiagnoser]
public class RecyclingListBenchmarks
{
    HeadlessHost m_Host = null!;
    UIScrollView m_View = null!;
    float m_Dir = 1;
    public static int Fills;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = ListBench.Host();
        var (view, _) = ListBench.View(490, 1400);
        m_View = view;
        var content = view.content!;
        var g = content.gameObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = 8;
        g.padding = new RectOffset(10, 10, 10, 10);
        g.childControlHeight = g.childControlWidth = g.childForceExpandHeight = g.childForceExpandWidth = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var row = ListBench.Rect("Row", view.transform.parent!, new Vector2(470, 90));
        row.gameObject.AddComponent<Image>();
        row.gameObject.SetActive(false);
        var wrap = content.gameObject.AddComponent<UIWrapContent>();
        wrap._renderItems = new[] { row };
        wrap.SetDataNum(10000, 1, false, false);
        m_Host.Step(5);
        if (content.childCount < 10) throw new InvalidOperationException("the list did not build: " + content.childCount);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void FlingFrame()
    {
        var y = m_View.content!.anchoredPosition.y;
        if (y > 970000) m_Dir = -1;
        else if (y < 1000) m_Dir = 1;
        m_View.velocity = new Vector2(0, 3000 * m_Dir);
        m_Host.Step();
    }

    [Benchmark(Baseline = true)]
    public void StillFrame() => m_Host.Step();
}

/// <summary>
/// One fill step of the list of entries of different heights: one entry built, filled by the logic,
/// measured, placed and, out of sight, swapped for a placeholder (the frames until the next entry starts).
/// </summary>
[MemoryDiagnoser]
public class VariedListBenchmarks
{
    const int Steps = 200;
    HeadlessHost m_Host = null!;
    UIScrollView m_View = null!;
    RectTransform m_Model = null!;
    UIListViewUN m_List = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = ListBench.Host();
        var (view, _) = ListBench.View(490, 1400);
        m_View = view;
        m_Model = ListBench.Rect("Model", view.transform.parent!, new Vector2(470, 60));
        var g = m_Model.gameObject.AddComponent<VerticalLayoutGroup>();
        g.childControlHeight = true; g.childForceExpandHeight = false;
        m_Model.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var body = ListBench.Rect("Body", m_Model, new Vector2(470, 60));
        body.gameObject.AddComponent<Image>();
        body.gameObject.AddComponent<LayoutElement>();
        m_Model.gameObject.SetActive(false);
    }

    [IterationSetup]
    public void NewList()
    {
        var content = m_View.content!;
        if (m_List) { EngineObject.DestroyImmediate(m_List); }
        for (int i = content.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(content.GetChild(i).gameObject);
        if (content.GetComponent<VerticalLayoutGroup>() is null)
        {
            var g = content.gameObject.AddComponent<VerticalLayoutGroup>();
            g.spacing = 8;
            g.childControlHeight = g.childControlWidth = g.childForceExpandHeight = g.childForceExpandWidth = false;
            content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        content.gameObject.SetActive(false);
        m_List = content.gameObject.AddComponent<UIListViewUN>();
        m_List.controlID = 3;
        m_List.mModelLst = new Transform[] { m_Model };
        content.gameObject.SetActive(true);
        for (int i = 0; i < Steps + 1; i++) m_List.AddItem(new LstItem { Index = i, ModelIndex = 0 });
        m_Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    [InvocationCount(Steps)]
    public void FillStep()
    {
        int next = m_List.mDealIndex + 1;
        for (int i = 0; i < 10 && !(m_List.mDealIndex >= next && m_List.mCurMono is not null); i++) m_Host.Step();
    }
}

static class ListBench
{
    public static HeadlessHost Host()
    {
        var h = new HeadlessHost(width: 540, height: 960);
        Debug.consoleOutput = false;
        var il = new GameObject("Logic").AddComponent<ILCodeHelper>();
        il.m_Methord = ModuleRuntime.BindStatic(typeof(ListBench), nameof(DoFunc));
        new GameObject("EventSystem").AddComponent<EventSystem>();
        return h;
    }

    static readonly Color[] Colors = { new(0.30f, 0.45f, 0.75f, 1f), new(0.24f, 0.36f, 0.62f, 1f) };

    /// <summary>The logic's fill: colours the row (no allocation of its own) or sizes the varied entry.</summary>
    public static void DoFunc()
    {
        if (ILParams.msz_FuncName != "UIOnEvent" || ILParams.ms_IntParamList.Count < 2) return;
        int id = ILParams.ms_IntParamList[0];
        if (ILParams.ms_SysParamList[1] is not object[] v || v[1] is not Transform item) return;
        int index = (int)v[0];
        RecyclingListBenchmarks.Fills++;
        if (id == UIEVENT.WRAPCONTENT_ONITEMUPDATE && item.GetComponent<Image>() is { } img) img.color = Colors[index % 2];
        else if (id is UIEVENT.UILISTUN_ONINIT_ITEM or UIEVENT.UILISTUN_ONREFRESH_ITEM)
            item.Find("Body")!.GetComponent<LayoutElement>()!.preferredHeight = 70 + index * 37 % 5 * 35;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A window (a UI module) on an overlay canvas holding a vertical scroll view with a clipping viewport.</summary>
    public static (UIScrollView, UISystem) View(float w, float h)
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        canvasGo.AddComponent<GraphicRaycaster>();
        var winGo = new GameObject("ListWindow", typeof(RectTransform));
        winGo.transform.SetParent(canvasGo.transform, false);
        var win = winGo.AddComponent<UISystem>();
        var viewRt = (RectTransform)new GameObject("Scroll", typeof(RectTransform)).transform;
        viewRt.SetParent(winGo.transform, false);
        viewRt.sizeDelta = new Vector2(w, h);
        viewRt.gameObject.AddComponent<Image>();
        var vp = (RectTransform)new GameObject("Viewport", typeof(RectTransform)).transform;
        vp.SetParent(viewRt, false);
        vp.anchorMin = Vector2.zero; vp.anchorMax = Vector2.one; vp.sizeDelta = Vector2.zero; vp.pivot = new Vector2(0, 1);
        vp.gameObject.AddComponent<RectMask2D>();
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(vp, false);
        content.anchorMin = new Vector2(0, 1); content.anchorMax = Vector2.one; content.pivot = new Vector2(0, 1); content.sizeDelta = Vector2.zero;
        var view = viewRt.gameObject.AddComponent<UIScrollView>();
        view.viewport = vp;
        view.content = content;
        view.horizontal = false;
        return (view, win);
    }
}
