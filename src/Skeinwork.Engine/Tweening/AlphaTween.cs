using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Tweening;

/// <summary>Tweens the alpha of the widget on the object, or else of its panel.</summary>
public sealed class AlphaTween : Tweener
{
    public const string KindName = "AlphaTween";

    public float From { get; set; } = 1f;

    public float To { get; set; } = 1f;

    protected override void Apply(float eased, bool isFinished) => AlphaOf.Set(SceneObject, From + (To - From) * eased);
}
