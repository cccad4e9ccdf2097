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
    static readonly List<DrawOrder.Entry> s_Entries = new();
    static readonly List<DrawOrder.Clip> s_Clips = new();
    static readonly List<Canvas> s_Frame = new();
    static readonly List<(bool valid, Rect rect)> s_ClipRects = new();
    static readonly DrawBatch s_Batch = new();
    static readonly Vector3[] s_Corners = new Vector3[4];
    static readonly List<Canvas> s_Sorted = new();

    public static int LastFrameBatches { get; private set; }
    public static int LastFrameGraphics { get; private set; }
    public static int LastFrameCulled { get; private set; }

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
        LastFrameBatches = 0; LastFrameGraphics = 0; LastFrameCulled = 0;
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

    static void RenderCanvas(Canvas canvas, IPlatformBackend backend)
    {
        var cam = canvas.EventCamera;
        DrawOrder.Collect(canvas, s_Entries, s_Clips);
        s_ClipRects.Clear();
        for (int i = 0; i < s_Clips.Count; i++)
        {
            var c = s_Clips[i];
            var r = ScreenBox(c.rect, cam);
            if (c.parent >= 0) r = Intersect(r, s_ClipRects[c.parent].rect);
            s_ClipRects.Add((true, r));
        }
        var batch = s_Batch;
        batch.Reset();
        int depth = 0;
        foreach (var e in s_Entries)
        {
            var g = e.graphic;
            var cr = g.canvasRenderer;
            cr.absoluteDepth = depth++;
            if (cr.m_VertCount == 0 || cr.m_IndexCount == 0) continue;
            Color tint = cr.GetColor();
            float alpha = tint.a * e.alpha;
            if (cr.cullTransparentMesh && alpha <= 0f) continue;
            bool hasClip = e.clipIndex >= 0;
            Rect clip = hasClip ? s_ClipRects[e.clipIndex].rect : default;
            if (cr.hasRectClipping && !hasClip) { hasClip = true; clip = cr.clipRect; }
            var m = g.transform.localToWorldMatrix;
            // Screen box of the mesh for culling.
            int vc = cr.m_VertCount;
            if (hasClip)
            {
                if (clip.width <= 0 || clip.height <= 0) { LastFrameCulled++; continue; }
                var box = ScreenBox(g.rectTransform, cam);
                if (!box.Overlaps(clip) && !MeshOverlaps(cr, m, cam, clip)) { LastFrameCulled++; continue; }
            }
            var tex = cr.GetTexture() ?? Texture2D.whiteTexture;
            var mat = cr.GetMaterial() ?? Material.defaultUIMaterial;
            if (batch.vertexCount > 0 && (!ReferenceEquals(batch.texture, tex) || !ReferenceEquals(batch.material, mat) || batch.hasScissor != hasClip || (hasClip && batch.scissor != clip)))
                Flush(batch, backend);
            if (batch.vertexCount == 0)
            {
                batch.texture = tex; batch.material = mat; batch.hasScissor = hasClip; batch.scissor = clip;
                batch.canvasName = canvas.name; batch.sortingOrder = canvas.sortingOrder;
                // Only a material's own program reads the further streams; the built-in ones do not.
                batch.hasExtraStreams = UIPrograms.PassOf(mat) is not null;
            }
            int baseV = batch.vertexCount;
            batch.EnsureVertexCapacity(baseV + vc);
            batch.EnsureIndexCapacity(batch.indexCount + cr.m_IndexCount);
            var verts = cr.m_Verts;
            bool white = tint.r == 1f && tint.g == 1f && tint.b == 1f && alpha == 1f;
            for (int i = 0; i < vc; i++)
            {
                ref var v = ref verts[i];
                batch.positions[baseV + i] = ToScreen(m.MultiplyPoint3x4(v.position), cam);
                batch.uvs[baseV + i] = new Vector2(v.uv0.x, v.uv0.y);
                if (batch.hasExtraStreams)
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
            var idx = cr.m_Indices;
            for (int i = 0; i < cr.m_IndexCount; i++) batch.indices[batch.indexCount++] = baseV + idx[i];
            batch.vertexCount += vc;
            LastFrameGraphics++;
        }
        if (batch.vertexCount > 0) Flush(batch, backend);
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
        batch.Reset();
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
