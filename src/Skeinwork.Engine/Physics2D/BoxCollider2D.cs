using System.Numerics;

namespace Skeinwork.Engine.Physics2D;

/// <summary>A rectangle collider of <see cref="Size"/> local units around <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public const string KindName = "BoxCollider2D";

    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!FinitePair(value) || value.X <= 0 || value.Y <= 0)
            {
                Logging.Log.Error($"physics 2D: refused box size {value} of '{_owner?.Name}': must be finite and above 0");
                return;
            }
            _size = value;
            ShapeChanged();
        }
    }

    internal Vector2[] Corners(Func<Vector2, Vector2> toBody)
    {
        var h = _size / 2;
        var o = Offset;
        var c = new[] { toBody(o + new Vector2(-h.X, -h.Y)), toBody(o + new Vector2(h.X, -h.Y)), toBody(o + new Vector2(h.X, h.Y)), toBody(o + new Vector2(-h.X, h.Y)) };
        return PolygonCollider2D.CounterClockwise(c);
    }

    internal override IntPtr CreateShape(IntPtr body, Func<Vector2, Vector2> toBody, float scale) => PolygonCollider2D.MakePoly(body, Corners(toBody));

    internal override double Moment(double mass, Func<Vector2, Vector2> toBody, float scale) => PolygonCollider2D.PolyMoment(mass, Corners(toBody));
}
