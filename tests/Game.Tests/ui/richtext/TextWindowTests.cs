using Game.Tests.core;
using Platform;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.richtext;

/// <summary>Emoji, gradient, outline and shine drawn in the real window under the display, checked at chosen pixels.</summary>
[Trait("Category", "Window")]
public class TextWindowTests : IDisposable
{
    const int W = 480, H = 360;
    readonly WindowHost m_Host;
    readonly Canvas m_Canvas;
    readonly string m_Shot = Path.Combine(Path.GetTempPath(), "quillfen-texts-" + Guid.NewGuid().ToString("N") + ".png");
    Shot? m_Img;

    static readonly Color32[] Cells = { new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 0, 255) };

    public TextWindowTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display");
        CoreFixture.ResetStatics();
        EmojiHelper.Clear();
        m_Host = new WindowHost("texts", W, H, new Color(0f, 0f, 0f, 1f));
        m_Host.Loop.Start();
        m_Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
    }

    public void Dispose()
    {
        var keep = Environment.GetEnvironmentVariable("QUILLFEN_KEEP_SHOT");
        if (!string.IsNullOrEmpty(keep) && File.Exists(m_Shot)) File.Copy(m_Shot, keep, true);
        m_Host.Dispose();
        EmojiHelper.Clear();
        File.Delete(m_Shot);
    }

    void Capture()
    {
        Assert.Equal(m_Shot, m_Host.CaptureFrame(m_Shot));
        m_Img = Shot.Load(m_Shot);
    }

    /// <summary>The pixel at screen (x, y), y up from the bottom.</summary>
    Color32 At(float x, float y)
    {
        var c = m_Img!.At((int)x, (int)y);
        return new Color32(c.r, c.g, c.b, 255);
    }

    /// <summary>2 × 2 cells of solid colours: emoji_0 to emoji_3, bottom row first.</summary>
    static (Texture2D tex, SpriteAtlas atlas) Atlas()
    {
        var tex = new Texture2D(64, 64) { name = "cells", filterMode = FilterMode.Point };
        var px = new Color32[64 * 64];
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) px[y * 64 + x] = Cells[(y / 32) * 2 + x / 32];
        tex.SetPixels32(px); tex.Apply();
        var sprites = Enumerable.Range(0, 4).Select(i => { var s = Sprite.Create(tex, new Rect(i % 2 * 32, i / 2 * 32, 32, 32), new Vector2(0.5f, 0.5f)); s.name = "emoji_" + i; return s; });
        return (tex, new SpriteAtlas(tex, sprites) { name = "cells" });
    }

    T Text<T>(string s, float x, float y, float w, float h, int size) where T : Text
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(m_Canvas.transform, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        var t = go.AddComponent<T>();
        if (t is UIText u) u.fontIndex = "";
        t.fontSize = size;
        t.color = Color.white;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.alignment = TextAnchor.MiddleLeft;
        t.text = s;
        return t;
    }

    static Vector3 World(Graphic g, Vector3 local) => g.transform.TransformPoint(local);

    [Fact]
    public void Emoji_of_both_widgets_are_drawn_exactly_over_their_placeholders()
    {
        var (tex, atlas) = Atlas();
        var t = Text<UIEmojiText>("ab[笑脸]c", 20, 250, 400, 80, 32);
        var child = new GameObject("Emoji", typeof(RectTransform)).AddComponent<EmojiTextSprite>();
        child.transform.SetParent(t.transform, false);
        var crt = (RectTransform)child.transform;
        crt.anchorMin = Vector2.zero; crt.anchorMax = Vector2.one; crt.sizeDelta = Vector2.zero; crt.pivot = Vector2.zero;
        child.EmojiAtlas = atlas;
        child.AnySpriteName = "emoji_0";

        Platform.Resources.RegisterBuiltIn("emoji", new TextAsset("h\n{emoji_4}\t0\t0\t0.5\t0.5\t0.5\n") { name = "emoji" });
        var t2 = Text<UIEmojiText2>("xy[笑]z", 20, 120, 400, 80, 40);
        var shader = Shader.Parse(File.ReadAllText(Path.Combine(Repo.Root, "samples", "package", "bundles", "ui_texts", "EmojiAtlasText.shader")), "EmojiAtlasText");
        var mat = new Material(shader);
        mat.SetTexture("_EmojiTex", tex);
        t2.material = mat;
        m_Host.Step(4);
        Capture();

        // The emoji's quad from the sprite child: 32 × 32 on the placeholder's lower left corner, all green.
        var sv = child.canvasRenderer.GetMesh().vertices;
        Assert.Equal(4, sv.Length);
        var lo = World(child, sv[0].position); var hi = World(child, sv[2].position);
        Assert.Equal(32f, hi.x - lo.x, 2);
        var gen = t.cachedTextGenerator;
        var mesh = t.canvasRenderer.GetMesh().vertices;
        var ph = World(t, mesh[gen.characterToQuad[2] * 4 + 3].position);
        Assert.Equal(ph.x, lo.x, 2); Assert.Equal(ph.y, lo.y, 2);
        for (float fx = 0.1f; fx < 1f; fx += 0.2f)
            for (float fy = 0.1f; fy < 1f; fy += 0.2f)
                Approx.Near(Cells[1], At(lo.x + (hi.x - lo.x) * fx, lo.y + (hi.y - lo.y) * fy), 4);
        Approx.Near(new Color32(0, 0, 0, 255), At(lo.x + 16, hi.y + 4), 4);      // nothing above the emoji

        // The atlas widget: the placeholder quad itself shows the atlas's upper right cell (yellow).
        var m2 = t2.canvasRenderer.GetMesh().vertices;
        int q = t2.cachedTextGenerator.characterToQuad[2];
        var a = World(t2, m2[q * 4 + 3].position); var b = World(t2, m2[q * 4 + 1].position);
        Assert.Equal(40f, b.x - a.x, 2);
        for (float fx = 0.15f; fx < 0.9f; fx += 0.2f)
            for (float fy = 0.15f; fy < 0.9f; fy += 0.2f)
                Approx.Near(Cells[3], At(a.x + (b.x - a.x) * fx, a.y + (b.y - a.y) * fy), 4);
        Approx.Near(new Color32(0, 0, 0, 255), At(b.x + 2, (a.y + b.y) / 2), 40);
    }

    [Fact]
    public void Gradient_and_outline_colour_the_pixels_of_their_glyphs()
    {
        var g = Text<UIText>("I", 40, 60, 200, 240, 200);
        var gc = g.gameObject.AddComponent<GradientColor>();
        var gr = new Gradient();
        gr.SetKeys(new[] { new GradientColorKey(Color.red, 0f), new GradientColorKey(Color.blue, 1f) }, new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1) });
        gc.gradient = gr;
        var o = Text<UIText>("I", 300, 60, 160, 240, 200);
        var ol = o.gameObject.AddComponent<OutLineEx>();
        ol.type = OutLineType.OutLine8; ol.effectColor = Color.green; ol.effectDistance = new Vector2(4, 4);
        m_Host.Step(4);
        Capture();

        // The gradient's glyph: the stem's middle column from top to bottom goes from red to blue.
        var gm = g.canvasRenderer.GetMesh().vertices;
        var tl = World(g, gm[0].position); var br = World(g, gm[2].position);
        float cx = (tl.x + br.x) / 2, top = tl.y, bottom = br.y;
        var nearTop = At(cx, top - (top - bottom) * 0.12f);
        var nearBottom = At(cx, bottom + (top - bottom) * 0.12f);
        Assert.True(nearTop.r > 180 && nearTop.b < 80, "top of the glyph: " + nearTop);
        Assert.True(nearBottom.b > 180 && nearBottom.r < 80, "bottom of the glyph: " + nearBottom);
        var mid = At(cx, (top + bottom) / 2);
        Assert.InRange(mid.r, 90, 165); Assert.InRange(mid.b, 90, 165);

        // The outlined glyph: white inside, green just outside its stem on both sides.
        var om = o.canvasRenderer.GetMesh().vertices;
        var otl = World(o, om[8 * 6].position); var obr = World(o, om[8 * 6 + 2].position);
        float ocx = (otl.x + obr.x) / 2, oy = (otl.y + obr.y) / 2;
        Approx.Near(new Color32(255, 255, 255, 255), At(ocx, oy), 10);
        int left = (int)ocx; while (left > otl.x - 10 && At(left, oy).r > 128) left--;
        int right = (int)ocx; while (right < obr.x + 10 && At(right, oy).r > 128) right++;
        Approx.Near(new Color32(0, 255, 0, 255), At(left - 1, oy), 40);
        Approx.Near(new Color32(0, 255, 0, 255), At(right + 1, oy), 40);
        Approx.Near(new Color32(0, 0, 0, 255), At(left - 8, oy), 10);
    }

    [Fact]
    public void The_shine_shows_in_one_frame_and_has_moved_in_the_next()
    {
        var rootGo = new GameObject("UIRoot");
        rootGo.AddComponent<UIRoot>();
        var camGo = new GameObject("UICamera");
        camGo.transform.SetParent(rootGo.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true; cam.orthographicSize = H / 2f; cam.cullingMask = 0; cam.clearFlags = CameraClearFlags.Nothing;
        camGo.transform.position = new Vector3(W / 2f, H / 2f, -100);

        var shader = Shader.Parse(File.ReadAllText(Path.Combine(Repo.Root, "samples", "package", "bundles", "ui_texts", "TextShine.shader")), "TextShine");
        var mat = Material.FromJson(File.ReadAllText(Path.Combine(Repo.Root, "samples", "package", "bundles", "ui_texts", "TextShine.mat")), "TextShine");
        Assert.Same(shader, mat.shader);
        var t = Text<UIText>("██████████", 20, 120, 440, 120, 60);
        t.material = mat;
        var fx = t.gameObject.AddComponent<FontExtendController>();
        m_Host.Step(2);
        (float centre, int count) Shine()
        {
            Capture();
            float sum = 0; int n = 0;
            for (int x = 0; x < W; x++)
                for (int y = 130; y < 230; y += 4)
                {
                    var c = At(x, y);
                    if (c.r > 150 && c.g > 150 && c.b < c.r - 50) { sum += x; n++; }
                }
            return (n == 0 ? -1 : sum / n, n);
        }
        fx.Shine(0.3f);
        m_Host.Step(2);
        var first = Shine();
        fx.Shine(0.7f);
        m_Host.Step(2);
        var second = Shine();
        Assert.True(first.count > 50, "shine pixels in the first frame: " + first.count);
        Assert.True(second.count > 50, "shine pixels in the second frame: " + second.count);
        Assert.True(second.centre > first.centre + 40, $"the shine moved from {first.centre} to {second.centre}");
    }
}
