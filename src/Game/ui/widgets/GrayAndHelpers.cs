using Platform;
using Platform.UI;

/// <summary>Greys every image and text of a subtree at once (texts take a dark colour rather than a material).</summary>
public sealed class GroupGrayHelper : MonoBehaviour
{
    public static readonly Color GrayTextColor = new(0.2075f, 0.2075f, 0.2075f, 1f);

    public UIImage[] _images = Array.Empty<UIImage>();
    public UIText[] _txts = Array.Empty<UIText>();
    public Color[] _initColors = Array.Empty<Color>();
    public bool _isInit;
    public bool lastFlag;

    public void SetGray(bool flag)
    {
        if (_isInit && flag == lastFlag) return;
        lastFlag = flag;
        if (!_isInit)
        {
            _isInit = true;
            _images = GetComponentsInChildren<UIImage>(false);
            _txts = GetComponentsInChildren<UIText>(false);
            _initColors = _txts.Select(t => t.color).ToArray();
        }
        foreach (var img in _images) if (img) img.isGray = flag;
        for (int i = 0; i < _txts.Length; i++)
            if (_txts[i]) _txts[i].color = flag ? GrayTextColor : _initColors[i];
    }

    public void ReGetComp() => _isInit = false;
}

/// <summary>Mirrors its parent's text, checked ten times a second.</summary>
public sealed class UITextCopy : MonoBehaviour
{
    public UIText? m_Parent;
    public UIText? m_Text;
    public float m_Dtime;
    public bool m_isDirty;

    protected override void Awake()
    {
        if (transform.parent is { } p) m_Parent = p.GetComponent<UIText>();
        m_Text = GetComponent<UIText>();
    }

    protected override void Update()
    {
        m_Dtime += Time.deltaTime;
        if (m_Dtime <= 0.1f) return;
        m_Dtime = 0f;
        if (m_Parent is null || !m_Parent || m_Text is null || !m_Text) return;
        if (m_Text.text != m_Parent.text) m_Text.text = m_Parent.text;
    }
}

/// <summary>Sizes a bar to the width of its image's fill amount.</summary>
public sealed class UISliderLoad : MonoBehaviour
{
    public RectTransform? rt1;
    public UIImage? img;
    public RectTransform? trs;
    public float perf = -1f;

    protected override void Awake()
    {
        img = GetComponent<UIImage>();
        trs = transform as RectTransform;
    }

    protected override void Update()
    {
        if (img is null || !img || trs is null || rt1 is null) return;
        if (img.fillAmount == perf) return;
        perf = img.fillAmount;
        var r = trs.rect;
        rt1.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, (int)(r.width * perf));
        rt1.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, r.height);
        LayoutRebuilder.ForceRebuildLayoutImmediate(trs);
    }
}
