using System.Numerics;

namespace Skeinwork.Engine.Physics;

/// <summary>A rigid body's place in the simulation: its native body, shapes, mass and where it was last put.</summary>
internal sealed class BodyState
{
    public BodyState(PhysicsWorld physics, IntPtr body)
    {
        Physics = physics;
        Body = body;
    }

    public PhysicsWorld Physics { get; }

    public IntPtr Body;

    public IntPtr LinearLock;

    public IntPtr AngularLock;

    public readonly List<Collider> Colliders = new();

    public Vector3 Position;

    public Quaternion Rotation;

    /// <summary>Where the frozen axes stay.</summary>
    public Vector3 FrozenPosition;

    public Quaternion FrozenRotation;

    /// <summary>The inertia tensor in body space (row-major 3 x 3).</summary>
    public Matrix4x4 Inertia = Matrix4x4.Identity;

    /// <summary>Where a kinematic body is asked to be after the next step.</summary>
    public Vector3? KinematicTarget;

    /// <summary>Position before the last step, for the trigger sweep.</summary>
    public Vector3 PreviousPosition;
}
