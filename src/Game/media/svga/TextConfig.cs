using Platform;

namespace Assets.SvgaPlayer;

/// <summary>Settings of one SVGA text layer: font, text, gaps, colours, margins and a fixed size.</summary>
public class TextConfig
{
    Font? font;
    string text = "";
    int textSpaceGap = TextToTexture.SPACE_GAP;
    int textGap = TextToTexture.TEXT_GAP;
    Color textColor = new(1, 1, 1, 1);
    Color backgroundColor = new(0, 0, 0, 0);
    int drawOffsetX, drawOffsetY, textWidth, textHeight;

    public Font? Font { get => font; set => font = value; }
    public string Text { get => text; set => text = value ?? ""; }
    public int TextSpaceGap { get => textSpaceGap; set => textSpaceGap = value; }
    public int TextGap { get => textGap; set => textGap = value; }
    public Color TextColor { get => textColor; set => textColor = value; }
    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }
    public int DrawOffsetX { get => drawOffsetX; set => drawOffsetX = value; }
    public int DrawOffsetY { get => drawOffsetY; set => drawOffsetY = value; }
    public int TextWidth { get => textWidth; set => textWidth = value; }
    public int TextHeight { get => textHeight; set => textHeight = value; }
}
