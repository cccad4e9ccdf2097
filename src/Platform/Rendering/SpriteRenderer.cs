namespace Platform;

/// <summary>
/// Draws a sprite in the scene as a quad of its rectangle (pixels per unit, around its pivot), tinted by
/// <see cref="color"/> through the vertex colours, with the sprite's texture as "_MainTex".
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    static Material? s_Default;
    Sprite? m_Sprite;
    Color m_Color = Color.white;
    bool m_FlipX, m_FlipY;
    Mesh? m_Mesh;
    bool m_Dirty = true;
    readonly MaterialPropertyBlock m_Block = new();

    /// <summary>The material sprites draw with unless another is set.</summary>
    public static Material defaultSpriteMaterial => s_Default ??= new Material(Shader.Find("Sprites/Default")) { name = "Sprites-Default" };

    internal override void EngineAwake() { if (sharedMaterial is null) sharedMaterial = defaultSpriteMaterial; }

    public Sprite? sprite { get => m_Sprite; set { m_Sprite = value; m_Dirty = true; } }
    public Color color { get => m_Color; set { m_Color = value; m_Dirty = true; } }
    public bool flipX { get => m_FlipX; set { m_FlipX = value; m_Dirty = true; } }
    public bool flipY { get => m_FlipY; set { m_FlipY = value; m_Dirty = true; } }

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (m_Sprite is null || !m_Sprite || m_Sprite.texture is null) return null;
            if (m_Dirty || m_Mesh is null) Rebuild(m_Sprite);
            return m_Mesh;
        }
    }

    internal override MaterialPropertyBlock? PropertyBlock
    {
        get
        {
            // The renderer's own block, with the sprite's texture over it; rebuilt only when either changed, so
            // the block's version (which a draw run compares) stays put from frame to frame.
            var own = base.PropertyBlock;
            var tex = m_Sprite?.texture;
            if (!m_BlockBuilt || !ReferenceEquals(own, m_BlockFrom) || (own?.Version ?? 0) != m_BlockFromVersion || !ReferenceEquals(tex, m_BlockTexture))
            {
                if (own is null) m_Block.Clear(); else m_Block.CopyFrom(own);
                if (tex is not null) m_Block.SetTexture(s_MainTex, tex);
                m_BlockBuilt = true;
                m_BlockFrom = own;
                m_BlockFromVersion = own?.Version ?? 0;
                m_BlockTexture = tex;
            }
            return m_Block;
        }
    }

    static readonly int s_MainTex = Shader.PropertyToID("_MainTex");
    bool m_BlockBuilt;
    MaterialPropertyBlock? m_BlockFrom;
    int m_BlockFromVersion;
    Texture? m_BlockTexture;

    void Rebuild(Sprite s)
    {
        m_Dirty = false;
        var r = s.rect;
        float ppu = s.pixelsPerUnit > 0 ? s.pixelsPerUnit : 100f;
        float x0 = -s.pivot.x / ppu, y0 = -s.pivot.y / ppu, x1 = (r.width - s.pivot.x) / ppu, y1 = (r.height - s.pivot.y) / ppu;
        if (m_FlipX) (x0, x1) = (-x1, -x0);
        if (m_FlipY) (y0, y1) = (-y1, -y0);
        var uv = s.outerUV;
        float u0 = m_FlipX ? uv.z : uv.x, u1 = m_FlipX ? uv.x : uv.z, v0 = m_FlipY ? uv.w : uv.y, v1 = m_FlipY ? uv.y : uv.w;
        m_Mesh ??= new Mesh { name = "Sprite" };
        m_Mesh.name = "Sprite " + s.name;
        m_Mesh.vertices = new[] { new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0) };
        m_Mesh.uv = new[] { new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0) };
        m_Mesh.colors = new[] { m_Color, m_Color, m_Color, m_Color };
        m_Mesh.normals = new[] { Vector3.back, Vector3.back, Vector3.back, Vector3.back };
        m_Mesh.triangles = new[] { 0, 1, 2, 2, 3, 0 };
    }

    internal override void EngineOnDestroy()
    {
        if (m_Mesh is not null) DestroyImmediate(m_Mesh);
        m_Mesh = null;
    }
}
