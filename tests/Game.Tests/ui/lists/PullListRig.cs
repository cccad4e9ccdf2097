using Platform;
using Platform.UI;

namespace Game.Tests.ui.lists;

/// <summary>Pull indicators and gestures shared by the pull-to-refresh list tests.</summary>
static class PullListRig
{
    /// <summary>An indicator of height <paramref name="h"/> with its three state objects, anchored to the view's top or bottom.</summary>
    public static UIUpdateEffectItem Indicator(Transform parent, EffectItemType type, float h)
    {
        bool top = type == EffectItemType.Top;
        var rt = ListRig.Rect(top ? "TopEffect" : "BottomEffect", parent, new Vector2(0, top ? 1 : 0), new Vector2(1, top ? 1 : 0), Vector2.zero, new Vector2(0, h), new Vector2(0.5f, top ? 1 : 0));
        rt.gameObject.SetActive(false);
        var e = rt.gameObject.AddComponent<UIUpdateEffectItem>();
        e.type = type;
        GameObject State(string n, Color c)
        {
            var s = ListRig.Rect(n, rt, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, new Vector2(0.5f, 0.5f));
            s.gameObject.AddComponent<Image>().color = c;
            return s.gameObject;
        }
        e.tipObj = State("Tip", new Color(1, 0.8f, 0.2f, 1));
        e.reachPointObj = State("Reach", new Color(0.2f, 0.8f, 0.2f, 1));
        e.updateObj = State("Update", new Color(0.2f, 0.4f, 1f, 1));
        rt.gameObject.SetActive(true);
        return e;
    }

    /// <summary>Presses at <paramref name="at"/>, passes the drag threshold, then moves by <paramref name="by"/> in steps; held.</summary>
    public static void Hold(Platform.Testing.HeadlessHost h, Vector2 at, Vector2 by, int steps = 6)
    {
        h.PointerMove(at);
        h.PointerDown();
        var dir = by.normalized;
        var start = at + dir * 12;
        h.PointerMove(start);
        for (int i = 1; i <= steps; i++) h.PointerMove(start + by * (i / (float)steps));
    }

    public static float Rubber(float o, float view) => (1 - 1 / (MathF.Abs(o) * 0.55f / view + 1)) * view * MathF.Sign(o);
}
