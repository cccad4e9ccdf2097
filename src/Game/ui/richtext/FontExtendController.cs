using Platform;
using Platform.UI;

/// <summary>
/// Prepares a text for a shine shader: every vertex's normal points away from its glyph's centre, and
/// the shader gets the text's screen rectangle and the sweep position of its mask.
/// </summary>
public class FontExtendController : BaseMeshEffect
{
    public static readonly int m_KeyPosName = Shader.PropertyToID("_KeyPos");
    public static readonly int m_MaskTexSTName = Shader.PropertyToID("_MaskTex_ST");
    public static readonly int m_MaskOffsetXName = Shader.PropertyToID("_MaskOffsetX");

    public Material? m_TextMat;
    RectTransform? m_RectTrans;
    public Camera? m_uiCam;
    public float m_fFontShineX;
    public float m_fLateFontShineX;
    readonly List<UIVertex> m_Stream = new();
    static readonly Vector3[] s_Corners = new Vector3[4];

    protected override void Start()
    {
        base.Start();
        m_TextMat = GetComponent<Text>()?.material;
        m_RectTrans = (RectTransform)transform;
        var root = UIRoot.instance;
        var camT = root is not null && root ? root.transform.Find("UICamera") : null;
        m_uiCam = camT is not null ? camT.GetComponent<Camera>() : null;
    }

    public void Shine(float fFontShineX) => m_fFontShineX = fFontShineX;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        vh.GetUIVertexStream(m_Stream);
        var s = m_Stream;
        for (int g = 0; g + 6 <= s.Count; g += 6)
        {
            var centre = (s[g].position + s[g + 2].position) * 0.5f;
            for (int k = 0; k < 6; k++)
            {
                var v = s[g + k];
                var d = v.position - centre;
                v.normal = d.magnitude < 1e-5f ? Vector3.zero : d.normalized;
                s[g + k] = v;
            }
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(s);
    }

    protected override void Update()
    {
        if (m_uiCam is null || !m_uiCam) return;
        if (MathF.Abs(m_fFontShineX - m_fLateFontShineX) < float.Epsilon) return;
        m_fLateFontShineX = m_fFontShineX;
        if (m_TextMat is null || !m_TextMat.HasProperty(m_MaskTexSTName)) return;
        (m_RectTrans ??= (RectTransform)transform).GetWorldCorners(s_Corners);
        var a = m_uiCam.WorldToScreenPoint(s_Corners[0]);
        var b = m_uiCam.WorldToScreenPoint(s_Corners[2]);
        m_TextMat.SetVector(m_KeyPosName, new Vector4(a.x - Screen.width * 0.5f, a.y - Screen.height * 0.5f, b.x - a.x, b.y - a.y));
        float m = m_TextMat.GetVector(m_MaskTexSTName).x;
        float p = Mathf.Clamp01(m_fFontShineX);
        graphic?.materialForRendering.SetFloat(m_MaskOffsetXName, 1f + (-1f - m) * p);
    }
}
