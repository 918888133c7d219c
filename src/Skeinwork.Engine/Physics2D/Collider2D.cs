using System.Numerics;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Physics2D;

/// <summary>
/// A shape for the 2D simulation in its object's x-y plane. Alone it is static; under a 2D rigid body it moves
/// with the body. A trigger reports who is inside instead of pushing back.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _isTrigger;
    private Vector2 _offset;
    internal Collider2DState? _state;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local x-y plane.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (!PhysicsChecks.Finite(value, "offset", owner: _owner?.Name ?? "")) return;
            _offset = value;
            ShapeChanged();
        }
    }

    private PhysicsMaterial2D? _material;

    /// <summary>The surface (friction, bounciness); null is <see cref="PhysicsMaterial2D.Default"/>. Changing its numbers later takes effect when it is set again.</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            ShapeChanged();
        }
    }

    public Rigidbody2D? AttachedRigidbody => _state?.Body;

    /// <summary>The native shape on a body; <paramref name="toBody"/> takes a point of this object's local plane to the body's.</summary>
    internal abstract unsafe IntPtr CreateShape(IntPtr body, Func<Vector2, Vector2> toBody, float scale);

    /// <summary>Moment of inertia of this shape with the whole mass.</summary>
    internal abstract double Moment(double mass, Func<Vector2, Vector2> toBody, float scale);

    protected void ShapeChanged() => _state?.Physics.Rebuild(this);

    protected override void OnEnabled()
    {
        try
        {
            Physics2DWorld.For(World).AddCollider(this);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"2D collider of '{Name}' stays out of the simulation: {e.Message}");
        }
    }

    protected override void OnDisabled() => _state?.Physics.RemoveCollider(this);

    protected override void OnDestroyed() => _state?.Physics.RemoveCollider(this);

    protected override void OnCloned(Component source) => _state = null;

    internal static bool FinitePair(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
