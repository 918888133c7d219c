namespace Skeinwork.Engine.Desktop;

/// <summary>There is no display to open a window on.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message)
        : base(message)
    {
    }
}
