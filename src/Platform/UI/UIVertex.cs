namespace Platform;

/// <summary>One vertex of a UI mesh.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0, uv1, uv2, uv3;

    public static UIVertex simpleVert = new()
    {
        position = Vector3.zero, normal = Vector3.back, tangent = new Vector4(1f, 0f, 0f, -1f),
        color = new Color32(255, 255, 255, 255),
    };
}

/// <summary>Where a character of a generated text sits (pixels, y up, relative to the text's rect pivot).</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}

/// <summary>One line of a generated text.</summary>
public struct UILineInfo
{
    /// <summary>Index in the source text of the line's first character.</summary>
    public int startCharIdx;
    public int height;
    /// <summary>Top of the line (y up, relative to the text's rect pivot).</summary>
    public float topY;
    public float leading;
}
