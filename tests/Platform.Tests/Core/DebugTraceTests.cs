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

    [Fact]
    public void An_error_entry_carries_the_frames_from_its_caller_on()
    {
        string? trace = null;
        LogCallback grab = (_, s, t) => { if (t == LogType.Error) trace = s; };
        Application.logMessageReceivedThreaded += grab;
        try { Debug.LogError("broken"); }
        finally { Application.logMessageReceivedThreaded -= grab; }
        Assert.StartsWith("   at Platform.Debug.LogError(Object message)" + Environment.NewLine +
            "   at Platform.Tests.Core.DebugTraceTests." + nameof(An_error_entry_carries_the_frames_from_its_caller_on) + "()", trace);
    }
}
