namespace Skeinwork.Engine.Tasks;

/// <summary>Yield from a task to resume after the next fixed step.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}
