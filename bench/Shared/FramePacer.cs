using System.Diagnostics;
using System.Globalization;

namespace Skeinwork.Bench.Shared;

/// <summary>
/// Steps a world at the pace a window has: 60 frames a second of wall time, each frame one Step(1/60) and then a
/// wait until the next frame is due. Records how long each frame's own work took.
/// </summary>
public sealed class FramePacer
{
    public const int FramesPerSecond = 60;
    public const double FrameSeconds = 1.0 / FramesPerSecond;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _work = new();
    private long _frames;

    /// <summary>Runs one frame's work, then waits for the next frame's time (no catching up after a long frame).</summary>
    public void Frame(Action work)
    {
        var start = _clock.Elapsed.TotalSeconds;
        work();
        var end = _clock.Elapsed.TotalSeconds;
        _work.Add((end - start) * 1000);
        _frames++;
        var due = start + FrameSeconds;
        while (true)
        {
            var left = due - _clock.Elapsed.TotalSeconds;
            if (left <= 0) break;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.SpinWait(200);
        }
    }

    public long Frames => _frames;

    public double ElapsedSeconds => _clock.Elapsed.TotalSeconds;

    /// <summary>Starts counting again from now.</summary>
    public void Reset()
    {
        _work.Clear();
        _frames = 0;
        _clock.Restart();
    }

    public double Percentile(double p)
    {
        if (_work.Count == 0) return 0;
        var s = _work.Order().ToList();
        return s[Math.Min(s.Count - 1, (int)(s.Count * p))];
    }

    public double MaxMs => _work.Count == 0 ? 0 : _work.Max();

    /// <summary>"p50 a ms, p99 b ms, max c ms over n frames" for a report line.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"frame work p50 {Percentile(0.5):0.00} ms, p99 {Percentile(0.99):0.00} ms, max {MaxMs:0.00} ms over {Frames} frames");
}
