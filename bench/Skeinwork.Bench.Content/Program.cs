using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Skeinwork.Bench.Content -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
