using System.Globalization;
using Platform;
using Platform.UI;

public static partial class UIExtends
{
    /// <summary>A rect's top-left corner in its parent's anchored coordinates.</summary>
    public static Vector2 GetTopLeftPosition(RectTransform rt) =>
        new(rt.anchoredPosition.x - rt.sizeDelta.x * rt.pivot.x, rt.anchoredPosition.y + rt.sizeDelta.y * (1 - rt.pivot.y));
}

/// <summary>
/// A horizontal layout group that wraps to a new row when a row would pass <see cref="maxWidth"/>, like words
/// in a paragraph, placing children by the child-alignment pivot and reporting its own preferred size;
/// <see cref="isChatRoom"/> keeps the engine's sizing and horizontal placement.
/// </summary>
public class CustomHorizontalLayoutGroup : HorizontalLayoutGroup
{
    public float maxWidth = 400;
    public float spaceY;
    public bool isChatRoom;
    [NonCloned] public float pw = 1;
    [NonCloned] public float ph = 1;

    protected override void OnEnable()
    {
        base.OnEnable();
        base.CalculateLayoutInputHorizontal();
    }

    public override float preferredWidth
    {
        get
        {
            if (isChatRoom) return base.preferredWidth;
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "CustomHorizontalLayoutGroup preferredWidth {0} {1}", pw, base.preferredWidth));
            return pw;
        }
    }

    public override float preferredHeight
    {
        get
        {
            if (isChatRoom) return base.preferredHeight;
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "CustomHorizontalLayoutGroup preferredHeight {0} {1}", ph, base.preferredHeight));
            return ph;
        }
    }

    public override void SetLayoutHorizontal()
    {
        base.SetLayoutHorizontal();
        if (!isChatRoom) CustomCalLayoutHorizontalAndLayoutVertical();
    }

    public override void SetLayoutVertical()
    {
        base.SetLayoutVertical();
        CustomCalLayoutHorizontalAndLayoutVertical();
    }

    public Vector2 GetPivot() => childAlignment switch
    {
        TextAnchor.UpperLeft => new Vector2(0, 1),
        TextAnchor.UpperCenter => new Vector2(0.5f, 1),
        TextAnchor.UpperRight => new Vector2(1, 1),
        TextAnchor.MiddleLeft => new Vector2(0, 0.5f),
        TextAnchor.MiddleCenter => new Vector2(0.5f, 0.5f),
        TextAnchor.MiddleRight => new Vector2(1, 0.5f),
        TextAnchor.LowerLeft => new Vector2(0, 0),
        TextAnchor.LowerCenter => new Vector2(0.5f, 0),
        TextAnchor.LowerRight => new Vector2(1, 0),
        _ => new Vector2(0, 1),
    };

    public void CustomCalLayoutHorizontalAndLayoutVertical()
    {
        var pad = padding;
        float x = pad.left, y = pad.top, R = 0, A = pad.left, B = 0;
        bool wrapped = false;
        var pv = GetPivot();
        var rt = rectTransform;
        for (int i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.gameObject.activeInHierarchy) continue;
            float w = LayoutUtility.GetPreferredWidth(child), h = LayoutUtility.GetPreferredHeight(child);
            if (x + w > maxWidth - pad.right)
            {
                wrapped = true;
                y += R + spaceY;
                R = 0;
                x = pad.left;
            }
            B = MathF.Max(B, x + w);
            R = MathF.Max(R, h);
            child.anchoredPosition = new Vector2(x + pv.x * w, -y - pv.y * h);
            x += w + spacing;
            A = MathF.Max(A, x);
        }
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, y + R + pad.bottom);
        if (wrapped) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, B);
        pw = A + pad.right;
        ph = y + R + pad.bottom;
    }
}

/// <summary>The simpler wrapping horizontal layout group: children placed by their own pivots.</summary>
public class CustomHorizontalLayoutGroup2 : HorizontalLayoutGroup
{
    public float maxWidth = 400;
    public float spaceY;

    protected override void OnEnable()
    {
        base.OnEnable();
        CalculateLayoutInputHorizontal();
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CustomCalLayoutHorizontalAndLayoutVertical();
    }

    public override void SetLayoutHorizontal()
    {
        base.SetLayoutHorizontal();
        CalculateLayoutInputHorizontal();
    }

    public override void SetLayoutVertical()
    {
        base.SetLayoutVertical();
        CustomCalLayoutHorizontalAndLayoutVertical();
    }

    public void CustomCalLayoutHorizontalAndLayoutVertical()
    {
        var pad = padding;
        float x = pad.left, y = pad.top, R = 0, B = 0;
        bool wrapped = false;
        var rt = rectTransform;
        for (int i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.gameObject.activeInHierarchy) continue;
            float w = LayoutUtility.GetPreferredWidth(child), h = LayoutUtility.GetPreferredHeight(child);
            if (x + w > maxWidth - pad.right)
            {
                wrapped = true;
                y += R + spaceY;
                R = 0;
                x = pad.left;
            }
            B = MathF.Max(B, x + w);
            child.anchoredPosition = new Vector2(x + w * child.pivot.x, -y - h * child.pivot.y);
            R = MathF.Max(R, h);
            x += w + spacing;
        }
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, y + R + pad.bottom);
        if (wrapped) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, B);
    }
}
