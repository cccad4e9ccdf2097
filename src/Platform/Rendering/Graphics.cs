namespace Platform;

/// <summary>Full-screen draws between textures through a material pass.</summary>
public static class Graphics
{
    static Mesh? s_Quad;
    static Material? s_Copy;
    static readonly MaterialPropertyBlock s_Block = new();
    static readonly int s_MainTexTexel = Shader.PropertyToID("_MainTex_TexelSize");

    /// <summary>The clip-space quad every blit draws.</summary>
    internal static Mesh FullScreenQuad => s_Quad ??= BuildQuad();
    /// <summary>The pass plain copies draw with: the source as it is, no blending, no depth.</summary>
    public static readonly ShaderPass BlitCopyPass = new() { Blend = ShaderBlend.Off, ZTest = false, ZWrite = false };
    static Material CopyMaterial => s_Copy ??= new Material(Shader.Find("Hidden/BlitCopy")) { name = "Hidden/BlitCopy" };

    static Mesh BuildQuad()
    {
        var m = new Mesh { name = "FullScreenQuad" };
        m.vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) };
        m.uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    public static void Blit(Texture source, RenderTexture? dest) => Blit(source, dest, null, -1);
    public static void Blit(Texture source, RenderTexture? dest, Material? mat) => Blit(source, dest, mat, -1);

    /// <summary>
    /// Draws <paramref name="source"/> (as "_MainTex") over the whole of <paramref name="dest"/> (null: the
    /// window, inside the viewport of the camera being drawn) with one pass of the material, or with every
    /// pass in order when <paramref name="pass"/> is −1; without a material the source is copied.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? dest, Material? mat, int pass)
    {
        var backend = EngineLoop.Current?.Backend;
        if (backend is null || source is null || !source) return;
        Rendering.SceneRenderer.SetTarget(dest);
        backend.SetViewProjection(Matrix4x4.identity, Matrix4x4.identity);
        s_Block.Clear();
        s_Block.SetTexture(Rendering.ShaderIds.MainTex, source);
        s_Block.SetVector(s_MainTexTexel, new Vector4(1f / source.width, 1f / source.height, source.width, source.height));
        var quad = FullScreenQuad;
        if (mat is null || !mat) { backend.DrawMesh(quad, Matrix4x4.identity, CopyMaterial, BlitCopyPass, s_Block); return; }
        var sub = mat.shader.SubShaders.Count > 0 ? mat.shader.SubShaders[0] : null;
        if (sub is null || sub.Passes.Count == 0) { backend.DrawMesh(quad, Matrix4x4.identity, mat, BlitCopyPass, s_Block); return; }
        if (pass < 0) { foreach (var p in sub.Passes) backend.DrawMesh(quad, Matrix4x4.identity, mat, p, s_Block); return; }
        if (pass >= sub.Passes.Count) { Debug.LogWarning($"Blit: material '{mat.name}' has no pass {pass}"); return; }
        backend.DrawMesh(quad, Matrix4x4.identity, mat, sub.Passes[pass], s_Block);
    }

    /// <summary>Draws a mesh now into the current target with the current camera matrices.</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int pass = -1)
        => Rendering.SceneRenderer.DrawMeshNow(mesh, matrix, material, pass, null);
}
