using System.Runtime.InteropServices;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;
using NMatrix = System.Numerics.Matrix4x4;

namespace Platform;

/// <summary>Scene drawing: meshes uploaded to vertex arrays, GLSL programs per shader pass, render textures as framebuffers.</summary>
public sealed partial class RaylibBackend
{
    sealed class GpuMesh { public RMesh Mesh; public int Version; public bool Valid; }
    sealed class GpuTarget { public RenderTexture2D Target; public int Width, Height; }
    sealed class GpuProgram
    {
        public RShader Shader;
        public RMaterial Material;
        public int SourceVersion;
        public bool Valid;
        public int[] UniformLocs = Array.Empty<int>();
        public int[] SamplerSlots = Array.Empty<int>();
        public int MainSlotTexId = -1;
        public int TimeLoc = -1;
    }

    readonly Dictionary<Mesh, GpuMesh> m_Meshes = new();
    readonly Dictionary<RenderTexture, GpuTarget> m_Targets = new();
    readonly Dictionary<ShaderPass, GpuProgram> m_Programs = new();
    GpuProgram? m_DefaultProgram;
    bool m_SceneHooked;
    Rect m_Viewport;
    bool m_LoggedBigMesh;

    const int ShaderLocMapDiffuse = 15;
    const int MaxSamplers = 7;

    [DllImport("libGL.so.1")] static extern void glClear(uint mask);
    const uint GL_DEPTH_BUFFER_BIT = 0x100, GL_COLOR_BUFFER_BIT = 0x4000;

    internal const string SceneVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragPosition;
void main() {
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(mat3(matNormal) * vertexNormal);
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    void HookScene()
    {
        if (m_SceneHooked) return;
        m_SceneHooked = true;
        RenderTexture.Released += OnTargetReleased;
        Mesh.Destroyed += OnMeshDestroyed;
    }

    static NMatrix ToN(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    GpuTarget TargetFor(RenderTexture rt)
    {
        HookScene();
        if (m_Targets.TryGetValue(rt, out var g) && g.Width == rt.width && g.Height == rt.height) return g;
        if (g is not null) Raylib.UnloadRenderTexture(g.Target);
        var target = IsHdr(rt.format) ? LoadHalfFloatTarget(rt.width, rt.height) : null;
        g = new GpuTarget { Target = target ?? Raylib.LoadRenderTexture(rt.width, rt.height), Width = rt.width, Height = rt.height };
        m_Targets[rt] = g;
        return g;
    }

    static bool IsHdr(RenderTextureFormat f) => f is RenderTextureFormat.DefaultHDR or RenderTextureFormat.ARGBHalf;

    bool m_LoggedNoHdr;

    /// <summary>A framebuffer with a half-float colour texture (values above 1 survive for glow), or null.</summary>
    unsafe RenderTexture2D? LoadHalfFloatTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR16G16B16A16, 1);
        uint depth = Rlgl.LoadTextureDepth(width, height, true);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = color != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var t = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RTexture { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 },
            Depth = new RTexture { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        if (complete) return t;
        Raylib.UnloadRenderTexture(t);
        if (!m_LoggedNoHdr) { m_LoggedNoHdr = true; Debug.LogWarning("half-float render targets are not supported here; HDR targets are 8-bit"); }
        return null;
    }

    void OnTargetReleased(RenderTexture rt)
    {
        if (!m_Targets.Remove(rt, out var g)) return;
        if (m_Open) { Rlgl.DrawRenderBatchActive(); Raylib.UnloadRenderTexture(g.Target); }
    }

    void OnMeshDestroyed(Mesh m)
    {
        if (!m_Meshes.Remove(m, out var g)) return;
        if (m_Open && g.Valid) Raylib.UnloadMesh(g.Mesh);
    }

    public int LiveRenderTargets => m_Targets.Count;

    public void SetRenderTarget(RenderTexture? target, Rect viewport)
    {
        m_StatePass = null;
        EndMeshRun();
        if (!m_Open) return;
        Rlgl.DrawRenderBatchActive();
        if (target is not null) Rlgl.EnableFramebuffer(TargetFor(target).Target.Id);
        else Rlgl.DisableFramebuffer();
        m_Viewport = viewport;
        Rlgl.Viewport((int)viewport.x, (int)viewport.y, Math.Max(1, (int)viewport.width), Math.Max(1, (int)viewport.height));
    }

    public void ClearRenderTarget(bool color, bool depth, Color background)
    {
        m_StatePass = null;
        EndMeshRun();
        if (!m_Open || (!color && !depth)) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)m_Viewport.x, (int)m_Viewport.y, Math.Max(1, (int)m_Viewport.width), Math.Max(1, (int)m_Viewport.height));
        Rlgl.EnableDepthMask();
        Color32 c = background;
        Rlgl.ClearColor(c.r, c.g, c.b, c.a);
        glClear((color ? GL_COLOR_BUFFER_BIT : 0) | (depth ? GL_DEPTH_BUFFER_BIT : 0));
        Rlgl.DisableScissorTest();
    }

    public void SetViewProjection(Matrix4x4 view, Matrix4x4 projection)
    {
        EndMeshRun();
        if (!m_Open) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixModelView(ToN(view));
        Rlgl.SetMatrixProjection(ToN(projection));
    }

    public void EndSceneRendering()
    {
        m_StatePass = null;
        EndMeshRun();
        if (!m_Open) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, m_Width, m_Height);
        Rlgl.SetMatrixProjection(ToN(Matrix4x4.Ortho(0, m_Width, m_Height, 0, 0, 1)));
        Rlgl.SetMatrixModelView(NMatrix.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    public void ReadRenderTexture(RenderTexture texture)
    {
        EndMeshRun();
        if (!m_Open || !m_Targets.TryGetValue(texture, out var g)) return;
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromTexture(g.Target.Texture);
        try
        {
            // A half-float target reads back clamped into the 8-bit CPU copy.
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            unsafe
            {
                var src = new ReadOnlySpan<Color32>(img.Data, img.Width * img.Height);
                var dst = texture.GetPixelData();
                src[..Math.Min(src.Length, dst.Length)].CopyTo(dst);
            }
            texture.MarkChanged();
        }
        finally { Raylib.UnloadImage(img); }
    }

    unsafe GpuMesh? MeshFor(Mesh mesh)
    {
        HookScene();
        if (m_Meshes.TryGetValue(mesh, out var g) && g.Version == mesh.Version) return g.Valid ? g : null;
        if (g is not null && g.Valid) Raylib.UnloadMesh(g.Mesh);
        g ??= new GpuMesh();
        m_Meshes[mesh] = g;
        g.Version = mesh.Version; g.Valid = false;
        var v = mesh.VertexSpan; var t = mesh.TriangleSpan;
        if (v.Length == 0 || t.Length == 0) return null;
        if (v.Length > ushort.MaxValue)
        {
            if (!m_LoggedBigMesh) { m_LoggedBigMesh = true; Debug.LogWarning($"mesh '{mesh.name}' has more than {ushort.MaxValue} vertices and is not drawn"); }
            return null;
        }
        var rm = new RMesh(v.Length, t.Length / 3);
        rm.AllocVertices(); rm.AllocTexCoords(); rm.AllocNormals(); rm.AllocColors(); rm.AllocIndices();
        var pv = rm.VerticesAs<float>(); var pt = rm.TexCoordsAs<float>(); var pn = rm.NormalsAs<float>();
        var pc = rm.ColorsAs<byte>(); var pi = rm.IndicesAs<ushort>();
        var n = mesh.NormalSpan; var uv = mesh.UvSpan; var col = mesh.ColorSpan;
        for (int i = 0; i < v.Length; i++)
        {
            pv[i * 3] = v[i].x; pv[i * 3 + 1] = v[i].y; pv[i * 3 + 2] = v[i].z;
            if (i < uv.Length) { pt[i * 2] = uv[i].x; pt[i * 2 + 1] = uv[i].y; }
            if (i < n.Length) { pn[i * 3] = n[i].x; pn[i * 3 + 1] = n[i].y; pn[i * 3 + 2] = n[i].z; }
            Color32 c = i < col.Length ? col[i] : new Color32(255, 255, 255, 255);
            pc[i * 4] = c.r; pc[i * 4 + 1] = c.g; pc[i * 4 + 2] = c.b; pc[i * 4 + 3] = c.a;
        }
        for (int i = 0; i < t.Length; i++) pi[i] = (ushort)t[i];
        Raylib.UploadMesh(ref rm, false);
        g.Mesh = rm; g.Valid = true;
        return g;
    }

    unsafe GpuProgram? ProgramFor(ShaderPass? pass)
    {
        if (pass is null || pass.FragmentSource is null)
        {
            if (m_DefaultProgram is not null) return m_DefaultProgram.Valid ? m_DefaultProgram : null;
            m_DefaultProgram = Build(SceneVertex, DefaultFragment, null);
            return m_DefaultProgram.Valid ? m_DefaultProgram : null;
        }
        int version = pass.GetHashCode();
        if (m_Programs.TryGetValue(pass, out var p) && p.SourceVersion == version) return p.Valid ? p : null;
        p = Build(pass.VertexSource ?? SceneVertex, pass.FragmentSource, pass);
        p.SourceVersion = version;
        m_Programs[pass] = p;
        return p.Valid ? p : null;
    }

    unsafe GpuProgram Build(string vs, string fs, ShaderPass? pass)
    {
        var p = new GpuProgram();
        RShader sh;
        try { sh = Raylib.LoadShaderFromMemory(vs, fs); }
        catch (Exception e) { Debug.LogWarning("scene shader could not be loaded: " + e.Message); return p; }
        if (!Raylib.IsShaderValid(sh) || sh.Id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogWarning("a scene shader pass did not compile" + (pass is null ? "" : $" (LightMode '{pass.LightMode}')"));
            return p;
        }
        p.Shader = sh;
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = sh;
        p.Material = mat;
        if (pass is not null)
        {
            p.UniformLocs = pass.Uniforms.Select(u => Raylib.GetShaderLocation(sh, u.Name)).ToArray();
            p.SamplerSlots = new int[pass.Uniforms.Length];
            int next = 1;
            for (int i = 0; i < pass.Uniforms.Length; i++)
            {
                p.SamplerSlots[i] = -1;
                if (pass.Uniforms[i].Kind != ShaderUniformKind.Texture) continue;
                int slot = pass.Uniforms[i].Name == "_MainTex" ? 0 : next < MaxSamplers ? next++ : -1;
                if (slot < 0) { Debug.LogWarning("a scene shader pass reads more textures than can be bound"); continue; }
                p.SamplerSlots[i] = slot;
                sh.Locs[ShaderLocMapDiffuse + slot] = p.UniformLocs[i];
            }
        }
        p.Valid = true;
        return p;
    }

    static readonly int s_MainTexId = Shader.PropertyToID("_MainTex");
    static readonly int s_ColorId = Shader.PropertyToID("_Color");
    // The render state last set; draws with the same pass skip setting it again.
    ShaderPass? m_StatePass;

    // A run: consecutive draws with one program, material (unchanged), property block and pass. The program,
    // its uniforms and the bound textures are set once at the start of a run; each draw of the run only
    // sets its matrices and draws its vertex array.
    GpuProgram? m_RunProgram;
    Material? m_RunMaterial;
    MaterialPropertyBlock? m_RunBlock;
    ShaderPass? m_RunPass;
    int m_RunMaterialVersion, m_RunBlockVersion, m_RunGlobals, m_RunTextures;
    readonly uint[] m_RunSlots = new uint[MaxSamplers];

    bool InRun(GpuProgram prog, Material material, ShaderPass? pass, MaterialPropertyBlock? block) =>
        ReferenceEquals(m_RunProgram, prog) && ReferenceEquals(m_RunMaterial, material) && ReferenceEquals(m_RunPass, pass)
        && ReferenceEquals(m_RunBlock, block) && m_RunMaterialVersion == material.Version && (block is null || m_RunBlockVersion == block.Version)
        && m_RunGlobals == Shader.GlobalsVersion && m_RunTextures == Texture.LatestContentVersion;

    /// <summary>Ends the run of mesh draws: textures, vertex array and program unbound, as a single draw leaves them.</summary>
    void EndMeshRun()
    {
        if (m_RunProgram is null) return;
        m_RunProgram = null;
        m_RunMaterial = null; m_RunBlock = null; m_RunPass = null;
        if (!m_Open) return;
        for (int i = 0; i < MaxSamplers; i++)
        {
            if (m_RunSlots[i] == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
            m_RunSlots[i] = 0;
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    public unsafe void DrawMesh(Mesh mesh, Matrix4x4 model, Material material, ShaderPass? pass, MaterialPropertyBlock? block)
    {
        if (!m_Open || mesh is null || material is null) return;
        var gm = MeshFor(mesh);
        if (gm is null) return;
        var prog = ProgramFor(pass);
        if (prog is null) return;
        var sh = prog.Shader;
        // Depth and blend first: changing them may flush the library's batch, which unbinds the program.
        var state = pass ?? Rendering.SceneRenderer.DefaultPass;
        if (!ReferenceEquals(state, m_StatePass)) { EndMeshRun(); ApplyState(state); m_StatePass = state; }
        if (!InRun(prog, material, pass, block)) StartMeshRun(prog, material, pass, block);

        // The matrices as the library's own mesh draw sets them.
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        int* locs = sh.Locs;
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        var matModel = Raymath.MatrixMultiply(ToN(model), Rlgl.GetMatrixTransform());
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], matModel);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(matModel)));
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(matModel, view), projection);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        if (!Rlgl.EnableVertexArray(gm.Mesh.VaoId)) { Raylib.DrawMesh(gm.Mesh, prog.Material, ToN(model)); return; }
        Rlgl.DrawVertexArrayElements(0, gm.Mesh.TriangleCount * 3, null);
    }

    unsafe void StartMeshRun(GpuProgram prog, Material material, ShaderPass? pass, MaterialPropertyBlock? block)
    {
        EndMeshRun();
        var sh = prog.Shader;
        uint white = Rlgl.GetTextureIdDefault();
        Span<uint> slots = stackalloc uint[MaxSamplers];
        bool custom = pass is not null && pass.FragmentSource is not null;
        // Texture ids first: an upload binds textures itself.
        // Slot 0 always holds the main texture (or white): "texture0" in the default program.
        var main = ShaderProperties.Texture(s_MainTexId, material, block);
        slots[0] = main is null ? white : TextureId(main);
        Color32 colour = custom ? new Color32(255, 255, 255, 255) : (Color32)(Color)ShaderProperties.Vector(s_ColorId, material, block);
        if (custom)
        {
            var uniforms = pass!.Uniforms;
            for (int i = 0; i < uniforms.Length; i++)
            {
                var u = uniforms[i];
                if (prog.UniformLocs[i] < 0 || u.Kind != ShaderUniformKind.Texture) continue;
                int slot = prog.SamplerSlots[i];
                if (slot <= 0) continue;
                var tex = ShaderProperties.Texture(u.Id, material, block);
                slots[slot] = tex is null ? white : TextureId(tex);
            }
        }
        Rlgl.EnableShader(sh.Id);
        int* locs = sh.Locs;
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] != -1)
        {
            var c = new System.Numerics.Vector4(colour.r / 255f, colour.g / 255f, colour.b / 255f, colour.a / 255f);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (locs[(int)ShaderLocationIndex.ColorSpecular] != -1)
        {
            var c = System.Numerics.Vector4.One;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorSpecular], &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (custom)
        {
            var uniforms = pass!.Uniforms;
            for (int i = 0; i < uniforms.Length; i++)
            {
                int loc = prog.UniformLocs[i];
                if (loc >= 0) SetValueUniform(loc, uniforms[i], material, block);
            }
        }
        for (int i = 0; i < MaxSamplers; i++)
        {
            if (slots[i] == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(slots[i]);
            int unit = i;
            Rlgl.SetUniform(locs[ShaderLocMapDiffuse + i], &unit, (int)ShaderUniformDataType.Int, 1);
            m_RunSlots[i] = slots[i];
        }
        m_RunProgram = prog; m_RunMaterial = material; m_RunPass = pass; m_RunBlock = block;
        m_RunMaterialVersion = material.Version; m_RunBlockVersion = block?.Version ?? 0;
        m_RunGlobals = Shader.GlobalsVersion; m_RunTextures = Texture.LatestContentVersion;
    }

    /// <summary>Sets a float or vector uniform of a custom program from the block, the material or the globals; textures are bound by the caller.</summary>
    static unsafe void SetValueUniform(int loc, ShaderUniform u, Material material, MaterialPropertyBlock? block)
    {
        switch (u.Kind)
        {
            case ShaderUniformKind.Float:
                float f = ShaderProperties.Float(u.Id, material, block);
                Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                break;
            case ShaderUniformKind.Vector:
                var v = ShaderProperties.Vector(u.Id, material, block);
                var vec = new System.Numerics.Vector4(v.x, v.y, v.z, v.w);
                var type = u.Components switch { 2 => ShaderUniformDataType.Vec2, 3 => ShaderUniformDataType.Vec3, _ => ShaderUniformDataType.Vec4 };
                Rlgl.SetUniform(loc, &vec, (int)type, 1);
                break;
        }
    }

    static void ApplyState(ShaderPass p)
    {
        if (p.ZTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (p.ZWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (p.CullBack) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
        const int One = 1, Zero = 0, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, OneMinusSrcColor = 0x0301, DstColor = 0x0306, Add = 0x8006, MaxEq = 0x8008;
        switch (p.Blend)
        {
            case ShaderBlend.Off: Rlgl.DisableColorBlend(); return;
            case ShaderBlend.Alpha:
                // Alpha accumulates as coverage, so an opaque picture stays opaque under blended objects.
                Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.CustomSeparate);
                return;
            case ShaderBlend.Additive: Rlgl.SetBlendFactors(One, One, Add); break;
            case ShaderBlend.Screen: Rlgl.SetBlendFactors(One, OneMinusSrcColor, Add); break;
            case ShaderBlend.Multiply: Rlgl.SetBlendFactors(DstColor, Zero, Add); break;
            case ShaderBlend.Max: Rlgl.SetBlendFactors(One, One, MaxEq); break;
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Custom);
    }

    void ReleaseSceneResources()
    {
        EndMeshRun();
        foreach (var g in m_Meshes.Values) if (g.Valid) Raylib.UnloadMesh(g.Mesh);
        m_Meshes.Clear();
        foreach (var g in m_Targets.Values) Raylib.UnloadRenderTexture(g.Target);
        m_Targets.Clear();
        foreach (var p in m_Programs.Values.Append(m_DefaultProgram))
            if (p is { Valid: true }) Raylib.UnloadShader(p.Shader);
        m_Programs.Clear();
        m_DefaultProgram = null;
        if (m_SceneHooked) { RenderTexture.Released -= OnTargetReleased; Mesh.Destroyed -= OnMeshDestroyed; m_SceneHooked = false; }
    }
}
