using Platform;
using Platform.UI;

namespace Quillfen.Packer;

/// <summary>The building blocks the hall's window templates share (design units, centre anchors by default).</summary>
static class TemplateParts
{
    public static readonly Vector2 Mid = new(0.5f, 0.5f), TopLeft = new(0, 1);

    public static Newtonsoft.Json.Linq.JObject Pad(int left, int right, int top, int bottom) =>
        new() { ["left"] = left, ["right"] = right, ["top"] = top, ["bottom"] = bottom };

    public static Action<ComponentNode> Rect(Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size, Vector2? pivot = null) => c =>
    {
        c.Set("anchorMin", aMin).Set("anchorMax", aMax).Set("anchoredPosition", pos).Set("sizeDelta", size);
        if (pivot is { } p) c.Set("pivot", p);
    };

    /// <summary>An object of size (w, h) centred at (x, y) in its parent.</summary>
    public static ObjectNode Node(string name, float x, float y, float w, float h) =>
        new ObjectNode(name).Add<RectTransform>(Rect(Mid, Mid, new Vector2(x, y), new Vector2(w, h)));

    /// <summary>An object that fills its parent.</summary>
    public static ObjectNode Stretch(string name) => new ObjectNode(name).Add<RectTransform>(Rect(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero));

    /// <summary>A centred text that takes no touches.</summary>
    public static ObjectNode Label(string name, string text, int size, Color color, float x, float y, float w, float h) =>
        Node(name, x, y, w, h).Add("UIText", c => c.Set("textID", text).Set("fontIndex", "").Set("fontSize", size)
            .Set("color", color).Set("alignment", TextAnchor.MiddleCenter).Set("raycastTarget", false));
}
