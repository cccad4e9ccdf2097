namespace Platform;

/// <summary>Screen-point helpers for rect transforms. A null camera means the overlay: world = screen pixels.</summary>
public static class RectTransformUtility
{
    static readonly Vector3[] s_Corners = new Vector3[4];

    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos)
    {
        if (cam is not null && cam) return cam.ScreenPointToRay(screenPos);
        var p = new Vector3(screenPos.x, screenPos.y, 0f);
        p.z -= 100f;
        return new Ray(p, Vector3.forward);
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector2.zero;
        var ray = ScreenPointToRay(cam, screenPoint);
        var plane = new Plane(rect.rotation * Vector3.back, rect.position);
        float vdot = Vector3.Dot(ray.direction, plane.normal);
        if (MathF.Abs(vdot) < 1e-6f) return false;
        float enter = (-Vector3.Dot(ray.origin, plane.normal) - plane.distance) / vdot;
        worldPoint = ray.GetPoint(enter);
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var wp)) return false;
        localPoint = rect.InverseTransformPoint(wp);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => RectangleContainsScreenPoint(rect, screenPoint, null);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var lp)) return false;
        var r = rect.rect;
        return lp.x >= r.xMin && lp.x <= r.xMax && lp.y >= r.yMin && lp.y <= r.yMax;
    }

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null || !cam) return new Vector2(worldPoint.x, worldPoint.y);
        return cam.WorldToScreenPoint(worldPoint);
    }

    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas canvas) => rectTransform.rect;
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas canvas) => point;

    /// <summary>The box around <paramref name="child"/>'s corners in <paramref name="root"/>'s space.</summary>
    public static Bounds CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        if (child is not RectTransform rt) return new Bounds(Vector3.zero, Vector3.zero);
        rt.GetWorldCorners(s_Corners);
        var m = root.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        foreach (var c in s_Corners) { var p = m.MultiplyPoint3x4(c); min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var b = new Bounds(min, Vector3.zero);
        b.Encapsulate(max);
        return b;
    }

    public static Bounds CalculateRelativeRectTransformBounds(Transform trans) => CalculateRelativeRectTransformBounds(trans, trans);

    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        var p = rect.pivot; p[axis] = 1f - p[axis]; rect.pivot = p;
        if (keepPositioning) return;
        var ap = rect.anchoredPosition; ap[axis] = -ap[axis]; rect.anchoredPosition = ap;
        var a0 = rect.anchorMin; var a1 = rect.anchorMax;
        float t = a0[axis]; a0[axis] = 1f - a1[axis]; a1[axis] = 1f - t;
        rect.anchorMin = a0; rect.anchorMax = a1;
    }
}
