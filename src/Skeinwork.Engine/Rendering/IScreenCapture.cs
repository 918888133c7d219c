namespace Skeinwork.Engine.Rendering;

/// <summary>Reads back the frame drawn so far. Call after drawing, before the frame is shown (end of frame).</summary>
public interface IScreenCapture
{
    /// <summary>The whole screen, rows from the top.</summary>
    DecodedImage Capture();
}
