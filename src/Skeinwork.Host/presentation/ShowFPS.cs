using System.Globalization;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Presentation;

/// <summary>
/// A frame-rate readout in the window's bottom-left corner (where the hall keeps nothing), sized with the window so
/// that at 640x480 or in portrait it covers no more than at 1280x720; refreshed every update interval of real time,
/// with the frame's cost above it: the average milliseconds of the interval's frames spent in script calls, the
/// widgets, drawing and physics, and the whole step.
/// </summary>
public sealed class ShowFPS : Component
{
    public const string KindName = "ShowFPS";

    private int frames;
    private float lastInterval;
    private float fps;
    private bool reading;
    private long lastMeasured;
    private FrameCostSample sum;
    private int summed;
    private FrameCostSample cost;

    public float f_UpdateInterval { get; set; } = 0.5f;

    /// <summary>The rate shown: frames per second of the last interval, 0 until one has passed.</summary>
    public float Rate => fps;

    /// <summary>The cost shown: the last interval's average frame, all zero until one has passed.</summary>
    public FrameCostSample Cost => cost;

    public string Text => "FPS:" + fps.ToString("F2", CultureInfo.InvariantCulture);

    public string CostText => string.Create(CultureInfo.InvariantCulture,
        $"script {cost.Script:F3} ms  UI {cost.Ui:F3}  drawing {cost.Drawing:F3}  physics {cost.Physics:F3}  (frame {cost.Total:F3})");

    protected override void OnStart()
    {
        lastInterval = Time.RealTimeSinceStartup;
        frames = 0;
        if (!reading)
        {
            FrameCost.AddReader();
            reading = true;
            lastMeasured = FrameCost.FramesMeasured;
        }
    }

    protected override void OnDestroyed()
    {
        if (!reading) return;
        reading = false;
        FrameCost.RemoveReader();
    }

    protected override void OnUpdate()
    {
        frames++;
        // The frame measured last is the one before this; each is counted once.
        long measured = FrameCost.FramesMeasured;
        if (measured != lastMeasured)
        {
            lastMeasured = measured;
            sum += FrameCost.Last;
            summed++;
        }
        float now = Time.RealTimeSinceStartup;
        if (now > lastInterval + f_UpdateInterval)
        {
            fps = frames / (now - lastInterval);
            frames = 0;
            lastInterval = now;
            if (summed > 0) cost = sum.DividedBy(summed);
            sum = default;
            summed = 0;
        }
        var (rect, size) = Placement(Screen.Width, Screen.Height);
        ScreenOverlay.Text(Text, rect, size, Color.Red);
        int costSize = Math.Max(10, size * 3 / 5);
        ScreenOverlay.Text(CostText, new Rect(rect.X, Math.Max(0, rect.Y - costSize * 1.4f), Math.Max(rect.Width, Screen.Width - 16), costSize * 1.4f), costSize, Color.Red);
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
