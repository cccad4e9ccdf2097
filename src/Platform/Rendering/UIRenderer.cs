using Platform.UI;

namespace Platform.Rendering;

/// <summary>
/// Draws the canvases in the render phase: camera canvases first (by camera depth, then sorting order),
/// then overlay canvases by sorting order. Each sorting canvas is drawn depth first; its graphics' cached
/// meshes go through their transforms to screen pixels every frame (so moving never rebuilds a mesh),
/// clip rectangles become scissor rectangles, graphics wholly outside their clip are culled, and
/// neighbours with the same texture, material and scissor share one batch.
/// </summary>
public static class UIRenderer
{
    static readonly List<Canvas> s_Frame = new();
    static readonly List<(bool valid, Rect rect)> s_ClipRects = new();
    static readonly Vector3[] s_Corners = new Vector3[4];
    static readonly List<Canvas> s_Sorted = new();

    public static int LastFrameBatches { get; private set; }
    public static int LastFrameGraphics { get; private set; }
    public static int LastFrameCulled { get; private set; }
    /// <summary>Graphics whose vertices were written in the last frame (the others were kept as they were).</summary>
    internal static int LastFrameWritten { get; private set; }
    /// <summary>Canvases whose last frame only rewrote the graphics that reported a change.</summary>
    internal static int LastFramePatched { get; private set; }

    /// <summary>The sorting canvases in draw order.</summary>
    internal static List<Canvas> SortedCanvases()
    {
        s_Sorted.Clear();
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var active = Canvas.ActiveCanvases;
        for (int i = 0; i < active.Count; i++) { var c = active[i]; if (c.isActiveAndEnabled && DrawOrder.IsSortingRoot(c)) s_Sorted.Add(c); }
        s_Sorted.Sort(static (a, b) =>
        {
            var ra = a.rootCanvas; var rb = b.rootCanvas;
            bool oa = ra.renderMode == RenderMode.ScreenSpaceOverlay || ra.EventCamera is null;
            bool ob = rb.renderMode == RenderMode.ScreenSpaceOverlay || rb.EventCamera is null;
            if (oa != ob) return oa ? 1 : -1;
            if (!oa)
            {
                float da = ra.EventCamera!.depth, db = rb.EventCamera!.depth;
                if (da != db) return da.CompareTo(db);
            }
            if (a.sortingLayerID != b.sortingLayerID) return a.sortingLayerID.CompareTo(b.sortingLayerID);
            if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
            // Nested overriding canvases draw after their root at equal order.
            bool na = !a.isRootCanvas, nb = !b.isRootCanvas;
            if (na != nb) return na ? 1 : -1;
            return a.m_EnableOrder.CompareTo(b.m_EnableOrder);
        });
        for (int i = 0; i < s_Sorted.Count; i++) s_Sorted[i].renderOrder = i;
        return s_Sorted;
    }

    public static void Render()
    {
        var backend = EngineLoop.Current?.Backend;
        if (backend is null) return;
        LastFrameBatches = 0; LastFrameGraphics = 0; LastFrameCulled = 0; LastFrameWritten = 0; LastFramePatched = 0;
        // A copy (kept, not allocated): drawing a canvas may enable or disable canvases.
        var canvases = s_Frame;
        canvases.Clear();
        canvases.AddRange(SortedCanvases());
        // Videos on a camera's far plane go under every canvas; videos on its near plane over the camera
        // canvases. Skeletons sort among the canvases of their camera by camera depth, sorting layer
        // (theirs is the default one) and sorting order, after canvases of equal order.
        Video.VideoPlayer.DrawCameraPlanes(backend, near: false, null);
        var skeletons = Skeletal.SkeletonAnimation.DrawQueue();
        int nextSkeleton = 0;
        bool nearDrawn = false;
        foreach (var canvas in canvases)
        {
            var root = canvas.rootCanvas;
            if (!nearDrawn && (root.renderMode == RenderMode.ScreenSpaceOverlay || root.EventCamera is null))
            {
                while (nextSkeleton < skeletons.Count) DrawSkeleton(backend, skeletons[nextSkeleton++]);
                Video.VideoPlayer.DrawCameraPlanes(backend, near: true, null);
                nearDrawn = true;
            }
            if (!nearDrawn)
                while (nextSkeleton < skeletons.Count && SortsBefore(skeletons[nextSkeleton], canvas, root.EventCamera!.depth))
                    DrawSkeleton(backend, skeletons[nextSkeleton++]);
            try { RenderCanvas(canvas, backend); }
            catch (Exception e) { Debug.LogException(e, canvas); }
        }
        if (!nearDrawn)
        {
            while (nextSkeleton < skeletons.Count) DrawSkeleton(backend, skeletons[nextSkeleton++]);
            Video.VideoPlayer.DrawCameraPlanes(backend, near: true, null);
        }
    }

    static bool SortsBefore((Skeletal.SkeletonAnimation sa, Camera cam) s, Canvas canvas, float canvasDepth)
    {
        if (s.cam.depth != canvasDepth) return s.cam.depth < canvasDepth;
        if (canvas.sortingLayerID != 0) return 0 < canvas.sortingLayerID;
        return s.sa.sortingOrder < canvas.sortingOrder;
    }

    static void DrawSkeleton(IPlatformBackend backend, (Skeletal.SkeletonAnimation sa, Camera cam) s) =>
        Skeletal.SkeletonAnimation.Draw(backend, s.sa, s.cam);

    static Vector2 ToScreen(Vector3 world, Camera? cam) => cam is null ? new Vector2(world.x, world.y) : (Vector2)cam.WorldToScreenPoint(world);

    static Rect ScreenBox(RectTransform rt, Camera? cam)
    {
        rt.GetWorldCorners(s_Corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = ToScreen(s_Corners[i], cam);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return x1 <= x0 || y1 <= y0 ? Rect.MinMaxRect(x0, y0, x0, y0) : Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// What a sorting canvas keeps between frames: its draw order (rebuilt only when <see cref="DrawOrder.Version"/>
    /// moved), its batches' vertex and index arrays, and per drawn graphic where its vertices sit in them and
    /// what they were made from. Canvas renderers and transforms of the graphics it draws report their
    /// changes to it; when nothing can have changed the batches' make-up (no clips, no camera, the same
    /// order, textures, materials and vertex counts), a frame rewrites only the graphics that reported.
    /// </summary>
    internal sealed class CanvasCache
    {
        public readonly List<DrawOrder.Entry> entries = new();
        public readonly List<DrawOrder.Clip> clips = new();
        public int version;
        public bool valid;
        public Slot[] slots = Array.Empty<Slot>();
        public readonly List<DrawBatch> batches = new();
        // What the last full pass found: how many batches it drew, how many graphics it drew and culled, and
        // whether the next frame may just rewrite what reported (no camera, clips or clipped renderers).
        public int batchCount, graphics, culled;
        public bool patchable;
        public readonly List<CanvasRenderer> reported = new();

        public void Report(CanvasRenderer cr)
        {
            // Listed per cache: a renderer listed by a canvas that no longer draws (and so never clears
            // its list) must still reach the canvas that draws it now.
            if (ReferenceEquals(cr.m_ReportedTo, this)) return;
            cr.m_ReportedTo = this;
            reported.Add(cr);
        }

        public void ClearReports()
        {
            for (int i = 0; i < reported.Count; i++) if (ReferenceEquals(reported[i].m_ReportedTo, this)) reported[i].m_ReportedTo = null;
            reported.Clear();
        }
    }

    internal struct Slot
    {
        public int batch;          // −1: nothing of this graphic is kept
        public int baseV, baseI, vertexCount, indexCount, meshVersion;
        public uint worldVersion;
        public Color tint;
        public float alpha;
        public bool extra, overlay;
    }

    /// <summary>Drops every canvas's kept order and vertices, so the next frame builds them from scratch (tests compare the two).</summary>
    internal static void ForgetCaches()
    {
        var active = Canvas.ActiveCanvases;
        for (int i = 0; i < active.Count; i++) if (active[i].m_RenderCache is { } c) c.valid = false;
    }

    static CanvasCache CacheOf(Canvas canvas)
    {
        var c = canvas.m_RenderCache ??= new CanvasCache();
        if (!c.valid || c.version != DrawOrder.Version)
        {
            DrawOrder.Collect(canvas, c.entries, c.clips);
            c.version = DrawOrder.Version;
            c.valid = true;
            c.patchable = false;
            if (c.slots.Length < c.entries.Count) c.slots = new Slot[Math.Max(c.entries.Count, c.slots.Length * 2)];
            for (int i = 0; i < c.entries.Count; i++) c.slots[i].batch = -1;
        }
        return c;
    }

    static void RenderCanvas(Canvas canvas, IPlatformBackend backend)
    {
        var cam = canvas.EventCamera;
        var cache = CacheOf(canvas);
        try
        {
            if (cache.patchable && cam is null && cache.clips.Count == 0 && Patch(cache))
            {
                for (int i = 0; i < cache.batchCount; i++)
                {
                    var b = cache.batches[i];
                    b.canvasName = canvas.name; b.sortingOrder = canvas.sortingOrder;
                    Flush(b, backend);
                }
                LastFrameGraphics += cache.graphics;
                LastFrameCulled += cache.culled;
                LastFramePatched++;
                return;
            }
            FullPass(canvas, cache, cam, backend);
        }
        catch
        {
            // Half written, the arrays no longer match what the slots say: the next frame starts over.
            cache.valid = false;
            throw;
        }
        finally { cache.ClearReports(); }
    }

    /// <summary>
    /// Rewrites the graphics that reported a change in their places; false when a change may alter the
    /// batches' make-up (the full pass then decides everything again).
    /// </summary>
    static bool Patch(CanvasCache cache)
    {
        var entries = cache.entries;
        var slots = cache.slots;
        for (int b = 0; b < cache.batchCount; b++)
        {
            var batch = cache.batches[b];
            if (batch.hasExtraStreams != UIPrograms.PassOf(batch.material) is not null) return false;
        }
        var reported = cache.reported;
        for (int r = 0; r < reported.Count; r++)
        {
            var cr = reported[r];
            int k = cr.m_Slot;
            // Reported to this canvas once but no longer in its order: drawn by no one here.
            if ((uint)k >= (uint)entries.Count || !ReferenceEquals(entries[k].renderer, cr)) continue;
            var e = entries[k];
            ref var slot = ref slots[k];
            if (slot.batch < 0 || !slot.overlay) return false;
            Color tint = cr.GetColor();
            float alpha = tint.a * e.alpha;
            if (cr.m_VertCount != slot.vertexCount || cr.m_IndexCount != slot.indexCount || cr.hasRectClipping || (cr.cullTransparentMesh && alpha <= 0f)) return false;
            var batch = cache.batches[slot.batch];
            if (!ReferenceEquals(batch.texture, cr.GetTexture() ?? Texture2D.whiteTexture) || !ReferenceEquals(batch.material, cr.GetMaterial() ?? Material.defaultUIMaterial)) return false;
            var tr = e.transform;
            if (Unchanged(slot, cr, tr, tint, alpha, batch.hasExtraStreams)) continue;
            Write(batch, ref slot, slot.batch, slot.baseV, slot.baseI, cr, tr, null, tint, alpha);
        }
        return true;
    }

    static void FullPass(Canvas canvas, CanvasCache cache, Camera? cam, IPlatformBackend backend)
    {
        var entries = cache.entries;
        var clips = cache.clips;
        s_ClipRects.Clear();
        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            var r = ScreenBox(c.rect, cam);
            if (c.parent >= 0) r = Intersect(r, s_ClipRects[c.parent].rect);
            s_ClipRects.Add((true, r));
        }
        var slots = cache.slots;
        int batchIndex = -1, graphics = 0, culled = 0;
        bool rectClipped = false;
        DrawBatch? batch = null;
        int depth = 0;
        for (int k = 0; k < entries.Count; k++)
        {
            var e = entries[k];
            ref var slot = ref slots[k];
            var g = e.graphic;
            var cr = e.renderer;
            var tr = e.transform;
            cr.absoluteDepth = depth++;
            // Changes of the renderer or of the transform are reported to this canvas from now on.
            cr.m_Cache = cache; cr.m_Slot = k; tr.m_DrawnBy = cr;
            // Not drawn this frame: whatever it left in the arrays is someone else's from now on.
            int keptBatch = slot.batch;
            slot.batch = -1;
            rectClipped |= cr.hasRectClipping;
            if (cr.m_VertCount == 0 || cr.m_IndexCount == 0) continue;
            Color tint = cr.GetColor();
            float alpha = tint.a * e.alpha;
            if (cr.cullTransparentMesh && alpha <= 0f) continue;
            bool hasClip = e.clipIndex >= 0;
            Rect clip = hasClip ? s_ClipRects[e.clipIndex].rect : default;
            if (cr.hasRectClipping && !hasClip) { hasClip = true; clip = cr.clipRect; }
            int vc = cr.m_VertCount;
            if (hasClip)
            {
                if (clip.width <= 0 || clip.height <= 0) { culled++; continue; }
                var box = ScreenBox(g.rectTransform, cam);
                if (!box.Overlaps(clip) && !MeshOverlaps(cr, tr.localToWorldMatrix, cam, clip)) { culled++; continue; }
            }
            var tex = cr.GetTexture() ?? Texture2D.whiteTexture;
            var mat = cr.GetMaterial() ?? Material.defaultUIMaterial;
            if (batch is not null && batch.vertexCount > 0 && (!ReferenceEquals(batch.texture, tex) || !ReferenceEquals(batch.material, mat) || batch.hasScissor != hasClip || (hasClip && batch.scissor != clip)))
            {
                Flush(batch, backend);
                batch = null;
            }
            if (batch is null)
            {
                batchIndex++;
                if (batchIndex == cache.batches.Count) cache.batches.Add(new DrawBatch());
                batch = cache.batches[batchIndex];
                batch.vertexCount = 0; batch.indexCount = 0;
                batch.texture = tex; batch.material = mat; batch.hasScissor = hasClip; batch.scissor = clip;
                batch.canvasName = canvas.name; batch.sortingOrder = canvas.sortingOrder;
                // Only a material's own program reads the further streams; the built-in ones do not.
                batch.hasExtraStreams = UIPrograms.PassOf(mat) is not null;
            }
            int baseV = batch.vertexCount, baseI = batch.indexCount, ic = cr.m_IndexCount;
            batch.EnsureVertexCapacity(baseV + vc);
            batch.EnsureIndexCapacity(baseI + ic);
            batch.vertexCount += vc;
            batch.indexCount += ic;
            graphics++;
            bool kept = cam is null && slot.overlay && keptBatch == batchIndex && slot.baseV == baseV && slot.baseI == baseI
                && slot.vertexCount == vc && slot.indexCount == ic && Unchanged(slot, cr, tr, tint, alpha, batch.hasExtraStreams);
            if (kept) { slot.batch = batchIndex; continue; }
            Write(batch, ref slot, batchIndex, baseV, baseI, cr, tr, cam, tint, alpha);
        }
        if (batch is not null && batch.vertexCount > 0) Flush(batch, backend);
        cache.batchCount = batchIndex + 1;
        cache.graphics = graphics; cache.culled = culled;
        LastFrameGraphics += graphics; LastFrameCulled += culled;
        cache.patchable = cam is null && clips.Count == 0 && !rectClipped;
    }

    /// <summary>Writes a graphic's vertices and indices at its place in a batch and remembers what they were made from.</summary>
    static void Write(DrawBatch batch, ref Slot slot, int batchIndex, int baseV, int baseI, CanvasRenderer cr, Transform tr, Camera? cam, Color tint, float alpha)
    {
        var m = tr.localToWorldMatrix;
        LastFrameWritten++;
        WriteVertices(batch, baseV, cr, m, cam, tint, alpha);
        var idx = cr.m_Indices;
        var dst = batch.indices;
        for (int i = 0, ic = cr.m_IndexCount; i < ic; i++) dst[baseI + i] = baseV + idx[i];
        slot = new Slot
        {
            batch = batchIndex, baseV = baseV, baseI = baseI, vertexCount = cr.m_VertCount, indexCount = cr.m_IndexCount, meshVersion = cr.meshVersion,
            // Read after the matrix: a change from now on raises it.
            worldVersion = tr.m_WorldVersion, tint = tint, alpha = alpha, extra = batch.hasExtraStreams, overlay = cam is null,
        };
    }

    /// <summary>Whether what a slot's vertices were made from is still what the graphic would write now.</summary>
    static bool Unchanged(in Slot slot, CanvasRenderer cr, Transform tr, Color tint, float alpha, bool extra) =>
        slot.meshVersion == cr.meshVersion && slot.worldVersion == tr.m_WorldVersion && Same(slot.tint, tint) && slot.alpha == alpha && slot.extra == extra;

    // Exact: the colour operator forgives small differences, which would keep stale vertex colours.
    static bool Same(Color a, Color b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;

    static void WriteVertices(DrawBatch batch, int baseV, CanvasRenderer cr, Matrix4x4 m, Camera? cam, Color tint, float alpha)
    {
        int vc = cr.m_VertCount;
        var verts = cr.m_Verts;
        bool white = tint.r == 1f && tint.g == 1f && tint.b == 1f && alpha == 1f;
        bool extra = batch.hasExtraStreams;
        for (int i = 0; i < vc; i++)
        {
            ref var v = ref verts[i];
            batch.positions[baseV + i] = ToScreen(m.MultiplyPoint3x4(v.position), cam);
            batch.uvs[baseV + i] = new Vector2(v.uv0.x, v.uv0.y);
            if (extra)
            {
                batch.uv1s[baseV + i] = new Vector2(v.uv1.x, v.uv1.y);
                batch.normals[baseV + i] = v.normal;
                batch.tangents[baseV + i] = v.tangent;
            }
            var col = v.color;
            if (!white)
                col = new Color32((byte)(col.r * tint.r + 0.5f), (byte)(col.g * tint.g + 0.5f), (byte)(col.b * tint.b + 0.5f), (byte)(col.a * alpha + 0.5f));
            batch.colors[baseV + i] = col;
        }
    }

    static bool MeshOverlaps(CanvasRenderer cr, Matrix4x4 m, Camera? cam, Rect clip)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < cr.m_VertCount; i++)
        {
            var p = ToScreen(m.MultiplyPoint3x4(cr.m_Verts[i].position), cam);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1).Overlaps(clip);
    }

    static void Flush(DrawBatch batch, IPlatformBackend backend)
    {
        try { backend.DrawBatch(batch); }
        catch (Exception e) { Debug.LogException(e); }
        LastFrameBatches++;
    }
}

/// <summary>Orders renderers in a subtree together (kept for scene objects; the UI sorts by canvases).</summary>
public sealed class SortingGroup : Behaviour
{
    public int sortingOrder { get; set; }
    public int sortingLayerID { get; set; }
    public string sortingLayerName { get; set; } = "Default";
    public bool sortAtRoot { get; set; }
}
