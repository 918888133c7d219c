using BenchmarkDotNet.Running;
using Skeinwork.Bench.Content;

// dotnet run -c Release --project bench/Skeinwork.Bench.Content -- --filter '*'
// dotnet run -c Release --project bench/Skeinwork.Bench.Content -- trust     (the checked update and extraction)
// ... -- trust-extract                                                     (the extraction alone)
// ... -- trust-update                                                      (the checked update cold and warm beside curl)
if (args.Length == 3 && args[0] == "extract") return TrustBench.Extract(args[1], args[2]);
if (args.Length == 4 && args[0] == "update-once") return TrustBench.UpdateOnce(args[1], args[2], args[3]);
if (args.Length == 1 && args[0] is "trust" or "trust-extract" or "trust-update")
{
    var repo = AppContext.BaseDirectory;
    while (!File.Exists(Path.Combine(repo, "Skeinwork.slnx"))) repo = Path.GetDirectoryName(repo.TrimEnd('/'))!;
    return TrustBench.Run(repo, extractionOnly: args[0] == "trust-extract", updateOnly: args[0] == "trust-update");
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
