using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Quillfen.Bench.LoopBenchmarks).Assembly).Run(args);
