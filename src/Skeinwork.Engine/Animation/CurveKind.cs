namespace Skeinwork.Engine.Animation;

/// <summary>What a curve of a clip drives on its joint or object.</summary>
public enum CurveKind
{
    Translation,
    Rotation,
    Scale,

    /// <summary>The weight of one morph target (the curve's channel) of the joint's mesh, in x.</summary>
    Weight,
}
