using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quillfen.Packer;

/// <summary>
/// The sample navigation mesh: a walled courtyard with a ramp up to a terrace and a pond, built by
/// build/native/navmesh-build into the bundle "scene_navmesh" as "courtyard.bytes", ready for
/// DetourMgr.LoadNavMesh. Geometry in the library frame (engine x negated), y up.
/// </summary>
static class NavMeshSample
{
    public const string BundleName = "scene_navmesh";
    public const string AssetPath = "Assets/Scene/NavMesh/courtyard.bytes";

    public static BundleBuilder Bundle(string repoRoot)
    {
        string tool = Path.Combine(repoRoot, "build", "native", "navmesh-build");
        if (!File.Exists(tool)) throw new FileNotFoundException("the mesh-building tool is missing: run `make native` first", tool);
        string folder = Directory.CreateTempSubdirectory("quillfen-packer-nav-").FullName;
        try
        {
            string obj = Path.Combine(folder, "courtyard.obj"), nav = Path.Combine(folder, "courtyard.nav");
            File.WriteAllText(obj, Courtyard());
            Run(tool, obj, nav);
            return new BundleBuilder(BundleName).Add(AssetPath, File.ReadAllBytes(nav));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static string Courtyard()
    {
        var sb = new StringBuilder();
        int n = 0;
        void Quad(params (float x, float y, float z)[] v)
        {
            foreach (var p in v) sb.Append(CultureInfo.InvariantCulture, $"v {p.x} {p.y} {p.z}\n");
            sb.Append(CultureInfo.InvariantCulture, $"f {n + 1} {n + 2} {n + 3} {n + 4}\n");
            n += 4;
        }
        void Box(float x0, float z0, float x1, float z1, float h)
        {
            Quad((x0, h, z0), (x0, h, z1), (x1, h, z1), (x1, h, z0));
            Quad((x0, 0, z0), (x0, h, z0), (x1, h, z0), (x1, 0, z0));
            Quad((x0, 0, z1), (x1, 0, z1), (x1, h, z1), (x0, h, z1));
            Quad((x0, 0, z0), (x0, 0, z1), (x0, h, z1), (x0, h, z0));
            Quad((x1, 0, z0), (x1, h, z0), (x1, h, z1), (x1, 0, z1));
        }
        // The courtyard floor, around the pond (faces that overlap would merge into one area).
        Quad((0, 0, 0), (0, 0, 22), (30, 0, 22), (30, 0, 0));
        Quad((0, 0, 22), (0, 0, 30), (4, 0, 30), (4, 0, 22));
        Quad((10, 0, 22), (10, 0, 30), (30, 0, 30), (30, 0, 22));
        Quad((4, 0, 28), (4, 0, 30), (10, 0, 30), (10, 0, 28));
        Box(14, 0, 15, 20, 3);                                         // a wall with an opening beyond z 20
        Quad((30, 0, 0), (30, 0, 10), (40, 2, 10), (40, 2, 0));        // ramp
        Quad((40, 2, 0), (40, 2, 10), (50, 2, 10), (50, 2, 0));        // terrace
        sb.Append("usemtl water\n");
        Quad((4, 0, 22), (4, 0, 28), (10, 0, 28), (10, 0, 22));        // pond, for swimmers
        return sb.ToString();
    }

    static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("navmesh-build did not finish"); }
        p.WaitForExit();
        if (p.ExitCode != 0) lock (output) throw new InvalidDataException("navmesh-build failed: " + output);
    }
}
