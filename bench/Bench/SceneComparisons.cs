using System.Diagnostics;
using Platform;
using Raylib_cs;
using PColor = Platform.Color;
using PMesh = Platform.Mesh;
using NMatrix = System.Numerics.Matrix4x4;
using Shader = Platform.Shader;
using Material = Platform.Material;

namespace Quillfen.Bench;

/// <summary>
/// Scene rendering figures in a real window (`Bench --scene`, needs DISPLAY): 1,000 meshes drawn through the
/// engine's cameras beside Raylib drawing the same uploaded meshes with the same program directly, and a
/// frame of a small scene with the glow and focus blur on beside the same frame with them off.
/// </summary>
public static class SceneComparisons
{
    const int Frames = 200;
    // Back faces culled, as Raylib draws by default: both sides draw the same fragments.
    const string Unlit = @"Shader ""Bench/Unlit""
Tags RenderType=Opaque Queue=Geometry
Pass
Cull Back
GLSL
#version 330
uniform vec4 _Color;
out vec4 finalColor;
void main() { finalColor = _Color; }
ENDGLSL
";

    public static void Run()
    {
        Platform.Debug.consoleOutput = false;
        string repo = FindRepo();
        Meshes();
        Effects(Path.Combine(repo, "samples", "package", "bundles", "scene_fx"));
    }

    static string FindRepo()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quillfen.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("the repository root");
    }

    static (RaylibBackend backend, EngineLoop loop) Window()
    {
        EngineLoop.ResetEngine();
        var backend = new RaylibBackend("bench", 800, 600);
        var clock = new ManualClock();
        var loop = new EngineLoop(clock, backend);
        loop.Start();
        s_Clock = clock;
        return (backend, loop);
    }

    static ManualClock? s_Clock;
    static void Frame(EngineLoop loop) { s_Clock!.Advance(1 / 60.0); loop.RunFrame(); }

    static double Time(Action frame)
    {
        for (int i = 0; i < 20; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / Frames;
    }

    static void Meshes()
    {
        var (backend, loop) = Window();
        try
        {
            var camGo = new GameObject("Cam");
            camGo.transform.position = new Vector3(0, 0, -40);
            var cam = camGo.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = PColor.black;
            var mat = new Material(Shader.Parse(Unlit, "unlit"));
            mat.SetColor("_Color", new PColor(0.8f, 0.4f, 0.2f, 1));
            var meshes = new List<PMesh>();
            var matrices = new List<Matrix4x4>();
            for (int i = 0; i < 1000; i++)
            {
                var m = PMesh.Sphere(8, 12, "m" + i);
                meshes.Add(m);
                var go = new GameObject("o" + i);
                go.transform.position = new Vector3(i % 40 - 20, i / 40 - 12, (i % 7) * 0.5f);
                go.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
                go.AddComponent<MeshFilter>().sharedMesh = m;
                go.AddComponent<MeshRenderer>().sharedMaterial = mat;
                matrices.Add(go.transform.localToWorldMatrix);
            }
            cam.enabled = false;
            double idle = Time(() => Frame(loop));
            cam.enabled = true;

            // The same meshes, program and matrices through Raylib alone.
            var view = cam.worldToCameraMatrix; var proj = cam.projectionMatrix;
            var rmeshes = meshes.Select(Upload).ToArray();
            int from = Unlit.IndexOf("GLSL\n", StringComparison.Ordinal) + 5;
            // The engine's program: its vertex stage (with the model and normal matrices) and the pass's fragment stage.
            var sh = Raylib.LoadShaderFromMemory(RaylibBackend.SceneVertex, Unlit[from..Unlit.IndexOf("ENDGLSL", StringComparison.Ordinal)]);
            var rmat = Raylib.LoadMaterialDefault();
            rmat.Shader = sh;
            int colorLoc = Raylib.GetShaderLocation(sh, "_Color");
            var colour = new System.Numerics.Vector4(0.8f, 0.4f, 0.2f, 1);
            var rmats = matrices.Select(N).ToArray();
            void Direct()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetMatrixModelView(N(view));
                Rlgl.SetMatrixProjection(N(proj));
                Rlgl.EnableDepthTest();
                for (int i = 0; i < rmeshes.Length; i++)
                {
                    Raylib.SetShaderValue(sh, colorLoc, colour, ShaderUniformDataType.Vec4);
                    Raylib.DrawMesh(rmeshes[i], rmat, rmats[i]);
                }
                Rlgl.DisableDepthTest();
                Raylib.EndDrawing();
            }
            // Rounds of each, taken in turns so that the machine's load falls on both alike.
            var ratios = new List<double>();
            double engine = 0, direct = 0;
            for (int round = 0; round < 5; round++)
            {
                engine = Time(() => Frame(loop));
                direct = Time(Direct);
                ratios.Add(engine / direct);
            }
            ratios.Sort();
            foreach (var m in rmeshes) Raylib.UnloadMesh(m);
            Raylib.UnloadShader(sh);
            Console.WriteLine($"1000 meshes: engine {engine:F2} ms/frame, Raylib directly {direct:F2} ms/frame (last round), ratio {ratios[2]:F2} median (spread {ratios[0]:F2}-{ratios[^1]:F2}, 5 rounds; the engine's frame without the camera: {idle:F2} ms)");
        }
        finally { loop.Shutdown(); EngineLoop.ResetEngine(); }
    }

    static NMatrix N(Matrix4x4 m) => new(m.m00, m.m01, m.m02, m.m03, m.m10, m.m11, m.m12, m.m13, m.m20, m.m21, m.m22, m.m23, m.m30, m.m31, m.m32, m.m33);

    static unsafe Raylib_cs.Mesh Upload(PMesh m)
    {
        var v = m.vertices; var t = m.triangles; var n = m.normals; var uv = m.uv;
        var rm = new Raylib_cs.Mesh(v.Length, t.Length / 3);
        rm.AllocVertices(); rm.AllocTexCoords(); rm.AllocNormals(); rm.AllocColors(); rm.AllocIndices();
        var pv = rm.VerticesAs<float>(); var pt = rm.TexCoordsAs<float>(); var pn = rm.NormalsAs<float>(); var pc = rm.ColorsAs<byte>(); var pi = rm.IndicesAs<ushort>();
        for (int i = 0; i < v.Length; i++)
        {
            pv[i * 3] = v[i].x; pv[i * 3 + 1] = v[i].y; pv[i * 3 + 2] = v[i].z;
            pt[i * 2] = uv[i].x; pt[i * 2 + 1] = uv[i].y;
            pn[i * 3] = n[i].x; pn[i * 3 + 1] = n[i].y; pn[i * 3 + 2] = n[i].z;
            pc[i * 4] = pc[i * 4 + 1] = pc[i * 4 + 2] = pc[i * 4 + 3] = 255;
        }
        for (int i = 0; i < t.Length; i++) pi[i] = (ushort)t[i];
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    static void Effects(string shaders)
    {
        var (backend, loop) = Window();
        try
        {
            foreach (var f in Directory.EnumerateFiles(shaders, "*.shader")) Shader.Parse(File.ReadAllText(f), Path.GetFileNameWithoutExtension(f));
            Material M(string n) => Material.FromJson(File.ReadAllText(Path.Combine(shaders, n + ".mat")), n);
            var camGo = new GameObject("Main") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0, 1.4f, -6f);
            camGo.SetActive(false);
            var cam = camGo.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new PColor(0.05f, 0.07f, 0.12f, 1f);
            var glow = camGo.AddComponent<Glow>();
            glow.blurMaterial = M("GlowBlur"); glow.composeMaterial = M("GlowCompose");
            glow.composeMaxMaterial = M("GlowComposeMax"); glow.downsampleMaterial = M("GlowDownsample");
            glow.glowOnly = Shader.Find("Quillfen/GlowOnly");
            var blur = camGo.AddComponent<CameraCotroller_FocusBlur>();
            blur.mat = M("FocusBlur");
            camGo.SetActive(true);
            void Part(string name, PMesh mesh, Material mat, Vector3 pos, Vector3 scale)
            {
                var go = new GameObject(name);
                go.transform.position = pos; go.transform.localScale = scale;
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>().sharedMaterial = mat;
            }
            Part("Floor", PMesh.Cube(), M("Floor"), new Vector3(0, -0.05f, 1), new Vector3(9, 0.1f, 6));
            Part("Body", PMesh.Sphere(), M("Character"), new Vector3(-1.1f, 0.9f, 0.5f), new Vector3(1.6f, 1.8f, 1.6f));
            Part("Lantern", PMesh.Cube(), M("Lantern"), new Vector3(1.4f, 1.1f, 0.3f), new Vector3(0.7f, 0.9f, 0.7f));
            double on = Time(() => Frame(loop));
            glow.enabled = false; blur.enabled = false;
            double off = Time(() => Frame(loop));
            Console.WriteLine($"sample scene 800x600: glow and focus blur on {on:F2} ms/frame, off {off:F2} ms/frame, ratio {on / off:F2}");
        }
        finally { loop.Shutdown(); EngineLoop.ResetEngine(); }
    }
}
