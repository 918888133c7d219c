namespace Skeinwork.Engine.Tweening;

public enum TweenStyle
{
    Once,
    Loop,
    PingPong,
}
