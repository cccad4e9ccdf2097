using Platform.EventSystems;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>Small builders for UI scenes in tests.</summary>
static class UIKit
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, bool raycaster = true)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>
    /// An orthographic camera showing 360 world units vertically (one unit per pixel in a 360-pixel-high window)
    /// at z = -10, and a canvas it draws at a plane distance of 50.
    /// </summary>
    public static Canvas CameraCanvas(out Camera camera, string name = "CameraCanvas")
    {
        var camGo = new GameObject("Camera");
        camera = camGo.AddComponent<Camera>();
        camera.orthographic = true; camera.orthographicSize = 180;
        camGo.transform.position = new Vector3(0, 0, -10);
        var cc = Canvas(name);
        cc.renderMode = RenderMode.ScreenSpaceCamera; cc.worldCamera = camera; cc.planeDistance = 50;
        return cc;
    }

    public static EventSystem EventSystem()
    {
        var go = new GameObject("EventSystem");
        var es = go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        return es;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax;
        if (pivot is { } p) rt.pivot = p;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>A rect of a size at a position (bottom left corner) in its parent's space, anchored to the parent's bottom left.</summary>
    public static RectTransform At(string name, Transform parent, float x, float y, float w, float h) =>
        Rect(name, parent, Vector2.zero, Vector2.zero, new Vector2(x, y), new Vector2(w, h), Vector2.zero);

    public static T Add<T>(RectTransform rt) where T : Component => rt.gameObject.AddComponent<T>();

    public static Image Image(string name, Transform parent, float x, float y, float w, float h, Color color)
    {
        var img = Add<Image>(At(name, parent, x, y, w, h));
        img.color = color;
        return img;
    }

    public static Texture2D SolidTexture(int w, int h, Color32 c, string name = "tex")
    {
        var t = new Texture2D(w, h) { name = name };
        var px = new Color32[w * h];
        Array.Fill(px, c);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
