using System.Diagnostics;
using Skeinwork.Engine.Scene;
using Skeinwork.LuaHost;

namespace Skeinwork.Bench;

/// <summary>
/// The frame in which a panel of 50 script behaviours closes at once, beside a plain frame of the same world and
/// beside the same close paying a full collection per behaviour (what each destroyed behaviour used to cost).
/// Each round builds the behaviours afresh; every frame's step is timed on its own.
/// Run with: dotnet run -c Release --project bench/Skeinwork.Bench -- close [rounds]
/// </summary>
internal static class BehaviourCloseTiming
{
    private const int Behaviours = 50;

    public static void Run(int rounds)
    {
        using var w = new ScriptWorld();
        w.Lua.DoString("""
            function makeAll(n)
              local root = SceneObject.New("Panel")
              for i = 1, n do
                local o = SceneObject.New("Item" .. i)
                o.transform:SetParent(root.transform, false)
                o:AddComponent("LuaBehaviour"):OnInit({ Update = function(self) end, OnDestroy = function(self) end, data = { i, tostring(i) } })
              end
              return root
            end
            """);
        var plain = new List<double>();
        var close = new List<double>();
        var fullCollect = new List<double>();
        var sw = new Stopwatch();
        double Frame()
        {
            sw.Restart();
            w.World.Step(1.0 / 60);
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds;
        }
        for (int r = 0; r < rounds + 1; r++)
        {
            // Round 0 warms the code paths up and is not counted.
            var root = (SceneObject)w.Lua.DoString($"return makeAll({Behaviours})")[0]!;
            for (int i = 0; i < 5; i++) Frame();
            double p = Frame();
            root.Destroy();
            double c = Frame();

            root = (SceneObject)w.Lua.DoString($"return makeAll({Behaviours})")[0]!;
            for (int i = 0; i < 5; i++) Frame();
            foreach (var b in root.GetComponentsInChildren<LuaBehaviour>(includeInactive: true))
                b.SceneObject.AddComponent<FullCollectOnDestroy>();
            root.Destroy();
            double f = Frame();
            if (r == 0) continue;
            plain.Add(p);
            close.Add(c);
            fullCollect.Add(f);
        }
        static string Stats(List<double> v)
        {
            var s = v.Order().ToList();
            return $"min {s[0]:0.000} ms, median {s[s.Count / 2]:0.000} ms, max {s[^1]:0.000} ms";
        }
        static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        Console.WriteLine($"{rounds} rounds, {Behaviours} behaviours closed in one frame");
        Console.WriteLine("plain frame:                       " + Stats(plain));
        Console.WriteLine("closing frame:                     " + Stats(close));
        Console.WriteLine("closing with a full GC per object: " + Stats(fullCollect));
        var ratios = close.Zip(plain, (c, p) => c / p).ToList();
        var old = fullCollect.Zip(plain, (c, p) => c / p).ToList();
        Console.WriteLine($"closing / plain: min {ratios.Min():0.0}x, median {Median(ratios):0.0}x, max {ratios.Max():0.0}x");
        Console.WriteLine($"with full GC / plain: min {old.Min():0.0}x, median {Median(old):0.0}x, max {old.Max():0.0}x");
    }
}
