/*
 * Builds the meshes for sprite and plain texture elements, and answers layout and pointer queries
 * for sprites. Image's setters store a value and mark the graphic dirty; on the next rebuild
 * OnPopulateMesh picks a generator by type, or falls back to the plain quad when there is no
 * sprite. Generators work in local UI units, and sprite pixels become units by dividing by
 * multipliedPixelsPerUnit, which the layout sizes use as well. Rectangles and UV ranges travel as
 * Vector4 values holding min x, min y, max x, max y. RawImage is the simple case: one quad with a
 * chosen UV rectangle.
 */
namespace Platform.UI;

/// <summary>Draws a sprite: simple, nine-sliced, tiled or filled (horizontal, vertical, radial).</summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    /// <summary>
    /// The values of this enum and the next index the point arrays in GenerateFilled, so their
    /// order must match those arrays.
    /// </summary>
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    Sprite? m_Sprite, m_OverrideSprite;
    Type m_Type;
    bool m_PreserveAspect, m_FillCenter = true, m_FillClockwise = true, m_UseSpriteMesh;
    FillMethod m_FillMethod = FillMethod.Radial360;
    float m_FillAmount = 1f;
    int m_FillOrigin;
    float m_AlphaHitTestMinimumThreshold;
    float m_PixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// Marks everything, because a sprite decides the texture, the UVs and the preferred size
    /// together.
    /// </summary>
    public Sprite? sprite { get => m_Sprite; set { if (ReferenceEquals(m_Sprite, value)) return; m_Sprite = value; SetAllDirty(); } }
    /// <summary>
    /// The getter returns the sprite in effect, so without an override it gives the same result as
    /// sprite, not null.
    /// </summary>
    public Sprite? overrideSprite { get => activeSprite; set { if (ReferenceEquals(m_OverrideSprite, value)) return; m_OverrideSprite = value; SetAllDirty(); } }
    /// <summary>
    /// The override wins while it is alive. Destroyed sprites count as absent, so the users of this
    /// property need only a null check.
    /// </summary>
    Sprite? activeSprite => m_OverrideSprite is not null && m_OverrideSprite ? m_OverrideSprite : m_Sprite is not null && m_Sprite ? m_Sprite : null;

    public Type type { get => m_Type; set { if (m_Type == value) return; m_Type = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => m_PreserveAspect; set { if (m_PreserveAspect == value) return; m_PreserveAspect = value; SetVerticesDirty(); } }
    public bool fillCenter { get => m_FillCenter; set { if (m_FillCenter == value) return; m_FillCenter = value; SetVerticesDirty(); } }
    /// <summary>
    /// Changing the method resets the origin, because the same number names a different side in
    /// each one: 1 is the right for Horizontal but the top for Vertical.
    /// </summary>
    public FillMethod fillMethod { get => m_FillMethod; set { if (m_FillMethod == value) return; m_FillMethod = value; m_FillOrigin = 0; SetVerticesDirty(); } }
    /// <summary>
    /// Clamps before comparing, so setting 1.5 on a full image changes nothing and causes no
    /// rebuild.
    /// </summary>
    public float fillAmount { get => m_FillAmount; set { value = Mathf.Clamp01(value); if (m_FillAmount == value) return; m_FillAmount = value; SetVerticesDirty(); } }
    public bool fillClockwise { get => m_FillClockwise; set { if (m_FillClockwise == value) return; m_FillClockwise = value; SetVerticesDirty(); } }
    public int fillOrigin { get => m_FillOrigin; set { if (m_FillOrigin == value) return; m_FillOrigin = value; SetVerticesDirty(); } }
    public bool useSpriteMesh { get => m_UseSpriteMesh; set { m_UseSpriteMesh = value; SetVerticesDirty(); } }
    public float alphaHitTestMinimumThreshold { get => m_AlphaHitTestMinimumThreshold; set => m_AlphaHitTestMinimumThreshold = value; }
    /// <summary>
    /// The floor of 0.01 keeps a zero or negative multiplier out of the divisions by
    /// multipliedPixelsPerUnit.
    /// </summary>
    public float pixelsPerUnitMultiplier { get => m_PixelsPerUnitMultiplier; set { m_PixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }
    public bool hasBorder => activeSprite is { } s && s.border.sqrMagnitude > 0f;

    public override Texture mainTexture
    {
        get
        {
            if (activeSprite is { } s) return s.texture;
            // Without a sprite, the material's own texture is used if it has one, and plain white
            // otherwise.
            if (m_Material is not null && m_Material && m_Material.mainTexture is { } t) return t;
            return s_WhiteTexture;
        }
    }

    public float pixelsPerUnit
    {
        get
        {
            float spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            float refPpu = canvas?.referencePixelsPerUnit ?? 100f;
            // Sprite pixels per UI unit. A sprite at 200 on a canvas with reference 100 gives 2,
            // so 64 pixels span 32 units. Either value falls back to 100 when its source is
            // missing.
            return spritePpu / refPpu;
        }
    }

    float multipliedPixelsPerUnit => pixelsPerUnit * m_PixelsPerUnitMultiplier;

    public override void SetNativeSize()
    {
        if (activeSprite is not { } s) return;
        float w = s.rect.width / pixelsPerUnit, h = s.rect.height / pixelsPerUnit;
        // The anchors must coincide first: sizeDelta is the size itself only when they do, and
        // otherwise is added to the distance between them.
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(w, h);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (activeSprite is null) { base.OnPopulateMesh(toFill); return; }
        switch (m_Type)
        {
            case Type.Simple: GenerateSimple(toFill, m_PreserveAspect); break;
            // Slicing needs borders. Without them the sprite is stretched as one quad, and
            // preserveAspect is not applied.
            case Type.Sliced: if (hasBorder) GenerateSliced(toFill); else GenerateSimple(toFill, false); break;
            case Type.Tiled: GenerateTiled(toFill); break;
            case Type.Filled: GenerateFilled(toFill, m_PreserveAspect); break;
        }
    }

    Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        var r = GetPixelAdjustedRect();
        var s = activeSprite!;
        var size = s.rect.size;
        // A sprite of size zero has no ratio, so the rectangle is then used whole.
        if (shouldPreserveAspect && size.sqrMagnitude > 0f) PreserveSpriteAspectRatio(ref r, size);
        return new Vector4(r.x, r.y, r.x + r.width, r.y + r.height);
    }

    void PreserveSpriteAspectRatio(ref Rect rect, Vector2 spriteSize)
    {
        float spriteRatio = spriteSize.x / spriteSize.y;
        float rectRatio = rect.width / rect.height;
        var pivot = rectTransform.pivot;
        // The sprite is relatively wider, so the width stays and the height shrinks. A 200 by 100
        // sprite in a 100 by 100 rectangle becomes 50 high, and with pivot.y 0.5 it moves up by
        // 25. The pivot thus decides where the spare space goes; the other branch does the same
        // for the width.
        if (spriteRatio > rectRatio)
        {
            float oldH = rect.height;
            rect.height = rect.width * (1f / spriteRatio);
            rect.y += (oldH - rect.height) * pivot.y;
        }
        else
        {
            float oldW = rect.width;
            rect.width = rect.height * spriteRatio;
            rect.x += (oldW - rect.width) * pivot.x;
        }
    }

    void GenerateSimple(VertexHelper vh, bool lPreserveAspect)
    {
        var v = GetDrawingDimensions(lPreserveAspect);
        var uv = activeSprite!.outerUV;
        var c = (Color32)color;
        vh.Clear();
        vh.AddQuad(new Vector2(v.x, v.y), new Vector2(v.z, v.w), c, new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.w));
    }

    /// <summary>Borders in UI units, shrunk proportionally when they do not fit the rectangle.</summary>
    Vector4 GetAdjustedBorders(Vector4 border, Rect adjustedRect)
    {
        var original = rectTransform.rect;
        for (int axis = 0; axis <= 1; axis++)
        {
            // Index axis is the left or bottom border and axis + 2 the right or top one. Both
            // callers pass the rectangle from GetPixelAdjustedRect, which equals the original, so
            // this ratio is 1. The check avoids dividing by a zero size.
            if (original.size[axis] != 0)
            {
                float borderScaleRatio = adjustedRect.size[axis] / original.size[axis];
                border[axis] *= borderScaleRatio; border[axis + 2] *= borderScaleRatio;
            }
            float combined = border[axis] + border[axis + 2];
            // Borders that overlap share the space in proportion: 30 and 30 in a width of 40 are
            // scaled by 40/60 to 20 each, leaving no middle.
            if (adjustedRect.size[axis] < combined && combined != 0)
            {
                float ratio = adjustedRect.size[axis] / combined;
                border[axis] *= ratio; border[axis + 2] *= ratio;
            }
        }
        return border;
    }

    void GenerateSliced(VertexHelper vh)
    {
        var s = activeSprite!;
        var outer = s.outerUV; var inner = s.innerUV;
        var rect = GetPixelAdjustedRect();
        var border = GetAdjustedBorders(s.border / multipliedPixelsPerUnit, rect);
        // Four cut lines per axis bound three columns and three rows. A width of 100 with borders
        // of 10 gives 0, 10, 90, 100. The UV arrays below use the same indices, so corners keep
        // their size while the middle stretches.
        var vx = new[] { 0f, border.x, rect.width - border.z, rect.width };
        var vy = new[] { 0f, border.y, rect.height - border.w, rect.height };
        // The cuts were measured from the rectangle's corner; this moves them into local space,
        // where that corner depends on the pivot.
        for (int i = 0; i < 4; i++) { vx[i] += rect.x; vy[i] += rect.y; }
        var ux = new[] { outer.x, inner.x, inner.z, outer.z };
        var uy = new[] { outer.y, inner.y, inner.w, outer.w };
        var c = (Color32)color;
        vh.Clear();
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                // Only the middle cell is left out, so a hollow frame of eight quads remains.
                if (!m_FillCenter && x == 1 && y == 1) continue;
                vh.AddQuad(new Vector2(vx[x], vy[y]), new Vector2(vx[x + 1], vy[y + 1]), c, new Vector2(ux[x], uy[y]), new Vector2(ux[x + 1], uy[y + 1]));
            }
    }

    /// <summary>Repeats the sprite's inner part over the rectangle; borders, when present, are sliced around it.</summary>
    void GenerateTiled(VertexHelper vh)
    {
        var s = activeSprite!;
        var outer = s.outerUV; var inner = s.innerUV;
        var border = s.border;
        var spriteSize = s.rect.size;
        var rect = GetPixelAdjustedRect();
        // The size of one tile is the sprite without its borders, in UI units. It is taken before
        // border is overwritten with the adjusted borders, which may be smaller.
        float tileW = (spriteSize.x - border.x - border.z) / multipliedPixelsPerUnit;
        float tileH = (spriteSize.y - border.y - border.w) / multipliedPixelsPerUnit;
        border = GetAdjustedBorders(border / multipliedPixelsPerUnit, rect);
        var c = (Color32)color;
        vh.Clear();
        float xMin = border.x, xMax = rect.width - border.z, yMin = border.y, yMax = rect.height - border.w;
        // When the borders take up the whole sprite, no inner part is left to repeat, so a single
        // tile covers the area.
        if (tileW <= 0) tileW = xMax - xMin;
        if (tileH <= 0) tileH = yMax - yMin;
        if (m_FillCenter && tileW > 0 && tileH > 0)
        {
            // Bounded so that a tiny sprite on a huge rect cannot explode the mesh.
            long tiles = (long)Math.Ceiling((xMax - xMin) / tileW) * (long)Math.Ceiling((yMax - yMin) / tileH);
            // Past the limit the tiles are enlarged to a grid of 127 by 127, which is 16129 quads,
            // so the pattern becomes coarser but still covers the area.
            if (tiles > 16250) { tileW = (xMax - xMin) / 127f; tileH = (yMax - yMin) / 127f; }
            // The small margin stops rounding error from adding a sliver of a tile at the far
            // edge.
            for (float y1 = yMin; y1 < yMax - 0.0001f; y1 += tileH)
            {
                float y2 = MathF.Min(y1 + tileH, yMax);
                // The last tile is cut, not squeezed: its UV range shrinks by the same share as
                // its size. Tiles of 40 over a height of 100 start at 0, 40 and 80, and the last
                // is 20 high and shows half of the inner part.
                float uvy = inner.y + (inner.w - inner.y) * (y2 - y1) / tileH;
                for (float x1 = xMin; x1 < xMax - 0.0001f; x1 += tileW)
                {
                    float x2 = MathF.Min(x1 + tileW, xMax);
                    float uvx = inner.x + (inner.z - inner.x) * (x2 - x1) / tileW;
                    vh.AddQuad(new Vector2(x1, y1) + rect.position, new Vector2(x2, y2) + rect.position, c, new Vector2(inner.x, inner.y), new Vector2(uvx, uvy));
                }
            }
        }
        // The frame is drawn even when fillCenter is off. A side without a border yields quads of
        // zero width or height, which cover nothing.
        if (border.sqrMagnitude > 0)
        {
            var p = rect.position;
            // edges stretched along their length
            vh.AddQuad(p + new Vector2(0, yMin), p + new Vector2(xMin, yMax), c, new Vector2(outer.x, inner.y), new Vector2(inner.x, inner.w));
            vh.AddQuad(p + new Vector2(xMax, yMin), p + new Vector2(rect.width, yMax), c, new Vector2(inner.z, inner.y), new Vector2(outer.z, inner.w));
            vh.AddQuad(p + new Vector2(xMin, 0), p + new Vector2(xMax, yMin), c, new Vector2(inner.x, outer.y), new Vector2(inner.z, inner.y));
            vh.AddQuad(p + new Vector2(xMin, yMax), p + new Vector2(xMax, rect.height), c, new Vector2(inner.x, inner.w), new Vector2(inner.z, outer.w));
            // corners
            vh.AddQuad(p, p + new Vector2(xMin, yMin), c, new Vector2(outer.x, outer.y), new Vector2(inner.x, inner.y));
            vh.AddQuad(p + new Vector2(xMax, 0), p + new Vector2(rect.width, yMin), c, new Vector2(inner.z, outer.y), new Vector2(outer.z, inner.y));
            vh.AddQuad(p + new Vector2(0, yMax), p + new Vector2(xMin, rect.height), c, new Vector2(outer.x, inner.w), new Vector2(inner.x, outer.w));
            vh.AddQuad(p + new Vector2(xMax, yMax), p + new Vector2(rect.width, rect.height), c, new Vector2(inner.z, inner.w), new Vector2(outer.z, outer.w));
        }
    }

    void GenerateFilled(VertexHelper vh, bool preserveAspect)
    {
        vh.Clear();
        // The helper is already cleared, so an almost empty fill ends with no mesh at all.
        if (m_FillAmount < 0.001f) return;
        var v = GetDrawingDimensions(preserveAspect);
        var o = activeSprite!.outerUV;
        var c = (Color32)color;
        float tx0 = o.x, ty0 = o.y, tx1 = o.z, ty1 = o.w;
        if (m_FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            if (m_FillMethod == FillMethod.Horizontal)
            {
                // Position and UV are cut by the same share, so the sprite is uncovered, not
                // squashed. With amount 0.25, width 100 and origin 1, the quad runs from 75 to 100
                // and shows the last quarter of the texture.
                float fill = (tx1 - tx0) * m_FillAmount;
                if (m_FillOrigin == 1) { v.x = v.z - (v.z - v.x) * m_FillAmount; tx0 = tx1 - fill; }
                else { v.z = v.x + (v.z - v.x) * m_FillAmount; tx1 = tx0 + fill; }
            }
            else
            {
                float fill = (ty1 - ty0) * m_FillAmount;
                if (m_FillOrigin == 1) { v.y = v.w - (v.w - v.y) * m_FillAmount; ty0 = ty1 - fill; }
                else { v.w = v.y + (v.w - v.y) * m_FillAmount; ty1 = ty0 + fill; }
            }
            vh.AddQuad(new Vector2(v.x, v.y), new Vector2(v.z, v.w), c, new Vector2(tx0, ty0), new Vector2(tx1, ty1));
            return;
        }
        // Radial fills: a fan from the centre through the rectangle's boundary, covering the swept angle exactly.
        Vector2 centre; float startDeg, sweepDeg;
        float cx = (v.x + v.z) / 2, cy = (v.y + v.w) / 2;
        switch (m_FillMethod)
        {
            case FillMethod.Radial90:
            {
                var corners = new[] { new Vector2(v.x, v.y), new Vector2(v.x, v.w), new Vector2(v.z, v.w), new Vector2(v.z, v.y) };
                // The mask keeps the index within 0 to 3, since the fillOrigin setter accepts any
                // integer; 5, for instance, acts as 1.
                centre = corners[m_FillOrigin & 3];
                // The quarter that points into the rectangle from that corner; clockwise starts on the vertical edge.
                float baseDeg = (m_FillOrigin & 3) switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                // Angles are in degrees, counter-clockwise from the positive x axis. From the top
                // left corner the quarter spans 270 to 360, so a clockwise fill starts at 360,
                // along the top edge, and turns down to 270.
                startDeg = m_FillClockwise ? baseDeg + 90f : baseDeg;
                sweepDeg = 90f;
                break;
            }
            case FillMethod.Radial180:
            {
                var mids = new[] { new Vector2(cx, v.y), new Vector2(v.x, cy), new Vector2(cx, v.w), new Vector2(v.z, cy) };
                centre = mids[m_FillOrigin & 3];
                float baseDeg = (m_FillOrigin & 3) switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                // The centre is the middle of a side and the half circle faces inward. From the
                // bottom it spans 0 to 180, so a clockwise fill starts on the left at 180 and a
                // counter-clockwise one on the right at 0.
                startDeg = m_FillClockwise ? baseDeg + 180f : baseDeg;
                sweepDeg = 180f;
                break;
            }
            default:
            {
                centre = new Vector2(cx, cy);
                // A full circle starts towards the origin's side in both directions; only the sign
                // of the sweep differs.
                startDeg = (m_FillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                sweepDeg = 360f;
                break;
            }
        }
        // Negative means clockwise. Radial360 from the top at 0.25 starts at 90 and sweeps -90,
        // ending at 0, which covers the top right quarter.
        float sweep = sweepDeg * m_FillAmount * (m_FillClockwise ? -1f : 1f);
        var pts = new List<Vector2> { BoundaryPoint(centre, startDeg, v) };
        // Corners strictly inside the sweep keep the outline exact.
        var cornerList = new[] { new Vector2(v.x, v.y), new Vector2(v.x, v.w), new Vector2(v.z, v.w), new Vector2(v.z, v.y) };
        var inside = new List<(float t, Vector2 p)>();
        foreach (var k in cornerList)
        {
            var d = k - centre;
            // For Radial90 the centre is itself a corner. It has no direction from itself and is
            // already the hub of the fan.
            if (d.sqrMagnitude < 1e-8f) continue;
            float ang = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            // Measures how far along the sweep the corner lies, from 0 up to 360, whichever way it
            // turns. In a square, starting at 90 and going clockwise, the top right corner at 45
            // degrees gives 45, inside a sweep of 90.
            float rel = sweep >= 0 ? Mathf.Repeat(ang - startDeg, 360f) : Mathf.Repeat(startDeg - ang, 360f);
            // The margins drop corners that coincide with the start or end point, which would add
            // triangles without area.
            if (rel > 0.0001f && rel < MathF.Abs(sweep) - 0.0001f) inside.Add((rel, k));
        }
        // The corners must follow the sweep, since each triangle joins neighbouring points;
        // unsorted ones would make the fan fold over itself.
        foreach (var (_, p) in inside.OrderBy(e => e.t)) pts.Add(p);
        pts.Add(BoundaryPoint(centre, startDeg + sweep, v));
        float w = v.z - v.x, h = v.w - v.y;
        // Maps a position in the drawn rectangle linearly to the sprite's UV range, so the texture
        // stays still as the fill moves. A zero width or height maps to the lower UV edge instead
        // of dividing by zero.
        Vector2 UV(Vector2 p) => new(tx0 + (tx1 - tx0) * (w > 0 ? (p.x - v.x) / w : 0), ty0 + (ty1 - ty0) * (h > 0 ? (p.y - v.y) / h : 0));
        int ci = vh.currentVertCount;
        vh.AddVert(centre, c, UV(centre));
        foreach (var p in pts) vh.AddVert(p, c, UV(p));
        // The centre has index ci and the outline follows it, so n outline points give n - 1
        // triangles.
        for (int i = 0; i < pts.Count - 1; i++) vh.AddTriangle(ci, ci + 1 + i, ci + 2 + i);
    }

    /// <summary>
    /// Casts a ray from c and takes the nearest of the sides it heads for. From (50, 50) in a
    /// rectangle from 0 to 100, 0 degrees meets the right side at distance 50, giving (100, 50).
    /// </summary>
    static Vector2 BoundaryPoint(Vector2 c, float deg, Vector4 v)
    {
        float rad = deg * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        // The thresholds matter when c lies on a side. At 90 degrees the computed cosine is tiny
        // but not exactly zero; dividing the zero distance to the left side by it would give 0 and
        // pull the point back onto c.
        if (d.x > 1e-6f) t = MathF.Min(t, (v.z - c.x) / d.x);
        if (d.x < -1e-6f) t = MathF.Min(t, (v.x - c.x) / d.x);
        if (d.y > 1e-6f) t = MathF.Min(t, (v.w - c.y) / d.y);
        if (d.y < -1e-6f) t = MathF.Min(t, (v.y - c.y) / d.y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = c + d * t;
        // Removes rounding error, so no vertex lies outside the rectangle and no UV outside the
        // sprite.
        return new Vector2(Mathf.Clamp(p.x, v.x, v.z), Mathf.Clamp(p.y, v.y, v.w));
    }

    // ---- layout -------------------------------------------------------------------------------------

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    /// <summary>
    /// Only sliced and tiled images have a minimum, the room their two borders need; the others can
    /// shrink to 0.
    /// </summary>
    public virtual float minWidth => activeSprite is { } s && m_Type is Type.Sliced or Type.Tiled ? (s.border.x + s.border.z) / multipliedPixelsPerUnit : 0;
    /// <summary>
    /// Sliced and tiled images ask only for their borders here too, as their middle adapts to any
    /// size. Other types ask for the sprite's full width in UI units.
    /// </summary>
    public virtual float preferredWidth => activeSprite is { } s ? (m_Type is Type.Sliced or Type.Tiled ? (s.border.x + s.border.z) : s.rect.width) / multipliedPixelsPerUnit : 0;
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => activeSprite is { } s && m_Type is Type.Sliced or Type.Tiled ? (s.border.y + s.border.w) / multipliedPixelsPerUnit : 0;
    public virtual float preferredHeight => activeSprite is { } s ? (m_Type is Type.Sliced or Type.Tiled ? (s.border.y + s.border.w) : s.rect.height) / multipliedPixelsPerUnit : 0;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;

    /// <summary>With a threshold above 0, only pixels of the sprite at least that opaque take the pointer.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (m_AlphaHitTestMinimumThreshold <= 0) return true;
        // Alpha does not exceed 1, so a higher threshold rejects every point without a texture
        // read.
        if (m_AlphaHitTestMinimumThreshold > 1) return false;
        if (activeSprite is not { } s) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var rect = GetPixelAdjustedRect();
        // The local point is relative to the pivot; this measures it from the bottom left corner.
        // With width 100 and pivot 0.5, a local x of -50 becomes 0.
        local.x += rectTransform.pivot.x * rect.width;
        local.y += rectTransform.pivot.y * rect.height;
        var sr = s.rect;
        // Scales the position to the sprite's own area of the texture, whose offset matters when
        // several sprites share one texture.
        float x = sr.x + (rect.width > 0 ? local.x / rect.width : 0) * sr.width;
        float y = sr.y + (rect.height > 0 ? local.y / rect.height : 0) * sr.height;
        try { return s.texture.GetPixel((int)x, (int)y).a >= m_AlphaHitTestMinimumThreshold; }
        catch (InvalidOperationException e)
        {
            // A texture that cannot be read is logged on each test and the point accepted, so the
            // image still takes the pointer over its whole area.
            Debug.LogError("Using alphaHitTestMinimumThreshold greater than 0 on Image whose sprite texture cannot be read. " + e.Message, this);
            return true;
        }
    }
}

/// <summary>Draws a texture (any texture, no sprite) with a UV rectangle.</summary>
public class RawImage : MaskableGraphic
{
    Texture? m_Texture;
    /// <summary>
    /// In UV units, so the default covers the whole texture once; a width of 0.5 shows half of it.
    /// </summary>
    Rect m_UVRect = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Falls back like Image: the assigned texture, then the material's, then white. It is
    /// therefore never null for the size calculation below.
    /// </summary>
    public override Texture mainTexture => m_Texture is not null && m_Texture ? m_Texture : m_Material is not null && m_Material && m_Material.mainTexture is { } t ? t : s_WhiteTexture;
    public Texture? texture { get => m_Texture; set { if (ReferenceEquals(m_Texture, value)) return; m_Texture = value; SetVerticesDirty(); SetMaterialDirty(); } }
    public Rect uvRect { get => m_UVRect; set { if (m_UVRect == value) return; m_UVRect = value; SetVerticesDirty(); } }

    public override void SetNativeSize()
    {
        var tex = mainTexture;
        // The size counts only the part shown, at one unit per texel: a texture 256 wide with a UV
        // width of 0.5 gives 128.
        int w = Mathf.RoundToInt(tex.width * uvRect.width), h = Mathf.RoundToInt(tex.height * uvRect.height);
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(w, h);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var u = m_UVRect;
        var c = (Color32)color;
        vh.Clear();
        // The UV rectangle goes straight to the corners, so changing it shifts or scales the
        // picture without changing the quad's size.
        vh.AddQuad(r.min, r.max, c, u.min, u.max);
    }
}
