namespace Platform;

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
    public void DrawBatch(DrawBatch b) => m_Batches.Add(new DrawBatchRecord(b.texture?.name ?? "", b.material?.shader.name ?? "", b.vertexCount, b.triangleCount, b.hasScissor ? b.scissor : null, b.canvasName, b.sortingOrder));

    public void Start() { Screen.s_Backend = this; GUIUtility.s_Backend = this; SystemInfo.s_GraphicsDevice = "Null Device"; }
    public void PollInput(RawInput input) { }
    public void BeginFrame() { OverlayDrawCalls = 0; m_Batches.Clear(); }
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
