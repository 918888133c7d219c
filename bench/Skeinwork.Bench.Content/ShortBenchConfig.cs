using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Skeinwork.Bench.Content;

/// <summary>A short in-process job for operations of a few milliseconds, where many invocations are cheap.</summary>
public sealed class ShortBenchConfig : ManualConfig
{
    public ShortBenchConfig()
    {
        AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }
}
