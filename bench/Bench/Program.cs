using System.Globalization;
using BenchmarkDotNet.Running;

// The empty program the start-up benchmark compares against: the runtime starts, runs nothing, ends.
if (args is ["--empty"]) return;

if (args.Length > 0 && args[0] == "--net") { Quillfen.Bench.NetComparisons.Run(); return; }
if (args.Length > 0 && args[0] == "--hostile-net") { Quillfen.Bench.HostileNetMemory.Run(); return; }
if (args.Length > 0 && args[0] == "--scene") { Quillfen.Bench.SceneComparisons.Run(); return; }
if (args.Length > 0 && args[0] == "--gif") { Quillfen.Bench.GifComparisons.Run(); return; }
if (args.Length > 0 && args[0] == "--hostile") { Quillfen.Bench.HostileUpdateRuns.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3); return; }
if (args.Length > 0 && args[0] == "--media") { Quillfen.Bench.MediaComparisons.Run(); return; }
if (args.Length > 0 && args[0] == "--ui") { Quillfen.Bench.UIComparisons.Run(); return; }
if (args.Length > 0 && args[0] == "--startup") { Quillfen.Bench.ProgramComparisons.Startup(); return; }
if (args.Length > 0 && args[0] == "--memory") { Quillfen.Bench.ProgramComparisons.Memory(); return; }
if (args.Length > 0 && args[0] == "--still") { Quillfen.Bench.ProgramComparisons.Still(); return; }
if (args is ["--bare-window", var bw, var bh, var bf, ..])
{
    Quillfen.Bench.ProgramComparisons.BareWindow(int.Parse(bw, System.Globalization.CultureInfo.InvariantCulture), int.Parse(bh, System.Globalization.CultureInfo.InvariantCulture), int.Parse(bf, System.Globalization.CultureInfo.InvariantCulture),
        draw: args is [.., "--draw"]);
    return;
}
RunBenchmarks(args);

// Its own method: compiling the entry point then does not load the benchmark library into the peers above.
[System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
static void RunBenchmarks(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Quillfen.Bench.LoopBenchmarks).Assembly).Run(args);
