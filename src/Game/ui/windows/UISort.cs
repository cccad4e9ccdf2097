using Platform;
using Platform.EventSystems;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// Keeps a sub-canvas (or sorting group) of a window at a fixed distance above the window's layer: the
/// window broadcasts "SetSortGroup" with its layer canvas's order; enabling asks the window above for it.
/// </summary>
public sealed class UISort : MonoBehaviour
{
    public int baseOrder;

    protected override void OnEnable() => SendMessageUpwards("ReUpdateSorting", null, SendMessageOptions.DontRequireReceiver);

    public void SetSortGroup(int pOrder)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas) canvas!.sortingOrder = pOrder + baseOrder;
        var group = GetComponent<SortingGroup>();
        if (group) group!.sortingOrder = pOrder + baseOrder;
    }
}

/// <summary>Gives its object an overriding canvas at an absolute sorting order, with a raycaster.</summary>
public sealed class UISortOrder : MonoBehaviour
{
    public int baseOrder = 100;

    protected override void Start()
    {
        var canvas = GetComponent<Canvas>() ?? gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = baseOrder;
        gameObject.AddComponent<GraphicRaycaster>();
    }
}

/// <summary>Swaps the material of every graphic of a subtree between two materials.</summary>
public sealed class UISwitchMat : MonoBehaviour
{
    public Material? fromMat;
    public Material? toMat;
    public List<Graphic> ignoreGraphics = new();
    public Graphic[] graphics = Array.Empty<Graphic>();

    protected override void Awake()
    {
        // Active within this subtree; the tree may still be switching on while this wakes.
        graphics = GetComponentsInChildren<Graphic>(true).Where(g => g.enabled && ActiveUpToHere(g.transform)).ToArray();
        SwitchMaterial(false);
    }

    bool ActiveUpToHere(Transform t)
    {
        for (; t is not null && t != transform; t = t.parent!)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    public void SwitchMaterial(bool isOn)
    {
        var mat = isOn ? toMat : fromMat;
        foreach (var g in graphics)
        {
            if (!g || ignoreGraphics.Contains(g)) continue;
            // No material given means the engine's default one.
            g.material = mat ?? g.defaultMaterial;
        }
    }
}

/// <summary>On screens wider than <see cref="HWrate"/>, insets its rect left and right (notches and rounded corners).</summary>
public sealed class UIRootAncher : MonoBehaviour
{
    public float HWrate = 1.852f;
    public float TopOffsetSize = 0.05f;

    protected override void Awake() => Reset();

    public void Reset()
    {
        if (transform is not RectTransform rt) return;
        float w = Screen.width, h = Screen.height;
        if (h > 0 && w / h > HWrate)
        {
            int d = (int)(TopOffsetSize * MathF.Min(w, 2340f));
            rt.offsetMin = new Vector2(d, 0);
            rt.offsetMax = new Vector2(-d, 0);
        }
        else
        {
            rt.offsetMin = Vector2.zero;
            rt.offsetMax = Vector2.zero;
        }
    }
}

/// <summary>Pins its rect's upper-right corner to its parent's.</summary>
public sealed class UIAnchorsRoot : MonoBehaviour
{
    protected override void Awake()
    {
        if (transform is RectTransform rt) rt.offsetMax = Vector2.zero;
    }
}
