using Platform;
using Platform.UI;

/// <summary>Widens the gaps between the letters of each line, keeping the line's aligned edge or middle in place.</summary>
public class CharSpacing : BaseMeshEffect
{
    public enum Alignment { Center = 0, Left = 1, Right = 2 }

    public float spacing = 1f;
    public int _charVertex = 6;
    Text? _text;
    public Alignment textAlignment = Alignment.Center;
    public readonly Dictionary<int, List<int>> dic = new();
    readonly List<UIVertex> m_Stream = new();

    public static Alignment AlignmentOf(TextAnchor a) => ((int)a % 3) switch { 0 => Alignment.Left, 1 => Alignment.Center, _ => Alignment.Right };

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0 || _charVertex <= 0) return;
        _text ??= GetComponent<Text>();
        if (_text is not null) textAlignment = AlignmentOf(_text.alignment);
        foreach (var l in dic.Values) l.Clear();
        dic.Clear();
        vh.GetUIVertexStream(m_Stream);
        var s = m_Stream;
        float boxTop = 0f, boxBottom = 0f;
        int line = 0;
        for (int g = 0; g + _charVertex <= s.Count; g += _charVertex)
        {
            var first = s[g].position;
            bool visible = false;
            float top = float.MinValue, bottom = float.MaxValue;
            for (int k = 0; k < _charVertex; k++)
            {
                var p = s[g + k].position;
                if (p.x != first.x || p.y != first.y) visible = true;
                top = MathF.Max(top, p.y); bottom = MathF.Min(bottom, p.y);
            }
            if (!visible) continue;
            if (top < boxBottom) { line++; boxTop = top; boxBottom = bottom; }
            if (boxTop == 0f && boxBottom == 0f) { boxTop = top; boxBottom = bottom; }
            if (!dic.TryGetValue(line, out var list)) dic[line] = list = new List<int>();
            for (int k = 0; k < _charVertex; k++) list.Add(g + k);
        }
        foreach (var list in dic.Values)
        {
            int n = list.Count / _charVertex;
            for (int i = 0; i < list.Count; i++)
            {
                int j = i / _charVertex;
                float dx = textAlignment switch
                {
                    Alignment.Left => spacing * j,
                    Alignment.Center => spacing * j - spacing * (n - 1) * 0.5f,
                    _ => -spacing * (n - 1 - j),
                };
                var v = s[list[i]];
                v.position.x += dx;
                s[list[i]] = v;
            }
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(s);
    }
}

/// <summary>
/// Letter spacing by string position: every character of a line moves by its place in the line. The
/// lines and characters come from the text's string; each character's quad is found through the text
/// generator's character map (this engine's generator gives line feeds no quad).
/// </summary>
public class UITextSpacing : BaseMeshEffect
{
    public struct Line
    {
        public int StartVertexIndex, EndVertexIndex, VertexCount;
        public Line(int start, int count) { StartVertexIndex = start; EndVertexIndex = start + count * 6 - 1; VertexCount = count * 6; }
    }

    public float Spacing = 1f;

    /// <summary>Horizontal shift of stream index <paramref name="j"/> of a line (the line's own formula).</summary>
    public static float Shift(Line line, bool last, int j, int align, float spacing)
    {
        int s = line.StartVertexIndex;
        int c = line.EndVertexIndex - s + (last ? 6 : 0);
        return align switch
        {
            0 => spacing * ((j - s) / 6),
            1 => spacing * ((j - s) / 6 - c / 12 + ((c / 6) % 2 == 0 ? 0.5f : 0f)),
            _ => spacing * ((j - s - c) / 6 + 1),
        };
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        var text = GetComponent<Text>();
        if (text is null) return;
        int align = ((int)text.alignment % 3);   // 0 left, 1 centre, 2 right
        var map = text.cachedTextGenerator.characterToQuad;
        var str = text.text;
        var v = new UIVertex();
        int start = 0, charStart = 0;
        var parts = str.Split('\n');
        for (int li = 0; li < parts.Length; li++)
        {
            bool last = li == parts.Length - 1;
            int len = parts[li].Length;
            var line = new Line(start, last ? len : len + 1);
            for (int k = 0; k < (last ? len : len + 1); k++)
            {
                int ci = charStart + k;
                if (ci >= map.Count || map[ci] < 0) continue;
                float dx = Shift(line, last, line.StartVertexIndex + 6 * k, align, Spacing);
                int q = map[ci];
                for (int p = 0; p < 4; p++)
                {
                    int vi = q * 4 + p;
                    if (vi >= vh.currentVertCount) break;
                    vh.PopulateUIVertex(ref v, vi);
                    v.position.x += dx;
                    vh.SetUIVertex(v, vi);
                }
            }
            start = line.EndVertexIndex + 1;
            charStart += len + 1;
        }
    }
}

/// <summary>Turns a text into columns read top to bottom, the first generated line on the right.</summary>
public class VirticalText : BaseMeshEffect
{
    public float spacing = 1f;
    public float lineSpacing = 1f;
    public float textSpacing = 1f;
    public float xOffset, yOffset;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var text = GetComponent<Text>();
        if (text is null) return;
        int fs = text.fontSize;
        lineSpacing = fs * text.lineSpacing;
        textSpacing = fs * spacing;
        var sd = text.rectTransform.sizeDelta;
        xOffset = sd.x / 2 - fs / 2;
        yOffset = sd.y / 2 - fs / 2;
        var gen = text.cachedTextGenerator;
        var lines = gen.lines;
        var map = gen.characterToQuad;
        var v = new UIVertex();
        for (int i = 0; i < lines.Count; i++)
        {
            int s = lines[i].startCharIdx;
            int end = i + 1 < lines.Count ? lines[i + 1].startCharIdx - 1 : map.Count;
            for (int c = s; c < end && c < map.Count; c++)
            {
                int q = map[c];
                if (q < 0 || q * 4 + 3 >= vh.currentVertCount) continue;
                vh.PopulateUIVertex(ref v, q * 4);
                var a = v.position;
                vh.PopulateUIVertex(ref v, q * 4 + 2);
                var centre = (a + v.position) * 0.5f;
                var target = new Vector3(-i * lineSpacing + xOffset, -(c - s) * textSpacing + yOffset, 0f);
                var d = target - centre;
                for (int k = 0; k < 4; k++)
                {
                    vh.PopulateUIVertex(ref v, q * 4 + k);
                    v.position += d;
                    vh.SetUIVertex(v, q * 4 + k);
                }
            }
        }
    }
}
