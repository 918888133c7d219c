using BenchmarkDotNet.Attributes;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using U = Skeinwork.Util.Util;

namespace Skeinwork.Bench;

/// <summary>The host calling a script function by module and name, the road every host component takes.</summary>
[MemoryDiagnoser]
public class CallMethodBenchmark
{
    private const int Calls = 1_000_000;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Logging.Log.ConsoleEnabled = false;
        Application.DataFolder = Path.Combine(Path.GetTempPath(), "skein-bench-" + Environment.ProcessId);
        _world = new World();
        _ = new SceneObject(_world, "GameManager");
        var lua = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
        lua.LuaState!.DoString("M = {} function M.f(a, b) return a + b end function M.g() end");
        _f = lua.LuaState.GetFunction("M.f")!;
    }

    private Skeinwork.Lua.LuaFunctionRef _f = null!;

    [Benchmark(OperationsPerInvoke = Calls)]
    public double HandleAllResults()
    {
        double sum = 0;
        for (int i = 0; i < Calls; i++) sum += (double)_f.CallAll(1.0, 2.0)[0]!;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double HandleTypedResult()
    {
        double sum = 0;
        for (int i = 0; i < Calls; i++) sum += _f.Invoke<double, double, double>(1.0, 2.0);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double TwoNumbers()
    {
        double sum = 0;
        for (int i = 0; i < Calls; i++) sum += (double)U.CallMethod("M", "f", 1.0, 2.0)![0]!;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NoArguments()
    {
        for (int i = 0; i < Calls; i++) U.CallMethod("M", "g");
    }
}
