using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Testing;
using Platform.UI;

namespace Quillfen.Bench;

/// <summary>The virtual scroll view with entries of their own heights, on the headless host.</summary>
static class DyncBench
{
    public static float Height(int i) => 90 + i * 53 % 7 * 30;
    static readonly Color[] Colors = { new(0.55f, 0.35f, 0.70f, 1f), new(0.45f, 0.28f, 0.60f, 1f) };
    public static int Fills;

    /// <summary>A 1,000 × 1,280 view over <paramref name="count"/> entries, their items copies of a pooled template.</summary>
    public static DyncScrollView View(int count)
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        var root = (RectTransform)new GameObject("Feed", typeof(RectTransform)).transform;
        root.SetParent(canvasGo.transform, false);
        root.sizeDelta = new Vector2(1000, 1280);
        root.gameObject.AddComponent<Image>();
        var vp = (RectTransform)new GameObject("Viewport", typeof(RectTransform)).transform;
        vp.SetParent(root, false);
        vp.anchorMin = Vector2.zero; vp.anchorMax = Vector2.one; vp.sizeDelta = Vector2.zero; vp.pivot = new Vector2(0, 1);
        vp.gameObject.AddComponent<RectMask2D>();
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(vp, false);
        var tpl = (RectTransform)new GameObject("Item", typeof(RectTransform)).transform;
        tpl.SetParent(canvasGo.transform, false);
        tpl.anchorMin = tpl.anchorMax = new Vector2(0, 1);
        tpl.pivot = Vector2.zero;
        tpl.gameObject.AddComponent<Image>();
        tpl.gameObject.SetActive(false);
        root.gameObject.SetActive(false);
        var view = root.gameObject.AddComponent<DyncScrollView>();
        view.viewport = vp;
        view.content = content;
        view.itemTemplate = tpl;
        root.gameObject.SetActive(true);
        view.SetItemCountFunc(() => count);
        view.SetItemSizeFunc(i => new Vector2(960, Height(i)));
        view.SetUpdateFunc((i, item) => { Fills++; item.GetComponent<Image>()!.color = Colors[i % 2]; });
        view.UpdateData(true);
        return view;
    }
}

/// <summary>
/// A frame while flinging the 5,000-entry feed of different heights at 3,000 units a second, against a frame
/// of the same window at rest in the same run (goal: within 1.5×, no allocation beyond the callbacks' own).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class DyncFeedBenchmarks
{
    HeadlessHost m_Host = null!;
    DyncScrollView m_View = null!;
    float m_Dir = 1;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(width: 540, height: 960);
        Debug.consoleOutput = false;
        m_View = DyncBench.View(5000);
        m_Host.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void FlingFrame()
    {
        float y = m_View.content!.anchoredPosition.y, end = m_View.content.rect.height - 1280;
        if (y > end - 20000) m_Dir = -1;
        else if (y < 20000) m_Dir = 1;
        m_View.velocity = new Vector2(0, 3000 * m_Dir);
        m_Host.Step();
    }

    [Benchmark(Baseline = true)]
    public void StillFrame() => m_Host.Step();
}

/// <summary>
/// One scroll step (the content moved by 37 units, the critical indexes walked) over 1,000 to 100,000 entries:
/// the cost should not grow with the count.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class DyncStepBenchmarks
{
    [Params(1000, 10000, 100000)]
    public int Entries;

    HeadlessHost m_Host = null!;
    DyncScrollView m_View = null!;
    float m_Dir = 1;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(width: 540, height: 960);
        Debug.consoleOutput = false;
        m_View = DyncBench.View(Entries);
        m_Host.Step(3);
        var c = m_View.content!;
        c.anchoredPosition = new Vector2(0, c.rect.height / 2);
        m_View.UpdateCriticalItemsForce();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void ScrollStep()
    {
        var c = m_View.content!;
        float y = c.anchoredPosition.y;
        if (y > c.rect.height / 2 + 50000) m_Dir = -1;
        else if (y < c.rect.height / 2 - 50000) m_Dir = 1;
        c.anchoredPosition = new Vector2(0, y + 37 * m_Dir);
        m_View.UpdateCriticalItemsForce();
    }
}
