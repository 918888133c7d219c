using System.Globalization;
using Skeinwork.Framework;

namespace Skeinwork.Startup;

/// <summary>
/// The content update's build settings: request time-outs, parallel fetches and signed lists. Each falls back to
/// its default when the settings are not loaded or do not name it.
/// </summary>
public static class ContentSettings
{
    public const string RequestTimeoutSetting = "RequestTimeoutSeconds";
    public const string DownloadIdleTimeoutSetting = "DownloadIdleTimeoutSeconds";
    public const string UpdateConcurrencySetting = "UpdateConcurrency";
    public const string RequireSignedSetting = "RequireSignedContent";
    public const string PublicKeySetting = "ContentPublicKey";
    public const string MaxUnlistedZipSetting = "MaxUnlistedZipBytes";
    public const string DownloadDeadlineSetting = "DownloadDeadlineSeconds";
    public const string MaxZipDownloadSetting = "MaxZipDownloadBytes";
    public const string HallVersionFloorSetting = "HallVersionFloor";

    /// <summary>Longest a small request (configuration, version check, list) may take as a whole.</summary>
    public static TimeSpan RequestTimeout => Seconds(RequestTimeoutSetting, 20);

    /// <summary>Longest a file or zip download may go without receiving a byte.</summary>
    public static TimeSpan DownloadIdleTimeout => Seconds(DownloadIdleTimeoutSetting, 30);

    /// <summary>Longest one file or zip download may take as a whole, however steadily bytes arrive.</summary>
    public static TimeSpan DownloadDeadline => Seconds(DownloadDeadlineSetting, 1800);

    /// <summary>Most bytes a download may write when nothing smaller bounds it (a zip, or a listed file of no listed size).</summary>
    public static long MaxZipDownloadBytes => Int(MaxZipDownloadSetting, 1L << 30);

    /// <summary>The oldest signed hall version this build accepts, at its first install too; 0 when the build sets none.</summary>
    public static int HallVersionFloor => (int)Math.Min(int.MaxValue, Int(HallVersionFloorSetting, 0));

    /// <summary>Files an update fetches at once; 1 fetches strictly one after another.</summary>
    public static int UpdateConcurrency => (int)Math.Clamp(Int(UpdateConcurrencySetting, 8), 1, 64);

    /// <summary>Whether checksum lists must carry a good signature before they are trusted.</summary>
    public static bool RequireSignedContent
    {
        get
        {
            return HostSettings.IsLoaded && RequiresSignedContent(HostSettings.Current);
        }
    }

    /// <summary>Whether a client with <paramref name="settings"/> refuses checksum lists without a good signature.</summary>
    public static bool RequiresSignedContent(HostSettings settings) =>
        settings.TryGetString(RequireSignedSetting, out var v) && v.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";

    /// <summary>The Ed25519 public key that signs content lists, or null when none is set.</summary>
    public static string? PublicKey =>
        HostSettings.IsLoaded && HostSettings.Current.TryGetString(PublicKeySetting, out var v) && v.Trim().Length > 0 ? v.Trim() : null;

    /// <summary>Bound on what a zip without a checksum list inside may extract to.</summary>
    public static long MaxUnlistedZipBytes => Int(MaxUnlistedZipSetting, 4L << 30);

    private static TimeSpan Seconds(string key, double fallback)
    {
        double s = fallback;
        if (HostSettings.IsLoaded && HostSettings.Current.TryGetString(key, out var v)
            && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && parsed > 0)
            s = parsed;
        return TimeSpan.FromSeconds(s);
    }

    private static long Int(string key, long fallback)
    {
        if (HostSettings.IsLoaded && HostSettings.Current.TryGetString(key, out var v)
            && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) && parsed > 0)
            return parsed;
        return fallback;
    }
}
