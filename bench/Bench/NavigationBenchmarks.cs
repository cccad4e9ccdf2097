using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Platform;
using XJEngine;

namespace Quillfen.Bench;

/// <summary>
/// 10,000 path queries on a 100 x 100 m mesh with walls and 50 cylinder obstacles: through DetourMgr,
/// next to the same calls made directly in C++ (libNavBench, in this process, on the same loaded mesh).
/// </summary>
public unsafe class NavigationBenchmarks
{
    const int Queries = 10_000;
    static readonly DetourFlags Walker = new((int)SamplePolyFlags.SAMPLE_POLYFLAGS_WALK);

    readonly DetourMgr m_Mgr = new();
    Vector3[] m_Start = Array.Empty<Vector3>(), m_End = Array.Empty<Vector3>();
    float[] m_Native = Array.Empty<float>();
    IntPtr m_NavBench;
    delegate* unmanaged[Cdecl]<float*, int, int, long> m_Run;
    string m_Folder = "";

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quillfen.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    [GlobalSetup]
    public void Setup()
    {
        string native = Path.Combine(RepoRoot(), "build", "native");
        m_Folder = Directory.CreateTempSubdirectory("quillfen-bench-nav-").FullName;
        var rnd = new Random(100);

        // A 100 x 100 m floor with 12 wall segments (library frame, y up, floor facing up).
        var obj = new StringBuilder();
        int n = 0;
        void Quad(params (float x, float y, float z)[] v)
        {
            foreach (var p in v) obj.Append(CultureInfo.InvariantCulture, $"v {p.x} {p.y} {p.z}\n");
            obj.Append(CultureInfo.InvariantCulture, $"f {n + 1} {n + 2} {n + 3} {n + 4}\n");
            n += 4;
        }
        Quad((0, 0, 0), (0, 0, 100), (100, 0, 100), (100, 0, 0));
        for (int i = 0; i < 12; i++)
        {
            float x0 = 10 + rnd.Next(75), z0 = 10 + rnd.Next(75);
            bool alongX = i % 2 == 0;
            float x1 = alongX ? x0 + 15 : x0 + 1, z1 = alongX ? z0 + 1 : z0 + 15;
            Quad((x0, 3, z0), (x0, 3, z1), (x1, 3, z1), (x1, 3, z0));
            Quad((x0, 0, z0), (x0, 3, z0), (x1, 3, z0), (x1, 0, z0));
            Quad((x0, 0, z1), (x1, 0, z1), (x1, 3, z1), (x0, 3, z1));
            Quad((x0, 0, z0), (x0, 0, z1), (x0, 3, z1), (x0, 3, z0));
            Quad((x1, 0, z0), (x1, 3, z0), (x1, 3, z1), (x1, 0, z1));
        }
        string objPath = Path.Combine(m_Folder, "field.obj"), navPath = Path.Combine(m_Folder, "field.nav");
        File.WriteAllText(objPath, obj.ToString());
        var psi = new ProcessStartInfo(Path.Combine(native, "navmesh-build")) { RedirectStandardOutput = true };
        psi.ArgumentList.Add(objPath);
        psi.ArgumentList.Add(navPath);
        using (var p = Process.Start(psi)!)
        {
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(120_000) || p.ExitCode != 0) throw new InvalidOperationException("navmesh-build failed");
        }

        m_Mgr.Init();
        m_Mgr.RegisterErrorCallBack();
        if (!m_Mgr.LoadNavMesh(File.ReadAllBytes(navPath))) throw new InvalidOperationException("mesh refused");
        // Engine frame: library x negated.
        for (int i = 0; i < 50; i++)
            if (m_Mgr.AddCylinderObstacle(new Vector3(-(5 + (float)rnd.NextDouble() * 90), 0, 5 + (float)rnd.NextDouble() * 90),
                    0.5f + (float)rnd.NextDouble(), 2f) == 0)
                throw new InvalidOperationException("obstacle refused");
        m_Mgr.UpdateObstacle();

        m_Start = new Vector3[Queries];
        m_End = new Vector3[Queries];
        m_Native = new float[Queries * 6];
        for (int i = 0; i < Queries; i++)
        {
            m_Start[i] = new Vector3(-(2 + (float)rnd.NextDouble() * 96), 0, 2 + (float)rnd.NextDouble() * 96);
            m_End[i] = new Vector3(-(2 + (float)rnd.NextDouble() * 96), 0, 2 + (float)rnd.NextDouble() * 96);
            m_Native[i * 6] = -m_Start[i].x; m_Native[i * 6 + 1] = m_Start[i].y; m_Native[i * 6 + 2] = m_Start[i].z;
            m_Native[i * 6 + 3] = -m_End[i].x; m_Native[i * 6 + 4] = m_End[i].y; m_Native[i * 6 + 5] = m_End[i].z;
        }

        // Loaded after the managed side has loaded libPathFinding.so, so it binds to that same copy.
        m_NavBench = NativeLibrary.Load(Path.Combine(native, "libNavBench.so"));
        m_Run = (delegate* unmanaged[Cdecl]<float*, int, int, long>)NativeLibrary.GetExport(m_NavBench, "NavBenchRun");
        long managed = Managed(), direct = Native();
        if (managed != direct) throw new InvalidOperationException($"corner totals differ: {managed} managed, {direct} native");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Mgr.UnLoad();
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries, Description = "FindNavPath from C++ (same library, same mesh)")]
    public long Native()
    {
        fixed (float* q = m_Native) return m_Run(q, Queries, Walker.Flags);
    }

    [Benchmark(OperationsPerInvoke = Queries, Description = "DetourMgr.FindPath")]
    public long Managed()
    {
        long corners = 0;
        for (int i = 0; i < Queries; i++)
            if (m_Mgr.FindPath(Walker, m_Start[i], m_End[i], out var list, false)) corners += list!.Count;
        return corners;
    }
}
