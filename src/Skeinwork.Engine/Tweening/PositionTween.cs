using System.Numerics;

namespace Skeinwork.Engine.Tweening;

/// <summary>Tweens the object's local position (or world position) from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class PositionTween : Tweener
{
    public const string KindName = "PositionTween";

    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    public bool WorldSpace { get; set; }

    protected override void Apply(float eased, bool isFinished)
    {
        var v = From + (To - From) * eased;
        if (WorldSpace) Transform.Position = v;
        else Transform.LocalPosition = v;
    }
}
