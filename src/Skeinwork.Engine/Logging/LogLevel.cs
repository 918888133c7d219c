namespace Skeinwork.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
