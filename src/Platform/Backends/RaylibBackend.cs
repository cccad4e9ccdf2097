using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Platform;

/// <summary>A real window through Raylib: clears, draws what the renderer hands it, pumps input, captures frames.</summary>
public sealed partial class RaylibBackend : IPlatformBackend
{
    readonly string m_Title;
    int m_Width, m_Height;
    bool m_Open;
    bool m_LastFocus = true;

    public RaylibBackend(string title, int width, int height)
    {
        m_Title = title;
        m_Width = width;
        m_Height = height;
        Screen.SetSize(width, height);
    }

    public string Name => "raylib";
    public bool HasWindow => true;
    public bool WindowShouldClose => m_Open && Raylib.WindowShouldClose();
    public Color ClearColor { get; set; } = new(0.08f, 0.08f, 0.1f, 1f);

    public void Start()
    {
        if (!DisplayAnswers(out string reason)) throw new InvalidOperationException(reason);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(m_Width, m_Height, m_Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is DISPLAY set?)");
        // Escape belongs to the shell (back button), not to window closing.
        Raylib.SetExitKey(KeyboardKey.Null);
        m_Open = true;
        Screen.s_Backend = this;
        GUIUtility.s_Backend = this;
        SystemInfo.s_GraphicsDevice = "OpenGL (raylib)";
    }

    public void PollInput(RawInput input)
    {
        if (!m_Open) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != m_Width || h != m_Height) { m_Width = w; m_Height = h; Screen.SetSize(w, h); }
        var mp = Raylib.GetMousePosition();
        // Engine screen coordinates have their origin at the bottom left.
        input.MousePosition = new Vector2(mp.X, m_Height - mp.Y);
        input.MousePresent = true;
        input.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        input.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        var wheel = Raylib.GetMouseWheelMoveV();
        input.Wheel = new Vector2(wheel.X, wheel.Y);
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            foreach (var c in char.ConvertFromUtf32(ch)) input.Chars.Add(c);
        input.KeysHeld.Clear();
        foreach (var (rk, k) in s_Keys) if (Raylib.IsKeyDown(rk)) input.KeysHeld.Add(k);
        bool focus = Raylib.IsWindowFocused();
        if (focus != m_LastFocus)
        {
            m_LastFocus = focus;
            Application.RaiseFocus(focus);
            EngineLoop.Current?.SendApplicationFocus(focus);
        }
    }

    static readonly (KeyboardKey, KeyCode)[] s_Keys = BuildKeys();
    static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.F1, KeyCode.F1), (KeyboardKey.F12, KeyCode.F12),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        return list.ToArray();
    }

    public void BeginFrame()
    {
        EndMeshRun();
        if (!m_Open) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToR(ClearColor));
    }

    string? m_ScreenshotPath;
    public string? LastScreenshot { get; private set; }

    public IAudioSink CreateAudioSink()
    {
        IAudioSink? device = RaylibAudioSink.TryOpen();
        if (device is null) Debug.Log("audio: no sound device is ready; mixing into a null sink");
        return device ?? new NullAudioSink();
    }

    public void RequestScreenshot(string path) => m_ScreenshotPath = Path.GetFullPath(path);

    public void EndFrame()
    {
        EndMeshRun();
        if (!m_Open) return;
        if (m_ScreenshotPath is { } path)
        {
            // Capture before the swap: the back buffer holds the finished frame only until then.
            m_ScreenshotPath = null;
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (Raylib.ExportImage(img, path)) LastScreenshot = path;
                else Debug.LogError("screenshot could not be written: " + path);
            }
            finally { Raylib.UnloadImage(img); }
        }
        Raylib.EndDrawing();
    }

    public void SetRenderSize(int width, int height)
    {
        m_Width = width; m_Height = height;
        Screen.SetSize(width, height);
        if (m_Open) Raylib.SetWindowSize(width, height);
    }

    public void Close()
    {
        if (!m_Open) return;
        // The window closes even when freeing GPU objects fails, or the next window could not open.
        try { ReleaseGpuResources(); }
        catch (Exception e) { Debug.LogException(e); }
        finally
        {
            m_Open = false;
            Raylib.CloseWindow();
        }
    }

    public string? GetClipboard() => m_Open ? Raylib.GetClipboardText_() : null;
    public void SetClipboard(string text) { if (m_Open) Raylib.SetClipboardText(text); }

    public void DrawOverlayRect(Rect r, Color c)
    {
        EndMeshRun();
        if (!m_Open) return;
        Raylib.DrawRectangle((int)r.x, (int)r.y, (int)r.width, (int)r.height, ToR(c));
    }

    public void DrawOverlayText(float x, float y, string text, int fontSize, Color c)
    {
        EndMeshRun();
        if (!m_Open) return;
        Raylib.DrawText(text, (int)x, (int)y, fontSize, ToR(c));
    }

    public float MeasureOverlayText(string text, int fontSize) => m_Open ? Raylib.MeasureText(text, fontSize) : text.Length * fontSize * 0.6f;

    internal static RColor ToR(Color c)
    {
        Color32 k = c;
        return new RColor(k.r, k.g, k.b, k.a);
    }
}
