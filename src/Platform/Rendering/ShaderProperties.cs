namespace Platform;

/// <summary>Where a draw's property value comes from: the property block, then the material, then the globals.</summary>
public static class ShaderProperties
{
    public static float Float(int id, Material m, MaterialPropertyBlock? b)
    {
        if (b is not null && b.m_Values.TryGetValue(id, out var v) && v is float f) return f;
        if (m.TryGetFloat(id, out f)) return f;
        return Shader.TryGetGlobalFloat(id, out var gf) ? gf : 0f;
    }

    public static Vector4 Vector(int id, Material m, MaterialPropertyBlock? b)
    {
        if (b is not null && b.m_Values.TryGetValue(id, out var v) && v is Vector4 f) return f;
        if (m.TryGetVector(id, out f)) return f;
        if (Shader.TryGetGlobalVector(id, out var gv)) return gv;
        return id == s_Color ? new Vector4(1, 1, 1, 1) : default;
    }

    public static Texture? Texture(int id, Material m, MaterialPropertyBlock? b)
    {
        if (b is not null && b.m_Values.TryGetValue(id, out var v) && v is Texture t && t) return t;
        if (m.TryGetTexture(id, out var mt)) return mt;
        return Shader.TryGetGlobalTexture(id, out var gt) ? gt : null;
    }

    static readonly int s_Color = Shader.PropertyToID("_Color");
    
}

