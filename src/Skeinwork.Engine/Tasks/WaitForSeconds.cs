namespace Skeinwork.Engine.Tasks;

/// <summary>Yield from a task to wait this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
