/*
 * Supplies a capsule geom and its mass distribution, both measured by Dimensions. Radius, Height
 * and Direction keep their old value when given a bad one; an accepted value rebuilds the geom
 * through ShapeChanged. The geom is made along z, and ShapeRotation turns it onto the chosen axis.
 */
using System.Numerics;

namespace Skeinwork.Engine.Physics;

/// <summary>
/// A capsule collider: a cylinder with half-ball ends, <see cref="Height"/> from end to end along the local axis
/// <see cref="Direction"/> (0 x, 1 y, 2 z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public const string KindName = "CapsuleCollider";

    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!PhysicsChecks.NonNegative(value, $"capsule radius of '{SafeName}'")) return;
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (!PhysicsChecks.NonNegative(value, $"capsule height of '{SafeName}'")) return;
            _height = value;
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Logging.Log.Error($"physics: refused capsule direction {value} of '{SafeName}': 0, 1 or 2");
                return;
            }
            _direction = value;
            ShapeChanged();
        }
    }

    // The native capsule lies along its z axis.
    internal override Quaternion ShapeRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2),
        1 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    /// <summary>
    /// The native length covers only the cylinder between the caps, so both caps are taken off the
    /// scaled height. With radius 0.5, height 2, direction 1 and scale (1, 3, 2), across is 2 and
    /// along is 3, giving r = 1 and len = 6 - 2 = 4. A height shorter than the two caps leaves a
    /// cylinder of MinExtent.
    /// </summary>
    private (float Radius, float Length) Dimensions(Vector3 scale)
    {
        float along = _direction switch { 0 => scale.X, 1 => scale.Y, _ => scale.Z };
        float across = _direction switch { 0 => MathF.Max(scale.Y, scale.Z), 1 => MathF.Max(scale.X, scale.Z), _ => MathF.Max(scale.X, scale.Y) };
        float r = MathF.Max(_radius * across, PhysicsChecks.MinExtent);
        float len = MathF.Max(_height * along - 2 * r, PhysicsChecks.MinExtent);
        return (r, len);
    }

    internal override IntPtr CreateGeom(Vector3 scale)
    {
        var (r, len) = Dimensions(scale);
        return OdeNative.dCreateCapsule(IntPtr.Zero, r, len);
    }

    internal override unsafe void MassOf(OdeNative.Mass* mass, double total, Vector3 scale)
    {
        var (r, len) = Dimensions(scale);
        // The library counts axes from 1 (x) to 3 (z), hence the + 1. The mass is laid along the
        // object's own axis, so ShapeRotation is not needed here.
        OdeNative.dMassSetCapsuleTotal(mass, total, _direction + 1, r, len);
    }
}
