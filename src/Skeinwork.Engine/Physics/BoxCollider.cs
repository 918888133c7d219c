/*
 * Supplies a box geom and its mass distribution, both measured by Extents so that shape and
 * inertia agree. Setting Size rebuilds the geom if the collider is already in the simulation.
 */
using System.Numerics;

namespace Skeinwork.Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> in the object's local units around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public const string KindName = "BoxCollider";

    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!PhysicsChecks.Finite(value, $"box size of '{SafeName}'")) return;
            // Signs are dropped: (-2, 1, 1) is stored as (2, 1, 1).
            _size = AbsScale(value);
            ShapeChanged();
        }
    }

    /// <summary>
    /// The floor applies after scaling, so a side of zero becomes MinExtent.
    /// </summary>
    internal Vector3 Extents(Vector3 scale) => Vector3.Max(_size * scale, new Vector3(PhysicsChecks.MinExtent));

    internal override IntPtr CreateGeom(Vector3 scale)
    {
        var e = Extents(scale);
        return OdeNative.dCreateBox(IntPtr.Zero, e.X, e.Y, e.Z);
    }

    internal override unsafe void MassOf(OdeNative.Mass* mass, double total, Vector3 scale)
    {
        var e = Extents(scale);
        OdeNative.dMassSetBoxTotal(mass, total, e.X, e.Y, e.Z);
    }
}
