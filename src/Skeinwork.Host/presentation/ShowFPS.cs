using System.Globalization;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Presentation;

/// <summary>
/// A frame-rate readout in the screen's top-left area, refreshed every update interval of real time, with the
/// frame's cost below it: the average milliseconds of the interval's frames spent in script calls, the widgets,
/// drawing and physics, and the whole step.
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
        ScreenOverlay.Text(Text, new Rect(0, 100, 400, 400), 30, Color.Red);
        ScreenOverlay.Text(CostText, new Rect(0, 136, 1000, 400), 18, Color.Red);
    }
}
