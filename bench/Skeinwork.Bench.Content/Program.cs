using BenchmarkDotNet.Running;
using Skeinwork.Bench.Content;

// dotnet run -c Release --project bench/Skeinwork.Bench.Content -- --filter '*'
// dotnet run -c Release --project bench/Skeinwork.Bench.Content -- trust     (the checked update and extraction)
// ... -- trust-extract                                                     (the extraction alone)
if (args.Length == 3 && args[0] == "extract") return TrustBench.Extract(args[1], args[2]);
if (args.Length == 1 && args[0] is "trust" or "trust-extract")
{
    var repo = AppContext.BaseDirectory;
    while (!File.Exists(Path.Combine(repo, "Skeinwork.slnx"))) repo = Path.GetDirectoryName(repo.TrimEnd('/'))!;
    return TrustBench.Run(repo, extractionOnly: args[0] == "trust-extract");
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
