using System.Diagnostics;
using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Bench.World;

/// <summary>1,000 dynamic boxes dropped over a plane, some onto each other: time per 0.02 s step while they fall and land, and once settled.</summary>
internal static class PhysicsBench
{
    public static void Run()
    {
        foreach (var count in new[] { 0, 1000 })
        {
            var world = new Skeinwork.Engine.Core.World();
            var ground = new SceneObject(world, "ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            var rng = new Random(7);
            int side = 32;
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject(world, "box" + i);
                // A loose grid over the plane, each box dropped from up to three metres with a turn of its own; every
                // tenth one lands on a neighbour.
                float x = (i % side - side / 2) * 1.5f, z = (i / side - side / 2) * 1.5f;
                if (i % 10 == 9) x -= 1.2f;
                o.Transform.Position = new Vector3(x, 0.8f + (float)rng.NextDouble() * 2.2f + (i % 10 == 9 ? 1.5f : 0), z);
                o.Transform.EulerAngles = new Vector3(rng.Next(360), rng.Next(360), rng.Next(360));
                o.AddComponent<BoxCollider>();
                bodies.Add(o.AddComponent<Rigidbody>());
            }
            // Warm up the native code paths.
            for (int i = 0; i < 5; i++) world.Step(0.02);
            var falling = Steps(world, 150);
            var settling = Steps(world, 350);
            var settled = Steps(world, 200);
            int sleeping = bodies.Count(b => b.IsSleeping);
            Console.WriteLine($"physics, {count,5} boxes: falling and landing (3 s) {falling.Mean:0.000} ms/step (p95 {falling.P95:0.000}); " +
                $"settling (next 7 s) {settling.Mean:0.000} ms/step; settled (last 4 s) {settled.Mean:0.000} ms/step; {sleeping} at rest; " +
                $"lowest box top {Lowest(bodies):0.00}");
            world.Shutdown();
        }
    }

    private static float Lowest(List<Rigidbody> bodies) => bodies.Count == 0 ? 0 : bodies.Min(b => b.Position.Y);

    private static (double Mean, double P95) Steps(Skeinwork.Engine.Core.World world, int n)
    {
        var times = new double[n];
        for (int i = 0; i < n; i++)
        {
            long t = Stopwatch.GetTimestamp();
            world.Step(0.02);
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(times);
        return (times.Average(), times[(int)(n * 0.95)]);
    }
}
