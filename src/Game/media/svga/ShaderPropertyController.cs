using Platform;
using Platform.UI;

namespace Svga;

/// <summary>
/// On every SVGA sprite object: composes the current frame's 2D affine transform into the material's
/// "_Matrix32" and sets the frame's alpha as the image colour.
/// </summary>
public class ShaderPropertyController : MonoBehaviour
{
    static readonly int s_Matrix32 = Shader.PropertyToID("_Matrix32");

    internal List<FrameEntity> frameEntities = new();
    internal float[] _matrix32 = { 1, 0, 0, 1, 0, 0 };
    internal float _alpha;
    internal SvgaPlayer? _svgaPlayer;
    internal Vector2 _viewBoxRect;
    internal Vector2 _viewBoxWidth;
    internal float _Scale = 1f;
    internal Image? m_Image;

    protected override void Start()
    {
        _svgaPlayer = GetComponentInParent<SvgaPlayer>();
        if (_svgaPlayer is not null) _viewBoxRect = ((RectTransform)_svgaPlayer.transform).rect.size;
        if (_svgaPlayer?.MovieEntity?.Params is { } p) _viewBoxWidth = new Vector2(p.ViewBoxWidth, p.ViewBoxHeight);
        m_Image = GetComponent<Image>();
        DrawFrame(0, 0);
    }

    public void DrawFrame(int currentFrame, float scale)
    {
        if (currentFrame < 0 || currentFrame >= frameEntities.Count) return;
        float effective = scale;
        var owner = transform.parent?.GetComponent<SvgaComponent>();
        if (owner is not null)
        {
            if (owner.ScaleBySize)
            {
                float parentWidth = ((RectTransform)transform.parent!).rect.width;
                effective = parentWidth != 0 ? owner.Width / parentWidth : 0f;
            }
            else if (owner.isScale) effective = _viewBoxRect.x != 0 ? AppConst.designWidth / _viewBoxRect.x * scale : 0f;
        }
        if (scale == 0) effective = 0;
        _Scale = effective;
        var frame = frameEntities[currentFrame];
        _alpha = frame.Alpha;
        if (frame.Transform is { } t)
        {
            bool mirrored = (t.A > 0 && t.D < 0) || (t.A < 0 && t.D > 0);
            _matrix32[0] = t.A;
            _matrix32[1] = mirrored ? -t.B : t.B;
            _matrix32[2] = mirrored ? -t.C : t.C;
            _matrix32[3] = t.D;
            _matrix32[4] = t.Tx;
            _matrix32[5] = t.Ty;
        }
        UpdateMatrix32(false);
    }

    protected override void LateUpdate() => UpdateMatrix32(false);

    public void UpdateMatrix32(bool reset)
    {
        if (reset) { _matrix32 = new float[] { 1, 0, 0, 1, 0, 0 }; }
        if (!this || _svgaPlayer is null || !_svgaPlayer || _svgaPlayer.MovieEntity is null) return;
        var world = transform.position;
        var composed = Compose(_matrix32, _Scale, _viewBoxWidth, new Vector2(AppConst.designHeight / 10f * world.x, AppConst.designHeight / 10f * world.y));
        if (m_Image is null) return;
        m_Image.material.SetMatrix(s_Matrix32, composed);
        m_Image.color = new Color(1, 1, 1, _alpha);
        m_Image.SetVerticesDirty();
    }

    /// <summary>T2 × S × M × T1: the sprite's affine about its origin p, scaled by s about the view box centre.</summary>
    internal static Matrix4x4 Compose(float[] m32, float s, Vector2 viewBox, Vector2 p)
    {
        float a = m32[0], b = m32[1], c = m32[2], d = m32[3], tx = m32[4], ty = m32[5];
        float W = viewBox.x, H = viewBox.y;
        var M = Rows(a, b, tx, c, d, ty);
        var T1 = Rows(1, 0, -p.x, 0, 1, -p.y);
        var S = Rows(s, 0, 0, 0, s, -2 * ty * s);
        var T2 = Rows(1, 0, W * 0.5f * (1 - s) + p.x, 0, 1, p.y - (1 - s) * H * 0.5f);
        return T2 * S * M * T1;
    }

    static Matrix4x4 Rows(float r00, float r01, float r03, float r10, float r11, float r13)
    {
        var m = Matrix4x4.zero;
        m[0, 0] = r00; m[0, 1] = r01; m[0, 3] = r03;
        m[1, 0] = r10; m[1, 1] = r11; m[1, 3] = r13;
        m[3, 3] = 1;
        return m;
    }
}

/// <summary>
/// The UI image of an SVGA sprite. It stands in for the SVGA material's vertex stage: every vertex, taken at
/// the sprite's origin p in the matrix's space, goes through "_Matrix32" and back, so the p terms cancel.
/// </summary>
public class SvgaSpriteImage : UIImage
{
    static readonly int s_Matrix32 = Shader.PropertyToID("_Matrix32");

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        base.OnPopulateMesh(toFill);
        var mat = material;
        if (mat is null || !mat.HasProperty(s_Matrix32)) return;
        var m = mat.GetMatrix(s_Matrix32);
        var world = transform.position;
        var p = new Vector3(AppConst.designHeight / 10f * world.x, AppConst.designHeight / 10f * world.y, 0);
        var v = new UIVertex();
        for (int i = 0; i < toFill.currentVertCount; i++)
        {
            toFill.PopulateUIVertex(ref v, i);
            var q = m.MultiplyPoint3x4(new Vector3(v.position.x + p.x, v.position.y + p.y, 0));
            v.position = new Vector3(q.x - p.x, q.y - p.y, 0);
            toFill.SetUIVertex(v, i);
        }
    }
}

/// <summary>A UI image whose four corners go through its own matrix and whose texture coordinates come from a rectangle.</summary>
public class svgaAltasImage : Image
{
    public Matrix4x4 m_Matrix32 = Matrix4x4.identity;
    public Vector4 m_UV = new(0, 0, 1, 1);

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        var r = GetPixelAdjustedRect();
        var c = (Color32)color;
        toFill.Clear();
        toFill.AddVert(m_Matrix32.MultiplyPoint(new Vector3(r.xMin, r.yMin, 0)), c, new Vector4(m_UV.x, m_UV.y, 0, 0));
        toFill.AddVert(m_Matrix32.MultiplyPoint(new Vector3(r.xMin, r.yMax, 0)), c, new Vector4(m_UV.x, m_UV.y + m_UV.w, 0, 0));
        toFill.AddVert(m_Matrix32.MultiplyPoint(new Vector3(r.xMax, r.yMax, 0)), c, new Vector4(m_UV.x + m_UV.z, m_UV.y + m_UV.w, 0, 0));
        toFill.AddVert(m_Matrix32.MultiplyPoint(new Vector3(r.xMax, r.yMin, 0)), c, new Vector4(m_UV.x + m_UV.z, m_UV.y, 0, 0));
        toFill.AddTriangle(0, 1, 2);
        toFill.AddTriangle(2, 3, 0);
    }
}
