namespace Skeinwork.Engine.UI;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
