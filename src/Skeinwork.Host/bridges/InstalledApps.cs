namespace Skeinwork.Bridges;

/// <summary>
/// Whether an application is installed on the desktop: an application entry ("NAME.desktop", or one whose Exec
/// program is NAME) in the "applications" folder of a data folder of the desktop's base-directory rules
/// ($XDG_DATA_HOME, then $XDG_DATA_DIRS). Hidden entries count as removed.
/// </summary>
public static class InstalledApps
{
    public static IEnumerable<string> ApplicationFolders()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Path.Combine(Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dirs)) dirs = "/usr/local/share:/usr/share";
        yield return Path.Combine(home, "applications");
        foreach (var d in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (Path.IsPathRooted(d)) yield return Path.Combine(d, "applications");
    }

    public static bool IsInstalled(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 255 || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or "..") return false;
        // The first folder holding an entry of that id decides, as the desktop's own lookup does.
        foreach (var folder in ApplicationFolders())
        {
            var entry = Path.Combine(folder, name + ".desktop");
            if (File.Exists(entry)) return !IsHidden(entry);
        }
        foreach (var folder in ApplicationFolders())
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var entry in SafeEntries(folder))
                if (!IsHidden(entry) && ExecProgram(entry) is { } program && Path.GetFileName(program) == name) return true;
        }
        return false;
    }

    private static IEnumerable<string> SafeEntries(string folder)
    {
        try
        {
            return Directory.EnumerateFiles(folder, "*.desktop").Take(10_000).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static IEnumerable<KeyValuePair<string, string>> MainGroup(string entry)
    {
        string[] lines;
        try
        {
            if (new FileInfo(entry).Length > 1 << 20) yield break;
            lines = File.ReadAllLines(entry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            yield break;
        }
        bool inMain = false;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.StartsWith('[')) { inMain = line == "[Desktop Entry]"; continue; }
            if (!inMain || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq > 0) yield return KeyValuePair.Create(line[..eq].Trim(), line[(eq + 1)..].Trim());
        }
    }

    private static bool IsHidden(string entry) => MainGroup(entry).Any(kv => kv.Key == "Hidden" && kv.Value == "true");

    private static string? ExecProgram(string entry)
    {
        var exec = MainGroup(entry).FirstOrDefault(kv => kv.Key == "Exec").Value;
        if (string.IsNullOrEmpty(exec)) return null;
        var first = exec.StartsWith('"') ? exec[1..].Split('"')[0] : exec.Split(' ', 2)[0];
        return first.Length > 0 ? first : null;
    }
}
