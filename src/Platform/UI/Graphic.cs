/*
 * Turns a UI element's state into a mesh and material on its CanvasRenderer, rebuilding only what
 * changed. Setters and hierarchy events raise dirty flags and register the graphic with
 * CanvasUpdateRegistry; Rebuild later acts on those flags in the PreRender phase. The mesh is
 * built in one VertexHelper shared by all graphics, passed through the modifiers on the same
 * object, then handed to the renderer. Raycast climbs the hierarchy asking each enabled filter for
 * a veto. Cross fades bypass the rebuild: a static table holds one fade per graphic, and RunFades
 * advances them all.
 */
using Platform.EventSystems;

namespace Platform.UI;

/// <summary>
/// Something drawn on a canvas. The mesh is built in local space only when the vertices are dirty
/// (colour, size, content), then passed through the mesh modifiers beside it in component order; moving,
/// rotating or scaling the object never rebuilds it.
/// </summary>
[RequireComponent(typeof(RectTransform), typeof(CanvasRenderer))]
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    protected static Material? s_DefaultUI;
    protected static Texture2D s_WhiteTexture => Texture2D.whiteTexture;
    /// <summary>
    /// Scratch space shared by all graphics. Its content belongs to the rebuild in progress, so
    /// nothing may keep a reference to it afterwards.
    /// </summary>
    static readonly VertexHelper s_VertexHelper = new();
    static readonly List<IMeshModifier> s_Modifiers = new();

    protected Material? m_Material;
    Color m_Color = Color.white;
    bool m_RaycastTarget = true;
    bool m_VertsDirty, m_MaterialDirty;
    [NonCloned] Canvas? m_Canvas;
    /// <summary>
    /// Needed because null is a valid lookup result: it tells "searched, no canvas above" from "not
    /// searched yet". Code that may change the answer resets this flag, not m_Canvas.
    /// </summary>
    [NonCloned] bool m_CanvasValid;
    [NonCloned] CanvasRenderer? m_CanvasRenderer;
    [NonCloned] RectTransform? m_RectTransform;

    public event Action? dirtyVerticesCallback, dirtyMaterialCallback, dirtyLayoutCallback;

    public static Material defaultGraphicMaterial => s_DefaultUI ??= Material.defaultUIMaterial;
    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>
    /// The change is skipped only when both == and Equals call the colours equal, so a difference
    /// seen by either one is stored and rebuilt. The rebuild is needed because the default mesh
    /// carries the colour in its vertices.
    /// </summary>
    public virtual Color color { get => m_Color; set { if (m_Color == value && m_Color.Equals(value)) return; m_Color = value; SetVerticesDirty(); } }
    public virtual bool raycastTarget { get => m_RaycastTarget; set => m_RaycastTarget = value; }
    public Vector4 raycastPadding { get; set; }
    public int depth => canvasRenderer.absoluteDepth;

    public virtual Material material
    {
        get => m_Material is not null && m_Material ? m_Material : defaultMaterial;
        set { if (ReferenceEquals(m_Material, value)) return; m_Material = value; SetMaterialDirty(); }
    }

    public virtual Material materialForRendering
    {
        get
        {
            var m = material;
            var comps = gameObject.m_Components;
            // Modifiers chain in component order, each receiving the previous one's result.
            // Disabled behaviours are skipped; a modifier that is not a Behaviour cannot be
            // disabled and so takes part each time.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IMaterialModifier mm && (comps[i] is not Behaviour b || b.isActiveAndEnabled)) m = mm.GetModifiedMaterial(m);
            return m;
        }
    }

    public virtual Texture mainTexture => s_WhiteTexture;

    public RectTransform rectTransform => m_RectTransform ??= (RectTransform)transform;
    /// <summary>
    /// Reading this can add a component: when the object has no renderer, one is created and
    /// cached.
    /// </summary>
    public CanvasRenderer canvasRenderer => m_CanvasRenderer is not null && m_CanvasRenderer ? m_CanvasRenderer : (m_CanvasRenderer = GetComponent<CanvasRenderer>() ?? gameObject.AddComponent<CanvasRenderer>());

    public Canvas? canvas
    {
        get
        {
            // A cached null is returned as it stands, but a cached canvas that no longer tests
            // true, such as a destroyed one, causes a new search.
            if (m_CanvasValid && (m_Canvas is null || m_Canvas)) return m_Canvas;
            m_Canvas = null;
            // The search starts on the graphic's own object and stops at the nearest active,
            // enabled canvas.
            for (var t = transform; t is not null && m_Canvas is null; t = t.parent)
            {
                var comps = t.gameObject.m_Components;
                for (int i = 0; i < comps.Count; i++) if (comps[i] is Canvas c && c.isActiveAndEnabled) { m_Canvas = c; break; }
            }
            m_CanvasValid = true;
            return m_Canvas;
        }
    }

    /// <summary>True while the vertices wait for the next rebuild.</summary>
    public bool verticesDirty => m_VertsDirty;
    /// <summary>How many times the mesh was rebuilt; moves must leave it unchanged.</summary>
    public int rebuildCount { get; private set; }

    public virtual void SetAllDirty() { SetLayoutDirty(); SetVerticesDirty(); SetMaterialDirty(); }

    public virtual void SetLayoutDirty()
    {
        // While inactive, the request is dropped, not stored. Nothing is lost, because OnEnable
        // marks everything dirty again. The other two setters work the same way.
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        dirtyLayoutCallback?.Invoke();
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        m_VertsDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        dirtyVerticesCallback?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        m_MaterialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        dirtyMaterialCallback?.Invoke();
    }

    public void RegisterDirtyLayoutCallback(Action a) => dirtyLayoutCallback += a;
    public void UnregisterDirtyLayoutCallback(Action a) => dirtyLayoutCallback -= a;
    public void RegisterDirtyVerticesCallback(Action a) => dirtyVerticesCallback += a;
    public void UnregisterDirtyVerticesCallback(Action a) => dirtyVerticesCallback -= a;
    public void RegisterDirtyMaterialCallback(Action a) => dirtyMaterialCallback += a;
    public void UnregisterDirtyMaterialCallback(Action a) => dirtyMaterialCallback -= a;

    protected override void OnEnable()
    {
        // The hierarchy may have changed while the graphic was disabled, so the cached canvas
        // cannot be relied on.
        m_CanvasValid = false;
        // Read only for its side effect: the getter finds or adds the renderer before the first
        // rebuild.
        _ = canvasRenderer;
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        // Uses the field, not the property, so that disabling never adds a renderer. The next line
        // calls LayoutRebuilder directly, past the IsActive check in SetLayoutDirty, and a running
        // fade is dropped, not paused.
        if (m_CanvasRenderer is not null && m_CanvasRenderer) m_CanvasRenderer.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        s_Fades.Remove(this);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (!gameObject.activeInHierarchy) return;
        // During a layout pass the size change is that pass's own result, so only the vertices are
        // marked; marking layout too would ask for another layout in answer to this one.
        if (CanvasUpdateRegistry.IsRebuildingLayout()) SetVerticesDirty();
        else { SetVerticesDirty(); SetLayoutDirty(); }
    }

    protected override void OnTransformParentChanged()
    {
        m_CanvasValid = false;
        if (!IsActive()) return;
        SetAllDirty();
    }

    protected override void OnCanvasHierarchyChanged() => m_CanvasValid = false;

    protected override void OnDidApplyAnimationProperties() => SetAllDirty();

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender) return;
        // Flags clear first: a rebuild may dirty the graphic again (a font atlas grew), which must stick.
        if (m_VertsDirty) { m_VertsDirty = false; UpdateGeometry(); }
        // A material change alone takes this cheaper path and leaves the mesh as it is.
        // UpdateGeometry also sets the material, at the end of its mesh build.
        if (m_MaterialDirty) { m_MaterialDirty = false; UpdateMaterial(); }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    protected virtual void UpdateMaterial()
    {
        if (!IsActive()) return;
        canvasRenderer.SetMaterial(materialForRendering, mainTexture);
    }

    protected virtual void UpdateGeometry()
    {
        if (!IsActive()) return;
        DoMeshGeneration();
    }

    void DoMeshGeneration()
    {
        var vh = s_VertexHelper;
        var r = rectTransform.rect;
        // A zero size still reaches OnPopulateMesh; only a negative width or height skips it and
        // yields an empty mesh.
        if (r.width >= 0 && r.height >= 0) OnPopulateMesh(vh);
        else vh.Clear();
        // This graphic's modifiers go after any a modifier further up the stack is still running through.
        int start = s_Modifiers.Count;
        var comps = gameObject.m_Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is IMeshModifier m) s_Modifiers.Add(m);
        int end = s_Modifiers.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var m = s_Modifiers[i];
                if (m is Behaviour b && !b.isActiveAndEnabled) continue;
                // One failing modifier is logged and the rest still run, on whatever it left in
                // the helper.
                try { m.ModifyMesh(vh); } catch (Exception e) { Debug.LogException(e, this); }
            }
        }
        finally { s_Modifiers.RemoveRange(start, s_Modifiers.Count - start); }
        vh.FillMesh(canvasRenderer);
        // Material and texture follow the mesh so that a texture change shows with its geometry.
        canvasRenderer.SetMaterial(materialForRendering, mainTexture);
        rebuildCount++;
        vh.Clear();
    }

    /// <summary>Builds the mesh: by default one quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var c = (Color32)color;
        vh.Clear();
        vh.AddQuad(r.min, r.max, c, Vector2.zero, Vector2.one);
    }

    /// <summary>
    /// No pixel snapping takes place: the local rectangle comes back unchanged, so meshes built
    /// from it need no rebuild when the object moves.
    /// </summary>
    public Rect GetPixelAdjustedRect() => rectTransform.rect;
    public Vector2 PixelAdjustPoint(Vector2 point) => point;

    public virtual void SetNativeSize() { }

    /// <summary>Builds the mesh now into <paramref name="vh"/> (without modifiers); for tests and effects.</summary>
    public void PopulateMeshForTest(VertexHelper vh) => OnPopulateMesh(vh);

    /// <summary>
    /// Whether a screen point hits this graphic: every raycast filter up the hierarchy must accept it
    /// (canvas groups, masks, sprite alpha); a canvas that overrides sorting ends the walk above it,
    /// a group that ignores its parents ends the group checks.
    /// </summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        // Neither the rectangle nor raycastTarget is looked at here; the method answers only
        // whether this graphic is enabled and no filter objects.
        if (!isActiveAndEnabled) return false;
        bool ignoreParentGroups = false;
        bool continueTraversal = true;
        for (var t = transform; t is not null && continueTraversal; t = t.parent)
        {
            var comps = t.gameObject.m_Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                // Ends the climb after this object, but the remaining components on it are still
                // asked.
                if (c is Canvas cv && cv.isActiveAndEnabled && cv.overrideSorting) continueTraversal = false;
                if (c is not ICanvasRaycastFilter filter) continue;
                if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                bool valid = true;
                if (c is CanvasGroup g)
                {
                    // The group that sets ignoreParentGroups is itself still asked; only groups
                    // met after it are passed over. Other filters, such as masks, keep their veto
                    // further up.
                    if (!ignoreParentGroups) { if (g.ignoreParentGroups) ignoreParentGroups = true; valid = filter.IsRaycastLocationValid(sp, eventCamera); }
                }
                else valid = filter.IsRaycastLocationValid(sp, eventCamera);
                if (!valid) return false;
            }
        }
        return true;
    }

    // ---- cross fades (drawn through the canvas renderer's colour, no rebuild) ---------------------

    sealed class Fade
    {
        public Color from, to;
        public float duration, elapsed;
        public bool unscaled, useAlpha, useRGB;
    }

    /// <summary>
    /// One entry per graphic, so starting a fade replaces the one already running.
    /// </summary>
    static readonly Dictionary<Graphic, Fade> s_Fades = new();

    internal static void RunFades()
    {
        if (s_Fades.Count == 0) return;
        // Loops over a snapshot, since finished and destroyed entries are removed on the way.
        foreach (var (g, f) in s_Fades.ToArray())
        {
            if (g.IsDestroyed) { s_Fades.Remove(g); continue; }
            f.elapsed += f.unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            // Clamping makes the last step land exactly on the target: 0.35 s elapsed of 0.3 s
            // gives 1, not 1.17. The entry is then removed.
            float t = f.duration > 0 ? Mathf.Clamp01(f.elapsed / f.duration) : 1f;
            g.canvasRenderer.SetColor(Blend(f, t));
            if (t >= 1f) s_Fades.Remove(g);
        }
    }

    static Color Blend(Fade f, float t)
    {
        var c = Color.Lerp(f.from, f.to, t);
        // Channels left out of the fade hold their starting value. An alpha-only fade from (1, 0,
        // 0, 1) to alpha 0 is (1, 0, 0, 0.5) halfway.
        if (!f.useRGB) { c.r = f.from.r; c.g = f.from.g; c.b = f.from.b; }
        if (!f.useAlpha) c.a = f.from.a;
        return c;
    }

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) => CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!useRGB && !useAlpha) return;
        // Starts from the colour now on the renderer, so interrupting a fade causes no jump.
        var cur = canvasRenderer.GetColor();
        var f = new Fade { from = cur, to = targetColor, duration = duration, unscaled = ignoreTimeScale, useAlpha = useAlpha, useRGB = useRGB };
        // Applies the end colour at once. The running fade must go first, or the next RunFades
        // would overwrite this colour.
        if (duration <= 0f || !isActiveAndEnabled) { s_Fades.Remove(this); canvasRenderer.SetColor(Blend(f, 1f)); return; }
        s_Fades[this] = f;
    }

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        // Only alpha is faded, yet this still replaces a running colour fade, whose red, green and
        // blue then stay where they were.
        var c = canvasRenderer.GetColor(); c.a = alpha;
        CrossFadeColor(c, duration, ignoreTimeScale, true, false);
    }

    public override string ToString() => name;
}
