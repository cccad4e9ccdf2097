using QRCoder;

namespace Third;

/// <summary>QR encoding through QRCoder: a text becomes a square picture of black modules on white.</summary>
public static class QRCodeAdapter
{
    /// <summary>
    /// RGBA pixels of the QR code of <paramref name="text"/> (quiet zone included), rows from the bottom as
    /// the engine's textures keep them, and the side length in pixels.
    /// </summary>
    public static (byte[] rgba, int size) Render(string text, int pixelsPerModule = 8)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        if (pixelsPerModule < 1) throw new ArgumentOutOfRangeException(nameof(pixelsPerModule));
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var matrix = data.ModuleMatrix;
        int modules = matrix.Count;
        int size = modules * pixelsPerModule;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            var row = matrix[y / pixelsPerModule];
            int outRow = size - 1 - y;
            for (int x = 0; x < size; x++)
            {
                byte v = row[x / pixelsPerModule] ? (byte)0 : (byte)255;
                int o = (outRow * size + x) * 4;
                rgba[o] = v; rgba[o + 1] = v; rgba[o + 2] = v; rgba[o + 3] = 255;
            }
        }
        return (rgba, size);
    }
}
