using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Testing;

namespace Quillfen.Bench;

/// <summary>The per-frame cost of the engine loop with many behaviours.</summary>
[MemoryDiagnoser]
public class LoopBenchmarks
{
    sealed class WithUpdate : MonoBehaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    sealed class WithoutUpdate : MonoBehaviour { }

    HeadlessHost m_Host = null!;

    [Params(true, false)]
    public bool HasUpdate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        for (int i = 0; i < 10_000; i++)
        {
            var go = new GameObject("b" + i);
            if (HasUpdate) go.AddComponent<WithUpdate>(); else go.AddComponent<WithoutUpdate>();
        }
        m_Host.Step(3); // Start and first frames out of the way
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark(Description = "one frame, 10,000 behaviours")]
    public void Frame() => m_Host.Frame();
}
