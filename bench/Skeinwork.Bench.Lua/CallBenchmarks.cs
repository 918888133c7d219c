using BenchmarkDotNet.Attributes;
using Skeinwork.Lua;

namespace Skeinwork.Bench.Lua;

/// <summary>
/// One million calls per operation, each crossing the boundary once: script to bound static, script to
/// bound instance method, host to script through a cached handle, and script to script for scale.
/// </summary>
[MemoryDiagnoser]
public class CallBenchmarks
{
    public const int Calls = 1_000_000;

    private LuaState _state = null!;
    private LuaFunctionRef _staticLoop = null!, _instanceLoop = null!, _pureLoop = null!, _scriptAdd = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.RegisterClass<Target>("Target")
            .Constructor(() => new Target())
            .Static("Add", (double a, double b) => Target.Add(a, b))
            .Method("Accumulate", (Target t, double x) => t.Accumulate(x))
            .Register();
        _state.DoString(@"
            local Target = Target
            local obj = Target.New()
            function staticLoop(n)
                local add, s = Target.Add, 0
                for i = 1, n do s = add(s, i) end
                return s
            end
            function instanceLoop(n)
                local s = 0
                for i = 1, n do s = obj:Accumulate(1) end
                return s
            end
            local function luaAdd(a, b) return a + b end
            function pureLoop(n)
                local s = 0
                for i = 1, n do s = luaAdd(s, i) end
                return s
            end
            function scriptAdd(a, b) return a + b end
            Bench = { add = scriptAdd }");
        _staticLoop = _state.GetFunction("staticLoop")!;
        _instanceLoop = _state.GetFunction("instanceLoop")!;
        _pureLoop = _state.GetFunction("pureLoop")!;
        _scriptAdd = _state.GetFunction("scriptAdd")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [Benchmark(OperationsPerInvoke = Calls)]
    public double ScriptCallsStatic() => _staticLoop.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double ScriptCallsInstanceMethod() => _instanceLoop.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double HostCallsScriptFunction()
    {
        var f = _scriptAdd;
        double s = 0;
        for (int i = 0; i < Calls; i++) s = f.Invoke<double, double, double>(s, i);
        return s;
    }

    /// <summary>The untyped road (object arguments, array of results) the host's generic call helper takes.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double HostCallsScriptFunctionUntyped()
    {
        var f = _scriptAdd;
        double s = 0;
        for (int i = 0; i < Calls; i++) s = (double)f.Call(s, (double)i)[0]!;
        return s;
    }

    /// <summary>Call by dotted name with object arguments, as the host's call-by-name helper does.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double HostCallsByName()
    {
        var s = _state;
        double acc = 0;
        for (int i = 0; i < Calls; i++) acc = (double)s.CallFunction("Bench.add", acc, (double)i)![0]!;
        return acc;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double PureLuaLoop() => _pureLoop.Invoke<int, double>(Calls);
}
