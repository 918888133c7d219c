using System.Globalization;

namespace Skeinwork.Util;

// Times as milliseconds or seconds since 1970-01-01 00:00:00 UTC.
public static partial class Util
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static TimeZoneInfo? _zone;

    /// <summary>The zone of "local" times: the system's, unless another was set (null goes back to the system's).</summary>
    internal static TimeZoneInfo LocalZone
    {
        get => _zone ?? TimeZoneInfo.Local;
        set => _zone = value;
    }

    /// <summary>Milliseconds since the epoch now, fractions cut off.</summary>
    public static long GetTime() => (long)(DateTime.UtcNow - Epoch).TotalMilliseconds;

    /// <summary>Milliseconds since the epoch now, rounded to the nearest millisecond (ties to even).</summary>
    public static long GetCurrentTime() => (long)Math.Round((DateTime.UtcNow - Epoch).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>A text of milliseconds since the epoch as local time "yyyy/MM/dd/HH:mm:ss"; a non-number throws.</summary>
    public static string GetTimeString(string timeStamp)
    {
        var ms = long.Parse(timeStamp ?? throw new ArgumentNullException(nameof(timeStamp)), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(ms), LocalZone).ToString("yyyy/MM/dd/HH:mm:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>The epoch as a local time (the zone's offset of 1970).</summary>
    private static DateTime LocalEpoch => TimeZoneInfo.ConvertTimeFromUtc(Epoch, LocalZone);

    /// <summary>A text of seconds since the epoch as local date and time: the local epoch plus the seconds.</summary>
    public static DateTime GetTime(string timeStamp)
    {
        var s = long.Parse(timeStamp ?? throw new ArgumentNullException(nameof(timeStamp)), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return LocalEpoch.AddSeconds(s);
    }

    /// <summary>Whole seconds from the local epoch to the time, fractions cut off.</summary>
    public static int ConvertDateTimeInt(DateTime time) => checked((int)(time - LocalEpoch).TotalSeconds);
}
