namespace Skeinwork.Bridges;

/// <summary>A tagged line in the system log at debug or error priority (on the desktop, the C library's syslog).</summary>
public static class AndroidLogger
{
    public static void LogDebug(string tag, string message) => SystemLog.Write(SystemLog.LOG_DEBUG, tag, message);

    public static void LogError(string tag, string message) => SystemLog.Write(SystemLog.LOG_ERR, tag, message);
}
