using Skeinwork.Framework;

namespace Skeinwork.Net;

/// <summary>The web services' limits and addresses from the build settings, with the defaults a player's build uses.</summary>
public static class ServiceSettings
{
    public const string HttpTimeoutSecondsKey = "HttpTimeoutSeconds";
    public const string HttpMaxResponseBytesKey = "HttpMaxResponseBytes";
    public const string AvatarMaxBytesKey = "AvatarMaxBytes";
    public const string LogFolderMaxBytesKey = "LogFolderMaxBytes";
    public const string LogUploadTimeoutSecondsKey = "LogUploadTimeoutSeconds";
    public const string PingAddressKey = "PingAddress";

    /// <summary>Every web request of the scripts must finish within this.</summary>
    public static TimeSpan HttpTimeout => TimeSpan.FromSeconds(Positive(HttpTimeoutSecondsKey, 30));

    /// <summary>Largest answer handed to a script; a larger one is an error.</summary>
    public static long HttpMaxResponseBytes => Positive(HttpMaxResponseBytesKey, 8L << 20);

    public static long AvatarMaxBytes => Positive(AvatarMaxBytesKey, 4L << 20);

    /// <summary>The log folder is kept under this many bytes; the oldest files go first.</summary>
    public static long LogFolderMaxBytes => Positive(LogFolderMaxBytesKey, 50L << 20);

    public static TimeSpan LogUploadTimeout => TimeSpan.FromSeconds(Positive(LogUploadTimeoutSecondsKey, 60));

    /// <summary>The address the connection-quality probe pings unless a script names another.</summary>
    public static string PingAddress =>
        HostSettings.IsLoaded ? HostSettings.Current.GetString(PingAddressKey, "127.0.0.1") : "127.0.0.1";

    private static long Positive(string key, long fallback)
    {
        if (!HostSettings.IsLoaded) return fallback;
        try
        {
            long v = HostSettings.Current.GetInt64(key, fallback);
            return v > 0 ? v : fallback;
        }
        catch (FormatException)
        {
            Engine.Logging.Log.Warning("build setting \"" + key + "\" is not a whole number; using " + fallback);
            return fallback;
        }
    }
}
