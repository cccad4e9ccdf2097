namespace Platform;

/// <summary>One scene draw of the headless backend.</summary>
public sealed record MeshDrawRecord(string Mesh, string Material, string Shader, string LightMode, string Target, IReadOnlyDictionary<string, float> Floats, Matrix4x4 Model);

public sealed class HeadlessBackend : IPlatformBackend
{
    string? m_Clipboard;
    public HeadlessBackend(int width = 720, int height = 1280) { Screen.SetSize(width, height); }
    public string Name => "headless";
    public bool HasWindow => false;
    public bool WindowShouldClose => false;
    public Color ClearColor { get; set; } = Color.black;
    public int OverlayDrawCalls { get; private set; }
    readonly List<DrawBatchRecord> m_Batches = new();
    /// <summary>The batches of the last frame (records of what would have been drawn).</summary>
    public IReadOnlyList<DrawBatchRecord> Batches => m_Batches;
    public int DrawCalls => m_Batches.Count;
    /// <summary>Keep a copy of every batch's vertex streams in <see cref="DrawBatchRecord.Stream"/> (tests of what reaches the shader).</summary>
    public bool KeepBatchStreams { get; set; }

    public void DrawBatch(DrawBatch b) => m_Batches.Add(new DrawBatchRecord(b.texture?.name ?? "", b.material?.shader.name ?? "", b.vertexCount, b.triangleCount, b.hasScissor ? b.scissor : null, b.canvasName, b.sortingOrder)
    {
        Properties = UIProgramProperties(b.material),
        Stream = KeepBatchStreams ? CopyStreams(b) : null,
    });

    /// <summary>The uniforms a material's own UI program reads, with the values a draw would set; null for the built-in programs.</summary>
    static Dictionary<string, Vector4>? UIProgramProperties(Material? m)
    {
        if (m is null || UIPrograms.PassOf(m) is not { } pass) return null;
        var d = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        foreach (var u in pass.Uniforms)
            d[u.Name] = u.Kind switch
            {
                ShaderUniformKind.Float => new Vector4(ShaderProperties.Float(u.Id, m, null), 0, 0, 0),
                ShaderUniformKind.Vector => ShaderProperties.Vector(u.Id, m, null),
                _ => ShaderProperties.Texture(u.Id, m, null) is { } t ? new Vector4(t.width, t.height, 1, 0) : Vector4.zero,
            };
        return d;
    }

    static UIVertex[] CopyStreams(DrawBatch b)
    {
        var a = new UIVertex[b.vertexCount];
        for (int i = 0; i < a.Length; i++)
        {
            a[i].position = new Vector3(b.positions[i].x, b.positions[i].y, 0f);
            a[i].uv0 = b.uvs[i];
            a[i].color = b.colors[i];
            if (!b.hasExtraStreams) continue;
            a[i].uv1 = b.uv1s[i];
            a[i].normal = b.normals[i];
            a[i].tangent = b.tangents[i];
        }
        return a;
    }

    readonly List<MeshDrawRecord> m_MeshDraws = new();
    /// <summary>The scene draws of the last frame: mesh, material, pass, target and the float properties the pass reads.</summary>
    public IReadOnlyList<MeshDrawRecord> MeshDraws => m_MeshDraws;
    RenderTexture? m_Target;
    Rect m_Viewport;

    public void SetRenderTarget(RenderTexture? target, Rect viewport) { m_Target = target; m_Viewport = viewport; }

    /// <summary>No GPU: clears write the CPU copy of a render texture so effects that pass pictures through stay checkable.</summary>
    public void ClearRenderTarget(bool color, bool depth, Color background)
    {
        if (color && m_Target is { } rt) rt.Clear(background);
    }

    public void DrawMesh(Mesh mesh, Matrix4x4 model, Material material, ShaderPass? pass, MaterialPropertyBlock? block)
    {
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        if (pass is not null)
            foreach (var u in pass.Uniforms)
                if (u.Kind == ShaderUniformKind.Float) floats[u.Name] = ShaderProperties.Float(u.Id, material, block);
        m_MeshDraws.Add(new MeshDrawRecord(mesh.name, material.name, material.shader.name, pass?.LightMode ?? "", m_Target?.name ?? "", floats, model));
        // Plain copies move the CPU pixels, nearest sample.
        if (ReferenceEquals(pass, Graphics.BlitCopyPass) && m_Target is { } dst && block is not null
            && ShaderProperties.Texture(Shader.PropertyToID("_MainTex"), material, block) is { } src)
        {
            var sp = src.GpuPixels;
            if (sp.Length < src.width * src.height) return;
            var dp = dst.GetPixelData();
            for (int y = 0; y < dst.height; y++)
            {
                int sy = Math.Min(src.height - 1, y * src.height / dst.height);
                for (int x = 0; x < dst.width; x++)
                    dp[y * dst.width + x] = sp[sy * src.width + Math.Min(src.width - 1, x * src.width / dst.width)];
            }
            dst.MarkChanged();
        }
    }

    public void Start() { Screen.s_Backend = this; GUIUtility.s_Backend = this; SystemInfo.s_GraphicsDevice = "Null Device"; }
    public void PollInput(RawInput input) { }
    public void BeginFrame() { OverlayDrawCalls = 0; m_Batches.Clear(); m_MeshDraws.Clear(); }
    public void EndFrame() { }
    public void SetRenderSize(int width, int height) => Screen.SetSize(width, height);
    public void Close() { }
    public string? GetClipboard() => m_Clipboard;
    public void SetClipboard(string text) => m_Clipboard = text;
    public void DrawOverlayRect(Rect rect, Color color) => OverlayDrawCalls++;
    public void DrawOverlayText(float x, float y, string text, int fontSize, Color color) => OverlayDrawCalls++;
    // The window backend's default font advances about 0.6 em per character; keep layouts comparable.
    public float MeasureOverlayText(string text, int fontSize) => text.Length * fontSize * 0.6f;
    public void RequestScreenshot(string path) => Debug.LogWarning("headless: no frame to capture for " + path);
    public string? LastScreenshot => null;
    public IAudioSink CreateAudioSink() => new NullAudioSink();
    /// <summary>No GL here: there is no program to build, so every variant of a known shader is ready.</summary>
    public bool WarmUpShader(Shader shader, string[] keywords) => shader is not null;
}
