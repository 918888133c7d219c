using System.Globalization;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Presentation;

/// <summary>
/// A frame-rate readout in the window's bottom-left corner (where the hall keeps nothing), sized with the window so
/// that at 640x480 or in portrait it covers no more than at 1280x720; refreshed every update interval of real time.
/// </summary>
public sealed class ShowFPS : Component
{
    public const string KindName = "ShowFPS";

    private int frames;
    private float lastInterval;
    private float fps;

    public float f_UpdateInterval { get; set; } = 0.5f;

    /// <summary>The rate shown: frames per second of the last interval, 0 until one has passed.</summary>
    public float Rate => fps;

    public string Text => "FPS:" + fps.ToString("F2", CultureInfo.InvariantCulture);

    protected override void OnStart()
    {
        lastInterval = Time.RealTimeSinceStartup;
        frames = 0;
    }

    protected override void OnUpdate()
    {
        frames++;
        float now = Time.RealTimeSinceStartup;
        if (now > lastInterval + f_UpdateInterval)
        {
            fps = frames / (now - lastInterval);
            frames = 0;
            lastInterval = now;
        }
        var (rect, size) = Placement(Screen.Width, Screen.Height);
        ScreenOverlay.Text(Text, rect, size, Color.Red);
    }

    /// <summary>Where the readout goes in a window of that size (pixels from the top-left) and its text size.</summary>
    public static (Rect Area, int Size) Placement(int width, int height)
    {
        // 30 pixels high at 720 rows, by the smaller side so a portrait window does not get it larger.
        int size = Math.Clamp((int)MathF.Round(30f * Math.Min(width, height) / 720f), 12, 30);
        float h = size * 1.4f;
        return (new Rect(8, Math.Max(0, height - h - 4), Math.Min(width - 8, size * 6), h), size);
    }
}
