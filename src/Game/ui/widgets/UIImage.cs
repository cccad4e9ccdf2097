using Platform;
using Platform.UI;

/// <summary>An image whose sprite is set by asset name, with a grey state.</summary>
public class UIImage : Image
{
    public Material? _defaultMat;
    public ResModuleUtility? _resModuleUtility;
    public ResLoader? m_Loader, m_Loader2;
    bool m_IsGray;

    internal ResModuleUtility? FindResModule() => WidgetAssets.Find(this, ref _resModuleUtility, "UIImage");

    public virtual void SetSprite(string? v)
    {
        if (string.IsNullOrEmpty(v)) return;
        if (!UIMod.ms_isASync)
        {
            var rmu = FindResModule();
            if (rmu is not null) sprite = rmu.LoadSprite(v);
            return;
        }
        WidgetAssets.Queue(ref m_Loader, AssetType.Sprite, v, v, this, o => sprite = o as Sprite);
    }

    public void SetType(Type value) => type = value;

    /// <summary>Applied even when unchanged; colours stay as they are.</summary>
    public bool isGray
    {
        get => m_IsGray;
        set
        {
            m_IsGray = value;
            if (value) ApplyGray();
            else EndGray();
        }
    }

    void ApplyGray()
    {
        if (!UIMod.ms_isASync)
        {
            var rmu = FindResModule();
            if (rmu is not null) material = rmu.LoadMaterial(UIText.GrayMaterialName, true) ?? Material.grayUIMaterial;
            return;
        }
        WidgetAssets.Queue(ref m_Loader2, AssetType.Object, UIText.GrayMaterialName, "UIMod", this,
            o => { if (m_IsGray) material = o as Material ?? Material.grayUIMaterial; });
    }

    protected virtual void EndGray() => material = null!;

    protected override void OnDestroy()
    {
        m_Loader?.Clear(); m_Loader = null;
        m_Loader2?.Clear(); m_Loader2 = null;
        base.OnDestroy();
    }
}

/// <summary>A <see cref="UIImage"/> that can show a texture through a material instance of its own.</summary>
public class CustomUIImage : UIImage
{
    public Material? _material;

    public void SetTexture(Texture? texture)
    {
        EnsureMaterial();
        _material!.mainTexture = texture;
        SetImageSize();
    }

    public void TextureUpdated()
    {
        EnsureMaterial();
        SetImageSize();
    }

    void EnsureMaterial()
    {
        if (_material is not null) return;
        _material = new Material(material) { name = material.name + " (Instance)" };
        material = _material;
    }

    void SetImageSize()
    {
        var r = rectTransform.rect;
        _material!.SetVector("_ImageSize", new Vector4(r.width, r.height, 0, 0));
        SetMaterialDirty();
    }

    protected override void EndGray()
    {
        _material = null;
        base.EndGray();
    }
}

/// <summary>A raw image that reloads its texture by name at start (the device's variant of it).</summary>
public class UIRawImage : RawImage
{
    public ResModuleUtility? _resModuleUtility;
    public bool _multiRes;
    public bool _multiResNativeSize;

    protected override void Start()
    {
        base.Start();
        if (!_multiRes || !Application.isPlaying || texture is null) return;
        var rmu = WidgetAssets.Find(this, ref _resModuleUtility, "UIRawImage");
        if (rmu is null) return;
        if (rmu.LoadTexture(texture.name) is { } t) texture = t;
        if (_multiResNativeSize) SetNativeSize();
    }
}
