using Platform.Rendering;

namespace Platform.Testing;

/// <summary>A real window for scene tests: a loop on a manual clock, frames, screenshots read back as pixels.</summary>
public sealed class SceneWindow : IDisposable
{
    Platform.Testing.WindowHost m_Host = null!;
    public RaylibBackend Backend => m_Host.Backend;
    public EngineLoop Loop => m_Host.Loop;
    public int Width { get; }
    public int Height { get; }
    readonly List<string> m_Files = new();

    public SceneWindow(int width = 320, int height = 240)
    {
        GraphicsSettings.renderPipelineAsset = null;
        Width = width; Height = height;
        // Under a heavily loaded machine the X server now and then refuses a connection ("Failed to open
        // display"); a couple of fresh attempts keep that from failing a rendering test.
        for (int attempt = 1; ; attempt++)
        {
            m_Host = new Platform.Testing.WindowHost("scene test", width, height, new Color(0f, 0f, 0f, 1f));
            try { Loop.Start(); break; }
            catch (InvalidOperationException) when (attempt < 3)
            {
                m_Host.Dispose();
                // A short back-off between connection attempts, not a wait for engine work.
                Task.Delay(250).Wait(TimeSpan.FromSeconds(5));
            }
        }
    }

    public void Step(int frames = 1) => m_Host.Step(frames);

    /// <summary>Runs a frame and returns its pixels; At(x, y) with y from the bottom, as engine screen points.</summary>
    public Frame Capture(string? keepAs = null)
    {
        var shot = Path.Combine(Path.GetTempPath(), "quillfen-scene-" + Guid.NewGuid().ToString("N") + ".png");
        m_Files.Add(shot);
        m_Host.CaptureFrame(shot);
        var dir = Environment.GetEnvironmentVariable("QUILLFEN_SHOTS");
        if (keepAs is not null && !string.IsNullOrEmpty(dir)) { Directory.CreateDirectory(dir); File.Copy(shot, Path.Combine(dir, keepAs + ".png"), true); }
        return new Frame(StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha), shot);
    }

    public void Dispose()
    {
        m_Host.Dispose();
        GraphicsSettings.renderPipelineAsset = null;
        foreach (var f in m_Files) File.Delete(f);
    }

    public sealed record Frame(StbImageSharp.ImageResult Image, string Path)
    {
        public Color32 At(int x, int y)
        {
            int i = ((Image.Height - 1 - y) * Image.Width + x) * 4;
            return new Color32(Image.Data[i], Image.Data[i + 1], Image.Data[i + 2], Image.Data[i + 3]);
        }
    }

    public static void Near(Color32 expected, Color32 actual, int tol = 10, string where = "")
    {
        if (Math.Abs(expected.r - actual.r) > tol || Math.Abs(expected.g - actual.g) > tol || Math.Abs(expected.b - actual.b) > tol)
            throw new InvalidOperationException($"{where}: expected {expected.r},{expected.g},{expected.b} got {actual.r},{actual.g},{actual.b}");
    }
}

/// <summary>Small scenes and shaders for the renderer tests.</summary>
public static class SceneKit
{
    public const string Unlit = @"Shader ""Test/Unlit""
Tags RenderType=Opaque Queue=Geometry
Pass
GLSL
#version 330
in vec2 fragTexCoord;
uniform vec4 _Color;
out vec4 finalColor;
void main() { finalColor = _Color; }
ENDGLSL
";

    public const string Transparent = @"Shader ""Test/Transparent""
Tags RenderType=Transparent Queue=Transparent
Pass
Blend Alpha
ZWrite Off
GLSL
#version 330
uniform vec4 _Color;
out vec4 finalColor;
void main() { finalColor = _Color; }
ENDGLSL
";

    public static Material Mat(string shaderText, Color color)
    {
        var sh = Shader.Parse(shaderText, "test");
        var m = new Material(sh) { name = sh.name };
        m.SetColor("_Color", color);
        return m;
    }

    public static Camera Camera(string name, float depth, Color background, int mask = -1, CameraClearFlags clear = CameraClearFlags.SolidColor)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        cam.depth = depth;
        cam.backgroundColor = background;
        cam.clearFlags = clear;
        cam.cullingMask = mask;
        return cam;
    }

    public static MeshRenderer Quad(string name, Vector3 pos, float size, Material mat, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        go.transform.localScale = new Vector3(size, size, 1);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.Quad(name);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        return r;
    }
}
