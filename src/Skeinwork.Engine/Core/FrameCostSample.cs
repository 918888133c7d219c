namespace Skeinwork.Engine.Core;

/// <summary>
/// Where a frame's time went, in milliseconds. Each phase counts only its own time (a script called from a
/// button's click counts as script, not UI), so the phases sum to at most <see cref="Total"/>, the whole
/// step; <see cref="Other"/> is the rest (the engine's own hooks, tasks, the frame's bookkeeping).
/// </summary>
public readonly record struct FrameCostSample(double Script, double Ui, double Drawing, double Physics, double Total)
{
    public double Other => Math.Max(0, Total - Script - Ui - Drawing - Physics);

    public double this[FramePhase phase] => phase switch
    {
        FramePhase.Script => Script,
        FramePhase.Ui => Ui,
        FramePhase.Drawing => Drawing,
        FramePhase.Physics => Physics,
        _ => throw new ArgumentOutOfRangeException(nameof(phase)),
    };

    public static FrameCostSample operator +(FrameCostSample a, FrameCostSample b) =>
        new(a.Script + b.Script, a.Ui + b.Ui, a.Drawing + b.Drawing, a.Physics + b.Physics, a.Total + b.Total);

    public FrameCostSample DividedBy(double n) => n <= 0 ? this : new(Script / n, Ui / n, Drawing / n, Physics / n, Total / n);
}
