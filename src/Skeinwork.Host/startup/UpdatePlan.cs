using System.Security.Cryptography;
using Skeinwork.Engine.Logging;
using Skeinwork.Util;

namespace Skeinwork.Startup;

/// <summary>Which files of one unit an update fetches, from the server's list, the saved one and the journal.</summary>
public sealed class UpdatePlan
{
    public List<UpdateFile> Fetch { get; } = new();

    /// <summary>Server records whose path would land outside the unit's folder, or that are not checksum records.</summary>
    public List<string> Rejected { get; } = new();

    /// <summary>Files whose content was checked on disk because no record could tell what they hold.</summary>
    public int Hashed { get; private set; }

    /// <summary>
    /// Compares the lists without touching the disk beyond reading it. A local file is kept when what is known of
    /// it (the journal of an unfinished update, else the saved list) has the server's checksum and size; when
    /// nothing is known, its MD5 on disk decides. Everything else is fetched, in the server list's order. An
    /// outdated file stays until its replacement has arrived and been checked.
    /// </summary>
    public static UpdatePlan Make(string serverList, string savedList, string localFolder, string serverFolder, string stamp,
        IReadOnlyDictionary<string, ChecksumRecord?>? journal = null)
    {
        var plan = new UpdatePlan();
        var saved = ChecksumList.ToLookup(savedList);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in ChecksumList.Parse(serverList))
        {
            var local = SafeFile.ResolveInside(localFolder, r.Path);
            if (local == null)
            {
                Log.Error("update list names a path outside its folder; the list is refused: " + r.Path);
                plan.Rejected.Add(r.Path);
                continue;
            }
            if (!IsMd5(r.Md5) || !seen.Add(r.Path))
            {
                Log.Error("update list holds a record that is not a path with one MD5; the list is refused: " + r.Path);
                plan.Rejected.Add(r.Path);
                continue;
            }
            if (plan.Rejected.Count > 0) continue;
            var url = serverFolder + r.Path + "?v=" + stamp;
            var info = new FileInfo(local);
            if (info.Exists && plan.IsCurrent(r, info, saved, journal)) continue;
            plan.Fetch.Add(new UpdateFile(url, local, r.Size, r.Path, r.Md5));
        }
        if (plan.Rejected.Count > 0) plan.Fetch.Clear();
        return plan;
    }

    private bool IsCurrent(ChecksumRecord r, FileInfo info, Dictionary<string, string> saved, IReadOnlyDictionary<string, ChecksumRecord?>? journal)
    {
        if (r.Size > 0 && info.Length != r.Size) return false;
        if (journal != null && journal.TryGetValue(r.Path, out var j))
        {
            if (j is { } known) return string.Equals(known.Md5, r.Md5, StringComparison.OrdinalIgnoreCase);
            return SameOnDisk(info.FullName, r.Md5);
        }
        if (saved.TryGetValue(r.Path, out var old)) return string.Equals(old, r.Md5, StringComparison.OrdinalIgnoreCase);
        return SameOnDisk(info.FullName, r.Md5);
    }

    private bool SameOnDisk(string path, string md5)
    {
        Hashed++;
        try
        {
            return string.Equals(Md5Of(path), md5, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static string Md5Of(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    private static bool IsMd5(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigit);

    /// <summary>The cache-busting stamp: year, minutes, day, 12-hour hour, minutes, seconds of local time.</summary>
    public static string Stamp(DateTime now) => now.ToString("yyyymmddhhmmss", System.Globalization.CultureInfo.InvariantCulture);
}
