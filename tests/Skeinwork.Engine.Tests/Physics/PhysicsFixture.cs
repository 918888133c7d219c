using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Tests.Physics;

/// <summary>A fresh world with helpers to place static boxes and dynamic bodies, and a log catcher.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        World = new World();
        Log.MessageReceived += OnLog;
    }

    public World World { get; }

    public List<string> Errors { get; } = new();

    private void OnLog(string text, string stack, LogLevel level)
    {
        if (level >= LogLevel.Warning) Errors.Add(text);
    }

    public BoxCollider Ground(Vector3 size, Vector3 position, PhysicMaterial? material = null, string name = "ground")
    {
        var o = new SceneObject(World, name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.SharedMaterial = material;
        return box;
    }

    public Rigidbody Ball(Vector3 position, float radius = 0.5f, PhysicMaterial? material = null, string name = "ball")
    {
        var o = new SceneObject(World, name);
        o.Transform.Position = position;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.SharedMaterial = material;
        return o.AddComponent<Rigidbody>();
    }

    public Rigidbody Box(Vector3 position, Vector3 size, PhysicMaterial? material = null, string name = "box")
    {
        var o = new SceneObject(World, name);
        o.Transform.Position = position;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.SharedMaterial = material;
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>Runs whole frames of one fixed step each.</summary>
    public void Run(double seconds)
    {
        int steps = (int)Math.Round(seconds / World.Time.FixedDeltaTime);
        for (int i = 0; i < steps; i++) World.Step(World.Time.FixedDeltaTime);
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        World.Shutdown();
    }
}
