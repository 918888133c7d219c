using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Bench.World;

/// <summary>
/// 1,000 dynamic boxes dropped over a plane, some onto each other, stepped at 0.02 s: our world against the same
/// world in the physics library driven directly, each in fresh processes taken in turn. Cold is the first 150
/// timed steps of a process (falling and landing, the code as the process first runs it); warm the 550 after.
/// </summary>
internal static class PhysicsBench
{
    private const int ColdSteps = 150, WarmSteps = 550, Rounds = 5;

    public static void Run()
    {
        var cold = new List<double>();
        var warm = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            var ours = Child("engine");
            var raw = Child("raw");
            Console.WriteLine($"physics round {round + 1}: ours cold {ours.Cold:0.000} warm {ours.Warm:0.000} ms/step; raw cold {raw.Cold:0.000} warm {raw.Warm:0.000} ms/step; {ours.Resting} / {raw.Resting} at rest");
            cold.Add(ours.Cold / raw.Cold);
            warm.Add(ours.Warm / raw.Warm);
        }
        Console.WriteLine($"physics, 1000 boxes, ours / raw library, {Rounds} fresh processes each: cold {Ratios(cold)}; warm {Ratios(warm)}");
        Skeinwork.Bench.Shared.RatioLine.Print("physics 1,000 boxes a step", "the physics library driven directly", cold, warm);
    }

    private static string Ratios(List<double> r)
    {
        var s = r.OrderBy(x => x).ToList();
        return $"min {s[0]:0.00} median {s[s.Count / 2]:0.00} max {s[^1]:0.00}";
    }

    private static (double Cold, double Warm, int Resting) Child(string kind)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in Environment.GetCommandLineArgs().Take(1).Where(a => a.EndsWith(".dll", StringComparison.Ordinal))) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("physics-one");
        psi.ArgumentList.Add(kind);
        using var p = Process.Start(psi)!;
        var line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
        p.WaitForExit();
        var f = line.Split(' ');
        if (p.ExitCode != 0 || f.Length != 3) throw new InvalidOperationException($"physics child '{kind}' failed: {line}");
        return (double.Parse(f[0], CultureInfo.InvariantCulture), double.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture));
    }

    /// <summary>One process's run: "cold warm resting" on the last line.</summary>
    public static int RunOne(string kind)
    {
        var boxes = Boxes(1000);
        double cold, warm;
        int resting;
        if (kind == "raw")
        {
            using var raw = new RawOdeWorld(boxes);
            cold = Mean(ColdSteps, () => raw.Step(0.02));
            warm = Mean(WarmSteps, () => raw.Step(0.02));
            resting = -1;
        }
        else
        {
            var world = new Skeinwork.Engine.Core.World();
            var ground = new SceneObject(world, "ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < boxes.Count; i++)
            {
                var o = new SceneObject(world, "box" + i);
                o.Transform.Position = boxes[i].Position;
                o.Transform.Rotation = boxes[i].Rotation;
                o.AddComponent<BoxCollider>();
                bodies.Add(o.AddComponent<Rigidbody>());
            }
            cold = Mean(ColdSteps, () => world.Step(0.02));
            warm = Mean(WarmSteps, () => world.Step(0.02));
            resting = bodies.Count(b => b.IsSleeping);
            world.Shutdown();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cold:0.0000} {warm:0.0000} {resting}"));
        return 0;
    }

    /// <summary>
    /// A loose grid over the plane, each box dropped from up to three metres with a turn of its own; every tenth one
    /// lands on a neighbour. The same for both worlds.
    /// </summary>
    private static List<(Vector3 Position, Quaternion Rotation)> Boxes(int count)
    {
        var rng = new Random(7);
        var scratch = new Skeinwork.Engine.Core.World();
        var turner = new SceneObject(scratch, "turn").Transform;
        var list = new List<(Vector3, Quaternion)>();
        int side = 32;
        for (int i = 0; i < count; i++)
        {
            float x = (i % side - side / 2) * 1.5f, z = (i / side - side / 2) * 1.5f;
            if (i % 10 == 9) x -= 1.2f;
            var pos = new Vector3(x, 0.8f + (float)rng.NextDouble() * 2.2f + (i % 10 == 9 ? 1.5f : 0), z);
            turner.EulerAngles = new Vector3(rng.Next(360), rng.Next(360), rng.Next(360));
            list.Add((pos, turner.Rotation));
        }
        scratch.Shutdown();
        return list;
    }

    private static double Mean(int steps, Action step)
    {
        long t = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) step();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds / steps;
    }
}
