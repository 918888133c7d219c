using System.Diagnostics;
using System.Globalization;
using Skeinwork.Lua;

// The cost of the script budgets (time per call, memory) on hot script loops: each workload runs in fresh
// processes, with and without the budgets, alternating, in the same run. "Cold" is the first run of the workload in
// a process (the traces being compiled), "warm" the median of the runs after it. Ratios are budget / no budget.

const int Rounds = 9, WarmRuns = 7;

// Hot loops: compiled arithmetic over a table, allocation (the allocator's count), and many short host calls (the
// per-call clock), as a hall's frame makes them.
var workloads = new Dictionary<string, string>
{
    ["loop"] = """
        local t = {} for i = 1, 200 do t[i] = i end
        return function() local s = 0 for n = 1, 20000 do for i = 1, #t do local v = t[i] if v % 3 == 0 then s = s + v else s = s - 1 end end end return s end
        """,
    ["alloc"] = """
        return function() local keep = {} for n = 1, 300000 do keep[n % 1000 + 1] = { n, tostring(n) } end return #keep end
        """,
    ["calls"] = """
        local x = 0
        step = function(d) x = x + d return x end
        return false
        """,
};

if (args.Length == 3 && args[0] == "--child") return Child(args[1], args[2] == "budget");

var self = Environment.ProcessPath!;
var dll = typeof(Program).Assembly.Location;
Console.WriteLine($"script budgets: {Rounds} fresh processes each way per workload; ratio = with budgets / without");
Console.WriteLine($"{"workload",-8} {"phase",-5} {"none ms (median)",17} {"budget ms (median)",19} {"ratio min",10} {"median",8} {"max",8}");
foreach (var name in workloads.Keys)
{
    var cold = new List<(double None, double Budget)>();
    var warm = new List<(double None, double Budget)>();
    for (int r = 0; r < Rounds; r++)
    {
        // Alternate which goes first, so neither side always meets a warmer machine.
        var first = r % 2 == 0;
        var a = Run(name, first ? "none" : "budget");
        var b = Run(name, first ? "budget" : "none");
        var (none, budget) = first ? (a, b) : (b, a);
        cold.Add((none.Cold, budget.Cold));
        warm.Add((none.Warm, budget.Warm));
    }
    Report(name, "cold", cold);
    Report(name, "warm", warm);
    Skeinwork.Bench.Shared.RatioLine.Print("script budgets, " + name, "no budgets", cold.Select(r => r.Budget / r.None).ToList(), warm.Select(r => r.Budget / r.None).ToList());
}
return 0;

(double Cold, double Warm) Run(string workload, string mode)
{
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
    foreach (var a in new[] { "--child", workload, mode }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var line = p.StandardOutput.ReadToEnd().Trim();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{workload} {mode} failed: {line}");
    var parts = line.Split(' ');
    return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
}

void Report(string name, string phase, List<(double None, double Budget)> runs)
{
    var ratios = runs.Select(r => r.Budget / r.None).Order().ToList();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-8} {phase,-5} {Median(runs.Select(r => r.None)),17:F2} {Median(runs.Select(r => r.Budget)),19:F2} {ratios[0],10:F3} {Median(ratios),8:F3} {ratios[^1],8:F3}"));
}

static double Median(IEnumerable<double> xs)
{
    var s = xs.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

int Child(string workload, bool budget)
{
    using var lua = new LuaState();
    if (budget) lua.LimitScripts(TimeSpan.FromSeconds(5), 512L << 20);
    var made = lua.DoString(workloads[workload], "=" + workload)[0];
    Func<double> once;
    if (made is LuaFunctionRef f)
    {
        once = () => { var sw = Stopwatch.StartNew(); f.Call(); return sw.Elapsed.TotalMilliseconds; };
    }
    else
    {
        // Many short calls from the host, each its own budgeted call.
        var step = lua.GetFunction("step")!;
        once = () => { var sw = Stopwatch.StartNew(); for (int i = 0; i < 200000; i++) step.Invoke(1.0); return sw.Elapsed.TotalMilliseconds; };
    }
    double cold = once();
    var warmRuns = Enumerable.Range(0, WarmRuns).Select(_ => once()).ToList();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cold} {Median(warmRuns)}"));
    return 0;
}
