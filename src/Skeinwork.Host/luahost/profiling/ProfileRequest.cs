namespace Skeinwork.LuaHost.Profiling;

/// <summary>Profile the scripts for this many seconds of running, then write the report into the folder.</summary>
public sealed record ProfileRequest(double Seconds, string Folder)
{
    /// <summary>A fresh folder under <paramref name="parent"/> named by the local time of the start.</summary>
    public static string NewFolder(string parent) =>
        Path.Combine(parent, "profile-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));
}
