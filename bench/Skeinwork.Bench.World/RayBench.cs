using System.Diagnostics;
using System.Numerics;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Bench.World;

/// <summary>Ray casts among 1,000 colliders (boxes, balls and capsules scattered in a 100 m cube): nearest hits per second.</summary>
internal static class RayBench
{
    public static void Run()
    {
        var world = new Skeinwork.Engine.Core.World();
        var rng = new Random(11);
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject(world, "c" + i) { Layer = i % 2 == 0 ? 0 : 5 };
            o.Transform.Position = new Vector3(Next(rng) * 50, Next(rng) * 50, Next(rng) * 50);
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider>().Size = new Vector3(2); break;
                case 1: o.AddComponent<SphereCollider>().Radius = 1; break;
                default: o.AddComponent<CapsuleCollider>(); break;
            }
        }
        world.Step(0.02);
        const int n = 200_000;
        var origins = new Vector3[n];
        var dirs = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            origins[i] = new Vector3(Next(rng) * 50, Next(rng) * 50, Next(rng) * 50);
            dirs[i] = Vector3.Normalize(new Vector3(Next(rng), Next(rng), Next(rng)) + new Vector3(1e-3f));
        }
        foreach (var (name, max, mask) in new[] { ("nearest hit within 20 m", 20f, -1), ("nearest hit within 20 m, one layer of two", 20f, 1 << 5), ("nearest hit, unlimited", float.PositiveInfinity, -1) })
        {
            for (int i = 0; i < 2000; i++) Skeinwork.Engine.Physics.Physics.Raycast(origins[i], dirs[i], out _, max, mask);
            int hits = 0;
            long t = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++)
                if (Skeinwork.Engine.Physics.Physics.Raycast(origins[i], dirs[i], out _, max, mask)) hits++;
            double s = Stopwatch.GetElapsedTime(t).TotalSeconds;
            Console.WriteLine($"rays among 1,000 colliders, {name}: {n / s:0} rays/s ({s * 1e6 / n:0.00} µs each), {hits * 100.0 / n:0.0}% hit");
        }
        world.Shutdown();
    }

    private static float Next(Random r) => (float)(r.NextDouble() * 2 - 1);
}
