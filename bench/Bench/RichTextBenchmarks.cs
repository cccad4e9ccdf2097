using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Testing;
using Platform.UI;

namespace Quillfen.Bench;

/// <summary>
/// Rich texts on the headless host: building and drawing a chat list of 200 emoji lines beside the same
/// lines without emoji (goal: at most 1.5 times the plain list), and a frame of a 500-character text
/// under every text modifier, unchanged (goal: no allocation) and rebuilt.
/// </summary>
[MemoryDiagnoser]
public class RichTextBenchmarks
{
    const int Lines = 200;
    HeadlessHost m_Host = null!;
    readonly List<Text> m_Texts = new();
    Text m_Long = null!;
    int m_Flip;

    static string EmojiLine(int i, int flip) => $"玩家{i}: 你好[笑脸]今天[开心]一起玩[爱心]吧 #{flip}";
    static string PlainLine(int i, int flip) => $"玩家{i}: 你好今天一起玩吧 #{flip}";

    static Canvas NewCanvas()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        return go.AddComponent<Canvas>();
    }

    static RectTransform Rect(Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject("r", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero; rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(x, y); rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    static SpriteAtlas Atlas()
    {
        var tex = new Texture2D(128, 128) { name = "atlas" };
        var sprites = new List<Sprite>();
        for (int i = 0; i < 74; i++)
        {
            var s = Sprite.Create(tex, new Rect(i % 16 * 8, i / 16 * 8, 8, 8), new Vector2(0.5f, 0.5f));
            s.name = "emoji_" + i;
            sprites.Add(s);
        }
        return new SpriteAtlas(tex, sprites);
    }

    void SetupList(bool emoji)
    {
        Debug.consoleOutput = false;
        m_Host = new HeadlessHost(width: 1280, height: 4000);
        var canvas = NewCanvas();
        var atlas = Atlas();
        for (int i = 0; i < Lines; i++)
        {
            var rt = Rect(canvas.transform, 0, i * 18, 900, 36);
            Text t;
            if (emoji)
            {
                var e = rt.gameObject.AddComponent<UIEmojiText>();
                var child = Rect(rt, 0, 0, 900, 36).gameObject.AddComponent<EmojiTextSprite>();
                child.EmojiAtlas = atlas;
                child.AnySpriteName = "emoji_0";
                t = e;
            }
            else t = rt.gameObject.AddComponent<UIText>();
            ((UIText)t).fontIndex = "";
            t.fontSize = 14;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.text = emoji ? EmojiLine(i, 0) : PlainLine(i, 0);
            m_Texts.Add(t);
        }
        m_Host.Step(3);
    }

    [GlobalSetup(Target = nameof(ChatListOf200EmojiLines))]
    public void SetupEmoji() => SetupList(true);

    [GlobalSetup(Target = nameof(ChatListOf200PlainLines))]
    public void SetupPlain() => SetupList(false);

    [GlobalSetup(Targets = new[] { nameof(EveryModifierUnchangedFrame), nameof(EveryModifierRebuiltFrame) })]
    public void SetupModifiers()
    {
        Debug.consoleOutput = false;
        m_Host = new HeadlessHost(width: 1280, height: 720);
        var canvas = NewCanvas();
        var rt = Rect(canvas.transform, 0, 0, 1200, 600);
        var t = rt.gameObject.AddComponent<UIText>();
        t.fontIndex = "";
        t.fontSize = 16;
        var sb = new System.Text.StringBuilder();
        while (sb.Length < 500) sb.Append("The quick brown fox 跳过了 the lazy dog. ");
        t.text = sb.ToString(0, 500);
        rt.gameObject.AddComponent<CharSpacing>().spacing = 2;
        rt.gameObject.AddComponent<UITextSpacing>().Spacing = 1;
        rt.gameObject.AddComponent<GradientColor>();
        rt.gameObject.AddComponent<TwoColourGradient>();
        rt.gameObject.AddComponent<OutLineEx>().type = OutLineType.OutLine4;
        rt.gameObject.AddComponent<FontExtendController>();
        var tw = rt.gameObject.AddComponent<UITypeWriter>();
        tw.charsPerSecond = 0;
        rt.gameObject.AddComponent<VirticalText>().enabled = false;
        m_Long = t;
        m_Host.Step(3);
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() { Debug.consoleOutput = false; m_Host = new HeadlessHost(width: 1280, height: 720); m_Host.Step(3); }

    /// <summary>The loop's own frame, for the allocation figure of the unchanged modifier frame.</summary>
    [Benchmark]
    public void EmptyFrame() => m_Host.Step();

    [GlobalCleanup]
    public void Cleanup() { m_Texts.Clear(); m_Host.Dispose(); }

    /// <summary>Every line gets a new text (so every mesh is built again) and the frame is drawn.</summary>
    [Benchmark]
    public void ChatListOf200EmojiLines()
    {
        m_Flip++;
        for (int i = 0; i < m_Texts.Count; i++) m_Texts[i].text = EmojiLine(i, m_Flip);
        m_Host.Step();
    }

    [Benchmark(Baseline = true)]
    public void ChatListOf200PlainLines()
    {
        m_Flip++;
        for (int i = 0; i < m_Texts.Count; i++) m_Texts[i].text = PlainLine(i, m_Flip);
        m_Host.Step();
    }

    [Benchmark]
    public void EveryModifierUnchangedFrame() => m_Host.Step();

    [Benchmark]
    public void EveryModifierRebuiltFrame()
    {
        m_Long.SetVerticesDirty();
        m_Host.Step();
    }
}
