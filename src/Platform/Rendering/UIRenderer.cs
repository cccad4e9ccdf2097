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
        LastFrameBatches = 0; LastFrameGraphics = 0; LastFrameCulled = 0; LastFrameWritten = 0;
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
    /// what they were made from. A graphic whose mesh, world matrix, colour and place are unchanged is not
    /// written again; on camera canvases the vertices depend on the camera, so they are always written.
    /// </summary>
    internal sealed class CanvasCache
    {
        public readonly List<DrawOrder.Entry> entries = new();
        public readonly List<DrawOrder.Clip> clips = new();
        public int version;
        public bool valid;
        public Slot[] slots = Array.Empty<Slot>();
        public readonly List<DrawBatch> batches = new();
    }

    internal struct Slot
    {
        public int batch;          // −1: nothing of this graphic is kept
        public int baseV, baseI, vertexCount, indexCount, meshVersion;
        public uint worldVersion;
        public Color tint;
        public float alpha;
        public bool extra;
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
            if (c.slots.Length < c.entries.Count) c.slots = new Slot[Math.Max(c.entries.Count, c.slots.Length * 2)];
            for (int i = 0; i < c.entries.Count; i++) c.slots[i].batch = -1;
        }
        return c;
    }

    static void RenderCanvas(Canvas canvas, IPlatformBackend backend)
    {
        var cam = canvas.EventCamera;
        var cache = CacheOf(canvas);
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
        int batchIndex = -1;
        DrawBatch? batch = null;
        int depth = 0;
        for (int k = 0; k < entries.Count; k++)
        {
            var e = entries[k];
            ref var slot = ref slots[k];
            var g = e.graphic;
            var cr = e.renderer;
            cr.absoluteDepth = depth++;
            // Not drawn this frame: whatever it left in the arrays is someone else's from now on.
            int keptBatch = slot.batch;
            slot.batch = -1;
            if (cr.m_VertCount == 0 || cr.m_IndexCount == 0) continue;
            Color tint = cr.GetColor();
            float alpha = tint.a * e.alpha;
            if (cr.cullTransparentMesh && alpha <= 0f) continue;
            bool hasClip = e.clipIndex >= 0;
            Rect clip = hasClip ? s_ClipRects[e.clipIndex].rect : default;
            if (cr.hasRectClipping && !hasClip) { hasClip = true; clip = cr.clipRect; }
            var tr = e.transform;
            int vc = cr.m_VertCount;
            if (hasClip)
            {
                if (clip.width <= 0 || clip.height <= 0) { LastFrameCulled++; continue; }
                var box = ScreenBox(g.rectTransform, cam);
                if (!box.Overlaps(clip) && !MeshOverlaps(cr, tr.localToWorldMatrix, cam, clip)) { LastFrameCulled++; continue; }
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
            LastFrameGraphics++;
            bool kept = cam is null && keptBatch == batchIndex && slot.baseV == baseV && slot.baseI == baseI
                && slot.vertexCount == vc && slot.indexCount == ic && slot.meshVersion == cr.meshVersion
                && slot.worldVersion == tr.m_WorldVersion && Same(slot.tint, tint) && slot.alpha == alpha && slot.extra == batch.hasExtraStreams;
            if (kept) { slot.batch = batchIndex; continue; }
            var m = tr.localToWorldMatrix;
            LastFrameWritten++;
            WriteVertices(batch, baseV, cr, m, cam, tint, alpha);
            var idx = cr.m_Indices;
            var dst = batch.indices;
            for (int i = 0; i < ic; i++) dst[baseI + i] = baseV + idx[i];
            slot = new Slot
            {
                batch = batchIndex, baseV = baseV, baseI = baseI, vertexCount = vc, indexCount = ic, meshVersion = cr.meshVersion,
                // Read after the matrix: a change from now on raises it.
                worldVersion = tr.m_WorldVersion, tint = tint, alpha = alpha, extra = batch.hasExtraStreams,
            };
        }
        if (batch is not null && batch.vertexCount > 0) Flush(batch, backend);
    }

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
