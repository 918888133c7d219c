namespace Skeinwork.Engine.Logging;

/// <summary>A script error nothing caught, or a failure that stopped the start: what the error screen shows.</summary>
public sealed record UncaughtError(string Message, string Traceback, DateTime Time)
{
    /// <summary>The scripts never came up (their start failed): there is no game to go back to.</summary>
    public bool StartFailed { get; init; }
}
