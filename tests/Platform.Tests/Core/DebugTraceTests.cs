using System.Diagnostics;
using System.Runtime.CompilerServices;
using Xunit;

namespace Platform.Tests.Core;

public class DebugTraceTests
{
    sealed class Box<TItem>
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static (string ours, string runtime) Both<TKey>(int count, string name, TKey[] keys) =>
            (Debug.CallerTrace(1), new StackTrace(0, false).ToString());
    }

    [Fact]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Error_traces_read_as_the_runtime_writes_its_frames()
    {
        var (ours, runtime) = Box<string>.Both(1, "n", new[] { 1L });
        var lines = ours.Split(Environment.NewLine);
        // The runtime's own text for the same frames (it hides some framework frames further down).
        Assert.Equal(runtime.Split(Environment.NewLine).Take(2), lines.Take(2));
        Assert.Equal("   at Platform.Tests.Core.DebugTraceTests.Box`1.Both[TKey](Int32 count, String name, TKey[] keys)", lines[0]);
        Assert.DoesNotContain(".cs:line", ours);
    }

    static System.Collections.IEnumerator Steps(int count, string name)
    {
        yield return null;
        yield return Debug.CallerTrace(1);
    }

    static string ThroughAsync(int n) => Async(n).GetAwaiter().GetResult();

#pragma warning disable CS1998 // runs to its end synchronously, as the trace wants
    static async Task<string> Async(int n) => Debug.CallerTrace(1);
#pragma warning restore CS1998

    [Fact]
    public void An_iterator_or_async_step_reads_as_its_method_as_the_runtime_writes_it()
    {
        var e = Steps(2, "x");
        e.MoveNext();
        e.MoveNext();
        Assert.StartsWith("   at Platform.Tests.Core.DebugTraceTests.Steps(Int32 count, String name)+MoveNext()" + Environment.NewLine, (string)e.Current!);
        Assert.StartsWith("   at Platform.Tests.Core.DebugTraceTests.Async(Int32 n)+MoveNext()", ThroughAsync(3));
    }

    [Fact]
    public void An_error_entry_carries_the_frames_from_its_caller_on()
    {
        string? trace = null;
        LogCallback grab = (_, s, t) => { if (t == LogType.Error) trace = s; };
        Application.logMessageReceivedThreaded += grab;
        try { Debug.LogError("broken"); }
        finally { Application.logMessageReceivedThreaded -= grab; }
        // The log's own frames are left out; LogError itself stays unless the compiler inlined it into the caller.
        var lines = trace!.Split(Environment.NewLine).SkipWhile(l => l == "   at Platform.Debug.LogError(Object message)").ToList();
        Assert.Equal("   at Platform.Tests.Core.DebugTraceTests." + nameof(An_error_entry_carries_the_frames_from_its_caller_on) + "()", lines[0]);
    }
}
