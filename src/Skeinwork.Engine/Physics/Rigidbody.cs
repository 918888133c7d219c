using System.Numerics;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Physics;

/// <summary>
/// Puts its object under the 3D simulation: the fixed step moves it by gravity, forces and contacts, with the
/// colliders on its object and below it as its shape. A kinematic body moves only as told and pushes others.
/// </summary>
public sealed class Rigidbody : Component
{
    public const string KindName = "Rigidbody";

    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private string Label => _owner?.Name ?? GetType().Name;

    internal BodyState? _state;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!PhysicsChecks.Positive(value, $"mass of '{Label}'")) return;
            _mass = value;
            _state?.Physics.RefreshMass(this);
        }
    }

    /// <summary>Slowing of movement per second (0: none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!PhysicsChecks.NonNegative(value, $"drag of '{Label}'")) return;
            _drag = value;
            _state?.Physics.RefreshDamping(this);
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!PhysicsChecks.NonNegative(value, $"angular drag of '{Label}'")) return;
            _angularDrag = value;
            _state?.Physics.RefreshDamping(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            _state?.Physics.RefreshMode(this);
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            _state?.Physics.RefreshMode(this);
        }
    }

    /// <summary>Axes the simulation may not move or turn the body along.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidbodyConstraints.FreezeAll;
            _state?.Physics.RefreshConstraints(this);
        }
    }

    public Vector3 Velocity
    {
        get => _state?.Physics.GetVelocity(this) ?? _velocity;
        set
        {
            if (!PhysicsChecks.Finite(value, $"velocity of '{Label}'")) return;
            _velocity = value;
            _state?.Physics.SetVelocity(this, value);
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => _state?.Physics.GetAngularVelocity(this) ?? _angularVelocity;
        set
        {
            if (!PhysicsChecks.Finite(value, $"angular velocity of '{Label}'")) return;
            _angularVelocity = value;
            _state?.Physics.SetAngularVelocity(this, value);
        }
    }

    /// <summary>Where the simulation has the body (its object's world position after the last step).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            if (!PhysicsChecks.Finite(value, $"position of '{Label}'")) return;
            Transform.Position = value;
        }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            if (!PhysicsChecks.Finite(value, $"rotation of '{Label}'")) return;
            Transform.Rotation = value;
        }
    }

    /// <summary>True while the simulation has put the body to rest (it wakes when touched or pushed).</summary>
    public bool IsSleeping => _state?.Physics.IsSleeping(this) ?? false;

    public void WakeUp() => _state?.Physics.Wake(this, true);

    public void Sleep() => _state?.Physics.Wake(this, false);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsChecks.Finite(force, $"force on '{Label}'")) return;
        if (Ready()) _state!.Physics.AddForce(this, force, mode);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsChecks.Finite(torque, $"torque on '{Label}'")) return;
        if (Ready()) _state!.Physics.AddTorque(this, torque, mode);
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>A force at a world point: it pushes and, off the centre, turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsChecks.Finite(force, $"force on '{Label}'") || !PhysicsChecks.Finite(position, $"force position on '{Label}'")) return;
        if (!Ready()) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Transform.Position, force), mode);
    }

    /// <summary>Moves a kinematic body to a place over the next fixed step, pushing what is in the way; others jump there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsChecks.Finite(position, $"position of '{Label}'")) return;
        if (_state != null && _isKinematic) _state.Physics.MoveKinematic(this, position);
        else Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsChecks.Finite(rotation, $"rotation of '{Label}'")) return;
        Transform.Rotation = rotation;
    }

    /// <summary>The velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => _state?.Physics.PointVelocity(this, worldPoint) ?? Velocity;

    private bool Ready()
    {
        if (_state != null) return true;
        Log.Warning($"rigid body of '{Label}' is not in the simulation (inactive or disabled); the force is dropped");
        return false;
    }

    internal Vector3 PendingVelocity => _velocity;

    internal Vector3 PendingAngularVelocity => _angularVelocity;

    protected override void OnEnabled()
    {
        try
        {
            PhysicsWorld.For(World).AddBody(this);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"rigid body of '{Label}' stays out of the simulation: {e.Message}");
        }
    }

    protected override void OnDisabled() => Leave();

    protected override void OnDestroyed() => Leave();

    private void Leave()
    {
        if (_state == null) return;
        _velocity = _state.Physics.GetVelocity(this);
        _angularVelocity = _state.Physics.GetAngularVelocity(this);
        _state.Physics.RemoveBody(this);
    }

    protected override void OnCloned(Component source) => _state = null;
}
