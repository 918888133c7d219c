using System.Numerics;
using Skeinwork.Engine.Mathematics;

namespace Skeinwork.Engine.Tweening;

/// <summary>Tweens the object's local rotation between two sets of angles in degrees (not the shortest way: 0 to 360 turns once).</summary>
public sealed class RotationTween : Tweener
{
    public const string KindName = "RotationTween";

    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    protected override void Apply(float eased, bool isFinished) =>
        Transform.LocalRotation = MathUtil.FromEuler(From + (To - From) * eased);
}
