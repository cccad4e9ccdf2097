using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Game.Tests.scene.navigation;

/// <summary>Writes OBJ meshes (library frame, y up) and turns them into navigation data with the real tool.</summary>
sealed class ObjWriter
{
    readonly StringBuilder m_Text = new();
    int m_Count;

    public ObjWriter Material(string name) { m_Text.Append("usemtl ").Append(name).Append('\n'); return this; }

    /// <summary>A horizontal quad at height y, facing up.</summary>
    public ObjWriter Floor(float x0, float z0, float x1, float z1, float y = 0) =>
        Quad((x0, y, z0), (x0, y, z1), (x1, y, z1), (x1, y, z0));

    /// <summary>A sloped quad from (x0, y0) to (x1, y1) along x, facing up.</summary>
    public ObjWriter Ramp(float x0, float x1, float z0, float z1, float y0, float y1) =>
        Quad((x0, y0, z0), (x0, y0, z1), (x1, y1, z1), (x1, y1, z0));

    /// <summary>A closed box (six outward faces).</summary>
    public ObjWriter Box(float x0, float y0, float z0, float x1, float y1, float z1)
    {
        Quad((x0, y1, z0), (x0, y1, z1), (x1, y1, z1), (x1, y1, z0));  // top
        Quad((x0, y0, z0), (x1, y0, z0), (x1, y0, z1), (x0, y0, z1));  // bottom
        Quad((x0, y0, z0), (x0, y1, z0), (x1, y1, z0), (x1, y0, z0));
        Quad((x0, y0, z1), (x1, y0, z1), (x1, y1, z1), (x0, y1, z1));
        Quad((x0, y0, z0), (x0, y0, z1), (x0, y1, z1), (x0, y1, z0));
        Quad((x1, y0, z0), (x1, y1, z0), (x1, y1, z1), (x1, y0, z1));
        return this;
    }

    ObjWriter Quad((float, float, float) a, (float, float, float) b, (float, float, float) c, (float, float, float) d)
    {
        foreach (var (x, y, z) in new[] { a, b, c, d })
            m_Text.Append(CultureInfo.InvariantCulture, $"v {x} {y} {z}\n");
        m_Text.Append(CultureInfo.InvariantCulture, $"f {m_Count + 1} {m_Count + 2} {m_Count + 3} {m_Count + 4}\n");
        m_Count += 4;
        return this;
    }

    public override string ToString() => m_Text.ToString();
}

static class NavTool
{
    public static string Tool => Path.Combine(Repo.Root, "build", "native", "navmesh-build");
    public static string OracleTool => Path.Combine(Repo.Root, "build", "native", "navmesh-oracle");

    /// <summary>Detour's own answers (single mesh with detail mesh, built by navmesh-oracle): the nearest surface point per probe.</summary>
    public static (float x, float y, float z)?[] Oracle(string obj, string folder, string name, IEnumerable<(float, float, float)> probes)
    {
        var objPath = Path.Combine(folder, name + ".obj");
        File.WriteAllText(objPath, obj);
        var psi = new ProcessStartInfo(OracleTool) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(objPath);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var answers = p.StandardOutput.ReadToEndAsync();
        foreach (var (x, y, z) in probes) p.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{x} {y} {z}"));
        p.StandardInput.Close();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("navmesh-oracle did not finish"); }
        if (!answers.Wait(TimeSpan.FromSeconds(30)) || !errors.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("navmesh-oracle output");
        if (p.ExitCode != 0) throw new InvalidOperationException("navmesh-oracle failed: " + errors.GetAwaiter().GetResult());
        return answers.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line =>
        {
            if (line.Trim() == "none") return ((float, float, float)?)null;
            var f = line.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            return (f[0], f[1], f[2]);
        }).ToArray();
    }

    /// <summary>Builds the OBJ text into navigation data with navmesh-build and returns the bytes.</summary>
    public static byte[] Build(string obj, string folder, string name, params string[] options)
    {
        var objPath = Path.Combine(folder, name + ".obj");
        var navPath = Path.Combine(folder, name + ".nav");
        File.WriteAllText(objPath, obj);
        var psi = new ProcessStartInfo(Tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var o in options) psi.ArgumentList.Add(o);
        psi.ArgumentList.Add(objPath);
        psi.ArgumentList.Add(navPath);
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("navmesh-build did not finish"); }
        p.WaitForExit();  // drains the output readers once the process has exited
        if (p.ExitCode != 0) lock (output) throw new InvalidOperationException("navmesh-build failed: " + output);
        return File.ReadAllBytes(navPath);
    }
}

/// <summary>The test meshes, built once per run. Engine points are these with x negated.</summary>
public sealed class NavMeshFixture : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("quillfen-nav-").FullName;

    // A 20 x 20 floor; a wall 3 m high across x 9.5..10.5 for z 0..15, open beyond z 15.
    public readonly byte[] Walls;
    // A floor at y 0 for x 0..10, a ramp to y 3 over x 10..20, a platform at y 3 for x 20..30.
    public readonly byte[] Ramp;
    public readonly string RampObj = new ObjWriter().Floor(0, 0, 10, 10).Ramp(10, 20, 0, 10, 0, 3).Floor(20, 0, 30, 10, 3).ToString();
    // A floor for x 0..10 (its half z 5..10 is water), a 4 m gap, an island for x 14..20.
    public readonly byte[] Island;

    public NavMeshFixture()
    {
        Walls = NavTool.Build(new ObjWriter().Floor(0, 0, 20, 20).Box(9.5f, 0, 0, 10.5f, 3, 15).ToString(), Folder, "walls");
        Ramp = NavTool.Build(RampObj, Folder, "ramp", "--tile-size", "16");
        Island = NavTool.Build(new ObjWriter().Floor(0, 0, 10, 5).Material("water").Floor(0, 5, 10, 10)
            .Material("ground").Floor(14, 0, 20, 10).ToString(), Folder, "island");
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
