namespace Skeinwork.Engine.UI;

public enum LabelOverflow
{
    /// <summary>Smaller text until it fits the rectangle.</summary>
    ShrinkContent,

    /// <summary>Lines that do not fit the height are left out.</summary>
    ClampContent,

    /// <summary>The rectangle takes the size of the text, on one line per line break.</summary>
    ResizeFreely,

    /// <summary>Text wraps in the width; the height follows the text.</summary>
    ResizeHeight,
}
