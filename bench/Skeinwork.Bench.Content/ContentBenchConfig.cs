using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Skeinwork.Bench.Content;

/// <summary>
/// Few, whole-operation iterations in this process: each operation takes hundreds of milliseconds or more and
/// drives outside programs, so one cold start and five measured runs give a stable ratio.
/// </summary>
public sealed class ContentBenchConfig : ManualConfig
{
    public ContentBenchConfig()
    {
        AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(1)
            .WithIterationCount(5)
            .WithToolchain(InProcessEmitToolchain.Instance));
        AddColumn(StatisticColumn.Min, StatisticColumn.Median);
    }
}
