using Platform;
using Platform.UI;

/// <summary>Cuts every glyph quad at the colour keys of a gradient and colours the bands.</summary>
public class GradientColor : BaseMeshEffect
{
    public Gradient gradient = new();
    public bool isVertical = true;
    public bool isMultiplyTextColor;
    readonly List<UIVertex> m_Stream = new();
    readonly List<UIVertex> m_Out = new();

    /// <summary>Per channel (a × b) / 256, rounded down.</summary>
    public static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.r * b.r / 256), (byte)(a.g * b.g / 256), (byte)(a.b * b.b / 256), (byte)(a.a * b.a / 256));

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        vh.GetUIVertexStream(m_Stream);
        vh.Clear();
        var keys = gradient.colorKeys;
        int K = keys.Length;
        m_Out.Clear();
        for (int g = 0; g + 6 <= m_Stream.Count; g += 6)
        {
            UIVertex tl = m_Stream[g], tr = m_Stream[g + 1], br = m_Stream[g + 2], bl = m_Stream[g + 4];
            UIVertex s1, s2, s3, s4;
            if (isVertical) { s1 = tl; s2 = tr; s3 = bl; s4 = br; }
            else { s1 = tl; s2 = bl; s3 = tr; s4 = br; }
            for (int k = 0; k < K; k++)
            {
                Color32 c = keys[k].color;
                float t = keys[k].time;
                if (k == 0) { Paint(ref s1, c); Paint(ref s2, c); }
                else if (k < K - 1)
                {
                    var a = Between(s2, s4, t);
                    var b = Between(s1, s3, t);
                    m_Out.Add(s1); m_Out.Add(s2); m_Out.Add(a); m_Out.Add(a); m_Out.Add(b); m_Out.Add(s1);
                    s1 = b; s2 = a;
                }
                else
                {
                    Paint(ref s3, c); Paint(ref s4, c);
                    m_Out.Add(s1); m_Out.Add(s2); m_Out.Add(s4); m_Out.Add(s4); m_Out.Add(s3); m_Out.Add(s1);
                }
            }
        }
        vh.AddUIVertexTriangleStream(m_Out);
    }

    void Paint(ref UIVertex v, Color32 c) => v.color = isMultiplyTextColor ? Multiply(c, v.color) : c;

    UIVertex Between(UIVertex p, UIVertex q, float t)
    {
        float f = Mathf.Clamp01(t);
        var v = new UIVertex
        {
            position = Vector3.Lerp(p.position, q.position, f),
            normal = Vector3.Lerp(p.normal, q.normal, f),
            tangent = Vector4.Lerp(p.tangent, q.tangent, f),
            uv0 = Vector4.Lerp(p.uv0, q.uv0, f), uv1 = Vector4.Lerp(p.uv1, q.uv1, f),
            uv2 = Vector4.Lerp(p.uv2, q.uv2, f), uv3 = Vector4.Lerp(p.uv3, q.uv3, f),
        };
        Color32 g = gradient.Evaluate(t);
        v.color = isMultiplyTextColor ? Multiply(Color32.Lerp(p.color, q.color, f), g) : g;
        return v;
    }
}

public enum GradientDirection { Vertical = 0, Horizontal = 1 }

/// <summary>Shades every quad, or the whole mesh, between two colours.</summary>
public class TwoColourGradient : BaseMeshEffect
{
    public enum GradientMode { SingleLine = 0, Segment = 1 }

    public Color32 firstColor = new(255, 255, 255, 255);
    public Color32 secondColor = new(0, 0, 0, 255);
    public GradientMode Mode = GradientMode.SingleLine;
    public GradientDirection Direction = GradientDirection.Vertical;

    public void SetColor(Color32 color1, Color32 color2)
    {
        firstColor = color1; secondColor = color2;
        graphic?.SetVerticesDirty();
    }

    public void SetGradientMode(GradientMode mode) => Mode = mode;
    public void SetGradientDirection(GradientDirection direction) => Direction = direction;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        int n = vh.currentVertCount;
        var v = new UIVertex();
        if (Mode == GradientMode.SingleLine)
        {
            for (int i = 0; i < n; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                int k = i % 4;
                bool first = Direction == GradientDirection.Vertical ? k is 0 or 1 : k is 0 or 3;
                v.color = first ? firstColor : secondColor;
                vh.SetUIVertex(v, i);
            }
            return;
        }
        if (n < 4) return;
        vh.PopulateUIVertex(ref v, 0);
        var f = v.position;
        vh.PopulateUIVertex(ref v, n - 2);
        var e = v.position;
        bool vertical = Direction == GradientDirection.Vertical;
        float span = vertical ? f.y - e.y : f.x - e.x;
        for (int i = 0; i < n; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            float t = span == 0f ? 0f : Mathf.Clamp01(((vertical ? v.position.y - e.y : v.position.x - e.x)) / span);
            v.color = new Color32(
                (byte)(secondColor.r + t * (firstColor.r - secondColor.r)), (byte)(secondColor.g + t * (firstColor.g - secondColor.g)),
                (byte)(secondColor.b + t * (firstColor.b - secondColor.b)), (byte)(secondColor.a + t * (firstColor.a - secondColor.a)));
            vh.SetUIVertex(v, i);
        }
    }
}

public enum OutLineType { OutLine4 = 0, OutLine8 = 1, OutLineLeft = 2, OutLineRight = 3, OutLineTop = 4, OutLineDown = 5 }

/// <summary>Four-way, eight-way or one-sided outline copies behind the glyphs.</summary>
public class OutLineEx : Shadow
{
    public OutLineType type = OutLineType.OutLine4;
    readonly List<UIVertex> m_Verts = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(m_Verts);
        var verts = m_Verts;
        if (verts.Capacity < verts.Count * 5) verts.Capacity = verts.Count * 5;
        float dx = effectDistance.x, dy = effectDistance.y;
        Color32 c = effectColor;
        int start = 0, end = verts.Count;
        void Copy(float x, float y)
        {
            ApplyShadowZeroAlloc(verts, c, start, end, x, y);
            start = end; end = verts.Count;
        }
        switch (type)
        {
            case OutLineType.OutLine4:
                Copy(dx, dy); Copy(dx, -dy); Copy(-dx, dy); Copy(-dx, -dy);
                break;
            case OutLineType.OutLine8:
                Copy(dx, dy); Copy(dx, -dy); Copy(-dx, dy); Copy(-dx, -dy);
                Copy(dx, 0); Copy(-dx, 0); Copy(0, dy); Copy(0, -dy);
                break;
            // The downward one has no offset of its own: it is the left one.
            case OutLineType.OutLineLeft: case OutLineType.OutLineDown: Copy(-dx, dy); break;
            case OutLineType.OutLineRight: Copy(dx, dy); break;
            case OutLineType.OutLineTop: Copy(dx, -dy); break;
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(verts);
    }
}
