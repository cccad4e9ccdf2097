using Platform;

/// <summary>
/// The localised text widget. It holds its text on the engine core until the UI toolkit's text
/// graphic lands; the ids are looked up through <see cref="Localization"/>.
/// </summary>
public class UIText : MonoBehaviour
{
    public string textID = "";
    public string fontIndex = "1";
    public bool isControl;
    public float controlWidth = 400f;
    public float _colorByGrayFactor = 1f;
    public bool _isGray;
    public Color color = Color.white;

    string m_Text = "";

    public virtual string text
    {
        get => m_Text;
        set => m_Text = value ?? "";
    }

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(textID)) text = Localization.Get(textID);
    }

    public void SetText(string textID, params object?[]? args)
    {
        if (string.IsNullOrEmpty(textID))
        {
            Debugger.LogWarning("<UIText> textID为空，请检查数据表！");
            return;
        }
        text = Localization.Get(textID, args);
    }

    public void SetBase(string str) => text = str;

    public bool isGray
    {
        get => _isGray;
        set
        {
            if (_isGray == value) return;
            _isGray = value;
            float f = _colorByGrayFactor;
            if (value) color = new Color(color.r * f, color.g * f, color.b * f, color.a);
            else if (f != 0f) color = new Color(color.r / f, color.g / f, color.b / f, color.a);
        }
    }
}
