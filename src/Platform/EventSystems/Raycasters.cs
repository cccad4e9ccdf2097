using Platform.UI;

namespace Platform.EventSystems;

/// <summary>Finds what a pointer is over, for one canvas (or scene).</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    internal static readonly List<BaseRaycaster> s_Raycasters = new();
    BaseRaycaster? m_RootRaycaster;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);
    public abstract Camera? eventCamera { get; }
    public virtual int sortOrderPriority => int.MinValue;
    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>The raycaster of the root canvas above this one (itself at the root); depths compare only within one.</summary>
    public BaseRaycaster rootRaycaster
    {
        get
        {
            if (m_RootRaycaster is null || !m_RootRaycaster)
            {
                var all = GetComponentsInParent<BaseRaycaster>();
                m_RootRaycaster = all.Length > 0 ? all[^1] : this;
            }
            return m_RootRaycaster;
        }
    }

    protected override void OnEnable() { if (!s_Raycasters.Contains(this)) s_Raycasters.Add(this); }
    protected override void OnDisable() => s_Raycasters.Remove(this);
    protected override void OnCanvasHierarchyChanged() => m_RootRaycaster = null;
    protected override void OnTransformParentChanged() => m_RootRaycaster = null;
}

/// <summary>
/// Raycasts the graphics of its canvas (nested canvases without a raycaster of their own included
/// only when they do not override sorting): raycast targets whose rectangle holds the point and whose
/// raycast filters up the hierarchy accept it, topmost first.
/// </summary>
[RequireComponent(typeof(Canvas))]
public class GraphicRaycaster : BaseRaycaster
{
    public enum BlockingObjects { None = 0, TwoD = 1, ThreeD = 2, All = 3 }

    Canvas? m_Canvas;
    public bool ignoreReversedGraphics { get; set; } = true;
    public BlockingObjects blockingObjects { get; set; } = BlockingObjects.None;
    public int blockingMask { get; set; } = -1;

    Canvas canvas => m_Canvas is not null && m_Canvas ? m_Canvas : (m_Canvas = GetComponent<Canvas>()!);

    public override int sortOrderPriority => canvas.renderMode == RenderMode.ScreenSpaceOverlay ? canvas.sortingOrder : base.sortOrderPriority;
    public override int renderOrderPriority => canvas.renderMode == RenderMode.ScreenSpaceOverlay ? canvas.rootCanvas.renderOrder : base.renderOrderPriority;
    public override Camera? eventCamera => canvas.EventCamera;

    // The sorting canvas's order as of a draw-order version: walked again only when it may have changed
    // (a copy walks its own).
    [NonCloned] readonly List<DrawOrder.Entry> m_Entries = new();
    [NonCloned] Canvas? m_EntriesOf;
    [NonCloned] int m_EntriesVersion;
    readonly List<(Graphic g, int depth)> m_Hits = new();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        var cam = eventCamera;
        var pos = eventData.position;
        if (cam is not null)
        {
            var pr = cam.pixelRect;
            if (pos.x < pr.xMin || pos.y < pr.yMin || pos.x > pr.xMax || pos.y > pr.yMax) return;
        }
        // Depths come from the sorting canvas's draw order; only this canvas's own graphics are tested.
        var sorting = c.sortingCanvas;
        if (!ReferenceEquals(m_EntriesOf, sorting) || m_EntriesVersion != DrawOrder.Version)
        {
            DrawOrder.Collect(sorting, m_Entries, null);
            m_EntriesOf = sorting;
            m_EntriesVersion = DrawOrder.Version;
        }
        m_Hits.Clear();
        for (int i = 0; i < m_Entries.Count; i++)
        {
            var g = m_Entries[i].graphic;
            if (!g.raycastTarget || g.canvasRenderer.cull) continue;
            if (!ReferenceEquals(g.canvas, c)) continue;
            if (!ContainsWithPadding(g, pos, cam)) continue;
            if (cam is not null && g.transform.position.z - cam.transform.position.z > cam.farClipPlane) continue;
            if (!g.Raycast(pos, cam)) continue;
            m_Hits.Add((g, i));
        }
        m_Hits.Sort((a, b) => b.depth.CompareTo(a.depth));
        foreach (var (g, depth) in m_Hits)
        {
            var go = g.gameObject;
            if (ignoreReversedGraphics)
            {
                var forward = cam is null ? Vector3.forward : cam.transform.rotation * Vector3.forward;
                var dir = g.transform.rotation * Vector3.forward;
                if (Vector3.Dot(forward, dir) <= 0) continue;
            }
            float distance = 0;
            if (cam is not null)
            {
                var t = g.transform;
                var fwd = t.forward;
                var ray = cam.ScreenPointToRay(pos);
                float denom = Vector3.Dot(fwd, ray.direction);
                distance = denom == 0 ? 0 : Vector3.Dot(fwd, t.position - ray.origin) / denom;
                if (distance < 0) continue;
            }
            resultAppendList.Add(new RaycastResult
            {
                gameObject = go, module = this, distance = distance,
                screenPosition = pos, displayIndex = 0, index = resultAppendList.Count,
                depth = depth, sortingLayer = c.sortingLayerID, sortingOrder = c.sortingOrder,
                worldPosition = cam is null ? new Vector3(pos.x, pos.y, 0) : cam.ScreenPointToRay(pos).GetPoint(distance),
                worldNormal = -g.transform.forward,
            });
        }
    }

    static bool ContainsWithPadding(Graphic g, Vector2 pos, Camera? cam)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(g.rectTransform, pos, cam, out var lp)) return false;
        var r = g.rectTransform.rect;
        var p = g.raycastPadding;
        return lp.x >= r.xMin + p.x && lp.x <= r.xMax - p.z && lp.y >= r.yMin + p.y && lp.y <= r.yMax - p.w;
    }
}
