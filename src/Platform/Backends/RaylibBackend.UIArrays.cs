using System.Runtime.InteropServices;
using Raylib_cs;
using RShader = Raylib_cs.Shader;

namespace Platform;

/// <summary>
/// UI batches drawn from vertex arrays: one interleaved buffer and one index buffer, updated in place and
/// drawn with a single call per batch, through a UI program that receives every vertex stream.
/// </summary>
public sealed partial class RaylibBackend
{
    [StructLayout(LayoutKind.Sequential)]
    struct UIGpuVertex
    {
        public float x, y, u, v, u2, v2, nx, ny, nz, tx, ty, tz, tw;
        public Color32 color;
    }

    /// <summary>Position, first texture coordinate and colour: what the built-in programs read.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct UISlimVertex
    {
        public float x, y, u, v;
        public Color32 color;
    }

    sealed class UIProgram
    {
        public RShader Shader;
        public int MvpLoc = -1, HeightLoc = -1, Texture0Loc = -1, ColDiffuseLoc = -1;
        public ShaderPass? Pass;
        public int SourceVersion;
        public int[] UniformLocs = Array.Empty<int>();
        public int[] SamplerSlots = Array.Empty<int>();
    }

    readonly Dictionary<string, UIProgram?> m_UINamedPrograms = new(StringComparer.Ordinal);
    readonly Dictionary<ShaderPass, UIProgram?> m_UIPassPrograms = new();
    uint m_UIVao, m_UIVbo, m_UIEbo, m_UISlimVao, m_UISlimVbo;
    int m_UIVertexCap, m_UIIndexCap;
    UIGpuVertex[] m_UIVerts = Array.Empty<UIGpuVertex>();
    UISlimVertex[] m_UISlimVerts = Array.Empty<UISlimVertex>();

    const int GlTriangles = 0x0004, GlUnsignedInt = 0x1405, RlFloat = 0x1406, RlUnsignedByte = 0x1401;
    [DllImport("libGL.so.1")] static extern unsafe void glDrawElements(int mode, int count, int type, void* indices);
    [DllImport("libGL.so.1")] static extern unsafe void glBufferData(int target, nint size, void* data, int usage);
    const int GlArrayBuffer = 0x8892, GlElementArrayBuffer = 0x8893, GlStreamDraw = 0x88E0;

    UIProgram? UIProgramFor(Material? m)
    {
        if (UIPrograms.PassOf(m) is { } pass) return ProgramForPass(pass, m!.shader) ?? ProgramForName("UI/Default");
        return ProgramForName(m?.shader.name ?? "UI/Default");
    }

    UIProgram? ProgramForName(string name)
    {
        string key = name is "UI/Grayscale" or "UI/Gray" or "UI_Mat_SpriteGray" ? "UI/Grayscale" : "UI/Default";
        if (m_UINamedPrograms.TryGetValue(key, out var p)) return p;
        p = BuildUIProgram(UIPrograms.VertexSource, key == "UI/Grayscale" ? GrayFragment : DefaultFragment, null, name);
        m_UINamedPrograms[key] = p;
        return p;
    }

    UIProgram? ProgramForPass(ShaderPass pass, Shader shader)
    {
        if (m_UIPassPrograms.TryGetValue(pass, out var p) && (p is null || p.SourceVersion == shader.SourceVersion)) return p;
        if (p is not null) Raylib.UnloadShader(p.Shader);
        p = BuildUIProgram(pass.VertexSource ?? UIPrograms.VertexSource, pass.FragmentSource!, pass, shader.name);
        if (p is not null) p.SourceVersion = shader.SourceVersion;
        m_UIPassPrograms[pass] = p;
        return p;
    }

    UIProgram? BuildUIProgram(string vs, string fs, ShaderPass? pass, string name)
    {
        RShader sh;
        try { sh = Raylib.LoadShaderFromMemory(vs, fs); }
        catch (Exception e) { Debug.LogWarning("shader '" + name + "' could not be loaded: " + e.Message); return null; }
        if (!Raylib.IsShaderValid(sh) || sh.Id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogWarning("shader '" + name + "' did not compile; drawing with the default program");
            return null;
        }
        var p = new UIProgram
        {
            Shader = sh, Pass = pass,
            MvpLoc = Raylib.GetShaderLocation(sh, "mvp"),
            HeightLoc = Raylib.GetShaderLocation(sh, "uiScreenSize"),
            Texture0Loc = Raylib.GetShaderLocation(sh, "texture0"),
            ColDiffuseLoc = Raylib.GetShaderLocation(sh, "colDiffuse"),
        };
        if (pass is not null)
        {
            p.UniformLocs = pass.Uniforms.Select(u => Raylib.GetShaderLocation(sh, u.Name)).ToArray();
            p.SamplerSlots = new int[pass.Uniforms.Length];
            int next = 1;
            for (int i = 0; i < pass.Uniforms.Length; i++)
            {
                p.SamplerSlots[i] = -1;
                if (pass.Uniforms[i].Kind != ShaderUniformKind.Texture) continue;
                // The batch's texture is the main one (texture0); further samplers get their own slots.
                if (pass.Uniforms[i].Name == "_MainTex") { p.SamplerSlots[i] = 0; continue; }
                if (next < MaxSamplers) p.SamplerSlots[i] = next++;
                else Debug.LogWarning("shader '" + name + "' reads more textures than can be bound");
            }
        }
        return p;
    }

    unsafe void EnsureUIBuffers(int vertices, int indices)
    {
        if (m_UIVao != 0 && vertices <= m_UIVertexCap && indices <= m_UIIndexCap) return;
        ReleaseUIBuffers();
        m_UIVertexCap = Math.Max(1024, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)vertices));
        m_UIIndexCap = Math.Max(1536, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)indices));
        m_UIVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(m_UIVao);
        int stride = sizeof(UIGpuVertex);
        m_UIVbo = Rlgl.LoadVertexBuffer(null, m_UIVertexCap * stride, true);
        // Attribute locations are the ones raylib binds for these names when it links a program.
        Attr(0, 2, RlFloat, false, stride, 0);        // vertexPosition
        Attr(1, 2, RlFloat, false, stride, 8);        // vertexTexCoord
        Attr(5, 2, RlFloat, false, stride, 16);       // vertexTexCoord2
        Attr(2, 3, RlFloat, false, stride, 24);       // vertexNormal
        Attr(4, 4, RlFloat, false, stride, 36);       // vertexTangent
        Attr(3, 4, RlUnsignedByte, true, stride, 52); // vertexColor
        m_UIEbo = Rlgl.LoadVertexBufferElement(null, m_UIIndexCap * sizeof(int), true);
        Rlgl.DisableVertexArray();
        // The slim array shares the index buffer; the streams it lacks read as the attribute defaults.
        m_UISlimVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(m_UISlimVao);
        int slim = sizeof(UISlimVertex);
        m_UISlimVbo = Rlgl.LoadVertexBuffer(null, m_UIVertexCap * slim, true);
        Attr(0, 2, RlFloat, false, slim, 0);
        Attr(1, 2, RlFloat, false, slim, 8);
        Attr(3, 4, RlUnsignedByte, true, slim, 16);
        Rlgl.EnableVertexBufferElement(m_UIEbo);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        if (m_UIVerts.Length < m_UIVertexCap) m_UIVerts = new UIGpuVertex[m_UIVertexCap];
        if (m_UISlimVerts.Length < m_UIVertexCap) m_UISlimVerts = new UISlimVertex[m_UIVertexCap];

        static void Attr(uint index, int size, int type, bool normalized, int stride, int offset)
        {
            Rlgl.SetVertexAttribute(index, size, type, normalized, stride, offset);
            Rlgl.EnableVertexAttribute(index);
        }
    }

    void ReleaseUIBuffers()
    {
        if (m_UIVao == 0) return;
        Rlgl.UnloadVertexArray(m_UIVao);
        Rlgl.UnloadVertexBuffer(m_UIVbo);
        Rlgl.UnloadVertexBuffer(m_UIEbo);
        Rlgl.UnloadVertexArray(m_UISlimVao);
        Rlgl.UnloadVertexBuffer(m_UISlimVbo);
        m_UIVao = m_UIVbo = m_UIEbo = m_UISlimVao = m_UISlimVbo = 0;
        m_UIVertexCap = m_UIIndexCap = 0;
    }

    void ReleaseUIPrograms()
    {
        foreach (var p in m_UINamedPrograms.Values.Concat(m_UIPassPrograms.Values)) if (p is not null) Raylib.UnloadShader(p.Shader);
        m_UINamedPrograms.Clear();
        m_UIPassPrograms.Clear();
        ReleaseUIBuffers();
    }

    unsafe void DrawUIArrays(DrawBatch b, UIProgram prog, uint texId)
    {
        int n = b.vertexCount;
        EnsureUIBuffers(n, b.indexCount);
        // The built-in programs read no further stream: their batches go up in the slim layout.
        bool full = prog.Pass is not null;
        if (full)
        {
            var dst = m_UIVerts;
            bool extra = b.hasExtraStreams;
            for (int i = 0; i < n; i++)
            {
                ref var d = ref dst[i];
                var p = b.positions[i]; var uv = b.uvs[i];
                d.x = p.x; d.y = p.y; d.u = uv.x; d.v = uv.y;
                d.color = b.colors[i];
                if (extra)
                {
                    var uv1 = b.uv1s[i]; var nm = b.normals[i]; var tg = b.tangents[i];
                    d.u2 = uv1.x; d.v2 = uv1.y; d.nx = nm.x; d.ny = nm.y; d.nz = nm.z; d.tx = tg.x; d.ty = tg.y; d.tz = tg.z; d.tw = tg.w;
                }
                else { d.u2 = d.v2 = d.nx = d.ny = d.nz = d.tx = d.ty = d.tz = d.tw = 0f; }
            }
        }
        else
        {
            var dst = m_UISlimVerts;
            for (int i = 0; i < n; i++)
            {
                ref var d = ref dst[i];
                var p = b.positions[i]; var uv = b.uvs[i];
                d.x = p.x; d.y = p.y; d.u = uv.x; d.v = uv.y;
                d.color = b.colors[i];
            }
        }
        var sh = prog.Shader;
        Rlgl.EnableShader(sh.Id);
        // The same transform rlgl's own batches use, so the pixels match its immediate-mode drawing.
        if (prog.MvpLoc >= 0) Rlgl.SetUniformMatrix(prog.MvpLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var size = new System.Numerics.Vector2(m_Width, m_Height);
        if (prog.HeightLoc >= 0) Rlgl.SetUniform(prog.HeightLoc, &size, (int)ShaderUniformDataType.Vec2, 1);
        var white = new System.Numerics.Vector4(1f, 1f, 1f, 1f);
        if (prog.ColDiffuseLoc >= 0) Rlgl.SetUniform(prog.ColDiffuseLoc, &white, (int)ShaderUniformDataType.Vec4, 1);
        int slot0 = 0;
        if (prog.Texture0Loc >= 0) Rlgl.SetUniform(prog.Texture0Loc, &slot0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texId);
        int boundSlots = SetPassUniforms(prog, b.material!);
        // Fresh storage for every batch (the driver keeps the old one while a draw still reads it), so
        // filling the buffers never waits for the previous batch.
        Rlgl.EnableVertexArray(full ? m_UIVao : m_UISlimVao);
        if (full) { Rlgl.EnableVertexBuffer(m_UIVbo); fixed (UIGpuVertex* pv = m_UIVerts) glBufferData(GlArrayBuffer, n * sizeof(UIGpuVertex), pv, GlStreamDraw); }
        else { Rlgl.EnableVertexBuffer(m_UISlimVbo); fixed (UISlimVertex* pv = m_UISlimVerts) glBufferData(GlArrayBuffer, n * sizeof(UISlimVertex), pv, GlStreamDraw); }
        Rlgl.EnableVertexBufferElement(m_UIEbo);
        fixed (int* pi = b.indices) glBufferData(GlElementArrayBuffer, b.indexCount * sizeof(int), pi, GlStreamDraw);
        glDrawElements(GlTriangles, b.indexCount, GlUnsignedInt, null);
        Rlgl.DisableVertexArray();
        for (int s = 1; s <= boundSlots; s++) { Rlgl.ActiveTextureSlot(s); Rlgl.DisableTexture(); }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Sets the uniforms a material's own program reads; returns the highest texture slot bound beyond 0.</summary>
    unsafe int SetPassUniforms(UIProgram prog, Material material)
    {
        var pass = prog.Pass;
        if (pass is null) return 0;
        int top = 0;
        uint white = Rlgl.GetTextureIdDefault();
        for (int i = 0; i < pass.Uniforms.Length; i++)
        {
            var u = pass.Uniforms[i];
            int loc = prog.UniformLocs[i];
            if (loc < 0) continue;
            switch (u.Kind)
            {
                case ShaderUniformKind.Float:
                case ShaderUniformKind.Vector:
                    SetValueUniform(loc, u, material, null);
                    break;
                case ShaderUniformKind.Texture:
                    int slot = prog.SamplerSlots[i];
                    if (slot <= 0) break;
                    var tex = ShaderProperties.Texture(u.Id, material, null);
                    Rlgl.ActiveTextureSlot(slot);
                    Rlgl.EnableTexture(tex is null ? white : TextureId(tex));
                    Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
                    top = Math.Max(top, slot);
                    break;
            }
        }
        Rlgl.ActiveTextureSlot(0);
        return top;
    }
}
