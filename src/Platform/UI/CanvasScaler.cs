using Platform.EventSystems;

namespace Platform.UI;

/// <summary>Sets the canvas scale factor from the screen size.</summary>
[RequireComponent(typeof(Canvas))]
public class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }
    public enum Unit { Centimeters = 0, Millimeters = 1, Inches = 2, Points = 3, Picas = 4 }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float referencePixelsPerUnit { get; set; } = 100f;
    public float scaleFactor { get; set; } = 1f;
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    public float matchWidthOrHeight { get; set; }
    public Unit physicalUnit { get; set; } = Unit.Points;
    public float fallbackScreenDPI { get; set; } = 96f;
    public float defaultSpriteDPI { get; set; } = 96f;
    public float dynamicPixelsPerUnit { get; set; } = 1f;

    Canvas? m_Canvas;

    protected override void OnEnable() { m_Canvas = GetComponent<Canvas>(); Handle(); }
    protected override void Update() => Handle();

    /// <summary>The scale for a screen size; scale-with-screen-size: 2 ^ lerp(log2(w / refW), log2(h / refH), match).</summary>
    public float ComputeScale(float screenW, float screenH)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                var rr = referenceResolution;
                switch (screenMatchMode)
                {
                    case ScreenMatchMode.Expand: return MathF.Min(screenW / rr.x, screenH / rr.y);
                    case ScreenMatchMode.Shrink: return MathF.Max(screenW / rr.x, screenH / rr.y);
                    default:
                        float lw = MathF.Log2(screenW / rr.x), lh = MathF.Log2(screenH / rr.y);
                        return MathF.Pow(2f, Mathf.Lerp(lw, lh, matchWidthOrHeight));
                }
            }
            case ScaleMode.ConstantPhysicalSize:
            {
                float dpi = Screen.dpi > 0 ? Screen.dpi : fallbackScreenDPI;
                float target = physicalUnit switch { Unit.Centimeters => 2.54f, Unit.Millimeters => 25.4f, Unit.Inches => 1f, Unit.Points => 72f, _ => 6f };
                return dpi / target;
            }
            default: return scaleFactor;
        }
    }

    protected virtual void Handle()
    {
        if (m_Canvas is null || !m_Canvas || !m_Canvas.isRootCanvas || m_Canvas.renderMode == RenderMode.WorldSpace) return;
        float sw = Screen.width, sh = Screen.height;
        if (m_Canvas.renderMode == RenderMode.ScreenSpaceCamera && m_Canvas.worldCamera is { } cam && cam)
        { sw = cam.pixelRect.width; sh = cam.pixelRect.height; }
        float s = ComputeScale(sw, sh);
        if (s > 0f && m_Canvas.scaleFactor != s) { m_Canvas.scaleFactor = s; m_Canvas.DriveRootRect(); }
        m_Canvas.referencePixelsPerUnit = referencePixelsPerUnit;
    }
}
