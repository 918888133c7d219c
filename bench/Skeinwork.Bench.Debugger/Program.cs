using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Skeinwork.Tests.Debugging;

// The debugger's cost on a script-heavy frame: the same script run by `skeinwork lua` in fresh processes, without a
// debugger, with an editor attached and no breakpoint, and with one breakpoint in a function the frames never call.
// Each run prints the CPU time its frames' work took (os.clock around the work); the ratios are against the run
// without a debugger taken in the same round. Run: dotnet Skeinwork.Bench.Debugger.dll REPO
var repo = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "../../../../.."));
var runner = Path.Combine(repo, "src/Skeinwork.LuaRunner/bin/Release/net10.0/skeinwork-lua.dll");
if (!File.Exists(runner))
{
    Console.Error.WriteLine("build the solution first (./skeinwork test or dotnet build -c Release): " + runner);
    return 2;
}
var dir = Directory.CreateTempSubdirectory("skein-bench-dbg-").FullName;
var script = Path.Combine(dir, "frames.lua");
File.WriteAllText(script, """
    local objects = {}
    for i = 1, 3000 do objects[i] = { x = i, y = 0, vx = (i % 7) - 3, vy = (i % 5) - 2, hits = 0 } end
    local function move(o, dt)
      o.x = o.x + o.vx * dt
      o.y = o.y + o.vy * dt
      if o.x < 0 or o.x > 3000 then o.vx = -o.vx; o.hits = o.hits + 1 end
      if o.y < -100 or o.y > 100 then o.vy = -o.vy; o.hits = o.hits + 1 end
    end
    local function label(o) return string.format("%d:%d", o.x, o.hits) end
    local function never_called(o)
      return o.hits * 2
    end
    local frames, work = 0, 0
    UpdateBeat:Add(function()
      local t0 = os.clock()
      for _, o in ipairs(objects) do move(o, 0.016) end
      local names = {}
      for i = 1, 300 do names[i] = label(objects[i]) end
      work = work + (os.clock() - t0)
      frames = frames + 1
      if frames == 240 then
        print(string.format("work %.3f", work * 1000))
        os.exit(0)
      end
    end)
    """);
const int neverCalledLine = 11;

double Run(string mode)
{
    if (mode == "none")
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { runner, "--data-dir", Path.Combine(dir, "data"), script }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return Parse(output);
    }
    using var dap = DapTestClient.StartRunner(Path.Combine(dir, "data"), script, runner);
    dap.Request("initialize");
    dap.Expect("initialized");
    if (mode == "breakpoint")
        dap.Request("setBreakpoints", new JsonObject
        {
            ["source"] = new JsonObject { ["path"] = script },
            ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = neverCalledLine }),
        });
    dap.Request("configurationDone");
    dap.Expect("exited");
    dap.WaitForExit();
    lock (dap.Output) return Parse(dap.Output.ToString());
}

static double Parse(string output)
{
    var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("work ", StringComparison.Ordinal))
        ?? throw new InvalidOperationException("the script printed no time: " + output);
    return double.Parse(line[5..], CultureInfo.InvariantCulture);
}

try
{
    var attached = new List<double>();
    var breakpoint = new List<double>();
    for (int round = 1; round <= 5; round++)
    {
        double none = Run("none"), a = Run("attached"), b = Run("breakpoint");
        Console.WriteLine($"round {round}: no debugger {none:0.0} ms, attached {a:0.0} ms, one breakpoint in a cold function {b:0.0} ms");
        attached.Add(a / none);
        breakpoint.Add(b / none);
    }
    static string Ratios(List<double> r)
    {
        var s = r.Order().ToList();
        return $"min {s[0]:0.00} median {s[s.Count / 2]:0.00} max {s[^1]:0.00}";
    }
    Console.WriteLine($"script-heavy frames against no debugger, 5 fresh processes each: attached {Ratios(attached)}; one breakpoint {Ratios(breakpoint)}");
    // Each figure is a whole script run of a fresh process: the cold case only.
    Skeinwork.Bench.Shared.RatioLine.Print("debugger attached", "no debugger", attached, null);
    Skeinwork.Bench.Shared.RatioLine.Print("debugger, one breakpoint", "no debugger", breakpoint, null);
}
finally
{
    Directory.Delete(dir, true);
}
return 0;
