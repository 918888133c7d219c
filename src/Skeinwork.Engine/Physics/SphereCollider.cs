using System.Numerics;

namespace Skeinwork.Engine.Physics;

/// <summary>A ball collider; the object's largest scale axis scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    public const string KindName = "SphereCollider";

    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!PhysicsChecks.NonNegative(value, $"sphere radius of '{SafeName}'")) return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal float WorldRadius(Vector3 scale) => MathF.Max(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), PhysicsChecks.MinExtent);

    internal override IntPtr CreateGeom(Vector3 scale) => OdeNative.dCreateSphere(IntPtr.Zero, WorldRadius(scale));

    internal override unsafe void MassOf(OdeNative.Mass* mass, double total, Vector3 scale) =>
        OdeNative.dMassSetSphereTotal(mass, total, WorldRadius(scale));
}
