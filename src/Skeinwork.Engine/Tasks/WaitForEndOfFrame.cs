namespace Skeinwork.Engine.Tasks;

/// <summary>Yield from a task to resume after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
