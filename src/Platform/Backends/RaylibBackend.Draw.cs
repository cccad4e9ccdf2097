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

    /// <summary>Compiles the shader's UI program now (a shader with GLSL passes: its first pass); false when it did not build.</summary>
    public bool WarmUpShader(Shader shader, string[] keywords)
    {
        if (shader is null || !m_Open) return false;
        var pass = shader.hasPasses ? shader.SubShaders[0].Passes[0] : null;
        return (pass?.FragmentSource is not null ? ProgramForPass(pass, shader) : ProgramForName(shader.name)) is not null;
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
        ReleaseUIPrograms();
        if (m_TextureHooked) { Texture.Destroyed -= OnTextureDestroyed; m_TextureHooked = false; }
    }

    public void DrawBatch(DrawBatch b)
    {
        EndMeshRun();
        if (!m_Open || b.indexCount == 0) return;
        uint texId = b.texture is null ? Rlgl.GetTextureIdDefault() : TextureId(b.texture);
        if (texId == 0) texId = Rlgl.GetTextureIdDefault();
        var prog = UIProgramFor(b.material);
        if (prog is null) return;
        if (b.hasScissor)
        {
            var r = b.scissor;
            int x = (int)MathF.Floor(r.xMin), w = (int)MathF.Ceiling(r.xMax) - x;
            int yTop = m_Height - (int)MathF.Ceiling(r.yMax), h = (int)MathF.Ceiling(r.yMax) - (int)MathF.Floor(r.yMin);
            if (w <= 0 || h <= 0) return;
            Raylib.BeginScissorMode(x, yTop, w, h);
        }
        // Whatever rlgl has queued (overlay text, raylib shapes) goes first, so call order is draw order.
        Rlgl.DrawRenderBatchActive();
        // UI meshes come in either winding (mirrored scales, flipped y): no face culling.
        Rlgl.DisableBackfaceCulling();
        DrawUIArrays(b, prog, texId);
        Rlgl.EnableBackfaceCulling();
        if (b.hasScissor) Raylib.EndScissorMode();
    }
}
