namespace Platform;

public enum SpriteMeshType { FullRect = 0, Tight = 1 }

/// <summary>A rectangle of a texture with a pivot, pixels-per-unit and nine-slice border.</summary>
public sealed class Sprite : AssetObject
{
    Sprite(Texture2D texture, Rect rect, Vector2 pivot, float ppu, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = new Vector2(pivot.x * rect.width, pivot.y * rect.height);
        pixelsPerUnit = ppu;
        this.border = border;
    }

    public Texture2D texture { get; }
    /// <summary>The sprite's rectangle in texture pixels.</summary>
    public Rect rect { get; }
    public Rect textureRect => rect;
    public Vector2 textureRectOffset => Vector2.zero;
    /// <summary>The pivot in pixels from the rectangle's bottom left.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
    public bool packed { get; init; }
    public Bounds bounds => new(new Vector3((rect.width / 2 - pivot.x) / pixelsPerUnit, (rect.height / 2 - pivot.y) / pixelsPerUnit, 0),
        new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0));

    /// <summary>UVs of the outer rectangle: (xMin, yMin, xMax, yMax).</summary>
    public Vector4 outerUV => new(rect.xMin / texture.width, rect.yMin / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);

    /// <summary>UVs of the inner (border-excluded) rectangle.</summary>
    public Vector4 innerUV => new((rect.xMin + border.x) / texture.width, (rect.yMin + border.y) / texture.height,
        (rect.xMax - border.z) / texture.width, (rect.yMax - border.w) / texture.height);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width + 0.001f || rect.yMax > texture.height + 0.001f)
            throw new ArgumentException($"Could not create sprite ({rect}) from a {texture.width}x{texture.height} texture");
        return new Sprite(texture, rect, pivot, pixelsPerUnit <= 0 ? 100f : pixelsPerUnit, border) { name = texture.name };
    }
}
