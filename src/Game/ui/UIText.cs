using Platform;
using Platform.UI;

/// <summary>
/// The localised text widget: the engine's text with a text id shown at creation, a font loaded by asset
/// name when it starts, a width cap that wraps long texts, and a grey state.
/// </summary>
public class UIText : Text
{
    public const string GrayMaterialName = "UI_Mat_SpriteGray";

    public string textID = "";
    /// <summary>Asset name of the font loaded at start; empty keeps the font the widget was made with.</summary>
    public string fontIndex = "1";
    public bool isControl;
    public float controlWidth = 400f;
    public float _colorByGrayFactor = 1f;
    public bool _isGray;
    /// <summary>Put back when grey ends; none means the engine's default UI material.</summary>
    public Material? _defaultMat;
    public ResModuleUtility? _resModuleUtility;

    protected override void Awake()
    {
        base.Awake();
        if (!string.IsNullOrEmpty(textID)) text = Localization.Get(textID);
    }

    protected override void Start()
    {
        base.Start();
        if (string.IsNullOrEmpty(fontIndex)) return;
        var rmu = FindResModule();
        if (rmu is null) return;
        // A module without that font asset keeps the engine's default font (DejaVu with the CJK fallback).
        if (rmu.LoadObject<Font>(fontIndex, true) is { } f) font = f;
    }

    /// <summary>The window's resource utility: cached, else the first one up the parents.</summary>
    ResModuleUtility? FindResModule()
    {
        if (_resModuleUtility) return _resModuleUtility;
        _resModuleUtility = GetComponentInParent<ResModuleUtility>();
        if (!_resModuleUtility)
        {
            Debugger.LogError(string.Format("<UIText> 缺少资源管理器ResModuleUtility, 名称：{0}", name));
            return null;
        }
        return _resModuleUtility;
    }

    public void SetText(string textID, params object?[]? args)
    {
        if (string.IsNullOrEmpty(textID))
        {
            Debugger.LogWarning("<UIText> textID为空，请检查数据表！");
            return;
        }
        text = Localization.Get(textID, args);
        if (isControl) ApplyWidthCap();
    }

    public void SetBase(string str) => text = str;

    /// <summary>Long texts wrap at the cap and grow downwards; short ones size to their text.</summary>
    void ApplyWidthCap()
    {
        var fitter = GetComponent<ContentSizeFitter>();
        var le = GetComponent<LayoutElement>();
        if (!fitter || !le) return;
        if (preferredWidth > controlWidth)
        {
            le!.preferredWidth = controlWidth;
            fitter!.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            le!.preferredWidth = -1;
            fitter!.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            fitter.verticalFit = ContentSizeFitter.FitMode.Unconstrained;
        }
    }

    public bool isGray
    {
        get => _isGray;
        set
        {
            if (_isGray == value) return;
            _isGray = value;
            float f = _colorByGrayFactor;
            var c = color;
            if (value)
            {
                var rmu = FindResModule();
                if (rmu is not null)
                    material = rmu.LoadObject<Material>(GrayMaterialName, true) ?? Material.grayUIMaterial;
                color = new Color(c.r * f, c.g * f, c.b * f, c.a);
            }
            else
            {
                // Back to the engine's default UI material.
                m_Material = _defaultMat;
                SetMaterialDirty();
                if (f != 0f) color = new Color(c.r / f, c.g / f, c.b / f, c.a);
            }
        }
    }
}
