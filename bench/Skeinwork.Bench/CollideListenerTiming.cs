using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Bench;

/// <summary>
/// 1,000 boxes resting on a floor, kept awake so every fixed step reports their contacts: a frame without listeners,
/// with a collide listener per box whose table has "OnCollisionStay", and with tables lacking it (the look-up alone).
/// Each variant is its own world; rounds alternate between them and the medians are reported.
/// Run with: dotnet run -c Release --project bench/Skeinwork.Bench -- collide [rounds]
/// </summary>
internal static class CollideListenerTiming
{
    private const int Bodies = 1000;
    private const int FramesPerRound = 50;

    private enum Variant { NoListeners, WithStay, WithoutStay }

    public static void Run(int rounds)
    {
        using var w = new ScriptWorld();
        var (bodies, listeners) = Build(w);
        var samples = Enum.GetValues<Variant>().ToDictionary(v => v, _ => new List<double>());
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            foreach (var v in Enum.GetValues<Variant>())
            {
                // A disabled listener is not among the contact's handlers: the same as none on the object.
                foreach (var l in listeners) l.Enabled = v != Variant.NoListeners;
                w.Lua.DoString(v == Variant.WithStay ? "Box.OnCollisionStay = Box.Stay" : "Box.OnCollisionStay = nil");
                Frame(w, bodies);
                sw.Restart();
                for (int f = 0; f < FramesPerRound; f++) Frame(w, bodies);
                sw.Stop();
                samples[v].Add(sw.Elapsed.TotalMilliseconds / FramesPerRound);
            }
        }
        double none = Median(samples[Variant.NoListeners]);
        foreach (var v in Enum.GetValues<Variant>())
        {
            double m = Median(samples[v]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{v,-12} {m,8:0.000} ms per frame  ({m / none:0.00}x of no listeners, {(m - none) * 1000 / Bodies:0.00} us per body)"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"OnCollisionStay calls: {w.Lua.DoString("return stays")[0]} over {rounds * (FramesPerRound + 1)} frames with them ({Bodies} bodies)"));
    }

    /// <summary>One frame of one fixed step, every box woken first so none drops out of the contact reports.</summary>
    private static void Frame(ScriptWorld w, Rigidbody[] bodies)
    {
        foreach (var b in bodies) b.WakeUp();
        w.World.Step(0.02);
    }

    private static (Rigidbody[], List<Component>) Build(ScriptWorld w)
    {
        var floor = new SceneObject(w.World, "floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var bodies = new Rigidbody[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            var o = new SceneObject(w.World, "box" + i);
            o.Transform.Position = new Vector3((i % 40) * 2f - 40, 0.5f, (i / 40) * 2f - 25);
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            bodies[i] = o.AddComponent<Rigidbody>();
        }
        w.Lua.DoString($$"""
            stays = 0
            Box = {}
            function Box:Stay(collision) stays = stays + 1 end
            function Box:OnCollisionEnter(collision) end
            for i = 0, {{Bodies - 1}} do
                SceneObject.Find("box" .. i):AddComponent("LuaCollideListener"):SetLuaTable(setmetatable({}, { __index = Box }))
            end
            """);
        var listeners = bodies.Select(b => (Component)b.SceneObject.GetComponent<Skeinwork.LuaHost.LuaCollideListener>()!).ToList();
        // Let them settle on the floor.
        for (int f = 0; f < 100; f++) Frame(w, bodies);
        return (bodies, listeners);
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
