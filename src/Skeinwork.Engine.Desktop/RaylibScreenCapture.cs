using Raylib_cs;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.Desktop;

/// <summary>Reads the back buffer: call after the frame is drawn and before it is shown.</summary>
public sealed class RaylibScreenCapture : IScreenCapture
{
    private readonly RaylibRenderer _renderer;

    public RaylibScreenCapture(RaylibRenderer renderer) => _renderer = renderer;

    public DecodedImage Capture()
    {
        // Everything queued must reach the framebuffer first.
        _renderer.Flush();
        var image = Raylib.LoadImageFromScreen();
        unsafe
        {
            if (image.Data == null) throw new InvalidOperationException("the screen could not be read");
        }
        try
        {
            return RaylibImageCodec.FromImage(ref image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
