using System.Numerics;

namespace Skeinwork.Engine.Animation;

/// <summary>
/// Keys over time for one joint of a skeleton or one object below the animated one (by its path of names; "" is
/// the animated object itself): translations and scales as x, y, z, rotations as quaternions x, y, z, w.
/// </summary>
public sealed class JointCurve
{
    public JointCurve(string target, CurveKind kind, float[] times, Vector4[] values, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        if (times.Length != values.Length) throw new ArgumentException("a curve needs one value per time");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new ArgumentException("curve times must rise");
        Target = target ?? "";
        Kind = kind;
        Times = times;
        Values = values;
        Interpolation = interpolation;
    }

    public string Target { get; }

    public CurveKind Kind { get; }

    /// <summary>For a weight curve, which morph target of the joint's mesh it drives.</summary>
    public int Channel { get; init; }

    public float[] Times { get; }

    public Vector4[] Values { get; }

    public CurveInterpolation Interpolation { get; }

    public Vector4 Evaluate(float time)
    {
        var t = Times;
        if (t.Length == 0) return Kind == CurveKind.Rotation ? new Vector4(0, 0, 0, 1) : Kind == CurveKind.Scale ? Vector4.One : Vector4.Zero;
        if (time <= t[0]) return Values[0];
        if (time >= t[^1]) return Values[^1];
        int hi = Array.BinarySearch(t, time);
        if (hi >= 0) return Values[hi];
        hi = ~hi;
        int lo = hi - 1;
        if (Interpolation == CurveInterpolation.Step) return Values[lo];
        float f = (time - t[lo]) / (t[hi] - t[lo]);
        if (Kind == CurveKind.Rotation)
        {
            var a = Values[lo];
            var b = Values[hi];
            var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), f);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(Values[lo], Values[hi], f);
    }
}
