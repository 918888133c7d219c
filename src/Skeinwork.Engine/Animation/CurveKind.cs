namespace Skeinwork.Engine.Animation;

/// <summary>What a curve of a clip drives on its joint or object.</summary>
public enum CurveKind
{
    Translation,
    Rotation,
    Scale,
}
