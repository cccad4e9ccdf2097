using Platform;
using Platform.UI;

/// <summary>A UI graphic that draws a mesh as it is.</summary>
public class MeshGraphic : MaskableGraphic
{
    public Mesh? mesh;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (mesh is null || !mesh) return;
        var v = mesh.vertices; var cols = mesh.colors; var uv = mesh.uv;
        Color32 own = color;
        for (int i = 0; i < v.Length; i++)
        {
            var ui = new UIVertex
            {
                position = v[i],
                color = i < cols.Length ? (Color32)cols[i] : own,
                uv0 = i < uv.Length ? new Vector4(uv[i].x, uv[i].y, 0, 0) : Vector4.zero,
            };
            vh.AddVert(ui);
        }
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3) vh.AddTriangle(t[i], t[i + 1], t[i + 2]);
    }

    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        if (m_Material is not null && m_Material) { canvasRenderer.materialCount = 1; canvasRenderer.SetMaterial(m_Material, 0); }
    }
}

/// <summary>A maskable UI graphic drawing a mesh moved, turned and scaled, optionally with its xy as second UVs.</summary>
public class UiMesh : MaskableGraphic
{
    public Mesh? _mesh;
    public Vector3 _position = Vector3.zero;
    public Vector3 _rotation = Vector3.zero;
    public Vector3 _scale = Vector3.one;
    public bool _hasUV2;

    public override Texture mainTexture => material is { } m && m && m.mainTexture is { } t ? t : Texture2D.whiteTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_mesh is null || !_mesh || !_mesh.isReadable) return;
        var r = Quaternion.Euler(_rotation);
        var v = _mesh.vertices; var n = _mesh.normals; var uv = _mesh.uv;
        Color32 c = color;
        for (int i = 0; i < v.Length; i++)
        {
            var ui = UIVertex.simpleVert;
            ui.position = r * Vector3.Scale(v[i], _scale) + _position;
            if (i < n.Length) ui.normal = r * Vector3.Scale(n[i], _scale);
            if (i < uv.Length) ui.uv0 = new Vector4(uv[i].x, uv[i].y, 0, 0);
            if (_hasUV2) ui.uv1 = new Vector4(v[i].x, v[i].y, 0, 0);
            ui.color = c;
            vh.AddVert(ui);
        }
        var t = _mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3) vh.AddTriangle(t[i], t[i + 1], t[i + 2]);
    }
}

/// <summary>Rewrites the texture coordinates of the four vertices of the UI image beside it.</summary>
public sealed class uiImageMesh : MonoBehaviour
{
    public Vector4 m_OffsetX;
    public Vector4 m_OffsetY;

    protected override void OnEnable()
    {
        if (GetComponent<Image>() is not { } image) return;
        var cr = image.canvasRenderer;
        var (verts, indices) = cr.GetMesh();
        var uvs = new[] { new Vector2(m_OffsetX.x, m_OffsetY.x), new Vector2(m_OffsetX.y, m_OffsetY.y), new Vector2(m_OffsetX.z, m_OffsetY.z), new Vector2(m_OffsetX.w, m_OffsetY.w) };
        for (int i = 0; i < verts.Length && i < 4; i++) verts[i].uv0 = new Vector4(uvs[i].x, uvs[i].y, 0, 0);
        cr.SetMesh(verts, indices);
    }
}
