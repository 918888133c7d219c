namespace Skeinwork.Engine.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Skeinwork";

    public bool Fullscreen { get; init; }

    /// <summary>The smallest size the player can make the window; 0 for no limit.</summary>
    public int MinWidth { get; init; }

    public int MinHeight { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the loop aims at; 0 or less runs unthrottled.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Wait for the display's refresh when showing a frame.</summary>
    public bool VSync { get; init; }

    /// <summary>Open the window without showing it on the desktop.</summary>
    public bool Hidden { get; init; }
}
