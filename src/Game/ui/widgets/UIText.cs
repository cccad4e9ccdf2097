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
    /// <summary>The queued font and grey-material loads (asynchronous mode).</summary>
    public ResLoader? m_Loader, m_Loader2;
    bool m_ColorScaled;

    protected override void Awake()
    {
        base.Awake();
        if (!string.IsNullOrEmpty(textID)) text = Localization.Get(textID);
    }

    protected override void Start()
    {
        base.Start();
        if (string.IsNullOrEmpty(fontIndex) || !Application.isPlaying) return;
        if (UIMod.ms_isASync)
        {
            WidgetAssets.Queue(ref m_Loader, AssetType.Object, fontIndex, "UIMod", this, o => { if (o is Font f) font = f; });
            return;
        }
        var rmu = FindResModule();
        if (rmu is null) return;
        // A module without that font asset keeps the engine's default font (DejaVu with the CJK fallback).
        if (rmu.LoadObject<Font>(fontIndex, true) is { } f) font = f;
    }

    /// <summary>The window's resource utility: cached, else the first one up the parents.</summary>
    ResModuleUtility? FindResModule() => WidgetAssets.Find(this, ref _resModuleUtility, "UIText");

    protected override void OnDestroy()
    {
        m_Loader?.Clear(); m_Loader = null;
        m_Loader2?.Clear(); m_Loader2 = null;
        base.OnDestroy();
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
            if (value && UIMod.ms_isASync)
            {
                WidgetAssets.Queue(ref m_Loader2, AssetType.Object, GrayMaterialName, "UIMod", this, o =>
                {
                    if (!_isGray) return;
                    material = o as Material ?? Material.grayUIMaterial;
                    var k = color;
                    color = new Color(k.r * f, k.g * f, k.b * f, k.a);
                    m_ColorScaled = true;
                });
            }
            else if (value)
            {
                var rmu = FindResModule();
                if (rmu is not null)
                    material = rmu.LoadObject<Material>(GrayMaterialName, true) ?? Material.grayUIMaterial;
                color = new Color(c.r * f, c.g * f, c.b * f, c.a);
                m_ColorScaled = true;
            }
            else
            {
                // Back to the engine's default UI material.
                m_Material = _defaultMat;
                SetMaterialDirty();
                // A grey load still queued has not changed the colour yet: nothing to undo.
                m_Loader2?.Clear(); m_Loader2 = null;
                if (f != 0f && m_ColorScaled) color = new Color(c.r / f, c.g / f, c.b / f, c.a);
                m_ColorScaled = false;
            }
        }
    }
}
