using System.Diagnostics;
using NLua;
using NLuaCompare;

// The four call paths of the LuaJIT benchmarks, through this runtime's own binding. Best of five runs.
const int Calls = 1_000_000;

using var lua = new Lua();
lua.RegisterFunction("TargetAdd", typeof(Target).GetMethod(nameof(Target.Add)));
lua["obj"] = new Target();
lua.DoString(@"
    function staticLoop(n)
        local add, s = TargetAdd, 0
        for i = 1, n do s = add(s, i) end
        return s
    end
    function instanceLoop(n)
        local o, s = obj, 0
        for i = 1, n do s = o:Accumulate(1) end
        return s
    end
    local function luaAdd(a, b) return a + b end
    function pureLoop(n)
        local s = 0
        for i = 1, n do s = luaAdd(s, i) end
        return s
    end
    function scriptAdd(a, b) return a + b end
    M = {} function M.f(a, b) return a + b end function M.g() end");

var staticLoop = lua.GetFunction("staticLoop");
var instanceLoop = lua.GetFunction("instanceLoop");
var pureLoop = lua.GetFunction("pureLoop");
var scriptAdd = lua.GetFunction("scriptAdd");

double Best(Action run)
{
    run();
    double best = double.MaxValue;
    for (int r = 0; r < 5; r++)
    {
        var sw = Stopwatch.StartNew();
        run();
        best = Math.Min(best, sw.Elapsed.TotalSeconds);
    }
    return Calls / best;
}

var results = new (string Name, double PerSecond)[]
{
    ("ScriptCallsStatic", Best(() => staticLoop.Call(Calls))),
    ("ScriptCallsInstanceMethod", Best(() => instanceLoop.Call(Calls))),
    ("HostCallsScriptFunction", Best(() =>
    {
        double s = 0;
        for (int i = 0; i < Calls; i++) s = (double)scriptAdd.Call(s, (double)i)[0];
    })),
    ("PureLuaLoop", Best(() => pureLoop.Call(Calls))),
    // The host's call by module and name: the function looked up by its dotted name on every call.
    ("HostCallsByName (M.f, 2 args)", Best(() =>
    {
        double s = 0;
        for (int i = 0; i < Calls; i++) s += (double)((LuaFunction)lua["M.f"]).Call(1.0, 2.0)[0];
    })),
    ("HostCallsByName (M.g, none)", Best(() =>
    {
        for (int i = 0; i < Calls; i++) ((LuaFunction)lua["M.g"]).Call();
    })),
};

Console.WriteLine("NLua " + typeof(Lua).Assembly.GetName().Version + " (Lua 5.4), 1,000,000 calls each");
foreach (var (name, perSecond) in results)
    Console.WriteLine($"{name,-28} {perSecond,14:N0} calls/s");
