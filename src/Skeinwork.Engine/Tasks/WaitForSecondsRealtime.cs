namespace Skeinwork.Engine.Tasks;

/// <summary>Yield from a task to wait this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(double seconds)
{
    public double Seconds { get; } = seconds;
}
