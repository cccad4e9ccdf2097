using System.Reflection;
using Platform;
using Platform.EventSystems;
using Platform.UI;

// Scene-object, component and UI helpers that tolerate absent objects.
public static partial class Utils
{
    // ---- activation ----------------------------------------------------------------------------------

    public static void SafeActive(Component? o, bool ac)
    {
        if (o is not null && o && o.gameObject) o.gameObject.SetActive(ac);
    }

    public static void SafeActive(GameObject? o, bool ac)
    {
        if (o is not null && o) o.SetActive(ac);
    }

    public static void SafeActiveMul(IList<GameObject>? objList, bool bValue)
    {
        if (objList is null) return;
        for (int i = 0; i < objList.Count; i++) SafeActive(objList[i], bValue);
    }

    /// <summary>Sets the direct children (last to first), not the node itself nor deeper descendants.</summary>
    public static void SetActiveAllChild(Transform? go, bool active)
    {
        if (go is null || !go) return;
        for (int i = go.childCount - 1; i >= 0; i--) SafeActive(go.GetChild(i).gameObject, active);
    }

    // ---- components ------------------------------------------------------------------------------------

    /// <summary>The object's component of the kind, added when it has none.</summary>
    public static Component? AddComponent(GameObject? go, Type type)
    {
        if (go is null || !go) return null;
        return go.GetComponent(type) ?? go.AddComponent(type);
    }

    /// <summary>Adds the component kind <paramref name="assembly"/>.<paramref name="classname"/> of the loaded module <paramref name="assembly"/>.</summary>
    public static Component? AddComponent(GameObject? go, string assembly, string classname)
    {
        if (go is null || !go) return null;
        Type? type = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (asm.GetName().Name == assembly && (type = asm.GetType(assembly + "." + classname)) is not null) break;
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Debugger.LogError("<Utils> 找不到组件类型：" + assembly + "." + classname);
            return null;
        }
        return go.AddComponent(type);
    }

    public static void Del<T>(Transform? t) where T : Component
    {
        if (t is not null && t) Del<T>(t.gameObject);
    }

    // ---- hierarchy -------------------------------------------------------------------------------------

    /// <summary>Destroys every child object at once, last to first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go is null || !go) return;
        for (int i = go.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(go.GetChild(i).gameObject);
    }

    public static void ClearSelf(Transform? go)
    {
        if (go is null || !go) return;
        EngineObject.DestroyImmediate(go.gameObject);
    }

    /// <summary>Sets the layer of the node's object and of all its descendants, depth first in child order.</summary>
    public static void ChangeLayer(Transform? trans, int layer)
    {
        if (trans is null || !trans) return;
        trans.gameObject.layer = layer;
        for (int i = 0; i < trans.childCount; i++) ChangeLayer(trans.GetChild(i), layer);
    }

    // ---- UI and camera queries ---------------------------------------------------------------------------

    /// <summary>Whether a UI element named <paramref name="objectName"/> is under the pointer (the first touch on a phone).</summary>
    public static bool IsPointerOverUIObject(string objectName)
    {
        var es = EventSystem.current;
        if (es is null) return false;
        Vector2 pos = Input.mousePosition;
        if (Application.isMobilePlatform && Input.touchCount > 0) pos = Input.GetTouch(0).position;
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { position = pos }, results);
        foreach (var r in results)
            if (r.gameObject is { } g && g.name == objectName) return true;
        return false;
    }

    public static float GetPreferredSize(RectTransform rect, int axis) => LayoutUtility.GetPreferredSize(rect, axis);

    /// <summary>The screen point in the element's local coordinates; (0, 0) when it cannot be projected onto its plane.</summary>
    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) ? local : Vector2.zero;

    public static void TransparencySortMode(Camera cam, int mode) => cam.transparencySortMode = (Platform.TransparencySortMode)mode;

    /// <summary>The advance in pixels of the first character of <paramref name="str"/> (a full stop when none) in the text's font and size.</summary>
    public static int GetCharacterWidth(Text text, string? str)
    {
        var font = text.font;
        if (font is null) return 0;
        if (string.IsNullOrEmpty(str)) str = ".";
        font.RequestCharactersInTexture(str, text.fontSize, FontStyle.Normal);
        return font.GetCharacterInfo(str[0], out var info, text.fontSize, FontStyle.Normal) ? info.advance : 0;
    }

    // ---- geometry ------------------------------------------------------------------------------------------

    /// <summary>The size at which a picture fits the maximum size, keeping its aspect ratio.</summary>
    public static void SetImageMaxSize(float orrignSizeWith, float orrignSizeHeight, float MaxWidth, float MaxHeight, out float cropWidth, out float cropHeight)
    {
        float w = orrignSizeWith, h = orrignSizeHeight;
        if (w > MaxWidth) { cropWidth = MaxWidth; cropHeight = MaxWidth / w * h; }
        else { cropWidth = w; cropHeight = h; }
        if (cropHeight > MaxHeight) { cropHeight = MaxHeight; cropWidth = MaxHeight / h * w; }
    }

    /// <summary>(x, y, z) as [z, x, y], the axis order of the voice service's spatial audio.</summary>
    public static float[] FormatAgoraVec3(Vector3 vec) => new[] { vec.z, vec.x, vec.y };
}
