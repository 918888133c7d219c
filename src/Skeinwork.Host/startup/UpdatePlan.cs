using Skeinwork.Engine.Logging;

namespace Skeinwork.Startup;

/// <summary>Which files of one unit an update fetches, from the server's list and the saved one.</summary>
public sealed class UpdatePlan
{
    public List<UpdateFile> Fetch { get; } = new();

    /// <summary>Server records whose path would land outside the unit's folder; never written.</summary>
    public List<string> Rejected { get; } = new();

    /// <summary>
    /// Compares the lists: a local file is kept when the saved list lacks its path or has the same checksum;
    /// otherwise it is deleted and fetched; missing files are fetched. The order is the server list's.
    /// </summary>
    public static UpdatePlan Make(string serverList, string savedList, string localFolder, string serverFolder, string stamp)
    {
        var plan = new UpdatePlan();
        var saved = ChecksumList.ToLookup(savedList);
        foreach (var r in ChecksumList.Parse(serverList))
        {
            var local = SafeFile.ResolveInside(localFolder, r.Path);
            if (local == null)
            {
                Log.Error("update list names a path outside its folder; not fetched: " + r.Path);
                plan.Rejected.Add(r.Path);
                continue;
            }
            var dir = Path.GetDirectoryName(local);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var url = serverFolder + r.Path + "?v=" + stamp;
            if (File.Exists(local))
            {
                if (!saved.TryGetValue(r.Path, out var old) || old == r.Md5) continue;
                File.Delete(local);
            }
            plan.Fetch.Add(new UpdateFile(url, local, r.Size));
        }
        return plan;
    }

    /// <summary>The cache-busting stamp: year, minutes, day, 12-hour hour, minutes, seconds of local time.</summary>
    public static string Stamp(DateTime now) => now.ToString("yyyymmddhhmmss", System.Globalization.CultureInfo.InvariantCulture);
}
