using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// Resolution, orientation and quality of the screen. With a window they go to it; without one (headless) the
/// drawing surface takes the size directly.
/// </summary>
public static class DisplayMode
{
    /// <summary>The highest quality level (the levels run from 0, fastest, to this).</summary>
    public const int MaxQualityLevel = 5;

    /// <summary>The window's display mode; null without a window.</summary>
    public static IDisplayMode? Current { get; set; }

    public static ScreenOrientation Orientation { get; private set; } = ScreenOrientation.LandscapeLeft;

    public static bool IsFullScreen { get; private set; }

    public static int QualityLevel { get; private set; } = MaxQualityLevel;

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a resolution needs a positive size, not {width}x{height}");
        IsFullScreen = fullScreen;
        if (Current != null) Current.SetResolution(width, height, fullScreen);
        else Screen.SetSize(width, height);
        Log.Info($"resolution {width}x{height}{(fullScreen ? " full screen" : "")}");
    }

    /// <summary>
    /// Turns the screen: a desktop window has no sensor, so portrait and landscape are the window's shape; a window
    /// of the other shape is turned by swapping its width and height.
    /// </summary>
    public static void SetOrientation(ScreenOrientation orientation)
    {
        Orientation = orientation;
        bool wantsPortrait = orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        bool isPortrait = Screen.Height > Screen.Width;
        if (orientation != ScreenOrientation.AutoRotation && wantsPortrait != isPortrait && Screen.Width != Screen.Height)
            SetResolution(Screen.Height, Screen.Width, IsFullScreen);
    }

    /// <summary>Switches the quality level (clamped to 0 … <see cref="MaxQualityLevel"/>).</summary>
    public static void SetQualityLevel(int level)
    {
        QualityLevel = Math.Clamp(level, 0, MaxQualityLevel);
        Current?.SetQualityLevel(QualityLevel);
    }
}
