using System.Collections;
using Platform;
using Platform.UI;

// Sprite frame animations, colour and alpha loops, random animator plays and the animator parameter
// kept across disable and enable. The frame animations drive the UIImage widget of their object; the
// colour and alpha effects take any UI image, and the value watcher the engine's slider (the slider
// widget derives from it).

/// <summary>Steps through <see cref="m_Sps"/> on the image of its object, in fixed steps.</summary>
public sealed class ImageFrames : MonoBehaviour
{
    public Sprite?[] m_Sps = Array.Empty<Sprite?>();
    public int m_Fps = 16;
    public bool isOnce;
    public float m_TimeInter;
    public float m_Dtime;
    public int m_Index;
    public bool m_isPause;
    public UIImage? m_Sprite;

    /// <summary>0 or less pauses; otherwise the new rate, and the animation runs.</summary>
    public int fps
    {
        get => m_Fps;
        set
        {
            if (value <= 0) { m_isPause = true; return; }
            m_Fps = value;
            m_TimeInter = 1f / value;
            m_isPause = false;
        }
    }

    public void SetFps(int Fps) => fps = Fps;

    public void Replay()
    {
        m_isPause = false;
        m_Dtime = 0f;
        m_Index = 0;
    }

    protected override void Awake()
    {
        m_TimeInter = 1f / m_Fps;
        m_Sprite = GetComponent<UIImage>();
    }

    protected override void FixedUpdate()
    {
        if (m_isPause) return;
        m_Dtime += Time.smoothDeltaTime;
        if (m_Dtime < m_TimeInter) return;
        m_Dtime = 0f;
        m_Index++;
        int count = m_Sps?.Length ?? 0;
        if (count == 0) { m_Index = 0; return; }
        if (m_Index >= count) m_Index = isOnce ? count - 1 : 0;
        if (m_Sprite) m_Sprite!.sprite = m_Sps![m_Index];
    }
}

/// <summary>Frame animation of the image of its object, endless or for <see cref="Duration"/> seconds.</summary>
public sealed class UIImageFrame : MonoBehaviour
{
    public Sprite?[] Frames = Array.Empty<Sprite?>();
    public float Fps = 15f;
    public float Duration;
    public float dtm;
    public float intertm;
    public int index;
    public UIImage? img;
    public float _totalTime;

    protected override void Awake() => img = GetComponent<UIImage>();

    void Show(int i)
    {
        if (img && Frames is { Length: > 0 } && i >= 0 && i < Frames.Length) img!.sprite = Frames[i];
    }

    protected override void OnEnable()
    {
        if (Duration > 0f) return;
        Show(0);
        index = 0;
        dtm = 0f;
    }

    protected override void Update()
    {
        if (Duration > 0f && _totalTime > Duration)
        {
            enabled = false;
            _totalTime = 0f;
            Show((Frames?.Length ?? 0) - 1);
            return;
        }
        if (Frames is null || Frames.Length <= 1) return;
        if (intertm <= 0f) intertm = 1f / Fps;
        dtm += Time.deltaTime;
        _totalTime += Time.deltaTime;
        if (dtm < intertm) return;
        dtm = 0f;
        index = (index + 1) % Frames.Length;
        Show(index);
    }
}

/// <summary>Swings the colour of <see cref="uiElement"/> between two colours, <see cref="duration"/> each way.</summary>
public sealed class UIBreathingEffect : MonoBehaviour
{
    public Image? uiElement;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public float duration = 1f;

    protected override void Start()
    {
        if (uiElement) StartCoroutine(Breathe());
    }

    static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    IEnumerator Breathe()
    {
        while (true)
        {
            for (float t = 0f; t < duration; t += Time.deltaTime)
            {
                if (uiElement) uiElement!.color = Lerp(startColor, endColor, Mathf.Clamp01(t / duration));
                yield return null;
            }
            yield return new WaitForEndOfFrame();
            for (float t = 0f; t < duration; t += Time.deltaTime)
            {
                if (uiElement) uiElement!.color = Lerp(endColor, startColor, Mathf.Clamp01(t / duration));
                yield return null;
            }
            yield return new WaitForEndOfFrame();
        }
    }
}

/// <summary>Plays the animator state "lapai" at random intervals, with its effects, until the animator is back in "ready".</summary>
public sealed class RandPlayAnimatiton : MonoBehaviour
{
    internal static Random s_Random = new();

    public float m_RandTimeBegin = 5f;
    public float m_RandTimeEnd = 10f;
    public Transform? Effect0;
    public Transform? Effect1;
    public Animator? m_Animator;
    public float mDtimeInter;
    public float m_DTime;
    public bool isLapai;

    // Both ends included.
    float NextInterval() =>
        m_RandTimeBegin + (m_RandTimeEnd - m_RandTimeBegin) * (s_Random.Next(0, int.MaxValue) / (float)(int.MaxValue - 1));

    protected override void Awake()
    {
        m_Animator = GetComponent<Animator>();
        mDtimeInter = NextInterval();
    }

    protected override void OnEnable()
    {
        if (Effect1) Effect1!.gameObject.SetActive(false);
        if (Effect0) Effect0!.gameObject.SetActive(true);
    }

    protected override void Update()
    {
        m_DTime += Time.deltaTime;
        if (m_DTime < mDtimeInter) return;
        mDtimeInter = NextInterval();
        m_DTime = 0f;
        if (!m_Animator) return;
        m_Animator!.Play("lapai");
        if (Effect1)
        {
            // Off and on again restarts the effect.
            Effect1!.gameObject.SetActive(false);
            Effect1.gameObject.SetActive(true);
        }
        if (Effect0) Effect0!.gameObject.SetActive(false);
        isLapai = true;
    }

    protected override void LateUpdate()
    {
        if (!isLapai || !m_Animator) return;
        if (!m_Animator!.GetCurrentAnimatorStateInfo(0).IsName("ready")) return;
        isLapai = false;
        if (Effect0) Effect0!.gameObject.SetActive(true);
    }
}

/// <summary>Saves one animator value (or the current state) when disabled and puts it back when enabled.</summary>
public sealed class AnimatorRecover : MonoBehaviour
{
    public enum ParamType { Trigger = 0, BOOL = 1, INT = 2, FLOAT = 3 }

    public ParamType paramType;
    public string paramName = "";
    public Animator? _Animator;
    public bool _CurrBool;
    public int _CurrInt;
    public float _CurrFloat;
    public int _stateNameHash;

    protected override void Start() => _Animator = GetComponent<Animator>();

    protected override void OnDisable()
    {
        if (!_Animator) return;
        switch (paramType)
        {
            case ParamType.Trigger: _stateNameHash = _Animator!.GetCurrentAnimatorStateInfo(0).shortNameHash; break;
            case ParamType.BOOL: _CurrBool = _Animator!.GetBool(paramName); break;
            case ParamType.INT: _CurrInt = _Animator!.GetInteger(paramName); break;
            case ParamType.FLOAT: _CurrFloat = _Animator!.GetFloat(paramName); break;
        }
    }

    protected override void OnEnable()
    {
        if (!_Animator) return;
        switch (paramType)
        {
            case ParamType.Trigger: _Animator!.Play(_stateNameHash); break;
            case ParamType.BOOL: _Animator!.SetBool(paramName, _CurrBool); break;
            case ParamType.INT: _Animator!.SetInteger(paramName, _CurrInt); break;
            case ParamType.FLOAT: _Animator!.SetFloat(paramName, _CurrFloat); break;
        }
    }
}

/// <summary>Fades the alpha of the image of its object once, after a delay.</summary>
public sealed class UIAlphaAct : MonoBehaviour
{
    public float DelayTime;
    public float DurTime = 1f;
    public float alphaBegin;
    public float alphaEnd = 1f;
    public float mDtm;
    public float mDtm2;
    public Image? mImg;

    protected override void OnEnable() => mDtm = 0f;

    protected override void Update()
    {
        mDtm += Time.deltaTime;
        if (mDtm < DelayTime) return;
        if (!mImg) mImg = GetComponent<Image>();
        if (!mImg) return;
        var c = mImg!.material.color;
        mImg.color = new Color(c.r, c.g, c.b, alphaBegin + (alphaEnd - alphaBegin) * Mathf.Clamp01(mDtm2 / DurTime));
        mDtm2 = MathF.Min(DurTime, mDtm2 + Time.deltaTime);
    }
}

/// <summary>Follows the value of the slider on its object.</summary>
public sealed class ValueChange : MonoBehaviour
{
    public Slider? sld;
    public float vl;

    protected override void Start()
    {
        sld = GetComponent<Slider>();
        if (sld) vl = sld!.value;
    }

    protected override void Update()
    {
        if (sld && sld!.value != vl) vl = sld.value;
    }
}
