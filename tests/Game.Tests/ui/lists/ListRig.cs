using Platform;
using Platform.UI;

namespace Game.Tests.ui.lists;

/// <summary>
/// Scroll views built in code inside a window of the <see cref="UIFixture"/>: a view with an image (it
/// takes the pointer), a viewport pivoted at its top left (the frame the snapping works in) and a content
/// hanging from the viewport's top (vertical) or left (horizontal) edge.
/// </summary>
static class ListRig
{
    public static RectTransform Rect(string name, Transform parent, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size, Vector2 pivot)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot;
        rt.anchoredPosition = pos; rt.sizeDelta = size;
        return rt;
    }

    static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>A <paramref name="w"/> × <paramref name="h"/> view at the centre of <paramref name="parent"/>.</summary>
    public static UIScrollView View(Transform parent, float w, float h, bool vertical = true, string name = "Scroll") =>
        View<UIScrollView>(parent, w, h, vertical, name);

    public static T View<T>(Transform parent, float w, float h, bool vertical = true, string name = "Scroll") where T : UIScrollView
    {
        var view = Rect(name, parent, Mid, Mid, Vector2.zero, new Vector2(w, h), Mid);
        view.gameObject.AddComponent<Image>().color = new Color(0.9f, 0.9f, 0.9f, 1f);
        var vp = Rect("Viewport", view, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, new Vector2(0, 1));
        var content = vertical
            ? Rect("Content", vp, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, Vector2.zero, new Vector2(0, 1))
            : Rect("Content", vp, new Vector2(0, 0), new Vector2(0, 1), Vector2.zero, Vector2.zero, new Vector2(0, 1));
        var sv = view.gameObject.AddComponent<T>();
        sv.viewport = vp;
        sv.content = content;
        sv.vertical = vertical;
        sv.horizontal = !vertical;
        return sv;
    }

    /// <summary>A vertical (or horizontal) layout group on the content that leaves the items their own size, and a fitter.</summary>
    public static HorizontalOrVerticalLayoutGroup Stack(RectTransform content, bool vertical, float spacing, RectOffset padding)
    {
        HorizontalOrVerticalLayoutGroup g = vertical ? content.gameObject.AddComponent<VerticalLayoutGroup>() : content.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = spacing;
        g.padding = padding;
        g.childControlWidth = g.childControlHeight = false;
        g.childForceExpandWidth = g.childForceExpandHeight = false;
        g.childAlignment = TextAnchor.UpperLeft;
        Fit(content, vertical);
        return g;
    }

    public static void Fit(RectTransform rt, bool vertical)
    {
        var f = rt.gameObject.AddComponent<ContentSizeFitter>();
        if (vertical) f.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        else f.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
    }

    /// <summary>An inactive item template of the given size with an image, outside any content.</summary>
    public static RectTransform Template(Transform parent, string name, float w, float h, Color color)
    {
        var t = Rect(name, parent, Mid, Mid, Vector2.zero, new Vector2(w, h), Mid);
        t.gameObject.AddComponent<Image>().color = color;
        t.gameObject.SetActive(false);
        return t;
    }

    /// <summary>The item's rect in the content's frame: top edge below the content's top (positive down) and height.</summary>
    public static (float top, float left) TopLeftIn(RectTransform item, RectTransform content)
    {
        var corners = new Vector3[4];
        item.GetWorldCorners(corners);
        var tl = content.InverseTransformPoint(corners[1]);
        return (-tl.y, tl.x);
    }
}
