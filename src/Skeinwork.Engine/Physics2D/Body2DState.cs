using System.Numerics;

namespace Skeinwork.Engine.Physics2D;

/// <summary>A 2D rigid body's place in the simulation.</summary>
internal sealed class Body2DState
{
    public Body2DState(Physics2DWorld physics, IntPtr body)
    {
        Physics = physics;
        Body = body;
    }

    public Physics2DWorld Physics { get; }

    public IntPtr Body;

    public readonly List<Collider2D> Colliders = new();

    public Vector3 Position;

    public Quaternion Rotation;

    public Vector2 PreviousPosition;

    public Vector2? Target;
}
