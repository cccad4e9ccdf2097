using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Testing;

namespace Quillfen.Bench;

/// <summary>
/// 10,000 scene ray queries against 500 colliders (250 boxes, 250 spheres, moved and sized, not turned),
/// against a hand-written loop over the same boxes and spheres in world space in the same run (the goal:
/// within 2×). Both find the same nearest hits; the setup checks that.
/// </summary>
[MemoryDiagnoser]
public class RayQueryBenchmarks
{
    const int Rays = 10_000;
    HeadlessHost m_Host = null!;
    Ray[] m_Rays = null!;
    (Vector3 min, Vector3 max)[] m_Boxes = null!;
    (Vector3 c, float r)[] m_Spheres = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        var rnd = new Random(29);
        float F(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        m_Boxes = new (Vector3, Vector3)[250];
        m_Spheres = new (Vector3, float)[250];
        for (int i = 0; i < 250; i++)
        {
            var go = new GameObject("B" + i);
            go.transform.position = new Vector3(F(-50, 50), F(-50, 50), F(5, 100));
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(F(0.5f, 4), F(0.5f, 4), F(0.5f, 4));
            m_Boxes[i] = (go.transform.position - box.size * 0.5f, go.transform.position + box.size * 0.5f);
            var so = new GameObject("S" + i);
            so.transform.position = new Vector3(F(-50, 50), F(-50, 50), F(5, 100));
            var s = so.AddComponent<SphereCollider>();
            s.radius = F(0.3f, 3);
            m_Spheres[i] = (so.transform.position, s.radius);
        }
        m_Rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++) m_Rays[i] = new Ray(new Vector3(F(-30, 30), F(-30, 30), -20), new Vector3(F(-0.3f, 0.3f), F(-0.3f, 0.3f), 1));
        m_Host.Step();
        int hits = 0, grazing = 0;
        for (int i = 0; i < Rays; i++)
        {
            bool a = Physics.Raycast(m_Rays[i], out var h, 200f);
            bool b = Nearest(m_Rays[i], 200f, out float d);
            // Rays that just touch a sphere may fall either side in float arithmetic; anything more is a fault.
            if (a != b || (a && MathF.Abs(h.distance - d) > 1e-3f + 2e-4f * d))
                if (++grazing > 5) throw new InvalidOperationException($"ray {i}: engine {a} {h.distance} {h.collider?.name}, loop {b} {d}");
            if (a) hits++;
        }
        if (hits < Rays / 20) throw new InvalidOperationException("too few hits to measure: " + hits);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public int SceneQuery()
    {
        int n = 0;
        for (int i = 0; i < m_Rays.Length; i++) if (Physics.Raycast(m_Rays[i], out _, 200f)) n++;
        return n;
    }

    [Benchmark(Baseline = true)]
    public int HandWrittenLoop()
    {
        int n = 0;
        for (int i = 0; i < m_Rays.Length; i++) if (Nearest(m_Rays[i], 200f, out _)) n++;
        return n;
    }

    bool Nearest(Ray ray, float max, out float best)
    {
        best = max;
        bool any = false;
        var o = ray.origin; var d = ray.direction;
        foreach (var (mn, mx) in m_Boxes)
        {
            float t0 = 0f, t1 = float.PositiveInfinity;
            bool miss = false;
            for (int k = 0; k < 3 && !miss; k++)
            {
                float inv = 1f / d[k];
                float a = (mn[k] - o[k]) * inv, b = (mx[k] - o[k]) * inv;
                if (a > b) (a, b) = (b, a);
                t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
                miss = t0 > t1;
            }
            if (!miss && t0 <= best && t0 > 0f) { best = t0; any = true; }
        }
        foreach (var (c, r) in m_Spheres)
        {
            var oc = o - c;
            float b = Vector3.Dot(oc, d), q = Vector3.Dot(oc, oc) - r * r, disc = b * b - q;
            if (disc < 0f || q < 0f) continue;
            float t = -b - MathF.Sqrt(disc);
            if (t > 0f && t <= best) { best = t; any = true; }
        }
        return any;
    }
}
