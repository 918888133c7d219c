/*
 * Turns a list of local points into a convex collision shape and its moment of inertia. Both start
 * from BodyPoints, which adds the collider's offset, maps each point into body space and takes the
 * hull, so mass and collision agree on one outline. Assigning Points checks and stores the
 * outline, then calls ShapeChanged.
 */
using System.Numerics;

namespace Skeinwork.Engine.Physics2D;

/// <summary>A convex polygon collider through <see cref="Points"/> (local units); a concave outline takes its convex hull.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public const string KindName = "PolygonCollider2D";

    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0, 0.5f) };

    public Vector2[] Points
    {
        get => _points;
        set
        {
            // A refused value leaves the previous outline in place, and ShapeChanged is not
            // called.
            if (value == null || value.Length < 3 || value.Any(p => !FinitePair(p)))
            {
                Logging.Log.Error($"physics 2D: refused polygon of '{_owner?.Name}': needs 3 or more finite points");
                return;
            }
            // Cloned so that later edits to the caller's array cannot bypass the check above.
            _points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    private Vector2[] BodyPoints(Func<Vector2, Vector2> toBody) => Hull(_points.Select(p => toBody(p + Offset)).ToArray());

    internal override IntPtr CreateShape(IntPtr body, Func<Vector2, Vector2> toBody, float scale) => MakePoly(body, BodyPoints(toBody));

    internal override double Moment(double mass, Func<Vector2, Vector2> toBody, float scale) => PolyMoment(mass, BodyPoints(toBody));

    internal static unsafe IntPtr MakePoly(IntPtr body, Vector2[] points)
    {
        var v = stackalloc ChipmunkNative.Vect[points.Length];
        for (int i = 0; i < points.Length; i++) v[i] = new ChipmunkNative.Vect(points[i].X, points[i].Y);
        return ChipmunkNative.cpPolyShapeNewRaw(body, points.Length, v, 0);
    }

    internal static unsafe double PolyMoment(double mass, Vector2[] points)
    {
        var v = stackalloc ChipmunkNative.Vect[points.Length];
        for (int i = 0; i < points.Length; i++) v[i] = new ChipmunkNative.Vect(points[i].X, points[i].Y);
        return ChipmunkNative.cpMomentForPoly(mass, points.Length, v, default, 0);
    }

    /// <summary>
    /// Sums the cross products of neighbouring points, which gives twice the signed area. (0,0),
    /// (0,1), (1,0) gives -1, so it is clockwise and gets reversed, in the caller's own array.
    /// </summary>
    internal static Vector2[] CounterClockwise(Vector2[] p)
    {
        double area = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            area += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        if (area < 0) Array.Reverse(p);
        return p;
    }

    /// <summary>The convex hull, counter-clockwise (monotone chain).</summary>
    internal static Vector2[] Hull(Vector2[] points)
    {
        var p = points.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        // Fewer than three distinct points have no hull: three or more inputs come back with
        // duplicates kept, fewer become a tiny triangle.
        if (p.Length < 3) return CounterClockwise(points.Length >= 3 ? points : new[] { Vector2.Zero, new Vector2(1e-3f, 0), new Vector2(0, 1e-3f) });
        var hull = new Vector2[2 * p.Length];
        int k = 0;
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        // Walks back for the upper chain; t keeps the lower chain from being popped.
        for (int i = p.Length - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        // The walk back ends on the starting point again, so that last copy is dropped.
        return hull[..(k - 1)];
    }
}
