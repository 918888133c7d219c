using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(PbBenchmarks).Assembly).Run(args);
