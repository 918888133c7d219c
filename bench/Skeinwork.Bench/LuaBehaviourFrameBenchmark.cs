using BenchmarkDotNet.Attributes;
using Skeinwork.Engine.Scene;
using Skeinwork.Lua;

namespace Skeinwork.Bench;

/// <summary>
/// One frame of 1,000 objects bound to script tables: tables with an (empty) "Update", tables without one, the same
/// objects with an empty host component (the frame's own cost), and 1,000 calls of the same script function through
/// cached handles (the floor: the script function's own cost). What a bound object costs a frame is the whole
/// (WithUpdate − EmptyComponents) / 1,000, the script call included; a table without "Update" should cost next to
/// nothing over an empty component.
/// </summary>
[MemoryDiagnoser]
public class LuaBehaviourFrameBenchmark
{
    private const int Objects = 1000;

    private ScriptWorld _w = null!;
    private LuaFunctionRef[] _functions = null!;
    private LuaTableRef[] _tables = null!;

    // Each benchmark runs in a process of its own, so each builds only its own world.
    [GlobalSetup(Target = nameof(FrameWithUpdate))]
    public void SetupWithUpdate() => _w = Build("function(self) end");

    [GlobalSetup(Target = nameof(FrameWithoutUpdate))]
    public void SetupWithoutUpdate() => _w = Build(null);

    [GlobalSetup(Target = nameof(FrameOfEmptyComponents))]
    public void SetupEmpty()
    {
        _w = new ScriptWorld();
        for (int i = 0; i < Objects; i++) new SceneObject(_w.World, "o" + i).AddComponent<EmptyUpdate>();
        _w.World.Step(0.016);
    }

    [GlobalSetup(Target = nameof(DirectCalls))]
    public void SetupDirect()
    {
        _w = new ScriptWorld();
        _w.Lua.DoString($"bound = {{}} for i = 1, {Objects} do bound[i] = {{ Update = function(self) end }} end");
        _tables = new LuaTableRef[Objects];
        _functions = new LuaFunctionRef[Objects];
        for (int i = 0; i < Objects; i++)
        {
            _tables[i] = (LuaTableRef)_w.Lua.DoString($"return bound[{i + 1}]")[0]!;
            _functions[i] = _tables[i].GetFunction("Update")!;
        }
    }

    private static ScriptWorld Build(string? update)
    {
        var w = new ScriptWorld();
        w.Lua.DoString($$"""
            bound = {}
            for i = 1, {{Objects}} do
              local t = {}
              {{(update == null ? "" : "t.Update = " + update)}}
              bound[i] = t
              SceneObject.New("o" .. i):AddComponent("LuaBehaviour"):OnInit(t)
            end
            """);
        w.World.Step(0.016);
        w.World.Step(0.016);
        return w;
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark]
    public void FrameWithUpdate() => _w.World.Step(0.016);

    [Benchmark]
    public void FrameWithoutUpdate() => _w.World.Step(0.016);

    [Benchmark(Baseline = true)]
    public void FrameOfEmptyComponents() => _w.World.Step(0.016);

    [Benchmark]
    public void DirectCalls()
    {
        for (int i = 0; i < Objects; i++) _functions[i].Invoke(_tables[i]);
    }

    private sealed class EmptyUpdate : Component
    {
        protected override void OnUpdate() { }
    }
}
