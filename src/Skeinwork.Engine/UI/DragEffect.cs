namespace Skeinwork.Engine.UI;

public enum DragEffect
{
    None,

    /// <summary>The content keeps moving after release and slows down.</summary>
    Momentum,

    /// <summary>As momentum, and springs back inside the clip area when dragged past its end.</summary>
    MomentumAndSpring,
}
