using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Testing;
using Platform.UI;

namespace Quillfen.Bench;

/// <summary>
/// Canvas costs: rebuilding many texts, a frame where a few of many graphics move (moves must not rebuild
/// meshes), and the draw batches such a frame produces (reported by <see cref="BatchesPerFrame"/>).
/// </summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    HeadlessHost m_Host = null!;
    readonly List<Text> m_Texts = new();
    readonly List<RectTransform> m_Movers = new();
    int m_Flip;

    [GlobalSetup(Target = nameof(RebuildTexts))]
    public void SetupTexts()
    {
        m_Host = new HeadlessHost(width: 1280, height: 720);
        var canvas = NewCanvas();
        for (int i = 0; i < 1000; i++)
        {
            var rt = Rect(canvas.transform, i % 20 * 64, i / 20 * 14, 300, 20);
            var t = rt.gameObject.AddComponent<Text>();
            t.fontSize = 12;
            t.text = Line(i);
            m_Texts.Add(t);
        }
        m_Host.Step(2);
    }

    [GlobalSetup(Targets = new[] { nameof(FrameWithMovers), nameof(BatchesPerFrame) })]
    public void SetupScene()
    {
        m_Host = new HeadlessHost(width: 1280, height: 720);
        var canvas = NewCanvas();
        var white = new Texture2D(8, 8) { name = "atlas" };
        var sprite = Sprite.Create(white, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 2000; i++)
        {
            var rt = Rect(canvas.transform, i % 50 * 25, i / 50 * 18, 20, 16);
            if (i % 10 == 9)
            {
                var t = rt.gameObject.AddComponent<Text>();
                t.fontSize = 10; t.text = "item " + i;
            }
            else
            {
                var img = rt.gameObject.AddComponent<Image>();
                img.sprite = sprite;
            }
            if (i % 40 == 0) m_Movers.Add(rt);
        }
        m_Host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() { m_Host.Dispose(); m_Texts.Clear(); m_Movers.Clear(); }

    static string Line(int i) => ("Line " + i + " of thirty characters..").PadRight(30)[..30];

    static Canvas NewCanvas()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        return go.AddComponent<Canvas>();
    }

    static RectTransform Rect(Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)new GameObject("r", typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    [Benchmark(Description = "rebuild 1,000 texts of 30 characters (one frame)")]
    public void RebuildTexts()
    {
        m_Flip ^= 1;
        for (int i = 0; i < m_Texts.Count; i++) m_Texts[i].color = m_Flip == 0 ? Color.white : Color.gray;
        m_Host.Frame();
    }

    [Benchmark(Description = "frame: 2,000 graphics, 50 moving")]
    public void FrameWithMovers()
    {
        m_Flip ^= 1;
        var d = new Vector2(m_Flip == 0 ? 3 : -3, 0);
        foreach (var rt in m_Movers) rt.anchoredPosition += d;
        m_Host.Frame();
    }

    /// <summary>Runs a frame and returns the number of draw batches it handed to the backend.</summary>
    [Benchmark(Description = "draw batches of that frame (returned)")]
    public int BatchesPerFrame()
    {
        m_Host.Frame();
        return m_Host.Backend.DrawCalls;
    }
}
