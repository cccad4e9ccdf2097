using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Testing;

namespace Quillfen.Bench;

/// <summary>The per-frame call into the logic, a message-bus post and one log line.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    HeadlessHost m_Host = null!;
    ILCodeHelper m_Entry = null!;
    static int s_Calls;
    public static void Entry() => s_Calls++;

    [Params(1, 10, 100)]
    public int Listeners { get; set; }

    sealed class Sink { public int N; public void On(string s) => N++; }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        m_Entry = new GameObject("il").AddComponent<ILCodeHelper>();
        m_Entry.m_Methord = ModuleRuntime.BindStatic(typeof(CoreBenchmarks), nameof(Entry));
        AMessageEvent.m_FuncDicStr.Remove(7);
        for (int i = 0; i < Listeners; i++) AMessageEvent.AddMessageListenerStr(7, new Sink().On);
        Debugger.Create(Path.Combine(m_Host.DataFolder, "Log"), true, LogLevel.Log);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Debugger.Close();
        m_Host.Dispose();
    }

    [Benchmark(Description = "DoFunc(\"OnUpdate\") into a bound entry")]
    public void PerFrameDoFunc() => m_Entry.DoFunc("OnUpdate");

    [Benchmark(Description = "message-bus post")]
    public void BusPost() => AMessageEvent.DoMessageStr(7, "payload");

    [Benchmark(Description = "one log line on the main thread")]
    public void LogLine() => Debugger.Log("<Bench> 一行日志 line");
}
