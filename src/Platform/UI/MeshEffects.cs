using Platform.EventSystems;

namespace Platform.UI;

/// <summary>A mesh modifier beside a graphic; changing it dirties the graphic's vertices.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    Graphic? m_Graphic;
    protected Graphic? graphic => m_Graphic is not null && m_Graphic ? m_Graphic : (m_Graphic = GetComponent<Graphic>());

    protected override void OnEnable() { graphic?.SetVerticesDirty(); }
    protected override void OnDisable() { graphic?.SetVerticesDirty(); }
    protected override void OnDidApplyAnimationProperties() { graphic?.SetVerticesDirty(); }

    public abstract void ModifyMesh(VertexHelper vh);
}

/// <summary>Copies of the mesh behind it, offset and tinted.</summary>
public class Shadow : BaseMeshEffect
{
    Color m_EffectColor = new(0f, 0f, 0f, 0.5f);
    Vector2 m_EffectDistance = new(1f, -1f);
    bool m_UseGraphicAlpha = true;
    const float MaxEffectDistance = 600f;

    public Color effectColor { get => m_EffectColor; set { m_EffectColor = value; graphic?.SetVerticesDirty(); } }
    public Vector2 effectDistance
    {
        get => m_EffectDistance;
        set
        {
            value = new Vector2(Mathf.Clamp(value.x, -MaxEffectDistance, MaxEffectDistance), Mathf.Clamp(value.y, -MaxEffectDistance, MaxEffectDistance));
            m_EffectDistance = value; graphic?.SetVerticesDirty();
        }
    }
    public bool useGraphicAlpha { get => m_UseGraphicAlpha; set { m_UseGraphicAlpha = value; graphic?.SetVerticesDirty(); } }

    /// <summary>Appends shadow copies of [start, end) to the stream: the copies come first in the list, drawn under the originals.</summary>
    protected void ApplyShadowZeroAlloc(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        int needed = verts.Count + end - start;
        if (verts.Capacity < needed) verts.Capacity = needed;
        for (int i = start; i < end; ++i)
        {
            var vt = verts[i];
            verts.Add(vt);
            var v = vt.position; v.x += x; v.y += y; vt.position = v;
            var nc = color;
            if (m_UseGraphicAlpha) nc.a = (byte)(nc.a * verts[i].color.a / 255);
            vt.color = nc;
            verts[i] = vt;
        }
    }

    protected void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y) => ApplyShadowZeroAlloc(verts, color, start, end, x, y);

    // One stream list for every effect's pass (meshes are built one at a time on the main thread): the
    // vertex helper copies the stream back, so the list is free again at the end of each pass.
    private protected static readonly List<UIVertex> s_Stream = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var output = s_Stream;
        vh.GetUIVertexStream(output);
        ApplyShadow(output, effectColor, 0, output.Count, effectDistance.x, effectDistance.y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(output);
        output.Clear();
    }
}

/// <summary>Four shadows around the mesh.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var verts = s_Stream;
        vh.GetUIVertexStream(verts);
        int neededCapacity = verts.Count * 5;
        if (verts.Capacity < neededCapacity) verts.Capacity = neededCapacity;
        int start = 0, end = verts.Count;
        ApplyShadowZeroAlloc(verts, effectColor, start, verts.Count, effectDistance.x, effectDistance.y);
        start = end; end = verts.Count;
        ApplyShadowZeroAlloc(verts, effectColor, start, verts.Count, effectDistance.x, -effectDistance.y);
        start = end; end = verts.Count;
        ApplyShadowZeroAlloc(verts, effectColor, start, verts.Count, -effectDistance.x, effectDistance.y);
        start = end; end = verts.Count;
        ApplyShadowZeroAlloc(verts, effectColor, start, verts.Count, -effectDistance.x, -effectDistance.y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(verts);
        verts.Clear();
    }
}

/// <summary>Writes each vertex's position into its second texture coordinate.</summary>
public class PositionAsUV1 : BaseMeshEffect
{
    public override void ModifyMesh(VertexHelper vh)
    {
        var vert = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vert, i);
            vert.uv1 = new Vector2(vert.position.x, vert.position.y);
            vh.SetUIVertex(vert, i);
        }
    }
}
