using Platform;
using Platform.UI;

public enum ProgressMode { Scale = 0, Fill = 1, ExpandHorizon = 2, Expandvertical = 3 }

/// <summary>A progress bar over an image: by scale, fill amount or size, from a value in 0..1.</summary>
public class UIProgress : MonoBehaviour
{
    public Image? progress;
    public ProgressMode mode;
    public Vector2 _OriginValue;

    public void SetValue(float value)
    {
        if (progress is null || !progress) return;
        var rt = progress.rectTransform;
        if (_OriginValue.sqrMagnitude < 1e-10f) _OriginValue = rt.rect.size;
        value = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
        switch (mode)
        {
            case ProgressMode.Scale:
                var s = rt.localScale; rt.localScale = new Vector3(value, s.y, s.z); break;
            case ProgressMode.Fill:
                progress.fillAmount = value; break;
            case ProgressMode.ExpandHorizon:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, value * _OriginValue.x);
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, _OriginValue.y); break;
            case ProgressMode.Expandvertical:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, _OriginValue.x);
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, value * _OriginValue.y); break;
        }
    }
}
