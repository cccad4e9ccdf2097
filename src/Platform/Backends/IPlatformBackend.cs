namespace Platform;

/// <summary>
/// What the loop needs of a window system. The headless backend has no window and no GL; the Raylib
/// backend opens a real window. Everything else of the engine runs the same on both.
/// </summary>
public interface IPlatformBackend
{
    string Name { get; }
    bool HasWindow { get; }
    bool WindowShouldClose { get; }
    /// <summary>Called once, before the first frame.</summary>
    void Start();
    void PollInput(RawInput input);
    void BeginFrame();
    void EndFrame();
    void SetRenderSize(int width, int height);
    void Close();
    string? GetClipboard();
    void SetClipboard(string text);
    Color ClearColor { get; set; }

    /// <summary>Overlay primitives in screen pixels, origin at the top left.</summary>
    void DrawOverlayRect(Rect rect, Color color);
    void DrawOverlayText(float x, float y, string text, int fontSize, Color color);
    float MeasureOverlayText(string text, int fontSize);

    /// <summary>Draws textured triangles (UI meshes), in call order over what was drawn before.</summary>
    void DrawBatch(DrawBatch batch) { }

    // ---- scene drawing (cameras, meshes, blits); the headless backend records instead ----

    /// <summary>Draws go to <paramref name="target"/> (null: the window) inside the viewport, in pixels from the bottom left.</summary>
    void SetRenderTarget(RenderTexture? target, Rect viewport) { }
    void ClearRenderTarget(bool color, bool depth, Color background) { }
    /// <summary>View (world to camera, camera looking down −z) and projection (GL clip space) of the next draws.</summary>
    void SetViewProjection(Matrix4x4 view, Matrix4x4 projection) { }
    /// <summary>Draws a mesh with a pass of the material's shader (null pass: the unlit default program).</summary>
    void DrawMesh(Mesh mesh, Matrix4x4 model, Material material, ShaderPass? pass, MaterialPropertyBlock? block) { }
    /// <summary>Brings the drawn pixels of a render texture into its CPU copy.</summary>
    void ReadRenderTexture(RenderTexture texture) { }
    /// <summary>After the cameras: back to the state the UI draws in.</summary>
    void EndSceneRendering() { }

    /// <summary>Builds (compiles and links) the program of a shader variant ahead of its first draw; false when it fails.</summary>
    bool WarmUpShader(Shader shader, string[] keywords);

    /// <summary>Asks for the frame being drawn (or the next one) to be written as PNG when it is complete.</summary>
    void RequestScreenshot(string path);
    /// <summary>The file written by the last completed capture, or null.</summary>
    string? LastScreenshot { get; }

    /// <summary>The sound output the mixer writes into; a sink that only advances time when there is no device.</summary>
    IAudioSink CreateAudioSink();
}
