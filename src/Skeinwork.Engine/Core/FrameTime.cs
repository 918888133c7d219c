namespace Skeinwork.Engine.Core;

/// <summary>The clock of one world, advanced once per frame.</summary>
public sealed class FrameTime
{
    public const double DefaultFixedDelta = 0.02;

    private double _timeScale = 1.0;

    /// <summary>Scaled seconds of the current frame (the fixed delta during a fixed step).</summary>
    public double DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;

    /// <summary>Scaled seconds of the current frame, whatever the phase.</summary>
    public double FrameDelta { get; internal set; }

    public double UnscaledDeltaTime { get; internal set; }

    public double TimeScale
    {
        get => _timeScale;
        set
        {
            if (double.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "the time scale cannot be negative");
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds since the world started.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Unscaled seconds since the world started (the virtual clock when stepped headless).</summary>
    public double RealTimeSinceStartup { get; internal set; }

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public long FrameCount { get; internal set; }

    public double FixedDeltaTime { get; set; } = DefaultFixedDelta;

    /// <summary>Longest scaled delta one frame may count, so a stall does not run a flood of fixed steps.</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    /// <summary>Scaled time already covered by fixed steps.</summary>
    public double FixedTime { get; internal set; }

    public bool InFixedStep { get; internal set; }
}
