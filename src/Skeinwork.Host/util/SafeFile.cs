namespace Skeinwork.Util;

/// <summary>
/// Whole-file writes that never leave a truncated file behind: write a temporary file in the same folder, flush it
/// to disk, then rename it over the old one.
/// </summary>
public static class SafeFile
{
    public const string TempSuffix = ".part";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix;
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Moves a finished temporary file over the target.</summary>
    public static void Replace(string tempPath, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.Move(tempPath, path, overwrite: true);
    }

    /// <summary>Whether a file name is one of our unfinished files: "….XXXXXXXX.part" with eight hex digits.</summary>
    public static bool IsLeftover(string fileName)
    {
        if (!fileName.EndsWith(TempSuffix, StringComparison.Ordinal) || fileName.Length < TempSuffix.Length + 9) return false;
        var end = fileName.Length - TempSuffix.Length;
        if (fileName[end - 9] != '.') return false;
        for (int i = end - 8; i < end; i++)
            if (!char.IsAsciiHexDigitLower(fileName[i])) return false;
        return true;
    }

    /// <summary>Removes the unfinished files that interrupted runs left anywhere below the folder; returns how many.</summary>
    public static int RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
            foreach (var file in Directory.EnumerateFiles(folder, "*" + TempSuffix, options))
            {
                if (!IsLeftover(Path.GetFileName(file))) continue;
                TryDelete(file);
                if (!File.Exists(file)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return removed;
    }

    public static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> below <paramref name="root"/>, or null when it would land outside
    /// (absolute, "..", a drive letter, a backslash).
    /// </summary>
    public static string? ResolveInside(string root, string relative)
    {
        if (string.IsNullOrWhiteSpace(relative)) return null;
        var rel = relative.Trim();
        if (rel.Contains('\\') || rel.Contains('\0') || Path.IsPathRooted(rel) || (rel.Length >= 2 && rel[1] == ':')) return null;
        var fullRoot = Path.GetFullPath(root);
        if (!fullRoot.EndsWith(Path.DirectorySeparatorChar)) fullRoot += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, rel));
        return full.StartsWith(fullRoot, StringComparison.Ordinal) && full.Length > fullRoot.Length ? full : null;
    }
}
