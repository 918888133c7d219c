namespace Skeinwork.Engine.Rendering;

public enum ImageFormat
{
    Png,
    Jpeg,
}
