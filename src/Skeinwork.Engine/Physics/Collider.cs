using System.Numerics;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Physics;

/// <summary>
/// A shape for the 3D simulation on a scene object. Alone it is static; under a rigid body (on the body's object
/// or below it) it moves with the body. A trigger volume reports who is inside instead of pushing back.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private PhysicMaterial? _material;
    private bool _ownMaterial;
    internal ColliderState? _state;

    /// <summary>A trigger volume: reports enter, stay and exit and lets bodies pass.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            _state?.Physics.Refilter(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!PhysicsChecks.Finite(value, $"collider centre of '{SafeName}'")) return;
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The surface shared with other colliders; null is <see cref="PhysicMaterial.Default"/>.</summary>
    public PhysicMaterial? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownMaterial = false;
        }
    }

    /// <summary>This collider's own copy of its surface, made on first use so that changes stay here.</summary>
    public PhysicMaterial Material
    {
        get
        {
            if (_ownMaterial && _material != null) return _material;
            var src = _material ?? PhysicMaterial.Default;
            _material = new PhysicMaterial(src.Name + " (Instance)")
            {
                DynamicFriction = src.DynamicFriction,
                StaticFriction = src.StaticFriction,
                Bounciness = src.Bounciness,
                FrictionCombine = src.FrictionCombine,
                BounceCombine = src.BounceCombine,
            };
            _ownMaterial = true;
            return _material;
        }
        set
        {
            _material = value;
            _ownMaterial = true;
        }
    }

    internal PhysicMaterial Surface => _material ?? PhysicMaterial.Default;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => _state?.Body;

    /// <summary>The box around the shape in world space, as the simulation last placed it.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => _state?.Physics.BoundsOf(this) ?? (Transform.Position, Transform.Position);

    internal string SafeName => _owner?.Name ?? GetType().Name;

    /// <summary>Makes the native shape at the given world scale, not yet placed.</summary>
    internal abstract IntPtr CreateGeom(Vector3 scale);

    /// <summary>A rotation of the native shape inside the object (capsules lie along their own axis).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>Mass distribution of this shape, for a body that has it as its first collider.</summary>
    internal abstract unsafe void MassOf(OdeNative.Mass* mass, double total, Vector3 scale);

    /// <summary>The native shape must be made again (its size changed).</summary>
    protected void ShapeChanged() => _state?.Physics.Rebuild(this);

    protected override void OnEnabled()
    {
        try
        {
            PhysicsWorld.For(World).AddCollider(this);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"collider of '{SafeName}' stays out of the simulation: {e.Message}");
        }
    }

    protected override void OnDisabled() => _state?.Physics.RemoveCollider(this);

    protected override void OnDestroyed() => _state?.Physics.RemoveCollider(this);

    protected override void OnCloned(Component source)
    {
        _state = null;
        if (_ownMaterial) _ownMaterial = false;
    }

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
}
