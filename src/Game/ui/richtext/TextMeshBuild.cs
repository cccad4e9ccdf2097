using Platform;
using Platform.UI;

/// <summary>How the text widgets here turn a generator's vertices into their mesh, as the engine's text control does.</summary>
static class TextMeshBuild
{
    /// <summary>
    /// Fills <paramref name="gen"/> with <paramref name="str"/> for the text's rect and adds its quads to
    /// <paramref name="vh"/>: generator pixels scaled to UI units and snapped by the first vertex's pixel
    /// adjustment. <paramref name="onQuad"/> may change a quad (its number, its four vertices) before it is added.
    /// </summary>
    public static void Fill(Text text, TextGenerator gen, string str, VertexHelper vh, QuadHook? onQuad = null)
    {
        vh.Clear();
        if (text.font is null) return;
        var settings = text.GetGenerationSettings(text.rectTransform.rect.size);
        gen.PopulateWithErrors(str, settings, text.gameObject);
        var verts = gen.verts;
        int count = verts.Count - verts.Count % 4;
        if (count <= 0) return;
        float unitsPerPixel = 1f / text.pixelsPerUnit;
        var roundingOffset = new Vector2(verts[0].position.x, verts[0].position.y) * unitsPerPixel;
        roundingOffset = text.PixelAdjustPoint(roundingOffset) - roundingOffset;
        bool snap = roundingOffset.sqrMagnitude >= 1e-10f;
        var quad = s_Quad;
        for (int i = 0; i < count; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                var v = verts[i + k];
                v.position *= unitsPerPixel;
                if (snap) { v.position.x += roundingOffset.x; v.position.y += roundingOffset.y; }
                quad[k] = v;
            }
            onQuad?.Invoke(i / 4, quad);
            vh.AddUIVertexQuad(quad);
        }
    }

    public delegate void QuadHook(int quad, UIVertex[] verts);
    [ThreadStatic] static UIVertex[]? t_Quad;
    static UIVertex[] s_Quad => t_Quad ??= new UIVertex[4];

    /// <summary>
    /// Positions in <paramref name="actual"/> of each emoji counted the way the new tag parser counts (the
    /// cleaned text with every placeholder as one character): entry k is the actual-text index of that
    /// character. Lets a record of either parser find its placeholder, and so its quad, by the generator's map.
    /// </summary>
    public static void CleanIndexMap(string actual, string placeholder, List<int> map)
    {
        map.Clear();
        int i = 0;
        while (i < actual.Length)
        {
            char c = actual[i];
            if (c is '\n' or '\t' or '\r') { i++; continue; }
            if (c == '<')
            {
                if (string.CompareOrdinal(actual, i, placeholder, 0, placeholder.Length) == 0) { map.Add(i); i += placeholder.Length; continue; }
                int skip = RemovedTagLength(actual, i);
                if (skip > 0) { i += skip; continue; }
            }
            map.Add(i);
            i++;
        }
    }

    static int RemovedTagLength(string s, int i)
    {
        foreach (var t in s_Removed)
            if (string.CompareOrdinal(s, i, t, 0, t.Length) == 0) return t.Length;
        if (string.CompareOrdinal(s, i, "<color=", 0, 7) == 0)
        {
            // "<color=(.+?)>": at least one character before the closing bracket.
            // The pattern's '.' stops at a line feed.
            int close = s.IndexOf('>', i + 8);
            if (close > 0 && s.IndexOf('\n', i, close - i) < 0) return close - i + 1;
        }
        return 0;
    }

    static readonly string[] s_Removed = { "</color>", "<b>", "</b>", "</i>" };
}
