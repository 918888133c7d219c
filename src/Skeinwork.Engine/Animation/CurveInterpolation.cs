namespace Skeinwork.Engine.Animation;

/// <summary>How a curve goes from one key to the next.</summary>
public enum CurveInterpolation
{
    Linear,
    Step,

    /// <summary>As read from files with tangents; played through the key values linearly.</summary>
    CubicSpline,
}
