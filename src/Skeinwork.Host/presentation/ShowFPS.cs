using System.Globalization;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Presentation;

/// <summary>A frame-rate readout in the screen's top-left area, refreshed every update interval of real time.</summary>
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
        ScreenOverlay.Text(Text, new Rect(0, 100, 400, 400), 30, Color.Red);
    }
}
