namespace Skeinwork.Engine.Physics2D;

/// <summary>A 2D collider's place in the simulation: its native shape, its body (its own static one when alone).</summary>
internal sealed class Collider2DState
{
    public Collider2DState(Physics2DWorld physics, int slot)
    {
        Physics = physics;
        Slot = slot;
    }

    public Physics2DWorld Physics { get; }

    public int Slot { get; }

    public IntPtr Shape;

    /// <summary>The static body of a collider without a rigid body.</summary>
    public IntPtr OwnBody;

    public Rigidbody2D? Body;

    public int Layer = -1;

    public bool Trigger;

    public System.Numerics.Vector3 Position;

    public System.Numerics.Quaternion Rotation;
}
