namespace Skeinwork.Engine.Tweening;

public enum TweenProperty
{
    LocalPosition,
    Scale,
    LocalRotation,
    Alpha,
}
