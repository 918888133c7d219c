namespace Skeinwork.Engine.UI;

public enum UiScaling
{
    /// <summary>One UI unit is one screen pixel.</summary>
    PixelPerfect,

    /// <summary>The design height (<see cref="UiRoot.ManualHeight"/>) fills the screen's height.</summary>
    FixedHeight,
}
