using System.Numerics;

namespace Skeinwork.Engine.Physics;

/// <summary>A collider's place in the simulation: its native shape, its body and where it was last put.</summary>
internal sealed class ColliderState
{
    public ColliderState(PhysicsWorld physics, int slot)
    {
        Physics = physics;
        Slot = slot;
    }

    public PhysicsWorld Physics { get; }

    public int Slot { get; }

    public IntPtr Geom;

    public Rigidbody? Body;

    public int Layer = -1;

    public bool Trigger;

    public Vector3 Position;

    public Quaternion Rotation;

    public Vector3 Scale;
}
