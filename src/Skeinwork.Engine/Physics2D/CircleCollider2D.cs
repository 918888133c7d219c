using System.Numerics;

namespace Skeinwork.Engine.Physics2D;

/// <summary>A circle collider; the object's larger x-y scale scales its radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public const string KindName = "CircleCollider2D";

    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                Logging.Log.Error($"physics 2D: refused circle radius {value} of '{_owner?.Name}': must be finite and above 0");
                return;
            }
            _radius = value;
            ShapeChanged();
        }
    }

    internal override IntPtr CreateShape(IntPtr body, Func<Vector2, Vector2> toBody, float scale)
    {
        var c = toBody(Offset);
        return ChipmunkNative.cpCircleShapeNew(body, MathF.Max(_radius * scale, 1e-4f), new ChipmunkNative.Vect(c.X, c.Y));
    }

    internal override double Moment(double mass, Func<Vector2, Vector2> toBody, float scale)
    {
        var c = toBody(Offset);
        return ChipmunkNative.cpMomentForCircle(mass, 0, MathF.Max(_radius * scale, 1e-4f), new ChipmunkNative.Vect(c.X, c.Y));
    }
}
