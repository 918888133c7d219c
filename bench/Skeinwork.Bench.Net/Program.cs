using BenchmarkDotNet.Running;
using Skeinwork.Bench.Net;

// dotnet run -c Release --project bench/Skeinwork.Bench.Net -- delivery   (socket floods at a window's pace)
// dotnet run -c Release --project bench/Skeinwork.Bench.Net -- --filter '*'
if (args is ["delivery"]) return SocketDeliveryBenchmark.Run();
if (args is ["delivery-child"]) return SocketDeliveryBenchmark.Child();
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
