using BenchmarkDotNet.Attributes;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Bench;

/// <summary>One frame with many objects, each with one component whose per-frame hook is empty.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmark
{
    private World _world = null!;

    [Params(10_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Logging.Log.ConsoleEnabled = false;
        _world = new World();
        for (int i = 0; i < Objects; i++) new SceneObject(_world, "o" + i).AddComponent<EmptyUpdate>();
        _world.Step(0.016); // start hooks run once, outside the measurement
    }

    [Benchmark]
    public void Step() => _world.Step(0.016);

    private sealed class EmptyUpdate : Component
    {
        protected override void OnUpdate() { }
    }
}
