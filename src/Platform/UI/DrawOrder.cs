namespace Platform.UI;

/// <summary>
/// The draw order of a sorting canvas (a root canvas, or a nested one that overrides sorting): its tree
/// depth first in sibling order, nested canvases without override inline, overriding ones left out.
/// Raycasters and the renderer share it, so "on top" means the same for both.
/// </summary>
internal static class DrawOrder
{
    internal struct Entry
    {
        public Graphic graphic;
        public CanvasRenderer renderer;  // the graphic's, looked up once per order
        public Transform transform;
        public int clipIndex;     // index into the clip list, −1 when unclipped
        public float alpha;       // inherited canvas group alpha
    }

    internal struct Clip { public RectTransform rect; public int parent; public bool isMask; }

    public static bool IsSortingRoot(Canvas c) => c.isRootCanvas || c.overrideSorting;

    /// <summary>
    /// Rises whenever something a draw order is made of may have changed: the hierarchy (parents,
    /// sibling order, activity, components), enabling of graphics, canvases, groups and masks, a group's
    /// alpha, a mask's or graphic's masking flags, a canvas's override. Kept orders rebuild when it moved;
    /// moving, recolouring or remeshing a graphic leaves it alone.
    /// </summary>
    internal static int Version { get; private set; }

    internal static void Changed() => Version++;

    public static void Collect(Canvas sortingCanvas, List<Entry> entries, List<Clip>? clips)
    {
        entries.Clear();
        clips?.Clear();
        Walk(sortingCanvas.transform, sortingCanvas.transform, entries, clips, -1, 1f, true);
    }

    static void Walk(Transform t, Transform root, List<Entry> entries, List<Clip>? clips, int clip, float alpha, bool groupsApply)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.m_Components;
        int myClip = clip;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (t != root && c is Canvas cv && cv.isActiveAndEnabled && cv.overrideSorting) return;
            if (c is CanvasGroup g && g.isActiveAndEnabled)
            {
                if (g.ignoreParentGroups) { alpha = g.alpha; groupsApply = true; }
                else if (groupsApply) alpha *= g.alpha;
            }
        }
        bool maskHidesGraphic = false;
        if (clips is not null)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RectMask2D rm && rm.isActiveAndEnabled) { clips.Add(new Clip { rect = rm.rectTransform, parent = myClip, isMask = false }); myClip = clips.Count - 1; }
                else if (comps[i] is Mask m && m.MaskEnabled())
                {
                    maskHidesGraphic = !m.showMaskGraphic;
                    clips.Add(new Clip { rect = m.rectTransform, parent = myClip, isMask = true });
                    myClip = clips.Count - 1;
                }
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.isActiveAndEnabled) continue;
            // The mask's own graphic is drawn inside the clip of the mask above it, not its own.
            bool own = clips is not null && myClip != clip && ReferenceEquals(clips[myClip].rect, t);
            if (own && maskHidesGraphic && comps.Any(c => c is Mask)) continue;
            entries.Add(new Entry { graphic = gr, renderer = gr.canvasRenderer, transform = t, clipIndex = own ? (gr is MaskableGraphic { maskable: true } ? clip : -1) : (gr is MaskableGraphic { maskable: false } ? -1 : myClip), alpha = alpha });
        }
        var ch = t.m_Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], root, entries, clips, myClip, alpha, groupsApply);
    }
}
