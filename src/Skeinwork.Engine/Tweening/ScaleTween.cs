using System.Numerics;

namespace Skeinwork.Engine.Tweening;

/// <summary>Tweens the object's local scale.</summary>
public sealed class ScaleTween : Tweener
{
    public const string KindName = "ScaleTween";

    public Vector3 From { get; set; } = Vector3.One;

    public Vector3 To { get; set; } = Vector3.One;

    protected override void Apply(float eased, bool isFinished) => Transform.LocalScale = From + (To - From) * eased;
}
