using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;
using RShader = Raylib_cs.Shader;

namespace Platform;

/// <summary>UI drawing: textures uploaded from their CPU pixels on content change, triangles through rlgl.</summary>
public sealed partial class RaylibBackend
{
    sealed class GpuTexture
    {
        public RTexture Texture;
        public int Version;
        public int Width, Height;
        public Texture? Owner;
    }

    readonly List<GpuTexture> m_Uploaded = new();
    readonly Dictionary<string, RShader?> m_Shaders = new();
    bool m_TextureHooked;

    // The default program: texture times vertex colour (the engine's UI/Default).
    const string DefaultFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main() { finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse; }";

    // Grey: luminance of texture times vertex colour, alpha kept.
    const string GrayFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main() {
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(g, g, g, c.a);
}";

    RShader? ShaderFor(Material? m) => ProgramFor(m?.shader.name ?? "UI/Default");

    /// <summary>Compiles the shader's program now (keywords select nothing in these programs); false when it did not build.</summary>
    public bool WarmUpShader(Shader shader, string[] keywords)
    {
        if (shader is null || !m_Open) return false;
        return ProgramFor(shader.name) is not null;
    }

    RShader? ProgramFor(string name)
    {
        if (m_Shaders.TryGetValue(name, out var s)) return s;
        string? fs = name switch
        {
            "UI/Grayscale" or "UI/Gray" or "UI_Mat_SpriteGray" => GrayFragment,
            _ => DefaultFragment,
        };
        RShader? loaded = null;
        try
        {
            var sh = Raylib.LoadShaderFromMemory(null, fs);
            if (Raylib.IsShaderValid(sh)) loaded = sh;
            else Debug.LogWarning("shader '" + name + "' did not compile; drawing with the default program");
        }
        catch (Exception e) { Debug.LogWarning("shader '" + name + "' could not be loaded: " + e.Message); }
        m_Shaders[name] = loaded;
        return loaded;
    }

    unsafe uint TextureId(Texture t)
    {
        if (!m_TextureHooked) { m_TextureHooked = true; Texture.Destroyed += OnTextureDestroyed; }
        if (t is RenderTexture rt)
        {
            // Drawn on the GPU: its framebuffer's colour texture is the texture.
            var target = TargetFor(rt).Target.Texture;
            Raylib.SetTextureFilter(target, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target, rt.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            return target.Id;
        }
        var g = t.BackendHandle as GpuTexture;
        if (g is not null && g.Version == t.ContentVersion && g.Width == t.width && g.Height == t.height) return g.Texture.Id;
        var px = t.GpuPixels;
        if (px.Length < t.width * t.height) return 0;
        fixed (Color32* p = px)
        {
            if (g is not null && g.Width == t.width && g.Height == t.height)
            {
                Raylib.UpdateTexture(g.Texture, p);
            }
            else
            {
                if (g is not null) { Raylib.UnloadTexture(g.Texture); m_Uploaded.Remove(g); }
                // Rows go up bottom first, so texture coordinate v = 0 is the bottom row, as in the engine.
                var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = Raylib.LoadTextureFromImage(img);
                g = new GpuTexture { Texture = tex, Width = t.width, Height = t.height, Owner = t };
                m_Uploaded.Add(g);
                t.BackendHandle = g;
            }
        }
        g.Version = t.ContentVersion;
        // On the GPU now; a texture nobody can read any more needs no CPU copy.
        if (t is Texture2D { isReadable: false } t2) t2.DropCpuCopy();
        var filter = t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(g.Texture, filter);
        Raylib.SetTextureWrap(g.Texture, t.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return g.Texture.Id;
    }

    void OnTextureDestroyed(Texture t)
    {
        if (t.BackendHandle is not GpuTexture g) return;
        t.BackendHandle = null;
        if (m_Open) Raylib.UnloadTexture(g.Texture);
        m_Uploaded.Remove(g);
    }

    void ReleaseGpuResources()
    {
        ReleaseSceneResources();
        foreach (var g in m_Uploaded)
        {
            Raylib.UnloadTexture(g.Texture);
            // A texture that outlives this window (the built-in white one) must not keep a GPU id that the
            // next window's context hands out to another texture.
            if (g.Owner is { } o && ReferenceEquals(o.BackendHandle, g)) o.BackendHandle = null;
        }
        m_Uploaded.Clear();
        foreach (var s in m_Shaders.Values) if (s is { } sh) Raylib.UnloadShader(sh);
        m_Shaders.Clear();
        if (m_TextureHooked) { Texture.Destroyed -= OnTextureDestroyed; m_TextureHooked = false; }
    }

    public void DrawBatch(DrawBatch b)
    {
        EndMeshRun();
        if (!m_Open || b.indexCount == 0) return;
        uint texId = b.texture is null ? Rlgl.GetTextureIdDefault() : TextureId(b.texture);
        if (texId == 0) texId = Rlgl.GetTextureIdDefault();
        var shader = ShaderFor(b.material);
        if (b.hasScissor)
        {
            var r = b.scissor;
            int x = (int)MathF.Floor(r.xMin), w = (int)MathF.Ceiling(r.xMax) - x;
            int yTop = m_Height - (int)MathF.Ceiling(r.yMax), h = (int)MathF.Ceiling(r.yMax) - (int)MathF.Floor(r.yMin);
            if (w <= 0 || h <= 0) return;
            Raylib.BeginScissorMode(x, yTop, w, h);
        }
        if (shader is { } sh) Raylib.BeginShaderMode(sh);
        float H = m_Height;
        // UI meshes come in either winding (mirrored scales, flipped y): no face culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        // In triangle mode the texture must be set after Begin, or the triangles come out untextured.
        Rlgl.SetTexture(texId);
        for (int i = 0; i < b.indexCount; i += 3)
        {
            if (Rlgl.CheckRenderBatchLimit(3)) { Rlgl.Begin(DrawMode.Triangles); Rlgl.SetTexture(texId); }
            for (int k = 0; k < 3; k++)
            {
                int vi = b.indices[i + k];
                var c = b.colors[vi];
                Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                var uv = b.uvs[vi];
                Rlgl.TexCoord2f(uv.x, uv.y);
                var p = b.positions[vi];
                Rlgl.Vertex2f(p.x, H - p.y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (shader is not null) Raylib.EndShaderMode();
        if (b.hasScissor) Raylib.EndScissorMode();
    }
}
