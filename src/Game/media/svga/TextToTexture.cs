using Platform;

namespace Assets.SvgaPlayer;

/// <summary>
/// Draws a string into a new texture by copying glyph coverage out of a font's atlas, in one text colour
/// over one background colour, with fixed gaps between glyphs and a fixed width for spaces.
/// </summary>
public class TextToTexture
{
    public const int TEXT_GAP = 2;
    public const int SPACE_GAP = 5;

    /// <summary>One glyph's block in the atlas: position, size, whether it lies rotated, and its lowest point.</summary>
    internal readonly record struct GlyphBlock(int X, int Y, int Width, int Height, bool Transposed, int MinY);

    public Texture? GetFontTexture(Font customFont) => customFont.material.mainTexture;

    /// <summary>A readable copy of a texture, taken through a temporary render target.</summary>
    public Texture2D duplicateTexture(Texture source)
    {
        var rt = RenderTexture.GetTemporary(source.width, source.height, 0, RenderTextureFormat.Default);
        source.GpuPixels.CopyTo(rt.GetPixelData());
        rt.MarkChanged();
        var previous = RenderTexture.active;
        RenderTexture.active = rt;
        var copy = new Texture2D(source.width, source.height);
        copy.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        copy.Apply();
        RenderTexture.active = previous;
        RenderTexture.ReleaseTemporary(rt);
        return copy;
    }

    // This engine's atlas keeps every glyph upright, rows bottom first, and publishes its corners in
    // texture space; the block below is therefore never rotated and its top row is the glyph's top.
    internal static GlyphBlock Block(Font font, char ch, Texture atlas)
    {
        font.RequestCharactersInTexture(ch.ToString(), font.fontSize);
        if (!font.GetCharacterInfo(ch, out var info, font.fontSize)) return default;
        int left = (int)(info.uvBottomLeft.x * atlas.width), right = (int)(info.uvTopRight.x * atlas.width);
        int low = (int)(info.uvBottomLeft.y * atlas.height), high = (int)(info.uvTopRight.y * atlas.height);
        return new GlyphBlock(Math.Min(left, right), Math.Min(low, high), Math.Abs(right - left), Math.Abs(high - low), right < left, info.minY);
    }

    public void CalculateTextSize(Font customFont, string text, int textGap, int spaceGap, Texture2D? convertFontTexture,
        out int width, out int height, out int singleLineHeight, out int maxMinY)
    {
        if (textGap <= 0) textGap = TEXT_GAP;
        if (spaceGap <= 0) spaceGap = SPACE_GAP;
        width = height = singleLineHeight = maxMinY = 0;
        var atlas = (Texture?)convertFontTexture ?? duplicateTexture(GetFontTexture(customFont) ?? throw new InvalidOperationException("font has no atlas texture"));
        int lines = 1, lineWidth = 0;
        bool laterLines = false, transposedSoFar = false;
        foreach (char ch in text ?? "")
        {
            if (ch == ' ') { width += spaceGap; continue; }
            if (ch == '\n')
            {
                width = Math.Max(width, lineWidth);
                lines++;
                laterLines = true;
                lineWidth = 0;
            }
            var b = Block(customFont, ch, atlas);
            maxMinY = Math.Min(maxMinY, b.MinY);
            transposedSoFar |= b.Transposed;
            int advance = textGap + (transposedSoFar ? b.Height : b.Width);
            if (laterLines) lineWidth += advance; else width += advance;
            int glyphHeight = Math.Abs(b.MinY) + (transposedSoFar ? b.Width : b.Height);
            singleLineHeight = Math.Max(singleLineHeight, glyphHeight);
        }
        height = singleLineHeight * lines;
        width = Math.Max(width, lineWidth);
    }

    public Texture2D? GetTextTexture(Font customFont, string text, int textGap, int spaceGap, Color textColor, Color backgroundColor) =>
        GetTextTexture(customFont, text, 0, 0, 0, 0, textGap, spaceGap, textColor, backgroundColor);

    public Texture2D? GetTextTexture(Font customFont, string text, int width, int height, int drawOffsetX, int drawOffsetY,
        int textGap, int spaceGap, Color textColor, Color backgroundColor)
    {
        if (customFont is null || string.IsNullOrEmpty(text)) return null;
        var fontTexture = GetFontTexture(customFont);
        if (fontTexture is null) return null;
        // Glyphs are requested before the copy so that the copy already holds them.
        customFont.RequestCharactersInTexture(text, customFont.fontSize);
        var atlas = duplicateTexture(fontTexture);
        if (textGap < 1) textGap = TEXT_GAP;
        if (spaceGap < 1) spaceGap = SPACE_GAP;
        CalculateTextSize(customFont, text, textGap, spaceGap, atlas, out int tw, out int th, out int lineHeight, out int maxMinY);
        if (tw == 0 || th == 0) return null;
        int W = width != 0 ? width : drawOffsetX + tw;
        int H = height != 0 ? height : drawOffsetY + th;
        if (W <= 0 || H <= 0) return null;
        var tex = new Texture2D(W, H, TextureFormat.ARGB32, true) { name = "texture_text_to_Texture" };
        var fill = new Color[W * H];
        Array.Fill(fill, backgroundColor);
        tex.SetPixels(fill);
        int cursor = 0, lineTop = H - lineHeight, baseY = drawOffsetY - maxMinY;
        foreach (char ch in text)
        {
            if (ch == ' ') { cursor += spaceGap; continue; }
            if (ch == '\n') { lineTop -= lineHeight; cursor = 0; continue; }
            var b = Block(customFont, ch, atlas);
            if (b.Width > 0 && b.Height > 0)
            {
                var block = atlas.GetPixels(b.X, b.Y, b.Width, b.Height);
                for (int r = 0; r < b.Height; r++)
                    for (int k = 0; k < b.Width; k++)
                    {
                        // r counts from the glyph's top row.
                        var p = block[(b.Height - 1 - r) * b.Width + k];
                        if (p.a == 0) continue;
                        var c = new Color(textColor.r, textColor.g, textColor.b, p.a);
                        if (!b.Transposed)
                            tex.SetPixel(drawOffsetX + cursor + k, drawOffsetY + lineTop + b.MinY + b.Height - maxMinY - r, c);
                        else
                            tex.SetPixel(drawOffsetX + cursor + b.Height - r, lineTop + b.MinY + baseY + k, c);
                    }
            }
            cursor += textGap + (b.Transposed ? b.Height : b.Width);
            tex.Apply();
        }
        tex.Apply();
        return tex;
    }
}
