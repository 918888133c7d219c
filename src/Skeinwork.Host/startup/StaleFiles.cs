using System.Text.RegularExpressions;
using Skeinwork.Engine.Logging;
using Skeinwork.Util;

namespace Skeinwork.Startup;

/// <summary>
/// After an update, removes the files the unit's previous list named and its new list no longer does, and the
/// folders that leaves empty. Only paths that resolve inside the unit's folder are touched, never another unit's
/// folder inside it, and never a file that no list named (what the player or the scripts wrote themselves).
/// </summary>
public static partial class StaleFiles
{
    [GeneratedRegex(@"^Game_[0-9]+(/|$)", RegexOptions.CultureInvariant)]
    private static partial Regex OtherUnit();

    /// <summary>How many files were removed; a file that cannot be removed is logged and left for the next update.</summary>
    public static int Remove(string folder, string? oldList, string newList)
    {
        var keep = new HashSet<string>(ChecksumList.Parse(newList).Select(r => Normal(r.Path)), StringComparer.Ordinal);
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        int removed = 0;
        foreach (var record in ChecksumList.Parse(oldList))
        {
            var rel = Normal(record.Path);
            if (keep.Contains(rel) || OtherUnit().IsMatch(rel)) continue;
            var path = SafeFile.ResolveInside(folder, rel);
            if (path == null || !File.Exists(path)) continue;
            try
            {
                File.Delete(path);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("could not remove " + rel + ", which the list no longer names: " + e.Message);
                continue;
            }
            // Folders the removal left empty go too, up to the unit's folder.
            for (var dir = Path.GetDirectoryName(path); dir != null && dir.Length > root.Length && dir.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
                 dir = Path.GetDirectoryName(dir))
            {
                try
                {
                    if (Directory.EnumerateFileSystemEntries(dir).Any()) break;
                    Directory.Delete(dir);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    break;
                }
            }
        }
        return removed;
    }

    private static string Normal(string path) => path.Trim().TrimStart('/');
}
