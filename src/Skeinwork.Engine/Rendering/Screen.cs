namespace Skeinwork.Engine.Rendering;

/// <summary>
/// The drawing surface's size in pixels, set by the window layer (or a test) before each frame.
/// Screen coordinates have their origin at the lower-left corner with y up.
/// </summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>Where the surface's top-left corner is on the desktop, in desktop pixels; the window layer keeps it current.</summary>
    public static (int X, int Y) DesktopOrigin { get; set; }

    /// <summary>Raised after the size changed, with the new width and height.</summary>
    public static event Action<int, int>? Resized;

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a screen needs a positive size");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
