using Platform.EventSystems;

namespace Platform.UI;

public enum CanvasUpdate { Prelayout = 0, Layout = 1, PostLayout = 2, PreRender = 3, LatePreRender = 4, MaxUpdateValue = 5 }

public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);
    Transform transform { get; }
    void LayoutComplete();
    void GraphicUpdateComplete();
}

/// <summary>
/// Once per frame, in the canvas phase: canvas scalers and root canvases settle the screen geometry,
/// the dirty layouts rebuild (shallowest first), then the dirty graphics rebuild their meshes.
/// </summary>
public static class CanvasUpdateRegistry
{
    static readonly List<ICanvasElement> s_Layout = new();
    static readonly HashSet<ICanvasElement> s_LayoutSet = new();
    static readonly List<ICanvasElement> s_Graphic = new();
    static readonly HashSet<ICanvasElement> s_GraphicSet = new();
    static readonly List<ICanvasElement> s_GraphicRound = new();
    static bool s_InLayout, s_InGraphics;

    public static bool IsRebuildingLayout() => s_InLayout;
    public static bool IsRebuildingGraphics() => s_InGraphics;

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement e) => TryRegisterCanvasElementForLayoutRebuild(e);
    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement e)
    {
        if (e is null || s_InLayout) return false;
        if (!s_LayoutSet.Add(e)) return false;
        s_Layout.Add(e);
        return true;
    }

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement e) => TryRegisterCanvasElementForGraphicRebuild(e);
    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement e)
    {
        if (e is null) return false;
        // Added during the graphic pass (a font atlas grew under another text): rebuilt in the next round of the same pass.
        if (!s_GraphicSet.Add(e)) return false;
        s_Graphic.Add(e);
        return true;
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement e)
    {
        if (s_InLayout || s_InGraphics) return;
        if (s_LayoutSet.Remove(e)) s_Layout.Remove(e);
        if (s_GraphicSet.Remove(e)) s_Graphic.Remove(e);
    }

    static bool Alive(ICanvasElement e) => e is not EngineObject o || (!o.IsDestroyed && (e is not UIBehaviour b || b.IsActive()) && e.transform is not null);

    static int ParentCount(Transform t) { int n = 0; for (var p = t.parent; p is not null; p = p.parent) n++; return n; }

    /// <summary>Runs the canvas work of a frame at once (also what <see cref="Canvas.ForceUpdateCanvases"/> does).</summary>
    static readonly List<Canvas> s_Canvases = new();

    public static void PerformUpdate()
    {
        // A copy (kept, not allocated): driving a root rect may enable or disable canvases.
        s_Canvases.Clear();
        s_Canvases.AddRange(Canvas.ActiveCanvases);
        foreach (var c in s_Canvases) if (c.isRootCanvas) c.DriveRootRect();
        s_Canvases.Clear();

        s_InLayout = true;
        try
        {
            // Layout changes can dirty more layout; run until quiet (bounded).
            for (int round = 0; round < 8 && s_Layout.Count > 0; round++)
            {
                var list = s_Layout.Where(Alive).OrderBy(e => ParentCount(e.transform)).ToArray();
                s_Layout.Clear(); s_LayoutSet.Clear();
                for (int u = 0; u <= (int)CanvasUpdate.PostLayout; u++)
                    foreach (var e in list)
                    {
                        try { e.Rebuild((CanvasUpdate)u); } catch (Exception ex) { Debug.LogException(ex); }
                    }
                foreach (var e in list) { try { e.LayoutComplete(); } catch (Exception ex) { Debug.LogException(ex); } }
            }
        }
        finally { s_InLayout = false; s_Layout.Clear(); s_LayoutSet.Clear(); }

        ClipperRegistry.Cull();

        // A rebuild that forces a canvas update runs this pass inside itself: that inner pass takes a copy of its own.
        bool nested = s_InGraphics;
        s_InGraphics = true;
        try
        {
            for (int round = 0; round < 4 && s_Graphic.Count > 0; round++)
            {
                // A kept copy: a rebuild may queue graphics for the next round.
                var list = nested ? new List<ICanvasElement>(s_Graphic.Count) : s_GraphicRound;
                list.Clear();
                list.AddRange(s_Graphic);
                s_Graphic.Clear(); s_GraphicSet.Clear();
                for (int u = (int)CanvasUpdate.PreRender; u < (int)CanvasUpdate.MaxUpdateValue; u++)
                    foreach (var e in list)
                    {
                        if (!Alive(e)) continue;
                        try { e.Rebuild((CanvasUpdate)u); } catch (Exception ex) { Debug.LogException(ex); }
                    }
                foreach (var e in list) { try { e.GraphicUpdateComplete(); } catch (Exception ex) { Debug.LogException(ex); } }
            }
        }
        finally
        {
            if (!nested) { s_InGraphics = false; s_GraphicRound.Clear(); }
        }

        Canvas.RaiseWillRender();
    }
}

/// <summary>Clippers (rect masks) that want a culling pass before the graphics rebuild.</summary>
public interface IClipper { void PerformClipping(); }

public static class ClipperRegistry
{
    static readonly List<IClipper> s_Clippers = new();
    public static void Register(IClipper c) { if (!s_Clippers.Contains(c)) s_Clippers.Add(c); }
    public static void Unregister(IClipper c) => s_Clippers.Remove(c);
    static readonly List<IClipper> s_Running = new();
    internal static void Cull()
    {
        // A copy (kept, not allocated): clipping may enable or disable masks.
        s_Running.Clear();
        s_Running.AddRange(s_Clippers);
        foreach (var c in s_Running) { try { c.PerformClipping(); } catch (Exception e) { Debug.LogException(e); } }
        s_Running.Clear();
    }
}
