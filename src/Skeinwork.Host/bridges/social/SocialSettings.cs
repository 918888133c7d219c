using Skeinwork.Framework;

namespace Skeinwork.Bridges.Social;

/// <summary>The build settings of the social and reporting services, each with its fallback.</summary>
internal static class SocialSettings
{
    public static string Text(string key, string fallback) => HostSettings.IsLoaded ? HostSettings.Current.GetString(key, fallback) : fallback;

    public static long Number(string key, long fallback)
    {
        if (!HostSettings.IsLoaded) return fallback;
        try
        {
            return HostSettings.Current.GetInt64(key, fallback);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            Engine.Logging.Log.Error($"the build setting \"{key}\" is not a whole number; {fallback} is used");
            return fallback;
        }
    }

    /// <summary>A service's address: its own setting, else the web API the remote configuration named; no trailing slash.</summary>
    public static string Address(string key) => Text(key, AppConst.HTTP_URL).TrimEnd('/');

    public static bool IsWebAddress(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https");
}
