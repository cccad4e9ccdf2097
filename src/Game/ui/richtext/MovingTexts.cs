using System.Collections;
using Platform;
using Platform.UI;
using Platform.Tween;

/// <summary>Scrolls a text that is wider than its frame, and a copy of it, endlessly to the left, pausing after each wrap.</summary>
public class UIMarqueeText : MonoBehaviour
{
    public UIText? text;
    public float speed = 50f;
    public float delay = 1f;
    public float space = 60f;
    public RectMask2D? mask;
    public RectTransform? maskRectTrans, textRectTrans;
    public ContentSizeFitter? textFitter;
    public string? lastText;
    public bool needAnimation;
    public float delayTime;
    public float textWidth, minPos, resetPos;
    public RectTransform? cloneTextRectTrans;

    float FrameWidth => maskRectTrans is null ? 0f : maskRectTrans.rect.width;
    float TextWidth => textRectTrans is null ? 0f : textRectTrans.rect.width;

    protected override void Awake()
    {
        mask = GetComponent<RectMask2D>();
        if (mask is not null) mask.enabled = true;
        maskRectTrans = (RectTransform)transform;
        if (text is null) return;
        textRectTrans = text.rectTransform;
        textRectTrans.pivot = new Vector2(0f, 0.5f);
        textRectTrans.anchorMin = Vector2.zero;
        textRectTrans.anchorMax = Vector2.one;
        textRectTrans.anchoredPosition = Vector2.zero;
        textFitter = text.GetComponent<ContentSizeFitter>();
        textWidth = FrameWidth;
        minPos = -FrameWidth;
        resetPos = 2 * FrameWidth + 2 * space;
        if (!string.IsNullOrEmpty(text.fontIndex) && GetComponentInParent<ResModuleUtility>() is { } rmu && rmu.LoadObject<Font>(text.fontIndex, true) is { } f)
            text.font = f;
    }

    protected override void OnEnable()
    {
        LayOut();
        needAnimation = TextWidth > FrameWidth;
    }

    void LayOut()
    {
        if (textFitter is not null && textFitter) textFitter.SetLayoutHorizontal();
    }

    public void SetText(string textID, params object?[]? args)
    {
        if (text is null) return;
        text.SetText(textID, args);
        Relayout();
    }

    public void SetTextStr(string str)
    {
        if (text is null) return;
        text.text = str;
        Relayout();
    }

    void Relayout()
    {
        if (text is null || textRectTrans is null) return;
        if (text.text != lastText)
        {
            lastText = text.text;
            LayOut();
            needAnimation = TextWidth > FrameWidth;
            delayTime = delay;
        }
        textRectTrans.anchoredPosition = new Vector2(0f, textRectTrans.anchoredPosition.y);
        if (needAnimation)
        {
            textWidth = TextWidth;
            minPos = -textWidth - space;
            resetPos = 2 * textWidth + 2 * space;
            if (cloneTextRectTrans is null || !cloneTextRectTrans) MakeCopy();
            else
            {
                var ct = cloneTextRectTrans.GetComponent<Text>();
                if (ct is not null) ct.text = text.text;
                cloneTextRectTrans.GetComponent<ContentSizeFitter>()?.SetLayoutHorizontal();
            }
            cloneTextRectTrans!.anchoredPosition = new Vector2(textWidth + space, 0f);
        }
        else if (cloneTextRectTrans is not null && cloneTextRectTrans)
        {
            Destroy(cloneTextRectTrans.gameObject);
            cloneTextRectTrans = null;
        }
    }

    void MakeCopy()
    {
        var go = Instantiate(text!.gameObject, transform);
        cloneTextRectTrans = (RectTransform)go.transform;
        cloneTextRectTrans.anchoredPosition = new Vector2(textWidth + space, 0f);
    }

    protected override void Update()
    {
        if (!needAnimation || textRectTrans is null) return;
        if (cloneTextRectTrans is null || !cloneTextRectTrans) MakeCopy();
        if (delayTime > 0f) { delayTime -= Time.deltaTime; return; }
        float d = speed * Time.deltaTime;
        Move(textRectTrans, d);
        Move(cloneTextRectTrans!, d);
    }

    void Move(RectTransform rt, float d)
    {
        var p = rt.anchoredPosition;
        p.x -= d;
        if (p.x < minPos) { p.x += resetPos; delayTime = delay; }
        rt.anchoredPosition = p;
    }
}

/// <summary>Slides an overlong text to its end and back in a tween loop; short texts keep their designed place.</summary>
public class UIScrollText : MonoBehaviour
{
    public Component? mask;
    public Text? text;
    public float speed = 10f;
    public float delay = 0.5f;
    public LoopType loopType = LoopType.Restart;
    public RectTransform? maskRectTrans, textRectTrans;
    public ContentSizeFitter? textFitter;
    public Platform.Tween.Sequence? tweenSeq;
    public string? lastText;
    public Vector2 oriAnchorPos, oriPivot, oriAnchorMax, oriAnchorMin;

    protected override void Awake()
    {
        maskRectTrans = mask is not null ? mask.transform as RectTransform : (RectTransform)transform;
        maskRectTrans ??= (RectTransform)transform;
        if (text is null) return;
        textRectTrans = text.rectTransform;
        textFitter = text.GetComponent<ContentSizeFitter>();
        oriAnchorPos = textRectTrans.anchoredPosition;
        oriPivot = textRectTrans.pivot;
        oriAnchorMax = textRectTrans.anchorMax;
        oriAnchorMin = textRectTrans.anchorMin;
    }

    public void SetText(string textID, params object?[]? args) => SetTextStr(Localization.Get(textID, args));

    public void SetTextStr(string str)
    {
        if (text is null) return;
        text.text = str;
        Relayout();
    }

    void Relayout()
    {
        if (text is null || textRectTrans is null || maskRectTrans is null || text.text == lastText) return;
        lastText = text.text;
        if (textFitter is not null && textFitter) textFitter.SetLayoutHorizontal();
        float overflow = textRectTrans.rect.width - maskRectTrans.rect.width;
        if (overflow <= 0f)
        {
            tweenSeq?.Kill(false);
            tweenSeq = null;
            textRectTrans.pivot = oriPivot;
            textRectTrans.anchorMin = oriAnchorMin;
            textRectTrans.anchorMax = oriAnchorMax;
            textRectTrans.anchoredPosition = oriAnchorPos;
            return;
        }
        textRectTrans.pivot = new Vector2(0f, oriPivot.y);
        textRectTrans.anchorMin = textRectTrans.anchorMax = new Vector2(0f, 0.5f);
        textRectTrans.anchoredPosition = Vector2.zero;
        tweenSeq?.Kill(false);
        var rt = textRectTrans;
        // A tween inside a sequence cannot loop forever: the sequence carries the loop.
        tweenSeq = DOTween.Sequence()
            .Append(rt.DOAnchorPosX(0f, delay).SetRelative())
            .Append(rt.DOAnchorPosX(-overflow, overflow / speed).SetRelative().SetEase(Ease.InOutCubic))
            .Append(rt.DOAnchorPosX(0f, delay).SetRelative())
            .SetLoops(-1, loopType);
        tweenSeq.Play();
    }

    protected override void OnDisable() => tweenSeq?.Pause();
    protected override void OnEnable() { tweenSeq?.Restart(); }
}

/// <summary>
/// The notice-bar text: a text and a copy scroll left when the text overflows its frame, a right-hand
/// label can sit beside it, and it offers a fade-and-slide change animation and a shine sweep.
/// </summary>
public class UICarouselText : MonoBehaviour
{
    public float space = 60f;
    public float speed = 100f;
    public float spaceRight = 30f;
    public Text? text;
    public RectTransform? rithtText;
    public Transform? rithtTextText;
    public Text? copyText;
    public RectMask2D? rectMask;
    public bool isPlayTween;
    public RectTransform[] rectTransforms = Array.Empty<RectTransform>();
    public float playTweenTime;
    public FontExtendController? _fontExtendController;

    static readonly Vector2 LeftMiddle = new(0f, 0.5f);

    protected override void Awake()
    {
        if (text is null) return;
        copyText = Instantiate(text.gameObject, transform).GetComponent<Text>();
        text.text = "";
        if (copyText is not null)
        {
            copyText.text = "";
            SetPivotAndAnchors(copyText.rectTransform, LeftMiddle);
        }
        if (rithtText is not null) SetPivotAndAnchors(rithtText, LeftMiddle);
        rectMask = GetComponent<RectMask2D>();
        rectTransforms = copyText is null ? new[] { text.rectTransform } : new[] { text.rectTransform, copyText.rectTransform };
        if (rithtText is not null) rithtTextText = rithtText.Find("tips_time");
        _fontExtendController = text.GetComponent<FontExtendController>();
    }

    static void SetPivotAndAnchors(RectTransform rt, Vector2 v) { rt.pivot = v; rt.anchorMin = v; rt.anchorMax = v; }

    public void SetText(string textID, params object?[]? args) => SetTextStr(Localization.Get(textID, args));

    public void SetTextStr(string str)
    {
        if (text is null) return;
        var frame = (RectTransform)transform;
        float W = frame.rect.width;
        text.text = str ?? "";
        LayoutRebuilder.ForceRebuildLayoutImmediate(text.rectTransform);
        float T = text.rectTransform.rect.width;
        float overflow = MathF.Max(0f, T - W);
        var rt = text.rectTransform;
        if (overflow > 0f)
        {
            SetPivotAndAnchors(rt, LeftMiddle);
            text.text = str ?? "";
            if (copyText is not null) copyText.text = str ?? "";
            float y = rt.anchoredPosition.y;
            rt.anchoredPosition = new Vector2(0f, y);
            if (copyText is not null) copyText.rectTransform.anchoredPosition = new Vector2(T + space, y);
            isPlayTween = true;
            playTweenTime = Time.realtimeSinceStartup;
            if (rithtText is not null)
            {
                RefreshFrameOffset();
                rithtText.position = frame.TransformPoint(new Vector3(spaceRight + W / 2f, 0f, 0f));
            }
        }
        else
        {
            SetPivotAndAnchors(rt, new Vector2(0.5f, 0.5f));
            rt.anchoredPosition = new Vector2(0f, rt.anchoredPosition.y);
            if (rithtText is not null)
            {
                RefreshFrameOffset();
                rithtText.position = rt.TransformPoint(new Vector3(spaceRight + W / 2f - (W - T) / 2f, 0f, 0f));
            }
            if (copyText is not null) copyText.text = "";
            isPlayTween = false;
        }
    }

    protected override void Update()
    {
        if (!isPlayTween || Time.realtimeSinceStartup - playTweenTime <= 1f || rectTransforms.Length < 2) return;
        float d = speed * Time.deltaTime;
        foreach (var r in rectTransforms) r.anchoredPosition = new Vector2(r.anchoredPosition.x - d, r.anchoredPosition.y);
        for (int i = 0; i < 2; i++)
        {
            var r = rectTransforms[i];
            var other = rectTransforms[1 - i];
            float w = r.rect.width;
            if (r.anchoredPosition.x <= -(w + space))
                r.anchoredPosition = new Vector2(other.anchoredPosition.x + w + space, r.anchoredPosition.y);
        }
    }

    void RefreshFrameOffset()
    {
        if (rithtText is null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rithtText);
        float w = rithtText.rect.width;
        var frame = (RectTransform)transform;
        bool on = rithtTextText is not null && rithtTextText.gameObject.activeSelf;
        float x = on && w > 0f ? -(w + spaceRight) * 0.5f : 0f;
        frame.anchoredPosition = new Vector2(x, frame.anchoredPosition.y);
    }

    public void PlayHighLightEffect()
    {
        var fx = _fontExtendController;
        if (fx is null || !fx) return;
        fx.Shine(0f);
        DOTween.To(() => fx.m_fFontShineX, v => fx.Shine(v), 1f, 0.5f).SetAutoKill(true);
    }

    public void PlayTextEaseAnim()
    {
        if (text is null) return;
        var t = text;
        float x0 = t.transform.localPosition.x;
        DOTween.Sequence()
            .Append(t.DOFade(0f, 0.3f).SetEase(Ease.InOutQuad))
            .Join(t.transform.DOLocalMoveX(x0 + 25f, 0.3f).SetEase(Ease.InOutQuad))
            .AppendInterval(0.1f)
            .AppendCallback(() => { var p = t.transform.localPosition; p.x = x0 - 25f; t.transform.localPosition = p; })
            .Append(t.DOFade(1f, 0.3f).SetEase(Ease.OutExpo))
            .Join(t.transform.DOLocalMoveX(x0, 0.3f).SetEase(Ease.OutExpo));
    }
}
