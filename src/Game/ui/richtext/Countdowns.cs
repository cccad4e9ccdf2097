using System.Collections;
using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>Shared by the two countdowns: the fill image, the text, and hiding both.</summary>
public abstract class CountDownBase : MonoBehaviour
{
    public UIImage? _Img;
    public UIText? _text;
    public bool isShowSecond = true;
    public bool reverseImgVal;
    public bool _start;
    public float _duration;
    public float _MaxDuration;
    public Action? _onFinish;
    public Action<float>? _everyCountAction;

    protected override void Awake()
    {
        if (_Img is null || !_Img) _Img = GetComponent<UIImage>();
        if (_text is null || !_text) _text = GetComponent<UIText>();
    }

    public void SetFillImgEnable(bool isEnable) { if (_Img is not null && _Img) _Img.enabled = isEnable; }

    protected void Show(bool on, bool image = true, bool text = true)
    {
        if (image && _Img is not null && _Img) SetActive(_Img.gameObject, on);
        if (text && _text is not null && _text) SetActive(_text.gameObject, on);
    }

    // The countdown's own object is left alone while it is being switched off: it is going away anyway.
    void SetActive(GameObject go, bool on) { if (!(m_Disabling && go == gameObject)) go.SetActive(on); }
    bool m_Disabling;

    protected void Fill()
    {
        if (_Img is null || !_Img) return;
        float f = _MaxDuration > 0f ? _duration / _MaxDuration : 0f;
        _Img.fillAmount = reverseImgVal ? 1f - f : f;
    }

    protected void Step(float d)
    {
        try { _everyCountAction?.Invoke(d); }
        catch (Exception e) { Debugger.LogError("<" + GetType().Name + "> step callback failed: " + e.Message); }
    }

    protected void Finished(Action? f)
    {
        try { f?.Invoke(); }
        catch (Exception e) { Debugger.LogError("<" + GetType().Name + "> finish callback failed: " + e.Message); }
    }

    /// <summary>Seconds with one decimal, truncated: 4.79 gives "4.7".</summary>
    public static string Tenths(float d)
    {
        int n = (int)(d * 10f);
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}", n / 10, n % 10);
    }

    protected override void OnDisable()
    {
        _onFinish = null;
        _everyCountAction = null;
        _start = false;
        m_Disabling = true;
        try { Show(false); }
        finally { m_Disabling = false; }
    }
}

/// <summary>Counts seconds down on a text and drains a fill image; whole seconds or tenths.</summary>
public class UITimeCountDown : CountDownBase
{
    public bool _isZeroHide;
    public float Duration => _duration;

    public void SetEveryCountAction(Action<float>? action) => _everyCountAction = action;

    public void SetTimer(float duration, Action? onFinish, Action<float>? everyCountAction, bool isZeroHide)
    {
        _isZeroHide = isZeroHide;
        SetFillImgEnable(true);
        // NaN counts as no time left.
        if (!(duration > 0f))
        {
            _start = false;
            Show(false);
            return;
        }
        Show(true);
        _onFinish = onFinish;
        _everyCountAction = everyCountAction;
        _duration = _MaxDuration = duration;
        _start = true;
        WriteText();
    }

    public string TextFor(float d) => isShowSecond ? ((int)MathF.Floor(d)).ToString(CultureInfo.InvariantCulture) : Tenths(d);

    void WriteText() { if (_text is not null && _text) _text.text = TextFor(_duration); }

    protected override void FixedUpdate()
    {
        if (!_start) return;
        _duration -= Time.fixedUnscaledDeltaTime;
        if (_duration <= 0f)
        {
            _start = false;
            _duration = 0f;
            var f = _onFinish;
            Finished(f);
            _onFinish = null;
            if (_isZeroHide) Show(false);
        }
        Fill();
        WriteText();
        Step(_duration);
    }
}

/// <summary>Counts seconds down as minutes and seconds behind a prefix and drains a fill image.</summary>
public class UITimeSecondCountDown : CountDownBase
{
    public string extra = "";

    public void SetTimer(float duration, string? extraName, Action? onFinish, Action<float>? everyCountAction)
    {
        extra = extraName ?? "";
        SetFillImgEnable(true);
        if (!(duration > 0f))
        {
            _start = false;
            Show(false);
            return;
        }
        Show(true);
        _start = true;
        _duration = _MaxDuration = duration;
        _onFinish = onFinish;
        _everyCountAction = everyCountAction;
    }

    /// <summary>Minutes and seconds, each with a leading "0" below ten ('01:05', '100:00'); tenths when seconds are not shown.</summary>
    public string TextFor(float d)
    {
        if (!isShowSecond) return Tenths(d);
        int t = (int)MathF.Floor(d);
        int m = t / 60, s = t - 60 * m;
        static string Two(int v) => v < 10 ? string.Format(CultureInfo.InvariantCulture, "0{0}", v) : v.ToString(CultureInfo.InvariantCulture);
        return Two(m) + ":" + Two(s);
    }

    protected override void FixedUpdate()
    {
        if (!_start) return;
        _duration -= Time.fixedUnscaledDeltaTime;
        if (_duration <= 0f)
        {
            _start = false;
            _duration = 0f;
            Show(false, text: false);
            if (_text is not null && _text) Finished(_onFinish);
        }
        Fill();
        if (_text is not null && _text) _text.text = extra + TextFor(_duration);
        Step(_duration);
    }
}

/// <summary>Shows a result number after a short roll, then hides itself.</summary>
public class RandomRoll : MonoBehaviour
{
    public Text? _resultText;

    public void StartRoll(int result)
    {
        gameObject.SetActive(true);
        if (_resultText is not null) _resultText.text = "";
        StartCoroutine(Roll(result));
    }

    IEnumerator Roll(int result)
    {
        yield return new WaitForSeconds(1.25f);
        if (_resultText is not null) _resultText.text = result.ToString(CultureInfo.InvariantCulture);
        yield return new WaitForSeconds(1f);
        gameObject.SetActive(false);
    }
}
