using Platform;
using Platform.EventSystems;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui.richtext;

/// <summary>Moving texts, countdowns, the rolling number and the small animated widgets on the manual clock.</summary>
public class MovingAndTimerTests : IDisposable
{
    readonly RichKit K = new(frameStep: 0.02);
    public void Dispose() => K.Dispose();

    // ---- countdowns -------------------------------------------------------------------------------

    (T cd, UIText text, UIImage img) CountDown<T>() where T : CountDownBase
    {
        var root = K.Rect("CD", 200, 100);
        var text = K.Text<UIText>("Num", 100, 50, "");
        text.transform.SetParent(root, false);
        var img = K.Rect("Fill", 100, 20, root).gameObject.AddComponent<UIImage>();
        img.type = Image.Type.Filled;
        var cd = root.gameObject.AddComponent<T>();
        cd._text = text; cd._Img = img;
        return (cd, text, img);
    }

    [Fact]
    public void A_whole_second_countdown_shows_each_second_calls_finish_once_and_hides_at_zero()
    {
        var (cd, text, img) = CountDown<UITimeCountDown>();
        var shown = new List<string>();
        var steps = new List<float>();
        int finished = 0;
        cd.SetTimer(3f, () => finished++, d => steps.Add(d), true);
        Assert.Equal("3", text.text);
        shown.Add(text.text);
        for (int i = 0; i < 200 && cd._start; i++)
        {
            K.Host.Step(1);
            if (shown[^1] != text.text) shown.Add(text.text);
        }
        Assert.Equal(new[] { "3", "2", "1", "0" }, shown);
        Assert.Equal(1, finished);
        Assert.Equal(0f, steps[^1]);
        Assert.InRange(steps.Count, 148, 152);                 // one per fixed step of 0.02 s
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.First > p.Second));
        Assert.False(text.gameObject.activeSelf);
        Assert.False(img.gameObject.activeSelf);
        Assert.Equal(0f, img.fillAmount);
        K.Host.Step(10);
        Assert.Equal(1, finished);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    [InlineData(float.NaN)]
    public void A_countdown_without_time_hides_both_and_calls_nothing(float duration)
    {
        var (cd, text, img) = CountDown<UITimeCountDown>();
        int calls = 0;
        cd.SetTimer(duration, () => calls++, _ => calls++, false);
        K.Host.Step(5);
        Assert.False(cd._start);
        Assert.False(text.gameObject.activeSelf);
        Assert.False(img.gameObject.activeSelf);
        Assert.Equal(0, calls);
        var (cd2, text2, _) = CountDown<UITimeSecondCountDown>();
        cd2.SetTimer(duration, "x", () => calls++, _ => calls++);
        K.Host.Step(5);
        Assert.False(text2.gameObject.activeSelf);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(4.79f, "4.7")]
    [InlineData(0.05f, "0.0")]
    [InlineData(12.3f, "12.3")]
    public void Tenths_are_truncated(float d, string s) => Assert.Equal(s, CountDownBase.Tenths(d));

    [Fact]
    public void A_minute_countdown_shows_minutes_and_seconds_after_its_first_step_and_ends_at_zero()
    {
        var (cd, text, img) = CountDown<UITimeSecondCountDown>();
        Assert.Equal("01:05", cd.TextFor(65.5f));
        Assert.Equal("10:00", cd.TextFor(600f));
        Assert.Equal("100:00", cd.TextFor(6000f));
        int finished = 0;
        cd.SetTimer(65.5f, "", () => finished++, null);
        Assert.Equal("", text.text);
        K.Host.Step(1);
        Assert.Equal("01:05", text.text);
        cd.SetTimer(0.1f, "剩余 ", () => finished++, null);
        K.Host.Step(10);
        Assert.Equal("剩余 00:00", text.text);
        Assert.Equal(1, finished);
        Assert.True(text.gameObject.activeSelf);
        Assert.False(img.gameObject.activeSelf);
    }

    [Fact]
    public void A_countdown_disabled_while_running_never_calls_its_finish()
    {
        var (cd, text, _) = CountDown<UITimeCountDown>();
        int finished = 0;
        cd.SetTimer(0.5f, () => finished++, null, false);
        K.Host.Step(5);
        cd.enabled = false;
        K.Host.Step(50);
        cd.enabled = true;
        K.Host.Step(50);
        Assert.Equal(0, finished);
        Assert.False(text.gameObject.activeSelf);
    }

    [Fact]
    public void The_roll_shows_its_number_after_a_pause_and_then_hides()
    {
        var go = K.Rect("Roll", 100, 100).gameObject;
        var t = K.Text<Text>("Result", 100, 100, "old");
        t.transform.SetParent(go.transform, false);
        var roll = go.AddComponent<RandomRoll>();
        roll._resultText = t;
        go.SetActive(false);
        roll.StartRoll(7);
        Assert.True(go.activeSelf);
        Assert.Equal("", t.text);
        K.Host.Step(60);            // 1.2 s
        Assert.Equal("", t.text);
        K.Host.Step(5);
        Assert.Equal("7", t.text);
        K.Host.Step(45);
        Assert.True(go.activeSelf);
        K.Host.Step(10);
        Assert.False(go.activeSelf);
    }

    // ---- small widgets ----------------------------------------------------------------------------

    [Fact]
    public void The_colour_cycle_runs_one_way_or_back_and_forth()
    {
        var img = K.Rect("Badge", 50, 50).gameObject.AddComponent<UIImage>();
        var cg = img.gameObject.AddComponent<UIColorGradient>();
        cg.ColorBegin = new Color(0, 0, 0, 1); cg.ColorEnd = new Color(1, 1, 1, 1); cg.Speed = 2f;
        cg.enabled = false; cg.enabled = true;
        K.Host.Step(50);                // 1 s
        Assert.InRange(img.color.r, 0.48f, 0.52f);
        K.Host.Step(51);                // just past 2 s: a new pass from the beginning
        Assert.InRange(img.color.r, 0f, 0.03f);
        cg.isTwoWay = true;
        cg.enabled = false; cg.enabled = true;
        K.Host.Step(101);               // just past 2 s: back from the end
        Assert.InRange(img.color.r, 0.97f, 1f);
        K.Host.Step(50);
        Assert.InRange(img.color.r, 0.47f, 0.53f);
    }

    [Fact]
    public void Dragging_right_turns_the_model_by_negative_angles_and_a_still_drag_does_not_turn_it()
    {
        var model = new GameObject("Model").transform;
        var drag = K.Rect("Drag", 100, 100).gameObject.AddComponent<UIScrollObj>();
        drag.Trs = model;
        var e = new PointerEventData(null!) { position = new Vector2(100, 50) };
        drag.OnDrag(e);     // from (0, 0): 100 px right
        K.Host.Step(1);
        e.position = new Vector2(110, 50);
        drag.OnDrag(e);
        Assert.Equal(0.02f * 10f * -30f, drag.axisX, 4);
        float y = model.localEulerAngles.y;
        drag.OnDrag(e);
        Assert.Equal(0f, drag.axisX);
        Assert.Equal(y, model.localEulerAngles.y, 3);
        Assert.True(y > 180f, "turned by a negative angle: " + y);
    }

    [Fact]
    public void The_wave_with_no_swing_is_a_straight_line_band_and_restarting_keeps_one_tween()
    {
        var raw = K.Rect("Wave", 16, 16).gameObject.AddComponent<RawImage>();
        var src = new Texture2D(16, 16) { name = "cup" };
        var px = new Color32[256];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(10, 20, 30, (byte)(i % 16 == 0 ? 128 : 255));
        src.SetPixels32(px); src.Apply();
        var amp = raw.gameObject.AddComponent<UIAmplitude>();
        amp.CurRawImage = raw; amp.ShowTexture = src;
        amp.HPrecent = 0.5f; amp.CurSwingPrecent = 0f; amp.CurSwingCycle = 0.5f; amp.CurXiangWei = 1f;
        amp.outlineWidth = 2; amp.outlineColor = new Color32(255, 0, 0, 255);
        amp.DrawBoDongAnim();
        amp.DrawBoDongAnim();
        Assert.Equal(1, Platform.Tween.DOTween.TweensByTarget(amp).Count(t => t.IsActive()));
        K.Host.Step(3);
        var tex = (Texture2D)raw.texture!;
        Assert.NotSame(src, tex);
        var o = tex.GetPixels32();
        // Line at 0.5 × 16 − 2 = 6: rows 6..8 red (alpha of the picture), rows above cleared, rows below untouched.
        for (int x = 0; x < 16; x++)
            for (int y = 0; y < 16; y++)
            {
                var c = o[y * 16 + x];
                if (y < 6) Assert.Equal(px[y * 16 + x], c);
                else if (y <= 8) Assert.Equal(new Color32(255, 0, 0, px[y * 16 + x].a), c);
                else Assert.Equal(new Color32(0, 0, 0, 0), c);
            }
        Assert.Equal(px, src.GetPixels32());
    }

    // ---- moving texts -----------------------------------------------------------------------------

    (UIMarqueeText m, UIText text) Marquee(string s, float frame = 200)
    {
        var f = K.Rect("Frame", frame, 40);
        f.gameObject.AddComponent<RectMask2D>().enabled = false;
        var t = K.Text<UIText>("Label", 10, 40, s);
        t.transform.SetParent(f, false);
        t.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        f.gameObject.SetActive(false);
        var m = f.gameObject.AddComponent<UIMarqueeText>();
        m.text = t;
        f.gameObject.SetActive(true);
        return (m, t);
    }

    [Fact]
    public void A_marquee_text_that_fits_stays_and_a_wider_one_scrolls_with_a_copy_after_its_pause()
    {
        var (m, t) = Marquee("short");
        m.SetTextStr("short");
        Assert.True(m.GetComponent<RectMask2D>()!.enabled);
        K.Host.Step(60);
        Assert.Null(m.cloneTextRectTrans);
        Assert.Equal(0f, t.rectTransform.anchoredPosition.x);

        m.SetTextStr("a much longer notice that does not fit the frame");
        float w = t.rectTransform.rect.width;
        Assert.True(w > 200);
        Assert.Equal(w + 60f, m.cloneTextRectTrans!.anchoredPosition.x);
        Assert.Equal(-w - 60f, m.minPos);
        Assert.Equal(2 * w + 120f, m.resetPos);
        K.Host.Step(49);                         // inside the 1 s pause
        Assert.Equal(0f, t.rectTransform.anchoredPosition.x);
        K.Host.Step(11);
        Assert.True(t.rectTransform.anchoredPosition.x < 0f);
        // Run until the text wraps: it jumps right by resetPos and both pause again.
        float before = 0;
        K.Host.RunUntil(() => { float x = t.rectTransform.anchoredPosition.x; bool wrapped = x > before + 1; before = x; return wrapped; }, "the wrap", 2000);
        Assert.Equal(1f, m.delayTime, 1);
        float copyX = m.cloneTextRectTrans.anchoredPosition.x;
        K.Host.Step(25);
        Assert.Equal(copyX, m.cloneTextRectTrans.anchoredPosition.x);
        // Back to a short text: the copy goes.
        m.SetTextStr("short");
        K.Host.Step(1);
        Assert.True(m.cloneTextRectTrans is null);
    }

    [Fact]
    public void A_scroll_text_pauses_slides_its_overflow_and_pauses_again()
    {
        var f = K.Rect("Frame", 200, 40);
        var t = K.Text<Text>("Label", 10, 40, "");
        t.transform.SetParent(f, false);
        t.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        f.gameObject.SetActive(false);
        var st = f.gameObject.AddComponent<UIScrollText>();
        st.text = t; st.speed = 10f;
        f.gameObject.SetActive(true);
        st.SetTextStr("a text long enough to overflow the frame");
        float overflow = t.rectTransform.rect.width - 200f;
        Assert.True(overflow > 0);
        float X() => t.rectTransform.anchoredPosition.x;
        K.Host.Step(20);                                  // 0.4 s
        Assert.Equal(0f, X(), 3);
        K.Host.Step((int)((0.1f + overflow / 10f) / 0.02f) + 1);
        Assert.Equal(-overflow, X(), 1);
        st.SetTextStr("fits");
        Assert.Equal(Vector2.zero, t.rectTransform.anchoredPosition);
        Assert.Equal(new Vector2(0.5f, 0.5f), t.rectTransform.pivot);
    }

    [Fact]
    public void A_carousel_text_that_fits_is_centred_with_its_label_beside_it_and_an_overflowing_one_scrolls_after_a_second()
    {
        var f = K.Rect("Bar", 300, 40);
        var t = K.Text<Text>("Notice", 10, 40, "");
        t.transform.SetParent(f, false);
        t.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var label = K.Rect("Right", 60, 40, f);
        K.Rect("tips_time", 60, 40, label);
        f.gameObject.SetActive(false);
        var c = f.gameObject.AddComponent<UICarouselText>();
        c.text = t; c.rithtText = label;
        f.gameObject.SetActive(true);
        K.Host.Step(1);
        c.SetTextStr("hello");
        float T = t.rectTransform.rect.width;
        Assert.Equal("", c.copyText!.text);
        Assert.Equal(new Vector2(0.5f, 0.5f), t.rectTransform.pivot);
        // The label starts 30 units right of the centred text's right end.
        float textRight = t.rectTransform.TransformPoint(new Vector3(T / 2, 0, 0)).x;
        Assert.Equal(textRight + 30f, label.position.x, 2);
        Assert.Equal(-(60f + 30f) * 0.5f, ((RectTransform)f).anchoredPosition.x);
        K.Host.Step(100);
        Assert.Equal(0f, t.rectTransform.anchoredPosition.x);

        c.SetTextStr("a notice far too long for the bar, so it has to move along");
        float W = t.rectTransform.rect.width;
        Assert.Equal(W + 60f, c.copyText.rectTransform.anchoredPosition.x);
        K.Host.Step(45);
        Assert.Equal(0f, t.rectTransform.anchoredPosition.x);
        K.Host.Step(20);
        Assert.True(t.rectTransform.anchoredPosition.x < 0f);
        Assert.True(c.copyText.rectTransform.anchoredPosition.x < W + 60f);
    }
}
