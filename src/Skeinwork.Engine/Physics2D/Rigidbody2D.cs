/*
 * Holds the settings of a 2D body and passes them to the simulation while the body is part of it.
 * The _state field decides the path: when it is null, setters only store their values and forces
 * are dropped with a warning; otherwise changes also go to the physics world behind it. Enabling
 * asks the world to add the body, while disabling or destroying saves its velocities and removes
 * it.
 */
using System.Numerics;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Physics2D;

/// <summary>
/// Puts its object under the 2D simulation in the x-y plane, with the 2D colliders on its object and below it as
/// its shape. Angles are degrees about z.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public const string KindName = "Rigidbody2D";

    private RigidbodyType2D _type;
    private float _mass = 1f;
    private bool _freezeRotation;
    private Vector2 _velocity;
    private float _angularVelocity;
    private string Label => _owner?.Name ?? GetType().Name;

    /// <summary>
    /// Null while the body is outside the simulation, so each use needs a null check or a call to
    /// Ready first.
    /// </summary>
    internal Body2DState? _state;

    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            // Stored before the refresh, because RefreshBody receives only this component and not
            // the new value.
            _type = value;
            _state?.Physics.RefreshBody(this);
        }
    }

    public bool IsKinematic
    {
        get => _type == RigidbodyType2D.Kinematic;
        // Setting false selects Dynamic whatever the type was before.
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public float Mass
    {
        get => _mass;
        set
        {
            // The finite test is needed besides the comparison, since NaN <= 0 is false and would
            // pass. A refused mass leaves the old one.
            if (!float.IsFinite(value) || value <= 0)
            {
                Log.Error($"physics 2D: refused mass {value} of '{Label}': must be a finite number above 0");
                return;
            }
            _mass = value;
            _state?.Physics.RefreshBody(this);
        }
    }

    /// <summary>Share of the world's gravity this body feels (0: none).</summary>
    public float GravityScale { get; set; } = 1f;

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            _state?.Physics.RefreshBody(this);
        }
    }

    public Vector2 Velocity
    {
        // The simulation's value wins while the body is in it; the field is then only the last
        // value assigned or saved.
        get => _state?.Physics.GetVelocity(this) ?? _velocity;
        set
        {
            if (!PhysicsChecks.Finite(value, "velocity", owner: Label)) return;
            _velocity = value;
            _state?.Physics.SetVelocity(this, value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => _state?.Physics.GetAngularVelocity(this) ?? _angularVelocity;
        set
        {
            if (!PhysicsChecks.Finite(value, "angular velocity", owner: Label)) return;
            _angularVelocity = value;
            _state?.Physics.SetAngularVelocity(this, value);
        }
    }

    public Vector2 Position
    {
        get => new(Transform.Position.X, Transform.Position.Y);
        set
        {
            if (!PhysicsChecks.Finite(value, "position", owner: Label)) return;
            // Only x and y move; the object's depth on z is kept.
            Transform.Position = new Vector3(value, Transform.Position.Z);
        }
    }

    /// <summary>Degrees about z.</summary>
    public float Rotation => Transform.EulerAngles.Z;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!PhysicsChecks.Finite(force, "force", "on", Label)) return;
        // Acts at the object's position, through the same call that AddForceAtPosition makes with
        // a point of its own.
        if (Ready()) _state!.Physics.AddForce(this, force, new Vector2(Transform.Position.X, Transform.Position.Y), mode);
    }

    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!Collider2D.FinitePair(force) || !Collider2D.FinitePair(position))
        {
            Log.Error($"physics 2D: refused force {force} at {position} on '{Label}': not a finite number");
            return;
        }
        if (Ready()) _state!.Physics.AddForce(this, force, position, mode);
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!PhysicsChecks.Finite(torque, "torque", "on", Label)) return;
        if (Ready()) _state!.Physics.AddTorque(this, torque, mode);
    }

    /// <summary>A kinematic body travels there over the next step; others jump.</summary>
    public void MovePosition(Vector2 position)
    {
        if (!PhysicsChecks.Finite(position, "position", owner: Label)) return;
        // Only stores a target, so the transform is not changed here. A kinematic body outside the
        // simulation has no state to hold one and jumps like the others.
        if (_state != null && _type == RigidbodyType2D.Kinematic) _state.Target = position;
        else Position = position;
    }

    /// <summary>
    /// Guards the force methods, whose use of _state! relies on a true result.
    /// </summary>
    private bool Ready()
    {
        if (_state != null) return true;
        Log.Warning($"2D rigid body of '{Label}' is not in the simulation; the force is dropped");
        return false;
    }

    /// <summary>
    /// Reads the stored field directly, whereas Velocity would ask the simulation once _state is
    /// set.
    /// </summary>
    internal Vector2 PendingVelocity => _velocity;

    internal float PendingAngularVelocity => _angularVelocity;

    protected override void OnEnabled()
    {
        try
        {
            Physics2DWorld.For(World).AddBody(this);
        }
        catch (InvalidOperationException e)
        {
            // Only InvalidOperationException is turned into a log entry; other exceptions go on to
            // the caller.
            Log.Error($"2D rigid body of '{Label}' stays out of the simulation: {e.Message}");
        }
    }

    protected override void OnDisabled() => Leave();

    protected override void OnDestroyed() => Leave();

    private void Leave()
    {
        // A body that never joined keeps the velocities assigned to it.
        if (_state == null) return;
        // Both velocities must be read before RemoveBody, while the simulation still has the body.
        // Kept in the fields, they are what the pending properties offer when the body is enabled
        // again.
        _velocity = _state.Physics.GetVelocity(this);
        _angularVelocity = _state.Physics.GetAngularVelocity(this);
        _state.Physics.RemoveBody(this);
    }

    /// <summary>
    /// A clone must not keep the source's state: Ready would pass for it, and MovePosition would
    /// write its target into the source's body.
    /// </summary>
    protected override void OnCloned(Component source) => _state = null;
}
